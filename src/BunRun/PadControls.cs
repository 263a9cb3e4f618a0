namespace BunRun.App;

/// <summary>The first gamepad's state as the game reads it.</summary>
public readonly record struct PadState(float StickX, float StickY, bool DpadLeft, bool DpadRight, bool DpadUp, bool DpadDown, bool South, bool East, bool Start);

/// <summary>The keyboard keys the gamepad shares.</summary>
public readonly record struct SharedKeys(bool Left, bool Right, bool Up, bool Down, bool Space, bool Enter, bool Escape);

/// <summary>What the game's keys are this frame, from the keyboard and the pad together.</summary>
public readonly record struct GameKeys(bool Left, bool Right, bool Up, bool Down, bool NavUp, bool NavDown, bool NavLeft, bool NavRight, bool Space, bool Enter, bool Escape, bool Menu);

/// <summary>
/// The gamepad's controls: the left stick and the d-pad steer, and move between buttons once a menu
/// focus is on show; the south button holds (and so runs and starts a level) or, while a button is
/// focused, presses it; the east button is the back key; start opens the settings.
/// </summary>
public sealed class PadControls
{
    /// <summary>How far the stick must lean before it counts as a direction.</summary>
    public const float StickDeadZone = 0.45f;

    /// <summary>What the south button does until it is let go: decided when it goes down, so the press
    /// that clicks a button never turns into a hold on the screen that click opens.</summary>
    private enum SouthRoute { None, Hold, Press }
    private SouthRoute _south;

    public GameKeys Map(in PadState pad, in SharedKeys keys, bool menuFocusShown)
    {
        var left = keys.Left || pad.DpadLeft || pad.StickX < -StickDeadZone;
        var right = keys.Right || pad.DpadRight || pad.StickX > StickDeadZone;
        // The stick's y grows downward.
        var up = pad.DpadUp || pad.StickY < -StickDeadZone;
        var down = pad.DpadDown || pad.StickY > StickDeadZone;
        if (!pad.South) _south = SouthRoute.None;
        else if (_south == SouthRoute.None) _south = menuFocusShown ? SouthRoute.Press : SouthRoute.Hold;
        return new GameKeys(
            // While a button is focused, sideways moves the focus rather than steering.
            Left: left && !menuFocusShown, Right: right && !menuFocusShown,
            Up: keys.Up, Down: keys.Down,
            NavUp: up, NavDown: down, NavLeft: left, NavRight: right,
            Space: keys.Space || _south == SouthRoute.Hold,
            Enter: keys.Enter || _south == SouthRoute.Press,
            Escape: keys.Escape || pad.East,
            Menu: pad.Start);
    }
}
