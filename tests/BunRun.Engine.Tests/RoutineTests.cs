/*
 * Checks in which frame, and at which point of it, a routine resumes and what ends it. Tests start
 * iterators on a probe component, advance a TestWorld with Step, and compare frame numbers
 * captured by closures or the order of journal entries. StartRoutine runs the body at once up to
 * its first yield, so a counter is already at 1 before any step. A frame lasts 0.02 s of game time
 * at scale 1 and runs Update, then null yields and finished waits, then LateUpdate, then
 * end-of-frame waits.
 */
using System.Collections;
using BunRun.Engine;

namespace BunRun.Engine.Tests;

public class RoutineTests
{
    private static IEnumerator WaitThenMark(float seconds, Action mark)
    {
        yield return new WaitForSeconds(seconds);
        mark();
    }

    /// <summary>
    /// The expected count is the wait divided by 0.02 times the scale, rounded up: 1 / 0.02 = 50,
    /// and at half speed 0.5 / 0.01 = 50. The rows with thousands of earlier frames would fail if
    /// rounding errors in the game time piled up enough to shift the resume by a frame.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 1f, 50)]
    [InlineData(7, 1f, 1f, 50)]
    [InlineData(0, 0.1f, 1f, 5)]
    [InlineData(3, 0.02f, 1f, 1)]
    [InlineData(0, 0.5f, 0.5f, 50)]
    [InlineData(0, 0.3f, 2f, 8)] // 0.04 per frame: 0.3 is reached after 7.5 frames, so in the 8th
    [InlineData(15_000, 1f, 1f, 50)] // five minutes into the run
    [InlineData(30_000, 1f, 1f, 50)]
    public void WaitForSecondsResumesInTheFrameWhereGameTimeReachesTheWait(int framesBefore, float seconds, float scale, int framesToResume)
    {
        using var t = new TestWorld();
        t.World.Time.TimeScale = scale;
        var owner = t.CreateProbe("owner");
        t.Step(framesBefore);

        // -1 stands for "not resumed", as 0 is a frame number the world really has before its
        // first step.
        var resumedAt = -1;
        owner.StartRoutine(WaitThenMark(seconds, () => resumedAt = t.World.Time.FrameCount));
        // Stopping one frame short and then taking a single step catches both an early and a late
        // resume.
        t.Step(framesToResume - 1);
        Assert.Equal(-1, resumedAt);
        t.Step();
        Assert.Equal(framesBefore + framesToResume, resumedAt);
    }

    [Fact]
    public void AWaitStartedInsideAFrameCountsFromThatFramesTime()
    {
        using var t = new TestWorld();
        var resumedAt = -1;
        var owner = t.CreateProbe("owner");
        owner.OnStartDo = p => p.StartRoutine(WaitThenMark(1f, () => resumedAt = t.World.Time.FrameCount));
        t.Step(51);
        // Started in frame 1 (game time 0.02), due at 1.02: frame 51.
        Assert.Equal(51, resumedAt);
    }

