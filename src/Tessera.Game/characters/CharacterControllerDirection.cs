using Tessera.Engine.Content;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

/// <summary>
/// Walks a kinematic capsule in a horizontal direction at an intensity, and turns it to face where it walks.
/// The player's controller; its direction and intensity come from the joystick input provider.
/// </summary>
public class CharacterControllerDirection : Component, ICharacterMovementController, IMovingObject
{
    private const float ZeroDirectionSquared = 1e-10f;

    // The capsule mover on this object; found when created if not wired.
    [DataField]
    private CharacterMover? _characterController;

    // Speed at full intensity, units per second.
    [DataField]
    private FloatReference _baseMoveSpeed = new();

    // Scales the world's gravity while airborne.
    [DataField]
    private float _gravityMultiplier = 1f;

    // Whether the character turns to face its direction.
    [DataField]
    private bool _updateRotation = true;

    // Faster walking turns faster: the turn rate is multiplied by the current speed.
    [DataField]
    private bool _moveSpeedAffectsRotationSpeed = true;

    // Degrees per second.
    [DataField]
    private float _rotationSpeed = 360f;

    private Vector3 _moveDirection;
    private float _moveIntensity;
    private bool _warnedNoMover;

    public float CurrentMoveSpeed => _moveIntensity * BaseMoveSpeed * SpeedMultiplier;

    /// <summary>Scales the walking speed where the going is heavy (wading); 1 on land.</summary>
    public float SpeedMultiplier { get; set; } = 1f;

    public float MoveIntensity
    {
        get => _moveIntensity;
        set => _moveIntensity = value;
    }

    public float BaseMoveSpeed
    {
        get => _baseMoveSpeed.Value;
        set => _baseMoveSpeed.Value = value;
    }

    /// <summary>Horizontal, not normalised: a short vector walks a shorter step.</summary>
    public Vector3 MoveDirection
    {
        get => _moveDirection;
        set => _moveDirection = new Vector3(value.X, 0f, value.Z);
    }

    public CharacterMover? Mover => _characterController;

    protected override void Awake()
    {
        _characterController ??= SceneObject.GetComponent<CharacterMover>();
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        Move(dt);
        Turn(dt);
    }

    private void Move(float dt)
    {
        // Standing still also means no gravity: a character let go in mid-air stays where it is.
        if (_moveIntensity <= 0f) return;
        var mover = _characterController;
        if (mover == null || !mover.IsAlive)
        {
            if (!_warnedNoMover)
            {
                _warnedNoMover = true;
                TarnLogger.Warning($"CharacterControllerDirection on '{SceneObject.Name}' has no CharacterMover: it cannot move.", SceneObject);
            }
            return;
        }
        float step = _moveIntensity * BaseMoveSpeed * SpeedMultiplier * dt;
        // Gravity is a whole displacement for this frame, not a speed: whatever is below catches the character at once.
        float fall = mover.IsGrounded ? 0f : World.Physics.Gravity.Y * _gravityMultiplier;
        mover.Move(new Vector3(_moveDirection.X * step, fall, _moveDirection.Z * step));
    }

    private void Turn(float dt)
    {
        if (!_updateRotation || _moveDirection.LengthSquared() < ZeroDirectionSquared) return;
        float maxDegrees = _rotationSpeed * dt;
        if (_moveSpeedAffectsRotationSpeed) maxDegrees *= _moveIntensity * BaseMoveSpeed;
        var t = Transform;
        t.Rotation = CharacterTurning.TurnTowards(t.Rotation, _moveDirection, maxDegrees);
    }
}
