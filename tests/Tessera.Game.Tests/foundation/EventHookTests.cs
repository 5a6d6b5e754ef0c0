/*
 * Checks the parts that turn moments in a scene into designer-wired calls, and two helpers that
 * switch objects on or off and make one object follow another. The event and hook tests wire calls
 * into a CallLog, move the world on and compare the log, which checks the number of calls as well
 * as their order. Calls are wired before the moment under test, since a moment that has passed is
 * not replayed. The activator and follower tests read the scene objects directly. Delays count 60
 * frames to the second.
 */
using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Foundation;

/// <summary>The target of designer-wired calls in these tests.</summary>
public sealed class CallLog
{
    public List<string> Calls { get; } = new();

    public void Note(string what) => Calls.Add(what);

    public void Value(float v) => Calls.Add($"value {v}");
}

public class GameEventTests
{
    /// <summary>
    /// The object is inactive while it is set up, so the listener is not enabled until the test
    /// activates it, with event and response in place.
    /// </summary>
    private static GameEventListener Listener(TestWorld t, GameEvent e, CallLog log, string name)
    {
        var obj = t.Create(name);
        obj.SetActive(false);
        var listener = obj.AddComponent<GameEventListener>();
        listener.Event = e;
        listener.Response.AddCall(WiredCall.WithConstant(log, nameof(CallLog.Note), name));
        return listener;
    }

    [Fact]
    public void Listeners_answer_in_the_order_they_were_enabled_once_each_and_miss_raises_while_disabled()
    {
        using var t = new TestWorld();
        var e = new GameEvent();
        e.Raise(); // nobody listens: nothing happens, nothing is remembered
        var log = new CallLog();
        // b is made first but a is enabled first, so the log can only match if the order follows
        // the enabling.
        var b = Listener(t, e, log, "b");
        var a = Listener(t, e, log, "a");
        a.SceneObject.SetActive(true);
        b.SceneObject.SetActive(true);
        e.Raise();
        Assert.Equal(["a", "b"], log.Calls);

        log.Calls.Clear();
        a.Enabled = false;
        e.Raise();
        a.Enabled = true;
        e.Raise();
        // The raise while a is disabled reaches only b. Enabling a again puts it at the end of the
        // line, so the next raise gives b, then a.
        Assert.Equal(["b", "b", "a"], log.Calls);
    }
}

public class ProgressEventsListenerTests
{
    private sealed class Progress : Component, IProgressEvents
    {
        public event Action? OnProgressBegin;
        public event Action? OnProgressComplete;
        public event Action<float>? OnProgressChange;
        public event Action<float>? OnProgressCancel;

        /// <summary>
        /// Raises each of the four events once, cancel before complete. The number matters: the
        /// subscription test divides the log's length by 4.
        /// </summary>
        public void Run()
        {
            OnProgressBegin?.Invoke();
            OnProgressChange?.Invoke(0.5f);
            OnProgressCancel?.Invoke(0.25f);
            OnProgressComplete?.Invoke();
        }
    }

    /// <summary>
    /// When this returns no frame has run yet, so a listener that subscribes on creation or
    /// enabling already hears the source, and one that waits for its start does not.
    /// </summary>
    private static (Progress, ProgressEventsListener, CallLog) Build(TestWorld t, EventSubscribeMethod method)
    {
        var log = new CallLog();
        t.Load($$"""
            - {id: site, components: {Progress: {} } }
            - {id: listener, components: {ProgressEventsListener: {progressEventsObject: {ref: site, component: Progress}, subscribeMethod: {{method}} } } }
            """);
        var source = t.Get<Progress>("site");
        var listener = t.Get<ProgressEventsListener>("listener");
        // Calls of the test's own log, added before anything runs.
        listener.OnProgressBegin.AddCall(WiredCall.WithConstant(log, nameof(CallLog.Note), "begin"));
        listener.OnProgressChange.AddCall(WiredCall.WithEventArgument(log, nameof(CallLog.Value)));
        listener.OnProgressCancel.AddCall(WiredCall.WithEventArgument(log, nameof(CallLog.Value)));
        listener.OnProgressComplete.AddCall(WiredCall.WithConstant(log, nameof(CallLog.Note), "complete"));
        return (source, listener, log);
    }

