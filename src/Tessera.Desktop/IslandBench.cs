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
        for (int i = 0; i < LogicWarmupFrames; i++)
        {
            tick();
            world.Frame(GameApp.HeadlessFrameTime);
        }

        int measured = options.Frames is > 0 ? options.Frames.Value : MeasuredFrames;
        var meter = new FrameMeter(measured);
        int sharksChasing = 0;
        for (int i = 0; i < measured; i++)
        {
            clock.Advance(GameApp.HeadlessFrameTime);
            meter.Frame(world);
            sharksChasing += rig.SharksChasing;
        }
        output.WriteLine($"logic bench: the finished main island, {Describe(rig)}, {measured} frames after {LogicWarmupFrames} warm-up frames");
        meter.WriteFigures(output);
        output.WriteLine($"hazards: {rig.BanditsActive} of {rig.Bandits.Count} bandits up, {sharksChasing / (double)measured:F1} of {rig.Sharks?.Sharks.Count ?? 0} sharks chasing on average");
        world.NotifyQuit();
        return 0;
    }

    /// <summary>The finished island in the window as the game draws it, unthrottled, while the camera sweeps round it.</summary>
    public static int RunRender(World world, ContentDatabase content, LaunchOptions options, TextWriter output, TextWriter error)
    {
        RaylibWindow window;
        try
        {
            // The game's own window, less the frame cap and vsync, so the figures are what drawing costs.
            window = new RaylibWindow(new WindowSettings { VSync = false, TargetFrameRate = 0, IgnoreRememberedSize = true, Antialias = true, Title = "Tessera island bench" });
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"tessera: {e.Message}");
            return 1;
        }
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
            var times = new double[measured];
            int draws = 0, instances = 0;
            var sw = new Stopwatch();
            double worldMs = 0, drawMs = 0, swapMs = 0;
            long allocatedBefore = 0;
            int staticRedraws = 0;
            int warmup = Math.Min(RenderWarmupFrames, measured);
            for (int i = 0; i < warmup + measured && !window.CloseRequested; i++)
            {
                if (i == warmup)
                {
                    allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                    renderer.ShadowPassTicks = renderer.OpaquePassTicks = renderer.RestTicks = 0;
                    staticRedraws = renderer.StaticShadowRedraws;
                }
                sw.Restart();
                window.PumpWindowEvents(world);
                world.Frame(GameApp.HeadlessFrameTime);
                double tWorld = sw.Elapsed.TotalMilliseconds;
                window.BeginFrame();
                renderer.Render(world, window.RenderWidth, window.RenderHeight);
                uiRenderer.Render(world);
                double tDraw = sw.Elapsed.TotalMilliseconds;
                if (i == warmup + measured - 1 && options.ScreenshotPath != null) window.SaveScreenshot(options.ScreenshotPath);
                window.EndFrame();
                sw.Stop();
                if (i >= warmup)
                {
                    worldMs += tWorld;
                    drawMs += tDraw - tWorld;
                    swapMs += sw.Elapsed.TotalMilliseconds - tDraw;
                    times[i - warmup] = sw.Elapsed.TotalMilliseconds;
                    draws = Math.Max(draws, renderer.DrawCalls + uiRenderer.DrawCalls);
                    instances = Math.Max(instances, renderer.InstancesDrawn);
                }
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            Array.Sort(times);
            double median = times[times.Length / 2];
            double p95 = times[Math.Min(times.Length - 1, (int)(times.Length * 0.95))];
            output.WriteLine($"island bench: {window.RenderWidth}x{window.RenderHeight} ({(window.MultisampleCount > 1 ? $"{window.MultisampleCount}x multisampling" : "no multisampling")}), {Describe(rig)}, "
                + $"{measured} frames of a lap round the island after a lap of {warmup} warm-up frames");
            output.WriteLine($"  frame time median {median:F2} ms, 95th percentile {p95:F2} ms");
            output.WriteLine($"  most draw calls in a frame {draws} (mesh draws incl. shadow pass {renderer.DrawCalls} in the last), most objects drawn {instances}");
            double f = 1000.0 / Stopwatch.Frequency / measured;
            output.WriteLine($"  issuing: shadow pass {renderer.ShadowPassTicks * f:F2} ms, opaque pass {renderer.OpaquePassTicks * f:F2} ms, water, trails and particles {renderer.RestTicks * f:F2} ms");
            output.WriteLine($"  static shadows drawn {renderer.StaticShadowRedraws - staticRedraws} times while measured");
            output.WriteLine($"  managed memory allocated over the measured frames: {allocated} bytes");
            output.WriteLine($"  mean per frame: world {worldMs / measured:F2} ms, issuing draws {drawMs / measured:F2} ms, finishing on the renderer {swapMs / measured:F2} ms");
            output.WriteLine($"island bench summary: median {median:F2} ms, p95 {p95:F2} ms, draw calls per frame {draws}");
            world.NotifyQuit();
        }
        return 0;
    }
}
