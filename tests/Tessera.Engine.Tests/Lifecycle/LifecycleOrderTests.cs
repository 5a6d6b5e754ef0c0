/*
 * Checks the order in which a world calls the lifecycle methods of its components, and that one
 * throwing component does not end the frame. The Probe subclasses write each call under their
 * runtime type name to one static list, which the order test clears, fills by loading a scene and
 * running a frame, then compares whole. The exception test instead counts updates and reads the
 * errors from a memory log sink.
 */
using Tessera.Engine.Lifecycle;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Lifecycle;

public class LifecycleOrderTests
{
    /// <summary>
    /// Static because the world creates the probes itself, so they hold no reference to the test;
    /// it must be cleared before use.
    /// </summary>
    private static readonly List<string> Calls = new();

    private class Probe : Component
    {
        protected override void Awake() => Calls.Add($"{GetType().Name}.Awake");
        protected override void OnEnable() => Calls.Add($"{GetType().Name}.OnEnable");
        protected override void Start() => Calls.Add($"{GetType().Name}.Start");
        protected override void Update() => Calls.Add($"{GetType().Name}.Update");
    }

    [ExecutionOrder(-220)]
    private sealed class Early : Probe;

    [ExecutionOrder(-200)]
    private class Mid : Probe;

    /// <summary>
    /// Carries no attribute of its own: it must take -200 from Mid, which puts it after Early
    /// (-220) and before Plain.
    /// </summary>
    private sealed class MidChild : Mid;

    private sealed class Plain : Probe;

    [Fact]
    public void A_batch_runs_each_kind_of_call_in_ascending_order_and_subclasses_inherit_it()
    {
        Calls.Clear();
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        world.Scenes.AddToBuildOrder(new DelegateSceneSource("test", s =>
        {
            var a = s.CreateObject("a");
            // Added in the reverse of the expected order, so creation order alone cannot pass the
            // test.
            a.AddComponent<Plain>();
            a.AddComponent<MidChild>();
            var b = s.CreateObject("b");
            b.AddComponent<Early>();
        }));
        world.Scenes.LoadScene(0);
        world.RunFrames(1);

        Assert.Equal(
            [
                "Early.Awake", "Early.OnEnable", "MidChild.Awake", "MidChild.OnEnable", "Plain.Awake", "Plain.OnEnable",
                "Early.Start", "MidChild.Start", "Plain.Start",
                "Early.Update", "MidChild.Update", "Plain.Update",
            ],
            Calls);
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_frame_goes_on()
    {
        var log = new Diagnostics.MemoryLogSink();
        Diagnostics.EngineLog.SetSinks(log);
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var scene = world.Scenes.CreateScene("s");
        scene.CreateObject("bad").AddComponent<Thrower>();
        var counter = scene.CreateObject("good").AddComponent<Counter>();
        world.RunFrames(3);
        Assert.Equal(3, counter.Updates);
        // One error per frame for three frames shows that Thrower is still updated after it has
        // thrown.
        Assert.Equal(3, log.Count(Diagnostics.LogLevel.Error));
        Assert.Contains(log.Entries, e => e.Message.Contains("'bad'") && e.Message.Contains("boom"));
        // The sinks are static and outlive this test, so console logging is put back.
        Diagnostics.EngineLog.SetSinks(new Diagnostics.ConsoleLogSink());
    }
}
