using Tessera.Engine.Content;
using Tessera.Engine.Input;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

/// <summary>The 2D movement input shared between the joystick and the character (length at most 1).</summary>
public sealed class JoystickInputSO : DataAsset
{
    public Vector2 Direction { get; private set; }

    public float Horizontal => Direction.X;

    public float Vertical => Direction.Y;

    public bool HasInput => Direction.LengthSquared() > 1e-10f;

    public void UpdateInput(Vector2 input) => Direction = input;
}

/// <summary>
/// Copies the on-screen joystick (merged with keys and the gamepad stick) into the shared input asset each frame;
/// zeroes it when enabled and disabled so a character never walks on from a stale value.
/// </summary>
public sealed class JoystickInputBinder : Component
{
    // The joystick; the world's floating one when not wired.
    [DataField] private OnScreenJoystick? _joystick;

    [DataField] private JoystickInputSO? _input;

    private MoveInput? _move;

    public JoystickInputSO? Input { get => _input; set => _input = value; }

    protected override void OnEnable()
    {
        _input?.UpdateInput(Vector2.Zero);
        var state = World.Services.Get<InputState>();
        _joystick ??= World.Services.Get<OnScreenJoystick>();
        _move = state != null ? new MoveInput(state, _joystick) : null;
    }

    protected override void OnDisable() => _input?.UpdateInput(Vector2.Zero);

    protected override void Update()
    {
        if (_input == null) return;
        var v = _move?.Read() ?? _joystick?.Direction ?? Vector2.Zero;
        _input.UpdateInput(MoveInput.ClampLength(v, 1f));
    }
}

/// <summary>Turns the shared input into a direction and intensity for the direction controller, relative to the camera.</summary>
[Tessera.Engine.Lifecycle.ExecutionOrder(-50)]
public sealed class DirectionalMovementInputProvider : Component
{
    [DataField] private JoystickInputSO? _input;

    [DataField] private CharacterControllerDirection? _target;

    // Pushing up moves away from the camera.
    [DataField] private bool _accountForCameraRotation = true;

    // Shorter pushes count as no push.
    [DataField] private float _inputThreshold = 0.1f;

    public JoystickInputSO? Input { get => _input; set => _input = value; }

    public CharacterControllerDirection? Target { get => _target; set => _target = value; }

    protected override void Update()
    {
        if (_input == null || _target == null) return;
        var dir = _input.Direction;
        float m = dir.Length();
        if (m < _inputThreshold)
        {
            dir = Vector2.Zero;
            m = 0f;
        }
        dir = dir.Length() < 1e-5f ? Vector2.Zero : Vector2.Normalize(dir);
        var move = new Vector3(dir.X, 0f, dir.Y);
        if (_accountForCameraRotation && Camera.Main is { } cam)
        {
            float yaw = Tessera.Engine.Mathematics.MathUtil.ToEuler(cam.Transform.Rotation).Y;
            move = Vector3.Transform(move, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Tessera.Engine.Mathematics.MathUtil.Deg2Rad));
        }
        _target.MoveIntensity = m;
        _target.MoveDirection = move;
    }
}
