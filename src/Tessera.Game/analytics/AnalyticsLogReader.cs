/*
 * Turns the JSON lines written by LocalAnalyticsLog back into entries for the session report.
 * FilesOf lists the files that exist, Read walks the files it is given in order and hands each
 * non-empty line to Parse, and a null from Parse becomes one skipped line. Nothing is kept between
 * calls, so entries come out in file and line order.
 */
using System.Text.Json;

namespace TarnGames.Analytics;

/// <summary>One line of the event log, with the fields the session report reads.</summary>
public sealed record AnalyticsLogEntry(string Session, double PlaySeconds, string Event, string? Status, string[] Progression, string? Id, string? Resource, int Amount, int Level);

/// <summary>Reads event logs back; a line that does not parse (a game killed mid-write) is skipped and counted.</summary>
public static class AnalyticsLogReader
{
    /// <summary>The current file of a data folder and its rotated files, oldest first.</summary>
    public static IReadOnlyList<string> FilesOf(string folder)
    {
        var files = new List<string>();
        // With KeptFiles at 3, i runs 2, 1, 0: analytics.2.jsonl, analytics.1.jsonl, then the
        // current file, so events read back in the order they were written.
        for (int i = LocalAnalyticsLog.KeptFiles - 1; i >= 0; i--)
        {
            string path = LocalAnalyticsLog.RotatedPath(folder, i);
            if (File.Exists(path)) files.Add(path);
        }
        return files;
    }

    public static List<AnalyticsLogEntry> Read(IEnumerable<string> files, out int skippedLines)
    {
        var entries = new List<AnalyticsLogEntry>();
        skippedLines = 0;
        foreach (string file in files)
        {
            // Sharing must allow writing, or the open would fail while the log's writer still
            // holds the current file.
            using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            while (reader.ReadLine() is { } line)
            {
                if (line.Length == 0) continue;
                if (Parse(line) is { } entry) entries.Add(entry);
                else skippedLines++;
            }
        }
        return entries;
    }

    public static AnalyticsLogEntry? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string? session = Text(root, "session");
            string? name = Text(root, "event");
            // Session, event and a numeric playSeconds are required; the other fields depend on
            // the kind of event, so a missing one becomes null, an empty array or 0.
            if (session == null || name == null || !root.TryGetProperty("playSeconds", out var t) || t.ValueKind != JsonValueKind.Number) return null;
            var progression = new List<string>();
            if (root.TryGetProperty("progression", out var p) && p.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in p.EnumerateArray())
                    if (s.ValueKind == JsonValueKind.String) progression.Add(s.GetString()!);
            }
            return new AnalyticsLogEntry(session, t.GetDouble(), name, Text(root, "status"), [.. progression], Text(root, "id"),
                Text(root, "resource"), Number(root, "amount"), Number(root, "level"));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement root, string name)
        => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// TryGetInt32 refuses fractions and values outside int, so 2.5 reads as 0, just like a missing
    /// field.
    /// </summary>
    private static int Number(JsonElement root, string name)
        => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0;
}
