/*
 * Measures the managed memory that one thread allocates over 300 frames of a stress scene, after
 * 600 frames of warm-up, and requires it to be zero. Counters on the scene's walkers, routines and
 * cones then prove that the measured world was really busy.
 */
using Tessera.Engine.Runtime;

namespace Tessera.Game.Tests.Scenes;

public class SteadyFrameAllocationTests
{
    [Fact]
    public void Steady_frames_with_routines_triggers_and_queries_allocate_nothing()
    {
        var content = ShippedContent.Load().ThrowIfErrors();
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 3 });
        var scene = world.Scenes.CreateScene("steady");
        StressScenes.Add(content, StressScenes.Steady, scene);
        // Warm-up: first trigger pairs, pool growth, JIT.
        world.RunFrames(600);

        // The counter covers the current thread alone and only grows, so the difference is what
        // these frames allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.RunFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        int entries = 0, ticks = 0, seen = 0;
        foreach (var z in StressScenes.All<ZoneCounter>(scene)) entries += z.Entries;
        foreach (var t in StressScenes.All<RoutineTicker>(scene)) ticks += t.Ticks;
        foreach (var s in StressScenes.All<ConeScanner>(scene)) if (s.Current != null) seen++;
        Assert.True(entries > 0, "walkers must actually cross zones for the test to mean anything");
        // The total of 3000 ticks is summed over all tickers and includes the warm-up.
        Assert.True(ticks > 60 * 50, $"routines ticked {ticks} times");
        Assert.True(seen > 0, "some cone must see a target");
        Assert.Equal(0, allocated);
    }
}
