/*
 * Checks the components that react to an unlockable: objects that show or hide with it, locks,
 * collectors that unlock it, and camera attention. Most tests write such components as content for
 * an UnlockableFixture, whose ids carry "*" when unlocked by default, and then call
 * UnlockableManager.UnlockObject. A scene hook runs during Build and hands the live components to
 * the test, so the variables it fills are usable only after Build returns. Comparing the states
 * before and after shows whether a component reacted at load, at run time or not at all.
 */
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.WorldSystem.Unlockables;

public class UnlockableComponentTests
{
    /// <summary>
    /// IsCollected can also be set without raising the event, which is how a test imitates a site
    /// paid in an earlier run.
    /// </summary>
    private sealed class FakeCollector : Component, ICompletableCollector
    {
        public bool IsCollected { get; set; }

        public event Action? OnCollectCompleted;

        public void Complete()
        {
            // The flag is set before the event goes out, so a listener that reads it already finds
            // the collector completed.
            IsCollected = true;
            OnCollectCompleted?.Invoke();
        }
    }

    private sealed class Shown
    {
        public UnlockableObject Object = null!;
        public SceneObject Activate = null!;
        public SceneObject Deactivate = null!;
        /// <summary>
        /// Event names in the order they fired; a repeated or unexpected event shows up as an extra
        /// entry.
        /// </summary>
        public readonly List<string> Fired = new();

        /// <summary>
        /// Read afresh on every call, as 1 or 0 for each object's own active flag; a parent's state
        /// plays no part.
        /// </summary>
        public string State => $"self={On(Object.SceneObject)} act={On(Activate)} deact={On(Deactivate)}";

        private static int On(SceneObject o) => o.ActiveSelf ? 1 : 0;
    }

    /// <summary>An unlockable object of kind <paramref name="kind"/> for <paramref name="id"/>, showing one object and hiding another, as content.</summary>
    private static string Object(string kind, string id, bool invertActivate = true, bool invertDeactivate = true, string? lockedId = null) => $$"""
        - id: unlockable-{{id}}
          components:
            {{kind}}:
              unlockableId: {{id}}
              invertActivateActions: {{(invertActivate ? "true" : "false")}}
              invertDeactivateActions: {{(invertDeactivate ? "true" : "false")}}
              objectsToActivate: [{ref: activate-{{id}}}]
              objectsToDeactivate: [{ref: deactivate-{{id}}}]
              {{(lockedId != null ? "lockedUnlockableId: " + lockedId : "")}}
        - {id: activate-{{id}}}
        - {id: deactivate-{{id}}}

        """;

    /// <summary>The object of <paramref name="id"/> in this boot, with listeners noting its events.</summary>
    private static Shown Find(Scene scene, string id)
    {
        var shown = new Shown
        {
            Object = scene.Get<UnlockableObject>("unlockable-" + id),
            Activate = scene.Find("activate-" + id)!,
            Deactivate = scene.Find("deactivate-" + id)!,
        };
        // The listeners are attached from the scene hook, early enough to catch the loaded event
        // that an object already unlocked fires during the boot.
        shown.Object.OnUnlocked_Loaded.AddListener(() => shown.Fired.Add("loaded"));
        shown.Object.OnUnlocked_Runtime.AddListener(() => shown.Fired.Add("runtime"));
        return shown;
    }

    /// <summary>
    /// While locked, invertActivateActions switches off the object itself and its objects to
    /// activate; without it they stay as authored, which is active. The object to deactivate is
    /// authored active too, so its own flag makes no visible difference here. Unlocking gives the
    /// same result in all four rows.
    /// </summary>
    [Theory]
    // invert flags, state while locked, state once unlocked
    [InlineData(true, true, "self=0 act=0 deact=1", "self=1 act=1 deact=0")]
    [InlineData(false, true, "self=1 act=1 deact=1", "self=1 act=1 deact=0")]
    [InlineData(true, false, "self=0 act=0 deact=1", "self=1 act=1 deact=0")]
    [InlineData(false, false, "self=1 act=1 deact=1", "self=1 act=1 deact=0")]
    public void An_object_follows_its_unlockable_through_the_scene_loader(bool invertActivate, bool invertDeactivate, string locked, string unlocked)
    {
        Shown s = null!;
        using var f = new UnlockableFixture("A").With(Object("UnlockableObject", "A", invertActivate, invertDeactivate)).With(scene => s = Find(scene, "A")).Build();
        Assert.Equal(locked, s.State);
        Assert.Empty(s.Fired);

        UnlockableManager.UnlockObject("A");
        Assert.Equal(unlocked, s.State);
        Assert.Equal(["runtime"], s.Fired);
    }

    /// <summary>
    /// The explicit unlock comes after the default one and must change nothing: no runtime event
    /// follows the loaded one.
    /// </summary>
    [Fact]
    public void An_object_already_unlocked_at_load_fires_the_loaded_event_only()
    {
        Shown s = null!;
        using var f = new UnlockableFixture("A*").With(Object("UnlockableObject", "A")).With(scene => s = Find(scene, "A")).Build();
        UnlockableManager.UnlockObject("A");
        Assert.Equal("self=1 act=1 deact=0", s.State);
        Assert.Equal(["loaded"], s.Fired);
    }

