using Tessera.Engine.Content;
using Tessera.Engine.Navigation;
using Tessera.Engine.Scene;

/// <summary>Who turns an agent-driven character.</summary>
public enum RotationUpdater
{
    None = 0,
    Controller = 1,
    Agent = 2,
}

/// <summary>
/// Walks a navigation agent to a point and reports arrival once per destination (assistants, enemies, sharks).
/// Speed is the move intensity times the base speed, kept up to date when either changes.
/// </summary>
public sealed class CharacterControllerDestination : Component, ICharacterMovementController, IMovingObject
{
    // The navigation agent on this object; found on creation when not wired.
    [DataField] private NavAgent? _agent;

    [DataField] private RotationUpdater _rotationUpdater = RotationUpdater.Controller;

    [DataField] private bool _moveSpeedAffectsRotationSpeed = true;

    // Degrees per second.
    [DataField] private float _rotationSpeed = 360f;

    [DataField] private FloatReference _baseMoveSpeed = new(3.5f);

    [DataField] private float _moveIntensity = 1f;

    private bool _reachedDestination = true;

    public event Action? DestinationReached;

    /// <summary>The callback given with the last destination; it stays until the next destination replaces it.</summary>
    public Action? OneTimeDestinationReachedCallback { get; private set; }

    private bool UpdateRotation => _rotationUpdater == RotationUpdater.Controller;

    public float CurrentMoveSpeed => _agent?.Velocity.Length() ?? 0f;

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
            if (_agent != null) _agent.UpdateRotation = value == RotationUpdater.Agent;
        }
    }

    public bool HasPendingDestination => !_reachedDestination;

    /// <summary>Sends the agent to <paramref name="destination"/>; a new call replaces the pending one and its callback.</summary>
    public void SetDestination(Vector3 destination, Action? onReach = null)
    {
        OneTimeDestinationReachedCallback = onReach;
        _reachedDestination = false;
        _agent?.SetDestination(destination);
    }

    protected override void Awake() => _agent ??= GetComponent<NavAgent>();

    protected override void OnEnable()
    {
        _baseMoveSpeed.ValueChanged += OnBaseSpeedChanged;
        UpdateAgentSpeed();
    }

    protected override void OnDisable() => _baseMoveSpeed.ValueChanged -= OnBaseSpeedChanged;

    protected override void Start()
    {
        if (_agent != null) _agent.UpdateRotation = _rotationUpdater == RotationUpdater.Agent;
        UpdateAgentSpeed();
    }

    protected override void Update()
    {
        if (_agent == null) return;
        if (UpdateRotation)
        {
            var v = _agent.Velocity;
            if (v.LengthSquared() > 0.001f)
            {
                float max = _rotationSpeed * World.Time.DeltaTime;
                if (_moveSpeedAffectsRotationSpeed) max *= CurrentMoveSpeed;
                Transform.Rotation = CharacterTurning.TurnTowards(Transform.Rotation, new Vector3(v.X, 0f, v.Z), max);
            }
        }
        if (!_reachedDestination && Arrived(_agent))
        {
            _reachedDestination = true;
            DestinationReached?.Invoke();
            OneTimeDestinationReachedCallback?.Invoke();
        }
    }

    private static bool Arrived(NavAgent agent)
        => !agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance && (!agent.HasPath || agent.Velocity == Vector3.Zero);

    // The new value is ignored: the speed is worked out from both numbers again.
    private void OnBaseSpeedChanged(float _) => UpdateAgentSpeed();

    private void UpdateAgentSpeed()
    {
        if (_agent != null) _agent.Speed = _moveIntensity * BaseMoveSpeed;
    }
}
