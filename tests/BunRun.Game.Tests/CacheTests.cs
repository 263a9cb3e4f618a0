/*
 * Checks the static lookups that save repeated work: the burger on a collider's object, and wait
 * instructions keyed by their length. A hit is stored and later calls must allocate nothing, while
 * a miss must leave no entry behind. The last test runs a real coroutine to show that one shared
 * wait object can be yielded again.
 */
using BunRun.Engine;

namespace BunRun.Game.Tests;

public class CacheTests
{
    [Fact]
    public void BurgerIsFoundOnTheColliderObjectAndRemembered()
    {
        using var t = new ScratchWorld();
        var body = t.World.CreateObject("Burger");
        var burger = body.AddComponent<Burger>();

        Assert.Same(burger, Cache.GetBurger(body));
        Assert.Same(burger, Cache.m_Burger[body]);

        // The entry outlives the burger's idle time in its pool.
        body.SetActive(false);
        body.SetActive(true);
        Assert.Same(burger, Cache.GetBurger(body));
        // The entry is already there by now, so this measures the remembered path and not the
        // first search.
        Assert.Equal(0, ScratchWorld.AllocatedBy(() => Cache.GetBurger(body)));
    }

    [Fact]
    public void ObjectsWithoutABurgerAreLookedAtAgainEveryTime()
    {
        using var t = new ScratchWorld();
        var wall = t.World.CreateObject("Wall");
        var column = t.World.CreateObject("Column");
        column.AddComponent<Burger>();
        var piece = t.World.CreateObject("Piece", column.Transform);
        var holder = t.World.CreateObject("Holder");
        t.World.CreateObject("Inner", holder.Transform).AddComponent<Burger>();

        foreach (var go in new[] { wall, piece, holder }) // neither parents nor children count
        {
            Assert.Null(Cache.GetBurger(go));
            Assert.Null(Cache.GetBurger(go));
            // A stored miss would hide a burger added afterwards, which is the case tried at the
            // end of this test.
            Assert.False(Cache.m_Burger.ContainsKey(go));
        }
        Assert.Null(Cache.GetBurger(null));

        // Nothing was remembered, so a burger added later is found.
        var late = wall.AddComponent<Burger>();
        Assert.Same(late, Cache.GetBurger(wall));
    }

    [Fact]
    public void WaitsAreSharedPerExactDuration()
    {
        var half = Cache.GetWFS(0.5f);
        Assert.Same(half, Cache.GetWFS(0.5f));
        Assert.Equal(0.5f, half.Seconds);
        // Close values are not merged: the float itself is the key, so 0.50001 gets a wait of its
        // own.
        var near = Cache.GetWFS(0.50001f);
        Assert.NotSame(half, near);
        Assert.Equal(0.50001f, near.Seconds);
        Assert.Equal(0, ScratchWorld.AllocatedBy(() => Cache.GetWFS(0.5f)));
    }

    private sealed class Waiter : Component
    {
        public int Resumed;
        public System.Collections.IEnumerator IEWait()
        {
            // Both yields hand over the same cached object, so nothing of the first wait's
            // progress may be left in it.
            yield return Cache.GetWFS(0.5f);
            Resumed++;
            yield return Cache.GetWFS(0.5f);
            Resumed++;
        }
    }

    [Fact]
    public void ASharedWaitServesOneRoutineAfterAnother()
    {
        using var t = new ScratchWorld();
        var w = t.World.CreateObject("W").AddComponent<Waiter>();
        w.StartRoutine(w.IEWait());
        // 24 frames of 0.02 s are 0.48 s, one short of the wait; the 25th reaches 0.5 s. The
        // second wait again needs its full 25.
        t.Step(24);
        Assert.Equal(0, w.Resumed);
        t.Step(1);
        Assert.Equal(1, w.Resumed);
        t.Step(25);
        Assert.Equal(2, w.Resumed);
    }
}
