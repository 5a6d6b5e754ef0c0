using Tessera.Engine.Content;
using Tessera.Engine.Lifecycle;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

/// <summary>
/// Turns the shared stick direction into the direction controller's direction and intensity, turned by the
/// camera's yaw so that pushing up walks away from the camera.
/// </summary>
[ExecutionOrder(-40)]
public class DirectionalMovementInputProvider : Component
{
    private const float ZeroLength = 1e-5f;

    // The shared stick direction.
    [DataField]
    private JoystickInputSO? _input;

    // The controller being steered.
    [DataField]
    private CharacterControllerDirection? _target;

    // Turn the stick by the camera's yaw.
    [DataField]
    private bool _accountForCameraRotation = true;

    // Stick lengths below this count as no input.
    [DataField]
    private float _inputThreshold = 0.1f;

    // The camera whose yaw turns the stick; when empty, the main camera.
    [DataField]
    private Transform? _cameraTransform;

    public JoystickInputSO? Input
    {
        get => _input;
        set => _input = value;
    }

    public CharacterControllerDirection? Target
    {
        get => _target;
        set => _target = value;
    }

    public Transform? CameraTransform
    {
        get => _cameraTransform;
        set => _cameraTransform = value;
    }

    protected override void Update()
    {
        if (_input == null || _target == null) return;
        Vector2 stick = _input.Direction;
        float m = stick.Length();
        if (m < _inputThreshold)
        {
            stick = Vector2.Zero;
            m = 0f;
        }
        Vector2 flat = stick.Length() < ZeroLength ? Vector2.Zero : Vector2.Normalize(stick);
        var direction = new Vector3(flat.X, 0f, flat.Y);
        if (_accountForCameraRotation && CameraYaw(out float yaw))
        {
            direction = Vector3.Transform(direction, MathUtil.FromEuler(0f, yaw, 0f));
        }
        _target.MoveIntensity = m;
        _target.MoveDirection = direction;
    }

    private bool CameraYaw(out float yaw)
    {
        var camera = _cameraTransform != null && _cameraTransform.SceneObject.IsAlive
            ? _cameraTransform
            : RenderRegistry.Of(World).MainCamera?.Transform;
        yaw = camera?.EulerAngles.Y ?? 0f;
        return camera != null;
    }
}
