/*
 * Copies one poll's worth of raylib input into an InputState: screen size, keys, touches, pointer,
 * wheel and the first gamepad. Static tables pair engine keys and buttons with raylib's, and a
 * reverse table turns a raylib key code into a position in the key table. That position also
 * indexes the per-instance latch and press flags, so the three stay in step. Poll drives
 * everything; the builder methods run once, when the type is initialised.
 */
using System.Numerics;
using Raylib_cs;
using Tessera.Engine.Input;
using EButton = Tessera.Engine.Input.GamepadButton;
using EKey = Tessera.Engine.Input.Key;
using RButton = Raylib_cs.GamepadButton;
using RKey = Raylib_cs.KeyboardKey;

namespace Tessera.Engine.Raylib;

/// <summary>Keyboard, mouse or first touch, and the first gamepad, read from the raylib window.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>
    /// Must stay above KeyIndexByCode: static initialisers run in textual order, and BuildKeyIndex
    /// reads this array.
    /// </summary>
    private static readonly (EKey Key, RKey Raylib)[] Keys = BuildKeys();

    private static readonly (EButton Button, RButton Raylib)[] Buttons =
    [
        (EButton.South, RButton.RightFaceDown), (EButton.East, RButton.RightFaceRight), (EButton.West, RButton.RightFaceLeft),
        (EButton.North, RButton.RightFaceUp), (EButton.LeftShoulder, RButton.LeftTrigger1), (EButton.RightShoulder, RButton.RightTrigger1),
        (EButton.LeftTrigger, RButton.LeftTrigger2), (EButton.RightTrigger, RButton.RightTrigger2), (EButton.Select, RButton.MiddleLeft),
        (EButton.Start, RButton.MiddleRight), (EButton.LeftStickPress, RButton.LeftThumb), (EButton.RightStickPress, RButton.RightThumb),
        (EButton.DpadUp, RButton.LeftFaceUp), (EButton.DpadDown, RButton.LeftFaceDown), (EButton.DpadLeft, RButton.LeftFaceLeft),
        (EButton.DpadRight, RButton.LeftFaceRight),
    ];

    // Raylib key code -> index in Keys, for the queue of presses raylib keeps between polls.
    private static readonly int[] KeyIndexByCode = BuildKeyIndex();

    /// <summary>
    /// Holds one slot per entry of Keys and lives across polls, unlike _pressedSincePoll, which is
    /// cleared at the start of each key pass.
    /// </summary>
    private readonly PressLatch _keyLatch = new(Keys.Length);
    private readonly bool[] _pressedSincePoll = new bool[Keys.Length];

    /// <summary>
    /// Reads what raylib gathered when window events were last pumped. It empties the press queue,
    /// so a second call before the next pump would find no queued presses.
    /// </summary>
    public void Poll(InputState state)
    {
        int renderW = Raylib_cs.Raylib.GetRenderWidth(), renderH = Raylib_cs.Raylib.GetRenderHeight();
        // At least 1, so a window of zero size cannot cause a division by zero in the scale below.
        // With 2560 drawn pixels across 1280 window units the scale is 2, and a pointer at x = 100
        // lands on 200.
        int screenW = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth()), screenH = Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
        state.SetScreenSize(new Vector2(renderW, renderH));
        // Pointer positions arrive in window units; the UI works in drawn pixels.
        var scale = new Vector2(renderW / (float)screenW, renderH / (float)screenH);

        // A key pressed and let go between two polls leaves "down" false; the press queue still has it.
        Array.Clear(_pressedSincePoll);
        // GetKeyPressed takes one code off the queue per call and gives 0 once it is empty.
        for (int code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
        {
            // The unsigned comparison rejects negative codes and codes past the table in one test;
            // -1 in the table marks a key the engine does not map.
            if ((uint)code < (uint)KeyIndexByCode.Length && KeyIndexByCode[code] >= 0) _pressedSincePoll[KeyIndexByCode[code]] = true;
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            state.SetKey(Keys[i].Key, _keyLatch.Report(i, Raylib_cs.Raylib.IsKeyDown(Keys[i].Raylib), _pressedSincePoll[i]));
        }

        int touches = Raylib_cs.Raylib.GetTouchPointCount();
        // Fingers in the order the platform lists them; gestures only need "how many" and "which one is new".
        for (int i = 0; i < InputState.MaxTouches; i++)
        {
            // Slots beyond the current count are reported as up, so a lifted finger is cleared:
            // with one touch, slot 0 is down and the rest are released.
            bool down = i < touches;
            state.SetTouch(i, down, down ? Raylib_cs.Raylib.GetTouchPosition(i) * scale : Vector2.Zero);
        }
        if (touches > 0)
        {
            // Any touch outranks the mouse and counts as pressed; once the last finger lifts, the
            // mouse position and left button take over again.
            state.SetPointer(Raylib_cs.Raylib.GetTouchPosition(0) * scale, true);
        }
        else
        {
            state.SetPointer(Raylib_cs.Raylib.GetMousePosition() * scale, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        }
        float wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0f) state.AddWheel(wheel);

        bool pad = Raylib_cs.Raylib.IsGamepadAvailable(0);
        if (pad)
        {
            // Raylib's stick Y grows downwards, so it is negated: a stick pushed fully up reads -1
            // and is passed on as 1.
            var left = new Vector2(Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            var right = new Vector2(Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            state.SetGamepad(true, left, right);
            foreach (var (button, rl) in Buttons) state.SetButton(button, Raylib_cs.Raylib.IsGamepadButtonDown(0, rl));
        }
        else
        {
            state.SetGamepad(false, Vector2.Zero, Vector2.Zero);
            // Releases every mapped button, so one held while the pad is unplugged does not stay
            // down.
            foreach (var (button, _) in Buttons) state.SetButton(button, false);
        }
    }

    private static int[] BuildKeyIndex()
    {
        int max = 0;
        foreach (var (_, rl) in Keys) max = Math.Max(max, (int)rl);
        var index = new int[max + 1];
        // Filled with -1 because 0 is a valid index, that of the first key.
        Array.Fill(index, -1);
        for (int i = 0; i < Keys.Length; i++) index[(int)Keys[i].Raylib] = i;
        return index;
    }

    private static (EKey, RKey)[] BuildKeys()
    {
        var list = new List<(EKey, RKey)>();
        // These runs step both enums together, so each needs consecutive values on both sides; i =
        // 2 pairs the third letter of each.
        for (int i = 0; i < 26; i++) list.Add((EKey.A + i, RKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((EKey.Digit0 + i, RKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((EKey.F1 + i, RKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((EKey.Keypad0 + i, RKey.Kp0 + i));
        list.AddRange(
        [
            (EKey.Up, RKey.Up), (EKey.Down, RKey.Down), (EKey.Left, RKey.Left), (EKey.Right, RKey.Right),
            (EKey.Space, RKey.Space), (EKey.Enter, RKey.Enter), (EKey.Escape, RKey.Escape), (EKey.Tab, RKey.Tab),
            (EKey.Backspace, RKey.Backspace), (EKey.Delete, RKey.Delete), (EKey.Insert, RKey.Insert), (EKey.Home, RKey.Home),
            (EKey.End, RKey.End), (EKey.PageUp, RKey.PageUp), (EKey.PageDown, RKey.PageDown),
            (EKey.LeftShift, RKey.LeftShift), (EKey.RightShift, RKey.RightShift), (EKey.LeftControl, RKey.LeftControl),
            (EKey.RightControl, RKey.RightControl), (EKey.LeftAlt, RKey.LeftAlt), (EKey.RightAlt, RKey.RightAlt),
            (EKey.Minus, RKey.Minus), (EKey.Equals, RKey.Equal), (EKey.Comma, RKey.Comma), (EKey.Period, RKey.Period),
            (EKey.Slash, RKey.Slash), (EKey.Backslash, RKey.Backslash), (EKey.Semicolon, RKey.Semicolon),
            (EKey.Apostrophe, RKey.Apostrophe), (EKey.LeftBracket, RKey.LeftBracket), (EKey.RightBracket, RKey.RightBracket),
            (EKey.Grave, RKey.Grave), (EKey.KeypadPlus, RKey.KpAdd), (EKey.KeypadMinus, RKey.KpSubtract), (EKey.KeypadEnter, RKey.KpEnter),
        ]);
        return list.ToArray();
    }
}
