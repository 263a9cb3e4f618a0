using System.Runtime.InteropServices;
using BunRun.Engine;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// The mouse buttons of one frame, read once at its start, with the clicks too quick for the window's
/// own polling kept. Raylib keeps only whether a button is down when it polls, so a press and release
/// that both come in between two polls (a quick tap on a touchpad, a fast click) leave no trace there.
/// Under X the button presses also come in on a connection of our own, as raw device events; a press
/// and release seen there that the window never showed is given to this frame as a press and release
/// (<see cref="Tapped"/>): pressed and released, never down.
/// </summary>
public sealed class MouseButtons : IDisposable
{
    /// <summary>Raylib's left, right and middle buttons.</summary>
    private static readonly MouseButton[] Tracked = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly ClickLatch[] _latches = [new(), new(), new()];
    private readonly RawButtonEvents? _events;

    private MouseButtons(RawButtonEvents? events) => _events = events;

    /// <summary>Buttons read from the window, with the raw events when the display offers them.</summary>
    public static MouseButtons Open(GameLog? log)
    {
        var events = RawButtonEvents.TryOpen(out var why);
        log?.Info(events != null ? "Mouse: clicks shorter than a frame are kept (raw button events)." : "Mouse: clicks shorter than a frame may be missed: " + why);
        return new MouseButtons(events);
    }

    /// <summary>Whether the raw events are read (an X display with the input extension).</summary>
    public bool KeepsQuickClicks => _events != null;

    /// <summary>Once a frame, after the window polled its events and before anything reads the buttons.</summary>
    public void Update()
    {
        _events?.Drain(_latches);
        var over = Raylib.IsCursorOnScreen();
        for (var i = 0; i < Tracked.Length; i++)
        {
            var b = Tracked[i];
            _latches[i].Frame(Raylib.IsMouseButtonDown(b), Raylib.IsMouseButtonPressed(b), Raylib.IsMouseButtonReleased(b), over);
        }
    }

    public bool Pressed(MouseButton b) => Latch(b)?.Pressed ?? Raylib.IsMouseButtonPressed(b);
    public bool Down(MouseButton b) => Latch(b)?.Down ?? Raylib.IsMouseButtonDown(b);
    public bool Released(MouseButton b) => Latch(b)?.Released ?? Raylib.IsMouseButtonReleased(b);
    /// <summary>A whole click this frame that the window never showed down.</summary>
    public bool Tapped(MouseButton b) => Latch(b)?.Tapped ?? false;

    private ClickLatch? Latch(MouseButton b) => b switch
    {
        MouseButton.Left => _latches[0],
        MouseButton.Right => _latches[1],
        MouseButton.Middle => _latches[2],
        _ => null,
    };

    public void Dispose() => _events?.Dispose();
}

/// <summary>
/// One button: what the window showed this frame, and the raw presses and releases since the last frame.
/// A raw press that the window shows down (or pressed, or released) by the time it is read was the
/// window's own; a raw press and its release that the window never showed become one frame's tap. The
/// window and the raw events come over different connections, so either may be a frame ahead: a raw
/// press waits, unseen, until the window shows it or its release comes.
/// </summary>
public sealed class ClickLatch
{
    private bool _unseenPress;
    private bool _unseenClick;

    public bool Pressed { get; private set; }
    public bool Down { get; private set; }
    public bool Released { get; private set; }
    public bool Tapped { get; private set; }

    public void RawPress() => _unseenPress = true;

    public void RawRelease()
    {
        if (_unseenPress) _unseenClick = true;
        _unseenPress = false;
    }

    /// <summary>
    /// The frame's reading: the window's own state of the button, and whether the pointer is over the
    /// window (raw events come from the device wherever the pointer is).
    /// </summary>
    public void Frame(bool down, bool pressed, bool released, bool overWindow)
    {
        Down = down;
        Pressed = pressed;
        Released = released;
        Tapped = false;
        if (down || pressed || released)
        {
            // The window has this press (or the release of one it had): nothing of it is missing.
            _unseenPress = false;
            _unseenClick = false;
            return;
        }
        if (!_unseenClick) return;
        _unseenClick = false;
        if (!overWindow) return;
        Tapped = Pressed = Released = true;
    }
}

/// <summary>
/// Raw button presses and releases of the X server's master pointer, on a connection of our own (the
/// window's connection belongs to raylib). Raw events reach every client that asks on the root window
/// and take nothing from the window's own events.
/// </summary>
internal sealed partial class RawButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;
    private const int XEventSize = 192;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event;

    private RawButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = Marshal.AllocHGlobal(XEventSize);
    }

    public static unsafe RawButtonEvents? TryOpen(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X display";
            return null;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) { why = "the X display did not answer"; return null; }
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _))
            {
                XCloseDisplay(display);
                why = "the X display has no input extension";
                return null;
            }
            int major = 2, minor = 1;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || major == 2 && minor < 1)
            {
                XCloseDisplay(display);
                why = "the X display's input extension is older than 2.1";
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = (IntPtr)bits };
            XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            XFlush(display);
            return new RawButtonEvents(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            why = ex.Message;
            return null;
        }
    }

    /// <summary>Takes every raw button event that has come in, in order, into the latches (left, right, middle).</summary>
    public unsafe void Drain(ClickLatch[] latches)
    {
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            var e = (byte*)_event;
            if (*(int*)e != GenericEvent || *(int*)(e + CookieExtension) != _opcode) continue;
            var type = *(int*)(e + CookieEvType);
            if (type != XI_RawButtonPress && type != XI_RawButtonRelease) continue;
            if (!XGetEventData(_display, _event)) continue;
            var data = *(byte**)(e + CookieData);
            // X numbers the buttons left 1, middle 2, right 3; the wheel's steps are buttons too.
            var latch = data == null ? null : *(int*)(data + RawDetail) switch
            {
                1 => latches[0],
                3 => latches[1],
                2 => latches[2],
                _ => null,
            };
            if (latch != null)
            {
                if (type == XI_RawButtonPress) latch.RawPress();
                else latch.RawRelease();
            }
            XFreeEventData(_display, _event);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr evt);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
