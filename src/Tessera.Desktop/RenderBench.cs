using System.Diagnostics;
using System.Numerics;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Raylib;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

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
        using (window)
        using (var renderer = new RaylibRenderer(WindowHost.ContentRoot()))
        {
            var scene = world.Scenes.CreateScene("Render bench");
            BuildStressScene(world, scene);
            int measured = options.Frames is > 0 ? options.Frames.Value : MeasuredFrames;
            var times = new double[measured];
            int draws = 0, instances = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < WarmupFrames + measured && !window.CloseRequested; i++)
            {
                sw.Restart();
                window.PumpWindowEvents(world);
                world.Frame(1f / 60f);
                window.BeginFrame();
                renderer.Render(world, window.RenderWidth, window.RenderHeight);

                window.EndFrame();
                sw.Stop();
                if (i >= WarmupFrames)
                {
                    times[i - WarmupFrames] = sw.Elapsed.TotalMilliseconds;
                    draws = renderer.DrawCalls;
                    instances = renderer.InstancesDrawn;
                }
            }
            Array.Sort(times);
            double median = times[times.Length / 2];
            double p95 = times[Math.Min(times.Length - 1, (int)(times.Length * 0.95))];
            output.WriteLine($"render bench: {window.RenderWidth}x{window.RenderHeight}, {measured} frames after {WarmupFrames} warm-up frames");
            output.WriteLine($"  frame time median {median:F2} ms, 95th percentile {p95:F2} ms");
            output.WriteLine($"  draw calls per frame {draws} (mesh draws incl. shadow pass {renderer.DrawCalls}), objects drawn {instances}");
            world.NotifyQuit();
        }
        return 0;
    }

    public static void BuildStressScene(World world, Scene scene)
    {
        var p = new Showcase.Palette();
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
                tile.Transform.Position = Showcase.HexToWorld(q - 5, r - 7, 0.3f - 1.3f);
                Showcase.Add(tile, p.GrassTile, p.Lit);
            }
        }
        // 300 props: trees (trunk and crown count as two) and rocks.
        Mesh[] props = [p.Trunk, p.Crown, p.CrownRound, p.Rock, p.Crate];
        for (int i = 0; i < 300; i++)
        {
            var prop = scene.CreateObject("Prop");
            prop.Transform.Position = Showcase.HexToWorld(rng.Next(10) - 5, rng.Next(10) - 7, 0.3f) + new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f);
            Showcase.Add(prop, props[i % props.Length], p.Lit);
        }
        // 500 small moving objects (coins and pebbles flying about).
        for (int i = 0; i < 500; i++)
        {
            var obj = scene.CreateObject("Mover");
            obj.Transform.Position = new Vector3(rng.Next(-8, 8), 1f, rng.Next(-8, 8));
            Showcase.Add(obj, i % 2 == 0 ? p.Coin : p.Rock, p.Lit);
            obj.Transform.LocalScale = new Vector3(0.5f);
            var m = obj.AddComponent<Mover>();
            m.Phase = (float)rng.NextDouble() * 10f;
        }
        var camObj = scene.CreateObject("Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.AddComponent<Camera>().BackgroundColor = Showcase.Sky;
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
