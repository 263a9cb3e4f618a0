using System.Runtime.InteropServices;
using Raylib_cs;

namespace BunRun.App;

/// <summary>Opening and closing the one window of the process.</summary>
public static partial class GameWindow
{
    public const string Title = "BunRun";
    public const string NoDisplayMessage = "No display: run with --headless or under a display server";

    private static readonly object s_displayLock = new();
    private static IntPtr s_heldDisplay;

    /// <summary>
    /// Whether an X server answers on $DISPLAY (always assumed off Linux). Raylib's window set-up does
    /// not survive an unreachable display, so this is asked before it is tried.
    /// The connection that answered is kept open for the rest of the run: an X server may reset when
    /// its last client leaves, and a window opened during that reset finds no display and takes the
    /// process down. With this connection held, closing one window and opening the next never leaves
    /// the server without clients.
    /// </summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            lock (s_displayLock)
            {
                if (s_heldDisplay != IntPtr.Zero) return true;
                // A server that is resetting refuses for a moment: ask again before giving up.
                for (var attempt = 0; attempt < 5 && s_heldDisplay == IntPtr.Zero; attempt++)
                {
                    if (attempt > 0) Thread.Sleep(50 * attempt);
                    s_heldDisplay = XOpenDisplay(IntPtr.Zero);
                }
                return s_heldDisplay != IntPtr.Zero;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    /// <summary>
    /// Opens a resizable window; false if none could be made. The window has one sample a pixel: the
    /// picture is smoothed by the edge filter (see <see cref="GameView"/>). With
    /// <paramref name="multisample"/> four samples are asked for first and dropped if the display
    /// offers no such surface.
    /// </summary>
    public static bool Open(int width, int height, bool verbose, bool hidden = false, bool multisample = false)
    {
        if (!HasDisplay()) return false;
        GlExtras.Forget();
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (hidden ? ConfigFlags.HiddenWindow : 0);
        Raylib.SetConfigFlags(flags | (multisample ? ConfigFlags.Msaa4xHint : 0));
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
        GlExtras.Forget();
    }
}
