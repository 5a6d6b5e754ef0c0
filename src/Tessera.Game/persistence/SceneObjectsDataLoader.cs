using Tessera.Engine.Lifecycle;

/// <summary>
/// Runs the loadables of its scene, inactive ones included, in ascending load order, before the scene's
/// singletons and ordinary components are created.
/// </summary>
[ExecutionOrder(-201)]
public sealed class SceneObjectsDataLoader : Tessera.Engine.Scene.Component
{
    protected override void Awake()
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        var found = new List<ILoadable>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(found, includeInactive: true);
        SortStable(found);
        foreach (var loadable in found)
        {
            // One broken object must not leave the rest of the scene unloaded.
            try
            {
                loadable.Load();
            }
            catch (Exception ex)
            {
                TarnLogger.Error($"Loading {loadable} failed: {ex}");
            }
        }
    }

    /// <summary>Insertion sort by <see cref="ILoadable.LoadOrder"/>: equal orders keep the order they were found in.</summary>
    internal static void SortStable(List<ILoadable> loadables)
    {
        for (int i = 1; i < loadables.Count; i++)
        {
            var item = loadables[i];
            int order = item.LoadOrder;
            int j = i - 1;
            while (j >= 0 && loadables[j].LoadOrder > order)
            {
                loadables[j + 1] = loadables[j];
                j--;
            }
            loadables[j + 1] = item;
        }
    }
}