    [Fact]
    public void YieldNullResumesNextFrameAndEndOfFrameResumesAfterLateUpdateOfTheSameFrame()
    {
        using var t = new TestWorld();
        var owner = t.CreateProbe("owner");
        owner.StartRoutine(Body(t.World));
        // "began@0" is there before any step because the body runs to its first yield inside
        // StartRoutine.
        Assert.Equal(["owner.Awake", "owner.OnEnable", "began@0"], t.Drain());

        t.Step();
        Assert.Equal(["owner.Start", "owner.Update", "null@1", "owner.LateUpdate", "endOfFrame@1"], t.Drain());
        t.Step();
        Assert.Equal(["owner.Update", "null@2", "owner.LateUpdate"], t.Drain());
        t.Step();
        // There is no "null@3": the body does resume from a null yield in frame 3, but goes
        // straight on to wait for the end of that same frame without a journal entry.
        Assert.Equal(["owner.Update", "owner.LateUpdate", "endOfFrame@3", "done@3"], t.Drain());
        // A routine that runs off its end is removed in the same frame.
        Assert.Equal(0, t.World.Routines.Count);

        static IEnumerator Body(World w)
        {
            // The body writes to the journal that also receives the probe's callbacks, which makes
            // their relative order comparable.
            var j = Journal.Of(w);
            j.Add("began@" + w.Time.FrameCount);
            yield return null;
            j.Add("null@" + w.Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            j.Add("endOfFrame@" + w.Time.FrameCount);
            yield return null;
            j.Add("null@" + w.Time.FrameCount);
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            j.Add("endOfFrame@" + w.Time.FrameCount);
            j.Add("done@" + w.Time.FrameCount);
        }
    }

    [Fact]
    public void ARoutineStartedDuringLateUpdateYieldingEndOfFrameResumesThatSameFrame()
    {
        using var t = new TestWorld();
        var owner = t.CreateProbe("owner");
        var resumedAt = -1;
        owner.OnLateUpdateDo = p =>
        {
            // The handler clears itself so that only one routine is started, however many frames
            // follow.
            p.OnLateUpdateDo = null;
            p.StartRoutine(AtEnd());
        };
        t.Step();
        Assert.Equal(1, resumedAt);

        IEnumerator AtEnd()
        {
            yield return WaitForEndOfFrame.Instance;
            resumedAt = t.World.Time.FrameCount;
        }
    }

    [Fact]
    public void WaitingOnANestedRoutineResumesOnTheFirstRoutinePassAfterItEnds()
    {
        using var t = new TestWorld();
        var owner = t.CreateProbe("owner");
        var innerEnded = -1;
        var outerResumed = -1;
        Routine? inner = null;

        owner.StartRoutine(Outer());
        // Outer runs to its first yield during the StartRoutine call, so inner has been assigned
        // by the time that call returns.
        Assert.NotNull(inner);
        Assert.True(inner.IsRunning);
        t.Step(10);

        // The inner wait of 0.1 s ends in frame 5; the outer, earlier in the run order, sees that on its next pass.
        Assert.Equal(5, innerEnded);
        Assert.Equal(6, outerResumed);
        Assert.False(inner.IsRunning);

        IEnumerator Outer()
        {
            inner = owner.StartRoutine(Inner());
            yield return inner;
            outerResumed = t.World.Time.FrameCount;
        }

        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.1f);
            innerEnded = t.World.Time.FrameCount;
        }
    }

    /// <summary>
    /// Ticks once at the start and once per frame after that, giving frames + 1 ticks. It never
    /// finishes by itself, so an end seen by a test comes from outside.
    /// </summary>
    private static IEnumerator Tick(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    public enum Stopper { Disable, DeactivateParent, DestroyImmediate, Destroy, StopRoutine, StopAllRoutines }

    [Theory]
    [InlineData(Stopper.Disable, 0)]
    [InlineData(Stopper.DeactivateParent, 0)]
    [InlineData(Stopper.DestroyImmediate, 0)]
    [InlineData(Stopper.StopRoutine, 0)]
    [InlineData(Stopper.StopAllRoutines, 0)]
    [InlineData(Stopper.Destroy, 1)] // the object lives to the end of the next frame
    public void ARoutineEndsWithItsOwnerOrWhenStopped(Stopper how, int ticksAfter)
    {
        using var t = new TestWorld();
        var parent = t.Create("parent");
        var owner = t.CreateProbe("owner", parent.Transform);
        var other = t.CreateProbe("other");
        var ticks = 0;
        var otherTicks = 0;
        var routine = owner.StartRoutine(Tick(() => ticks++));
        other.StartRoutine(Tick(() => otherTicks++));
        t.Step(3);
        // One tick came from StartRoutine and three from the steps.
        Assert.Equal(4, ticks);

        switch (how)
        {
            case Stopper.Disable: owner.Enabled = false; break;
            case Stopper.DeactivateParent: parent.SetActive(false); break;
            case Stopper.DestroyImmediate: t.World.DestroyImmediate(owner.GameObject); break;
            case Stopper.Destroy: t.World.Destroy(owner.GameObject); break;
            case Stopper.StopRoutine: owner.StopRoutine(routine); break;
            case Stopper.StopAllRoutines: owner.StopAllRoutines(); break;
        }
        t.Step(5);
        Assert.Equal(4 + ticksAfter, ticks);
        Assert.False(routine.IsRunning);
        // The unrelated routine must be untouched by the stop: 1 at the start, then 3 and 5
        // frames, makes 9. It is also the one routine left in the count below.
        Assert.Equal(9, otherTicks);
        Assert.Equal(1, t.World.Routines.Count);

        // Both destroying cases skip this part, so the plain 4 below needs no allowance for the
        // extra tick of Destroy.
        if (owner.IsAlive())
        {
            // Turning the owner back on does not bring a stopped routine back.
            owner.Enabled = true;
            parent.SetActive(true);
            t.Step(2);
            Assert.Equal(4, ticks);
        }
    }

    [Fact]
    public void ARoutineCannotStartOnAnInactiveOwner()
    {
        using var t = new TestWorld();
        var owner = t.CreateProbe("owner");
        owner.GameObject.SetActive(false);
        var ran = false;
        // A refused start still returns a Routine, one that is not running, so callers get no
        // null. The body is not run even to its first yield.
        var r = owner.StartRoutine(Tick(() => ran = true));
        t.Step(2);
        Assert.False(ran);
        Assert.False(r.IsRunning);
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEndsWithoutStoppingOthers()
    {
        using var t = new TestWorld();
        var owner = t.CreateProbe("owner");
        var ticks = 0;
        var bad = owner.StartRoutine(Fails());
        // Started after the failing routine, so it would lose ticks if the exception cut the pass
        // short.
        owner.StartRoutine(Tick(() => ticks++));
        t.Step(3);
        Assert.False(bad.IsRunning);
        Assert.Equal(4, ticks);
        Assert.Equal(1, t.World.Log.ErrorCount);

        static IEnumerator Fails()
        {
            // Yielding first makes the exception surface during a step and not inside
            // StartRoutine.
            yield return null;
            throw new InvalidOperationException("broken sequence");
        }
    }
}
