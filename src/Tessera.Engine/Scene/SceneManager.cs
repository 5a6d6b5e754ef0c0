using Tessera.Engine.Diagnostics;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Scene;

/// <summary>Builds the objects of one scene, over as many steps as it likes, yielding progress in 0..1.</summary>
public interface ISceneSource
{
    string Name { get; }

    IEnumerable<float> Build(Scene scene);
}

/// <summary>A scene made by a plain delegate (tests and code-built scenes).</summary>
public sealed class DelegateSceneSource(string name, Action<Scene> build) : ISceneSource
{
    public string Name { get; } = name;

    public IEnumerable<float> Build(Scene scene)
    {
        build(scene);
        yield return 1f;
    }
}

/// <summary>Progress of a background scene load.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int index) => BuildIndex = index;

    public int BuildIndex { get; }

    /// <summary>0..1; 1 once the scene is loaded and running.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Set when the scene's source failed; the scenes loaded before stay loaded and this says why.</summary>
    public string? Error { get; internal set; }

    public Scene? Scene { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>The build order of scenes, the active scene and the persistent scene that survives loads.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<ISceneSource> _buildOrder = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneObject> _allRoots = new();
    private SceneLoadOperation? _current;
    private IEnumerator<int>? _loadSteps;

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene(world, "Persistent", -1) { IsLoaded = true, IsRunning = true };
    }

    /// <summary>Holds objects marked persistent; it is never unloaded.</summary>
    public Scene Persistent { get; }

    public Scene? ActiveScene { get; private set; }

    public int ActiveSceneIndex => ActiveScene?.BuildIndex ?? -1;

    public int SceneCount => _buildOrder.Count;

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public bool IsLoading => _current != null;

    public void AddToBuildOrder(ISceneSource source) => _buildOrder.Add(source);

    public ISceneSource GetSource(int index) => _buildOrder[index];

    public int IndexOf(string name)
    {
        for (int i = 0; i < _buildOrder.Count; i++)
        {
            if (_buildOrder[i].Name == name) return i;
        }
        return -1;
    }

    /// <summary>A scene made in code and running at once (tests, tools).</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(_world, name, -1) { IsLoaded = true, IsRunning = true };
        _loaded.Add(scene);
        ActiveScene ??= scene;
        return scene;
    }

    /// <summary>Moves an object's root into the persistent scene so it survives scene loads.</summary>
    public void MarkPersistent(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(Persistent);
        Persistent.AddRoot(root);
    }

    /// <summary>Starts loading a scene of the build order over the next frames, replacing the loaded ones.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)_buildOrder.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build order has {_buildOrder.Count} scenes.");
        if (_current != null) throw new InvalidOperationException($"Scene {_current.BuildIndex} is still loading.");
        _current = new SceneLoadOperation(buildIndex);
        _loadSteps = LoadSteps(_current).GetEnumerator();
        return _current;
    }

    /// <summary>Loads a scene to the end now (the boot path and tests).</summary>
    public SceneLoadOperation LoadScene(int buildIndex)
    {
        var op = LoadSceneAsync(buildIndex);
        while (_current != null) Step();
        return op;
    }

    /// <summary>Advances a load in progress by one step; called once per frame at its end.</summary>
    internal void Step()
    {
        if (_current == null || _loadSteps == null) return;
        bool more;
        try
        {
            more = _loadSteps.MoveNext();
        }
        catch (Exception e)
        {
            // Bad content is the designer's to fix: the list of errors, not a stack trace.
            string why = e is Content.ContentException ? e.Message : e.ToString();
            EngineLog.Error($"Scene '{_buildOrder[_current.BuildIndex].Name}' failed to load: {why}");
            _current.Error = e.Message;
            more = false;
        }
        if (more) return;
        var op = _current;
        _current = null;
        _loadSteps = null;
        op.IsDone = true;
        if (op.Error == null) op.Progress = 1f;
        op.RaiseCompleted();
    }

    private IEnumerable<int> LoadSteps(SceneLoadOperation op)
    {
        var source = _buildOrder[op.BuildIndex];
        var scene = new Scene(_world, source.Name, op.BuildIndex);
        foreach (float p in source.Build(scene))
        {
            op.Progress = Math.Clamp(p, 0f, 1f) * 0.9f;
            yield return 0;
        }

        // Swap: tear down what was loaded, then bring the new scene to life as one batch.
        for (int i = _loaded.Count - 1; i >= 0; i--) Unload(_loaded[i]);
        scene.IsLoaded = true;
        _loaded.Add(scene);
        ActiveScene = scene;
        scene.IsRunning = true;
        _world.Lifecycle.ActivateRoots(new List<SceneObject>(scene.Roots));
        op.Scene = scene;
    }

    private void Unload(Scene scene)
    {
        // Teardown callbacks may create objects in this scene; they go too, or they would run on unloaded.
        var roots = scene.Roots;
        while (roots.Count > 0)
        {
            var root = roots[roots.Count - 1];
            _world.Lifecycle.DestroyNow(root);
            scene.RemoveRoot(root); // already-destroyed leftovers too, so the loop always moves on
        }
        scene.IsRunning = false;
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = null;
    }

    /// <summary>Every root object of the persistent scene and all loaded scenes (not for hot paths).</summary>
    internal IReadOnlyList<SceneObject> AllRoots()
    {
        _allRoots.Clear();
        _allRoots.AddRange(Persistent.Roots);
        foreach (var s in _loaded) _allRoots.AddRange(s.Roots);
        return _allRoots;
    }
}
