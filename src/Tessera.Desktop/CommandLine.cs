/*
 * Turns the executable's arguments into a LaunchOptions and passes it to GameApp.Run, whose return
 * value becomes the exit code. Run declares the options, parses them, answers a help request, then
 * checks single values that need the raw input: the frame count, the scale and the camera point.
 * What passes is gathered in a LaunchOptions, and Misuse then judges the combinations. A refusal
 * at any of these stages writes to the error writer and returns UsageError before the game is
 * started. Nothing is kept between calls, so Misuse can also be asked about options built in code.
 */
using System.CommandLine;
using Tessera.Engine.Runtime;

namespace Tessera.Desktop;

/// <summary>The options of the executable; parse errors exit with code 2.</summary>
public static class CommandLine
{
    /// <summary>
    /// Returned for parser errors, for values out of range and for combinations Misuse refuses. It
    /// differs from the 1 that ContentBoot.Check returns for broken content, so a script can tell a
    /// mistyped command from a failed content check.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// Null writers fall back to the console; passing your own captures the help text and the usage
    /// messages, and the same pair is handed on to GameApp.Run.
    /// </summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;

        var contentDir = new Option<string?>("--content") { Description = "Load content from a folder instead of the built-in content.", HelpName = "DIR" };
        // --check-content is the older name, kept so scripts that use it go on working.
        var validateContent = new Option<bool>("--validate-content", "--check-content") { Description = "Check every content file, print each problem with file, line and field, and exit (1 if any)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves, preferences and logs (default: the per-user data folder).", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window at a fixed simulated frame time." };
        // Nullable so that leaving the option out (null, no limit given) stays distinct from
        // --frames 0, which is accepted. Text that is not a whole number is already a parse error.
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames.", HelpName = "N" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's shared random generator.", HelpName = "N" };
        // Window options.
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to FILE and exit (with --frames).", HelpName = "FILE" };
        var benchIsland = new Option<bool>("--bench-island") { Description = "Draw the finished main island in the window while the camera sweeps round it and print frame times and draw calls." };
        var benchRender = new Option<bool>("--bench-render") { Description = "Draw a stress scene in the window and print frame times and draw calls." };
        // Taken as plain text because its three numbers share one argument; it is split and
        // checked by hand further down.
        var view = new Option<string?>("--view") { Description = "In the window, hold the camera over the island: X,Z,HEIGHT (metres), looking down at X,Z; for screenshots of a region or the whole island.", HelpName = "X,Z,H" };
        var gatheringDemo = new Option<bool>("--gathering-demo") { Description = "Show a grove to chop in the window instead of the showcase island." };
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot plays the island through the input layer and prints each tile it buys." };
        var benchLogic = new Option<bool>("--bench-logic") { Description = "Run the gathering stress scene without drawing and print game-logic time and allocation per frame." };
        var island = new Option<bool>("--island") { Description = "With --bench-logic: run the finished main island instead of the stress scene." };
        // Nullable although LaunchOptions.Scale is not: the check that it comes with --bench-logic
        // has to know whether the option was typed at all.
        var scale = new Option<int?>("--scale") { Description = "With --bench-logic: K times the trees and choppers at the same density (K = 1, 4, 16, ...).", HelpName = "K" };
        var record = new Option<string?>("--record") { Description = "Write the session's seed, start save and input, frame by frame, to FILE (the session runs at the fixed frame time).", HelpName = "FILE" };
        var debug = new Option<bool>("--debug") { Description = "Developer mode: F1 shows the developer menu (frame rate, resources, time scale, reload, wipe the save)." };
        var scene = new Option<string?>("--scene") { Description = "Start in the named scene of the build order (sandbar, crossing, main-island) instead of where the save would.", HelpName = "NAME" };
        var replay = new Option<string?>("--replay") { Description = "Play a recorded session back at its frame time and seed and exit when it ends.", HelpName = "FILE" };
        var sessionReport = new Option<string?>("--session-report") { Description = "Draw the pacing chart of the last session in the event log (with --autoplay: of the bot's run) to FILE.png.", HelpName = "FILE" };
        var logPath = new Option<string?>("--log") { Description = "With --session-report: the event log to read instead of the data folder's.", HelpName = "PATH" };

        // An option takes effect only when it is declared above, added to this root and copied
        // into LaunchOptions below. Left out of the root, its name would be reported as a parse
        // error; left out of the copy, it would be accepted and do nothing.
        var root = new RootCommand("Tessera: build up an island, tile by tile.");
        root.Options.Add(contentDir);
        root.Options.Add(validateContent);
        root.Options.Add(dataDir);
        root.Options.Add(headless);
        root.Options.Add(frames);
        root.Options.Add(seed);
        root.Options.Add(screenshot);
        root.Options.Add(benchRender);
        root.Options.Add(benchIsland);
        root.Options.Add(benchLogic);
        root.Options.Add(island);
        root.Options.Add(scale);
        root.Options.Add(autoplay);
        root.Options.Add(gatheringDemo);
        root.Options.Add(view);
        root.Options.Add(record);
        root.Options.Add(replay);
        root.Options.Add(debug);
        root.Options.Add(sessionReport);
        root.Options.Add(logPath);
        root.Options.Add(scene);

