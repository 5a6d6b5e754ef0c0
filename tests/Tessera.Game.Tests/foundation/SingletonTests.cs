/*
 * Pins down how the Singleton base class fills and frees its static instance slot across
 * duplicates, destruction, inactive objects and successive worlds, and that PersistAcrossScenes
 * carries an object through a scene load. Registry and Mixer close the same generic base over
 * different types, so each has a slot of its own. xUnit builds a new SingletonTests for each test,
 * so the constructor clears whatever the previous one left.
 */
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Foundation;

public class SingletonTests
{
    private sealed class Registry : Singleton<Registry>
    {
        public static Registry? Live => HasInstance ? _instance : null;

        public static void Forget() => _instance = null;
    }

    private sealed class Mixer : Singleton<Mixer>
    {
        public static Mixer? Live => HasInstance ? _instance : null;

        public static void Forget() => _instance = null;
    }

    // The slots are static; each test starts from an empty one.
    public SingletonTests()
    {
        Registry.Forget();
        Mixer.Forget();
    }

    [Fact]
    public void Of_two_objects_loaded_together_the_first_created_stays_and_the_other_is_gone_after_the_frame()
    {
        using var t = new TestWorld();
        var world = t.World;
        SceneObject? first = null, second = null;
        world.Scenes.AddToBuildOrder(new DelegateSceneSource("boot", s =>
        {
            first = s.CreateObject("first");
            first.AddComponent<Registry>();
            second = s.CreateObject("second");
            second.AddComponent<Registry>();
            s.CreateObject("mixer").AddComponent<Mixer>();
        }));
        // Both registries are created inside this call, before any frame. The second finds the
        // slot taken and its object is marked for destruction.
        world.Scenes.LoadScene(0);

        Assert.Same(first!.GetComponent<Registry>(), Registry.Live);
        Assert.True(second!.IsAlive); // destruction waits for the end of the frame
        t.Frames();
        Assert.True(second.IsDestroyed);
        Assert.Same(first.GetComponent<Registry>(), Registry.Live);
        Assert.NotNull(Mixer.Live); // each class has its own slot
    }

    [Fact]
    public void An_instance_left_alive_in_a_finished_world_does_not_block_the_next_world()
    {
        using var first = new TestWorld();
        var old = first.Add<Registry>("old");
        using var second = new TestWorld();
        // The first world is still undisposed here, since its using lasts to the end of the
        // method, and its registry is alive. The new one must take the slot instead of being
        // destroyed as a duplicate.
        var fresh = second.Add<Registry>("fresh");
        second.Frames();
        Assert.True(fresh.IsAlive);
        Assert.Same(fresh, Registry.Live);
    }

    [Fact]
    public void A_new_instance_registers_after_the_old_one_was_destroyed()
    {
        using var t = new TestWorld();
        var old = t.Add<Registry>("old");
        t.World.Destroy(old.SceneObject);
        t.Frames();
        Assert.Null(Registry.Live);

        var fresh = t.Add<Registry>("fresh");
        t.Frames();
        Assert.True(fresh.IsAlive);
        Assert.Same(fresh, Registry.Live);
    }

    [Fact]
    public void An_instance_left_alive_in_an_earlier_world_does_not_block_the_next_world()
    {
        Registry old;
        // Unlike the test with two open worlds, this one disposes the first before the second is
        // made. Disposal leaves the old registry alive, as the later assertion shows.
        using (var first = new TestWorld()) old = first.Add<Registry>("old");
        using var t = new TestWorld();
        var fresh = t.Add<Registry>("fresh");
        t.Frames();

        Assert.True(old.IsAlive);
        Assert.True(fresh.IsAlive);
        Assert.Same(fresh, Registry.Live);
    }

    [Fact]
    public void An_inactive_object_does_not_register_until_it_is_first_active()
    {
        using var t = new TestWorld();
        var obj = new SceneObject("late");
        // Deactivated before it gets the component and joins the scene, so neither step registers
        // it.
        obj.SetActive(false);
        var reg = obj.AddComponent<Registry>();
        t.Scene.Add(obj);
        Assert.Null(Registry.Live);
        obj.SetActive(true);
        Assert.Same(reg, Registry.Live);
    }

    private sealed class Keeper : Component;

    [Fact]
    public void A_persistent_object_survives_loading_another_scene()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        SceneObject? kept = null, dropped = null;
        world.Scenes.AddToBuildOrder(new DelegateSceneSource("boot", s =>
        {
            kept = s.CreateObject("managers");
            kept.AddComponent<PersistAcrossScenes>();
            s.CreateObject("child", kept.Transform).AddComponent<Keeper>();
            dropped = s.CreateObject("scenery");
        }));
        world.Scenes.AddToBuildOrder(new DelegateSceneSource("island", _ => { }));
        world.Scenes.LoadScene(0);
        // No frame is run: loading the second scene by itself destroys what the first one left,
        // except the persistent object.
        world.Scenes.LoadScene(1);

        Assert.True(dropped!.IsDestroyed);
        Assert.True(kept!.ActiveInHierarchy);
        // The child has no marker of its own and survives through its parent.
        Assert.True(kept.Transform.GetChild(0).SceneObject.GetComponent<Keeper>()!.IsActiveAndEnabled);
    }
}
