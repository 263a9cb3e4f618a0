/*
 * Checks how pooled objects are created, reused and tied to a world. MiniPool is driven directly
 * through init, spawn, collect and release, while PoolControler fills the shared SimplePool and
 * ParticlePool from its rows when its build ends. CountingPrefab reports how often and in what
 * order objects are built, which separates real reuse from a fresh copy.
 */
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game.Tests;

public class MiniPoolAndControllerTests
{
    [Fact]
    public void MiniPoolReusesTheFirstFreeObjectInCreationOrder()
    {
        using var t = new ScratchWorld();
        var parent = t.World.CreateObject("Overlay").Transform;
        var marker = CountingPrefab.Of<Piece>("Marker");
        var pool = new MiniPool<Piece>();
        pool.OnInit(marker.Prefab, parent);

        var a = pool.Spawn(new Vector3(1, 2, 0), Quaternion.Identity)!;
        var b = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(a, b);
        Assert.Same(parent, a.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 0), a.Transform.Position);

        // Collect hides the objects but keeps them in the list, so the next two spawns return a
        // and then b, and the prefab has still been built only twice.
        pool.Collect();
        Assert.False(a.GameObject.ActiveSelf || b.GameObject.ActiveSelf);
        Assert.Same(a, pool.Spawn(Vector3.One, Quaternion.Identity));
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Same(b, pool.Spawn(Vector3.One, Quaternion.Identity));
        Assert.Equal(2, marker.Built);

        // Unlike Collect, Release destroys the objects and empties the list.
        pool.Release();
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Empty(pool.list);
    }

    [Fact]
    public void MiniPoolCountsObjectsUnderAHiddenParentAsFree()
    {
        using var t = new ScratchWorld();
        var parent = t.World.CreateObject("Panel").Transform;
        var pool = new MiniPool<Piece>();
        pool.OnInit(CountingPrefab.Of<Piece>("Emoji").Prefab, parent);
        var a = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;

        // Hiding the parent leaves the child's own active flag on, yet the pool hands out the same
        // object again: free means inactive in the hierarchy, not switched off itself.
        parent.GameObject.SetActive(false);
        Assert.Same(a, pool.Spawn(Vector3.Zero, Quaternion.Identity));
        Assert.True(a.GameObject.ActiveSelf);
    }

    [Fact]
    public void ControllerPreloadsEffectsThenComponentsAndSkipsEmptyRows()
    {
        using var t = new ScratchWorld();
        var order = new List<string>();
        var burger = new CountingPrefab("Burger", go => { order.Add("Burger"); go.AddComponent<Piece>(); });
        var fx = new CountingPrefab("Cut", go => { order.Add("Cut"); go.AddComponent<ParticleSystem>(); });

        // The rows are assigned between BeginBuild and EndBuild so that they are in place when the
        // controller preloads.
        t.World.BeginBuild();
        var go = t.World.CreateObject("PoolControler");
        var controller = go.AddComponent<PoolControler>();
        var burgers = t.World.CreateObject("Burgers", go.Transform).Transform;
        var buns = t.World.CreateObject("Buns", go.Transform).Transform;
        var effects = t.World.CreateObject("Effects", go.Transform).Transform;
        controller.Pool = new[]
        {
            new PoolAmount { root = buns, prefab = null, amount = 3 },
            new PoolAmount { root = burgers, prefab = burger.Prefab, amount = 2, collect = true },
        };
        controller.Particle = new[] { new ParticleAmount { prefab = fx.Prefab, amount = 2, root = effects } };
        t.World.EndBuild();

        // Effects come first although the component rows were assigned first. The row without a
        // prefab builds none of its 3 objects and only logs its root's name, and the rows after it
        // still run.
        Assert.Equal(new[] { "Cut", "Cut", "Burger", "Burger" }, order);
        Assert.Contains("Buns : IS EMPTY!!!", t.Lines);
        Assert.Equal(2, SimplePool.PoolOf(burger.Prefab)!.Count);
        Assert.True(SimplePool.PoolOf(burger.Prefab)!.isCollect);
        Assert.Equal(2, burgers.ChildCount);
        Assert.Equal(2, effects.ChildCount);
        Assert.Same(controller, PoolControler.Instance);
        Assert.Same(go.Transform, SimplePool.Root);
        Assert.Same(go.Transform, ParticlePool.Root);
    }

    [Fact]
    public void PoolsBelongToTheirWorld()
    {
        var piece = CountingPrefab.Of<Piece>("Piece");
        // The same prefab is used in both worlds, so a pool left over from the first would be
        // found under the same instance id in the second. Spawning without a preload then has to
        // create the unit in the second world.
        using (var first = new ScratchWorld())
        {
            SimplePool.Preload(piece.Prefab, 2, null);
            Assert.Equal(2, SimplePool.PoolOf(piece.Prefab)!.Count);
        }
        using var second = new ScratchWorld();
        Assert.False(SimplePool.IsHasPool(piece.Prefab.InstanceId));
        var unit = SimplePool.Spawn<Piece>(piece.Prefab)!;
        Assert.Same(second.World, unit.World);
    }
}
