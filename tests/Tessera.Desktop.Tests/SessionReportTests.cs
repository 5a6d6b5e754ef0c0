/*
 * Plays one headless bot session and checks its traces against each other: the console output,
 * analytics.jsonl in the data folder and the pixels of the chart. Purchases and claims read from
 * the log must equal, in order, those the bot printed. The chart is then made twice more from the
 * log alone, and its summary must open with the same counts. The runs share one folder, which
 * Dispose deletes.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Tessera.Engine.Diagnostics;

namespace Tessera.Desktop.Tests;

/// <summary>The bot's run leaves an event log that matches what it did, and a pacing chart of it.</summary>
public sealed class SessionReportTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-report-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The sinks sit on the static EngineLog and outlive a test, so a console sink is put back
        // for whatever runs next.
        EngineLog.SetSinks(new ConsoleLogSink());
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Returns only the first capture group of each match, in text order, so a pattern needs one.
    /// Multiline lets ^ match at every line start.
    /// </summary>
    private static List<string> Matches(string text, string pattern)
        => Regex.Matches(text, pattern, RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();

    private static bool Shows(byte[] pixels, int channels, (byte R, byte G, byte B) colour)
    {
        // One exact pixel is enough. Stepping by the channel count keeps i on a red byte, and the
        // i + 2 bound keeps the last read inside the array.
        for (int i = 0; i + 2 < pixels.Length; i += channels)
            if (pixels[i] == colour.R && pixels[i + 1] == colour.G && pixels[i + 2] == colour.B) return true;
        return false;
    }

    [Fact]
    public void The_bots_run_logs_its_tiles_and_quests_and_charts_them_and_the_log_alone_charts_the_same_session()
    {
        string report = Path.Combine(_dir, "report.png");
        var (code, output, error) = CommandLineTests.Run("--headless", "--autoplay", "--frames", "20000", "--data-dir", _dir, "--session-report", report);
        Assert.True(code == 0, error);

        var lines = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"));
        var tiles = new List<string>();
        var claims = new List<string>();
        string? session = null;
        foreach (string line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // The first line sets the session id and every later line must repeat it, so a log
            // holding two sessions fails.
            session ??= root.GetProperty("session").GetString();
            Assert.Equal(session, root.GetProperty("session").GetString());
            Assert.EndsWith("Z", root.GetProperty("utc").GetString());
            if (root.GetProperty("event").GetString() != "progression") continue;
            var progression = root.GetProperty("progression").EnumerateArray().Select(p => p.GetString()!).ToList();
            string status = root.GetProperty("status").GetString()!;
            // The compared name sits at index 1 for a tile and at index 2 for a quest. Only a
            // tile's Start and a quest's Complete count, so other statuses add no duplicates.
            if (progression[0] == "tile_buy" && status == "Start") tiles.Add(progression[1]);
            if (progression[0] == "quest" && status == "Complete") claims.Add(progression[2]);
        }
        // The bot's own account of the run, line for line.
        var botTiles = Matches(output, @"^tile \d+: (\w+) bought at frame");
        var botClaims = Matches(output, @"^quest \d+: ([a-z-]+) claimed at frame");
        // Without these minimums, two empty lists would compare as equal and a run that did
        // nothing would pass.
        Assert.True(botTiles.Count >= 3 && botClaims.Count >= 8, output);
        Assert.Equal(botTiles, tiles);
        Assert.Equal(botClaims, claims);

        // Ends at the comma on purpose: only the counts are compared, and the rest of the printed
        // summary is left open.
        string summary = $"{tiles.Count} tiles bought, {claims.Count} quests claimed, ";
        Assert.Contains($"session report: {report} ({summary}", output);
        var (width, height, channels, pixels) = PngReader.Read(report);
        Assert.Equal((1400, 800), (width, height));
        // The tile and quest marks are drawn in their colours.
        Assert.True(Shows(pixels, channels, (0x8B, 0x45, 0x13)), "no tile marks in the chart");
        Assert.True(Shows(pixels, channels, (0x94, 0x00, 0xD3)), "no quest marks in the chart");

        // Later, from the log alone: the data folder's, or a copy named with --log.
        string copy = Path.Combine(_dir, "copy.jsonl");
        File.Copy(Path.Combine(_dir, "analytics.jsonl"), copy);
        foreach (var args in new[] { new[] { "--data-dir", _dir }, new[] { "--log", copy } })
        {
            string again = Path.Combine(_dir, "again.png");
            var (c, o, e) = CommandLineTests.Run([.. args, "--session-report", again]);
            Assert.True(c == 0, e);
            Assert.Contains($"session report: {again} ({summary}", o);
            File.Delete(again);
        }
    }
}
