/*
 * Checks how the world passes on an application pause and how its clock can be replaced. A nested
 * listener records the pause calls and counts its updates, so one test can compare both with the
 * world's time and frame number. The other test moves a manual clock by hand and installs it in a
 * world.
 */
namespace BunRun.Engine.Tests;

public class ApplicationPauseTests
{
    /// <summary>
    /// Keeps the values in order of arrival, so a repeated or missing call shows up as a different
    /// list.
    /// </summary>
    private sealed class Listener : Component, IApplicationPauseHandler, IUpdatable
    {
        public readonly List<bool> Heard = new();
        public int Updates;
        public void OnApplicationPause(bool paused) => Heard.Add(paused);
        public void Update() => Updates++;
    }

    [Fact]
    public void ChangesReachActiveListenersAndNoFrameRunsWhilePaused()
    {
        using var t = new TestWorld();
        var w = t.World;
        var awake = w.CreateObject("A").AddComponent<Listener>();
        var child = w.CreateObject("B", awake.Transform).AddComponent<Listener>();
        var asleep = w.CreateObject("C").AddComponent<Listener>();
        // Switched off before the pause and left so: an inactive object gets no call for either
        // change.
        asleep.GameObject.SetActive(false);
        w.Step(); w.Step();
        // Taken after two normal frames, so the values that must stand still are not simply zero.
        var time = w.Time.Time;
        var frames = w.Time.FrameCount;
        var updates = awake.Updates;

        w.SetApplicationPaused(true);
        w.SetApplicationPaused(true); // no change, no second call
        for (var i = 0; i < 10; i++) w.Step();
        Assert.Equal(time, w.Time.Time);
        Assert.Equal(frames, w.Time.FrameCount);
        Assert.Equal(updates, awake.Updates);
        w.SetApplicationPaused(false);
        w.Step();

        Assert.Equal([true, false], awake.Heard);
        Assert.Equal([true, false], child.Heard);
        Assert.Empty(asleep.Heard);
        // Exactly one more update: the ten steps asked for during the pause are dropped, not
        // caught up on afterwards.
        Assert.Equal(updates + 1, awake.Updates);
        Assert.True(w.Time.Time > time);
    }

    [Fact]
    public void ManualClockMovesOnlyWhenTold()
    {
        var start = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        var clock = new ManualClock(start);
        Assert.Equal(start, clock.UtcNow);
        clock.AdvanceSeconds(20.5);
        Assert.Equal(start.AddSeconds(20.5), clock.UtcNow);
        Assert.Equal(DateTimeKind.Utc, clock.UtcNow.Kind);
        using var t = new TestWorld();
        // A new world starts on the shared system clock; a test that needs fixed times has to
        // replace it first.
        Assert.Same(SystemClock.Instance, t.World.Clock);
        t.World.Clock = clock;
        Assert.Equal(start.AddSeconds(20.5), t.World.Clock.UtcNow);
    }
}
