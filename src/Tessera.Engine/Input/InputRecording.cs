using System.Globalization;
using System.Text;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Input;

/// <summary>
/// Raw input frame by frame, as a small text file. Version 2 starts with the session it belongs to, one field a
/// line ("seed 42", "step 0.016666668", "content 9f86d0818", "build 1a2b3c", "file SaveData &lt;base64&gt;" for each
/// file the session started from), then "input", then one line per frame listing only what changed ("+W" key down,
/// "-W" key up, "b+South"/"b-South" buttons, "p x y" pointer moved, "pd"/"pu" pointer down/up, "w n" wheel,
/// "ls x y"/"rs x y" sticks, "gc 1"/"gc 0" gamepad, "sz w h" screen, "t i x y"/"tu i" finger i down or moved/up),
/// and last "end N D" with the number of frames and the digest of the world they led to. An empty line is a frame without changes. Version 1 files (the
/// frame lines right after the first line, no session fields) still read.
/// </summary>
public sealed class InputRecording
{
    public const string Header = "tessera-input 2";
    public const string HeaderV1 = "tessera-input 1";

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
        Touch,
        TouchUp,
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

    /// <summary>Seed of the world's shared random generator in the recorded session.</summary>
    public int? Seed { get; set; }

    /// <summary>Seconds of game time per frame in the recorded session.</summary>
    public float? FixedStep { get; set; }

    /// <summary>Digest of the content the session ran on; a replay over other content would go its own way.</summary>
    public string? Content { get; set; }

    /// <summary>Identity of the program that recorded; another build may replay differently.</summary>
    public string? Build { get; set; }

    /// <summary>Files of the data folder as the session found them (its save), so the recording stands alone.</summary>
    public List<RecordedFile> StartFiles { get; } = new();

    /// <summary>False for a file without its "end" line: the session never closed (a crash or a kill).</summary>
    public bool Complete { get; private set; } = true;

    /// <summary>How the world stood after the last frame (a world digest), when the recorder was given one.</summary>
    public string? EndDigest { get; set; }

    public string ToText()
    {
        var sb = new StringBuilder();
        WriteHead(sb);
        foreach (var frame in Frames) WriteFrame(sb, frame);
        WriteEnd(sb, Frames.Count, EndDigest);
        return sb.ToString();
    }

    public void Save(string path) => File.WriteAllText(path, ToText());

