using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Platform;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Raylib;

public sealed class WindowSettings
{
    public string Title { get; init; } = "Tessera";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool VSync { get; init; } = true;

    /// <summary>Frames per second the loop aims for; 0 runs unthrottled.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Where the window's size is remembered between runs; null forgets it.</summary>
    public PreferenceStore? Preferences { get; init; }

    /// <summary>Smooth polygon edges; costly on software renderers.</summary>
    public bool Antialias { get; init; }

    /// <summary>Ignore the remembered size (tests and benchmarks need a known size).</summary>
    public bool IgnoreRememberedSize { get; init; }
}

/// <summary>
/// The desktop window: opens resizable and high-DPI aware at the remembered size, toggles fullscreen on F11 and
/// Alt+Enter, and tells the world when it loses focus, is minimised or is closed.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private readonly WindowSettings _settings;
    private bool _paused;
    private bool _open;
    private int _windowedWidth;
    private int _windowedHeight;

    public RaylibWindow(WindowSettings settings)
    {
        _settings = settings;
        var (w, h) = settings.IgnoreRememberedSize ? (settings.Width, settings.Height) : LoadSize(settings);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        // Smoothing is drawn into an own multisampled target where its GL calls can be reached, since some drivers
        // give a multisampled window that draws hard edges anyway; elsewhere the window itself is asked for samples.
        bool ownTarget = settings.Antialias && MultisampleTarget.Reachable();
        if (settings.Antialias && !ownTarget) flags |= ConfigFlags.Msaa4xHint;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(w, h, settings.Title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3).");
        _open = true;
        if (ownTarget)
        {
            ViewTarget = MultisampleTarget.TryCreate(4);
            MultisampleCount = ViewTarget?.Samples ?? 0;
        }
        else if (settings.Antialias)
        {
            MultisampleCount = ReadSampleCount();
        }
        // 4x is only a wish: say what the driver gave, so hard edges on some machine are explained.
        if (MultisampleCount > 1) EngineLog.Info($"Edges are smoothed with {MultisampleCount}x multisampling.");
        else if (settings.Antialias && MultisampleCount == 0) EngineLog.Info("The GL driver offers no multisampling here; edges are drawn without smoothing.");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(settings.TargetFrameRate);
        Raylib_cs.Raylib.SetWindowMinSize(480, 270);
        _windowedWidth = w;
        _windowedHeight = h;
    }

    /// <summary>The multisampled target the renderer draws the 3D view into, when smoothing goes that way.</summary>
    public MultisampleTarget? ViewTarget { get; }

    /// <summary>Samples per pixel of the window's framebuffer: 0 or 1 without multisampling, -1 when it cannot be read.</summary>
    public int MultisampleCount { get; private set; } = -1;

    /// <summary>Drawable size in pixels (larger than the window size on high-DPI screens).</summary>
    public int RenderWidth => Raylib_cs.Raylib.GetRenderWidth();

    public int RenderHeight => Raylib_cs.Raylib.GetRenderHeight();

    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Seconds the last frame took.</summary>
    public float FrameTime => Raylib_cs.Raylib.GetFrameTime();

    public bool IsFullscreen => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib_cs.Raylib.IsWindowFullscreen();

    /// <summary>Window keys and focus, once per frame before the world steps.</summary>
    public void PumpWindowEvents(World world)
    {
        bool alt = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen();

        if (!IsFullscreen && !Raylib_cs.Raylib.IsWindowMinimized())
        {
            _windowedWidth = Raylib_cs.Raylib.GetScreenWidth();
            _windowedHeight = Raylib_cs.Raylib.GetScreenHeight();
        }

        bool paused = Raylib_cs.Raylib.IsWindowMinimized() || !Raylib_cs.Raylib.IsWindowFocused();
        if (paused != _paused)
        {
            _paused = paused;
            world.NotifyPause(paused);
        }
    }

    public void ToggleFullscreen() => Raylib_cs.Raylib.ToggleBorderlessWindowed();

    public void BeginFrame() => Raylib_cs.Raylib.BeginDrawing();

    public void EndFrame() => Raylib_cs.Raylib.EndDrawing();

    /// <summary>Writes what has been drawn this frame as a PNG; call before <see cref="EndFrame"/>.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            bool ok = Raylib_cs.Raylib.ExportImage(image, path);
            Raylib_cs.Raylib.UnloadImage(image);
            if (!ok) EngineLog.Error($"The screenshot could not be written to {path}.");
            return ok;
        }
        catch (IOException e)
        {
            EngineLog.Error($"The screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    // raylib keeps its GL entry points in exported pointers on some platforms; where it does not, the count is unknown.
    private static unsafe int ReadSampleCount()
    {
        const int GlSamples = 0x80A9;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return -1;
        if (!NativeLibrary.TryGetExport(lib, "glad_glGetIntegerv", out var slot)) return -1;
        var getIntegerv = (delegate* unmanaged<int, int*, void>)*(IntPtr*)slot;
        if (getIntegerv == null) return -1;
        int samples = 0;
        getIntegerv(GlSamples, &samples);
        return samples;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        ViewTarget?.Dispose();
        SaveSize();
        Raylib_cs.Raylib.CloseWindow();
    }

    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";

    /// <summary>Frames per second the loop aims for; 0 or less runs unthrottled.</summary>
    public void SetTargetFrameRate(int fps) => Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, fps));

    private static (int W, int H) LoadSize(WindowSettings s)
    {
        var prefs = s.Preferences;
        if (prefs == null || !prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey)) return (s.Width, s.Height);
        int w = prefs.GetInt(WidthKey, s.Width), h = prefs.GetInt(HeightKey, s.Height);
        if (w is >= 480 and <= 16384 && h is >= 270 and <= 16384) return (w, h);
        EngineLog.Warning($"The remembered window size {w}x{h} is unusable; using {s.Width}x{s.Height}.");
        return (s.Width, s.Height);
    }

    private void SaveSize()
    {
        var prefs = _settings.Preferences;
        if (prefs == null || _settings.IgnoreRememberedSize) return;
        if (prefs.GetInt(WidthKey, -1) != _windowedWidth) prefs.SetInt(WidthKey, _windowedWidth);
        if (prefs.GetInt(HeightKey, -1) != _windowedHeight) prefs.SetInt(HeightKey, _windowedHeight);
    }
}
