/*
 * Drives the input layer without a device, then checks that a session can be recorded and
 * replayed. In the first class a ScriptedInput is queued with actions, each RunFrames call feeds
 * them into InputState, and the joystick or MoveInput is read afterwards. The second class records
 * such a run, turns it into text, parses it and plays it into a new world, comparing the state
 * frame by frame. Exact frame counts matter throughout, because key and pointer edges last one
 * frame.
 */
using System.Numerics;
using Tessera.Engine.Input;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Tests.Input;

public class InputLayerTests
{
    /// <summary>
    /// Gives each test its own world with a manual clock and one scene. Actions may be queued after
    /// this returns, since the script is read only as frames run.
    /// </summary>
    private static (World World, InputState Input, ScriptedInput Script) NewWorld()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        world.Scenes.CreateScene("s");
        var script = new ScriptedInput();
        var input = InputState.Install(world, script);
        return (world, input, script);
    }

    [Fact]
    public void A_held_key_reports_down_held_and_up_on_the_right_frames()
    {
        var (world, input, script) = NewWorld();
        // Queued holds run one after the other with a release frame between them: held on frames 1
        // to 3, up on 4, held on 5, up on 6, nothing on 7. Without that gap the second press would
        // have no down edge.
        script.HoldKey(Key.Space, 3).HoldKey(Key.Space, 1);
        var log = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            world.RunFrames(1);
            log.Add($"{(input.GetKeyDown(Key.Space) ? "D" : "")}{(input.GetKey(Key.Space) ? "H" : "")}{(input.GetKeyUp(Key.Space) ? "U" : "")}");
        }
        Assert.Equal(["DH", "H", "H", "U", "DH", "U", ""], log);
        Assert.True(script.Finished);
    }

    [Fact]
    public void A_scripted_drag_moves_the_pointer_through_its_points_and_drives_the_joystick()
    {
        var (world, input, script) = NewWorld();
        var joystick = OnScreenJoystick.Install(world, radius: 100f);
        // The press takes one frame at the first point, each later point takes two frames, and the
        // release takes one: 1 + 2 + 2 + 1 = 6 frames, matching the runs below.
        script.Drag(2, new Vector2(500, 500), new Vector2(550, 500), new Vector2(550, 200));

        world.RunFrames(1);
        Assert.True(input.PointerDown && input.PointerHeld);
        // The base is placed where the finger lands, so a press alone gives no direction.
        Assert.Equal(new Vector2(500, 500), joystick.Origin);
        Assert.Equal(Vector2.Zero, joystick.Direction);

        world.RunFrames(2);
        Assert.False(input.PointerDown);
        Assert.Equal(new Vector2(550, 500), input.PointerPosition);
        // 50 px right of the base over a radius of 100 gives 0.5.
        Assert.Equal(new Vector2(0.5f, 0f), joystick.Direction);

        world.RunFrames(2);
        // (50, 300) px from the base: pushed past the radius, so clamped to length 1, pointing up and a little right.
        Assert.Equal(1f, joystick.Direction.Length(), 4);
        Assert.True(joystick.Direction.Y > 0.98f);
        // The knob stops at the radius even though the finger is about 304 px away.
        Assert.Equal(100f, Vector2.Distance(joystick.Origin, joystick.KnobPosition), 3);

        world.RunFrames(1);
        Assert.True(input.PointerUp);
        Assert.False(joystick.Active);
        Assert.Equal(Vector2.Zero, joystick.Direction);
    }

    [Fact]
    public void A_press_the_ui_captured_is_ignored_by_the_world_until_the_next_press()
    {
        var (world, input, script) = NewWorld();
        var joystick = OnScreenJoystick.Install(world);
        // The UI sits between polling and the joystick and takes presses in the top left corner.
        world.AddHook(new UiStandIn(input));
        // The first drag starts in the captured corner and leaves it, which shows that capture
        // belongs to the press and not to the current position. It fills frames 1 to 5 and the
        // second drag begins on frame 6.
        script.Drag(3, new Vector2(10, 10), new Vector2(10, 200)).Drag(3, new Vector2(500, 500), new Vector2(500, 400));

        world.RunFrames(4);
        Assert.True(input.PointerHeld && input.PointerCapturedByUi);
        Assert.False(input.WorldPointerHeld);
        Assert.False(joystick.Active);
        world.RunFrames(1);
        // The raw release is still reported, but the world's view of it is not, because the world
        // never saw the press.
        Assert.True(input.PointerUp && !input.WorldPointerUp);

        world.RunFrames(4);
        Assert.False(input.PointerCapturedByUi);
        // 100 px up the screen is full deflection at the default radius, so the new press reached
        // the joystick.
        Assert.Equal(new Vector2(0, 1), joystick.Direction);
    }

    /// <summary>
    /// Plays the part of a UI layer. It claims a press only on its first frame and relies on
    /// InputState to keep the capture until the next press.
    /// </summary>
    private sealed class UiStandIn(InputState input) : IFrameHook
    {
        public int HookOrder => InputState.UiCaptureOrder;

        public void BeforeFrame(World world)
        {
            if (input.PointerDown && input.PointerPosition.X < 100 && input.PointerPosition.Y < 100) input.CapturePointerForUi();
        }
    }

    [Fact]
    public void A_held_joystick_keeps_its_direction_until_released()
    {
        var (world, _, script) = NewWorld();
        var joystick = OnScreenJoystick.Install(world, radius: 80f);
        // Press is one frame and MoveTo four, so after 5 frames the finger is 40 px left of the
        // base: -40 / 80 = -0.5. The 60 waiting frames must not change that, and the next frame
        // releases.
        script.Press(new Vector2(300, 300)).MoveTo(new Vector2(260, 300), 4).Wait(60).Release();
        world.RunFrames(5);
        Assert.Equal(new Vector2(-0.5f, 0f), joystick.Direction);
        world.RunFrames(60);
        Assert.Equal(new Vector2(-0.5f, 0f), joystick.Direction);
        world.RunFrames(1);
        Assert.Equal(Vector2.Zero, joystick.Direction);

        // Switched off mid-drag it lets go at once and ignores the rest of that press.
        script.Press(new Vector2(300, 300)).MoveTo(new Vector2(300, 220), 2).Wait(10).Release();
        world.RunFrames(3);
        Assert.Equal(new Vector2(0f, 1f), joystick.Direction);
        // Direction is read again before another frame runs, so switching off must clear it at
        // once. The script still holds the finger for the next three frames, and the joystick must
        // not pick that press up again.
        joystick.Enabled = false;
        Assert.Equal(Vector2.Zero, joystick.Direction);
        world.RunFrames(3);
        Assert.False(joystick.Active);
    }

    [Theory]
    [InlineData(50, 0, 0.5f, 0f)]
    [InlineData(0, -100, 0f, 1f)]     // screen up is direction up
    [InlineData(300, 400, 0.6f, -0.8f)] // beyond the radius: clamped to length 1
    [InlineData(0, 0, 0f, 0f)]
    public void Joystick_direction_is_the_offset_over_the_radius_clamped_to_one(float dx, float dy, float x, float y)
    {
        // For (300, 400) the length is 500, past the radius, so the result is the unit vector
        // (0.6, 0.8) with y turned over to -0.8.
        var d = OnScreenJoystick.FromOffset(new Vector2(dx, dy), 100f);
        Assert.Equal(x, d.X, 4);
        Assert.Equal(y, d.Y, 4);
    }

    [Theory]
    [InlineData("", 0.1f, 0f, 0f, 0f)]       // inside the dead zone
    [InlineData("", 0.2f, 0f, 0f, 0f)]       // on its edge
    [InlineData("", 0.6f, 0f, 0.5f, 0f)]     // rescaled past the dead zone
    [InlineData("", 1f, 0f, 1f, 0f)]
    [InlineData("WD", 0f, 0f, 0.7071f, 0.7071f)] // diagonal keys are normalised
    [InlineData("AD", 0f, 0f, 0f, 0f)]          // opposite keys cancel
    [InlineData("W", 1f, 0f, 0.7071f, 0.7071f)] // key plus full stick: length clamped to 1
    [InlineData("Up", 0f, -0.6f, 0f, 0.5f)]     // arrows and the stick combine
    public void Keys_and_stick_combine_into_one_vector_of_length_at_most_one(string keys, float sx, float sy, float x, float y)
    {
        var (world, input, script) = NewWorld();
        // "Up" is one key name and needs its own branch; the loop would otherwise look for keys
        // named U and p. An empty string presses nothing.
        if (keys == "Up") script.SetKey(Key.Up, true);
        else foreach (char c in keys) script.SetKey(Enum.Parse<Key>(c.ToString()), true);
        script.SetLeftStick(new Vector2(sx, sy));
        world.RunFrames(1);

        // Past the dead zone the stick is rescaled to start from zero: (0.6 - 0.2) / (1 - 0.2) =
        // 0.5. W with a full right stick sums to (1, 1), which is cut back to length 1, or 0.7071
        // on each axis.
        var v = new MoveInput(input) { StickDeadZone = 0.2f }.Read();
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
    }

    [Fact]
    public void A_disconnected_gamepad_contributes_nothing()
    {
        var (world, input, script) = NewWorld();
        // The stick is pushed fully right, so a zero result can only come from the gamepad being
        // disconnected.
        script.LeftStick = new Vector2(1, 0);
        script.GamepadConnected = false;
        world.RunFrames(1);
        Assert.Equal(Vector2.Zero, new MoveInput(input).Read());
    }
}