        // Parsing does not throw on bad arguments; it collects the problems in Errors, so several
        // mistakes are reported in one go, one line each.
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"tessera: {e.Message}");
            error.WriteLine("Try 'Tessera.Desktop --help' for the options.");
            return UsageError;
        }
        // No action is set on the root command here, so an ordinary run does not go through
        // Invoke. Only a help request typed as one of these three spellings does, and it returns
        // before the value checks, so help still prints beside, say, --frames -1.
        if (result.Action != null && result.CommandResult.Command == root && args.Any(a => a is "--help" or "-h" or "-?"))
        {
            // The configuration sends the help text to the caller's writers; without it the
            // library would print to the console.
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
        }

        // The pattern below is false for null, so a missing --frames passes, as does 0; only a
        // negative number is refused.
        int? frameCount = result.GetValue(frames);
        if (frameCount is < 0)
        {
            error.WriteLine("tessera: --frames must be 0 or more.");
            return UsageError;
        }

        int? scaleFactor = result.GetValue(scale);
        if (scaleFactor is < 1)
        {
            error.WriteLine("tessera: --scale must be 1 or more.");
            return UsageError;
        }
        // Has to be tested on the nullable value: once it is flattened to 1 in LaunchOptions, a
        // typed --scale 1 without --bench-logic would look the same as no --scale and slip
        // through.
        if (scaleFactor != null && !result.GetValue(benchLogic))
        {
            error.WriteLine("tessera: --scale only goes with --bench-logic.");
            return UsageError;
        }


        System.Numerics.Vector3? viewPoint = null;
        if (result.GetValue(view) is { } viewText)
        {
            // For example "10,-5,40" gives the parts 10, -5 and 40, which end up as X 10, height
            // 40, Z -5. "10,40" has two parts and is refused.
            var parts = viewText.Split(',');
            var values = new float[3];
            // The part count is settled first and the loop runs only while ok holds, so parts[i]
            // cannot go out of range and the first bad number ends the loop.
            bool ok = parts.Length == 3;
            // The invariant culture keeps the point as the decimal sign whatever the machine's
            // language, which matters because the comma already separates the parts.
            for (int i = 0; ok && i < 3; i++)
                ok = float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out values[i]);
            if (!ok || values[2] <= 0f)
            {
                error.WriteLine($"tessera: --view needs X,Z,HEIGHT with a height above 0, not '{viewText}'.");
                return UsageError;
            }
            // Reached only when a view was given and well formed, so a malformed --view with
            // --headless gets the format message instead.
            if (result.GetValue(headless))
            {
                error.WriteLine("tessera: --view cannot be used with --headless (there is no camera to hold).");
                return UsageError;
            }
            // The order changes here: the text is X, Z, height, while the vector holds the height
            // in Y.
            viewPoint = new System.Numerics.Vector3(values[0], values[2], values[1]);
        }

        var options = new LaunchOptions
        {
            ViewPoint = viewPoint,
            ContentDir = result.GetValue(contentDir),
            ValidateContent = result.GetValue(validateContent),
            DataDir = result.GetValue(dataDir),
            Headless = result.GetValue(headless),
            Frames = frameCount,
            Seed = result.GetValue(seed),
            ScreenshotPath = result.GetValue(screenshot),
            BenchRender = result.GetValue(benchRender),
            BenchIsland = result.GetValue(benchIsland),
            BenchLogic = result.GetValue(benchLogic),
            Island = result.GetValue(island),
            Scale = scaleFactor ?? 1,
            Autoplay = result.GetValue(autoplay),
            GatheringDemo = result.GetValue(gatheringDemo),
            RecordPath = result.GetValue(record),
            ReplayPath = result.GetValue(replay),
            Debug = result.GetValue(debug),
            SessionReportPath = result.GetValue(sessionReport),
            LogPath = result.GetValue(logPath),
            StartScene = result.GetValue(scene),
        };
        // Misuse stops at the first rule broken, so a command line with several conflicts shows
        // them one per run.
        if (Misuse(options) is { } misuse)
        {
            error.WriteLine("tessera: " + misuse);
            return UsageError;
        }
        return GameApp.Run(options, output, error);
    }

    /// <summary>Why these options cannot run together as given, or null when they can.</summary>
    public static string? Misuse(LaunchOptions options)
    {
        // An empty folder name would quietly fall back to the player's own data folder.
        if (options.DataDir != null && string.IsNullOrWhiteSpace(options.DataDir))
            return "--data-dir needs a folder name; leave the option out to use the per-user data folder.";
        // Null means the option was not given and is fine; a name that is empty or only spaces is
        // refused.
        if (options.StartScene != null && string.IsNullOrWhiteSpace(options.StartScene))
            return "--scene needs a scene name from the build order.";
        // A recording holds the save it started from, not where the run was sent: it would replay elsewhere.
        if (options.StartScene != null && (options.RecordPath != null || options.ReplayPath != null))
            return "--scene cannot be used with --record or --replay.";
        if (options.StartScene != null && options.GatheringDemo)
            return "--gathering-demo opens a scene of its own; it cannot be used with --scene.";
        if (options.Island && !options.BenchLogic)
            return "--island only goes with --bench-logic (the window's island bench is --bench-island).";
        // Compares with the default, so --island --bench-logic --scale 1 passes and --scale 4 is
        // refused.
        if (options.Island && options.Scale != 1)
            return "--island runs the island as it is; --scale is for the stress scene.";
        if (options.BenchIsland && options.Headless)
            return "--bench-island draws in the window; for the island's game logic use --headless --bench-logic --island.";
        // Covers both island benches, the window one and the logic one. --bench-logic without
        // --island is not caught here.
        if ((options.BenchIsland || options.Island) && (options.RecordPath != null || options.ReplayPath != null || options.Autoplay || options.StartScene != null))
            return "the island benches play the island themselves; --record, --replay, --autoplay and --scene cannot go with them.";
        if (options.ScreenshotPath is { } shot)
        {
            // Tested before the frame rule, so a headless screenshot is told about the window and
            // not sent off to add --frames first.
            if (options.Headless) return "--screenshot needs the window; it cannot be used with --headless.";
            // Without a last frame the run would go on until the window is closed (a replay and the render bench end by themselves).
            if (options.Frames == null && options.ReplayPath == null && !options.BenchRender && !options.BenchIsland)
                return "--screenshot needs --frames N (or --replay FILE): the picture is taken of the last frame.";
            // Letter case does not matter: "shot.PNG" passes, "shot.jpg" does not.
            if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                return $"--screenshot writes a PNG file; '{shot}' must end in .png.";
        }
        if (options.SessionReportPath is { } report && !report.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return $"--session-report writes a PNG file; '{report}' must end in .png.";
        // Without the bot nothing runs: the chart is of the log as it stands, so options of a run would do nothing.
        if (options.SessionReportPath != null && !options.Autoplay
            && (options.Frames != null || options.RecordPath != null || options.ReplayPath != null || options.ScreenshotPath != null))
            return "--session-report charts the event log on its own, or the bot's run with --autoplay; --frames, --record, --replay and --screenshot need --autoplay with it.";
        // Runs before the --autoplay rule, so --log with --autoplay but no --session-report gets
        // this message. Together the two rules let --log through only for a chart drawn without
        // the bot.
        if (options.LogPath != null && options.SessionReportPath == null)
            return "--log only goes with --session-report.";
        if (options.LogPath != null && options.Autoplay)
            return "--log cannot go with --autoplay: the report of the bot's run reads the log the run writes in its data folder.";
        return null;
    }
}

