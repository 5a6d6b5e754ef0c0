/*
 * Runs the carried-demo scene from the real content folder and checks that its crate cycle reaches
 * a steady state. After a warm-up, the test records the crate, object and tween counts, runs 3000
 * more frames and expects the counts unchanged and no managed memory allocated on the thread.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

namespace Tessera.Game.Tests.CarriedObjects;

public class CarriedDemoSceneTests
{
    private static string ContentRoot()
    {
        // Climbs from the test's output folder until build-order.yaml is found, so the test does
        // not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "build-order.yaml");
            if (File.Exists(candidate)) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("content/ not found above the test folder");
    }

    private static int CountObjects(Scene scene)
    {
        int n = 0;
        foreach (var root in scene.Roots) n += Count(root.Transform);
        return n;
    }

    /// <summary>
    /// Counts the object itself plus its descendants, so a leaf gives 1 and a parent with two
    /// leaves gives 3.
    /// </summary>
    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    [Fact]
    public void Crates_cycle_through_stack_and_absorber_without_making_or_destroying_any_after_warm_up()
    {
        ComponentRegistry.Default.Register(typeof(DemoCrate).Assembly);
        var db = ContentDatabase.LoadDirectory(ContentRoot()).ThrowIfErrors();
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 3 });
        world.Scenes.AddToBuildOrder(db.GetScene("carried-demo"));
        var scene = world.Scenes.LoadScene(0).Scene!;
        // The counters are static and may hold crates from loading, so they are cleared after the
        // load and before the first frame.
        DemoCrate.Made = DemoCrate.Destroyed = 0;
        var thrower = scene.Find("Crate thrower")!.GetComponent<DemoCrateThrower>()!;
        var stack = scene.Find("Crate stack")!.GetComponent<DemoCrateStack>()!;

        // Warm-up: two full fill-and-drain cycles.
        Assert.True(world.RunUntil(() => thrower.Throws >= 26, 2000));
        // Read after the warm-up, because the pool and the tween storage may still grow until
        // then.
        int made = DemoCrate.Made;
        int objects = CountObjects(scene);
        int tweens = TweenRunner.Of(world).TweenCapacity;
        Assert.InRange(made, 6, 10);

        int maxInStack = 0;
        // Nothing in the measured loop may allocate, including the test's own code, so a lambda or
        // an assertion added there could break the zero check below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++)
        {
            world.RunFrames(1);
            maxInStack = Math.Max(maxInStack, stack.ObjectCount());
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(thrower.Throws > 300);
        Assert.Equal(6, maxInStack);
        Assert.Equal((made, 0), (DemoCrate.Made, DemoCrate.Destroyed));
        Assert.Equal(objects, CountObjects(scene));
        Assert.Equal(tweens, TweenRunner.Of(world).TweenCapacity);
        Assert.Equal(0, allocated);
    }
}
