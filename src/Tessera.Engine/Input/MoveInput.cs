namespace Tessera.Engine.Input;

/// <summary>
/// One movement vector from every source: WASD, arrow keys, the gamepad's left stick and an on-screen joystick.
/// x is right, y is up (away from the camera); the length is at most 1.
/// </summary>
public sealed class MoveInput
{
    public MoveInput(InputState state, OnScreenJoystick? joystick = null)
    {
        State = state;
        Joystick = joystick;
    }

    public InputState State { get; }

    public OnScreenJoystick? Joystick { get; set; }

    /// <summary>Stick deflection below this counts as centred; above it the range is rescaled to start at 0.</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    public Vector2 Read()
    {
        var s = State;
        Vector2 keys = Keyboard(
            s.GetKey(Key.A) || s.GetKey(Key.Left),
            s.GetKey(Key.D) || s.GetKey(Key.Right),
            s.GetKey(Key.W) || s.GetKey(Key.Up),
            s.GetKey(Key.S) || s.GetKey(Key.Down));
        Vector2 stick = s.GamepadConnected ? ApplyDeadZone(s.LeftStick, StickDeadZone) : Vector2.Zero;
        Vector2 screen = Joystick?.Direction ?? Vector2.Zero;
        return ClampLength(keys + stick + screen, 1f);
    }

    /// <summary>Unit steps per held direction; opposite keys cancel; diagonals are normalised.</summary>
    public static Vector2 Keyboard(bool left, bool right, bool up, bool down)
    {
        var v = new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    /// <summary>Radial dead zone: zero inside, then 0..1 over the rest of the range, direction kept.</summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        float length = stick.Length();
        if (length <= deadZone || length < 1e-6f) return Vector2.Zero;
        if (deadZone >= 1f) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return stick / length * scaled;
    }

    public static Vector2 ClampLength(Vector2 v, float max)
    {
        float sq = v.LengthSquared();
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }
}