    /// <summary>
    /// The counts are running totals. StartDestroy has heard nothing before the first frame, hence
    /// 0. While the listener is disabled, EnableDisable misses a run and stays at 2, but the other
    /// two hear it and go up by one. After destruction none goes up.
    /// </summary>
    [Theory]
    // Heard after: creation, start, disabling, enabling again, destruction.
    [InlineData(EventSubscribeMethod.CreateDestroy, 1, 2, 3, 4, 4)]
    [InlineData(EventSubscribeMethod.StartDestroy, 0, 1, 2, 3, 3)]
    [InlineData(EventSubscribeMethod.EnableDisable, 1, 2, 2, 3, 3)]
    public void Subscribes_and_unsubscribes_at_the_chosen_moments(EventSubscribeMethod method, int created, int started, int disabled, int enabled, int destroyed)
    {
        using var t = new TestWorld();
        var (source, listener, log) = Build(t, method);
        var heard = new List<int>();
        void RunAndCount()
        {
            source.Run();
            // A heard run adds 4 entries and a missed one adds none, so this is the number of runs
            // heard so far.
            heard.Add(log.Calls.Count / 4);
        }

        RunAndCount();
        t.Frames();
        RunAndCount();
        listener.Enabled = false;
        RunAndCount();
        listener.Enabled = true;
        RunAndCount();
        t.World.Destroy(listener.SceneObject);
        t.Frames();
        RunAndCount();

        Assert.Equal([created, started, disabled, enabled, destroyed], heard);
        Assert.Equal(["begin", "value 0.5", "value 0.25", "complete"], log.Calls.Take(4));
    }

    [Fact]
    public void A_source_that_reports_no_progress_is_logged_and_nothing_breaks()
    {
        using var t = new TestWorld();
        // The listener points at a hook on its own object, a component that offers no progress
        // events.
        t.Load("- {id: listener, components: {OnStartedHook: {}, ProgressEventsListener: {progressEventsObject: {ref: listener, component: OnStartedHook}}}}\n");
        t.Frames();
        var entry = Assert.Single(t.Log.Entries);
        Assert.Contains("'listener'", entry.Message);
        Assert.Contains("does not report progress", entry.Message);
    }
}

public class HookTests
{
    [Fact]
    public void Lifecycle_hooks_fire_at_their_moments()
    {
        using var t = new TestWorld();
        var log = new CallLog();
        var obj = t.Create("door");
        // Inactive while the hooks are added, so that created and enabled wait until their calls
        // are wired.
        obj.SetActive(false);
        void Wire(WiredEvent e, string name) => e.AddCall(WiredCall.WithConstant(log, nameof(CallLog.Note), name));
        Wire(obj.AddComponent<OnCreatedHook>().Event, "created");
        Wire(obj.AddComponent<OnStartedHook>().Event, "started");
        Wire(obj.AddComponent<OnEnabledHook>().Event, "enabled");
        Wire(obj.AddComponent<OnDisabledHook>().Event, "disabled");
        var both = obj.AddComponent<OnEnabledDisabledHook>();
        Wire(both.EnableEvent, "on");
        Wire(both.DisableEvent, "off");
        Wire(obj.AddComponent<OnDestroyedHook>().Event, "destroyed");

        obj.SetActive(true);
        t.Frames();
        obj.SetActive(false);
        obj.SetActive(true);
        t.World.Destroy(obj);
        t.Frames();

        // The first activation gives created, enabled and on; started comes with the next frame.
        // Switching off and on repeats only the enable and disable calls. Destroying an active
        // object disables it first, so destroyed comes last.
        Assert.Equal(
            ["created", "enabled", "on", "started", "disabled", "off", "enabled", "on", "disabled", "off", "destroyed"],
            log.Calls);
    }

    [Fact]
    public void A_delayed_play_happens_after_its_delay_and_is_dropped_when_the_hook_goes_first()
    {
        using var t = new TestWorld();
        var log = new CallLog();
        var kept = t.Add<PlayableHook>("kept");
        var gone = t.Add<PlayableHook>("gone");
        kept.Event.AddCall(WiredCall.WithConstant(log, nameof(CallLog.Note), "kept"));
        gone.Event.AddCall(WiredCall.WithConstant(log, nameof(CallLog.Note), "gone"));
        kept.PlayDelayed(0.5f);
        gone.PlayDelayed(0.5f);
        // 20 frames are a third of a second, short of the 0.5 s delay; the 20 after the
        // destruction make 40, past the 30 it takes.
        t.Frames(20);
        t.World.Destroy(gone.SceneObject);
        Assert.Empty(log.Calls);
        t.Frames(20);
        Assert.Equal(["kept"], log.Calls);
    }
}

