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
            BuildStressScene(world, scene);
            if (off.Contains("water", StringComparison.Ordinal)) scene.Find("Water")?.SetActive(false);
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
