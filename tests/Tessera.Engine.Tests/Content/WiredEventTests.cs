/*
 * Exercises WiredEvent, whose calls name an operation on a target by string, and its one-argument
 * form. Most tests build calls in code on a Probe from Make and read the traces it keeps; the last
 * one binds the calls from YAML. Resolve lists binding problems as text without running anything,
 * while Invoke runs the calls and then the listeners. Tests that read the log swap the static
 * sinks and restore a console sink in finally.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Content;

public class WiredEventTests
{
    /// <summary>
    /// Each call makes a fresh world, so traces do not mix. The name lamp appears later as log
    /// context and in greetings.
    /// </summary>
    private static (SceneObject Obj, Probe Probe) Make()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var obj = world.Scenes.CreateScene("s").CreateObject("lamp");
        return (obj, obj.AddComponent<Probe>());
    }

    [Fact]
    public void Calls_run_in_list_order_then_listeners_and_a_throwing_call_is_logged_while_the_rest_runs()
    {
        var log = new MemoryLogSink();
        EngineLog.SetSinks(log);
        try
        {
            var (obj, probe) = Make();
            var evt = new WiredEvent();
            // Added before any call, yet expected last in the log: listeners wait until the wired
            // calls are done.
            evt.AddListener(() => probe.Note("listener"));
            evt.AddCall(WiredCall.WithConstant(probe, nameof(Probe.Note), "first"));
            evt.AddCall(WiredCall.NoArgument(probe, nameof(Probe.Fail)));
            // The operation may be a property; the constant is then assigned to it.
            evt.AddCall(WiredCall.WithConstant(probe, nameof(Probe.LastAmount), 2.5f));
            evt.AddCall(WiredCall.WithConstant(obj, nameof(SceneObject.SetActive), false));
            evt.AddCall(WiredCall.NoArgument(probe, nameof(Probe.Ping)));
            // An empty result means each name and argument type was bound, including Fail, which
            // breaks only when it runs.
            Assert.Empty(evt.Resolve());

            evt.Invoke();

            // ping comes after both the throwing call and the one that switches the object off, so
            // neither stops the rest.
            Assert.Equal(["first", "ping", "listener"], probe.Log);
            Assert.Equal(2.5f, probe.LastAmount);
            Assert.False(obj.ActiveSelf);
            var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains("broken on purpose", error.Message);
            // The error's context is the name of the object that owns the failing component.
            Assert.Equal("lamp", error.Context);
        }
        finally
        {
            EngineLog.SetSinks(new ConsoleLogSink());
        }
    }

    [Fact]
    public void The_argument_form_passes_its_argument_or_a_constant_and_allocates_nothing_once_bound()
    {
        var (obj, probe) = Make();
        var evt = new WiredEvent<float>();
        evt.AddCall(WiredCall.WithEventArgument(probe, nameof(Probe.LastAmount)));
        evt.AddCall(WiredCall.WithConstant(probe, nameof(Probe.Hit), 3));
        // The object is already active, so this call changes nothing visible; it adds a bool
        // constant to the calls being measured.
        evt.AddCall(WiredCall.WithConstant(obj, nameof(SceneObject.SetActive), true));
        float heard = 0f;
        evt.AddListener(v => heard = v);
        // This first Invoke also does any binding work, which keeps that cost out of the
        // measurement below.
        evt.Invoke(1.5f);
        Assert.Equal((1.5f, 1.5f, 3), (probe.LastAmount, heard, probe.Hits));

        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) evt.Invoke(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last argument is 99. Hits is 3 from the first Invoke plus 100 times 3, which makes
        // 303.
        Assert.Equal((99f, 303), (probe.LastAmount, probe.Hits));
    }

    [Fact]
    public void An_object_argument_reaches_the_call_and_a_destroyed_target_is_skipped_with_a_warning()
    {
        var log = new MemoryLogSink();
        EngineLog.SetSinks(log);
        try
        {
            var (obj, probe) = Make();
            var gone = obj.Scene!.CreateObject("gone").AddComponent<Probe>();
            var evt = new WiredEvent<SceneObject>();
            evt.AddCall(WiredCall.WithEventArgument(gone, nameof(Probe.Greet)));
            evt.AddCall(WiredCall.WithEventArgument(probe, nameof(Probe.Greet)));
            // Destroyed after the call was added, so the event still holds a target that is gone
            // when Invoke runs.
            obj.World!.DestroyImmediate(gone.SceneObject);

            evt.Invoke(obj);

            Assert.Equal(["hi lamp"], probe.Log);
            // The component can still be read as a plain C# object, and its empty log shows that
            // the call was skipped.
            Assert.Empty(gone.Log);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'gone' was destroyed"));
        }
        finally
        {
            EngineLog.SetSinks(new ConsoleLogSink());
        }
    }

    /// <summary>
    /// The cases are a name that does not exist, a constant for a method without parameters, and an
    /// event argument asked of an event that carries none.
    /// </summary>
    [Theory]
    [InlineData("Explode", WiredArgumentMode.None, null, "has no operation 'Explode'")]
    [InlineData(nameof(Probe.Ping), WiredArgumentMode.Constant, "x", "cannot take a String argument")]
    [InlineData(nameof(Probe.Take), WiredArgumentMode.EventArgument, null, "this event has none")]
    public void A_call_that_cannot_bind_says_why_before_anything_runs(string operation, WiredArgumentMode mode, string? constant, string message)
    {
        var (_, probe) = Make();
        var evt = new WiredEvent();
        evt.AddCall(new WiredCall(probe, operation, mode, constant));
        var error = Assert.Single(evt.Resolve());
        Assert.Contains(message, error);
    }

    [Fact]
    public void Wired_events_from_content_reach_objects_components_properties_and_assets()
    {
        // Shows the target forms: none means the Probe that owns the event, a ref or bare id names
        // an object, component picks a part of it, and asset names an asset. In onAmount a call
        // without arg receives the event's own value.
        var db = ContentDatabase.Load(new InlineContentSource(("s.yaml", """
            assets:
              - {id: opened, kind: Signal}
            scene: s
            objects:
              - id: door
              - id: a
                components:
                  Probe:
                    label: a
                    onGo:
                      - {call: Note, arg: one}
                      - {target: {ref: door}, call: SetActive, arg: false}
                      - {target: {asset: opened}, call: Raise}
                      - {target: b, component: Probe, call: Note, arg: two}
                    onAmount:
                      - {call: LastAmount}
                      - {call: Hit, arg: 2}
                      - {target: b, component: Probe, call: Take}
              - id: b
                components:
                  Probe: {label: b}
            """)));
        Assert.Empty(db.Errors);
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        db.AddBuildOrderTo(world.Scenes);
        var scene = world.Scenes.LoadScene(0).Scene!;
        var a = scene.Find("a")!.GetComponent<Probe>()!;
        var b = scene.Find("b")!.GetComponent<Probe>()!;

        a.OnGo.Invoke();
        a.OnAmount.Invoke(4f);

        Assert.Equal(["one"], a.Log);
        // two comes from onGo; take 4 is the 4 passed to onAmount, since that call has no arg of
        // its own.
        Assert.Equal(["two", "take 4"], b.Log);
        Assert.False(scene.Find("door")!.ActiveSelf);
        Assert.Equal(1, db.GetAsset<Signal>("opened").Raised);
        // LastAmount takes the event value 4, while Hit uses its constant 2 instead.
        Assert.Equal((4f, 2), (a.LastAmount, a.Hits));
    }
}
