using Tessera.Engine.Lifecycle;
using Tessera.Engine.Physics;
using Tessera.Engine.Routines;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Scene;

/// <summary>
/// Base of every behaviour attached to a scene object. The engine calls the virtual lifecycle steps;
/// an exception thrown by one is caught and logged, and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    internal bool Awakened;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;
    internal bool Sleeping;
    internal int Sequence;

    // Place in each per-frame call list (update, late update, fixed update), so leaving one costs no search.
    internal Lifecycle.DispatchSlots DispatchSlots = Lifecycle.DispatchSlots.None;
    internal ComponentTypeInfo? Info;
    internal RoutineOwnerState? Routines;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World ?? throw new InvalidOperationException($"'{SceneObject.Name}' is not in a world.");

    public string Name => _sceneObject?.Name ?? GetType().Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var world = _sceneObject?.World;
            if (world == null || !Awakened) return;
            if (value && SceneObject.ActiveInHierarchy) world.Lifecycle.EnableSingle(this);
            else if (!value && EnabledCalled) world.Lifecycle.DisableSingle(this);
        }
    }

    /// <summary>
    /// While asleep, the per-frame calls (update, late update, fixed update) pass this component over without
    /// touching it; it keeps its place in their order and stays enabled, and sleeping carries over a disable and
    /// enable. A component whose per-frame call only has work now and then goes to sleep when it has none and wakes
    /// itself when something gives it some; woken during a pass of the per-frame calls, it is still called in that
    /// pass if its turn has not come yet, just as if it had never slept.
    /// </summary>
    public bool IsAsleep
    {
        get => Sleeping;
        protected set
        {
            if (Sleeping == value) return;
            Sleeping = value;
            _sceneObject?.World?.Lifecycle.SleepChanged(this);
        }
    }

    /// <summary>Enabled, on an active object, and created.</summary>
    public bool IsActiveAndEnabled => EnabledCalled && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while neither the component nor its object has been destroyed.</summary>
    public bool IsAlive => !IsDestroyed && _sceneObject is { IsDestroyed: false };

    internal bool DestroyQueued;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal bool IsAttached => _sceneObject != null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a timed routine owned by this component; it stops when the component is disabled or destroyed.</summary>
    public RoutineHandle StartRoutine(System.Collections.IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => World.Routines.Stop(handle);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Creation step: once, when the object is first active.</summary>
    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    /// <summary>Once, before the first update after the component was enabled.</summary>
    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void FixedUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationQuit() { }

    /// <summary>A collider of another body started overlapping a trigger collider on this object.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    protected virtual void OnTriggerExit(Collider other) { }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void CallUpdate() => Update();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void CallLateUpdate() => LateUpdate();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
