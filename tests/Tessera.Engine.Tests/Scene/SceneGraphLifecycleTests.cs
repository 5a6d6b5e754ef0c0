/*
 * Checks the order and timing of component callbacks and of object teardown by running a world
 * frame by frame on a manual clock. The private components make engine calls visible: Recorder
 * writes callback names to a list, Ticker counts updates, and Spawner creates an object from
 * inside OnDestroy. Tests build scenes through TestWorld or build-order sources, change them,
 * advance with RunFrames and compare the logs. Some effects are asserted before the next frame and
 * others only after it, so the place of a RunFrames call is part of what is tested.
 * Recorder.Shared, Spawner.Spawned and the log sinks are static and outlive a single test.
 */
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Scene;

public class SceneGraphLifecycleTests
{
    /// <summary>
    /// Turns engine callbacks into strings, so one equality assertion covers which callbacks ran,
    /// how often and in what order.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Joins the entries of several recorders to show order across objects. A test that sets it
        /// must put it back to null, because the field is static and recorders in later tests would
        /// go on adding to it.
        /// </summary>
        public static List<string>? Shared;

        private void Add(string s)
        {
            Log.Add(s);
            Shared?.Add($"{Name}.{s}");
        }

        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void Update() => Add("Update");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
        protected override void OnApplicationPause(bool paused) => Add(paused ? "Pause" : "Resume");
        protected override void OnApplicationQuit() => Add("Quit");
    }

    [Fact]
    public void Inactive_objects_are_created_only_when_first_active_and_start_before_their_first_update()
    {
        var (world, scene) = TestWorld.Create();
        var obj = new SceneObject("late");
        // Deactivating before the component is added and the object enters the scene means it has
        // not yet been active in a running world, so even Awake has to wait.
        obj.SetActive(false);
        var rec = obj.AddComponent<Recorder>();
        scene.Add(obj);
        world.RunFrames(2);
        Assert.Empty(rec.Log);

        // Awake and OnEnable run inside SetActive, with no frame needed. Start waits for the next
        // frame, where it comes just before the first Update.
        obj.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], rec.Log);
        world.RunFrames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], rec.Log);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_disables_first()
    {
        var (world, scene) = TestWorld.Create();
        var obj = scene.CreateObject("x");
        var child = scene.CreateObject("child", obj.Transform);
        var rec = obj.AddComponent<Recorder>();
        var childRec = child.AddComponent<Recorder>();
        world.RunFrames(1);
        world.Destroy(obj);
        // Destroy only marks the object here. It still gets the next frame's Update, which is why
        // the expected log holds two Updates before OnDisable.
        Assert.True(obj.IsAlive);
        world.RunFrames(1);
        Assert.False(obj.IsAlive);
        // The child was not passed to Destroy; it goes because its parent goes.
        Assert.False(child.IsAlive);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnDestroy"], rec.Log);
        Assert.Equal("OnDestroy", childRec.Log[^1]);
        Assert.DoesNotContain(obj, scene.Roots);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_and_reenabling_does_not_start_it_again()
    {
        var (world, scene) = TestWorld.Create();
        var rec = scene.CreateObject("x").AddComponent<Recorder>();
        world.RunFrames(1);
        // The two disabled frames must add nothing to the log. Enabling again adds OnEnable and
        // Update but no second Start, since Start runs once per component and not once per
        // enabling.
        rec.Enabled = false;
        world.RunFrames(2);
        rec.Enabled = true;
        world.RunFrames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update"], rec.Log);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_back_enables()
    {
        var (world, scene) = TestWorld.Create();
        var hidden = scene.CreateObject("hidden");
        hidden.SetActive(false);
        var rec = scene.CreateObject("x").AddComponent<Recorder>();
        world.RunFrames(1);
        // Active state follows the parent chain, so reparenting alone fires the callback, inside
        // SetParent and before another frame runs.
        rec.Transform.SetParent(hidden.Transform);
        Assert.Equal("OnDisable", rec.Log[^1]);
        rec.Transform.SetParent(null);
        Assert.Equal("OnEnable", rec.Log[^1]);
        Assert.Contains(rec.SceneObject, scene.Roots);
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_load_and_the_old_scene_is_torn_down()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        Recorder? keep = null, drop = null;
        world.Scenes.AddToBuildOrder(new DelegateSceneSource("boot", s =>
        {
            // LoadScene(0) runs this builder before it returns, which is why keep can be used on
            // the line after the load.
            keep = s.CreateObject("keep").AddComponent<Recorder>();
            drop = s.CreateObject("drop").AddComponent<Recorder>();
        }));
        world.Scenes.AddToBuildOrder(new StepSource());
        world.Scenes.LoadScene(0);
        world.Scenes.MarkPersistent(keep!.SceneObject);

        var op = world.Scenes.LoadSceneAsync(1);
        var progress = new List<float>();
        // Takes one progress sample per frame. StepSource yields three values, so a load that ran
        // through them in a single frame would leave too few samples for the check below.
        while (!op.IsDone)
        {
            world.RunFrames(1);
            progress.Add(op.Progress);
        }
        Assert.True(progress.Count >= 3, "the load spreads over several frames");
        // Comparing the list with its own sorted copy proves that progress does not fall, while
        // equal neighbours are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, world.Scenes.ActiveSceneIndex);
        Assert.True(keep.IsAlive);
        Assert.False(drop!.IsAlive);
        Assert.Equal("OnDestroy", drop.Log[^1]);
        Assert.NotNull(world.Scenes.ActiveScene!.Find("loaded"));
    }

    /// <summary>
    /// A lazy iterator: code after a yield runs only when the loader asks for the next value, which
    /// cuts the building into steps. The object is created between the second and third values, so
    /// it exists only once the loader has moved past 0.5.
    /// </summary>
    private sealed class StepSource : ISceneSource
    {
        public string Name => "steps";

        public IEnumerable<float> Build(Tessera.Engine.Scene.Scene scene)
        {
            yield return 0.25f;
            yield return 0.5f;
            scene.CreateObject("loaded").AddComponent<Recorder>();
            yield return 1f;
        }
    }

    [Fact]
    public void Pause_and_quit_reach_live_components_in_order()
    {
        var (world, scene) = TestWorld.Create();
        Recorder.Shared = new List<string>();
        try
        {
            scene.CreateObject("a").AddComponent<Recorder>();
            var off = scene.CreateObject("off");
            off.AddComponent<Recorder>();
            off.SetActive(false);
            world.RunFrames(1);
            // Drops the startup entries, so that the comparison below sees pause and quit alone.
            Recorder.Shared.Clear();
            world.NotifyPause(true);
            // Repeating the current pause state or quitting twice must not reach the components
            // again: five notifications give three entries, and none from the inactive object.
            world.NotifyPause(true);
            world.NotifyPause(false);
            world.NotifyQuit();
            world.NotifyQuit();
            Assert.Equal(["a.Pause", "a.Resume", "a.Quit"], Recorder.Shared);
        }
        finally
        {
            Recorder.Shared = null;
        }
    }

    private sealed class Ticker : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    /// <summary>Leaves something behind while it is torn down: an effect object in the scene, or a part under itself.</summary>
    private sealed class Spawner : Component
    {
        public bool UnderSelf;
        /// <summary>
        /// Static so that the test can still reach the spawned component after its host is gone;
        /// each teardown of a Spawner overwrites it.
        /// </summary>
        public static Ticker? Spawned;

        protected override void OnDestroy()
        {
            var obj = UnderSelf ? World.CreateObject("part", Transform) : World.CreateObject("effect");
            Spawned = obj.AddComponent<Ticker>();
        }
    }

    /// <summary>
    /// The rows are an effect in a scene that runs on, a part under the dying host, and an effect
    /// made while its whole scene is unloaded. Only the first may keep updating.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void What_teardown_callbacks_create_does_not_outlive_the_teardown(bool underSelf, bool byLoad)
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        SceneObject? host = null;
        world.Scenes.AddToBuildOrder(new DelegateSceneSource("a", s =>
        {
            host = s.CreateObject("host");
            host.AddComponent<Spawner>().UnderSelf = underSelf;
        }));
        world.Scenes.AddToBuildOrder(new DelegateSceneSource("b", _ => { }));
        world.Scenes.LoadScene(0);
        world.RunFrames(1);

        if (byLoad) world.Scenes.LoadScene(1);
        else world.DestroyImmediate(host!);
        var spawned = Spawner.Spawned!;
        // Read rather than assumed to be zero, so that just the three frames below are measured.
        int before = spawned.Updates;
        world.RunFrames(3);

        if (byLoad || underSelf)
        {
            Assert.False(spawned.IsActiveAndEnabled);
            Assert.Equal(before, spawned.Updates);
        }
        else
        {
            Assert.Equal(before + 3, spawned.Updates); // an effect left in a running scene lives on
        }
    }

    [Fact]
    public void A_load_gets_past_a_destroyed_object_that_was_moved_back_to_the_root()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        SceneObject? child = null;
        world.Scenes.AddToBuildOrder(new DelegateSceneSource("a", s => child = s.CreateObject("child", s.CreateObject("parent").Transform)));
        world.Scenes.AddToBuildOrder(new DelegateSceneSource("b", _ => { }));
        world.Scenes.LoadScene(0);
        // Held in a variable because ActiveScene is another scene after the second load, and it is
        // the old one whose roots must be empty.
        var first = world.Scenes.ActiveScene!;
        // The child goes down with its parent at once, without waiting for a frame to end. It is
        // then moved to the root while dead, and the load must still empty the old scene and
        // finish.
        world.DestroyImmediate(child!.Transform.Parent!.SceneObject);
        child.Transform.SetParent(null); // a stale reference let go of after its parent went

        world.Scenes.LoadScene(1);
        Assert.Empty(first.Roots);
        Assert.Equal("b", world.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_throwing_pause_or_quit_handler_is_logged_and_does_not_reach_the_host()
    {
        var (world, _) = TestWorld.Create();
        world.PauseChanged += _ => throw new InvalidOperationException("pause boom");
        world.Quitting += () => throw new InvalidOperationException("quit boom");
        var log = new Diagnostics.MemoryLogSink();
        Diagnostics.EngineLog.SetSinks(log);
        try
        {
            // Nothing here catches, so an exception that escaped from either call would fail the
            // test. The pause state must also hold although its handler threw.
            world.NotifyPause(true);
            world.NotifyQuit();
        }
        finally
        {
            // The sinks are static state, so a console sink is put back even when a call throws;
            // otherwise later messages would go on into this test's memory sink.
            Diagnostics.EngineLog.SetSinks(new Diagnostics.ConsoleLogSink());
        }
        Assert.True(world.IsPaused);
        Assert.Contains(log.Entries, e => e.Message.Contains("pause boom"));
        Assert.Contains(log.Entries, e => e.Message.Contains("quit boom"));
    }

    [Fact]
    public void Destroying_objects_in_steady_play_allocates_nothing()
    {
        var (world, scene) = TestWorld.Create();
        var objects = new SceneObject[40];
        for (int i = 0; i < objects.Length; i++) objects[i] = scene.CreateObject("o" + i);
        world.RunFrames(2);
        // Two destroys before the measurement let one-time costs, such as JIT work and growing
        // buffers, fall outside it. The objects and their names are made up front for the same
        // reason, which leaves 38 destroys to measure.
        for (int i = 0; i < 2; i++)
        {
            world.Destroy(objects[i]);
            world.RunFrames(1);
        }

        // This counter covers the current thread only, so tests running on other threads cannot
        // disturb the expected zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < objects.Length; i++)
        {
            world.Destroy(objects[i]);
            world.RunFrames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
