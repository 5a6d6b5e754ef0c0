using Tessera.Engine.Content;
using Tessera.Engine.Navigation;
using Tessera.Engine.Scene;

/// <summary>
/// Sends a navigation agent to a point and reports, once per destination, when it got there.
/// Assistants, enemies and sharks walk with it.
/// </summary>
public class CharacterControllerDestination : Component, ICharacterMovementController, IMovingObject
{
    private const float MovingVelocitySquared = 0.001f;

    // The agent stops within a millimetre of its stopping distance; the same slack here keeps a rounding
    // difference from leaving an arrival unreported forever.
    private const float ArrivalSlack = 1e-3f;

    // The navigation agent on this object; found when created if not wired.
    [DataField]
    private NavAgent? _agent;

    // Who turns the object.
    [DataField]
    private RotationUpdater _rotationUpdater;

    // Faster walking turns faster: the turn rate is multiplied by the current speed.
    [DataField]
    private bool _moveSpeedAffectsRotationSpeed = true;

    // Degrees per second.
    [DataField]
    private float _rotationSpeed = 360f;

    // Speed at full intensity, units per second.
    [DataField]
    private FloatReference _baseMoveSpeed = new();

    // 0..1, times the base speed.
    [DataField]
    private float _moveIntensity = 1f;

    private bool _reachedDestination = true;
    private Action? _oneTimeDestinationReachedCallback;
    private Action<float>? _baseSpeedChanged;
    private bool _warnedNoAgent;

    public event Action? DestinationReached;

    /// <summary>The callback given with the last destination, kept until the next one replaces it.</summary>
    public Action? OneTimeDestinationReachedCallback => _oneTimeDestinationReachedCallback;

    /// <summary>No destination is pending.</summary>
    public bool ReachedDestination => _reachedDestination;

    public NavAgent? Agent => _agent;

    protected bool UpdateRotation => _rotationUpdater == RotationUpdater.Controller;

    public float CurrentMoveSpeed => _agent != null ? _agent.Velocity.Length() : 0f;

    public float RemainingDistance => _agent?.RemainingDistance ?? 0f;

    public float StoppingDistance
    {
        get => _agent?.StoppingDistance ?? 0f;
        set
        {
            if (_agent != null) _agent.StoppingDistance = value;
        }
    }

    public float BaseMoveSpeed
    {
        get => _baseMoveSpeed.Value;
        set
        {
            _baseMoveSpeed.Value = value;
            UpdateAgentSpeed();
        }
    }

    public float MoveIntensity
    {
        get => _moveIntensity;
        set
        {
            _moveIntensity = value;
            UpdateAgentSpeed();
        }
    }

    public RotationUpdater RotationUpdateHandler
    {
        get => _rotationUpdater;
        set
        {
            if (_rotationUpdater == value) return;
            _rotationUpdater = value;
            ApplyRotationHandler();
        }
    }

    /// <summary>Walks to <paramref name="destination"/>; <paramref name="onReach"/> (may be null) runs on arrival. Replaces any pending destination.</summary>
    public void SetDestination(Vector3 destination, Action? onReach)
    {
        _oneTimeDestinationReachedCallback = onReach;
        _reachedDestination = false;
        if (!HasAgent()) return;
        _agent!.SetDestination(destination);
    }

    protected override void Awake()
    {
        _agent ??= SceneObject.GetComponent<NavAgent>();
    }

    protected override void OnEnable()
    {
        _baseSpeedChanged ??= OnBaseSpeedChanged;
        _baseMoveSpeed.ValueChanged += _baseSpeedChanged;
        UpdateAgentSpeed();
    }

    protected override void OnDisable()
    {
        if (_baseSpeedChanged != null) _baseMoveSpeed.ValueChanged -= _baseSpeedChanged;
    }

    protected override void Start()
    {
        ApplyRotationHandler();
        UpdateAgentSpeed();
    }

    protected override void Update()
    {
        if (!HasAgent()) return;
        var agent = _agent!;
        if (UpdateRotation) Turn(agent);
        if (!_reachedDestination && Arrived(agent))
        {
            _reachedDestination = true;
            // Taken first: a listener that sends the walker on replaces the field with the next destination's callback.
            var onReach = _oneTimeDestinationReachedCallback;
            DestinationReached?.Invoke();
            onReach?.Invoke();
        }
    }

    private void Turn(NavAgent agent)
    {
        var v = agent.Velocity;
        if (v.LengthSquared() <= MovingVelocitySquared) return;
        float maxDegrees = _rotationSpeed * World.Time.DeltaTime;
        if (_moveSpeedAffectsRotationSpeed) maxDegrees *= CurrentMoveSpeed;
        var t = Transform;
        t.Rotation = CharacterTurning.TurnTowards(t.Rotation, new Vector3(v.X, 0f, v.Z), maxDegrees);
    }

    private static bool Arrived(NavAgent agent)
        => !agent.PathPending
           && agent.RemainingDistance <= agent.StoppingDistance + ArrivalSlack
           && (!agent.HasPath || agent.Velocity == Vector3.Zero);

    private void OnBaseSpeedChanged(float _) => UpdateAgentSpeed();

    private void UpdateAgentSpeed()
    {
        if (_agent != null) _agent.Speed = _moveIntensity * BaseMoveSpeed;
    }

    private void ApplyRotationHandler()
    {
        if (_agent != null) _agent.UpdateRotation = _rotationUpdater == RotationUpdater.Agent;
    }

    private bool HasAgent()
    {
        if (_agent != null && _agent.IsAlive) return true;
        if (!_warnedNoAgent)
        {
            _warnedNoAgent = true;
            TarnLogger.Warning($"CharacterControllerDestination on '{SceneObject.Name}' has no NavAgent: it cannot walk.", SceneObject);
        }
        return false;
    }
}
