using TarnGames.Analytics;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Platform;
using Tessera.Engine.Runtime;

namespace Tessera.Desktop;

/// <summary>Sets up the data folder, the log and the world, then runs frames in the chosen host.</summary>
public static class GameApp
{
    public const float HeadlessFrameTime = 1f / 60f;

    /// <summary>The content scene `--gathering-demo` opens.</summary>
    public const string GatheringDemoScene = "gathering-demo";

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        // A mistyped folder would otherwise read as content with no files: "fine" to the lint, no scenes to the game.
        if (options.ContentDir != null && !Directory.Exists(options.ContentDir))
        {
            error.WriteLine($"tessera: the content folder '{options.ContentDir}' does not exist.");
            return CommandLine.UsageError;
        }

        // The lint reads content only: no data folder, no log file.
        if (options.ValidateContent) return ContentBoot.Check(ContentBoot.Source(options.ContentDir), output, error);

        // The chart alone only reads a log: no game, no lock, nothing written in the data folder.
        if (options.SessionReportPath != null && !options.Autoplay) return ReportOnly(options, output, error);

        int opened = SessionRecording.Open(options, error, out var session);
        if (opened != 0) return opened;

        bool islandBench = options.BenchIsland || options.Island;
        // The island benches never touch the player's own folder: without --data-dir they play in a folder of their own.
        string? scratch = islandBench && options.DataDir == null ? Path.Combine(Path.GetTempPath(), $"tessera-island-bench-{Environment.ProcessId}") : null;
        try
        {
            return Run(options, scratch, output, error, session);
        }
        finally
        {
            if (scratch != null) TryDelete(scratch);
        }
    }

    private static int Run(LaunchOptions options, string? scratch, TextWriter output, TextWriter error, SessionRecording? session)
    {
        using var recording = session;
        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(scratch ?? options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A folder we cannot make is the player's to fix: say which one, no stack trace.
            error.WriteLine($"tessera: the data folder '{options.DataDir ?? DataFolder.DefaultPath()}' cannot be used: {e.Message}");
            return CommandLine.UsageError;
        }

        // One run per data folder: a second one would save over the first one's progress when it closes.
        var lockOutcome = DataFolderLock.TryTake(dataDir, out var folderLock, out string? holder);
        if (lockOutcome == DataFolderLock.Outcome.HeldElsewhere)
        {
            string who = holder != null ? $"process {holder}" : "another process";
            string message = $"The data folder {dataDir} is in use by another Tessera ({who}).";
            const string advice = "Close that one first, or give this one its own folder with --data-dir.";
            error.WriteLine($"tessera: {message} {advice}");
            if (!options.Headless)
                MessageWindow.Show(options, "Tessera is already running on this data folder", [$"{dataDir} is in use by {who}.", advice], error);
            return CommandLine.UsageError;
        }
        using var ownership = folderLock;

        // Before anything reads the folder: a replay brings the save it started from, a recording keeps it.
        if (session != null && !(session.MatchContent(ContentBoot.Source(options.ContentDir), error) && session.PrepareDataFolder(dataDir, error)))
        {
            return CommandLine.UsageError;
        }
        using var fileLog = OpenLog(Path.Combine(dataDir, "tessera.log"), error);
        if (fileLog != null) EngineLog.SetSinks(new ConsoleLogSink(), fileLog);
        else EngineLog.SetSinks(new ConsoleLogSink());

        // The bot's game is a world of its own, made and ended before the bench's world.
        if ((options.BenchIsland || options.Island) && !IslandBench.Prepare(options, dataDir, output, error)) return 1;
        var clock = options.Headless ? (IClock)new ManualClock() : new StopwatchClock();
        var world = new World(new WorldOptions { Clock = clock, Seed = session?.Seed ?? options.Seed });
        // Saves and preferences live in the data folder; the save store finds it here.
        world.Services.Set(new PersistentStorage(dataDir));
        if (options.Debug) world.Services.Set(new DeveloperMode());
        EngineLog.Info($"Tessera starting (data folder {dataDir}, seed {world.Seed}).");
        // The local event log; the gameplay scene's analytics switch turns it on when the player's setting is on.
        using var analytics = new LocalAnalyticsLog(dataDir, () => world.Time.TimeAsDouble);
        world.Services.Set<IAnalyticsService>(analytics);
        world.Services.Set<ISessionPacingLog>(analytics);
        world.Services.Set(analytics);
        // Most likely a read-only folder: saves will fail too, and say so, so this run cannot overwrite anything.
        if (lockOutcome == DataFolderLock.Outcome.Unavailable)
            EngineLog.Warning($"The data folder {dataDir} could not be locked for this run ({holder}); another run on it would not be noticed.");

        var content = ContentBoot.Load(ContentBoot.Source(options.ContentDir), error);
        if (content == null) return 1;
        world.Services.Set(content);
        if (options.BenchLogic && !options.Island) return LogicBench.Run(options, world, content, output);
        if (options.Island) return IslandBench.RunLogic(world, content, options, output, error);
        if (options.StartScene is { } startScene)
        {
            var names = content.BuildOrder.Select(s => s.Name).ToList();
            if (!names.Contains(startScene))
            {
                error.WriteLine($"tessera: --scene: there is no scene '{startScene}' in the build order ({string.Join(", ", names)}).");
                return CommandLine.UsageError;
            }
            world.Services.Set(new StartSceneRequest(startScene));
        }
        // The grove is a developer scene of the content, started the way --scene starts one.
        if (options.GatheringDemo) world.Services.Set(new StartSceneRequest(GatheringDemoScene));

        if (!options.Headless)
        {
            if (options.BenchRender) return RenderBench.Run(options, world, content, output, error);
            if (options.BenchIsland) return IslandBench.RunRender(world, content, options, output, error);
            if (!ContentBoot.StartFirstScene(world, content, error)) return 1;
            int played = WindowHost.Run(options, world, dataDir, output, error, session);
            return played == 0 && options.SessionReportPath != null ? ReportOfRun(options, analytics, output, error) : played;
        }

        if (!ContentBoot.StartFirstScene(world, content, error)) return 1;
        var bot = options.Autoplay ? new AutoplayBot(world, output) : null;
        var drive = bot != null ? bot.BeforeFrame : options.InputDriver?.Invoke(world);
        session?.Begin(world);
        int frames = session?.FrameBudget(options.Frames) ?? options.Frames ?? int.MaxValue;
        float frameTime = session?.FrameTime ?? HeadlessFrameTime;
        for (int i = 0; i < frames && bot is not { StuckReason: not null } && bot is not { IsFinished: true }; i++)
        {
            drive?.Invoke();
            ((ManualClock)clock).Advance(frameTime);
            world.Frame(frameTime);
        }
        int ended = session?.End(world, output, error) ?? 0;
        bot?.Stop();
        world.NotifyQuit();
        output.WriteLine(bot != null ? bot.Summary() : $"Ran {frames} frames.");
        if (bot?.StuckReason != null)
        {
            error.WriteLine($"tessera: the autoplay bot is stuck: {bot.StuckReason}");
            return 1;
        }
        if (ended == 0 && options.SessionReportPath != null) return ReportOfRun(options, analytics, output, error);
        return ended;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover folder in the temp directory harms nothing.
        }
    }

    private static int ReportOnly(LaunchOptions options, TextWriter output, TextWriter error)
    {
        IReadOnlyList<string> files;
        if (options.LogPath != null)
        {
            if (!File.Exists(options.LogPath))
            {
                error.WriteLine($"tessera: the event log '{options.LogPath}' does not exist.");
                return CommandLine.UsageError;
            }
            files = [options.LogPath];
        }
        else
        {
            files = AnalyticsLogReader.FilesOf(options.DataDir ?? DataFolder.DefaultPath());
        }
        return SessionReport.Write(files, options.SessionReportPath!, null, output, error);
    }

    /// <summary>The chart of this run's own session, once its events are on disk.</summary>
    private static int ReportOfRun(LaunchOptions options, LocalAnalyticsLog analytics, TextWriter output, TextWriter error)
    {
        analytics.Flush(TimeSpan.FromSeconds(10));
        string folder = Path.GetDirectoryName(analytics.FilePath)!;
        return SessionReport.Write(AnalyticsLogReader.FilesOf(folder), options.SessionReportPath!, analytics.SessionId, output, error);
    }

    /// <summary>The log file, or null (said on the error stream) when it cannot be opened; the game runs on without it.</summary>
    private static FileLogSink? OpenLog(string path, TextWriter error)
    {
        try
        {
            return new FileLogSink(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"tessera: the log file '{path}' cannot be opened ({e.Message}); logging to the console only.");
            return null;
        }
    }
}
