/*
 * Exercises ParticlePool as a ring of reusable particle systems kept for each prefab. A play moves
 * a cursor one slot on and restarts the instance there; if that one is still playing, a new
 * instance is inserted at the same slot, so the ring grows only under overlap. Each test opens a
 * ScratchWorld first, plays or preloads through the static pool, then looks inside with PoolOf and
 * the inactive list. Time passes only through the world's Step, so plays made without a step
 * between them overlap.
 */
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game.Tests;

public class ParticlePoolTests
{
    [Fact]
    public void OverlappingPlaysGrowTheRingWhereTheBusySlotIs()
    {
        using var t = new ScratchWorld();
        var fx = CountingPrefab.Effect("Hit");

        ParticlePool.Play(fx.Prefab, new Vector3(0, 0, 0), Quaternion.Identity);
        var pool = ParticlePool.PoolOf(fx.Prefab)!;
        Assert.Equal(10, pool.Count);
        // A copy, because a later play inserts into the live list; the old order is needed to tell
        // which instance moved.
        var ring = pool.inactive.ToArray();
        Assert.True(ring[1].IsPlaying); // the cursor moves before use
        Assert.False(ring[0].IsPlaying);

        // The first play took slot 1, so i = 1 lands in slot 2, i = 8 in slot 9, and i = 9 wraps
        // round to slot 0.
        for (var i = 1; i < 10; i++) ParticlePool.Play(fx.Prefab, new Vector3(i, 0, 0), Quaternion.Identity);
        Assert.All(ring, ps => Assert.True(ps.IsPlaying));
        Assert.Equal(new Vector3(9, 0, 0), ring[0].Transform.Position); // the tenth play wrapped to slot 0

        // No step has run, so all ten are still busy. The cursor moves on to slot 1, and the new
        // instance goes in there, pushing the old slot 1 to index 2.
        ParticlePool.Play(fx.Prefab, new Vector3(10, 0, 0), Quaternion.Identity);
        Assert.Equal(11, pool.Count);
        Assert.DoesNotContain(pool.inactive[1], ring);
        Assert.Same(ring[1], pool.inactive[2]);
        Assert.Equal(new Vector3(10, 0, 0), pool.inactive[1].Transform.Position);
        Assert.Equal(11, fx.Built);

        var holder = ring[0].Transform.Parent!;
        Assert.Equal("VFX_Hit", holder.GameObject.Name);
        Assert.Same(ParticlePool.Root, holder.Parent);
        Assert.Equal("ParticlePool", ParticlePool.Root.GameObject.Name);
    }

    [Fact]
    public void FinishedInstancesAreReplayedWithoutGrowth()
    {
        using var t = new ScratchWorld();
        var fx = CountingPrefab.Effect("Dust", lifetime: 0.2f);
        var parent = t.World.CreateObject("Fx").Transform;
        ParticlePool.Preload(fx.Prefab, 2, parent);
        var pool = ParticlePool.PoolOf(fx.Prefab)!;
        Assert.All(pool.inactive, ps => Assert.Same(parent, ps.Transform.Parent));
        Assert.All(pool.inactive, ps => Assert.False(ps.IsPlaying));

        // Twenty steps are 0.4 s against a lifetime of 0.2 s, so a slot has finished long before
        // the cursor returns to it. Six plays over two slots use each slot three times.
        for (var i = 0; i < 6; i++)
        {
            ParticlePool.Play(fx.Prefab, Vector3.UnitX * i, Quaternion.Identity);
            t.Step(20);
        }
        Assert.Equal(2, pool.Count);
        Assert.Equal(2, fx.Built);

        ParticlePool.Preload(fx.Prefab, 5, parent); // an existing pool stays as it is
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void EmptyRingMakesAnInstanceOnItsFirstPlay()
    {
        using var t = new ScratchWorld();
        var fx = CountingPrefab.Effect("Spark");
        // With no slots the cursor has nothing to land on, so the play itself has to add the
        // instance, which ends up at index 0.
        ParticlePool.Init(fx.Prefab, 0, null);
        ParticlePool.Play(fx.Prefab, Vector3.One, Quaternion.Identity);
        var pool = ParticlePool.PoolOf(fx.Prefab)!;
        Assert.Equal(1, pool.Count);
        Assert.True(pool.inactive[0].IsPlaying);
        Assert.Equal(Vector3.One, pool.inactive[0].Transform.Position);
    }

    [Fact]
    public void LoopingAndMissingTemplatesAreReported()
    {
        using var t = new ScratchWorld();
        var loop = CountingPrefab.Effect("Smoke", loop: true);
        ParticlePool.Preload(loop.Prefab, 3, null);
        // Three instances are made but the line must appear exactly once: the report is per
        // template, not per instance.
        Assert.Single(t.Lines, l => l == "Smoke Must Not Loop");
        Assert.Equal(3, ParticlePool.PoolOf(loop.Prefab)!.Count); // pooled all the same

        ParticlePool.Play(null, Vector3.Zero, Quaternion.Identity);
        Assert.Contains(t.Lines, l => l.EndsWith(" is null", StringComparison.Ordinal));
    }

    [Fact]
    public void ReleaseDestroysTheInstancesAndForgetsThePool()
    {
        using var t = new ScratchWorld();
        var fx = CountingPrefab.Effect("Burn");
        ParticlePool.Preload(fx.Prefab, 2, null);
        // Taken before the release, since PoolOf returns null afterwards and the instances could
        // no longer be reached.
        var ring = ParticlePool.PoolOf(fx.Prefab)!.inactive.ToArray();
        ParticlePool.Release(fx.Prefab);
        Assert.All(ring, ps => Assert.True(ps.IsDestroyed));
        Assert.Null(ParticlePool.PoolOf(fx.Prefab));
    }

    [Fact]
    public void SlotLostWithItsSceneIsRefilled()
    {
        using var t = new ScratchWorld();
        var fx = CountingPrefab.Effect("Flash");
        var sceneHolder = t.World.CreateObject("LevelFx").Transform;
        ParticlePool.Preload(fx.Prefab, 2, sceneHolder);
        // The preloaded instances are children of this holder and die with it, while the pool
        // still lists them in its two slots.
        t.World.DestroyImmediate(sceneHolder.GameObject);

        ParticlePool.Play(fx.Prefab, Vector3.One, Quaternion.Identity);
        var pool = ParticlePool.PoolOf(fx.Prefab)!;
        // The dead instance is replaced in its own slot, not inserted beside it, so the count
        // stays at 2.
        Assert.Equal(2, pool.Count);
        var played = pool.inactive[1];
        Assert.True(played.IsAlive() && played.IsPlaying);
        Assert.Same(ParticlePool.Root, played.Transform.Parent!.Parent);
    }

    [Fact]
    public void ATintedPlayColoursOnlyThatBurstAndAPlainOneGetsTheTemplateColourBack()
    {
        using var t = new ScratchWorld();
        var fx = CountingPrefab.Effect("Tint");
        ParticlePool.Play(fx.Prefab, Vector3.Zero, Quaternion.Identity);
        var pool = ParticlePool.PoolOf(fx.Prefab)!;
        // Successive plays take slots 1, 2 and 3, which is why the three colours are read at those
        // indexes.
        var original = pool.inactive[1].StartColor;
        var red = new Color(1f, 0.1f, 0.1f);
        ParticlePool.Play(fx.Prefab, Vector3.Zero, Quaternion.Identity, red);
        Assert.Equal(red, pool.inactive[2].StartColor);
        ParticlePool.Play(fx.Prefab, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(original, pool.inactive[3].StartColor);
    }
}
