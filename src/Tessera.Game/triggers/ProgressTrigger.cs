using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// Fills from 0 to 1 while an accepted body stands in the volume on the same object, after an optional delay, and
/// empties at once when one leaves. Reaching 1 completes; with reset on, standing on completes again.
/// </summary>
public class ProgressTrigger : BaseEventListener, IProgressEvents
{
    public event Action? OnProgressBegin;

    public event Action? OnProgressComplete;

    public event Action<float>? OnProgressChange;

    public event Action<float>? OnProgressCancel;

    // Always the volume on this object; found when created.
    private SimpleTrigger? _trigger;

    // Back to 0 right after completing, so standing on fills it again.
    [DataField] private bool _resetOnComplete;
    // Seconds inside before the filling starts.
    [DataField] private float _delay;
    // Progress per second: 1 over the seconds it takes to fill.
    [DataField] private float _progressPerSecond;

    private float _progress;
    private float _remainingDelay;
    private bool _isTriggered;
    private Action<SceneObject>? _onEnter;
    private Action<SceneObject>? _onExit;

    public float ProgressPerSecond { get => _progressPerSecond; set => _progressPerSecond = value; }

    public bool ResetOnComplete { get => _resetOnComplete; set => _resetOnComplete = value; }

    public float Delay { get => _delay; set => _delay = value; }

    public bool IsTriggered => _isTriggered;

    /// <summary>The current progress, 0 to 1; writing it goes through the same rules as filling.</summary>
    public virtual float Progress
    {
        get => _progress;
        set
        {
            float old = _progress;
            if (value <= 0f)
            {
                // Emptying what is empty (leaving before the delay ran out) changes nothing and says nothing.
                if (old <= 0f) return;
                OnProgressCancel?.Invoke(old);
            }
            else
            {
                if (old <= 0f) OnProgressBegin?.Invoke();
                if (value >= 1f)
                {
                    if (_progress >= 1f) return;
                    OnProgressComplete?.Invoke();
                    if (_resetOnComplete)
                    {
                        Progress = 0f;
                        return;
                    }
                }
            }
            _progress = Math.Clamp(value, 0f, 1f);
            OnProgressChange?.Invoke(_progress);
        }
    }

    protected override void Awake()
    {
        _trigger = GetComponent<SimpleTrigger>();
        if (_trigger == null) TarnLogger.Error($"ProgressTrigger on '{Name}' has no SimpleTrigger on its object; it never fills.", SceneObject);
        _onEnter = HandleTriggerEnter;
        _onExit = HandleTriggerExit;
        base.Awake();
    }

    protected override void SubscribeToEvents()
    {
        if (_trigger == null) return;
        _trigger.OnEnter += _onEnter;
        _trigger.OnExit += _onExit;
    }

    protected override void UnsubscribeToEvents()
    {
        if (_trigger == null) return;
        _trigger.OnEnter -= _onEnter;
        _trigger.OnExit -= _onExit;
    }

    protected virtual void HandleTriggerEnter(SceneObject obj)
    {
        _isTriggered = true;
        _remainingDelay = _delay;
    }

    // Any accepted exit stops the filling, even with another body still inside.
    protected virtual void HandleTriggerExit(SceneObject obj)
    {
        Progress = 0f;
        _isTriggered = false;
        _remainingDelay = _delay;
    }

    protected override void Update()
    {
        if (!_isTriggered) return;
        float dt = World.Time.DeltaTime;
        if (_remainingDelay > 0f) _remainingDelay -= dt;
        if (_remainingDelay > 0f) return;
        Progress = _progress + _progressPerSecond * dt;
    }
}