    internal void WriteHead(StringBuilder sb)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append(Header).Append('\n');
        if (Seed is int seed) sb.Append(inv, $"seed {seed}\n");
        if (FixedStep is float step) sb.Append(inv, $"step {step}\n");
        if (Content != null) sb.Append("content ").Append(Content).Append('\n');
        if (Build != null) sb.Append("build ").Append(Build).Append('\n');
        foreach (var f in StartFiles) sb.Append("file ").Append(f.Name).Append(' ').Append(Convert.ToBase64String(f.Bytes)).Append('\n');
        sb.Append("input\n");
    }

    internal static void WriteFrame(StringBuilder sb, ReadOnlySpan<Change> frame)
    {
        for (int i = 0; i < frame.Length; i++)
        {
            if (i > 0) sb.Append(' ');
            Write(sb, frame[i]);
        }
        sb.Append('\n');
    }

    internal static void WriteEnd(StringBuilder sb, int frames, string? digest)
    {
        sb.Append(CultureInfo.InvariantCulture, $"end {frames}");
        if (digest != null) sb.Append(' ').Append(digest);
        sb.Append('\n');
    }

    /// <summary>Reads a recording; a malformed file fails with the place and the token that is wrong.</summary>
    public static InputRecording Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"Input recording '{path}' could not be read: {e.Message}", e);
        }
    }

    public static InputRecording Parse(string text, string source = "input recording")
    {
        var rec = new InputRecording();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        string first = lines[0].Trim();
        if (first != Header && first != HeaderV1)
        {
            throw new FormatException($"{source}, line 1: expected \"{Header}\" (an input recording), found \"{Shorten(first)}\".");
        }
        int last = lines.Length;
        bool endsWithNewline = last > 1 && lines[^1].Length == 0;
        if (endsWithNewline) last--; // the final newline
        int n = 1;
        if (first == Header)
        {
            n = ParseHead(rec, lines, last, source);
            rec.Complete = false;
        }
        var changes = new List<Change>();
        for (; n < last; n++)
        {
            string where = $"{source}, line {n + 1}";
            if (rec.Complete == false && lines[n].StartsWith("end", StringComparison.Ordinal))
            {
                var parts = lines[n].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts[0] != "end" || parts.Length is < 2 or > 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int declared))
                {
                    throw new FormatException($"{where}: expected \"end\" and the number of frames, found \"{Shorten(lines[n])}\".");
                }
                if (declared != rec.Frames.Count)
                {
                    throw new FormatException($"{where}: the end line counts {declared} frames but the file holds {rec.Frames.Count}.");
                }
                if (n + 1 < last) throw new FormatException($"{source}, line {n + 2}: text after the end line.");
                rec.EndDigest = parts.Length == 3 ? parts[2] : null;
                rec.Complete = true;
                break;
            }
            // A session that never closed may stop in the middle of its last line: keep the whole frames only.
            if (first == Header && n == last - 1 && !endsWithNewline) break;
            changes.Clear();
            ParseFrame(lines[n], where, changes);
            rec.Frames.Add(changes.ToArray());
        }
        return rec;
    }

    private static int ParseHead(InputRecording rec, string[] lines, int last, string source)
    {
        var seen = new HashSet<string>();
        for (int n = 1; n < last; n++)
        {
            string line = lines[n];
            string where = $"{source}, line {n + 1}";
            if (line == "input") return n + 1;
            int space = line.IndexOf(' ');
            string key = space < 0 ? line : line[..space];
            string value = space < 0 ? "" : line[(space + 1)..].Trim();
            if (key is not ("seed" or "step" or "content" or "build" or "file"))
            {
                throw new FormatException($"{where}: unknown field '{Shorten(key)}' (the frames start after an \"input\" line).");
            }
            if (key != "file" && !seen.Add(key)) throw new FormatException($"{where}: '{key}' is given twice.");
            if (value.Length == 0) throw new FormatException($"{where}: '{key}' is missing its value.");
            switch (key)
            {
                case "seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) throw new FormatException($"{where}: seed '{Shorten(value)}' is not a whole number.");
                    rec.Seed = seed;
                    break;
                case "step":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float step) || !(step > 0f && step <= 1f))
                    {
                        throw new FormatException($"{where}: step '{Shorten(value)}' is not a frame time in seconds (above 0, at most 1).");
                    }
                    rec.FixedStep = step;
                    break;
                case "content": rec.Content = value; break;
                case "build": rec.Build = value; break;
                case "file":
                    int gap = value.IndexOf(' ');
                    string name = gap < 0 ? value : value[..gap];
                    // Only plain names: a recording must never write outside the folder it is replayed into.
                    if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', ':']) >= 0) throw new FormatException($"{where}: '{Shorten(name)}' is not a plain file name.");
                    byte[] bytes;
                    try
                    {
                        bytes = gap < 0 ? [] : Convert.FromBase64String(value[(gap + 1)..]);
                    }
                    catch (FormatException)
                    {
                        throw new FormatException($"{where}: the bytes of file '{name}' are not base64.");
                    }
                    foreach (var f in rec.StartFiles)
                    {
                        if (f.Name == name) throw new FormatException($"{where}: file '{name}' is given twice.");
                    }
                    rec.StartFiles.Add(new RecordedFile(name, bytes));
                    break;
            }
        }
        throw new FormatException($"{source}: the \"input\" line that starts the frames is missing.");
    }

    private static void ParseFrame(string line, string where, List<Change> changes)
    {
        var tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            string t = tokens[i];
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
                case "t":
                    {
                        int finger = ReadFinger(tokens, ref i, where);
                        changes.Add(new Change(ChangeKind.Touch, finger, ReadVector(tokens, ref i, where, "t")));
                        break;
                    }
                case "tu": changes.Add(new Change(ChangeKind.TouchUp, ReadFinger(tokens, ref i, where), default)); break;
                default:
                    // Names parse as numbers too; only defined codes may reach the input arrays.
                    if (t.StartsWith("b+", StringComparison.Ordinal) || t.StartsWith("b-", StringComparison.Ordinal))
                    {
                        if (!Enum.TryParse<GamepadButton>(t[2..], out var b) || !Enum.IsDefined(b)) throw new FormatException($"{where}: unknown gamepad button '{t[2..]}'.");
                        changes.Add(new Change(t[1] == '+' ? ChangeKind.ButtonDown : ChangeKind.ButtonUp, (int)b, default));
                    }
                    else if (t.Length > 1 && (t[0] == '+' || t[0] == '-'))
                    {
                        if (!Enum.TryParse<Key>(t[1..], out var k) || k == Key.None || !Enum.IsDefined(k)) throw new FormatException($"{where}: unknown key '{t[1..]}'.");
                        changes.Add(new Change(t[0] == '+' ? ChangeKind.KeyDown : ChangeKind.KeyUp, (int)k, default));
                    }
                    else
                    {
                        throw new FormatException($"{where}: unknown entry '{Shorten(t)}'.");
                    }
                    break;
            }
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static int ReadFinger(string[] tokens, ref int i, string where)
    {
        string entry = tokens[i];
        if (i + 1 >= tokens.Length) throw new FormatException($"{where}: '{entry}' is missing its finger.");
        i++;
        if (!int.TryParse(tokens[i], NumberStyles.None, CultureInfo.InvariantCulture, out int finger) || finger >= InputState.MaxTouches)
        {
            throw new FormatException($"{where}: finger '{Shorten(tokens[i])}' is not 0 to {InputState.MaxTouches - 1}.");
        }
        return finger;
    }

    private static float ReadFloat(string[] tokens, ref int i, string where, string? entry = null)
    {
        if (i + 1 >= tokens.Length) throw new FormatException($"{where}: '{entry ?? tokens[i]}' is missing its value.");
        i++;
        if (!float.TryParse(tokens[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
        {
            throw new FormatException($"{where}: '{Shorten(tokens[i])}' is not a number.");
        }
        return v;
    }

    private static Vector2 ReadVector(string[] tokens, ref int i, string where, string? entry = null)
    {
        entry ??= tokens[i];
        float x = ReadFloat(tokens, ref i, where, entry);
        float y = ReadFloat(tokens, ref i, where, entry);
        return new Vector2(x, y);
    }

    private static void Write(StringBuilder sb, Change c)
    {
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
            case ChangeKind.Touch: sb.Append(inv, $"t {c.Code} {c.Value.X} {c.Value.Y}"); break;
            case ChangeKind.TouchUp: sb.Append(inv, $"tu {c.Code}"); break;
        }
    }
}

/// <summary>A file of the data folder carried inside a recording, by plain name.</summary>
public sealed record RecordedFile(string Name, byte[] Bytes);

/// <summary>
/// Records what the input state saw each frame (after polling, before anything reads it). A tool for making
/// regression sessions and bug reports; it builds a line of changes per frame, so it is not meant to stay on in play.
/// With a writer, each frame also goes out as it is captured, so a session that crashes leaves its frames behind.
/// </summary>
public sealed class InputRecorder : IFrameHook
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    /// <summary>Frames between flushes of the writer: a crash loses at most this much.</summary>
    private const int FlushEvery = 60;

    private readonly InputState _state;
    private readonly TextWriter? _sink;
    private readonly StringBuilder _line = new();
    private readonly List<InputRecording.Change> _changes = new();
    private readonly bool[] _keys = new bool[AllKeys.Length];
    private readonly bool[] _buttons = new bool[AllButtons.Length];
    private readonly bool[] _touchDown = new bool[InputState.MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[InputState.MaxTouches];
    private bool _pointerDown;
    private Vector2 _pointer;
    private Vector2 _left, _right, _screen;
    private bool _gamepad;
    private bool _first = true;
    private bool _stopped;

    /// <summary>Records into <see cref="Recording"/>; with <paramref name="sink"/>, the recording's head is written at once and each frame after it.</summary>
    public InputRecorder(InputState state, InputRecording? recording = null, TextWriter? sink = null)
    {
        _state = state;
        Recording = recording ?? new InputRecording();
        _sink = sink;
        if (_sink != null)
        {
            Recording.WriteHead(_line);
            Flush(force: true);
        }
    }

    public InputRecording Recording { get; }

    /// <summary>
    /// One step after InputState's own hook and before UiCaptureOrder, so the values are this
    /// frame's and are taken before the UI claims a press.
    /// </summary>
    int IFrameHook.HookOrder => InputState.PollOrder + 1;

    public static InputRecorder Start(World world, InputRecording? recording = null, TextWriter? sink = null)
    {
        var recorder = new InputRecorder(world.Services.Require<InputState>(), recording, sink);
        world.AddHook(recorder);
        return recorder;
    }

    /// <summary>Stops recording; a writer gets the end line (and is flushed, not closed). <paramref name="digest"/> notes how the world ended.</summary>
    public InputRecording Stop(World world, string? digest = null)
    {
        world.RemoveHook(this);
        if (!_stopped)
        {
            Recording.EndDigest = digest;
            if (_sink != null)
            {
                InputRecording.WriteEnd(_line, Recording.FrameCount, digest);
                Flush(force: true);
            }
        }
        _stopped = true;
        return Recording;
    }

    void IFrameHook.BeforeFrame(World world) => Capture();

    /// <summary>Adds the current frame of the input state to the recording.</summary>
    public void Capture()
    {
        if (_stopped) return;
        var s = _state;
        _changes.Clear();
        if (_first || s.ScreenSize != _screen) _changes.Add(new(InputRecording.ChangeKind.Screen, 0, _screen = s.ScreenSize));
        if (_first || s.GamepadConnected != _gamepad) _changes.Add(new(InputRecording.ChangeKind.Gamepad, (_gamepad = s.GamepadConnected) ? 1 : 0, default));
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
        if (s.Wheel != 0f) _changes.Add(new(InputRecording.ChangeKind.Wheel, 0, new Vector2(s.Wheel, 0)));
        if (s.LeftStick != _left) _changes.Add(new(InputRecording.ChangeKind.LeftStick, 0, _left = s.LeftStick));
        if (s.RightStick != _right) _changes.Add(new(InputRecording.ChangeKind.RightStick, 0, _right = s.RightStick));
        for (int i = 0; i < InputState.MaxTouches; i++)
        {
            bool down = s.TouchHeld(i);
            var at = s.TouchPosition(i);
            if (down && (!_touchDown[i] || at != _touchPositions[i])) _changes.Add(new(InputRecording.ChangeKind.Touch, i, at));
            else if (!down && _touchDown[i]) _changes.Add(new(InputRecording.ChangeKind.TouchUp, i, default));
            _touchDown[i] = down;
            _touchPositions[i] = down ? at : Vector2.Zero;
        }
        _first = false;
        var frame = _changes.ToArray();
        Recording.Frames.Add(frame);
        if (_sink != null)
        {
            InputRecording.WriteFrame(_line, frame);
            Flush(force: Recording.FrameCount % FlushEvery == 0);
        }
    }

    private void Flush(bool force)
    {
        if (_line.Length == 0) return;
        foreach (var chunk in _line.GetChunks()) _sink!.Write(chunk.Span);
        _line.Clear();
        if (force) _sink!.Flush();
    }
}

/// <summary>Plays a recording back as the input backend, one recorded frame per poll; afterwards everything is released.</summary>
public sealed class InputReplay(InputRecording recording) : IInputBackend
{
    private readonly ScriptedInput _live = new();

    public InputRecording Recording => recording;

    public int Frame { get; private set; }

    public bool Finished => Frame >= recording.FrameCount;

    public void Poll(InputState state)
    {
        if (Frame < recording.FrameCount)
        {
            foreach (var c in recording.Frames[Frame]) Apply(c);
        }
        else if (Frame == recording.FrameCount)
        {
            ReleaseAll();
        }
        Frame++;
        _live.Poll(state);
    }

    private void ReleaseAll()
    {
        foreach (var k in Enum.GetValues<Key>()) _live.SetKey(k, false);
        foreach (var b in Enum.GetValues<GamepadButton>()) _live.SetButton(b, false);
        for (int i = 0; i < InputState.MaxTouches; i++) _live.SetTouch(i, false, Vector2.Zero);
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
            case InputRecording.ChangeKind.Touch: _live.SetTouch(c.Code, true, c.Value); break;
            case InputRecording.ChangeKind.TouchUp: _live.SetTouch(c.Code, false, Vector2.Zero); break;
        }
    }
}
