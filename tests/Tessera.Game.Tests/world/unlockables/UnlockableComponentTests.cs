using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.WorldSystem.Unlockables;

public class UnlockableComponentTests
{
    private sealed class FakeCollector : Component, ICompletableCollector
    {
        public bool IsCollected { get; set; }

        public event Action? OnCollectCompleted;

        public void Complete()
        {
            IsCollected = true;
            OnCollectCompleted?.Invoke();
        }
    }

    private sealed class Shown
    {
        public UnlockableObject Object = null!;
        public SceneObject Activate = null!;
        public SceneObject Deactivate = null!;
        public readonly List<string> Fired = new();

        public string State => $"self={On(Object.SceneObject)} act={On(Activate)} deact={On(Deactivate)}";

        private static int On(SceneObject o) => o.ActiveSelf ? 1 : 0;
    }

    private static Shown AddObject<T>(Scene scene, string id, bool invertActivate = true, bool invertDeactivate = true, string? lockedId = null)
        where T : UnlockableObject, new()
    {
        var shown = new Shown();
        shown.Object = scene.CreateObject("unlockable " + id).AddComponent<T>();
        shown.Activate = scene.CreateObject("activate " + id);
        shown.Deactivate = scene.CreateObject("deactivate " + id);
        Designer.Set(shown.Object, "_unlockableId", id);
        Designer.Set(shown.Object, "_invertActivateActions", invertActivate);
        Designer.Set(shown.Object, "_invertDeactivateActions", invertDeactivate);
        Designer.Set(shown.Object, "_objectsToActivate", new[] { shown.Activate });
        Designer.Set(shown.Object, "_objectsToDeactivate", new[] { shown.Deactivate });
        if (lockedId != null) Designer.Set(shown.Object, "_lockedUnlockableId", lockedId);
        shown.Object.OnUnlocked_Loaded.AddListener(() => shown.Fired.Add("loaded"));
        shown.Object.OnUnlocked_Runtime.AddListener(() => shown.Fired.Add("runtime"));
        return shown;
    }

    [Theory]
    // invert flags, state while locked, state once unlocked
    [InlineData(true, true, "self=0 act=0 deact=1", "self=1 act=1 deact=0")]
    [InlineData(false, true, "self=1 act=1 deact=1", "self=1 act=1 deact=0")]
    [InlineData(true, false, "self=0 act=0 deact=1", "self=1 act=1 deact=0")]
    [InlineData(false, false, "self=1 act=1 deact=1", "self=1 act=1 deact=0")]
    public void An_object_follows_its_unlockable_through_the_scene_loader(bool invertActivate, bool invertDeactivate, string locked, string unlocked)
    {
        Shown s = null!;
        using var f = new UnlockableFixture("A").With(scene => s = AddObject<UnlockableObject>(scene, "A", invertActivate, invertDeactivate)).Build();
        Assert.Equal(locked, s.State);
        Assert.Empty(s.Fired);

        UnlockableManager.UnlockObject("A");
        Assert.Equal(unlocked, s.State);
        Assert.Equal(["runtime"], s.Fired);
    }

    [Fact]
    public void An_object_already_unlocked_at_load_fires_the_loaded_event_only()
    {
        Shown s = null!;
        using var f = new UnlockableFixture("A*").With(scene => s = AddObject<UnlockableObject>(scene, "A")).Build();
        UnlockableManager.UnlockObject("A");
        Assert.Equal("self=1 act=1 deact=0", s.State);
        Assert.Equal(["loaded"], s.Fired);
    }

    [Fact]
    public void A_destroyed_object_no_longer_listens()
    {
        Shown s = null!;
        using var f = new UnlockableFixture("A").With(scene => s = AddObject<UnlockableObject>(scene, "A")).Build();
        f.Bed.World.DestroyImmediate(s.Object.SceneObject);
        UnlockableManager.UnlockObject("A");
        Assert.Empty(s.Fired);
        Assert.Equal(0, f.Bed.Errors);
    }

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
        string database = string.Join(" ", new[] { "Own", "Door" }.Select(id => id == byDefault ? id + "*" : id));
        using var f = new UnlockableFixture(database)
            .With(scene => s = AddObject<UnlockableLockObject>(scene, "Own", lockedId: "Door")).Build();
        foreach (string id in unlocks.Split(' ', StringSplitOptions.RemoveEmptyEntries)) UnlockableManager.UnlockObject(id);
        Assert.Equal(shown, s.Object.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_collector_unlocks_on_completion_and_catches_up_a_completion_from_an_earlier_run()
    {
        FakeCollector done = null!, later = null!;
        using var f = new UnlockableFixture("Done Later").With(scene =>
        {
            done = scene.CreateObject("done site").AddComponent<FakeCollector>();
            done.IsCollected = true;
            Designer.Set(done.SceneObject.AddComponent<ResourceCollectorObjectUnlocker>(), "_unlockableId", "Done");
            later = scene.CreateObject("later site").AddComponent<FakeCollector>();
            Designer.Set(later.SceneObject.AddComponent<ResourceCollectorObjectUnlocker>(), "_unlockableId", "Later");
        }).Build();
        Assert.Equal("Done", f.Unlocked());

        later.Complete();
        Assert.Equal("Done Later", f.Unlocked());
        Assert.Equal(["Done", "Later"], f.Announced);
    }

    [Fact]
    public void Camera_attention_shows_its_stop_when_its_unlockable_unlocks_while_enabled()
    {
        var settings = new AttentionCameraSettings { AttentionTime = 1f };
        UnlockableObjectCameraAttention watcher = null!, done = null!;
        Tessera.Engine.Rendering.VirtualCamera view = null!;
        using var f = new UnlockableFixture("A B*").With(scene =>
        {
            var holder = scene.CreateObject("attention camera");
            holder.SetActive(false);
            view = scene.CreateObject("view", holder.Transform).AddComponent<Tessera.Engine.Rendering.VirtualCamera>();
            var other = scene.CreateObject("other view", holder.Transform).AddComponent<Tessera.Engine.Rendering.VirtualCamera>();
            var camera = holder.AddComponent<AttentionCamera>();
            Designer.Set(camera, "_camera1", other);
            Designer.Set(camera, "_camera2", view);
            holder.SetActive(true);
            settings.TargetTransform = scene.CreateObject("the new hut").Transform;
            watcher = scene.CreateObject("watch A").AddComponent<UnlockableObjectCameraAttention>();
            Designer.Set(watcher, "_unlockableId", "A");
            Designer.Set(watcher, "_attentionCameraSettings", settings);
            done = scene.CreateObject("watch B").AddComponent<UnlockableObjectCameraAttention>();
            Designer.Set(done, "_unlockableId", "B");
            Designer.Set(done, "_attentionCameraSettings", settings);
        }).Build();
        Assert.Single(f.Bed.Log.Entries, e => e.Message == "Subscribing");

        UnlockableManager.UnlockObject("B");
        f.Bed.Frames(1);
        Assert.False(AttentionCamera.HasAttention);

        UnlockableManager.UnlockObject("A");
        f.Bed.Frames(1);
        Assert.Same(settings, AttentionCamera.CurrentStop);
        Assert.Same(view, Tessera.Engine.Rendering.CameraRig.Of(f.Bed.World).Live);
        Assert.Same(settings.TargetTransform, view.Follow);

        f.Bed.Frames(70);
        Assert.False(AttentionCamera.HasAttention);
        watcher.Enabled = false;
        watcher.Enabled = true; // already unlocked: no new subscription
        UnlockableManager.UnlockObject("A");
        Assert.Equal(0, AttentionCamera.QueuedCount);
    }
}
