using Tessera.Engine.Content;
using Tessera.Engine.Input;
using Tessera.Engine.Lifecycle;
using Tessera.Engine.Scene;

/// <summary>
/// Copies the move stick (on-screen joystick, keys or gamepad, all combined by the input layer) into the shared
/// input asset each frame. Zeroes it when switched on and off, so nobody walks on a stale value.
/// </summary>
[ExecutionOrder(-50)]
public class JoystickInputBinder : Component
{
    // Where the direction goes.
    [DataField]
    private JoystickInputSO? _input;

    private MoveInput? _joystick;

    /// <summary>The stick read each frame; when not set, the world's input and on-screen joystick are used.</summary>
    public MoveInput? Joystick
    {
        get => _joystick;
        set => _joystick = value;
    }

    public JoystickInputSO? Input
    {
        get => _input;
        set => _input = value;
    }

    protected override void OnEnable()
    {
        _joystick ??= FindJoystick();
        _input?.UpdateInput(Vector2.Zero);
    }

    protected override void OnDisable() => _input?.UpdateInput(Vector2.Zero);

    protected override void Update()
    {
        if (_input == null) return;
        _joystick ??= FindJoystick();
        _input.UpdateInput(_joystick != null ? _joystick.Read() : Vector2.Zero);
    }

    private MoveInput? FindJoystick()
    {
        var shared = World.Services.Get<MoveInput>();
        if (shared != null) return shared;
        var state = World.Services.Get<InputState>();
        return state != null ? new MoveInput(state, World.GetHook<OnScreenJoystick>()) : null;
    }
}
