using Tessera.Engine.Content;
using Tessera.Engine.Raylib;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>
/// Frame times of the render stress scene (content/scenes/stress-render.yaml) in the real window: 100 tiles, 300
/// props, 500 small moving objects, 20 widgets. Unthrottled (no vsync, no frame cap), so the figures are what the
/// renderer costs.
/// </summary>
public static class RenderBench
{
    public const int WarmupFrames = 60;
    public const int MeasuredFrames = 600;

    public static int Run(LaunchOptions options, World world, ContentDatabase content, TextWriter output, TextWriter error)
    {
        var window = WindowFrameMeter.OpenWindow("Tessera render bench", antialias: false, error);
        if (window == null) return 1;
        var drawn = ContentBoot.DrawingSource(options.ContentDir);
        using (window)
        using (var renderer = new RaylibRenderer(drawn))
        using (var uiRenderer = new RaylibUiRenderer(drawn, WindowHost.ReadContent(WindowHost.FontPath)))
        {
            // Feature switches for finding where the time goes: TESSERA_BENCH_OFF=shadows,water,objects
            string off = Environment.GetEnvironmentVariable("TESSERA_BENCH_OFF") ?? "";
            renderer.ShadowsEnabled = !off.Contains("shadows", StringComparison.Ordinal);
            UISystem.Of(world);
            var scene = world.Scenes.CreateScene("Render bench");
            StressScenes.Add(content, StressScenes.Render, scene);
            if (off.Contains("water", StringComparison.Ordinal)) scene.Find("water")?.SetActive(false);
            int measured = options.Frames is > 0 ? options.Frames.Value : MeasuredFrames;
            var meter = new WindowFrameMeter(window, renderer, uiRenderer);
            // The stress scene as the last measured frame shows it, for checking the look.
            meter.Run(world, WarmupFrames, measured, options.ScreenshotPath);
            output.WriteLine($"render bench: {window.RenderWidth}x{window.RenderHeight}, {measured} frames after {WarmupFrames} warm-up frames");
            output.WriteLine($"  frame time median {meter.Median:F2} ms, 95th percentile {meter.P95:F2} ms");
            output.WriteLine($"  draw calls per frame {meter.LastDrawCalls} (mesh draws incl. shadow pass {renderer.DrawCalls}), objects drawn {meter.LastInstances}");
            meter.WriteDetails(output, measured);
            output.WriteLine($"render bench summary: median {meter.Median:F2} ms, p95 {meter.P95:F2} ms, draw calls per frame {meter.LastDrawCalls}");
            world.NotifyQuit();
        }
        return 0;
    }
}
