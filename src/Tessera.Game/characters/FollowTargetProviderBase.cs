using System.Collections;
using Tessera.Engine.Content;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;

/// <summary>
/// Re-aims a movement controller at a followed object on a rhythm: every frame, every physics step or every few
/// seconds. The rhythm can change while running; the next wait uses the new one.
/// </summary>
public abstract class FollowTargetProviderBase : Component
{
    // The object to follow, or none.
    [DataField]
    protected Transform? _followTransform;

    // How often to re-aim.
    [DataField]
    protected TargetUpdateMode _updateMode;

    // Seconds between two re-aims in PerInterval mode.
    [DataField]
    protected float _updateInterval;

    // Start following when started.
    [DataField]
    protected bool _playOnStart;

    protected RoutineHandle? _providingRoutine;
    protected object? _waitYieldInstruction;

    protected abstract void Provide();

    public virtual Transform? FollowTransform
    {
        get => _followTransform;
        set => _followTransform = value;
    }

    public virtual TargetUpdateMode UpdateMode
    {
        get => _updateMode;
        set
        {
            _updateMode = value;
            UpdateYieldInstruction();
        }
    }

    public virtual float UpdateInterval
    {
        get => _updateInterval;
        set
        {
            _updateInterval = value;
            if (_updateMode == TargetUpdateMode.PerInterval) UpdateYieldInstruction();
        }
    }

    /// <summary>Starts a providing routine; a second call starts a second one, so stop the first before.</summary>
    public virtual void StartProviding() => _providingRoutine = StartRoutine(Providing());

    public virtual void StopProviding()
    {
        if (_providingRoutine is { } routine) StopRoutine(routine);
        _providingRoutine = null;
    }

    public virtual void UpdateYieldInstruction() => _waitYieldInstruction = GetInitialUpdateYieldInstruction();

    /// <summary>The wait between two provisions for the current mode; null resumes next frame.</summary>
    public virtual object? GetInitialUpdateYieldInstruction() => _updateMode switch
    {
        TargetUpdateMode.PerInterval => new WaitForSeconds(_updateInterval),
        TargetUpdateMode.OnFixedUpdate => WaitForFixedUpdate.Instance,
        _ => null,
    };

    protected override void Start()
    {
        if (_playOnStart) StartProviding();
    }

    private IEnumerator Providing()
    {
        UpdateYieldInstruction();
        while (true)
        {
            Provide();
            yield return _waitYieldInstruction;
        }
    }

    /// <summary>Intensity from a designer curve value: a trickle counts as standing.</summary>
    protected static float IntensityFromCurve(float value) => value <= 0.05f ? 0f : value;
}
