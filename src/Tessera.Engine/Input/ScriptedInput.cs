namespace Tessera.Engine.Input;

/// <summary>
/// Input for tests and bots: a timeline of raw input changes played one frame per poll through the real input layer.
/// Steps are laid out one after the other from a cursor; <see cref="At"/> moves the cursor to overlap steps
/// (hold a key while dragging). Values can also be set directly and stay until changed.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private enum StepKind
    {
        Key,
        Button,
        Pointer,
        PointerMove,
        Wheel,
        LeftStick,
        RightStick,
        Connect,
        Screen,
    }

    private readonly struct Step(int frame, StepKind kind, int code, bool down, Vector2 value)
    {
        public readonly int Frame = frame;
        public readonly StepKind Kind = kind;
        public readonly int Code = code;
        public readonly bool Down = down;
        public readonly Vector2 Value = value;
    }

    private readonly List<Step> _steps = new();
    private readonly HashSet<Key> _heldKeys = new();
    private readonly HashSet<GamepadButton> _heldButtons = new();
    private readonly Key[] _allKeys = Enum.GetValues<Key>();
    private readonly GamepadButton[] _allButtons = Enum.GetValues<GamepadButton>();
    private int _next;
    private int _cursor;
    private float _wheel;
    private Vector2 _scriptedPointer;
    private readonly bool[] _touchDown = new bool[InputState.MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[InputState.MaxTouches];

    /// <summary>Polls done so far; the next poll plays frame <c>Frame</c> of the timeline.</summary>
    public int Frame { get; private set; }

    /// <summary>True when every scheduled step has been played.</summary>
    public bool Finished => _next >= _steps.Count;

    /// <summary>Frame at which the next sequential step starts.</summary>
    public int Cursor => Math.Max(_cursor, Frame);

    public Vector2 PointerPosition { get; set; }

    public bool PointerIsDown { get; set; }

    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    public bool GamepadConnected { get; set; }

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public void SetKey(Key key, bool down)
    {
        if (down) _heldKeys.Add(key);
        else _heldKeys.Remove(key);
    }

    public void SetButton(GamepadButton button, bool down)
    {
        if (down) _heldButtons.Add(button);
        else _heldButtons.Remove(button);
    }

    /// <summary>A finger put down, moved or lifted; it stays so until changed.</summary>
    public void SetTouch(int finger, bool down, Vector2 position)
    {
        if ((uint)finger >= InputState.MaxTouches) return;
        _touchDown[finger] = down;
        _touchPositions[finger] = position;
    }

    /// <summary>Places the cursor at an absolute frame so the next steps overlap earlier ones.</summary>
    public ScriptedInput At(int frame)
    {
        _cursor = frame;
        return this;
    }

    /// <summary>Nothing new for <paramref name="frames"/> frames.</summary>
    public ScriptedInput Wait(int frames)
    {
        _cursor = Cursor + Math.Max(0, frames);
        return this;
    }

    /// <summary>Key down for <paramref name="frames"/> frames, released in the frame after (which the step also takes).</summary>
    public ScriptedInput HoldKey(Key key, int frames = 1)
    {
        int start = Cursor;
        frames = Math.Max(1, frames);
        Add(new Step(start, StepKind.Key, (int)key, true, default));
        Add(new Step(start + frames, StepKind.Key, (int)key, false, default));
        _cursor = start + frames + 1;
        return this;
    }

    public ScriptedInput HoldButton(GamepadButton button, int frames = 1)
    {
        int start = Cursor;
        frames = Math.Max(1, frames);
        Add(new Step(start, StepKind.Button, (int)button, true, default));
        Add(new Step(start + frames, StepKind.Button, (int)button, false, default));
        _cursor = start + frames + 1;
        return this;
    }

    /// <summary>A click: pointer down at a point for <paramref name="frames"/> frames, then up.</summary>
    public ScriptedInput Tap(Vector2 position, int frames = 1)
    {
        int start = Cursor;
        frames = Math.Max(1, frames);
        Add(new Step(start, StepKind.Pointer, 0, true, position));
        Add(new Step(start + frames, StepKind.Pointer, 0, false, position));
        _scriptedPointer = position;
        _cursor = start + frames + 1;
        return this;
    }

    /// <summary>
    /// Press at the first point, move through the others (<paramref name="framesPerSegment"/> frames each, straight
    /// lines) and release at the last one in the frame after reaching it.
    /// </summary>
    public ScriptedInput Drag(int framesPerSegment, params Vector2[] points)
    {
        if (points.Length == 0) return this;
        framesPerSegment = Math.Max(1, framesPerSegment);
        int frame = Cursor;
        Add(new Step(frame, StepKind.Pointer, 0, true, points[0]));
        for (int i = 1; i < points.Length; i++)
        {
            for (int f = 1; f <= framesPerSegment; f++)
            {
                Vector2 p = Vector2.Lerp(points[i - 1], points[i], f / (float)framesPerSegment);
                Add(new Step(frame + f, StepKind.PointerMove, 0, true, p));
            }
            frame += framesPerSegment;
        }
        Add(new Step(frame + 1, StepKind.Pointer, 0, false, points[^1]));
        _scriptedPointer = points[^1];
        _cursor = frame + 2;
        return this;
    }

    /// <summary>Pointer down at a point (one frame); it stays down until <see cref="Release"/>, for long joystick holds.</summary>
    public ScriptedInput Press(Vector2 position)
    {
        int start = Cursor;
        Add(new Step(start, StepKind.Pointer, 0, true, position));
        _scriptedPointer = position;
        _cursor = start + 1;
        return this;
    }

    /// <summary>Moves the pointer in a straight line from where the script last put it, over <paramref name="frames"/> frames.</summary>
    public ScriptedInput MoveTo(Vector2 position, int frames = 1)
    {
        int start = Cursor;
        frames = Math.Max(1, frames);
        Vector2 from = _scriptedPointer;
        for (int f = 1; f <= frames; f++) Add(new Step(start + f - 1, StepKind.PointerMove, 0, true, Vector2.Lerp(from, position, f / (float)frames)));
        _scriptedPointer = position;
        _cursor = start + frames;
        return this;
    }

    /// <summary>Pointer up where it is (one frame).</summary>
    public ScriptedInput Release()
    {
        int start = Cursor;
        Add(new Step(start, StepKind.Pointer, 0, false, _scriptedPointer));
        _cursor = start + 1;
        return this;
    }

    /// <summary>Left stick at a value for <paramref name="frames"/> frames, centred after; null keeps it there.</summary>
    public ScriptedInput SetLeftStick(Vector2 value, int? frames = null) => Stick(StepKind.LeftStick, value, frames);

    public ScriptedInput SetRightStick(Vector2 value, int? frames = null) => Stick(StepKind.RightStick, value, frames);

    public ScriptedInput Scroll(float amount)
    {
        int start = Cursor;
        Add(new Step(start, StepKind.Wheel, 0, false, new Vector2(amount, 0)));
        _cursor = start + 1;
        return this;
    }

    public ScriptedInput ConnectGamepad(bool connected)
    {
        Add(new Step(Cursor, StepKind.Connect, 0, connected, default));
        return this;
    }

    public ScriptedInput ResizeScreen(Vector2 pixels)
    {
        Add(new Step(Cursor, StepKind.Screen, 0, false, pixels));
        return this;
    }

    public void Poll(InputState state)
    {
        while (_next < _steps.Count && _steps[_next].Frame <= Frame)
        {
            Apply(_steps[_next]);
            _next++;
        }
        Frame++;

        foreach (var key in _allKeys) state.SetKey(key, _heldKeys.Contains(key));
        foreach (var button in _allButtons) state.SetButton(button, _heldButtons.Contains(button));
        state.SetPointer(PointerPosition, PointerIsDown);
        state.SetGamepad(GamepadConnected, LeftStick, RightStick);
        state.SetScreenSize(ScreenSize);
        for (int i = 0; i < InputState.MaxTouches; i++) state.SetTouch(i, _touchDown[i], _touchPositions[i]);
        if (_wheel != 0f)
        {
            state.AddWheel(_wheel);
            _wheel = 0f;
        }
    }

    private ScriptedInput Stick(StepKind kind, Vector2 value, int? frames)
    {
        int start = Cursor;
        Add(new Step(start, StepKind.Connect, 0, true, default));
        Add(new Step(start, kind, 0, false, value));
        if (frames is int n)
        {
            n = Math.Max(1, n);
            Add(new Step(start + n, kind, 0, false, Vector2.Zero));
            _cursor = start + n;
        }
        else
        {
            // A lasting value takes no frames of its own: the next steps play while it holds.
            _cursor = start;
        }
        return this;
    }

    private void Add(Step step)
    {
        // Keep the timeline ordered by frame; steps of the same frame play in the order they were added.
        int i = _steps.Count;
        while (i > _next && _steps[i - 1].Frame > step.Frame) i--;
        _steps.Insert(i, step);
    }

    private void Apply(in Step s)
    {
        switch (s.Kind)
        {
            case StepKind.Key:
                SetKey((Key)s.Code, s.Down);
                break;
            case StepKind.Button:
                SetButton((GamepadButton)s.Code, s.Down);
                break;
            case StepKind.Pointer:
                PointerPosition = s.Value;
                PointerIsDown = s.Down;
                break;
            case StepKind.PointerMove:
                PointerPosition = s.Value;
                break;
            case StepKind.Wheel:
                _wheel += s.Value.X;
                break;
            case StepKind.LeftStick:
                LeftStick = s.Value;
                break;
            case StepKind.RightStick:
                RightStick = s.Value;
                break;
            case StepKind.Connect:
                GamepadConnected = s.Down;
                break;
            case StepKind.Screen:
                ScreenSize = s.Value;
                break;
        }
    }
}
