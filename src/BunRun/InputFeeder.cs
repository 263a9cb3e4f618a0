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
    /// <summary>How far the stick must lean before it counts as a direction.</summary>
    public const float StickDeadZone = 0.45f;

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

    /// <summary>What the south button does until it is let go: decided when it goes down, so the press
    /// that clicks a button never turns into a hold on the screen that click opens.</summary>
    private enum SouthRoute { None, Hold, Press }
    private SouthRoute _south;

    private void FeedShared(InputState input, bool menuFocusShown)
    {
        var pad = Raylib.IsGamepadAvailable(0);
        bool padLeft = false, padRight = false, padUp = false, padDown = false, south = false, east = false, start = false;
        if (pad)
        {
            var x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            var y = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            padLeft = Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft) || x < -StickDeadZone;
            padRight = Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight) || x > StickDeadZone;
            // The stick's y grows downward.
            padUp = Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp) || y < -StickDeadZone;
            padDown = Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown) || y > StickDeadZone;
            south = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
            east = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight);
            start = Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight);
        }
        var left = Raylib.IsKeyDown(KeyboardKey.Left) || padLeft;
        var right = Raylib.IsKeyDown(KeyboardKey.Right) || padRight;
        input.SetKey(Key.Up, Raylib.IsKeyDown(KeyboardKey.Up));
        input.SetKey(Key.Down, Raylib.IsKeyDown(KeyboardKey.Down));
        input.SetKey(Key.NavUp, padUp);
        input.SetKey(Key.NavDown, padDown);
        input.SetKey(Key.NavLeft, left);
        input.SetKey(Key.NavRight, right);
        // While a button is focused, sideways moves the focus and the south button presses it; otherwise they play.
        input.SetKey(Key.Left, left && !menuFocusShown);
        input.SetKey(Key.Right, right && !menuFocusShown);
        if (!south) _south = SouthRoute.None;
        else if (_south == SouthRoute.None) _south = menuFocusShown ? SouthRoute.Press : SouthRoute.Hold;
        input.SetKey(Key.Space, Raylib.IsKeyDown(KeyboardKey.Space) || _south == SouthRoute.Hold);
        input.SetKey(Key.Enter, Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter) || _south == SouthRoute.Press);
        input.SetKey(Key.Escape, Raylib.IsKeyDown(KeyboardKey.Escape) || east);
        input.SetKey(Key.Menu, start);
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
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        input.SetPointer(ViewLayout.WindowToGame(window, view, renderWidth, renderHeight), held);

        foreach (var (key, a, b) in Keys)
            input.SetKey(key, Raylib.IsKeyDown(a) || (b != KeyboardKey.Null && Raylib.IsKeyDown(b)));
        FeedShared(input, menuFocusShown);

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
