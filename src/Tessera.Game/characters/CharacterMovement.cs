using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

/// <summary>Anything that reports how fast it moves (world units per second).</summary>
public interface ICharacterMovementController
{
    float CurrentMoveSpeed { get; }
}

/// <summary>Anything that reports how hard it moves, 0..1.</summary>
public interface IMovingObject
{
    float MoveIntensity { get; }
}

/// <summary>Turning shared by both movement controllers.</summary>
internal static class CharacterTurning
{
    /// <summary>Turns from <paramref name="current"/> towards looking along <paramref name="direction"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion TurnTowards(Quaternion current, Vector3 direction, float maxDegrees)
    {
        var target = MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        float dot = MathF.Abs(Quaternion.Dot(current, target));
        if (dot >= 0.999999f) return target;
        float angle = MathF.Acos(MathF.Min(dot, 1f)) * 2f * MathUtil.Rad2Deg;
        if (angle <= maxDegrees) return target;
        return Quaternion.Normalize(Quaternion.Slerp(current, target, maxDegrees / angle));
    }
}

/// <summary>
/// Moves a kinematic capsule along a horizontal direction at an intensity (the player character, fed by the
/// joystick input), pulled down by gravity while off the ground, turning to face where it goes.
/// </summary>
public sealed class CharacterControllerDirection : Component, ICharacterMovementController, IMovingObject
{
    // The capsule mover on this object; found on creation when not wired.
    [DataField] private CharacterMover? _characterController;

    // Speed at full intensity, units per second.
    [DataField] private FloatReference _baseMoveSpeed = new(5f);

    [DataField] private float _gravityMultiplier = 1f;

    [DataField] private bool _updateRotation = true;

    // Faster characters turn faster.
    [DataField] private bool _moveSpeedAffectsRotationSpeed = true;

    // Degrees per second.
    [DataField] private float _rotationSpeed = 360f;

    private Vector3 _moveDirection;
    private float _moveIntensity;

    public float CurrentMoveSpeed => _moveIntensity * BaseMoveSpeed;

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

    /// <summary>Always horizontal; not normalised here.</summary>
    public Vector3 MoveDirection
    {
        get => _moveDirection;
        set => _moveDirection = new Vector3(value.X, 0f, value.Z);
    }

    protected override void Awake() => _characterController ??= GetComponent<CharacterMover>();

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (_moveIntensity > 0f && _characterController != null)
        {
            float step = _moveIntensity * BaseMoveSpeed * dt;
            // Gravity is a whole displacement for this frame: a character that left the ground lands at once.
            float g = _characterController.IsGrounded ? 0f : World.Physics.Gravity.Y * _gravityMultiplier;
            _characterController.Move(new Vector3(_moveDirection.X * step, g, _moveDirection.Z * step));
        }
        if (_updateRotation && _moveDirection.LengthSquared() >= 1e-10f)
        {
            float max = _rotationSpeed * dt;
            if (_moveSpeedAffectsRotationSpeed) max *= _moveIntensity * BaseMoveSpeed;
            Transform.Rotation = CharacterTurning.TurnTowards(Transform.Rotation, _moveDirection, max);
        }
    }
}
