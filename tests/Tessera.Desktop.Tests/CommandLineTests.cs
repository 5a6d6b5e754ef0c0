/*
 * Drives the desktop program's command line inside the test process and checks its exit code, its
 * two text streams and the files it leaves in the data folder. Apart from the direct calls to
 * CommandLine.Misuse, the tests go through Run, which the lock and island bench tests borrow too.
 * A test that needs a data folder names a fresh one under the temp path, lets the run fill it and
 * deletes it in a finally block. Both autoplay tests start the game twice on one folder, in that
 * order, because the second start has to read what the first one saved.
 */
using Tessera.Desktop;

namespace Tessera.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// String writers stand in for the console, so a test can look at normal output and errors
    /// apart. The call returns only once the run has ended, which lets the caller read or delete
    /// the data folder straight afterwards.
    /// </summary>
    internal static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The cases are an unknown option, a count that is no number, a negative count, an option
    /// whose value is missing, a scale of 0, and a scale given without --bench-logic.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-3")]
    [InlineData("--seed")]
    [InlineData("--headless", "--bench-logic", "--scale", "0")]
    [InlineData("--headless", "--scale", "4")]
    public void Bad_options_say_what_is_wrong_and_exit_2(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(CommandLine.UsageError, code);
        Assert.StartsWith("tessera: ", error);
        // A run that was carried out reports itself with a line such as "Ran 0 frames.", so the
        // absence of "Ran " shows that the options were refused before any game was played.
        Assert.DoesNotContain("Ran ", output);
    }

    /// <summary>
    /// The first string of a case is the piece of text the error must hold; params gathers the rest
    /// as the arguments. Blank values count as missing, so "" and two spaces fail alike. A view
    /// needs three numbers with a usable height: "3,4" lacks the third, and "3,4,-2" has a negative
    /// one. The /nonexistent case pairs its options correctly and fails only on the file.
    /// </summary>
    [Theory]
    [InlineData("--data-dir needs a folder name", "--headless", "--frames", "1", "--data-dir", "")]
    [InlineData("--data-dir needs a folder name", "--headless", "--frames", "1", "--data-dir", "  ")]
    [InlineData("cannot be used with --headless", "--headless", "--frames", "1", "--screenshot", "shot.png")]
    [InlineData("--screenshot needs --frames N", "--screenshot", "shot.png")]
    [InlineData("cannot be used with --scene", "--gathering-demo", "--scene", "demo", "--frames", "1")]
    [InlineData("must end in .png", "--frames", "1", "--screenshot", "shot")]
    [InlineData("must end in .png", "--frames", "1", "--screenshot", "shot.jpg")]
    [InlineData("must end in .png", "--headless", "--autoplay", "--frames", "1", "--session-report", "report.svg")]
    [InlineData("--log only goes with --session-report", "--log", "events.jsonl")]
    [InlineData("--log cannot go with --autoplay", "--headless", "--autoplay", "--frames", "1", "--session-report", "r.png", "--log", "events.jsonl")]
    [InlineData("need --autoplay with it", "--headless", "--frames", "100", "--session-report", "r.png")]
    [InlineData("--view needs X,Z,HEIGHT", "--frames", "1", "--view", "3,4")]
    [InlineData("--view needs X,Z,HEIGHT", "--frames", "1", "--view", "3,4,-2")]
    [InlineData("--view cannot be used with --headless", "--headless", "--frames", "1", "--view", "3,4,20")]
    [InlineData("does not exist", "--session-report", "r.png", "--log", "/nonexistent/events.jsonl")]
    [InlineData("--scene needs a scene name", "--headless", "--frames", "1", "--scene", " ")]
    [InlineData("--scene cannot be used with --record or --replay", "--headless", "--frames", "1", "--scene", "sandbar", "--record", "x.rec")]
    public void Options_that_cannot_work_together_say_why_and_exit_2(string reason, params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(CommandLine.UsageError, code);
        Assert.StartsWith("tessera: ", error);
        // The reason may stand anywhere after the "tessera: " prefix, so the wording around it can
        // change without touching the table above.
        Assert.Contains(reason, error);
        Assert.DoesNotContain("Ran ", output);
    }

    [Fact]
    public void Scene_starts_the_run_in_the_named_scene_and_a_name_not_in_the_build_order_is_refused()
    {
        // The Guid keeps a leftover save or a test running at the same time out of this folder.
        // The run creates the folder, not the test, and the Delete at the end counts on that,
        // since it throws when the folder is missing.
        string dir = Path.Combine(Path.GetTempPath(), "tessera-scene-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, _) = Run("--headless", "--autoplay", "--frames", "30", "--scene", "crossing", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Contains("scene: crossing", output);
            // A new game begins on the sandbar, so this line shows that crossing was opened
            // directly and not reached by playing on from the usual start.
            Assert.DoesNotContain("scene: sandbar", output);

            (code, _, var error) = Run("--headless", "--frames", "1", "--scene", "atlantis", "--data-dir", dir);
            Assert.Equal(CommandLine.UsageError, code);
            // The message lists the whole build order, so adding, renaming or moving a scene there
            // means changing this string as well.
            Assert.Contains("tessera: --scene: there is no scene 'atlantis' in the build order (boot, sandbar, crossing, main-island, demo, gathering-demo, stress-forest, stress-render)", error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Runs_that_end_by_themselves_give_a_screenshot_its_last_frame()
    {
        // Misuse returns null when it has no objection. Neither set of options gives a frame
        // count, which an ordinary run with --screenshot is refused for; a replay and the render
        // bench are let through because they have an end of their own. Asking Misuse directly
        // avoids opening a window.
        Assert.Null(CommandLine.Misuse(new LaunchOptions { ScreenshotPath = "end.png", ReplayPath = "session.rec" }));
        Assert.Null(CommandLine.Misuse(new LaunchOptions { ScreenshotPath = "end.png", BenchRender = true }));
    }

    /// <summary>
    /// Zero is a valid count, unlike the -3 refused above: the game must start, close down in good
    /// order and exit with 0.
    /// </summary>
    [Fact]
    public void Zero_frames_start_and_stop_without_saving_anything()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-zero-frames-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, _) = Run("--headless", "--frames", "0", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Contains("Ran 0 frames.", output);
            // ReadAllText throws if the file is missing, so this also demands that a run without
            // frames still writes its log.
            string log = File.ReadAllText(Path.Combine(dir, "tessera.log"));
            Assert.DoesNotContain("[error]", log);
            Assert.DoesNotContain("null object", log);
            Assert.False(File.Exists(Path.Combine(dir, "SaveData")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        // Only the option names are looked for, which leaves the help text around them free to
        // change.
        foreach (var option in new[] { "--data-dir", "--headless", "--frames", "--seed", "--record", "--replay" }) Assert.Contains(option, output);
    }

    [Fact]
    public void Autoplay_from_a_new_game_crosses_to_the_island_printing_scenes_tiles_and_quests_and_a_restart_begins_there()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-autoplay-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The fixed seed and frame count belong together: 8000 frames must be enough to reach
            // the main island and buy GroveEdge, yet too few to finish the game, because the
            // summary below has to say exactly 8000 frames.
            var (code, output, _) = Run("--headless", "--autoplay", "--frames", "8000", "--seed", "1", "--data-dir", dir);
            Assert.Equal(0, code);
            // TrimEntries also strips the carriage return of a Windows line ending, which would
            // otherwise keep the patterns ending in $ from matching. Lines that start with '[' are
            // left out of the count below.
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => !l.StartsWith('[')).ToList();
            var scenes = lines.Where(l => l.StartsWith("scene: ")).ToList();
            var tiles = lines.Where(l => l.StartsWith("tile ")).ToList();
            var quests = lines.Where(l => l.StartsWith("quest ")).ToList();
            // The last two lines are the holdings and the summary; whatever comes before must be a
            // scene, tile or quest line. With 3 scenes, 2 tiles and 4 quests there must be 11
            // lines, as 11 - 2 = 9, so a line of another kind breaks the sum.
            Assert.Equal(lines.Count - 2, scenes.Count + tiles.Count + quests.Count);
            Assert.Matches(@"^autoplay: 0 deaths, holding wood \d+, stone \d+, clay \d+$", lines[^2]);
            Assert.Equal(["scene: sandbar", "scene: crossing", "scene: main-island"], scenes);
            Assert.Matches(@"^tile 1: Dune bought at frame \d+, holding wood \d+, stone \d+, clay \d+$", tiles[0]);
            Assert.Matches(@"^tile 2: GroveEdge bought at frame \d+, holding wood \d+, stone \d+, clay \d+$", tiles[1]);
            // What was bought and claimed on the main island comes after its scene line; each chain counts its own quests.
            int arrival = lines.IndexOf("scene: main-island");
            Assert.True(lines.IndexOf(tiles[1]) > arrival);
            Assert.Matches(@"^quest 1: salvage-wreck claimed at frame \d+$", quests[0]);
            var islandQuests = quests.Where(q => lines.IndexOf(q) > arrival).ToList();
            // The position in the list gives the expected number, so the island's quests must be
            // printed as 1, 2, 3 and on, with no gap or repeat. Names and frames stay open.
            for (int i = 0; i < islandQuests.Count; i++) Assert.Matches($@"^quest {i + 1}: [a-z-]+ claimed at frame \d+$", islandQuests[i]);
            Assert.StartsWith("quest 1: chop-wood claimed", islandQuests[0]);
            var summary = System.Text.RegularExpressions.Regex.Match(lines[^1], @"^autoplay: (\d+) of (\d+) tiles bought, (\d+) of (\d+) quests claimed, level \d+, 8000 frames$");
            Assert.True(summary.Success, lines[^1]);
            // The summary counts the main island alone. If two tile lines were printed and one
            // came before the arrival, it must say 1, hence the filter by position; the quests are
            // compared in the same way.
            Assert.Equal(tiles.Count(t => lines.IndexOf(t) > arrival), int.Parse(summary.Groups[1].Value));
            Assert.Equal(islandQuests.Count, int.Parse(summary.Groups[3].Value));

            // Started again on that folder: straight to the main island, no crash and no crossing.
            (code, output, _) = Run("--headless", "--autoplay", "--frames", "120", "--seed", "1", "--data-dir", dir);
            Assert.Equal(0, code);
            var again = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.StartsWith("scene: ")).ToList();
            // Comparing the whole list demands exactly one scene line, so a detour through the
            // sandbar or the crossing fails here.
            Assert.Equal(["scene: main-island"], again);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
    // The whole game from a new save: every tile bought and every quest claimed, the lighthouse lit; started again on
    // the same folder the finished island stays finished. A long run (a minute or so): filter it out with
    // --filter "Category!=FullGame" while working.
    [Fact]
    [Trait("Category", "FullGame")]
    public void Autoplay_finishes_the_whole_game_from_a_new_save_and_a_restart_shows_the_finished_island()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-full-game-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The 400000 frames are a ceiling and not a target: the run must end earlier by
            // itself, which the frame count in the summary proves further down.
            var (code, output, error) = Run("--headless", "--autoplay", "--frames", "400000", "--seed", "7", "--data-dir", dir);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => !l.StartsWith('[')).ToList();
            Assert.True(code == 0, $"{error}\n{lines[^1]}");
            var summary = System.Text.RegularExpressions.Regex.Match(lines[^1], @"^autoplay: (\d+) of (\d+) tiles bought, (\d+) of (\d+) quests claimed, level (\d+), (\d+) frames$");
            Assert.True(summary.Success, lines[^1]);
            // The totals are taken from the summary itself, so new tiles or quests in the content
            // need no change here. They are used again after the restart.
            int tiles = int.Parse(summary.Groups[2].Value), quests = int.Parse(summary.Groups[4].Value);
            Assert.Equal(tiles, int.Parse(summary.Groups[1].Value));
            Assert.Equal(quests, int.Parse(summary.Groups[3].Value));
            // Without this floor, a summary of "0 of 0" would pass both comparisons above.
            Assert.True(tiles >= 30 && quests >= 30, lines[^1]);
            Assert.Equal(10, int.Parse(summary.Groups[5].Value));
            Assert.True(int.Parse(summary.Groups[6].Value) < 400000, "the bot should stop once all is done");
            // The colon before the name and the word after it pin the complete quest name, while
            // the quest's number in its chain stays open.
            Assert.Contains(lines, l => l.Contains(": lighthouse-stage-4 claimed"));
            Assert.Contains(lines, l => l.Contains(": meet-the-ship claimed"));
            // The woodcutter's hut is emptied on the way, for wood the bot needed.
            Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^hut emptied at frame \d+ \(\d+ wood\)$"));

            (code, output, error) = Run("--headless", "--autoplay", "--frames", "600", "--seed", "7", "--data-dir", dir);
            Assert.True(code == 0, error);
            lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => !l.StartsWith('[')).ToList();
            // Nothing rises again and no quest begins anew: the island is as it was left.
            Assert.DoesNotContain(lines, l => l.StartsWith("tile ") || l.StartsWith("quest "));
            // The restart must report the totals of the first run, all of them bought and claimed,
            // and the same level 10. Only the frame count may differ.
            Assert.Matches($@"^autoplay: {tiles} of {tiles} tiles bought, {quests} of {quests} quests claimed, level 10, \d+ frames$", lines[^1]);
            // The workshop stands as built, and the bandits' chest she broke open stays broken.
            var save = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "SaveData")))!;
            // The save is read after the second run, so it shows what survived being loaded and
            // played on. A missing key gives null through the ?. operator and fails as a plain
            // assertion instead of a null reference.
            Assert.Equal(2, save["workshop"]?.GetValue<int>());
            Assert.True(save["bandit-camp-chest"]?.GetValue<bool>(), "the camp's chest is not saved as broken");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
