using System.Runtime.InteropServices;
using Raylib_cs;

namespace BunRun.App.Tests;

/// <summary>
/// A click shorter than a frame: the window's polled state misses it, the raw button events do not, and
/// a click the window did show is never counted twice.
/// </summary>
[Collection("window")]
public partial class ClickLatchTests
{
    /// <summary>
    /// Frames separated by spaces. Each frame: the raw events that came in before it (P press, R release,
    /// - none), a colon, what the window showed (d down, p pressed, r released, - nothing), and an x when
    /// the pointer was off the window. The expected frames with a tap are listed by number from 0.
    /// </summary>
    [Theory]
    [InlineData("PR:- -:-", "0")]                      // both between two polls: the window never shows it
    [InlineData("P:- R:- -:-", "1")]                   // the press came in before a poll, the release after
    [InlineData("P:- -:pd R:d -:r -:-", "")]            // a held click the window saw
    [InlineData("PR:pd -:r -:-", "")]                  // the window saw it down for a frame: its own click
    [InlineData("-:pd R:d P:r R:-", "")]               // a second click that the window's release covers is lost, not doubled
    [InlineData("PR:-x -:-", "")]                      // a click on another window
    [InlineData("PR:- PR:- -:-", "0 1")]               // two quick clicks in two frames
    [InlineData("R:- -:-", "")]                        // a release whose press came before the game listened
    public void AClickIsSeenOnceWhetherOrNotTheWindowShowedIt(string frames, string tapFrames)
    {
        var latch = new ClickLatch();
        var taps = new List<int>();
        var steps = frames.Split(' ');
        for (var i = 0; i < steps.Length; i++)
        {
            var (raw, shown) = (steps[i].Split(':')[0], steps[i].Split(':')[1]);
            foreach (var c in raw)
                if (c == 'P') latch.RawPress();
                else if (c == 'R') latch.RawRelease();
            latch.Frame(shown.Contains('d'), shown.Contains('p'), shown.Contains('r'), !shown.Contains('x'));
            if (latch.Tapped)
            {
                // A tap is a press and a release of the one frame, never down.
                Assert.True(latch.Pressed && latch.Released && !latch.Down);
                taps.Add(i);
            }
            else Assert.Equal((shown.Contains('p'), shown.Contains('d'), shown.Contains('r')), (latch.Pressed, latch.Down, latch.Released));
        }
        Assert.Equal(tapFrames, string.Join(' ', taps));
    }

    /// <summary>
    /// In a real window: a click made of a press and a release sent together (the X server's test
    /// extension, as a fast finger does) is one press of the left button, and so is a click held over
    /// several frames.
    /// </summary>
    [DisplayFact]
    public void AClickInTheWindowIsOnePressHoweverShort()
    {
        var (quick, held) = GlThread.Run(() =>
        {
            Assert.True(GameWindow.Open(300, 200, verbose: false), "no window could be opened");
            // Shown (raylib keeps the hidden flag of a window an earlier test opened hidden), in the screen's
            // corner, clear of the windows other tests' games open in the middle.
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Raylib.SetWindowPosition(0, 0);
            var fake = XOpenDisplay(IntPtr.Zero);
            using var buttons = MouseButtons.Open(null);
            try
            {
                Assert.True(buttons.KeepsQuickClicks, "the display offers no raw button events");
                var presses = 0;
                void Frames(int n)
                {
                    for (var i = 0; i < n; i++)
                    {
                        Raylib.BeginDrawing();
                        Raylib.EndDrawing();
                        buttons.Update();
                        if (buttons.Pressed(MouseButton.Left)) presses++;
                    }
                }
                // Off the window and back, so that the window hears the pointer come in wherever it was left.
                Raylib.SetMousePosition(500, 100);
                Frames(5);
                Raylib.SetMousePosition(100, 100);
                Frames(10);
                Assert.True(Raylib.IsCursorOnScreen(), $"the pointer is not over the window (mouse {Raylib.GetMousePosition()}, window at {Raylib.GetWindowPosition()}, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, focused {Raylib.IsWindowFocused()}, hidden {Raylib.IsWindowHidden()})");
                XTestFakeButtonEvent(fake, 1, true, 0);
                XTestFakeButtonEvent(fake, 1, false, 0);
                XSync(fake, false);
                Frames(10);
                var quickPresses = presses;
                presses = 0;
                XTestFakeButtonEvent(fake, 1, true, 0);
                XSync(fake, false);
                Frames(6);
                XTestFakeButtonEvent(fake, 1, false, 0);
                XSync(fake, false);
                Frames(10);
                return (quickPresses, presses);
            }
            finally
            {
                if (fake != IntPtr.Zero) XCloseDisplay(fake);
                GameWindow.Close();
            }
        });
        Assert.Equal(1, quick);
        Assert.Equal(1, held);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);
}
