/*
 * Plays the game to its end once and lets several bench tests share the result. The fixture runs
 * the logic bench in its constructor and keeps the exit code, the output and the folder; xUnit
 * hands that one instance to the tests through the class's primary constructor and disposes it
 * after the last of them. The first two tests check the stored output and run further benches on
 * the saved island. The others check refusals and leave the shared folder alone.
 */
namespace Tessera.Desktop.Tests;

/// <summary>One finished island, played by the bot once (about 15 s) through the logic bench, for both island benches.</summary>
public sealed class FinishedIslandFolder : IDisposable
{
    public FinishedIslandFolder()
    {
        (Code, Output, Error) = CommandLineTests.Run("--headless", "--bench-logic", "--island", "--frames", "30", "--data-dir", Dir);
    }

    /// <summary>
    /// Property initialisers run before the constructor body, so the path is already set when the
    /// constructor passes it to the bench.
    /// </summary>
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "tessera-island-bench-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The constructor stores the exit code without checking it, so a failed bench shows up in a
    /// test, together with its error text.
    /// </summary>
    public int Code { get; }

    public string Output { get; }

    public string Error { get; }

    public void Dispose()
    {
        // The folder may be missing if the bench failed before creating it, and Delete would then
        // throw.
        if (Directory.Exists(Dir)) Directory.Delete(Dir, recursive: true);
    }
}

public class IslandBenchTests(FinishedIslandFolder island) : IClassFixture<FinishedIslandFolder>
{
    // Figures vary with the machine; the runs must finish and say what they measured.
    [Fact]
    public void The_logic_bench_on_the_island_plays_the_game_to_the_end_then_prints_its_lines()
    {
        var (code, output, error) = (island.Code, island.Output, island.Error);
        Assert.True(code == 0, error);
        Assert.Contains($"island bench: the bot played the whole game in {island.Dir}", output);
        // The 30 frames are those asked for by the fixture: they count what was measured, not the
        // long game the bot played first. The numbers of bandits, assistants and sharks stay open.
        var tiles = System.Text.RegularExpressions.Regex.Match(output, @"logic bench: the finished main island, (\d+) of (\d+) tiles bought, \d+ bandits \(\d+ up\), \d+ assistants, \d+ sharks, 30 frames");
        Assert.True(tiles.Success, output);
        // Bought and total are compared as text, so the island must be complete without its size
        // being written here.
        Assert.Equal(tiles.Groups[2].Value, tiles.Groups[1].Value);
        Assert.Matches(@"game logic per frame: mean [\d.]+ ms, median [\d.]+ ms, 95th [\d.]+ ms, max [\d.]+ ms", output);
        Assert.Matches(@"allocated: \d+ bytes in 30 frames", output);
        Assert.Matches(@"hazards: \d+ of \d+ bandits up, [\d.]+ of \d+ sharks chasing on average", output);

        // Run again on the same folder: the saved island, no second game.
        var (again, rerun, _) = CommandLineTests.Run("--headless", "--bench-logic", "--island", "--frames", "1", "--data-dir", island.Dir);
        Assert.Equal(0, again);
        Assert.Contains($"island bench: the island as saved in {island.Dir}", rerun);
    }

    [DisplayFact]
    public void The_window_bench_on_the_island_prints_frame_times_and_draw_calls()
    {
        // The screenshot goes into the shared folder, so the fixture removes it with the rest.
        string shot = Path.Combine(island.Dir, "sweep.png");
        var (code, output) = WindowTests.RunDesktop($"--bench-island --frames 30 --data-dir \"{island.Dir}\" --screenshot \"{shot}\"");
        Assert.True(code == 0, output);
        var tiles = System.Text.RegularExpressions.Regex.Match(output, @"island bench: \d+x\d+ .*, (\d+) of (\d+) tiles bought");
        Assert.True(tiles.Success, output);
        Assert.Equal(tiles.Groups[2].Value, tiles.Groups[1].Value);
        Assert.Matches(@"island bench summary: median [\d.]+ ms, p95 [\d.]+ ms, draw calls per frame \d+", output);
        Assert.True(File.Exists(shot), output);
    }

    [Fact]
    public void A_game_in_progress_is_refused_rather_than_measured_as_the_island()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-island-bench-partial-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The same seed and length as the autoplay test: enough to leave a main island save
            // with tiles still to buy. It needs its own folder, since the shared island is
            // finished.
            Assert.Equal(0, CommandLineTests.Run("--headless", "--autoplay", "--frames", "8000", "--seed", "1", "--data-dir", dir).Code);
            var (code, _, error) = CommandLineTests.Run("--headless", "--bench-logic", "--island", "--frames", "1", "--data-dir", dir);
            // The exit code is 1 and not the usage error, because the options are valid and only
            // the saved game is unfit.
            Assert.Equal(1, code);
            Assert.Matches(@"needs a finished island; \d+ of \d+ tiles are not bought", error);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The first string is the text expected in the error, the rest are the arguments: --island
    /// without --bench-logic, the window bench asked to run headless, and the window bench combined
    /// with --autoplay.
    /// </summary>
    [Theory]
    [InlineData("--island only goes with --bench-logic", "--headless", "--island")]
    [InlineData("--bench-island draws in the window", "--headless", "--bench-island")]
    [InlineData("cannot go with them", "--bench-island", "--autoplay")]
    public void Island_bench_options_that_cannot_work_say_why(string reason, params string[] args)
    {
        var (code, _, error) = CommandLineTests.Run(args);
        Assert.Equal(CommandLine.UsageError, code);
        Assert.Contains(reason, error);
    }
}
