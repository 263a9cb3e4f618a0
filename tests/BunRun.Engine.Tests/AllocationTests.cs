/*
 * Checks that a warmed-up world runs frames without allocating managed memory on the calling
 * thread. The test fills a world with moving objects, coroutines and a frame system, steps it
 * until lists and compiled code settle, then measures 100 more steps. Counters kept by the helpers
 * prove that the work really ran during the measured stretch.
 */
using System.Collections;
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Engine.Tests;

public class AllocationTests
{
    private sealed class Mover : Component, IUpdatable, ILateUpdatable
    {
        private float _phase;

        public void Update()
        {
            _phase += World.Time.DeltaTime;
            Transform.LocalPosition += new Vector3(0, 0, World.Time.DeltaTime);
            Transform.LocalRotation = MathX.Euler(0, _phase * 10f, 0);
        }

        public void LateUpdate() => _ = Transform.Position;
    }

    private sealed class Sequencer : Component
    {
        /// <summary>
        /// One shared instance, so yielding it allocates nothing per wait.
        /// </summary>
        private static readonly WaitForSeconds Wait = new(0.1f);

        /// <summary>
        /// Shared by the three routines, so it holds their sum.
        /// </summary>
        public int Ticks;

        public IEnumerator EveryFrame()
        {
            while (true) { Ticks++; yield return null; }
        }

        public IEnumerator Timed()
        {
            while (true) { Ticks++; yield return Wait; }
        }

        public IEnumerator AtEndOfFrame()
        {
            while (true) { Ticks++; yield return WaitForEndOfFrame.Instance; }
        }
    }

    private sealed class CountingSystem : IFrameSystem
    {
        public int Steps;
        public void FixedStep(World world) => Steps++;
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        using var t = new TestWorld();
        var system = new CountingSystem();
        t.World.AddSystem(system);
        for (var i = 0; i < 20; i++)
        {
            var column = t.Create("column" + i);
            for (var j = 0; j < 10; j++) t.Create("piece" + j, column.Transform).AddComponent<Mover>();
        }
        var sequencers = new List<Sequencer>();
        for (var i = 0; i < 3; i++)
        {
            var s = t.Create("sequencer" + i).AddComponent<Sequencer>();
            s.StartRoutine(s.EveryFrame());
            s.StartRoutine(s.Timed());
            s.StartRoutine(s.AtEndOfFrame());
            sequencers.Add(s);
        }
        // 20 columns of 10 movers; the sequencers add nothing here, as they are not IUpdatable.
        Assert.Equal(200, t.World.UpdateCount);

        t.Step(300); // warm-up: first calls, lists growing to size, methods compiled
        var ticks = sequencers[0].Ticks;
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Warm-up counts too: 300 + 100 steps.
        Assert.Equal(400, system.Steps);
        // The timed routine adds 20, one tick per five steps; the other two tick on every step.
        Assert.Equal(ticks + 100 + 20 + 100, sequencers[0].Ticks);
        Assert.Equal(9, t.World.Routines.Count);
    }
}
