using System.Numerics;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// While the window is minimised or in the background the game does not run; rather than leave a
/// frozen picture, a veil says so. It stays when the window comes back, until the player clicks
/// (or presses Enter, Space or the pad's south button): that click only lifts the veil and never
/// reaches the game.
/// </summary>
public sealed class PauseVeil
{
    public const string Title = "PAUSED";
    public const string Hint = "click to continue";

    private bool _pressed;
    private float _measuredFor = -1f;
    private Vector2 _titleSize, _hintSize;

    public bool Shown { get; private set; }

    /// <summary>Lift the veil as soon as the window is back, without a click (the built-in player has no hand to click with).</summary>
    public bool ResumeOnReturn { get; init; }

    /// <summary>Once a frame, before input is fed; returns whether the game stays paused this frame.</summary>
    public bool Update(bool background)
    {
        if (background)
        {
            Shown = true;
            _pressed = false;
            // Nobody sees a minimised window: a few frames a second are enough to notice its return.
            if (Raylib.IsWindowMinimized()) Thread.Sleep(50);
            return true;
        }
        if (!Shown) return false;
        if (ResumeOnReturn)
        {
            Shown = false;
            return false;
        }
        var down = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
        if (down) _pressed = true;
        else if (_pressed) Shown = false;
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Space)
            || Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown))
            Shown = false;
        return true;
    }

    /// <summary>Drawn over the finished picture, across the whole window.</summary>
    public void Draw(ViewRect view, int windowWidth, int windowHeight, FontSet fonts)
    {
        if (!Shown) return;
        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, new Color(12, 8, 20, 170));
        var titlePx = MathF.Max(18f, view.Height * 0.07f);
        var hintPx = MathF.Max(12f, view.Height * 0.032f);
        if (_measuredFor != titlePx)
        {
            _measuredFor = titlePx;
            _titleSize = Raylib.MeasureTextEx(fonts.Font, Title, titlePx, titlePx * 0.06f);
            _hintSize = Raylib.MeasureTextEx(fonts.Font, Hint, hintPx, hintPx * 0.04f);
        }
        var cx = view.X + view.Width * 0.5f;
        var cy = view.Y + view.Height * 0.46f;
        // Two bars like a pause button above the word.
        var bar = new Vector2(titlePx * 0.28f, titlePx * 0.95f);
        var gap = titlePx * 0.22f;
        var top = cy - titlePx * 1.55f;
        Raylib.DrawRectangleRounded(new Rectangle(cx - gap * 0.5f - bar.X, top, bar.X, bar.Y), 0.4f, 6, Color.RayWhite);
        Raylib.DrawRectangleRounded(new Rectangle(cx + gap * 0.5f, top, bar.X, bar.Y), 0.4f, 6, Color.RayWhite);
        Raylib.DrawTextEx(fonts.Font, Title, new Vector2(cx - _titleSize.X * 0.5f, cy - _titleSize.Y * 0.5f), titlePx, titlePx * 0.06f, Color.RayWhite);
        Raylib.DrawTextEx(fonts.Font, Hint, new Vector2(cx - _hintSize.X * 0.5f, cy + _titleSize.Y * 0.6f), hintPx, hintPx * 0.04f, new Color(255, 226, 160, 255));
    }
}
