using System.Numerics;

namespace BunRun.Engine;

/// <summary>The keys the game reads.</summary>
/// <summary>
/// The keys the game reads. Nav* are menu directions (a gamepad's d-pad or stick, the arrow keys),
/// which move the UI focus; Menu is a gamepad's start button (opens the settings).
/// </summary>
public enum Key { Escape, Space, Enter, Backspace, F1, F2, F3, Left, Right, Up, Down, D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F11, NavUp, NavDown, NavLeft, NavRight, Menu, Count }

/// <summary>
/// Input of one frame. The app (or the headless host) writes the raw state before a frame; the world
/// derives presses and releases at the start of the frame. The pointer is one finger: the mouse's left
/// button or the first touch, in screen pixels of the game view with the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private bool _rawHeld;
    private bool _rawPressQueued, _rawReleaseQueued;
    private readonly bool[] _keyRaw = new bool[(int)Key.Count];
    private readonly bool[] _keyPrev = new bool[(int)Key.Count];
    private readonly bool[] _keyQueued = new bool[(int)Key.Count];
    private readonly bool[] _keyDown = new bool[(int)Key.Count];
    private readonly System.Text.StringBuilder _typed = new();
    private readonly System.Text.StringBuilder _typedRaw = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool FocusChanged { get; private set; }
    private bool _rawFocus = true;
    /// <summary>Characters typed this frame (cheat panels read them).</summary>
    public string TypedText => _typed.ToString();

    public bool GetKeyDown(Key key) => _keyDown[(int)key];
    public bool GetKey(Key key) => _keyPrev[(int)key];
    /// <summary>The device's back key (Escape on the desktop).</summary>
    public bool BackPressed => _keyDown[(int)Key.Escape];

    // ---- feeding, by the app or a script ---------------------------------------------------------

    public void SetPointer(Vector2 screenPosition, bool held)
    {
        PointerPositionRaw = screenPosition;
        if (held && !_rawHeld) _rawPressQueued = true;
        if (!held && _rawHeld) _rawReleaseQueued = true;
        _rawHeld = held;
    }

    public void MovePointer(Vector2 screenPosition) => PointerPositionRaw = screenPosition;

    public void SetKey(Key key, bool down)
    {
        if (down && !_keyRaw[(int)key]) _keyQueued[(int)key] = true;
        _keyRaw[(int)key] = down;
    }

    /// <summary>A press and release within one frame.</summary>
    public void TapKey(Key key) => _keyQueued[(int)key] = true;

    public void TypeText(string text) => _typedRaw.Append(text);

    public void SetFocus(bool focused) => _rawFocus = focused;

    private Vector2 PointerPositionRaw { get; set; }

    internal void BeginFrame()
    {
        PointerPosition = PointerPositionRaw;
        PointerDown = _rawPressQueued;
        PointerUp = _rawReleaseQueued;
        // A press and release inside one frame still counts as held for that frame.
        PointerHeld = _rawHeld || (_rawPressQueued && _rawReleaseQueued);
        _rawPressQueued = _rawReleaseQueued = false;
        for (var i = 0; i < _keyRaw.Length; i++)
        {
            _keyDown[i] = _keyQueued[i];
            _keyQueued[i] = false;
            _keyPrev[i] = _keyRaw[i] || _keyDown[i];
        }
        _typed.Clear();
        if (_typedRaw.Length > 0) { _typed.Append(_typedRaw); _typedRaw.Clear(); }
        FocusChanged = _rawFocus != HasFocus;
        HasFocus = _rawFocus;
    }

    internal void EndFrame() { }
}
