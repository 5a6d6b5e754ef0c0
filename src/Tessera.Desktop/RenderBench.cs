using System.Diagnostics;
using System.Numerics;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Raylib;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>
/// Frame times of a stress scene in the real window: 100 tiles, 300 props, 500 small moving objects, 20 widgets.
/// Unthrottled (no vsync, no frame cap), so the figures are what the renderer costs.
/// </summary>
public static class RenderBench
{
    public const int WarmupFrames = 60;
    public const int MeasuredFrames = 600;

    public static int Run(LaunchOptions options, World world, TextWriter output, TextWriter error)
    {
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(new WindowSettings { VSync = false, TargetFrameRate = 0, IgnoreRememberedSize = true, Title = "Tessera render bench" });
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
            // Feature switches for finding where the time goes: TESSERA_BENCH_OFF=shadows,water,objects
            string off = Environment.GetEnvironmentVariable("TESSERA_BENCH_OFF") ?? "";
            renderer.ShadowsEnabled = !off.Contains("shadows", StringComparison.Ordinal);
            UISystem.Of(world);
            var scene = world.Scenes.CreateScene("Render bench");
            BuildStressScene(world, scene);
            if (off.Contains("water", StringComparison.Ordinal)) scene.Find("Water")?.SetActive(false);
            int measured = options.Frames is > 0 ? options.Frames.Value : MeasuredFrames;
            var times = new double[measured];
            int draws = 0, instances = 0;
            var sw = new Stopwatch();
            double worldMs = 0, drawMs = 0, swapMs = 0;
            long allocatedBefore = 0;
            for (int i = 0; i < WarmupFrames + measured && !window.CloseRequested; i++)
            {
                if (i == WarmupFrames) allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                window.PumpWindowEvents(world);
                world.Frame(1f / 60f);
                double tWorld = sw.Elapsed.TotalMilliseconds;
                window.BeginFrame();
                renderer.Render(world, window.RenderWidth, window.RenderHeight);
                uiRenderer.Render(world);
                double tDraw = sw.Elapsed.TotalMilliseconds;
                // The stress scene as the last measured frame shows it, for checking the look.
                if (i == WarmupFrames + measured - 1 && options.ScreenshotPath != null) window.SaveScreenshot(options.ScreenshotPath);
                window.EndFrame();
                sw.Stop();
                if (i >= WarmupFrames)
                {
                    worldMs += tWorld;
                    drawMs += tDraw - tWorld;
                    swapMs += sw.Elapsed.TotalMilliseconds - tDraw;
                    times[i - WarmupFrames] = sw.Elapsed.TotalMilliseconds;
                    draws = renderer.DrawCalls + uiRenderer.DrawCalls;
                    instances = renderer.InstancesDrawn;
                }
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            Array.Sort(times);
            double median = times[times.Length / 2];
            double p95 = times[Math.Min(times.Length - 1, (int)(times.Length * 0.95))];
            output.WriteLine($"render bench: {window.RenderWidth}x{window.RenderHeight}, {measured} frames after {WarmupFrames} warm-up frames");
            output.WriteLine($"  frame time median {median:F2} ms, 95th percentile {p95:F2} ms");
            output.WriteLine($"  draw calls per frame {draws} (mesh draws incl. shadow pass {renderer.DrawCalls}), objects drawn {instances}");
            double f = 1000.0 / Stopwatch.Frequency / (WarmupFrames + measured);
            output.WriteLine($"  issuing: shadow pass {renderer.ShadowPassTicks * f:F2} ms, opaque pass {renderer.OpaquePassTicks * f:F2} ms, water, trails and particles {renderer.RestTicks * f:F2} ms");
            output.WriteLine($"  static shadows drawn {renderer.StaticShadowRedraws} times");
            output.WriteLine($"  managed memory allocated over the measured frames: {allocated} bytes");
            output.WriteLine($"  mean per frame: world {worldMs / measured:F2} ms, issuing draws {drawMs / measured:F2} ms, finishing on the renderer {swapMs / measured:F2} ms");
            output.WriteLine($"render bench summary: median {median:F2} ms, p95 {p95:F2} ms, draw calls per frame {draws}");
            world.NotifyQuit();
        }
        return 0;
    }

    public static void BuildStressScene(World world, Scene scene)
    {
        var p = new Palette.Meshes();
        var rng = new Random(3);
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(38f, -35f, 0f);
        sun.AddComponent<DirectionalLight>().ShadowDistance = 60f;
        scene.CreateObject("Water").AddComponent<WaterSurface>();

        // 100 tiles in a 10 x 10 patch.
        for (int q = 0; q < 10; q++)
        {
            for (int r = 0; r < 10; r++)
            {
                var tile = scene.CreateObject("Tile");
                tile.Transform.Position = Palette.HexToWorld(q - 5, r - 7, 0.3f - 1.3f);
                Palette.Add(tile, p.GrassTile, p.Lit, isStatic: true);
            }
        }
        // 300 props: trees (trunk and crown count as two) and rocks.
        Mesh[] props = [p.Trunk, p.Crown, p.CrownRound, p.Rock, p.Crate];
        for (int i = 0; i < 300; i++)
        {
            var prop = scene.CreateObject("Prop");
            prop.Transform.Position = Palette.HexToWorld(rng.Next(10) - 5, rng.Next(10) - 7, 0.3f) + new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f);
            Palette.Add(prop, props[i % props.Length], p.Lit, isStatic: true);
        }
        // 500 small moving objects (coins and pebbles flying about).
        for (int i = 0; i < 500; i++)
        {
            var obj = scene.CreateObject("Mover");
            obj.Transform.Position = new Vector3(rng.Next(-8, 8), 1f, rng.Next(-8, 8));
            Palette.Add(obj, i % 2 == 0 ? p.Coin : p.Rock, p.Lit);
            obj.Transform.LocalScale = new Vector3(0.5f);
            var m = obj.AddComponent<Mover>();
            m.Phase = (float)rng.NextDouble() * 10f;
        }
        // 20 widgets: ten panels with a label each.
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<UIRect>();
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 10; i++)
        {
            var panel = Palette.Child(scene, canvas.Transform, "Panel").Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30f + i * 185f, -30f), new Vector2(170f, 70f));
            var img = panel.SceneObject.AddComponent<Image>();
            img.Color = Palette.Panel;
            img.CornerRadius = 35f;
            var label = Palette.Child(scene, panel.Transform, "Label").Stretch();
            var text = label.SceneObject.AddComponent<Text>();
            text.SetNumber(i * 111);
            text.FontSize = 40f;
            text.Color = Palette.Cream;
        }
        var camObj = scene.CreateObject("Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.AddComponent<Camera>().BackgroundColor = Palette.Sky;
        camObj.Transform.Position = new Vector3(0f, 13f, -14f);
        camObj.Transform.LookAt(new Vector3(0f, 0f, -1f));
    }

    private sealed class Mover : Component
    {
        public float Phase;

        protected override void Update()
        {
            float t = (float)World.Time.TimeAsDouble + Phase;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X + MathF.Cos(t) * 0.03f, 1f + MathF.Sin(t * 2f) * 0.6f, p.Z + MathF.Sin(t) * 0.03f);
        }
    }
}
