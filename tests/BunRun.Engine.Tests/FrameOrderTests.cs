/*
 * Fixes the order of phases inside one step and the arithmetic of the world's clock. Probes, two
 * endless routines and a system write to one shared journal, so the order of a whole frame can be
 * compared as a single list. The time tests step many frames and compare the clock with frame
 * count times 0.02 s. Code that moves a phase, or lets a save run before the destroy flush, breaks
 * the first test.
 */
using System.Collections;
using System.Text.Json;
using BunRun.Engine;

namespace BunRun.Engine.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// Yields before it writes, so starting the routine adds nothing to the journal; each later
    /// resume adds one line.
    /// </summary>
    private static IEnumerator EveryFrame(World world, string line)
    {
        while (true)
        {
            yield return null;
            Journal.Of(world).Add(line);
        }
    }

    /// <summary>
    /// Resumes after the LateUpdate calls and before the destroy queue is emptied, which the
    /// expected list below relies on.
    /// </summary>
    private static IEnumerator EveryEndOfFrame(World world, string line)
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            Journal.Of(world).Add(line);
        }
    }

    [Fact]
    public void AFrameRunsItsPhasesInOrderAndSavesLast()
    {
        using var t = new TestWorld();
        var system = new JournalSystem();
        t.World.AddSystem(system);
        Assert.Same(system, t.World.GetSystem<JournalSystem>());

        var a = t.CreateProbe("a");
        a.StartRoutine(EveryFrame(t.World, "routine"));
        a.StartRoutine(EveryEndOfFrame(t.World, "endOfFrame"));
        var victim = t.CreateProbe("victim");
        // Saves a value during the last hook an object gets, the latest point in a frame at which
        // a component can still change the store.
        victim.OnDestroyDo = v => v.World.Prefs.SetInt("Key_Destroyed", 1);
        // Gets the first-frame Start calls and the routines' first yields out of the way, so the
        // next frame shows the regular order.
        t.Step();

        // Made between steps, so its Start opens the next frame, ahead of the systems.
        var late = t.CreateProbe("late");
        Probe? contact = null;
        // Creates its object only once. Being made in the system phase, before the updates, it
        // still gets Start and Update in the same frame.
        system.Do = w => contact ??= t.CreateProbe("contact");
        a.OnUpdateDo = p => p.World.Destroy(victim.GameObject);
        // Nothing has been saved so far, so a file found later must come from the step under test.
        Assert.False(File.Exists(t.World.Prefs.FilePath));
        t.Drain();

        t.Step();
        Assert.Equal(
        [
            "late.Start",
            "physics", "contact.Awake", "contact.OnEnable", "contact.Start",
            "a.Update", "victim.Update", "late.Update", "contact.Update",
            "routine",
            "a.LateUpdate", "victim.LateUpdate", "late.LateUpdate", "contact.LateUpdate",
            "endOfFrame",
            "victim.OnDisable", "victim.OnDestroy",
        ], t.Drain());

        // The store is written after the destroy queue: what OnDestroy saved is already on disk.
        Assert.Equal(1, t.World.Prefs.WriteCount);
        using var doc = JsonDocument.Parse(File.ReadAllText(t.World.Prefs.FilePath));
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("Key_Destroyed").GetInt32());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void EveryStepAdvancesGameTimeByTheFixedStepTimesTheScaleAndUnscaledTimeByTheStep(float scale)
    {
        using var t = new TestWorld();
        t.World.Time.TimeScale = scale;
        var seen = new List<(float Delta, float Unscaled)>();
        var p = t.CreateProbe("clock");
        p.OnUpdateDo = c => seen.Add((c.World.Time.DeltaTime, c.World.Time.UnscaledDeltaTime));

        t.Step(250);
        Assert.Equal(250, t.World.Time.FrameCount);
        // Compared without a tolerance: the delta must be exactly the float product, and it is 0
        // at scale 0, where frames still run and are counted.
        Assert.All(seen, s => Assert.Equal(0.02f * scale, s.Delta));
        Assert.All(seen, s => Assert.Equal(0.02f, s.Unscaled));
        // 250 frames of 0.02 s are 5 s; the scale changes game time only.
        Assert.Equal(5.0 * scale, t.World.Time.Time, 1e-4);
        Assert.Equal(5.0, t.World.Time.UnscaledTime, 1e-4);
    }

    [Fact]
    public void GameTimeDoesNotDriftOverALongRun()
    {
        using var t = new TestWorld();
        // Two hours of frames would be too slow; 40 000 frames is past several float exponent steps.
        for (var i = 1; i <= 40_000; i++)
        {
            t.World.Step();
            if (i % 5000 != 0) continue;
            // The tolerance stays at one millisecond up to 800 s. A clock that summed float steps
            // would gather rounding errors as the total grew and could leave that range.
            Assert.Equal(i * 0.02, t.World.Time.Time, 1e-3);
            Assert.Equal(i * 0.02, t.World.Time.UnscaledTime, 1e-3);
        }
    }
}
