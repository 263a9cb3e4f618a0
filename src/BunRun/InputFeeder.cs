using System.Numerics;
using System.Text;
using BunRun.Engine;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// Reads the window's mouse, touch and keyboard once per frame and writes them into the world's
/// input, with the pointer in game pixels (origin bottom left). Escape is the device's back key.
/// The first gamepad plays too: the left stick and the d-pad steer (and move between buttons once a
/// menu focus is on show), the south button holds and presses the focused button, the east button
/// is the back key and start opens the settings.
/// </summary>
public sealed class InputFeeder
{
    // Keys that the gamepad shares, or that change meaning while a menu focus is on show, are fed below.
    private static readonly (Key Key, KeyboardKey A, KeyboardKey B)[] Keys =
    [
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.F1, KeyboardKey.F1, KeyboardKey.Null),
        (Key.F2, KeyboardKey.F2, KeyboardKey.Null),
        (Key.F3, KeyboardKey.F3, KeyboardKey.Null),
        (Key.D0, KeyboardKey.Zero, KeyboardKey.Kp0),
        (Key.D1, KeyboardKey.One, KeyboardKey.Kp1),
        (Key.D2, KeyboardKey.Two, KeyboardKey.Kp2),
        (Key.D3, KeyboardKey.Three, KeyboardKey.Kp3),
        (Key.D4, KeyboardKey.Four, KeyboardKey.Kp4),
        (Key.D5, KeyboardKey.Five, KeyboardKey.Kp5),
        (Key.D6, KeyboardKey.Six, KeyboardKey.Kp6),
        (Key.D7, KeyboardKey.Seven, KeyboardKey.Kp7),
        (Key.D8, KeyboardKey.Eight, KeyboardKey.Kp8),
        (Key.D9, KeyboardKey.Nine, KeyboardKey.Kp9),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
    ];

    private readonly StringBuilder _typed = new(16);

    private readonly PadControls _pad = new();
    private readonly MouseButtons? _buttons;
    private readonly KeyTaps _taps;

    /// <param name="buttons">The frame's mouse buttons, which keep a click shorter than a frame; without
    /// them the window's own state is read, and such a click is not seen.</param>
    /// <param name="taps">The frame's key presses, shared with whoever else reads keys this frame.</param>
    public InputFeeder(KeyTaps taps, MouseButtons? buttons = null)
    {
        _taps = taps;
        _buttons = buttons;
    }

    private static readonly (Key Key, KeyboardKey Raw)[] TapOnly =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
        (Key.Enter, KeyboardKey.KpEnter), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
    ];

    /// <summary>
    /// A key pressed and let go between two frames is never seen down; raylib still queues the press,
    /// so such a tap counts as a press of one frame (a quick F11 or Escape is not lost).
    /// </summary>
    private void FeedTaps(InputState input)
    {
        foreach (var k in _taps.All)
        {
            var raw = (KeyboardKey)k;
            if (Raylib.IsKeyDown(raw)) continue; // still held: already fed as down
            foreach (var (key, a, b) in Keys)
                if (a == raw || b == raw) input.TapKey(key);
            foreach (var (key, r) in TapOnly)
                if (r == raw) input.TapKey(key);
        }
    }

    private void FeedShared(InputState input, bool menuFocusShown)
    {
        var pad = Raylib.IsGamepadAvailable(0)
            ? new PadState(
                Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY),
                Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft), Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight),
                Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp), Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown),
                Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown), Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight),
                Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight))
            : default;
        var keys = new SharedKeys(
            Raylib.IsKeyDown(KeyboardKey.Left), Raylib.IsKeyDown(KeyboardKey.Right),
            Raylib.IsKeyDown(KeyboardKey.Up), Raylib.IsKeyDown(KeyboardKey.Down),
            Raylib.IsKeyDown(KeyboardKey.Space), Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter),
            Raylib.IsKeyDown(KeyboardKey.Escape));
        var k = _pad.Map(pad, keys, menuFocusShown);
        input.SetKey(Key.Left, k.Left);
        input.SetKey(Key.Right, k.Right);
        input.SetKey(Key.Up, k.Up);
        input.SetKey(Key.Down, k.Down);
        input.SetKey(Key.NavUp, k.NavUp);
        input.SetKey(Key.NavDown, k.NavDown);
        input.SetKey(Key.NavLeft, k.NavLeft);
        input.SetKey(Key.NavRight, k.NavRight);
        input.SetKey(Key.Space, k.Space);
        input.SetKey(Key.Enter, k.Enter);
        input.SetKey(Key.Escape, k.Escape);
        input.SetKey(Key.Menu, k.Menu);
    }

    /// <param name="menuFocusShown">whether the UI shows a focused button (the last frame's), which turns
    /// the south button into "press it" and the sideways directions into moving it.</param>
    public void Feed(InputState input, ViewRect view, int renderWidth, int renderHeight, bool menuFocusShown = false)
    {
        Vector2 window;
        bool held;
        if (Raylib.GetTouchPointCount() > 0)
        {
            window = Raylib.GetTouchPosition(0);
            held = true;
        }
        else
        {
            window = Raylib.GetMousePosition();
            held = _buttons?.Down(MouseButton.Left) ?? Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        var at = ViewLayout.WindowToGame(window, view, renderWidth, renderHeight);
        // A click between two frames: down and up again, which the frame sees as a press and a release.
        if (!held && _buttons != null && _buttons.Tapped(MouseButton.Left)) input.SetPointer(at, true);
        input.SetPointer(at, held);

        foreach (var (key, a, b) in Keys)
            input.SetKey(key, Raylib.IsKeyDown(a) || (b != KeyboardKey.Null && Raylib.IsKeyDown(b)));
        FeedShared(input, menuFocusShown);
        FeedTaps(input);

        // Typing is rare; the string is made only when something was typed.
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c < 32) continue;
            if (c < 0x10000) _typed.Append((char)c);
            else if (c <= 0x10FFFF) _typed.Append(char.ConvertFromUtf32(c));
        }
        if (_typed.Length > 0)
        {
            input.TypeText(_typed.ToString());
            _typed.Clear();
        }

        input.SetFocus(Raylib.IsWindowFocused());
    }
}
