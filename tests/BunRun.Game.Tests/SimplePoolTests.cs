/*
 * Exercises the object pool through its static calls: filling it ahead, handing copies out, taking
 * them back, capping, collecting and releasing. Each test opens its own ScratchWorld and a
 * CountingPrefab, whose Built count tells a reused copy from a new one. A pool's Count is the
 * number of idle copies and ActiveCount the number it tracks as handed out. Destruction through
 * Despawn only takes effect at the end of a frame, so those tests step the world before checking
 * it.
 */
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game.Tests;

public class SimplePoolTests
{
    /// <summary>
    /// A quarter turn, so that a pool ignoring the requested rotation cannot pass by leaving the
    /// default.
    /// </summary>
    private static readonly Quaternion Turned = MathX.Euler(0f, 90f, 0f);

    [Fact]
    public void PreloadedPoolGrowsOnlyWhenItRunsDry()
    {
        using var t = new ScratchWorld();
        var holder = t.World.CreateObject("Holder").Transform;
        var piece = CountingPrefab.Of<Piece>("Piece");
        SimplePool.Preload(piece.Prefab, 3, holder, collect: true, clamp: false);

        var pool = SimplePool.PoolOf(piece.Prefab)!;
        // Three copies built and the same three idle: preloading hands nothing out.
        Assert.Equal((3, 3), (piece.Built, pool.Count));
        Assert.True(SimplePool.IsHasPool(piece.Prefab.InstanceId));
        for (var i = 0; i < holder.ChildCount; i++) Assert.False(holder.GetChild(i).GameObject.ActiveSelf);

        // Noted before anything is spawned, so it can be compared with the first copy handed out.
        var first = holder.GetChild(0).GameObject.GetComponent<Piece>();
        var out4 = new List<Piece>();
        // The first three calls empty the queue; the fourth finds nothing idle and, with no cap,
        // builds copy number four.
        for (var i = 0; i < 4; i++) out4.Add(SimplePool.Spawn<Piece>(piece.Prefab, new Vector3(i, 0, 0), Turned)!);

        Assert.Same(first, out4[0]); // the longest idle goes first
        Assert.Equal(4, piece.Built);
        Assert.Equal(4, out4.Distinct().Count());
        Assert.All(out4, p => Assert.True(p.GameObject.ActiveSelf));
        Assert.Equal(new Vector3(3, 0, 0), out4[3].Transform.Position);
        Assert.Same(holder, out4[3].Transform.Parent);
        // The dot product of two equal unit quaternions is 1, so this compares rotations while
        // allowing for rounding.
        Assert.True(Quaternion.Dot(Turned, out4[3].Transform.Rotation) > 0.9999f);

        foreach (var p in out4) SimplePool.Despawn(p);
        // The extra copy joins the pool for good: four are idle now, one more than were preloaded.
        Assert.Equal(4, pool.Count);
        Assert.All(out4, p => Assert.False(p.GameObject.ActiveSelf));
    }

    [Fact]
    public void UnknownTemplateGetsAHolderUnderTheRootWithOneCopy()
    {
        using var t = new ScratchWorld();
        var piece = CountingPrefab.Of<Piece>("Cash");

        var a = SimplePool.Spawn<Piece>(piece.Prefab, Vector3.One, Quaternion.Identity)!;
        Assert.Equal(1, piece.Built); // the preloaded copy is the one handed out
        var holder = a.Transform.Parent!;
        Assert.Equal("Cash", holder.GameObject.Name);
        Assert.Same(SimplePool.Root, holder.Parent);
        Assert.Equal("Pool", SimplePool.Root.GameObject.Name);
        Assert.Equal(Vector3.Zero, holder.Position);

        // The first copy is still out, so this call has to build a second one. It also uses the
        // overload without a position or rotation.
        var b = SimplePool.Spawn<Piece>(piece.Prefab)!;
        Assert.NotSame(a, b);
        Assert.Equal(2, piece.Built);

        // Made on demand, so it collects.
        SimplePool.CollectAll();
        Assert.False(a.GameObject.ActiveSelf || b.GameObject.ActiveSelf);
        Assert.Equal(2, SimplePool.PoolOf(piece.Prefab)!.Count);
    }

    [Fact]
    public void RootIsThePoolControllerWhenTheSceneHasOne()
    {
        using var t = new ScratchWorld();
        // Fetched before the first spawn, so the controller is already in the scene when the pool
        // needs a root for its holders.
        var controller = PoolControler.Instance;
        var unit = SimplePool.Spawn<Piece>(CountingPrefab.Of<Piece>("Bun").Prefab)!;
        Assert.Same(controller.Transform, unit.Transform.Parent!.Parent);
    }

