using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// The keys that went down this frame, however briefly. raylib queues every press, but a key pressed
/// and let go again between two frames is never seen down, so <c>IsKeyPressed</c> misses it. The queue
/// is read here once a frame, for everyone: whoever read it first used to take the taps from the rest
/// (the game's keys took a quick F4 or Escape from the level editor).
/// </summary>
public sealed class KeyTaps
{
    private readonly bool[] _tapped = new bool[512];
    private readonly int[] _order = new int[64];
    private int _count;

    /// <summary>Reads the window's queue of presses; once a frame, after the window's events are polled.</summary>
    public void Update()
    {
        for (var i = 0; i < _count; i++) _tapped[_order[i]] = false;
        _count = 0;
        for (var k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed())
        {
            if (k >= _tapped.Length || _tapped[k]) continue;
            _tapped[k] = true;
            if (_count < _order.Length) _order[_count++] = k;
        }
    }

    /// <summary>The key went down this frame, even if it is up again already.</summary>
    public bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Tapped(key);

    /// <summary>The key's press was queued this frame.</summary>
    public bool Tapped(KeyboardKey key) => (int)key > 0 && (int)key < _tapped.Length && _tapped[(int)key];

    /// <summary>The keys pressed this frame, in the order they went down.</summary>
    public ReadOnlySpan<int> All => _order.AsSpan(0, _count);
}