/// <summary>
/// Covers the text form of a recording: a full round trip, a session cut short, and the error for
/// each kind of malformed line.
/// </summary>
public class InputRecordingTests
{
    [Fact]
    public void A_recorded_session_replays_the_same_input_frame_by_frame_and_streams_the_same_text()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        world.Scenes.CreateScene("s");
        var script = new ScriptedInput();
        var input = InputState.Install(world, script);
        // At sets the frame where the following actions begin, so the key, the drag and the stick
        // overlap within the ten recorded frames.
        script.At(0).HoldKey(Key.W, 4).At(2).Drag(2, new Vector2(10.5f, 20), new Vector2(30, 40)).At(1).SetLeftStick(new Vector2(0.25f, -1), 3).Scroll(2);
        var head = new InputRecording { Seed = -7, FixedStep = 1f / 60f, Content = "c0ffee", Build = "b1" };
        head.StartFiles.Add(new RecordedFile("SaveData", [0, 1, 2, 255]));
        var streamed = new StringWriter();
        // Recording starts before the first frame runs, so it holds all ten. The same text goes to
        // the writer as the session proceeds.
        var recorder = InputRecorder.Start(world, head, streamed);
        var original = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            // Two fingers, the second lifted and put down elsewhere: slots are kept.
            script.SetTouch(0, i is >= 3 and < 8, new Vector2(100 + i, 200));
            // Finger 3 is down on frames 4 and 6 and up on 5, each time at a new position. Touches
            // are set before RunFrames so that this frame's poll sees them.
            script.SetTouch(3, i is 4 or 6, new Vector2(5, i));
            world.RunFrames(1);
            original.Add(Snapshot(input));
        }
        // Stop comes before the texts are compared because it supplies the end digest, which both
        // must contain.
        var recording = recorder.Stop(world, "d1ge57");
        string text = recording.ToText();
        Assert.Equal(text, streamed.ToString());

        var read = InputRecording.Parse(text);
        // The step is compared exactly, so the text must keep every digit a float needs; a rounded
        // 1/60 would fail here.
        Assert.Equal((-7, 1f / 60f, "c0ffee", "b1", 10, true, "d1ge57"), (read.Seed, read.FixedStep, read.Content, read.Build, read.FrameCount, read.Complete, read.EndDigest));
        Assert.Equal([0, 1, 2, 255], Assert.Single(read.StartFiles, f => f.Name == "SaveData").Bytes);
        var replayWorld = new World(new WorldOptions { Clock = new ManualClock() });
        replayWorld.Scenes.CreateScene("s");
        // The replay takes the place of the script as the input source of a fresh world, so
        // nothing can carry over from the recorded one.
        var replayed = InputState.Install(replayWorld, new InputReplay(read));
        var again = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            replayWorld.RunFrames(1);
            again.Add(Snapshot(replayed));
        }
        Assert.Equal(original, again);
    }

    /// <summary>
    /// Flattens one frame's input into a string for comparison. A value left out of it could differ
    /// on replay without failing the test, so new recorded state belongs here too.
    /// </summary>
    private static string Snapshot(InputState s)
        => $"{s.GetKeyDown(Key.W)}{s.GetKey(Key.W)}{s.GetKeyUp(Key.W)} {s.PointerPosition} {s.PointerDown}{s.PointerHeld}{s.PointerUp} {s.LeftStick} {s.Wheel} {s.GamepadConnected} "
           + $"{s.TouchCount} {s.GetTouch(0)} {s.GetTouch(1)}";

    [Fact]
    public void A_session_that_never_closed_keeps_its_whole_frames()
    {
        // Killed while writing the third frame: no end line, the last line cut in half.
        var read = InputRecording.Parse("tessera-input 2\nseed 3\ninput\n+W\n\nls 0.5", "crash.rec");
        Assert.False(read.Complete);
        // The two whole frames are "+W" and the empty line, which stands for a frame where nothing
        // changed.
        Assert.Equal(2, read.FrameCount);
    }

    /// <summary>
    /// Lines count from 1, the header included. In version 1 the frames follow the header directly;
    /// in version 2 named fields come first, and only an "input" line starts the frames. That is
    /// why "+W" is an unknown field before it and a key press after it.
    /// </summary>
    [Theory]
    [InlineData("nonsense\n", "line 1: expected")]
    [InlineData("", "line 1: expected")]
    [InlineData("tessera-input 1\n+W\n+Q -Bogus\n", "line 3: unknown key 'Bogus'")]
    [InlineData("tessera-input 1\np 1\n", "line 2: 'p' is missing its value")]
    [InlineData("tessera-input 1\n\nls 1 x\n", "line 3: 'x' is not a number")]
    [InlineData("tessera-input 1\n+99999\n", "line 2: unknown key '99999'")]
    [InlineData("tessera-input 1\nb+-3\n", "line 2: unknown gamepad button '-3'")]
    [InlineData("tessera-input 2\nt 10 1 1\n", "line 2: unknown field 't'")]
    [InlineData("tessera-input 2\ninput\nt 10 1 1\nend 1\n", "line 3: finger '10' is not 0 to 9")]
    [InlineData("tessera-input 2\ninput\nt 1 1\nend 1\n", "line 3: 't' is missing its value")]
    [InlineData("tessera-input 2\nseed 4.5\ninput\nend 0\n", "line 2: seed '4.5' is not a whole number")]
    [InlineData("tessera-input 2\nstep 0\ninput\nend 0\n", "line 2: step '0' is not a frame time")]
    [InlineData("tessera-input 2\nseed 1\nseed 2\ninput\nend 0\n", "line 3: 'seed' is given twice")]
    [InlineData("tessera-input 2\nseed\ninput\nend 0\n", "line 2: 'seed' is missing its value")]
    [InlineData("tessera-input 2\nseed 1\n+W\n", "line 3: unknown field '+W' (the frames start after an \"input\" line)")]
    [InlineData("tessera-input 2\nseed 1\n", "the \"input\" line that starts the frames is missing")]
    [InlineData("tessera-input 2\nfile ../SaveData AAAA\ninput\nend 0\n", "line 2: '../SaveData' is not a plain file name")]
    [InlineData("tessera-input 2\nfile SaveData %%%\ninput\nend 0\n", "line 2: the bytes of file 'SaveData' are not base64")]
    [InlineData("tessera-input 2\ninput\n+W\nend 2\n", "line 4: the end line counts 2 frames but the file holds 1")]
    [InlineData("tessera-input 2\ninput\nend 0\n+W\n", "line 4: text after the end line")]
    [InlineData("tessera-input 2\ninput\nend\n", "line 3: expected \"end\" and the number of frames")]
    [InlineData("tessera-input 2\ninput\nend 0 d1 d2\n", "line 3: expected \"end\" and the number of frames")]
    public void A_malformed_recording_names_the_line_and_what_is_wrong(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputRecording.Parse(text, "walk.rec"));
        // The file name is followed by a comma when the message names a line, and by a colon when
        // the fault concerns the whole file, as with a missing "input" line.
        Assert.Contains($"walk.rec{(message.StartsWith("line") ? ", " : ": ")}{message}", e.Message);
    }
}
