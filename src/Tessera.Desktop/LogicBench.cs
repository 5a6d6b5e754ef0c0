using System.Diagnostics;
using Tessera.Engine.Runtime;

namespace Tessera.Desktop;

/// <summary>
/// Game-logic cost of the gathering road without a window: a forest of 300 trees under the axes of choppers
/// driven by their hitting clips, with about 500 resource objects out at a time, for 600 measured frames.
/// <c>--scale K</c> grows the forest and its choppers K times at the same density.
/// </summary>
public static class LogicBench
{
    // Long enough for every pool and list to reach its peak size.
    public const int WarmupFrames = 12000;
    public const int MeasuredFrames = 600;

    public static int Run(LaunchOptions options, World world, TextWriter output)
    {
        var scene = world.Scenes.CreateScene("Logic bench");
        var (columns, rows) = GatheringBenchScene.ScaledSize(options.Scale);
        var bench = GatheringBenchScene.Build(world, scene, columns, rows, damage: 11f, treeHealth: 120);
        world.RunFrames(WarmupFrames, GameApp.HeadlessFrameTime);

        int measured = options.Frames is > 0 ? options.Frames.Value : MeasuredFrames;
        var times = new double[measured];
        long inFlight = 0;
        int woodBefore = bench.Wood.Amount;
        var sw = new Stopwatch();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            sw.Restart();
            world.Frame(GameApp.HeadlessFrameTime);
            times[i] = sw.Elapsed.TotalMilliseconds;
            inFlight += bench.InFlight;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        Array.Sort(times);
        double mean = 0;
        foreach (double t in times) mean += t;
        mean /= measured;
        output.WriteLine($"logic bench: {bench.Choppables} choppables, {bench.Choppers} choppers, "
            + $"{inFlight / (double)measured:F0} resource objects out on average, {measured} frames after {WarmupFrames} warm-up frames");
        output.WriteLine($"game logic per frame: mean {mean:F3} ms, median {times[measured / 2]:F3} ms, 95th {times[(int)(measured * 0.95)]:F3} ms, max {times[^1]:F3} ms");
        output.WriteLine($"allocated: {bytes} bytes in {measured} frames ({bytes / (double)measured:F2} bytes per frame)");
        output.WriteLine($"wood gathered while measured: {bench.Wood.Amount - woodBefore}");
        return 0;
    }
}