/// <summary>
/// A plain carrier of settings, fixed once built. It checks nothing itself: the number ranges are
/// enforced in CommandLine.Run and the combinations in Misuse, so code that builds one directly
/// must keep to both. Null in a nullable member means the option was not given.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// ContentBoot.Source reads null as the content embedded in the executable and anything else as
    /// a folder.
    /// </summary>
    public string? ContentDir { get; init; }
    public bool ValidateContent { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public int? Seed { get; init; }

    /// <summary>
    /// Misuse lets it through only for a .png name, in the window, in a run with an end: a frame
    /// count, a replay or one of the window benches.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    public bool BenchRender { get; init; }

    /// <summary>The finished main island in the window under a sweeping camera: frame times and draw calls.</summary>
    public bool BenchIsland { get; init; }

    /// <summary>
    /// Required by Island, and by --scale on the command line.
    /// </summary>
    public bool BenchLogic { get; init; }

    /// <summary>With the logic bench: the finished main island instead of the stress scene.</summary>
    public bool Island { get; init; }

    /// <summary>Content multiplier of the logic bench: K times the trees and choppers at the same density.</summary>
    public int Scale { get; init; } = 1;

    /// <summary>
    /// Also changes what SessionReportPath may go with: frame count, recording, replay and
    /// screenshot are refused beside a report unless this is set.
    /// </summary>
    public bool Autoplay { get; init; }

    public bool GatheringDemo { get; init; }

    /// <summary>X, height, Z of a camera held looking down at X, Z (screenshots); null follows the player.</summary>
    public System.Numerics.Vector3? ViewPoint { get; init; }

    public string? RecordPath { get; init; }

    /// <summary>
    /// Gives the run an end of its own, so a screenshot needs no frame count with it. It rules out
    /// StartScene, as RecordPath does.
    /// </summary>
    public string? ReplayPath { get; init; }

    /// <summary>Developer mode: the developer menu opens with F1.</summary>
    public bool Debug { get; init; }

    /// <summary>The pacing chart to draw: of the event log alone, or with --autoplay of the bot's run.</summary>
    public string? SessionReportPath { get; init; }

    /// <summary>An event log to chart instead of the data folder's.</summary>
    public string? LogPath { get; init; }
    /// <summary>A scene of the build order to start in instead of the save's choice (a developer option).</summary>
    public string? StartScene { get; init; }

    /// <summary>Tests: made once the first scene is in, called before every headless frame to drive scripted input.</summary>
    internal Func<World, Action>? InputDriver { get; init; }
}
