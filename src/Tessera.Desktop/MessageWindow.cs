/*
 * Opens a window and shows a title with detail lines in it, using a small world of its own. Show
 * creates the window first, since nothing else is worth building without one, then has Build lay
 * out the canvas through Line, and pumps events, steps the world and renders until the window is
 * closed or the frame limit is reached.
 */
using System.Numerics;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Raylib;
using Tessera.Engine.Runtime;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>
/// A window that only shows why the game cannot start (for players who launched it without a terminal), until
/// it is closed. It touches no data folder: no preferences, no save, no log.
/// </summary>
public static class MessageWindow
{
    public static void Show(LaunchOptions options, string title, IReadOnlyList<string> details, TextWriter error)
    {
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(new WindowSettings { IgnoreRememberedSize = true, VSync = true, TargetFrameRate = WindowHost.DefaultFrameRate });
        }
        catch (InvalidOperationException e)
        {
            // With no window to draw in, only the exception's message is written, and Show returns
            // normally.
            error.WriteLine($"tessera: {e.Message}");
            return;
        }
        var world = new World(new WorldOptions { Clock = new StopwatchClock() });
        Build(world, title, details);
        // Disposal runs in reverse order, so the renderer goes before the window it draws in.
        using (window)
        using (var ui = new RaylibUiRenderer(ContentBoot.DrawingSource(options.ContentDir), WindowHost.ReadContent(WindowHost.FontPath)))
        {
            // Without a frame count only closing the window ends the loop; a count of 0 draws
            // nothing.
            int frames = options.Frames ?? int.MaxValue;
            for (int frame = 1; frame <= frames && !window.CloseRequested; frame++)
            {
                window.PumpWindowEvents(world);
                world.Frame(GameApp.HeadlessFrameTime);
                window.BeginFrame();
                ui.Render(world);
                // Taken after rendering but before EndFrame, on the last counted frame only: with
                // 3 frames, at frame 3. Closing earlier leaves no screenshot.
                if (frame == frames && options.ScreenshotPath != null) window.SaveScreenshot(options.ScreenshotPath);
                window.EndFrame();
            }
        }
    }

    private static void Build(World world, string title, IReadOnlyList<string> details)
    {
        var scene = world.Scenes.CreateScene("Message");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<UIRect>();
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1920f, 1080f);
        var background = Palette.Child(scene, canvas.Transform, "Background").Stretch();
        background.SceneObject.AddComponent<Image>().Color = new Color(0.106f, 0.31f, 0.42f);
        Line(scene, canvas, title, 56f, new Vector2(0f, 110f));
        // Details step down by 60 units: y is -10, -70, -130.
        for (int i = 0; i < details.Count; i++) Line(scene, canvas, details[i], 32f, new Vector2(0f, -10f - 60f * i));
    }

    private static void Line(Tessera.Engine.Scene.Scene scene, Tessera.Engine.Scene.SceneObject canvas, string content, float size, Vector2 at)
    {
        // Height follows font size: 32 gives 51.2, which fits the 60-unit step between details.
        var rect = Palette.Child(scene, canvas.Transform, "Line").Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(1800f, size * 1.6f));
        var text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = Palette.Cream;
    }
}
