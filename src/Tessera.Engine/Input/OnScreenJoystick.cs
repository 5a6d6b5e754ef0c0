using Tessera.Engine.Runtime;

namespace Tessera.Engine.Input;

/// <summary>
/// A floating touch joystick without drawing: a press anywhere the UI did not take sets the base, dragging moves the
/// knob, and the direction is the knob's offset over <see cref="Radius"/> with its length clamped to 1.
/// Screen y grows downwards, the direction's y grows upwards. Releasing (or disabling) returns it to zero.
/// </summary>
public sealed class OnScreenJoystick : IFrameHook
{
    /// <summary>Runs after input is polled and after the UI had its chance to take the press.</summary>
    public const int UpdateOrder = InputState.UiCaptureOrder + 100;

    private bool _enabled = true;

    /// <summary>Knob travel in pixels for a full push.</summary>
    public float Radius { get; set; } = 100f;

    int IFrameHook.HookOrder => UpdateOrder;

    /// <summary>A press is being tracked.</summary>
    public bool Active { get; private set; }

    /// <summary>Where the press started (the joystick's base), in screen pixels.</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>The knob in screen pixels, kept within <see cref="Radius"/> of the base; for drawing.</summary>
    public Vector2 KnobPosition => Origin + new Vector2(Direction.X, -Direction.Y) * Radius;

    /// <summary>Length at most 1; x right, y up.</summary>
    public Vector2 Direction { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value) Release();
        }
    }

    /// <summary>Makes a joystick that follows the world's input each frame.</summary>
    public static OnScreenJoystick Install(World world, float radius = 100f)
    {
        var joystick = new OnScreenJoystick { Radius = radius };
        world.AddHook(joystick);
        return joystick;
    }

    void IFrameHook.BeforeFrame(World world)
    {
        var input = world.Services.Get<InputState>();
        if (input != null) Update(input);
    }

    public void Update(InputState input)
    {
        if (!_enabled) return;
        if (!Active)
        {
            if (!input.WorldPointerDown) return;
            Active = true;
            Origin = input.PointerPosition;
        }
        if (!input.PointerHeld || input.PointerCapturedByUi)
        {
            Release();
            return;
        }
        Direction = FromOffset(input.PointerPosition - Origin, Radius);
    }

    /// <summary>Direction for a knob offset in screen pixels.</summary>
    public static Vector2 FromOffset(Vector2 screenOffset, float radius)
    {
        if (radius <= 0f) return Vector2.Zero;
        var v = new Vector2(screenOffset.X, -screenOffset.Y) / radius;
        return MoveInput.ClampLength(v, 1f);
    }

    public void Release()
    {
        Active = false;
        Direction = Vector2.Zero;
    }
}
