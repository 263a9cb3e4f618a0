using BunRun.Engine;

namespace BunRun.Engine.Tests;

public class ParticleSystemTests
{
    private static ParticleSystem Burst(TestWorld t, string name)
    {
        var ps = t.Create(name).AddComponent<ParticleSystem>();
        ps.EmissionCount = 1;
        ps.Duration = 0.1f;
        ps.Lifetime = 1f;
        ps.Speed = 0f;
        ps.Size = 1f;
        ps.EndSizeFactor = 0.5f;
        return ps;
    }

    // An idle effect sleeps out of the frame walk; played again it must step exactly where it would
    // have: in the same frame when played by something earlier in the walk, from the next when later.
    [Fact]
    public void AnIdleEffectPlayedAgainStepsInItsOwnPlaceInTheFrameOrder()
    {
        using var t = new TestWorld();
        var before = t.CreateProbe("before");
        var early = Burst(t, "early");
        var late = Burst(t, "late");
        var after = t.CreateProbe("after");
        t.Step(3); // both idle since their first update

        before.OnUpdateDo = _ => early.Play();
        after.OnUpdateDo = _ => late.Play();
        t.Step();
        before.OnUpdateDo = after.OnUpdateDo = null;

        Assert.Equal(1, early.ParticleCount);
        Assert.Equal(1f * (1f - 0.5f * 0.02f), early.Sizes[0], 5); // stepped once, this frame
        Assert.Equal(1, late.ParticleCount);
        Assert.Equal(1f, late.Sizes[0]); // not yet stepped

        // Run out, asleep again, and a plain emit wakes it as well.
        t.Step(60);
        Assert.False(early.IsPlaying);
        t.Step(2);
        early.Emit(2);
        t.Step();
        Assert.Equal(2, early.ParticleCount);
        Assert.True(early.Sizes[0] < 1f);
    }
}
