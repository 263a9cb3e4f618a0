/*
 * Checks how objects and components leave a world, either queued until the end of the step or at
 * once. Probes count their hook calls and write them to a journal, and their callbacks let a test
 * destroy something from inside a frame. Destroy only marks its target, so hooks and lookups go on
 * working until the flush that ends the step; DestroyImmediate does the whole teardown before it
 * returns. In both cases OnDestroy runs at most once, and only for a component that has been
 * awake.
 */
using BunRun.Engine;

namespace BunRun.Engine.Tests;

public class DestroyTests
{
    [Fact]
    public void DestroyLeavesTheObjectUsableForTheRestOfTheFrameAndRemovesItAfterTheStep()
    {
        using var t = new TestWorld();
        var keep = t.CreateProbe("keep");
        var doomed = t.CreateProbe("doomed");
        var liveBefore = t.World.LiveObjectCount;
        var seenAliveInLateUpdate = false;
        // Runs in each frame, so from the second step on it asks for an object that is already
        // gone; the request must be ignored.
        keep.OnUpdateDo = p => p.World.Destroy(doomed.GameObject);
        // LateUpdate comes after the request but before the flush, the moment when a doomed object
        // must still answer normally.
        keep.OnLateUpdateDo = _ => seenAliveInLateUpdate = doomed.IsAlive() && doomed.GameObject.GetComponent<Probe>() == doomed;

        t.Step();
        Assert.True(seenAliveInLateUpdate);
        Assert.Equal(1, doomed.Updates);
        Assert.Equal(1, doomed.LateUpdates);
        Assert.False(doomed.IsAlive());
        Assert.False(doomed.GameObject.IsAlive());
        Assert.Equal(1, doomed.Destroys);
        Assert.Equal(liveBefore - 1, t.World.LiveObjectCount);
        // The object must also be gone from its scene's root list, not just be marked as dead.
        Assert.DoesNotContain(doomed.GameObject, t.World.Scenes.ActiveScene!.Roots);

        t.Step(2); // asking again every frame changes nothing
        Assert.Equal(1, doomed.Destroys);
        Assert.Equal(1, doomed.Updates);
    }

    [Fact]
    public void DestroyImmediateTearsDownNowWithChildrenBeforeTheirParents()
    {
        using var t = new TestWorld();
        var holder = t.Create("holder");
        var parent = t.CreateProbe("parent", holder.Transform);
        var a = t.CreateProbe("a", parent.Transform);
        var b = t.CreateProbe("b", parent.Transform);
        var grand = t.CreateProbe("grand", a.Transform);
        var liveBefore = t.World.LiveObjectCount;
        t.Step();
        // Clears the entries from waking and from the first frame, so the journal below holds the
        // teardown alone.
        t.Drain();

        t.World.DestroyImmediate(parent.GameObject);
        var journal = t.Drain();
        // Four probes with one OnDisable and one OnDestroy each.
        Assert.Equal(8, journal.Count);
        foreach (var p in new[] { parent, a, b, grand })
        {
            Assert.False(p.IsAlive());
            Assert.Equal(1, p.Disables);
            Assert.Equal(1, p.Destroys);
            Assert.True(journal.IndexOf(p.Name + ".OnDisable") < journal.IndexOf(p.Name + ".OnDestroy"));
        }
        // Only the child-before-parent order is fixed. The order of the siblings a and b is left
        // open, so nothing should depend on it.
        Assert.True(journal.IndexOf("grand.OnDestroy") < journal.IndexOf("a.OnDestroy"));
        Assert.True(journal.IndexOf("a.OnDestroy") < journal.IndexOf("parent.OnDestroy"));
        Assert.True(journal.IndexOf("b.OnDestroy") < journal.IndexOf("parent.OnDestroy"));
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.Equal(liveBefore - 4, t.World.LiveObjectCount);
        // The four probes were the only updating components, so an entry left in the update list
        // would show here.
        Assert.Equal(0, t.World.UpdateCount);

        t.Step();
        Assert.Empty(t.Drain());
    }

    [Fact]
    public void OnDestroyRunsOnceHoweverTheObjectIsAskedToGo()
    {
        using var t = new TestWorld();
        var parent = t.CreateProbe("parent");
        var child = t.CreateProbe("child", parent.Transform);
        // The requests overlap on purpose: the child is queued by itself, again as part of its
        // parent, and once more through its component.
        t.World.Destroy(child.GameObject);
        t.World.Destroy(parent.GameObject);
        t.World.Destroy(parent.GameObject);
        t.World.Destroy(child);
        t.Step();
        // Both ways of destroying are tried again on an object that is already gone; neither may
        // run its hooks a second time.
        t.World.DestroyImmediate(parent.GameObject);
        t.World.Destroy(parent.GameObject);
        t.Step();
        Assert.Equal(1, parent.Destroys);
        Assert.Equal(1, child.Destroys);
        Assert.Equal(1, child.Disables);
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObjectAndSiblingsAlone()
    {
        using var t = new TestWorld();
        var go = t.Create("go");
        var first = go.AddComponent<Probe>();
        var second = go.AddComponent<Probe>();
        t.World.Destroy(first);
        // A queued component is still found by GetComponent until the step ends.
        Assert.Same(first, go.GetComponent<Probe>());
        t.Step();
        Assert.False(first.IsAlive());
        Assert.Equal(1, first.Destroys);
        Assert.True(go.IsAlive());
        // The lookup now moves on to the second probe, so the destroyed one no longer hides it.
        Assert.Same(second, go.GetComponent<Probe>());
        Assert.Equal(1, go.ComponentCount);
        Assert.Equal(1, t.World.UpdateCount);
    }

    [Fact]
    public void WhatOnDestroyDestroysGoesInTheSameFlushAndNeverWokenObjectsGetNoOnDestroy()
    {
        using var t = new TestWorld();
        var first = t.CreateProbe("first");
        var second = t.CreateProbe("second");
        var sleeperObject = t.Create("sleeper");
        // Switched off before the probe is added, so the probe's Awake never runs.
        sleeperObject.SetActive(false);
        var sleeper = sleeperObject.AddComponent<Probe>();
        // These requests arrive while the destroy queue is being emptied. They must be handled in
        // the same step rather than wait for the next one.
        first.OnDestroyDo = p =>
        {
            p.World.Destroy(second.GameObject);
            p.World.Destroy(sleeperObject);
        };
        t.World.Destroy(first.GameObject);
        t.Step();
        Assert.False(second.IsAlive());
        Assert.False(sleeper.IsAlive());
        Assert.Equal(1, second.Destroys);
        // OnDestroy pairs with Awake: a component that was never woken is removed without the
        // call.
        Assert.Equal(0, sleeper.Destroys);
    }

    [Fact]
    public void IsAliveIsFalseForNullAndForDestroyedObjects()
    {
        using var t = new TestWorld();
        // IsAlive can be called on a null reference, so callers need no null check of their own.
        Probe? none = null;
        Assert.False(none.IsAlive());
        var p = t.CreateProbe("p");
        Assert.True(p.IsAlive());
        Assert.True(p.GameObject.IsAlive());
        t.World.DestroyImmediate(p.GameObject);
        Assert.False(p.IsAlive());
        Assert.Throws<InvalidOperationException>(() => p.GameObject.AddComponent<Probe>());
    }
}
