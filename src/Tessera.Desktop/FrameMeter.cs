using System.Diagnostics;
using Tessera.Engine.Runtime;

namespace Tessera.Desktop;

/// <summary>
/// Times headless frames one by one and counts the bytes each allocates; the logic benches print its figures in one
/// format so their runs read side by side.
/// </summary>
internal sealed class FrameMeter
{
    private readonly double[] _times;
    private readonly Stopwatch _watch = new();
    private int _count;

    public FrameMeter(int frames) => _times = new double[frames];

    public long Bytes { get; private set; }

    public int FramesAllocating { get; private set; }

    public int Count => _count;

    /// <summary>Runs and measures one frame of the fixed headless step.</summary>
    public void Frame(World world)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        _watch.Restart();
        world.Frame(GameApp.HeadlessFrameTime);
        _times[_count++] = _watch.Elapsed.TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Bytes += bytes;
        if (bytes > 0) FramesAllocating++;
    }

    /// <summary>The "game logic per frame" and "allocated" lines of the frames measured so far.</summary>
    public void WriteFigures(TextWriter output)
    {
        int n = _count;
        var times = _times.AsSpan(0, n);
        times.Sort();
        double mean = 0;
        foreach (double t in times) mean += t;
        mean /= n;
        output.WriteLine($"game logic per frame: mean {mean:F3} ms, median {times[n / 2]:F3} ms, 95th {times[(int)(n * 0.95)]:F3} ms, max {times[n - 1]:F3} ms");
        output.WriteLine($"allocated: {Bytes} bytes in {n} frames ({Bytes / (double)n:F2} bytes per frame, {FramesAllocating} frames allocated)");
    }
}
