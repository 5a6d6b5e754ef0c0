/*
 * Checks when and in what order SceneObjectsDataLoader calls the ILoadable components of a scene.
 * The test registers a scene whose objects write their names to one shared list, loads it, and
 * compares the list with the expected order. A failing loadable and a probe that logs in Awake
 * show that loading carries on after an exception and ends before the probe wakes.
 */
using Tessera.Engine.Scene;

public class SceneObjectsDataLoaderTests
{
    private sealed class Loadable : Component, ILoadable
    {
        public int Order;
        public List<string>? Log;
        public bool Fails;

        public int LoadOrder => Order;

        public void Load()
        {
            Log!.Add(Name);
            // Throws only after logging, so a failed load still shows its place in the order.
            if (Fails) throw new InvalidOperationException("broken");
        }
    }

    private sealed class SingletonProbe : Component
    {
        public List<string>? Log;

        protected override void Awake() => Log!.Add("singleton awake");
    }

    [Fact]
    public void Loadables_run_in_stable_load_order_inactive_ones_included_before_the_scene_wakes()
    {
        using var bed = new SaveTestBed();
        bed.Boot();
        var log = new List<string>();
        var world = bed.World;
        world.Scenes.AddToBuildOrder(new DelegateSceneSource("island", scene =>
        {
            Add(scene, "b1", 1, log);
            Add(scene, "a0", 0, log);
            var hidden = Add(scene, "hidden0", 0, log);
            hidden.SceneObject.SetActive(false);
            Add(scene, "broken0", 0, log).Fails = true;
            // A child of b1 with a lower order than its parent, created after the other loadables.
            var child = scene.CreateObject("c0", scene.Find("b1")!.Transform).AddComponent<Loadable>();
            child.Order = 0;
            child.Log = log;
            scene.CreateObject("probe").AddComponent<SingletonProbe>().Log = log;
            scene.CreateObject("loader").AddComponent<SceneObjectsDataLoader>();
        }));

        // Index 1, because the bed's boot scene already holds index 0.
        world.Scenes.LoadScene(1);

        // Ties follow the hierarchy, not creation: walking gives b1, c0, a0, hidden0, broken0, and
        // sorting by order moves only b1 (order 1) to the end.
        Assert.Equal(new[] { "c0", "a0", "hidden0", "broken0", "b1", "singleton awake" }, log);
        Assert.Single(bed.Log.Entries, e => e.Message.Contains("broken0"));
    }

    private static Loadable Add(Scene scene, string name, int order, List<string> log)
    {
        var loadable = scene.CreateObject(name).AddComponent<Loadable>();
        loadable.Order = order;
        loadable.Log = log;
        return loadable;
    }
}
