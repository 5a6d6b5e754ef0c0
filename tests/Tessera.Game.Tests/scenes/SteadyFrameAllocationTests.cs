/*
 * Builds a fixed scene, runs it until its pools and compiled code have settled, then checks that
 * 300 further frames allocate no managed memory on this thread. It also requires some zone
 * entries, so that a scene where nothing happens can't pass.
 */
using Tessera.Engine.Runtime;
using Tessera.Game.Diagnostics;

namespace Tessera.Game.Tests.Scenes;

public class SteadyFrameAllocationTests
{
    [Fact]
    public void Steady_frames_with_routines_triggers_and_queries_allocate_nothing()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 3 });
        var scene = world.Scenes.CreateScene("steady");
        SteadyStateScene.Build(scene, new SteadyStateScene.Counts());
        // Warm-up: first trigger pairs, pool growth, JIT.
        world.RunFrames(600);

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.RunFrames(300);
        // Read before the list below is created, so the test's own allocations stay out of the
        // figure.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var zones = new List<SteadyStateScene.ZoneCounter>();
        foreach (var root in scene.Roots) root.GetComponents(zones);
        int entries = 0;
        foreach (var z in zones) entries += z.Entries;
        Assert.True(entries > 0, "walkers must actually cross zones for the test to mean anything");
        Assert.Equal(0, allocated);
    }
}
