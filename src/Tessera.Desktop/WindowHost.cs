using System.Numerics;
using System.Reflection;
using Tessera.Engine.Audio;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Input;
using Tessera.Engine.Platform;
using Tessera.Engine.Raylib;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>Runs the world in a desktop window: window events, frame, drawing, optional screenshot of the last frame.</summary>
public static class WindowHost
{
    public static int Run(LaunchOptions options, World world, string dataDir, TextWriter output, TextWriter error, SessionRecording? session = null)
    {
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(new WindowSettings
            {
                Preferences = world.Services.Get<PersistentStorage>()?.Preferences,
                IgnoreRememberedSize = options.ScreenshotPath != null,
                VSync = true,
                TargetFrameRate = DefaultFrameRate,
                Antialias = true,
            });
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"tessera: {e.Message}");
            return 1;
        }

        var drawn = ContentBoot.DrawingSource(options.ContentDir);
        using (window)
        using (var renderer = new RaylibRenderer(drawn))
        using (var uiRenderer = new RaylibUiRenderer(drawn, ReadContent(FontPath)))
        using (var audio = new RaylibAudioBackend())
        {
            renderer.ViewTarget = window.ViewTarget;
            AudioSystem.Install(world, audio);
            if (!renderer.ShadersValid) EngineLog.Error("Drawing goes on with raylib's default shader; the picture will be wrong.");
            InputState.Install(world, new RaylibInputBackend());
            var joystick = InstallJoystick(world);
            UISystem.Of(world);
            var bot = options.Autoplay ? new AutoplayBot(world, output) : null;
            // A replay's input replaces the window's; a recording captures whatever drives the game.
            session?.Begin(world);

            int frames = session?.FrameBudget(options.Frames) ?? options.Frames ?? int.MaxValue;
            int frame = 0;
            int frameRate = DefaultFrameRate;
            while (frame < frames && !window.CloseRequested && bot is not { StuckReason: not null })
            {
                // The game's settings may ask for another frame rate once they have loaded.
                int wanted = world.Services.Get<ApplicationSettings>()?.TargetFrameRate ?? -1;
                wanted = wanted > 0 ? wanted : DefaultFrameRate;
                if (wanted != frameRate) window.SetTargetFrameRate(frameRate = wanted);
                window.PumpWindowEvents(world);
                // Screenshots and sessions that are recorded or replayed step by the fixed frame time, not the clock.
                float dt = session != null ? session.FrameTime : options.ScreenshotPath != null ? GameApp.HeadlessFrameTime : window.FrameTime;
                bot?.BeforeFrame();
                world.Frame(dt);
                if (options.ViewPoint is { } view) HoldCamera(world, view);
                window.BeginFrame();
                renderer.Render(world, window.RenderWidth, window.RenderHeight);
                uiRenderer.Render(world, joystick);
                frame++;
                bool last = frame >= frames;
                if (last && options.ScreenshotPath != null && !window.SaveScreenshot(options.ScreenshotPath))
                {
                    window.EndFrame();
                    session?.End(world, output, error);
                    world.NotifyQuit();
                    return 1;
                }
                window.EndFrame();
            }
            int ended = session?.End(world, output, error) ?? 0;
            world.NotifyQuit();
            if (bot != null)
            {
                bot.Stop();
                output.WriteLine(bot.Summary());
                if (bot.StuckReason != null)
                {
                    error.WriteLine($"tessera: the autoplay bot is stuck: {bot.StuckReason}");
                    return 1;
                }
            }
            if (options.ScreenshotPath != null) output.WriteLine($"Wrote {options.ScreenshotPath} after {frame} frames.");
            return ended;
        }
    }

    // The camera over a point of the island, looking down at it from the south at a steep angle; after the frame's
    // own camera work, so it wins.
    private static void HoldCamera(World world, System.Numerics.Vector3 view)
    {
        var camera = Tessera.Engine.Rendering.RenderRegistry.Of(world).MainCamera;
        if (camera == null) return;
        var target = new System.Numerics.Vector3(view.X, 0f, view.Z);
        camera.Transform.Position = new System.Numerics.Vector3(view.X, view.Y, view.Z - view.Y * 0.55f);
        camera.Transform.LookAt(target);
    }

    /// <summary>
    /// Also the starting value of frameRate in Run, so the loop makes no call while this rate is
    /// the wanted one.
    /// </summary>
    public const int DefaultFrameRate = 60;

    /// <summary>
    /// A resource name inside the executable, looked up by ReadContent, not a path on disk.
    /// </summary>
    public const string FontPath = "content/fonts/DejaVuSans-Bold.ttf";

    /// <summary>The floating joystick, published as a service so movement code finds it.</summary>
    public static OnScreenJoystick InstallJoystick(World world)
    {
        var joystick = world.Services.Get<OnScreenJoystick>();
        if (joystick != null) return joystick;
        joystick = OnScreenJoystick.Install(world, 90f);
        world.Services.Set(joystick);
        return joystick;
    }

    /// <summary>A shipped content file from inside the executable, or null when it is not there.</summary>
    public static byte[]? ReadContent(string logicalName)
    {
        // The name must match the embedded resource's name exactly. A miss is logged and gives
        // null, which callers have to accept.
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(logicalName);
        if (stream == null)
        {
            EngineLog.Warning($"Content file '{logicalName}' is not inside the executable.");
            return null;
        }
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return ms.ToArray();
    }
}
