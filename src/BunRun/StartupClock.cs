using System.Diagnostics;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.App;

/// <summary>
/// For --bench-startup: times the run from the process's start to its first drawn frame and to the
/// first drawn frame of the main menu, and how much of that the start-up loader spent in its own
/// fixed waits (the frames in which it sat out its delay or its hold). Prints one line at the menu.
/// </summary>
public sealed class StartupClock
{
    public const string Prefix = "bench-startup:";

    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private long _lastFrameEnd = Stopwatch.GetTimestamp();
    private double _firstFrameMs = -1;
    private double _waitMs;
    private int _frames;

    private double SinceStartMs => (DateTime.UtcNow - _processStart).TotalMilliseconds;

    /// <summary>Call after each presented frame; true once the main menu is on screen and the line is out.</summary>
    public bool AfterFrame(World world)
    {
        var now = Stopwatch.GetTimestamp();
        var frameMs = (now - _lastFrameEnd) * 1000.0 / Stopwatch.Frequency;
        _lastFrameEnd = now;
        _frames++;
        if (_firstFrameMs < 0)
        {
            _firstFrameMs = SinceStartMs;
            return false;
        }
        if (LoaderWaiting(world)) _waitMs += frameMs;
        var menu = GameManager.HasInstance && GameManager.Instance.IsState(GameState.MainMenu)
            && UI_Game.HasInstance && UI_Game.Instance.IsOpenedUI(UIID.MainMenu);
        if (!menu) return false;
        var total = SinceStartMs;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{Prefix} first_frame_ms={_firstFrameMs:0.0} main_menu_ms={total:0.0} loader_wait_ms={_waitMs:0.0} frames={_frames}"));
        return true;
    }

    /// <summary>The loader is sitting out its start delay or its hold after loading.</summary>
    private static bool LoaderWaiting(World world)
    {
        var loader = world.FindObjectOfType<FirstScene>();
        if (loader == null) return false;
        var load = loader.Load;
        return load == null || (loader.HoldStartedAt >= 0f && !load.AllowSceneActivation);
    }
}
