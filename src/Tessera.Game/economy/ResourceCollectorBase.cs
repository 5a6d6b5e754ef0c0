using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// A valued collector fed by the sources that walk into its trigger area, which announces completion once and
/// switches itself off when paid.
/// </summary>
public abstract class ResourceCollectorBase<TPooledObject> : ValuedPooledObjectCollector<TPooledObject>
    where TPooledObject : TarnGames.ObjectPool.PooledObject<TPooledObject>, IAnimatedObject, IValueHolder<int>
{
    // The area whose visitors are asked for objects.
    [DataField] protected SimpleTrigger? _trigger;

    // Switch the whole station off once paid.
    [DataField] protected bool _deactivateSelfIfCollected = true;

    // Raised the first time the price is paid.
    [DataField] public WiredEvent CollectCompleteEvent = new();

    // Raised when a station paid in an earlier session is restored.
    [DataField] public WiredEvent LoadedCollectedEvent = new();

    protected bool _initialized;
    private Action<SceneObject>? _onEnter;
    private Action<SceneObject>? _onExit;
    private Action? _onComplete;

    public virtual void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _onComplete ??= HandleCollectComplete;
        OnCollectCompleted += _onComplete;
    }

    public override void Initialize(int value, bool hasInvokedCollectCompletedEvent)
    {
        Initialize();
        base.Initialize(value, hasInvokedCollectCompletedEvent);
        if (IsCollected && hasInvokedCollectCompletedEvent)
        {
            LoadedCollectedEvent.Invoke();
            if (_deactivateSelfIfCollected) SceneObject.SetActive(false);
        }
    }

    protected virtual void HandleCollectComplete()
    {
        CollectCompleteEvent.Invoke();
        if (_deactivateSelfIfCollected) SceneObject.SetActive(false);
    }

    // Seconds after the station appears in which an arriving carrier counts as already standing there.
    private const float AppearWindow = 0.15f;

    private float _appearedAt = float.NegativeInfinity;
    private IValuedObjectSource<TPooledObject>? _standingThere;

    /// <summary>A carrier that stood here when the station appeared; it pays only after stepping out and back in.</summary>
    public IValuedObjectSource<TPooledObject>? WaitingToLeave => _standingThere;

    protected virtual void OnEnterTrigger(SceneObject enteredObject)
    {
        var source = enteredObject.GetComponent<IValuedObjectSource<TPooledObject>>();
        if (source == null) return;
        // A station that appears under her feet (its quest just came) must not empty her pockets unasked.
        if (World.Time.TimeSinceStart - _appearedAt <= AppearWindow)
        {
            _standingThere = source;
            return;
        }
        BeginCollecting(source);
    }

    protected virtual void OnExitTrigger(SceneObject exitedObject)
    {
        var source = exitedObject.GetComponent<IValuedObjectSource<TPooledObject>>();
        if (source == null) return;
        if (source == _standingThere) _standingThere = null;
        EndCollecting(source);
    }

    protected override void Start()
    {
        Initialize();
        base.Start();
    }

    protected override void OnEnable()
    {
        _appearedAt = World.Time.TimeSinceStart;
        _standingThere = null;
        if (_trigger == null) return;
        _onEnter ??= OnEnterTrigger;
        _onExit ??= OnExitTrigger;
        _trigger.OnEnter += _onEnter;
        _trigger.OnExit += _onExit;
    }

    protected override void OnDisable()
    {
        if (_trigger == null || _onEnter == null) return;
        _trigger.OnEnter -= _onEnter;
        _trigger.OnExit -= _onExit;
    }
}
