using Tessera.Engine.Runtime;

namespace Tessera.Engine.Scene;

/// <summary>A set of root objects loaded together. Objects of a scene are live only while it runs.</summary>
public sealed class Scene
{
    // In insertion order; a removed root leaves a hole (null) that the next read of Roots closes, so the
    // per-frame churn of pooled objects costs one write per removal, not a search of the whole list.
    private readonly List<SceneObject> _roots = new();
    private int _holes;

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

    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            if (_holes > 0) Compact();
            return _roots;
        }
    }

    /// <summary>Adds a new root object to this scene; it goes live at once if the scene runs and it is active.</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.Transform.Parent != null) throw new InvalidOperationException($"'{obj.Name}' has a parent; add its root instead.");
        if (obj.Scene == this && obj.RootOf == this) return obj;
        obj.Scene?.RemoveRoot(obj);
        obj.SetSceneRecursive(this);
        AddRoot(obj);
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
        foreach (var root in Roots)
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
        if (obj.RootOf == this) return;
        obj.RootOf?.RemoveRoot(obj);
        // More holes than roots: close them now, so the list never stays at a high-water mark.
        if (_holes > 0 && _holes >= _roots.Count - _holes) Compact();
        obj.RootOf = this;
        obj.RootSlot = _roots.Count;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (obj.RootOf != this) return;
        int slot = obj.RootSlot;
        obj.RootOf = null;
        obj.RootSlot = -1;
        if (slot == _roots.Count - 1)
        {
            // The last root goes at once, with any holes before it, so the list never ends in a hole.
            _roots.RemoveAt(slot);
            while (_roots.Count > 0 && _roots[^1] == null)
            {
                _roots.RemoveAt(_roots.Count - 1);
                _holes--;
            }
            return;
        }
        _roots[slot] = null!;
        _holes++;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _roots.Count; read++)
        {
            var obj = _roots[read];
            if (obj == null) continue;
            obj.RootSlot = write;
            _roots[write++] = obj;
        }
        _roots.RemoveRange(write, _roots.Count - write);
        _holes = 0;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
