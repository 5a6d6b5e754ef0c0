using Tessera.Engine.Runtime;

namespace Tessera.Engine.Scene;

/// <summary>A set of root objects loaded together. Objects of a scene are live only while it runs.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    public World World { get; }

    public string Name { get; }

    /// <summary>Index in the build order, or -1 for the persistent scene and scenes made in code.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>True once the scene has been activated; its active objects receive lifecycle calls.</summary>
    public bool IsRunning { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Adds a new root object to this scene; it goes live at once if the scene runs and it is active.</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.Transform.Parent != null) throw new InvalidOperationException($"'{obj.Name}' has a parent; add its root instead.");
        if (obj.Scene == this && _roots.Contains(obj)) return obj;
        obj.Scene?.RemoveRoot(obj);
        obj.SetSceneRecursive(this);
        _roots.Add(obj);
        if (IsRunning && obj.ActiveInHierarchy) World.Lifecycle.ActivateHierarchy(obj);
        return obj;
    }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null)
        {
            obj.SetSceneRecursive(parent.SceneObject.Scene);
            obj.Transform.SetParent(parent, worldPositionStays: false);
            return obj;
        }
        return Add(obj);
    }

    /// <summary>Finds an object by name among all objects of the scene, depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = Find(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? Find(SceneObject obj, string name)
    {
        if (obj.Name == name) return obj;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = Find(t.GetChild(i).SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