    /// <summary>
    /// A listener left behind by the destroyed object would fire its runtime event or log an error
    /// on this unlock, so both are checked.
    /// </summary>
    [Fact]
    public void A_destroyed_object_no_longer_listens()
    {
        Shown s = null!;
        using var f = new UnlockableFixture("A").With(Object("UnlockableObject", "A")).With(scene => s = Find(scene, "A")).Build();
        f.Bed.World.DestroyImmediate(s.Object.SceneObject);
        UnlockableManager.UnlockObject("A");
        Assert.Empty(s.Fired);
        Assert.Equal(0, f.Bed.Errors);
    }

    /// <summary>
    /// The lock is visible while Own is unlocked and Door is not. The order of unlocks does not
    /// matter: after "Door Own" it stays hidden, because Door is already open when Own arrives.
    /// </summary>
    [Theory]
    // unlocked by default, explicit unlocks, lock shown afterwards
    [InlineData("", "", false)]
    [InlineData("", "Own", true)]
    [InlineData("", "Own Door", false)]
    [InlineData("", "Door", false)]
    [InlineData("", "Door Own", false)]
    [InlineData("Door", "Own", false)]
    [InlineData("Own", "", true)]
    [InlineData("Own", "Door", false)]
    public void A_lock_shows_with_its_own_unlockable_and_goes_with_the_locked_one(string byDefault, string unlocks, bool shown)
    {
        Shown s = null!;
        // Marks the default one with "*": for "Door" the database becomes "Own Door*". An empty
        // value matches neither id.
        string database = string.Join(" ", new[] { "Own", "Door" }.Select(id => id == byDefault ? id + "*" : id));
        using var f = new UnlockableFixture(database)
            .With(Object("UnlockableLockObject", "Own", lockedId: "Door")).With(scene => s = Find(scene, "Own")).Build();
        foreach (string id in unlocks.Split(' ', StringSplitOptions.RemoveEmptyEntries)) UnlockableManager.UnlockObject(id);
        Assert.Equal(shown, s.Object.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The two sites take the two routes to an unlock: "Done" is found already collected when its
    /// component starts, "Later" is unlocked by the completion event. Both are announced once, in
    /// that order.
    /// </summary>
    [Fact]
    public void A_collector_unlocks_on_completion_and_catches_up_a_completion_from_an_earlier_run()
    {
        // The first site was paid in an earlier run (its state, not a designer's field).
        FakeCollector later = null!;
        using var f = new UnlockableFixture("Done Later").With("""
            - {id: done-site, components: {FakeCollector: {}, ResourceCollectorObjectUnlocker: {unlockableId: Done}}}
            - {id: later-site, components: {FakeCollector: {}, ResourceCollectorObjectUnlocker: {unlockableId: Later}}}
            """).With(scene =>
        {
            // This must happen in the hook, before the scene goes live, so that the unlocker finds
            // the site collected when it starts.
            scene.Get<FakeCollector>("done-site").IsCollected = true;
            later = scene.Get<FakeCollector>("later-site");
        }).Build();
        Assert.Equal("Done", f.Unlocked());

        later.Complete();
        Assert.Equal("Done Later", f.Unlocked());
        Assert.Equal(["Done", "Later"], f.Announced);
    }

    /// <summary>
    /// B is unlocked from the start, so its watcher does not subscribe and the log holds a single
    /// "Subscribing", from A's. Unlocking B again therefore moves no camera, while unlocking A
    /// shows the new hut.
    /// </summary>
    [Fact]
    public void Camera_attention_shows_its_stop_when_its_unlockable_unlocks_while_enabled()
    {
        using var f = new UnlockableFixture("A B*").With("""
            - id: attention-camera
              components: {AttentionCamera: {camera1: {ref: other-view, component: VirtualCamera}, camera2: {ref: view, component: VirtualCamera}}}
              children: [{id: view, components: {VirtualCamera: {}}}, {id: other-view, components: {VirtualCamera: {}}}]
            - {id: the-new-hut}
            - {id: the-old-hut}
            - {id: watch-A, components: {UnlockableObjectCameraAttention: {unlockableId: A, attentionCameraSettings: {TargetTransform: {ref: the-new-hut}, AttentionTime: 1}}}}
            - {id: watch-B, components: {UnlockableObjectCameraAttention: {unlockableId: B, attentionCameraSettings: {TargetTransform: {ref: the-old-hut}, AttentionTime: 1}}}}
            """).Build();
        var watcher = f.Bed.Get<UnlockableObjectCameraAttention>("watch-A");
        var view = f.Bed.Get<Tessera.Engine.Rendering.VirtualCamera>("view");
        var hut = f.Bed.Find("the-new-hut").Transform;
        Assert.Single(f.Bed.Log.Entries, e => e.Message == "Subscribing");

        UnlockableManager.UnlockObject("B");
        f.Bed.Frames(1);
        Assert.False(AttentionCamera.HasAttention);

        UnlockableManager.UnlockObject("A");
        f.Bed.Frames(1);
        // A's own stop (B's would show the old hut).
        Assert.Same(hut, AttentionCamera.CurrentStop?.TargetTransform);
        // The stop is shown by the camera wired as camera2, which becomes the live one and follows
        // the target.
        Assert.Same(view, Tessera.Engine.Rendering.CameraRig.Of(f.Bed.World).Live);
        Assert.Same(hut, view.Follow);

        // 70 frames are about 1.17 s, just over the AttentionTime of 1, so the stop has ended by
        // itself.
        f.Bed.Frames(70);
        Assert.False(AttentionCamera.HasAttention);
        watcher.Enabled = false;
        watcher.Enabled = true; // already unlocked: no new subscription
        UnlockableManager.UnlockObject("A");
        Assert.Equal(0, AttentionCamera.QueuedCount);
    }
}
