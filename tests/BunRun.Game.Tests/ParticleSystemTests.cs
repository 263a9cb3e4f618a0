/*
 * Checks how ParticleSystem emits, moves, fades and ends its particles. Each test takes a small
 * burst effect from Emitter, changes the fields it cares about before Play, then advances time in
 * steps of 0.02 s and reads the particle count, positions, sizes or colours. Expected figures
 * follow from speed, lifetime and cycle length, so changing Emitter's values also changes the sums
 * in the tests.
 */
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game.Tests;

public class ParticleSystemTests
{
    private static ParticleSystem Emitter(ScratchWorld t, Vector3 at, Quaternion rot)
    {
        var go = t.World.CreateObject("Fx");
        go.Transform.SetPositionAndRotation(at, rot);
        var ps = go.AddComponent<ParticleSystem>();
        // With no spread every particle flies exactly along the emitter's up axis, so its position
        // can be worked out by hand.
        ps.ConeAngle = 0f;
        ps.Speed = 5f;
        ps.Lifetime = 0.5f;
        ps.Duration = 0.1f;
        ps.EmissionCount = 3;
        return ps;
    }

    [Fact]
    public void BurstFliesAlongTheEmitterUpAndDiesAfterItsLifetime()
    {
        using var t = new ScratchWorld();
        // Up turned to -X by a quarter turn about Z.
        var ps = Emitter(t, new Vector3(1, 2, 3), MathX.Euler(0f, 0f, 90f));
        ps.Play();
        Assert.Equal(3, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.All(ps.Positions.ToArray(), p => Assert.Equal(new Vector3(1, 2, 3), p));

        t.Step(10); // 0.2 s at 5 units/s
        // Emission ends with the 0.1 s duration, but the system counts as playing until its last
        // particle has died at 0.5 s.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        foreach (var p in ps.Positions)
            Assert.True(Vector3.Distance(new Vector3(0, 2, 3), p) < 1e-3f, p.ToString());

        t.Step(15); // 0.5 s in all
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void GravityBendsTheFlightAndColourAndSizeRunOverLife()
    {
        using var t = new ScratchWorld();
        var ps = Emitter(t, Vector3.Zero, Quaternion.Identity);
        ps.Gravity = new Vector3(0, -20f, 0);
        ps.EmissionCount = 1;
        ps.Lifetime = 1f;
        ps.EndSizeFactor = 0f;
        ps.StartColor = new Color(1f, 0.5f, 0f, 0.8f);
        ps.Play();

        t.Step(10);
        var high = ps.Positions[0].Y;
        Assert.True(high > 0f);
        t.Step(25); // 0.7 s: 5 t - 10 t² < 0 past 0.5 s
        Assert.True(ps.Positions[0].Y < 0f);
        // At 0.7 s of a 1 s life 0.3 of the start value is left: size 0.2 gives 0.06, and alpha
        // 0.8 gives 0.24 below.
        Assert.InRange(ps.Sizes[0], 0.2f * 0.25f, 0.2f * 0.35f);
        var c = ps.Colors[0];
        Assert.Equal((1f, 0.5f, 0f), (c.R, c.G, c.B));
        Assert.InRange(c.A, 0.8f * 0.25f, 0.8f * 0.35f);
    }

    [Fact]
    public void LoopingKeepsBurstingUntilStopped()
    {
        using var t = new ScratchWorld();
        var ps = Emitter(t, Vector3.Zero, Quaternion.Identity);
        ps.Loop = true;
        // Outlasts the test, so no particle dies and the count is the sum of the bursts: ten of 3
        // make 30, and 33 allows one more at the boundary.
        ps.Lifetime = 10f;
        ps.Play();
        t.Step(50); // 1 s: ten cycles of 0.1 s
        Assert.InRange(ps.ParticleCount, 30, 33);
        Assert.True(ps.IsEmitting);

        ps.Stop();
        var count = ps.ParticleCount;
        t.Step(10);
        Assert.Equal(count, ps.ParticleCount); // out particles live on, none join
        ps.Stop(clear: true);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void RateStreamsOverTheCycleWithinCapacity()
    {
        using var t = new ScratchWorld();
        var ps = Emitter(t, Vector3.Zero, Quaternion.Identity);
        ps.EmissionCount = 0;
        ps.EmissionRate = 50f;
        ps.Duration = 1f;
        ps.Lifetime = 10f;
        ps.MaxParticles = 200;
        ps.Play();
        // 1.2 s is longer than the 1 s cycle; without looping the stream stops at 50 particles
        // instead of reaching 60.
        t.Step(60);
        Assert.InRange(ps.ParticleCount, 49, 51);

        ps.MaxParticles = 5;
        // Setting a new capacity drops the live particles, so the Emit below starts from none and
        // is cut from 12 to 5.
        Assert.Equal(0, ps.ParticleCount);
        ps.Emit(12);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void HidingTheEffectEndsIt()
    {
        using var t = new ScratchWorld();
        var ps = Emitter(t, Vector3.Zero, Quaternion.Identity);
        ps.Loop = true;
        ps.Play();
        t.Step();
        ps.GameObject.SetActive(false);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void SimulatingAFrameAllocatesNothing()
    {
        using var t = new ScratchWorld();
        var ps = Emitter(t, Vector3.Zero, Quaternion.Identity);
        ps.Loop = true;
        ps.ConeAngle = 45f;
        ps.EmissionRate = 200f;
        ps.Gravity = new Vector3(0, -9.81f, 0);
        ps.Play();
        Assert.Equal(0, ScratchWorld.AllocatedBy(() =>
        {
            // Two seconds cover twenty cycles and several lifetimes, so births and deaths are both
            // measured. Simulate is called directly to keep the rest of the world out of the
            // figure.
            for (var i = 0; i < 100; i++) ps.Simulate(0.02f);
        }));
    }
}
