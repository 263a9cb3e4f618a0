/*
 * Covers loading, replacing and keeping scenes in a TestWorld. RegisterScenes supplies three small
 * scenes whose probes count their callbacks, and tests then request loads and step the world. A
 * request only queues work that a later step carries out at its start, so checks made right after
 * a call expect nothing to have changed yet. An async load first works through its preparation
 * sequence, one value per frame, and activates once that has ended and activation is allowed.
 */
using BunRun.Engine;

namespace BunRun.Engine.Tests;

public class SceneTests
{
    /// <summary>Registers scenes 0..2, each with one root "sN" carrying a probe and a child "sN-child".</summary>
    private static void RegisterScenes(World world, Func<World, IEnumerable<float>>? prepareForOne = null)
    {
        for (var i = 0; i < 3; i++)
        {
            // The build callback runs long after this loop has ended. Without a copy per pass,
            // every callback would share i and see 3.
            var index = i;
            world.Scenes.Register(new SceneDefinition(index, "Scene" + index, (w, scene) =>
            {
                var root = w.CreateObject("s" + index);
                // Speed is set after AddComponent returns, yet a test expects scene 1's probe to
                // see 11 in Awake. That holds only if Awake waits until the build callback is
                // done.
                root.AddComponent<Probe>().Speed = index + 10;
                w.CreateObject("s" + index + "-child", root.Transform).AddComponent<Probe>();
            }, index == 1 ? prepareForOne : null));
        }
    }

    /// <summary>
    /// Each value is the finished share of the preparation. The operation reports it scaled by 0.9,
    /// keeping the last tenth for activation.
    /// </summary>
    private static IEnumerable<float> ThreeSteps(World _)
    {
        yield return 0.25f;
        yield return 0.5f;
        yield return 1f;
    }

    [Fact]
    public void ASingleLoadReplacesEveryLoadedSceneAndAnAdditiveLoadKeepsThem()
    {
        using var t = new TestWorld();
        RegisterScenes(t.World);
        var loaded = new List<string>();
        t.World.Scenes.SceneLoaded += (s, mode) => loaded.Add($"{s.Name}:{mode}:{s.Roots.Count}");
        // A second handler on the same list shows that handlers run in the order they were added,
        // and that the roots have already had Awake when the event fires.
        t.World.Scenes.SceneLoaded += (s, _) => loaded.Add("second:" + s.Roots[0].GetComponent<Probe>()!.Awakes);

        var op = t.World.Scenes.LoadScene(1);
        Assert.False(op.IsDone);
        Assert.Null(t.World.Scenes.GetLoadedScene(1)); // a load waits for the start of the next frame
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        var one = t.World.Scenes.ActiveScene!;
        Assert.Same(op.Scene, one);
        Assert.Equal(1, one.BuildIndex);
        var s1 = one.Roots[0].GetComponent<Probe>()!;
        Assert.Equal(11, s1.SpeedSeenInAwake);
        Assert.Equal(1, s1.Updates); // built at the start of the frame, so it starts and updates in it

        t.World.Scenes.LoadScene(2, LoadSceneMode.Additive);
        t.Step();
        Assert.Equal([1, 2], t.World.Scenes.LoadedScenes.Select(s => s.BuildIndex));
        // An additive load does not take over the active scene.
        Assert.Same(one, t.World.Scenes.ActiveScene);
        var two = t.World.Scenes.GetLoadedScene(2)!;
        Assert.Equal("s2", two.Roots[0].Name);
        Assert.Same(two, two.Roots[0].Transform.GetChild(0).GameObject.Scene);

        t.Drain();
        t.World.Scenes.LoadScene(0);
        t.Step();
        Assert.Equal([0], t.World.Scenes.LoadedScenes.Select(s => s.BuildIndex));
        Assert.False(one.IsLoaded);
        Assert.False(two.IsLoaded);
        Assert.False(s1.IsAlive());
        Assert.Equal(1, s1.Destroys);
        // A scene object held after its unload can still be queried and reports no roots.
        Assert.Empty(one.Roots);
        var journal = t.Drain();
        Assert.Contains("s2-child.OnDestroy", journal);
        // The old scenes are torn down before the new one is built, so objects of both never live
        // side by side during a single load.
        Assert.True(journal.IndexOf("s2.OnDestroy") < journal.IndexOf("s0.Awake"));

        Assert.Equal(["Scene1:Single:1", "second:1", "Scene2:Additive:1", "second:1", "Scene0:Single:1", "second:1"], loaded);
    }

