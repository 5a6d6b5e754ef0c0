using System.Diagnostics;
using Tessera.Engine.Raylib;
using Tessera.Engine.Runtime;

namespace Tessera.Desktop;

/// <summary>
/// Draws frames in the window unthrottled and times each one split into the world's frame, issuing the draws and
/// finishing on the renderer; the render benches share it so their figures mean the same.
/// </summary>
internal sealed class WindowFrameMeter
{
    private readonly RaylibWindow _window;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibUiRenderer _uiRenderer;

    public WindowFrameMeter(RaylibWindow window, RaylibRenderer renderer, RaylibUiRenderer uiRenderer)
    {
        _window = window;
        _renderer = renderer;
        _uiRenderer = uiRenderer;
    }

    /// <summary>
    /// A window for a bench: no vsync and no frame cap, so the figures are what drawing costs; null (said on the error
    /// stream) when no window can be made here.
    /// </summary>
    public static RaylibWindow? OpenWindow(string title, bool antialias, TextWriter error)
    {
        try
        {
            return new RaylibWindow(new WindowSettings { VSync = false, TargetFrameRate = 0, IgnoreRememberedSize = true, Antialias = antialias, Title = title });
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"tessera: {e.Message}");
            return null;
        }
    }

    public double Median { get; private set; }
    public double P95 { get; private set; }
    public int LastDrawCalls { get; private set; }
    public int MostDrawCalls { get; private set; }
    public int MostInstances { get; private set; }
    public int LastInstances { get; private set; }
    public long Allocated { get; private set; }
    public int StaticShadowRedraws { get; private set; }
    public double WorldMs { get; private set; }
    public double DrawMs { get; private set; }
    public double SwapMs { get; private set; }
    // Processor time of every thread of the process (the software renderer's own threads too) per measured frame:
    // what drawing costs the machine, which the wall-clock times on a busy machine only hint at.
    public double CpuMs { get; private set; }

    /// <summary>
    /// <paramref name="warmup"/> frames, then <paramref name="measured"/> timed ones (fewer if the window is closed);
    /// the pass timers count the measured frames only. The last measured frame is saved to <paramref name="screenshotPath"/>.
    /// </summary>
    public void Run(World world, int warmup, int measured, string? screenshotPath)
    {
        var times = new double[measured];
        var sw = new Stopwatch();
        long allocatedBefore = 0, screenshotAllocated = 0;
        int redrawsBefore = 0;
        var cpuBefore = TimeSpan.Zero;
        int timed = 0;
        for (int i = 0; i < warmup + measured && !_window.CloseRequested; i++)
        {
            if (i == warmup)
            {
                _renderer.ShadowPassTicks = _renderer.OpaquePassTicks = _renderer.RestTicks = 0;
                redrawsBefore = _renderer.StaticShadowRedraws;
                cpuBefore = ProcessorTime();
                // Taken last: reading the processor time makes a process object, which is the meter's, not a frame's.
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            }
            sw.Restart();
            _window.PumpWindowEvents(world);
            world.Frame(GameApp.HeadlessFrameTime);
            double tWorld = sw.Elapsed.TotalMilliseconds;
            _window.BeginFrame();
            _renderer.Render(world, _window.RenderWidth, _window.RenderHeight);
            _uiRenderer.Render(world);
            double tDraw = sw.Elapsed.TotalMilliseconds;
            if (i == warmup + measured - 1 && screenshotPath != null)
            {
                // Saving the picture is the bench's own work, not the frame's.
                long beforeShot = GC.GetAllocatedBytesForCurrentThread();
                _window.SaveScreenshot(screenshotPath);
                screenshotAllocated = GC.GetAllocatedBytesForCurrentThread() - beforeShot;
            }
            _window.EndFrame();
            sw.Stop();
            if (i < warmup) continue;
            WorldMs += tWorld;
            DrawMs += tDraw - tWorld;
            SwapMs += sw.Elapsed.TotalMilliseconds - tDraw;
            times[timed++] = sw.Elapsed.TotalMilliseconds;
            LastDrawCalls = _renderer.DrawCalls + _uiRenderer.DrawCalls;
            LastInstances = _renderer.InstancesDrawn;
            MostDrawCalls = Math.Max(MostDrawCalls, LastDrawCalls);
            MostInstances = Math.Max(MostInstances, LastInstances);
        }
        Allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore - screenshotAllocated;
        CpuMs = (ProcessorTime() - cpuBefore).TotalMilliseconds / Math.Max(1, timed);
        StaticShadowRedraws = _renderer.StaticShadowRedraws - redrawsBefore;
        var span = times.AsSpan(0, Math.Max(1, timed));
        span.Sort();
        Median = span[span.Length / 2];
        P95 = span[Math.Min(span.Length - 1, (int)(span.Length * 0.95))];
        WorldMs /= Math.Max(1, timed);
        DrawMs /= Math.Max(1, timed);
        SwapMs /= Math.Max(1, timed);
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>The per-pass, memory and phase lines both benches print.</summary>
    public void WriteDetails(TextWriter output, int measured)
    {
        double f = 1000.0 / Stopwatch.Frequency / measured;
        output.WriteLine($"  issuing: shadow pass {_renderer.ShadowPassTicks * f:F2} ms, opaque pass {_renderer.OpaquePassTicks * f:F2} ms, water, trails and particles {_renderer.RestTicks * f:F2} ms");
        output.WriteLine($"  static shadows drawn {StaticShadowRedraws} times while measured");
        output.WriteLine($"  managed memory allocated over the measured frames: {Allocated} bytes");
        output.WriteLine($"  mean per frame: world {WorldMs:F2} ms, issuing draws {DrawMs:F2} ms, finishing on the renderer {SwapMs:F2} ms; processor time {CpuMs:F2} ms (all threads)");
    }
}
