namespace BunRun.App.Tests;

/// <summary>The adaptive quality steps: fed frame times, no window.</summary>
public class QualityGovernorTests
{
    private const double Budget = 1000.0 / 60.0;

    private static void Feed(QualityGovernor g, double ms, int frames)
    {
        for (var i = 0; i < frames; i++) g.Observe(ms, Budget);
    }

    [Fact]
    public void AutoStepsDownUnderLoadAndBackUpWhenThereIsRoom()
    {
        var g = new QualityGovernor();
        Feed(g, 10, 600);
        Assert.Equal(0, g.Step);

        // Half a second over the budget's safe share: one step down, then the next.
        Feed(g, 16, QualityGovernor.Window);
        Assert.Equal(1, g.Step);
        Feed(g, 16, QualityGovernor.Window);
        Assert.Equal(2, g.Step);
        Feed(g, 30, 600);
        Assert.Equal(QualityGovernor.Scales.Length - 1, g.Step);

        // Plenty of room: back up, one step at a time, not at once.
        Feed(g, 3, QualityGovernor.Window);
        Assert.Equal(2, g.Step);
        Feed(g, 3, 240);
        Assert.Equal(0, g.Step);
    }

    [Fact]
    public void AStepUpTakenBackSoonWaitsLongerBeforeTheNextTry()
    {
        var g = new QualityGovernor();
        Feed(g, 16, QualityGovernor.Window);
        Assert.Equal(1, g.Step);
        // Room for the first try after two seconds...
        var first = FramesUntilStepUp(g, 5);
        // ...which does not hold: straight back down.
        Feed(g, 16, QualityGovernor.Window);
        Assert.Equal(1, g.Step);
        var second = FramesUntilStepUp(g, 5);
        Assert.True(second >= 2 * first, $"second try after {second} frames, first after {first}");
    }

    private static int FramesUntilStepUp(QualityGovernor g, double ms)
    {
        var start = g.Step;
        for (var f = 1; f < 100_000; f++)
        {
            g.Observe(ms, Budget);
            if (g.Step < start) return f;
        }
        return int.MaxValue;
    }

    [Theory]
    [InlineData(QualityMode.High, 0)]
    [InlineData(QualityMode.Low, 2)]
    public void AFixedChoiceIgnoresFrameTimes(QualityMode mode, int step)
    {
        var g = new QualityGovernor();
        g.SetMode(mode);
        Feed(g, 40, 600);
        Assert.Equal(step, g.Step);
        Feed(g, 1, 6000);
        Assert.Equal(step, g.Step);
        g.SetMode(QualityMode.Auto);
        Assert.Equal(0, g.Step);
    }
}
