/*
 * Captures input as per-frame lists of changes, turns them into text and back, and plays them into
 * an InputState. InputRecorder runs as a frame hook just after the state has polled, compares it
 * with the values it last saw and appends one Change array per frame to InputRecording.Frames.
 * ToText and Parse convert those frames to and from lines. InputReplay takes the place of the
 * backend: each poll applies one frame to a ScriptedInput, which then writes the accumulated
 * values into the state. Since frames hold only differences, they make sense only when applied in
 * order from the first.
 */
using System.Globalization;
using System.Text;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Input;

/// <summary>
/// Raw input frame by frame, as a small text file: a header line, then one line per frame listing only what changed
/// ("+W" key down, "-W" key up, "b+South"/"b-South" buttons, "p x y" pointer moved, "pd"/"pu" pointer down/up,
/// "w n" wheel, "ls x y"/"rs x y" sticks, "gc 1"/"gc 0" gamepad, "sz w h" screen). An empty line is a frame
/// without changes. A recorded session replayed through <see cref="InputReplay"/> is a regression test.
/// </summary>
public sealed class InputRecording
{
    /// <summary>
    /// Parse compares the first line with this text, ignoring surrounding white space, so changing
    /// it makes existing recordings unreadable.
    /// </summary>
    public const string Header = "tessera-input 1";

    /// <summary>
    /// A new kind needs a case in Write, in Parse and in InputReplay.Apply; the switches in Write
    /// and Apply have no default and would pass over it silently.
    /// </summary>
    internal enum ChangeKind
    {
        KeyDown,
        KeyUp,
        ButtonDown,
        ButtonUp,
        PointerMove,
        PointerDown,
        PointerUp,
        Wheel,
        LeftStick,
        RightStick,
        Gamepad,
        Screen,
    }

    /// <summary>
    /// Code holds the key or button as an integer, or 1 and 0 for gamepad connected or not. Value
    /// holds a position, stick or size; the wheel uses only its X. Fields a kind does not use stay
    /// zero.
    /// </summary>
    internal readonly record struct Change(ChangeKind Kind, int Code, Vector2 Value);

    /// <summary>
    /// The index is the frame number, so a frame without changes must still be present as an empty
    /// array.
    /// </summary>
    internal readonly List<Change[]> Frames = new();

