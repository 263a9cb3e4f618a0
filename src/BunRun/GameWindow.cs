using System.Runtime.InteropServices;
using Raylib_cs;

namespace BunRun.App;

/// <summary>Opening and closing the one window of the process.</summary>
public static partial class GameWindow
{
    public const string Title = "BunRun";
    public const string NoDisplayMessage = "No display: run with --headless or under a display server";

    /// <summary>
    /// Whether an X server answers on $DISPLAY (always assumed off Linux). Raylib's window set-up does
    /// not survive an unreachable display, so this is asked before it is tried.
    /// </summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Opens a resizable window; false if none could be made. Multisampling is asked for first and
    /// dropped if the display offers no such surface.
    /// </summary>
    public static bool Open(int width, int height, bool verbose, bool hidden = false)
    {
        if (!HasDisplay()) return false;
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (hidden ? ConfigFlags.HiddenWindow : 0);
        Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, Title);
            if (!Raylib.IsWindowReady()) return false;
        }
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(AppOptions.MinWindowSide, AppOptions.MinWindowSide);
        Rlgl.DisableBackfaceCulling();
        return true;
    }

    public static void Close()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
