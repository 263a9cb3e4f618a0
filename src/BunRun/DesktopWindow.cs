using BunRun.Engine;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// The window's desktop habits: it opens with the size, place and full-screen state it was left
/// with (window.json in the data folder), F11 switches between the window and a borderless
/// full screen at the desktop's own resolution (the video mode never changes; the portrait
/// picture is letterboxed into the whole screen), and the state is written back when it settles
/// and at exit.
/// </summary>
public sealed class DesktopWindow
{
    /// <summary>Frames a changed size or place must hold before it is written (a drag moves it every frame).</summary>
    private const int SettleFrames = 30;

    private readonly string _path;
    private readonly List<ScreenRect> _screens = new(4);
    private WindowSettings _saved;
    private string _message;
    private (int X, int Y, int W, int H) _windowed;
    private bool _fullScreen;
    private int _unsettled;
    private readonly bool _remember;
    private GameLog? _log;
    private Task<byte[][]>? _icon;

    /// <param name="remember">False for the level editor: its wide window is not the game's, so it neither
    /// opens as the game was left nor is remembered as the game's.</param>
    public DesktopWindow(string dataDirectory, bool remember = true)
    {
        _remember = remember;
        _path = Path.Combine(dataDirectory, WindowSettings.FileName);
        (_saved, _message) = WindowSettings.Load(_path);
        // Painted while the window opens and the game loads; put on the window when ready.
        _icon = Task.Run(WindowIcon.Paint);
    }

    public bool IsFullScreen => _fullScreen;

    /// <summary>
    /// True while the level editor has widened the window for itself (F4): that size and place are the
    /// editor's, so they are neither taken for the game's nor written; what the game had stays remembered.
    /// </summary>
    public bool Lent { get; set; }

    /// <summary>The size to open at: --window when given, else the remembered one.</summary>
    public (int Width, int Height) OpenSize(AppOptions o) => o.WindowSizeGiven ? (o.WindowWidth, o.WindowHeight) : (_saved.Width, _saved.Height);

    /// <summary>Right after the window opened: the icon, the remembered place (brought onto a screen) and full screen.</summary>
    public void Place()
    {
        // Minimised, raylib would otherwise sleep inside its event poll and the loop would never see
        // the window go, so the game could not show that it paused.
        Raylib.SetWindowState(ConfigFlags.AlwaysRunWindow);
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (_remember && _saved.X is int x && _saved.Y is int y)
        {
            ReadScreens();
            var placed = WindowPlacement.OntoScreens(x, y, w, h, _screens);
            if (placed != (x, y, w, h))
                _message += $" The remembered place {x},{y} is off every screen; moved to {placed.X},{placed.Y}.";
            if (placed.Width != w || placed.Height != h) Raylib.SetWindowSize(placed.Width, placed.Height);
            Raylib.SetWindowPosition(placed.X, placed.Y);
        }
        _windowed = Current();
        if (_remember && _saved.FullScreen) ToggleFullScreen();
    }

    /// <summary>Writes the lines kept from before the log existed.</summary>
    public void Attach(GameLog log)
    {
        _log = log;
        log.Info(_message);
    }

    /// <summary>Window, then borderless full screen on the screen the window is on, then back to the window as it was.</summary>
    public void ToggleFullScreen()
    {
        if (!_fullScreen)
        {
            _windowed = Current();
            Raylib.ToggleBorderlessWindowed();
            _fullScreen = true;
            var m = Raylib.GetCurrentMonitor();
            Note($"Full screen: borderless over screen {m}, {Raylib.GetMonitorWidth(m)}x{Raylib.GetMonitorHeight(m)} (window was {_windowed.W}x{_windowed.H} at {_windowed.X},{_windowed.Y}).");
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            // Put back exactly what was left, whatever the window system made of the switch.
            Raylib.SetWindowSize(_windowed.W, _windowed.H);
            Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
            _fullScreen = false;
            Note($"Full screen off: window {_windowed.W}x{_windowed.H} at {_windowed.X},{_windowed.Y}.");
        }
        _unsettled = 1;
    }

    /// <summary>Once a frame: notices a moved or resized window and writes it once it has settled.</summary>
    public void Watch()
    {
        if (_icon is { IsCompleted: true } icon)
        {
            _icon = null;
            if (icon.IsCompletedSuccessfully) WindowIcon.Set(icon.Result);
            else _log?.Error("Window icon: " + icon.Exception?.GetBaseException().Message);
        }
        if (Lent) return;
        if (!_fullScreen && !Raylib.IsWindowMinimized())
        {
            var now = Current();
            if (now != _windowed)
            {
                _windowed = now;
                _unsettled = 1;
                return;
            }
        }
        if (_unsettled > 0 && ++_unsettled > SettleFrames) Save();
    }

    /// <summary>Writes the state now if it differs from the file (also at exit).</summary>
    public void Save()
    {
        _unsettled = 0;
        if (!_remember) return;
        if (!_fullScreen && !Lent && Raylib.IsWindowReady() && !Raylib.IsWindowMinimized()) _windowed = Current();
        var s = new WindowSettings(
            Math.Clamp(_windowed.W, AppOptions.MinWindowSide, AppOptions.MaxWindowSide),
            Math.Clamp(_windowed.H, AppOptions.MinWindowSide, AppOptions.MaxWindowSide),
            _windowed.X, _windowed.Y, _fullScreen);
        if (s == _saved) return;
        try
        {
            s.Save(_path);
            _saved = s;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Window: cannot write {_path}: {ex.Message}");
        }
    }

    /// <summary>A line for the log; before the log exists (the window is still being placed) it waits with the others.</summary>
    private void Note(string line)
    {
        if (_log != null) _log.Info(line);
        else _message += " " + line;
    }

    private static (int X, int Y, int W, int H) Current()
    {
        var p = Raylib.GetWindowPosition();
        return ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void ReadScreens()
    {
        _screens.Clear();
        var n = Raylib.GetMonitorCount();
        for (var i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            _screens.Add(new ScreenRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
    }
}