    public int FrameCount => Frames.Count;

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var frame in Frames)
        {
            for (int i = 0; i < frame.Length; i++)
            {
                if (i > 0) sb.Append(' ');
                Write(sb, frame[i]);
            }
            // Written for empty frames too, because the line count carries the timing.
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public void Save(string path) => File.WriteAllText(path, ToText());

    /// <summary>Reads a recording; a malformed file fails with the place and the token that is wrong.</summary>
    public static InputRecording Load(string path)
    {
        try
        {
            // The path becomes the source name in Parse's messages. A FormatException from Parse
            // passes through unchanged; only an IOException is wrapped below.
            return Parse(File.ReadAllText(path), path);
        }
        catch (IOException e)
        {
            throw new FormatException($"Input recording '{path}' could not be read: {e.Message}", e);
        }
    }

    public static InputRecording Parse(string text, string source = "input recording")
    {
        var rec = new InputRecording();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines.Length == 0 || lines[0].Trim() != Header)
        {
            throw new FormatException($"{source}, line 1: expected \"{Header}\".");
        }
        // Lines from 1 up to last are frames. For the header followed by two newlines, Split gives
        // the header and two empty strings; dropping the final one leaves last at 2, which is one
        // empty frame.
        int last = lines.Length;
        if (last > 1 && lines[^1].Length == 0) last--; // the final newline
        var changes = new List<Change>();
        for (int n = 1; n < last; n++)
        {
            changes.Clear();
            var tokens = lines[n].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Entries that take values move i forward through ref. In "+W p 10 20 pd", the p at
            // index 1 leaves i at 3, so the loop goes on with pd at index 4.
            for (int i = 0; i < tokens.Length; i++)
            {
                string t = tokens[i];
                string where = $"{source}, line {n + 1}";
                switch (t)
                {
                    case "p": changes.Add(new Change(ChangeKind.PointerMove, 0, ReadVector(tokens, ref i, where))); break;
                    case "pd": changes.Add(new Change(ChangeKind.PointerDown, 0, default)); break;
                    case "pu": changes.Add(new Change(ChangeKind.PointerUp, 0, default)); break;
                    case "w": changes.Add(new Change(ChangeKind.Wheel, 0, new Vector2(ReadFloat(tokens, ref i, where), 0))); break;
                    case "ls": changes.Add(new Change(ChangeKind.LeftStick, 0, ReadVector(tokens, ref i, where))); break;
                    case "rs": changes.Add(new Change(ChangeKind.RightStick, 0, ReadVector(tokens, ref i, where))); break;
                    case "gc": changes.Add(new Change(ChangeKind.Gamepad, ReadFloat(tokens, ref i, where) != 0f ? 1 : 0, default)); break;
                    case "sz": changes.Add(new Change(ChangeKind.Screen, 0, ReadVector(tokens, ref i, where))); break;
                    default:
                        // Names parse as numbers too; only defined codes may reach the input arrays.
                        if (t.StartsWith("b+", StringComparison.Ordinal) || t.StartsWith("b-", StringComparison.Ordinal))
                        {
                            if (!Enum.TryParse<GamepadButton>(t[2..], out var b) || !Enum.IsDefined(b)) throw new FormatException($"{where}: unknown gamepad button '{t[2..]}'.");
                            changes.Add(new Change(t[1] == '+' ? ChangeKind.ButtonDown : ChangeKind.ButtonUp, (int)b, default));
                        }
                        else if (t.Length > 1 && (t[0] == '+' || t[0] == '-'))
                        {
                            // Key.None is refused as well, since InputState.SetKey ignores it and
                            // the entry would have no effect.
                            if (!Enum.TryParse<Key>(t[1..], out var k) || k == Key.None || !Enum.IsDefined(k)) throw new FormatException($"{where}: unknown key '{t[1..]}'.");
                            changes.Add(new Change(t[0] == '+' ? ChangeKind.KeyDown : ChangeKind.KeyUp, (int)k, default));
                        }
                        else
                        {
                            throw new FormatException($"{where}: unknown entry '{t}'.");
                        }
                        break;
                }
            }
            rec.Frames.Add(changes.ToArray());
        }
        return rec;
    }

    /// <summary>
    /// Expects i on the token before the number and leaves it on the number itself. Text that
    /// overflows to infinity, such as 1e99, is rejected along with NaN, so only finite values reach
    /// a frame.
    /// </summary>
    private static float ReadFloat(string[] tokens, ref int i, string where, string? entry = null)
    {
        if (i + 1 >= tokens.Length) throw new FormatException($"{where}: '{entry ?? tokens[i]}' is missing its value.");
        i++;
        if (!float.TryParse(tokens[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
        {
            throw new FormatException($"{where}: '{tokens[i]}' is not a number.");
        }
        return v;
    }

    private static Vector2 ReadVector(string[] tokens, ref int i, string where)
    {
        // Kept for the error text: in "p 5" the second read starts from the token 5, but the
        // message should name p as the entry lacking a value.
        string entry = tokens[i];
        float x = ReadFloat(tokens, ref i, where, entry);
        float y = ReadFloat(tokens, ref i, where, entry);
        return new Vector2(x, y);
    }

    private static void Write(StringBuilder sb, Change c)
    {
        // Invariant formatting keeps the decimal point on every machine; a decimal comma would be
        // rejected by ReadFloat.
        var inv = CultureInfo.InvariantCulture;
        switch (c.Kind)
        {
            case ChangeKind.KeyDown: sb.Append('+').Append(((Key)c.Code).ToString()); break;
            case ChangeKind.KeyUp: sb.Append('-').Append(((Key)c.Code).ToString()); break;
            case ChangeKind.ButtonDown: sb.Append("b+").Append(((GamepadButton)c.Code).ToString()); break;
            case ChangeKind.ButtonUp: sb.Append("b-").Append(((GamepadButton)c.Code).ToString()); break;
            case ChangeKind.PointerMove: sb.Append(inv, $"p {c.Value.X} {c.Value.Y}"); break;
            case ChangeKind.PointerDown: sb.Append("pd"); break;
            case ChangeKind.PointerUp: sb.Append("pu"); break;
            case ChangeKind.Wheel: sb.Append(inv, $"w {c.Value.X}"); break;
            case ChangeKind.LeftStick: sb.Append(inv, $"ls {c.Value.X} {c.Value.Y}"); break;
            case ChangeKind.RightStick: sb.Append(inv, $"rs {c.Value.X} {c.Value.Y}"); break;
            case ChangeKind.Gamepad: sb.Append(c.Code != 0 ? "gc 1" : "gc 0"); break;
            case ChangeKind.Screen: sb.Append(inv, $"sz {c.Value.X} {c.Value.Y}"); break;
        }
    }
}

/// <summary>
/// Records what the input state saw each frame (after polling, before anything reads it). A tool for making
/// regression sessions; it builds a line of changes per frame, so it is not meant to stay on in play.
/// </summary>
public sealed class InputRecorder : IFrameHook
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    private readonly InputState _state;
    private readonly List<InputRecording.Change> _changes = new();
    /// <summary>
    /// Last recorded state, indexed by position in AllKeys and not by key code; _buttons follows
    /// AllButtons in the same way.
    /// </summary>
    private readonly bool[] _keys = new bool[AllKeys.Length];
    private readonly bool[] _buttons = new bool[AllButtons.Length];
    private bool _pointerDown;
    private Vector2 _pointer;
    private Vector2 _left, _right, _screen;
    private bool _gamepad;
    /// <summary>
    /// Makes the first frame state the screen size, gamepad and pointer position even when they
    /// equal the field defaults, so a replay does not depend on its starting values.
    /// </summary>
    private bool _first = true;

    public InputRecorder(InputState state) => _state = state;

    public InputRecording Recording { get; } = new();

    /// <summary>
    /// One step after InputState's own hook and before UiCaptureOrder, so the values are this
    /// frame's and are taken before the UI claims a press.
    /// </summary>
    int IFrameHook.HookOrder => InputState.PollOrder + 1;

    /// <summary>
    /// Needs an InputState already registered in the world's services, as InputState.Install does.
    /// </summary>
    public static InputRecorder Start(World world)
    {
        var recorder = new InputRecorder(world.Services.Require<InputState>());
        world.AddHook(recorder);
        return recorder;
    }

    public InputRecording Stop(World world)
    {
        // Ends the per-frame capture; the recording returned is the recorder's own object, not a
        // copy.
        world.RemoveHook(this);
        return Recording;
    }

    void IFrameHook.BeforeFrame(World world) => Capture();

    /// <summary>Adds the current frame of the input state to the recording.</summary>
    public void Capture()
    {
        var s = _state;
        _changes.Clear();
        // The assignment inside the argument stores the new value for the next comparison while
        // recording it; the gamepad, pointer and stick lines do the same.
        if (_first || s.ScreenSize != _screen) _changes.Add(new(InputRecording.ChangeKind.Screen, 0, _screen = s.ScreenSize));
        if (_first || s.GamepadConnected != _gamepad) _changes.Add(new(InputRecording.ChangeKind.Gamepad, (_gamepad = s.GamepadConnected) ? 1 : 0, default));
        // Starts at 1 to leave out the first enum value, as InputState.AnyKey does. A key already
        // held when recording starts differs from the false in _keys and is written as a key down
        // in the first frame.
        for (int i = 1; i < AllKeys.Length; i++)
        {
            bool down = s.GetKey(AllKeys[i]);
            if (down == _keys[i]) continue;
            _keys[i] = down;
            _changes.Add(new(down ? InputRecording.ChangeKind.KeyDown : InputRecording.ChangeKind.KeyUp, (int)AllKeys[i], default));
        }
        for (int i = 0; i < AllButtons.Length; i++)
        {
            bool down = s.GetButton(AllButtons[i]);
            if (down == _buttons[i]) continue;
            _buttons[i] = down;
            _changes.Add(new(down ? InputRecording.ChangeKind.ButtonDown : InputRecording.ChangeKind.ButtonUp, (int)AllButtons[i], default));
        }
        if (_first || s.PointerPosition != _pointer) _changes.Add(new(InputRecording.ChangeKind.PointerMove, 0, _pointer = s.PointerPosition));
        if (s.PointerHeld != _pointerDown)
        {
            _pointerDown = s.PointerHeld;
            _changes.Add(new(_pointerDown ? InputRecording.ChangeKind.PointerDown : InputRecording.ChangeKind.PointerUp, 0, default));
        }
        // The wheel is an amount per frame that InputState resets at each poll, so it is recorded
        // whenever it is not zero; comparing with the last frame would lose two equal scrolls in a
        // row.
        if (s.Wheel != 0f) _changes.Add(new(InputRecording.ChangeKind.Wheel, 0, new Vector2(s.Wheel, 0)));
        if (s.LeftStick != _left) _changes.Add(new(InputRecording.ChangeKind.LeftStick, 0, _left = s.LeftStick));
        if (s.RightStick != _right) _changes.Add(new(InputRecording.ChangeKind.RightStick, 0, _right = s.RightStick));
        _first = false;
        // Added even when nothing changed, to keep one entry per frame. ToArray is needed because
        // _changes is cleared and reused.
        Recording.Frames.Add(_changes.ToArray());
    }
}

/// <summary>Plays a recording back as the input backend, one recorded frame per poll; afterwards everything is released.</summary>
public sealed class InputReplay(InputRecording recording) : IInputBackend
{
    /// <summary>
    /// Carries held keys, sticks and positions from frame to frame, since a recorded frame names
    /// only what changed.
    /// </summary>
    private readonly ScriptedInput _live = new();

    public int Frame { get; private set; }

    /// <summary>
    /// Becomes true as soon as the last recorded frame has been applied, one poll before the
    /// release. With 3 frames it is true after the third poll, and the fourth lets everything go.
    /// </summary>
    public bool Finished => Frame >= recording.FrameCount;

    public void Poll(InputState state)
    {
        if (Frame < recording.FrameCount)
        {
            foreach (var c in recording.Frames[Frame]) Apply(c);
        }
        else if (Frame == recording.FrameCount)
        {
            // Runs in just one poll, as Frame then moves past the count; later polls only pass on
            // the unchanged live state. An empty recording releases on its first poll.
            ReleaseAll();
        }
        Frame++;
        _live.Poll(state);
    }

    private void ReleaseAll()
    {
        // Clears what can be held down or deflected; pointer position, screen size and gamepad
        // connection keep their last replayed values.
        foreach (var k in Enum.GetValues<Key>()) _live.SetKey(k, false);
        foreach (var b in Enum.GetValues<GamepadButton>()) _live.SetButton(b, false);
        _live.PointerIsDown = false;
        _live.LeftStick = Vector2.Zero;
        _live.RightStick = Vector2.Zero;
    }

    private void Apply(in InputRecording.Change c)
    {
        switch (c.Kind)
        {
            case InputRecording.ChangeKind.KeyDown: _live.SetKey((Key)c.Code, true); break;
            case InputRecording.ChangeKind.KeyUp: _live.SetKey((Key)c.Code, false); break;
            case InputRecording.ChangeKind.ButtonDown: _live.SetButton((GamepadButton)c.Code, true); break;
            case InputRecording.ChangeKind.ButtonUp: _live.SetButton((GamepadButton)c.Code, false); break;
            case InputRecording.ChangeKind.PointerMove: _live.PointerPosition = c.Value; break;
            case InputRecording.ChangeKind.PointerDown: _live.PointerIsDown = true; break;
            case InputRecording.ChangeKind.PointerUp: _live.PointerIsDown = false; break;
            case InputRecording.ChangeKind.Wheel: _live.Scroll(c.Value.X); break;
            case InputRecording.ChangeKind.LeftStick: _live.LeftStick = c.Value; break;
            case InputRecording.ChangeKind.RightStick: _live.RightStick = c.Value; break;
            case InputRecording.ChangeKind.Gamepad: _live.GamepadConnected = c.Code != 0; break;
            case InputRecording.ChangeKind.Screen: _live.ScreenSize = c.Value; break;
        }
    }
}
