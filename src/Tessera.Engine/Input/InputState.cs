using Tessera.Engine.Runtime;

namespace Tessera.Engine.Input;

/// <summary>
/// The input of the current frame: keys, one pointer (mouse or first touch), one gamepad and the screen size.
/// Polled from its backend before anything else runs in a frame, so every component sees the same values.
/// Backends write raw "is it down" values; pressed/released edges come from comparing with the last frame.
/// </summary>
public sealed class InputState : IFrameHook
{
    /// <summary>Input is read before every other hook of the frame.</summary>
    public const int PollOrder = -10_000;

    /// <summary>Where the UI hooks in to take presses that land on its controls, before anything else reads the pointer.</summary>
    public const int UiCaptureOrder = PollOrder + 100;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysBefore = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _buttonsBefore = new bool[ButtonCount];
    private bool _pointerDown;
    private bool _pointerDownBefore;
    private Vector2 _pointerPosition;
    private Vector2 _pointerPositionBefore;
    private float _wheel;
    private readonly bool[] _touchDown = new bool[MaxTouches];
    private readonly bool[] _touchDownBefore = new bool[MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[MaxTouches];

    /// <summary>Fingers tracked at once on a touch screen.</summary>
    public const int MaxTouches = 10;

    public InputState(IInputBackend? backend = null) => Backend = backend;

    /// <summary>Where raw values come from; null leaves everything as it was last written.</summary>
    public IInputBackend? Backend { get; set; }

    int IFrameHook.HookOrder => PollOrder;

    /// <summary>Frames polled so far.</summary>
    public int FrameIndex { get; private set; }

    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    /// <summary>Pointer position in screen pixels, origin top left, y down.</summary>
    public Vector2 PointerPosition => _pointerPosition;

    public Vector2 PointerDelta => _pointerPosition - _pointerPositionBefore;

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerDown => _pointerDown && !_pointerDownBefore;

    /// <summary>The pointer is down (including the frame it went down).</summary>
    public bool PointerHeld => _pointerDown;

    /// <summary>The pointer was released this frame.</summary>
    public bool PointerUp => !_pointerDown && _pointerDownBefore;

    /// <summary>Where the current (or last) press started.</summary>
    public Vector2 PointerPressPosition { get; private set; }

    /// <summary>Wheel movement this frame; positive away from the user.</summary>
    public float Wheel => _wheel;

    /// <summary>
    /// Set by the UI when the current press landed on a control; the world ignores that press until it is released.
    /// Cleared when the next press begins.
    /// </summary>
    public bool PointerCapturedByUi { get; private set; }

    /// <summary>A press the world should react to: it went down this frame and the UI did not take it.</summary>
    public bool WorldPointerDown => PointerDown && !PointerCapturedByUi;

    public bool WorldPointerHeld => PointerHeld && !PointerCapturedByUi;

    public bool WorldPointerUp => PointerUp && !PointerCapturedByUi;

    public bool GamepadConnected { get; private set; }

    /// <summary>Raw left stick, each axis -1..1, y up.</summary>
    public Vector2 LeftStick { get; private set; }

    public Vector2 RightStick { get; private set; }

    /// <summary>Makes an input state, publishes it as a service and hooks it into the frame (once per world).</summary>
    public static InputState Install(World world, IInputBackend? backend = null)
    {
        var existing = world.Services.Get<InputState>();
        if (existing != null)
        {
            if (backend != null) existing.Backend = backend;
            return existing;
        }
        var state = new InputState(backend);
        world.Services.Set(state);
        world.AddHook(state);
        return state;
    }

    /// <summary>Fingers on the screen this frame.</summary>
    public int TouchCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < MaxTouches; i++)
            {
                if (_touchDown[i]) n++;
            }
            return n;
        }
    }

    /// <summary>
    /// The <paramref name="index"/>-th finger on the screen, in finger order: a finger that lands while a lower
    /// finger slot is free takes that slot, so touch 0 can be a new touch while another finger is already down.
    /// </summary>
    public TouchPoint GetTouch(int index)
    {
        for (int i = 0; i < MaxTouches; i++)
        {
            if (!_touchDown[i]) continue;
            if (index-- == 0) return new TouchPoint(i, _touchPositions[i], !_touchDownBefore[i]);
        }
        return default;
    }

    /// <summary>Whether finger slot <paramref name="finger"/> is down (recordings keep fingers by slot).</summary>
    internal bool TouchHeld(int finger) => _touchDown[finger];

    internal Vector2 TouchPosition(int finger) => _touchPositions[finger];

    public bool GetKey(Key key) => _keys[(int)key];

    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysBefore[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysBefore[(int)key];

    public bool AnyKey
    {
        get
        {
            for (int i = 1; i < _keys.Length; i++)
            {
                if (_keys[i]) return true;
            }
            return false;
        }
    }

    public bool GetButton(GamepadButton button) => _buttons[(int)button];

    public bool GetButtonDown(GamepadButton button) => _buttons[(int)button] && !_buttonsBefore[(int)button];

    public bool GetButtonUp(GamepadButton button) => !_buttons[(int)button] && _buttonsBefore[(int)button];

    /// <summary>The UI took the current press (see <see cref="PointerCapturedByUi"/>).</summary>
    public void CapturePointerForUi()
    {
        if (_pointerDown || _pointerDownBefore) PointerCapturedByUi = true;
    }

    // --- written by backends ---

    public void SetKey(Key key, bool down)
    {
        if (key != Key.None) _keys[(int)key] = down;
    }

    public void SetButton(GamepadButton button, bool down) => _buttons[(int)button] = down;

    public void SetPointer(Vector2 position, bool down)
    {
        _pointerPosition = position;
        _pointerDown = down;
    }

    public void SetPointerPosition(Vector2 position) => _pointerPosition = position;

    /// <summary>One finger's raw state; fingers outside 0..MaxTouches-1 are ignored.</summary>
    public void SetTouch(int finger, bool down, Vector2 position)
    {
        if ((uint)finger >= MaxTouches) return;
        _touchDown[finger] = down;
        _touchPositions[finger] = position;
    }

    /// <summary>Adds wheel movement for this frame (it resets every frame).</summary>
    public void AddWheel(float amount) => _wheel += amount;

    public void SetGamepad(bool connected, Vector2 leftStick, Vector2 rightStick)
    {
        GamepadConnected = connected;
        LeftStick = connected ? leftStick : Vector2.Zero;
        RightStick = connected ? rightStick : Vector2.Zero;
    }

    public void SetScreenSize(Vector2 pixels) => ScreenSize = pixels;

    /// <summary>Releases everything (focus lost): held keys report their release next frame.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        Array.Clear(_touchDown);
        _pointerDown = false;
        LeftStick = Vector2.Zero;
        RightStick = Vector2.Zero;
    }

    void IFrameHook.BeforeFrame(World world) => Poll();

    /// <summary>Starts a new input frame: remembers last frame's values and asks the backend for new ones.</summary>
    public void Poll()
    {
        Array.Copy(_keys, _keysBefore, _keys.Length);
        Array.Copy(_buttons, _buttonsBefore, _buttons.Length);
        _pointerDownBefore = _pointerDown;
        Array.Copy(_touchDown, _touchDownBefore, MaxTouches);
        _pointerPositionBefore = _pointerPosition;
        _wheel = 0f;
        Backend?.Poll(this);
        if (PointerDown)
        {
            PointerPressPosition = _pointerPosition;
            PointerCapturedByUi = false;
        }
        else if (!_pointerDown && !_pointerDownBefore)
        {
            PointerCapturedByUi = false;
        }
        FrameIndex++;
    }
}

/// <summary>A finger on the screen: its slot, where it is (screen pixels, y down), and whether it landed this frame.</summary>
public readonly record struct TouchPoint(int Finger, Vector2 Position, bool Began);