    [Fact]
    public void CappedPoolReturnsItsOldestCopyFirst()
    {
        using var t = new ScratchWorld();
        var piece = CountingPrefab.Of<Piece>("Customer");
        // A cap of 3 leaves at most two copies out: handing out the third at once takes back the
        // first. That keeps one idle copy ready and means that nothing is built beyond the three.
        SimplePool.Preload(piece.Prefab, 3, null, collect: true, clamp: true);

        var a = SimplePool.Spawn<Piece>(piece.Prefab)!;
        var b = SimplePool.Spawn<Piece>(piece.Prefab)!;
        var c = SimplePool.Spawn<Piece>(piece.Prefab)!;

        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf && c.GameObject.ActiveSelf);
        Assert.Equal(2, SimplePool.PoolOf(piece.Prefab)!.ActiveCount);
        Assert.Equal(3, piece.Built);
    }

    [Fact]
    public void CapBelowTwoOrWithoutCollectingIsMadeWorkable()
    {
        using var t = new ScratchWorld();
        var piece = CountingPrefab.Of<Piece>("Solo");
        // The arguments contradict each other on purpose: a capped pool has to take copies back,
        // so it turns collecting on despite the false.
        SimplePool.Preload(piece.Prefab, 1, null, collect: false, clamp: true);
        var pool = SimplePool.PoolOf(piece.Prefab)!;
        Assert.True(pool.isCollect);

        var a = SimplePool.Spawn<Piece>(piece.Prefab)!;
        var b = SimplePool.Spawn<Piece>(piece.Prefab)!;
        // One stays out, and the one handed out is never also waiting in the idle queue.
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf);
        // If the copy in use were also queued, the next spawn would give the same object to two
        // owners.
        Assert.DoesNotContain(b, pool.inactive);
        Assert.Equal(1, pool.ActiveCount);
    }

    [Fact]
    public void DespawnTwiceQueuesOnceAndStrangersAreDestroyed()
    {
        using var t = new ScratchWorld();
        var piece = CountingPrefab.Of<Piece>("Piece");
        SimplePool.Preload(piece.Prefab, 1, null);
        var pool = SimplePool.PoolOf(piece.Prefab)!;

        var p = SimplePool.Spawn<Piece>(piece.Prefab)!;
        SimplePool.Despawn(p);
        // The repeated return must change nothing. A second queue entry would let one copy be
        // handed out twice.
        SimplePool.Despawn(p);
        Assert.Equal(1, pool.Count);
        Assert.Same(p, SimplePool.Spawn<Piece>(piece.Prefab));
        Assert.Equal(0, pool.Count); // it was queued once, so it is not waiting a second time
        Assert.Equal(1, piece.Built);

        // Built directly in the world, so no pool knows this unit; returning it destroys it
        // instead of queuing it.
        var stranger = t.World.CreateObject("Loose").AddComponent<Piece>();
        SimplePool.Despawn(stranger);
        Assert.False(stranger.IsDestroyed); // at the end of the frame
        t.Step();
        Assert.True(stranger.IsDestroyed);
    }

    [Fact]
    public void CopiesDestroyedWhileIdleAreSkippedAndALostHolderIsReplaced()
    {
        using var t = new ScratchWorld();
        var sceneHolder = t.World.CreateObject("LevelPool").Transform;
        var piece = CountingPrefab.Of<Piece>("Filling");
        SimplePool.Preload(piece.Prefab, 2, sceneHolder, collect: true, clamp: false);

        // A snapshot in queue order, oldest first, which still names the copies after they have
        // left the queue.
        var idle = SimplePool.PoolOf(piece.Prefab)!.inactive.ToArray();
        // Destroyed behind the pool's back, so its entry stays in the queue and the next spawn has
        // to step over it.
        t.World.DestroyImmediate(idle[0].GameObject);
        Assert.Same(idle[1], SimplePool.Spawn<Piece>(piece.Prefab));

        // The holder goes the way of a scene; the pool lives on and needs somewhere to put new copies.
        t.World.DestroyImmediate(sceneHolder.GameObject);
        // The copy handed out earlier sat under the lost holder and died with it, leaving the
        // queue empty. The new copy therefore needs both a build and a new holder, named after the
        // template and placed under the root.
        var fresh = SimplePool.Spawn<Piece>(piece.Prefab)!;
        Assert.True(fresh.IsAlive());
        Assert.True(fresh.GameObject.ActiveInHierarchy);
        Assert.Equal("Filling", fresh.Transform.Parent!.GameObject.Name);
        Assert.Same(SimplePool.Root, fresh.Transform.Parent.Parent);

        SimplePool.CollectAll(); // the copy destroyed while out just leaves the list
        Assert.Equal(0, SimplePool.PoolOf(piece.Prefab)!.ActiveCount);
        // Only the fresh copy comes back; the dead one must not be counted as idle.
        Assert.Equal(1, SimplePool.PoolOf(piece.Prefab)!.Count);
    }

    [Fact]
    public void CollectOnlyTouchesCollectingPools()
    {
        using var t = new ScratchWorld();
        var kept = CountingPrefab.Of<Piece>("Kept");
        var collected = CountingPrefab.Of<Piece>("Collected");
        SimplePool.Preload(kept.Prefab, 1, null, collect: false);
        SimplePool.Preload(collected.Prefab, 1, null, collect: true);
        var k = SimplePool.Spawn<Piece>(kept.Prefab)!;
        var c1 = SimplePool.Spawn<Piece>(collected.Prefab)!;
        // One copy was preloaded, so this one is built on demand, and collecting has to reach it
        // too.
        var c2 = SimplePool.Spawn<Piece>(collected.Prefab)!;

        // Even when its template is named directly, a pool that does not collect leaves its copies
        // out.
        SimplePool.Collect(kept.Prefab);
        SimplePool.CollectAll();

        Assert.True(k.GameObject.ActiveSelf);
        Assert.False(c1.GameObject.ActiveSelf || c2.GameObject.ActiveSelf);
        SimplePool.Collect(CountingPrefab.Of<Piece>("NoPool").Prefab); // no pool: nothing happens
    }

    [Fact]
    public void SpawnAsAnotherTypeGivesNothing()
    {
        using var t = new ScratchWorld();
        var piece = CountingPrefab.Of<Piece>("Piece");
        Assert.Null(SimplePool.Spawn<OtherPiece>(piece.Prefab, Vector3.Zero, Quaternion.Identity));
        // A null template gives null as well, so callers have to check the result of a spawn.
        Assert.Null(SimplePool.Spawn<Piece>(null));
    }

    [Fact]
    public void MissingTemplateIsReportedAfterTheHolderName()
    {
        using var t = new ScratchWorld();
        // The count of 3 has no effect without a template; the holder's name is what identifies
        // the faulty entry in the log.
        SimplePool.Preload(null, 3, t.World.CreateObject("Buns").Transform);
        Assert.Contains("Buns : IS EMPTY!!!", t.Lines);
    }

    [Fact]
    public void ClampAndReleaseDestroyIdleCopiesOldestFirst()
    {
        using var t = new ScratchWorld();
        var piece = CountingPrefab.Of<Piece>("Piece");
        SimplePool.Preload(piece.Prefab, 4, null);
        var pool = SimplePool.PoolOf(piece.Prefab)!;
        var idle = pool.inactive.ToArray();

        // The number is how many idle copies to keep: of four, the two oldest are destroyed and
        // the two newest stay.
        pool.Clamp(2);
        Assert.True(idle[0].IsDestroyed && idle[1].IsDestroyed);
        Assert.False(idle[2].IsDestroyed || idle[3].IsDestroyed);

        // This hands out idle[2], the older of the two left, so idle[3] is the only idle copy for
        // Release to destroy. Release finds the pool through the unit, spares the unit itself and
        // drops it from the pool's care.
        var held = SimplePool.Spawn<Piece>(piece.Prefab)!;
        SimplePool.Release(held);
        Assert.True(idle[3].IsDestroyed);
        Assert.False(held.IsDestroyed);
        SimplePool.Despawn(held); // forgotten by its pool, so it is a stranger now
        t.Step();
        Assert.True(held.IsDestroyed);
    }

    [Fact]
    public void HandingOutAndTakingBackAllocatesNothing()
    {
        using var t = new ScratchWorld();
        var piece = CountingPrefab.Of<Piece>("Piece");
        SimplePool.Preload(piece.Prefab, 8, null, collect: true, clamp: false);
        // Allocated outside the measured action, since the array would otherwise count against the
        // pool.
        var held = new Piece[8];

        // The action runs twice and only the second run is measured, so it must end as it began,
        // with all eight copies idle; otherwise the second run would have to build new ones.
        var bytes = ScratchWorld.AllocatedBy(() =>
        {
            for (var i = 0; i < held.Length; i++) held[i] = (Piece)SimplePool.Spawn(piece.Prefab, Vector3.One, Quaternion.Identity)!;
            for (var i = 0; i < held.Length; i++) SimplePool.Despawn(held[i]);
            // One copy is left out on purpose, so that CollectAll has something to bring back
            // while allocations are counted.
            SimplePool.Spawn(piece.Prefab, Vector3.One, Quaternion.Identity);
            SimplePool.CollectAll();
        });
        Assert.Equal(0, bytes);
    }
}