    [Fact]
    public void ObjectsMarkedToLiveOnSurviveASingleLoadAndKeepRunning()
    {
        using var t = new TestWorld();
        RegisterScenes(t.World);
        var early = t.CreateProbe("early"); // made before any scene: lands in a stand-in scene
        t.World.Scenes.LoadScene(1, LoadSceneMode.Additive);
        t.Step();

        var s1Root = t.World.Scenes.GetLoadedScene(1)!.Roots[0];
        // The keeper sits two levels below the root, so marking it has to carry its ancestors
        // along; a child left under a destroyed root would go with it.
        var keeper = t.World.CreateObject("keeper", s1Root.Transform.GetChild(0)).AddComponent<Probe>();
        t.World.DontDestroyOnLoad(keeper.GameObject); // marks the whole branch from its root
        Assert.Same(t.World.Scenes.PersistentScene, s1Root.Scene);
        Assert.Same(t.World.Scenes.PersistentScene, keeper.GameObject.Scene);

        var manager = t.CreateProbe("manager");
        t.World.DontDestroyOnLoad(manager.GameObject);

        t.World.Scenes.LoadScene(2);
        t.Step();
        Assert.True(keeper.IsAlive());
        Assert.True(s1Root.IsAlive());
        Assert.True(manager.IsAlive());
        // The unmarked object goes with the single load, although the additive load before it had
        // left it alone.
        Assert.False(early.IsAlive());
        Assert.Equal(0, keeper.Destroys);
        var updatesBefore = manager.Updates;
        t.Step();
        Assert.Equal(updatesBefore + 1, manager.Updates);
        Assert.Same(t.World.Scenes.PersistentScene, manager.GameObject.Scene);
        Assert.Contains(manager.GameObject, t.World.Scenes.PersistentScene.Roots);

        // A second single load shows that the mark lasts and is not used up by the first.
        t.World.Scenes.LoadScene(0);
        t.Step();
        Assert.True(manager.IsAlive());
        Assert.True(keeper.IsAlive());
    }

    [Fact]
    public void AHeldBackLoadStopsAtNinetyPercentUntilActivationIsAllowed()
    {
        using var t = new TestWorld();
        RegisterScenes(t.World, ThreeSteps);
        t.World.Scenes.LoadScene(0);
        t.Step();
        var old = t.World.Scenes.ActiveScene!.Roots[0];
        var events = 0;
        t.World.Scenes.SceneLoaded += (_, _) => events++;

        var op = t.World.Scenes.LoadSceneAsync(1, LoadSceneMode.Single, allowActivation: false);
        var progress = new List<float>();
        // Thirty frames are far more than the three that preparation needs, so the load is held by
        // the flag and not by unfinished work.
        for (var i = 0; i < 30; i++)
        {
            t.Step();
            progress.Add(op.Progress);
            Assert.True(op.Progress <= 0.9f);
            Assert.False(op.IsDone);
        }
        // The steps 0.25, 0.5 and 1 times 0.9 give 0.225, 0.45 and 0.9, and the value then stays
        // there.
        Assert.Equal([0.225f, 0.45f, 0.9f, 0.9f], progress.Take(4));
        Assert.All(progress.Skip(2), p => Assert.Equal(0.9f, p));
        Assert.Null(t.World.Scenes.GetLoadedScene(1));
        // While the load is held back, the old scene stays alive and no event fires; replacement
        // happens only on activation.
        Assert.True(old.IsAlive());
        Assert.Equal(0, events);
        Assert.Equal(1, t.World.Scenes.PendingLoads);

        op.AllowSceneActivation = true;
        Assert.False(op.IsDone); // still waits for the frame
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, events);
        Assert.False(old.IsAlive());
        Assert.Same(op.Scene, t.World.Scenes.ActiveScene);
        Assert.Equal(0, t.World.Scenes.PendingLoads);
    }

    [Fact]
    public void AnAllowedAsyncLoadActivatesInTheFrameItsPreparationEnds()
    {
        using var t = new TestWorld();
        RegisterScenes(t.World, ThreeSteps);
        var op = t.World.Scenes.LoadSceneAsync(1, LoadSceneMode.Additive);
        // Three steps take the three values and leave progress at 0.9. The fourth finds the
        // sequence at its end and activates in that same frame.
        t.Step(3);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        t.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(t.World.Scenes.GetLoadedScene(1));
    }

    [Fact]
    public void LoadingAnUnknownSceneIsRefusedAtTheCall()
    {
        using var t = new TestWorld();
        RegisterScenes(t.World);
        // The exception comes from the call itself, with no step needed, so a wrong index surfaces
        // where it was passed in. Only 0 to 2 are registered.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.World.Scenes.LoadScene(7));
        Assert.True(t.World.Scenes.HasScene(2));
        Assert.False(t.World.Scenes.HasScene(7));
    }
}
