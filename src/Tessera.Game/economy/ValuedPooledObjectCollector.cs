using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

/// <summary>
/// Pulls a price out of whatever valued sources stand at it: each source gives one object per interval, worth more
/// the longer that source has been giving, and the value counts when the object lands.
/// </summary>
public class ValuedPooledObjectCollector<TPooledObject> : AnimatedPooledObjectAbsorber<TPooledObject>, IValueCollector, ICompletableCollector
    where TPooledObject : TarnGames.ObjectPool.PooledObject<TPooledObject>, IAnimatedObject, IValueHolder<int>
{
    /// <summary>One source's timers.</summary>
    public sealed record CollectData
    {
        public float RemainingTime { get; set; }

        public float TotalTime { get; set; }
    }

    // Seconds between two objects from one source.
    [DataField] protected float _collectIntervalPerSource = 0.1f;

    // Extra wait before a newly arrived source gives its first object.
    [DataField] protected float _collectDelayPerSource = 1f;

    // The price.
    [DataField] protected IntReference _neededValue = new();

    // Value per object against the seconds a source has been giving.
    [DataField] protected AnimationCurve _desiredValueByTime = AnimationCurve.Linear(0f, 10f, 5f, 200f);

    // Take whatever a source still holds when it holds less than desired.
    [DataField] protected bool _collectIfDesiredValueNotAvailable = true;

    protected int _currentValue;
    protected Dictionary<IValuedObjectSource<TPooledObject>, CollectData> _remainingCollectTimes = new();

    // Registry order, and the per-frame snapshot of it, both reused.
    private readonly List<IValuedObjectSource<TPooledObject>> _order = new();
    private readonly List<IValuedObjectSource<TPooledObject>> _snapshot = new();

    public event Action? OnCollectStarted;

    public event Action? OnCollectEnded;

    public event Action<int>? OnValueReceived;

    public event Action<int>? OnCollectAmountChanged;

    public event Action? OnCollectCompleted;

    public virtual int RemainingValue => NeededValue - CurrentValue;

    public virtual int PendingValue { get; protected set; }

    public virtual int RemainingValueIncludingPending => NeededValue - (CurrentValue + PendingValue);

    public virtual int CurrentValueIncludingPending => CurrentValue + PendingValue;

    public virtual bool IsCollectedIncludingPending => CurrentValue + PendingValue >= NeededValue;

    public virtual bool IsCollected => CurrentValue >= NeededValue;

    public virtual int NeededValue => _neededValue.Value;

    public int SourceCount => _order.Count;

    public virtual int CurrentValue
    {
        get => _currentValue;
        set
        {
            if (value == _currentValue || _currentValue >= NeededValue) return;
            int old = _currentValue;
            _currentValue = value >= NeededValue ? NeededValue : value;
            OnCollectAmountChanged?.Invoke(value);
            OnValueReceived?.Invoke(_currentValue - old);
            if (_currentValue == NeededValue) OnCollectCompleted?.Invoke();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        ObjectReceiveBegan += HandleReceiveBegin;
        ObjectReceiveCompleted += HandleReceiveComplete;
        OnCollectCompleted += ClearSourcesAndEndCollecting;
    }

    public virtual void BeginCollecting(IValuedObjectSource<TPooledObject> source)
    {
        if (IsCollectedIncludingPending || _remainingCollectTimes.ContainsKey(source)) return;
        _remainingCollectTimes[source] = new CollectData { RemainingTime = _collectIntervalPerSource + _collectDelayPerSource, TotalTime = 0f };
        _order.Add(source);
        if (_order.Count == 1) OnCollectStarted?.Invoke();
    }

    public virtual void EndCollecting(IValuedObjectSource<TPooledObject> source)
    {
        if (_remainingCollectTimes.Remove(source)) _order.Remove(source);
        if (_order.Count == 0) ClearSourcesAndEndCollecting();
    }

    public virtual void ClearSourcesAndEndCollecting()
    {
        _remainingCollectTimes.Clear();
        _order.Clear();
        OnCollectEnded?.Invoke();
    }

    protected virtual void HandleReceiveComplete(TPooledObject landed)
    {
        PendingValue -= landed.Value;
        CurrentValue = CurrentValue + landed.Value;
    }

    /// <summary>Whether a source in the area gives now; one that is not waits out the delay again once it is.</summary>
    protected virtual bool IsReady(IValuedObjectSource<TPooledObject> source) => true;

    protected virtual void HandleReceiveBegin(TPooledObject received) => PendingValue += received.Value;

    protected override void Update()
    {
        if (_order.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_order);
        float delta = World.Time.DeltaTime;
        for (int i = 0; i < _snapshot.Count; i++)
        {
            if (IsCollectedIncludingPending) return;
            var source = _snapshot[i];
            if (!_remainingCollectTimes.TryGetValue(source, out var data)) continue;
            if (!IsReady(source))
            {
                // Not yet giving: the wait before the first object starts over.
                data.RemainingTime = _collectIntervalPerSource + _collectDelayPerSource;
                data.TotalTime = 0f;
                continue;
            }
            data.RemainingTime -= delta;
            if (data.RemainingTime > 0f) continue;

            int desired = (int)MathF.Round(_desiredValueByTime.Evaluate(data.TotalTime));
            // A curve under one would hand out worthless objects, or below zero pay the source back.
            if (desired < 1) desired = 1;
            int want = Math.Min(desired, RemainingValueIncludingPending);
            bool can = _collectIfDesiredValueNotAvailable ? source.HasObject() : source.HasObject(want);
            if (can)
            {
                ReceiveObject(source.GetObject(want));
                data.RemainingTime = _collectIntervalPerSource;
                data.TotalTime += _collectIntervalPerSource;
            }
            else
            {
                data.RemainingTime = 0f;
            }
        }
    }

    /// <summary>Restores a saved amount without events; announces completion if it had not been announced.</summary>
    public virtual void Initialize(int value, bool hasInvokedCollectCompletedEvent)
    {
        _currentValue = value;
        if (IsCollected && !hasInvokedCollectCompletedEvent) OnCollectCompleted?.Invoke();
    }
}
