namespace BunRun.App.Tests;

/// <summary>
/// A click shorter than a frame: the window's polled state misses it, the raw button events do not, and
/// a click the window did show is never counted twice.
/// </summary>
public class ClickLatchTests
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
}
