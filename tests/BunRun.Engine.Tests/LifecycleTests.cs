/*
 * Checks when component hooks run and in what order, across frames, enabling, activation,
 * destruction, deferred builds and prefab copies. Probes write lines such as "a.Update" to the
 * journal of a TestWorld; Step runs frames, and Drain returns the lines gathered so far and
 * empties the journal. An expected list therefore covers just what happened since the previous
 * Drain, and a Drain whose result is ignored throws away the lines of the setup.
 */
using BunRun.Engine;

namespace BunRun.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void HooksRunInOrderOverTheLifeOfAComponent()
    {
        using var t = new TestWorld();
        var p = t.CreateProbe("a");
        // Awake and OnEnable have already run inside CreateProbe, before any frame; Start waits
        // for the first step.
        Assert.Equal(["a.Awake", "a.OnEnable"], t.Drain());

        t.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], t.Drain());
        t.Step();
        Assert.Equal(["a.Update", "a.LateUpdate"], t.Drain());

        p.Enabled = false;
        t.Step();
        p.Enabled = true;
        t.Step();
        // The step taken while disabled adds no line, and coming back brings OnEnable but no
        // second Start.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], t.Drain());

        t.World.DestroyImmediate(p.GameObject);
        t.Step();
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], t.Drain());
        Assert.Equal(1, p.Starts);
        Assert.Equal(1, p.Awakes);
    }

    [Fact]
    public void StartRunsOnceAndOnlyBeforeTheFirstUpdateAfterBeingEnabled()
    {
        using var t = new TestWorld();
        var p = t.CreateProbe("a");
        // Disabled before any frame has run, so Awake is done but Start is still owed.
        p.Enabled = false;
        t.Step(3);
        Assert.Equal(0, p.Starts);
        Assert.Equal(0, p.Updates);

        t.Drain();
        p.Enabled = true;
        Assert.Equal(["a.OnEnable"], t.Drain());
        t.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], t.Drain());

        p.Enabled = false;
        p.Enabled = true;
        t.Step(2);
        Assert.Equal(1, p.Starts);
        // One update from the step before the quick off and on, and two from the steps after it.
        Assert.Equal(3, p.Updates);
    }

    [Fact]
    public void ComponentMadeDuringUpdateWakesAtOnceAndStartsAndUpdatesNextFrame()
    {
        using var t = new TestWorld();
        var spawner = t.CreateProbe("spawner");
        Probe? born = null;
        // The hook runs in both frames; ??= keeps it from making a second probe in the next one.
        spawner.OnUpdateDo = _ => born ??= t.CreateProbe("born");
        t.Drain();

        t.Step();
        // The new probe wakes in the middle of the spawner's Update, yet gets no LateUpdate in
        // this frame although that pass comes later.
        Assert.Equal(["spawner.Start", "spawner.Update", "born.Awake", "born.OnEnable", "spawner.LateUpdate"], t.Drain());
        t.Step();
        // A pending Start runs ahead of the whole Update pass, so born.Start comes before
        // spawner.Update although born is later in the walk.
        Assert.Equal(["born.Start", "spawner.Update", "born.Update", "spawner.LateUpdate", "born.LateUpdate"], t.Drain());
        Assert.Equal(1, born!.Starts);
    }

    [Fact]
    public void ChangesMadeWhileTheUpdateListIsWalkedTakeEffectAtTheDocumentedPoint()
    {
        using var t = new TestWorld();
        var a = t.CreateProbe("a");
        var b = t.CreateProbe("b");
        var c = t.CreateProbe("c");
        var d = t.CreateProbe("d");
        t.Step();
        t.Drain();

        // Probe a is first in the walk, so its changes hit entries that this frame has not reached
        // yet.
        a.OnUpdateDo = _ =>
        {
            // Clears itself first, so the second step does not act again on objects that are
            // already destroyed.
            a.OnUpdateDo = null;
            b.Enabled = false;                       // off at once: no more calls this frame
            t.World.DestroyImmediate(c.GameObject);  // gone at once
            t.World.Destroy(d.GameObject);           // still runs this frame, gone at its end
        };
        t.Step();
        Assert.Equal(
            ["a.Update", "b.OnDisable", "c.OnDisable", "c.OnDestroy", "d.Update", "a.LateUpdate", "d.LateUpdate", "d.OnDisable", "d.OnDestroy"],
            t.Drain());

        t.Step();
        Assert.Equal(["a.Update", "a.LateUpdate"], t.Drain());
        // Only a is left: b is disabled, and c and d are destroyed.
        Assert.Equal(1, t.World.UpdateCount);
    }

    [Fact]
    public void UpdatesRunInEnableOrderAndAReEnabledComponentMovesToTheEnd()
    {
        // Runs the whole scenario in a fresh world, so that two runs can be compared and the order
        // shown to be repeatable. The names are out of sequence on purpose: sorting by name would
        // give a different result from creation order.
        static List<string> Run()
        {
            using var t = new TestWorld();
            var probes = new List<Probe>();
            foreach (var name in new[] { "p4", "p1", "p3", "p0", "p2" }) probes.Add(t.CreateProbe(name));
            t.Step();
            // Starting from p4, p1, p3, p0, p2: p1 drops out and returns at the end, and p0 is
            // destroyed, which leaves p4, p3, p2, p1.
            probes[1].Enabled = false;
            t.Step();
            probes[1].Enabled = true;
            t.World.DestroyImmediate(probes[3].GameObject);
            t.Drain();
            t.Step();
            return t.Drain().Where(l => l.EndsWith(".Update", StringComparison.Ordinal)).ToList();
        }

        var first = Run();
        Assert.Equal(["p4.Update", "p3.Update", "p2.Update", "p1.Update"], first);
        Assert.Equal(first, Run());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void UpdateOrderAndSleepSurviveLongRunsOfRemovalsAndReturns(int seed)
    {
        // Components come and go in bursts (a burger's pieces leaving, a pool's copies coming back), so the
        // update list keeps its holes a while before closing them: neither may change who updates, in what order.
        using var t = new TestWorld();
        var probes = new List<Probe>();
        for (var i = 0; i < 40; i++) probes.Add(t.CreateProbe("p" + i));
        var order = new List<Probe>(probes); // the expected walk: enable order, the re-enabled at the end
        var asleep = new HashSet<Probe>();
        // The seed comes from the test case, so a failing sequence can be played again exactly.
        var random = new Random(seed);
        t.Step();
        t.Drain();
        for (var frame = 0; frame < 80; frame++)
        {
            // Some frames take many away at once, others a few; some come back, some sleep or wake.
            var changes = random.Next(4) == 0 ? 15 : 3;
            for (var k = 0; k < changes; k++)
            {
                // The same probe may be drawn more than once in a frame. A draw whose case guard
                // does not match its state changes nothing, so a frame may see fewer changes than
                // the loop count.
                var p = probes[random.Next(probes.Count)];
                switch (random.Next(3))
                {
                    case 0 when p.Enabled:
                        p.Enabled = false;
                        order.Remove(p);
                        // Disabling also ends the sleep: a probe that is enabled again must update
                        // without being woken, so the model forgets it here.
                        asleep.Remove(p);
                        break;
                    case 1 when !p.Enabled:
                        p.Enabled = true;
                        order.Add(p);
                        break;
                    case 2 when p.Enabled:
                        // Sleep is toggled and the probe stays in the order list, because on
                        // waking it must update in its old place and not at the end.
                        var sleep = !asleep.Contains(p);
                        t.World.SetUpdateAsleep(p, sleep);
                        if (sleep) asleep.Add(p); else asleep.Remove(p);
                        break;
                }
            }
            t.Step();
            var ran = t.Drain().Where(l => l.EndsWith(".Update", StringComparison.Ordinal)).ToList();
            var expected = order.Where(p => !asleep.Contains(p)).Select(p => p.Name + ".Update").ToList();
            Assert.Equal(expected, ran);
            // Sleeping probes still count. With 40 enabled and 3 of them asleep, 37 update but
            // UpdateCount is 40.
            Assert.Equal(order.Count, t.World.UpdateCount);
        }
    }

    [Fact]
    public void SetActiveOnAParentTurnsItsChildrenOffAndOnButKeepsAnInactiveChildAsleep()
    {
        using var t = new TestWorld();
        var parent = t.CreateProbe("parent");
        var child = t.CreateProbe("child", parent.Transform);
        var sleeperObject = t.Create("sleeper", child.Transform);
        // Switched off before the component is added, so the probe's Awake is held back until the
        // object first becomes active.
        sleeperObject.SetActive(false);
        var sleeper = sleeperObject.AddComponent<Probe>();
        t.Step();
        t.Drain();

        parent.GameObject.SetActive(false);
        Assert.Equal(["parent.OnDisable", "child.OnDisable"], t.Drain());
        Assert.False(child.GameObject.ActiveInHierarchy);
        // The child's own flag stays true while its parent is off, and that is what lets it return
        // with the parent.
        Assert.True(child.GameObject.ActiveSelf);
        Assert.False(child.IsActiveAndEnabled);
        t.Step(2);
        Assert.Empty(t.Drain());

        parent.GameObject.SetActive(true);
        Assert.Equal(["parent.OnEnable", "child.OnEnable"], t.Drain());
        // The sleeper's own flag is false, so switching the parent on does not reach it, and its
        // Awake is still owed.
        Assert.Equal(0, sleeper.Awakes);
        Assert.False(sleeperObject.ActiveInHierarchy);

        sleeperObject.SetActive(true);
        Assert.Equal(["sleeper.Awake", "sleeper.OnEnable"], t.Drain());
        t.Step();
        // Only the sleeper still owes a Start. It also updates last, since it was enabled after
        // the parent and child came back.
        Assert.Equal(["sleeper.Start", "parent.Update", "child.Update", "sleeper.Update", "parent.LateUpdate", "child.LateUpdate", "sleeper.LateUpdate"], t.Drain());
    }

    [Fact]
    public void BuildDefersAwakeSoFieldsAreSetFirstAndWakesInCreationOrder()
    {
        using var t = new TestWorld();
        t.World.BeginBuild();
        var root = t.CreateProbe("root");
        // Set after the probe was added. Without the open build, Awake would have run already and
        // would have seen the old value.
        root.Speed = 5;
        var child = t.CreateProbe("child", root.Transform);
        child.Speed = 9;
        var hidden = t.Create("hidden", root.Transform);
        hidden.SetActive(false);
        var hiddenProbe = hidden.AddComponent<Probe>();
        var off = t.CreateProbe("off", root.Transform);
        off.Enabled = false;
        t.World.BeginBuild(); // nested builds wake nothing until the outermost ends
        var inner = t.CreateProbe("inner");
        t.World.EndBuild();
        Assert.Empty(t.Journal);
        Assert.True(t.World.IsBuilding);

        t.World.EndBuild();
        Assert.False(t.World.IsBuilding);
        // Awake needs an active object, and OnEnable needs an enabled component as well. So off
        // gets Awake alone, and hidden gets neither.
        Assert.Equal(["root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable", "off.Awake", "inner.Awake", "inner.OnEnable"], t.Drain());
        Assert.Equal(5, root.SpeedSeenInAwake);
        Assert.Equal(9, child.SpeedSeenInAwake);
        Assert.Equal(0, hiddenProbe.Awakes);
        Assert.Equal(0, off.Enables);
        Assert.Equal(1, inner.Awakes);
    }

    [Fact]
    public void InstantiateBuildsAFreshCopyWhoseAwakeSeesItsFieldsBeforeInstantiateReturns()
    {
        using var t = new TestWorld();
        var holder = t.Create("holder");
        // The delegate runs again for each copy and sets Speed after AddComponent. Awake sees 3
        // and 4 only because Instantiate holds the hooks back until the delegate has returned.
        var prefab = new Prefab("Burger", w =>
        {
            var go = w.CreateObject("burger");
            go.AddComponent<Probe>().Speed = 3;
            var top = w.CreateObject("top", go.Transform);
            top.AddComponent<Probe>().Speed = 4;
            return go;
        });

        var a = t.World.Instantiate(prefab, holder.Transform);
        Assert.Equal(["burger.Awake", "burger.OnEnable", "top.Awake", "top.OnEnable"], t.Drain());
        Assert.Equal(3, a.GetComponent<Probe>()!.SpeedSeenInAwake);
        Assert.Equal(4, a.Transform.GetChild(0).GameObject.GetComponent<Probe>()!.SpeedSeenInAwake);
        Assert.Same(prefab, a.SourcePrefab);
        Assert.Same(holder.Transform, a.Transform.Parent);

        var b = t.World.Instantiate(prefab, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.NotSame(a.GetComponent<Probe>(), b.GetComponent<Probe>());
        Approx.Equal(new System.Numerics.Vector3(1, 2, 3), b.Transform.Position);
        Assert.Equal(1, b.GetComponent<Probe>()!.Awakes);
    }

    /// <summary>A component that fills itself from a template in its Awake, the way a pool preloads.</summary>
    private sealed class Filler : Component
    {
        public Prefab? Template;
        public GameObject? Made;
        public bool MadeWasAwakeWhenReturned;

        protected internal override void Awake()
        {
            Journal.Of(World).Add("filler.Awake");
            Made = World.Instantiate(Template!);
            // Read while this Awake is still running, to show that the copy was awake as soon as
            // Instantiate returned and not just when the outer build finished.
            MadeWasAwakeWhenReturned = Made.GetComponent<Probe>()!.Awakes == 1;
            Journal.Of(World).Add("filler.AwakeEnd");
        }

        protected internal override void OnEnable() => Journal.Of(World).Add("filler.OnEnable");
    }

    [Fact]
    public void InstantiateInsideAnAwakeOfADeferredBuildWakesOnlyItsOwnCopy()
    {
        using var t = new TestWorld();
        var template = new Prefab("Piece", w =>
        {
            var go = w.CreateObject("piece");
            go.AddComponent<Probe>();
            return go;
        });

        t.World.BeginBuild();
        var filler = t.Create("filler").AddComponent<Filler>();
        // Awake needs Template, so it must be set before the outer EndBuild sets off the hooks.
        filler.Template = template;
        t.CreateProbe("after");
        t.World.EndBuild();

        // The copy wakes inside filler's Awake, while after keeps waiting its turn: the inner
        // Instantiate must not wake what the outer build still holds.
        Assert.Equal(
            ["filler.Awake", "piece.Awake", "piece.OnEnable", "filler.AwakeEnd", "filler.OnEnable", "after.Awake", "after.OnEnable"],
            t.Drain());
        Assert.True(filler.MadeWasAwakeWhenReturned);
        t.Step();
        Assert.Equal(1, filler.Made!.GetComponent<Probe>()!.Starts);
    }

    [Fact]
    public void DuringABuildLiveObjectsStillGoToSleepAtOnceAndComponentsAddedToThemWakeAtTheEnd()
    {
        using var t = new TestWorld();
        var shut = t.CreateProbe("shut");
        var muted = t.CreateProbe("muted");
        var host = t.Create("host");
        t.Step();
        t.Drain();

        t.World.BeginBuild();
        shut.GameObject.SetActive(false);
        muted.Enabled = false;
        var added = host.AddComponent<Probe>();
        added.Speed = 2;
        // Drained before EndBuild, which shows that switching off live objects is not deferred.
        // The probe just added to host is still silent.
        Assert.Equal(["shut.OnDisable", "muted.OnDisable"], t.Drain());
        t.World.EndBuild();
        Assert.Equal(["host.Awake", "host.OnEnable"], t.Drain());
        Assert.Equal(2, added.SpeedSeenInAwake);

        t.Step();
        Assert.Equal(["host.Start", "host.Update", "host.LateUpdate"], t.Drain());

        t.World.BeginBuild();
        shut.GameObject.SetActive(true);
        muted.Enabled = true;
        t.World.EndBuild();
        Assert.Equal(["shut.OnEnable", "muted.OnEnable"], t.Drain());
        t.Step();
        // host never left the walk, so it now comes first; shut and muted rejoin behind it in the
        // order they were switched back on.
        Assert.Equal(["host.Update", "shut.Update", "muted.Update", "host.LateUpdate", "shut.LateUpdate", "muted.LateUpdate"], t.Drain());
        Assert.Equal(2, shut.Enables);
        Assert.Equal(2, muted.Enables);
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        using var t = new TestWorld();
        var bad = t.CreateProbe("bad");
        var good = t.CreateProbe("good");
        // Throws in both frames. bad comes before good in the walk, so good's counts show that the
        // walk continues past the failure.
        bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        bad.OnStartDo = _ => throw new InvalidOperationException("start boom");
        t.Step(2);
        Assert.Equal(2, good.Updates);
        Assert.Equal(2, good.LateUpdates);
        Assert.Equal(2, bad.LateUpdates);
        // One failed Start and two failed Updates. Start is not tried again in the second frame,
        // or there would be four.
        Assert.Equal(3, t.World.Log.ErrorCount);
    }
}
