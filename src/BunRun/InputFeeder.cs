/*
 * Polls raylib for the state of the window and pushes it into an InputState in a fixed sequence:
 * pointer, keys, typed text, focus. Held keys come from a table of key pairs, while text comes
 * from raylib's queue of typed characters, so the two are independent. Only the text buffer
 * outlives a call, and it is left empty.
 */
using System.Numerics;
using System.Text;
using BunRun.Engine;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// Reads the window's mouse, touch and keyboard once per frame and writes them into the world's
/// input, with the pointer in game pixels (origin bottom left). Escape is the device's back key.
/// </summary>
public sealed class InputFeeder
{
    /// <summary>
    /// Either physical key holds the game key down; Null in the last place means there is no second
    /// one, so Enter answers to two keys and Space to one.
    /// </summary>
    private static readonly (Key Key, KeyboardKey A, KeyboardKey B)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.F1, KeyboardKey.F1, KeyboardKey.Null),
        (Key.F2, KeyboardKey.F2, KeyboardKey.Null),
        (Key.F3, KeyboardKey.F3, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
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

    public void Feed(InputState input, ViewRect view, int renderWidth, int renderHeight)
    {
        Vector2 window;
        bool held;
        // A touch wins over the mouse, and only the first point is followed. Once no touch is
        // left, held depends on the left button alone.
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

        // Keys that are up are written too, so a release reaches the input.
        foreach (var (key, a, b) in Keys)
            input.SetKey(key, Raylib.IsKeyDown(a) || (b != KeyboardKey.Null && Raylib.IsKeyDown(b)));

        // Typing is rare; the string is made only when something was typed.
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c < 32) continue;
            // One UTF-16 unit holds codes below 0x10000; U+1F600, for example, becomes a surrogate
            // pair. Larger values than 0x10FFFF are dropped, because ConvertFromUtf32 would throw.
            if (c < 0x10000) _typed.Append((char)c);
            else if (c <= 0x10FFFF) _typed.Append(char.ConvertFromUtf32(c));
        }
        if (_typed.Length > 0)
        {
            input.TypeText(_typed.ToString());
            // Without this, the same text would be typed again next frame.
            _typed.Clear();
        }

        input.SetFocus(Raylib.IsWindowFocused());
    }
}
