using System.Diagnostics;
using SaveSystem.Internal;
using Tessera.Engine.Content;
using Tessera.Engine.Platform;
using Tessera.Engine.Raylib;
using Tessera.Engine.Runtime;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>
/// The finished main island under load: every tile bought, the stations, huts and lighthouse built, the bandits
/// at their camp, the assistants at work and the sharks after a swimmer, while the follow camera sweeps round the
/// island. The island is the one the bot leaves when it has played the whole game in the bench's data folder (or
/// a save already there), loaded back the way a player's restart loads it.
/// </summary>
public static class IslandBench
{
    public const int MaxBotFrames = 400_000;
    // Loading the island from the save, then every tile and its objects up and the camera settled.
    public const int LoadFrames = 3000;
    public const int SettleFrames = 600;
    // One whole lap drawn first: every mesh the lap shows is uploaded and every shader variant built before timing.
    public const int RenderWarmupFrames = 600;
    public const int LogicWarmupFrames = 1800;
    // The logic warm-up also lasts 2 s and then until the JIT has compiled nothing for half a second (10 s at most):
    // a run from a save has not played the bot's game first, and 1800 frames of the island take a tenth of a second,
    // so it would measure code the JIT has not yet moved to its optimised tier.
    private const double MinLogicWarmupSeconds = 2;
    private const double JitQuietSeconds = 0.5;
    private const double MaxLogicWarmupSeconds = 10;
    public const int MeasuredFrames = 600;