public class ObjectActivatorTests
{
    [Fact]
    public void A_delayed_change_is_lost_when_the_activator_is_disabled_before_it()
    {
        using var t = new TestWorld();
        // The ~ is an empty entry. b comes after it, so the test also shows that an empty entry
        // does not stop the rest of the list.
        t.Load("""
            - {id: a}
            - {id: b}
            - {id: activator, components: {ObjectActivator: {delay: 1, objects: [{ref: a}, ~, {ref: b}]}}}
            """);
        var a = t.Scene.Find("a")!;
        var b = t.Scene.Find("b")!;
        var activator = t.Get<ObjectActivator>("activator");

        activator.DeactivateDelayed();
        t.Frames(30);
        activator.Enabled = false;
        t.Frames(60);
        Assert.True(a.ActiveSelf && b.ActiveSelf);

        activator.Enabled = true;
        // The delay counts anew from this call: the objects are still on after 59 frames and off
        // after 61.
        activator.DeactivateDelayed();
        t.Frames(59);
        Assert.True(a.ActiveSelf);
        t.Frames(2);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        activator.ActivateObjects();
        Assert.True(a.ActiveSelf && b.ActiveSelf);
    }

    [Fact]
    public void Debug_objects_are_hidden_when_the_remover_is_created()
    {
        using var t = new TestWorld();
        t.Load("""
            - {id: gizmo}
            - {id: debug, components: {DebugObjectsActivator: {debugObjects: [{ref: gizmo}]}}}
            """);
        // No frame has run yet, so the hiding must be done by the time the load returns.
        Assert.False(t.Scene.Find("gizmo")!.ActiveSelf);
    }
}

public class FakeTransformChildTests
{
    // A flag that follows a boat as if it were its child; <paramref name="fields"/> adds the follower's designer fields.
    private static (SceneObject parent, FakeTransformChild follower) Build(TestWorld t, string fields)
    {
        // The extra fields are pasted right behind the parent reference, so they must begin with a
        // comma.
        t.Load($$"""
            - {id: boat, position: [10, 0, 0]}
            - id: flag
              position: [0, 2, 1]
              components:
                FakeTransformChild: {fakeParentTransform: {ref: boat}{{fields}} }
            """);
        return (t.Scene.Find("boat")!, t.Get<FakeTransformChild>("flag"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Follows_the_parent_and_with_y_held_keeps_the_stored_height()
    {
        using var t = new TestWorld();
        var (parent, follower) = Build(t, ", ignoredPositionAxis: Y");
        // The flag's written position (0, 2, 1) serves as its offset from the boat: added to (10,
        // 0, 0) it gives (10, 2, 1).
        t.Frames();
        AssertNear(new Vector3(10, 2, 1), follower.Transform.Position);

        // The new height of 50 must have no effect, as Y is the held axis. X and Z are the boat's
        // plus the turned offset: 3 + 1 and -4 + 0.
        parent.Transform.Position = new Vector3(3, 50, -4);
        parent.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        t.Frames();
        // Offset (0, 2, 1) turned a quarter about the vertical: +Z becomes +X. Height stays 2.
        AssertNear(new Vector3(4, 2, -4), follower.Transform.Position);
        Assert.True(MathUtil.Angle(parent.Transform.Rotation, follower.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void With_lerp_speed_zero_it_never_moves_and_scale_syncs_only_when_asked()
    {
        using var t = new TestWorld();
        // At speed 0 the lerp covers no distance in any frame, so the position stays put, while
        // the scale is still copied from the parent.
        var (parent, follower) = Build(t, ", lerpPosition: true, positionLerpSpeed: 0, syncScale: true");
        var start = follower.Transform.Position;
        parent.Transform.Position = new Vector3(-20, 5, 5);
        parent.Transform.LocalScale = new Vector3(2, 3, 4);
        t.Frames(30);
        AssertNear(start, follower.Transform.Position);
        AssertNear(new Vector3(2, 3, 4), follower.Transform.LocalScale);
    }
}
