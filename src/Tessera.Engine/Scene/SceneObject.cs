using System.Runtime.CompilerServices;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Scene;

/// <summary>A node of the scene graph: a named object with a transform, children and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private Type? _lookupType;
    private Component? _lookupHit;
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The world this object lives in, set when it is added to a scene.</summary>
    public World? World => Scene?.World;

    public Scene? Scene { get; internal set; }

    // Where this object sits in its scene's root list, so adding and removing a root costs the same on any island.
    internal Scene? RootOf;
    internal int RootSlot = -1;

    /// <summary>Layer number, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0..31.");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (physics keeps its layer caches in step).</summary>
    internal event Action<SceneObject>? LayerChanged;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (!_activeSelf || IsDestroyed) return false;
            var parent = Transform.Parent;
            if (parent != null) return parent.SceneObject.ActiveInHierarchy;
            // A root object is live only while its scene is loaded and running.
            return Scene is { IsRunning: true };
        }
    }

    /// <summary>True once the object has been destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object exists: not destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool DestroyQueued { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component kind.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component instance; it is created (and enabled) at once if this object is active.</summary>
    public Component AddComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException("Component already belongs to an object.");
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy && World != null) World.Lifecycle.ActivateSingle(component);
        return component;
    }

    internal void RemoveComponentInternal(Component c)
    {
        _components.Remove(c);
        _lookupType = null;
        _lookupHit = null;
    }

    public T? GetComponent<T>() where T : class
    {
        // Queries ask the same objects for the same kind frame after frame: the last answer is kept. Components are
        // only ever added at the end, so it stays the first match until it is destroyed or removed.
        if (_lookupType == typeof(T) && _lookupHit is { IsDestroyed: false } hit) return Unsafe.As<T>(hit);
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T t && !c.IsDestroyed)
            {
                _lookupType = typeof(T);
                _lookupHit = c;
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? p = Transform; p != null; p = p.Parent)
        {
            var c = p.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Activates or deactivates this object; components get their enable/disable calls as one batch.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool isActive = ActiveInHierarchy;
        if (wasActive == isActive || World == null) return;
        if (isActive) World.Lifecycle.ActivateHierarchy(this);
        else World.Lifecycle.DeactivateHierarchy(this);
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    internal void OnParentChanged(Transform? oldParent, bool wasActive)
    {
        var parent = Transform.Parent;
        if (oldParent == null) Scene?.RemoveRoot(this);
        if (parent != null)
        {
            if (parent.SceneObject.Scene != Scene) SetSceneRecursive(parent.SceneObject.Scene);
        }
        else
        {
            Scene?.AddRoot(this);
        }

        // Moving under an inactive parent (or out from under one) changes what is live.
        bool isActive = ActiveInHierarchy;
        if (wasActive == isActive || World == null) return;
        if (isActive) World.Lifecycle.ActivateHierarchy(this);
        else World.Lifecycle.DeactivateHierarchy(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    public override string ToString() => Name;
}