    /// <summary>
    /// Makes sure <paramref name="dataDir"/> holds a finished game: a folder with no save gets one by the bot playing
    /// from a new game to the end there, headless. False (said on the error stream) when the bot could not finish.
    /// </summary>
    public static bool Prepare(LaunchOptions options, string dataDir, TextWriter output, TextWriter error)
    {
        if (File.Exists(Path.Combine(dataDir, InternalSaveHandler.SaveFileName)))
        {
            output.WriteLine($"island bench: the island as saved in {dataDir}");
            return true;
        }
        // A world and content of its own, so nothing of the bot's game is left in the bench's world but the save.
        var content = ContentBoot.Load(ContentBoot.Source(options.ContentDir), error);
        if (content == null) return false;
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock, Seed = options.Seed ?? 1 });
        world.Services.Set(new PersistentStorage(dataDir));
        world.Services.Set(content);
        if (!ContentBoot.StartFirstScene(world, content, error)) return false;
        var bot = new AutoplayBot(world, TextWriter.Null);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < MaxBotFrames && !bot.IsFinished && bot.StuckReason == null; i++)
        {
            bot.BeforeFrame();
            clock.Advance(GameApp.HeadlessFrameTime);
            world.Frame(GameApp.HeadlessFrameTime);
        }
        bot.Stop();
        bool finished = bot.IsFinished;
        string summary = bot.Summary();
        string? stuck = bot.StuckReason;
        world.NotifyQuit();
        if (!finished)
        {
            error.WriteLine($"tessera: the island bench needs the finished island, and the bot did not finish it: {stuck ?? summary}");
            return false;
        }
        output.WriteLine($"island bench: the bot played the whole game in {dataDir} ({sw.Elapsed.TotalSeconds:F0} s)");
        output.WriteLine("  " + summary.Replace("\n", "\n  ", StringComparison.Ordinal));
        return true;
    }

    /// <summary>Loads the island from the save and lets it settle; null (said on the error stream) when it never came.</summary>
    public static IslandBenchRig? Open(World world, ContentDatabase content, TextWriter error, Action? beforeFrame = null)
    {
        if (!ContentBoot.StartFirstScene(world, content, error)) return null;
        int loading = 0;
        for (; loading < LoadFrames && !IslandLoaded(world); loading++)
        {
            beforeFrame?.Invoke();
            world.Frame(GameApp.HeadlessFrameTime);
        }
        for (int i = 0; i < SettleFrames; i++)
        {
            beforeFrame?.Invoke();
            world.Frame(GameApp.HeadlessFrameTime);
        }
        var rig = IslandBenchRig.Attach(world);
        if (rig == null)
        {
            error.WriteLine("tessera: the island bench found no island with tiles after loading the save.");
            return null;
        }
        int open = rig.Tiles.Tiles.Count - rig.TilesBought;
        if (open > 0)
        {
            // A game in progress would be measured as if it were the whole island.
            error.WriteLine($"tessera: the island bench needs a finished island; {open} of {rig.Tiles.Tiles.Count} tiles are not bought in this save (give an empty --data-dir and the bot plays one).");
            world.NotifyQuit();
            return null;
        }
        return rig;
    }

    private static bool IslandLoaded(World world)
    {
        foreach (var scene in world.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                if (root.GetComponentInChildren<TarnGames.TileSystem.TileDatabase>(true) != null) return true;
        return false;
    }

    public static string Describe(IslandBenchRig rig)
        => $"{rig.TilesBought} of {rig.Tiles.Tiles.Count} tiles bought, {rig.Bandits.Count} bandits ({rig.BanditsActive} up), "
            + $"{rig.Assistants.Count} assistants, {rig.Sharks?.Sharks.Count ?? 0} sharks";

    /// <summary>Game logic of the finished island without a window, in the logic bench's lines.</summary>
    public static int RunLogic(World world, ContentDatabase content, LaunchOptions options, TextWriter output, TextWriter error)
    {
        var clock = (ManualClock)world.Clock;
        Action tick = () => clock.Advance(GameApp.HeadlessFrameTime);
        var rig = Open(world, content, error, tick);
        if (rig == null) return 1;
        int warmup = WarmUp(world, tick);

        int measured = options.Frames is > 0 ? options.Frames.Value : MeasuredFrames;
        var meter = new FrameMeter(measured);
        int sharksChasing = 0;
        for (int i = 0; i < measured; i++)
        {
            clock.Advance(GameApp.HeadlessFrameTime);
            meter.Frame(world);
            sharksChasing += rig.SharksChasing;
        }
        output.WriteLine($"logic bench: the finished main island, {Describe(rig)}, {measured} frames after {warmup} warm-up frames");
        meter.WriteFigures(output);
        output.WriteLine($"hazards: {rig.BanditsActive} of {rig.Bandits.Count} bandits up, {sharksChasing / (double)measured:F1} of {rig.Sharks?.Sharks.Count ?? 0} sharks chasing on average");
        world.NotifyQuit();
        return 0;
    }

    /// <summary>At least <see cref="LogicWarmupFrames"/> and 2 s, then on until the JIT has been quiet a while; returns the frames run.</summary>
    private static int WarmUp(World world, Action tick)
    {
        var total = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        int frames = 0;
        while (frames < LogicWarmupFrames || total.Elapsed.TotalSeconds < MinLogicWarmupSeconds
            || (quiet.Elapsed.TotalSeconds < JitQuietSeconds && total.Elapsed.TotalSeconds < MaxLogicWarmupSeconds))
        {
            tick();
            world.Frame(GameApp.HeadlessFrameTime);
            frames++;
            if (frames % 256 != 0) continue;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == compiled) continue;
            compiled = now;
            quiet.Restart();
        }
        return frames;
    }

    /// <summary>The finished island in the window as the game draws it, unthrottled, while the camera sweeps round it.</summary>
    public static int RunRender(World world, ContentDatabase content, LaunchOptions options, TextWriter output, TextWriter error)
    {
        // The game's own window (multisampled as in play), less the frame cap and vsync.
        var window = WindowFrameMeter.OpenWindow("Tessera island bench", antialias: true, error);
        if (window == null) return 1;
        var drawn = ContentBoot.DrawingSource(options.ContentDir);
        using (window)
        using (var renderer = new RaylibRenderer(drawn))
        using (var uiRenderer = new RaylibUiRenderer(drawn, WindowHost.ReadContent(WindowHost.FontPath)))
        {
            renderer.ViewTarget = window.ViewTarget;
            UISystem.Of(world);
            var rig = Open(world, content, error, () => window.PumpWindowEvents(world));
            if (rig == null) return 1;
            int measured = options.Frames is > 0 ? options.Frames.Value : MeasuredFrames;
            int warmup = Math.Min(RenderWarmupFrames, measured);
            var meter = new WindowFrameMeter(window, renderer, uiRenderer);
            meter.Run(world, warmup, measured, options.ScreenshotPath);
            output.WriteLine($"island bench: {window.RenderWidth}x{window.RenderHeight} ({(window.MultisampleCount > 1 ? $"{window.MultisampleCount}x multisampling" : "no multisampling")}), {Describe(rig)}, "
                + $"{measured} frames of a lap round the island after a lap of {warmup} warm-up frames");
            output.WriteLine($"  frame time median {meter.Median:F2} ms, 95th percentile {meter.P95:F2} ms");
            output.WriteLine($"  most draw calls in a frame {meter.MostDrawCalls} (mesh draws incl. shadow pass {renderer.DrawCalls} in the last), most objects drawn {meter.MostInstances}");
            meter.WriteDetails(output, measured);
            output.WriteLine($"island bench summary: median {meter.Median:F2} ms, p95 {meter.P95:F2} ms, draw calls per frame {meter.MostDrawCalls}");
            world.NotifyQuit();
        }
        return 0;
    }
}
