/*
 * Checks the animation layer by building small figures in a private world, stepping frames of 0.02
 * s and reading back transforms and states. Figure and Pose supply the shared rig and one-pose
 * clips; a test adds transitions to a controller first, then attaches it, sets parameters and
 * steps. Transitions, fades, exit times, clip sampling, events and restarts are checked through
 * the animator, and the last test does the same for the simpler clip player. Times in the
 * assertions are frame counts times 0.02 s, so changing the fixed step would shift the expected
 * numbers.
 */
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Engine.Tests;

/// <summary>
/// Rests on one rig and one path constant, so a renamed object in Figure would leave the clips'
/// curves without a target.
/// </summary>
public class AnimatorTests
{
    /// <summary>
    /// Curve path from the object that holds the animator down to the arm. It must match the names
    /// created in Figure, since the clips find their target through it; the root's own name is not
    /// part of it.
    /// </summary>
    private const string Arm = "Body/Arm";

    /// <summary>A figure root with a body and an arm at (1, 0, 0), and an animator on the root.</summary>
    private static (Animator Animator, Transform Arm) Figure(TestWorld t, AnimatorController controller)
    {
        // The hierarchy is complete before the animator gets its controller, so the path already
        // leads to an arm when the clips are first applied.
        var root = t.Create("Figure");
        var body = t.Create("Body", root.Transform);
        var arm = t.Create("Arm", body.Transform);
        // A rest position other than zero shows whether a curve really wrote the arm: the poses
        // keep x at 1 and change only y and the turn.
        arm.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, arm.Transform);
    }

    /// <summary>
    /// Builds a pose that does not change over time, with the turn in degrees about y. Any change
    /// seen in a test therefore comes from a transition or a fade, not from the clip moving by
    /// itself.
    /// </summary>
    private static AnimationClip Pose(string name, float y, float turn = 0f)
        => new AnimationClip(name, loop: true).Position(Arm, new Vector3(1f, y, 0f)).Rotation(Arm, new Vector3(0f, turn, 0f));

    /// <summary>
    /// A is added first, and that is the state an animator starts in; the tests rely on it. The
    /// poses differ by 10 in y and 90 degrees about y, which gives round numbers half way through a
    /// fade.
    /// </summary>
    private static AnimatorController TwoStates()
    {
        var c = new AnimatorController("test");
        c.AddState("A", Pose("A", 0f));
        c.AddState("B", Pose("B", 10f, 90f));
        return c;
    }

    /// <summary>
    /// Columns are the condition mode, the value it compares with, the action that sets the
    /// parameter, and whether A must be left. A Bool condition with value 1 holds when the
    /// parameter is true.
    /// </summary>
    public static TheoryData<AnimatorConditionMode, int, Action<Animator>, bool> ConditionCases => new()
    {
        { AnimatorConditionMode.Trigger, 0, a => a.SetTrigger("p"), true },
        { AnimatorConditionMode.Trigger, 0, a => { a.SetTrigger("p"); a.ResetTrigger("p"); }, false },
        { AnimatorConditionMode.Bool, 1, a => a.SetBool("p", true), true },
        { AnimatorConditionMode.Bool, 1, a => a.SetBool("p", false), false },
        { AnimatorConditionMode.IntEquals, 2, a => a.SetInteger("p", 2), true },
        { AnimatorConditionMode.IntEquals, 2, a => a.SetInteger("p", 1), false },
        // A value of another type under the same name is not this parameter.
        { AnimatorConditionMode.IntEquals, 1, a => a.SetBool("p", true), false },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void ATransitionIsTakenExactlyWhenItsConditionHolds(AnimatorConditionMode mode, int value, Action<Animator> set, bool moves)
    {
        using var t = new TestWorld();
        var c = TwoStates();
        // The zero duration makes the change complete in the step that takes it, so a single step
        // after setting the parameter is enough to judge the condition.
        c.AddTransition("A", "B", 0f).When(new AnimatorCondition(mode, "p", value));
        var (animator, _) = Figure(t, c);
        // One step with nothing set proves that the condition does not hold by default, so a later
        // move can only come from the action under test.
        t.Step();
        Assert.True(animator.IsInState("A"));

        set(animator);
        t.Step();
        Assert.Equal(moves ? "B" : "A", animator.CurrentState);
    }

    [Fact]
    public void ATriggerIsUsedByOneTransitionOnlyAndWaitsUntilOneCanUseIt()
    {
        using var t = new TestWorld();
        var c = TwoStates();
        c.AddTransition("A", "B", 0f).OnTrigger("go");
        // The way back listens to the same trigger. If taking A to B did not clear "go", the
        // figure would bounce between the two states during the five steps below.
        c.AddTransition("B", "A", 0f).OnTrigger("go");
        c.AddState("C", Pose("C", 5f));
        c.AddTransition("B", "C", 0f).OnTrigger("later");
        var (animator, _) = Figure(t, c);

        animator.SetTrigger("go");
        t.Step(5);
        Assert.True(animator.IsInState("B")); // not back to A: the trigger went with the first transition
        Assert.False(animator.GetTrigger("go"));

        // No transition out of A tests "later": it stays set until the figure is somewhere that does.
        animator.Play("A");
        animator.SetTrigger("later");
        t.Step(3);
        Assert.True(animator.IsInState("A"));
        Assert.True(animator.GetTrigger("later"));
        animator.Play("B");
        t.Step();
        Assert.True(animator.IsInState("C"));
        Assert.False(animator.GetTrigger("later"));
    }

    [Fact]
    public void AnyStateTransitionsComeFirstAndDoNotRestartTheirOwnState()
    {
        using var t = new TestWorld();
        var c = TwoStates();
        // The same bool also opens an ordinary way from A to B, so the two kinds of transition
        // compete for the figure.
        c.AddTransition("A", "B", 0f).IfBool("sad", true);
        c.AddState("Sad", Pose("Sad", -3f));
        c.AddAnyStateTransition("Sad", 0f).IfBool("sad", true);
        var (animator, _) = Figure(t, c);

        animator.SetBool("sad", true);
        // Ten steps are 0.2 s. A state time above 0.15 s is possible only if Sad was entered early
        // and then left running; re-entering it each frame would keep the time near zero.
        t.Step(10);
        Assert.True(animator.IsInState("Sad"));
        Assert.True(animator.StateTime > 0.15f, "held true, the bool must not re-enter its state every frame");
    }

    [Fact]
    public void AnExitTimeHoldsTheTransitionUntilTheStateHasPlayedThatFar()
    {
        using var t = new TestWorld();
        var c = new AnimatorController("exit");
        // The last key is at 1 s, so the clip is 1 s long and normalized time equals seconds; the
        // exit time of 0.5 is reached on frame 25.
        c.AddState("Wave", new AnimationClip("Wave").PositionKey(Arm, 0f, Vector3.Zero).PositionKey(Arm, 1f, Vector3.One));
        c.AddState("Rest", Pose("Rest", 0f));
        c.AddTransition("Wave", "Rest", 0f).AfterExitTime(0.5f);
        // No parameter is set in this test: the exit time is the transition's only condition.
        var (animator, _) = Figure(t, c);

        // Stopping one frame short checks the boundary from both sides: 24 frames give 0.48 and
        // hold, the 25th gives 0.50 and leaves.
        t.Step(24); // 0.48 s
        Assert.True(animator.IsInState("Wave"));
        Assert.Equal(0.48f, animator.NormalizedTime, 3);
        t.Step(1);
        Assert.True(animator.IsInState("Rest"));
    }

    [Fact]
    public void ACrossFadeIsHalfWayAtHalfItsDurationInPositionAndRotation()
    {
        using var t = new TestWorld();
        var c = TwoStates();
        c.AddTransition("A", "B", 0.2f).OnTrigger("go");
        var (animator, arm) = Figure(t, c);
        // Plays A first so that there is an old pose to fade from.
        t.Step();
        Approx.Equal(new Vector3(1f, 0f, 0f), arm.LocalPosition);

        animator.SetTrigger("go");
        t.Step(); // the fade starts on the old pose
        // The target counts as the current state from the first frame of the fade, although the
        // arm still shows the old pose; IsInTransition tells the two situations apart.
        Assert.True(animator.IsInState("B"));
        Assert.True(animator.IsInTransition);
        Approx.Equal(new Vector3(1f, 0f, 0f), arm.LocalPosition);

        t.Step(5); // 0.1 s of 0.2
        // Five steps after the start the weight is 0.1 / 0.2 = 0.5, so y is half of 10 and the
        // turn half of 90 degrees.
        Approx.Equal(new Vector3(1f, 5f, 0f), arm.LocalPosition, 1e-3f);
        Approx.Equal(MathX.Euler(0f, 45f, 0f), arm.LocalRotation, 1e-4f);

        // The fade ends exactly at its full 0.2 s, ten steps after the one that started it.
        t.Step(5);
        Assert.False(animator.IsInTransition);
        Approx.Equal(new Vector3(1f, 10f, 0f), arm.LocalPosition, 1e-3f);
    }

    [Theory]
    [InlineData(false, 25, 2f)]   // 0.5 s: the middle key
    [InlineData(false, 60, 4f)]   // past the end: held at the last key
    [InlineData(true, 75, 2f)]    // 1.5 s of a 1 s loop: the middle key again
    public void AClipIsAtItsKeysAtTheKeysTimes(bool loop, int frames, float y)
    {
        using var t = new TestWorld();
        var clip = new AnimationClip("Lift", loop)
            .PositionKey(Arm, 0f, new Vector3(1f, 0f, 0f))
            .PositionKey(Arm, 0.5f, new Vector3(1f, 2f, 0f))
            .PositionKey(Arm, 1f, new Vector3(1f, 4f, 0f));
        // A curve on a single axis of another object checks that the properties without a curve
        // are left alone rather than reset or zeroed.
        clip.SetCurve("Body", AnimatedProperty.RotationZ, AnimationCurve.Constant(30f));
        var c = new AnimatorController("keys");
        c.AddState("Lift", clip);
        var (animator, arm) = Figure(t, c);
        var body = arm.Parent!;

        t.Step(frames);
        // The values fall on keys, so the result does not depend on how the clip interpolates
        // between them.
        Assert.Equal(y, arm.LocalPosition.Y, 3);
        Assert.Equal(1f, arm.LocalPosition.X, 5);
        // The body's only curve is its z turn; its position and scale stay as built.
        Approx.Equal(MathX.Euler(0f, 0f, 30f), body.LocalRotation);
        Approx.Equal(Vector3.Zero, body.LocalPosition);
        Approx.Equal(Vector3.One, body.LocalScale);
        // Normalized time is neither wrapped nor clamped: 60 frames of the 1 s clip give 1.2 even
        // though the pose is held, and 75 frames of the loop give 1.5.
        Assert.Equal(frames * 0.02f, animator.NormalizedTime, 3);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void AnEventIsReportedOncePerPass(bool loop, int expected)
    {
        using var t = new TestWorld();
        var clip = new AnimationClip("Chew", loop).PositionKey(Arm, 0f, Vector3.Zero).PositionKey(Arm, 1f, Vector3.One);
        // Events are added out of time order, and one sits at time 0, where a check that only
        // looks for times passed since the last frame would miss it.
        clip.AddEvent(0.3f, "bite");
        clip.AddEvent(0f, "open");
        var c = new AnimatorController("events");
        c.AddState("Chew", clip);
        var (animator, _) = Figure(t, c);
        var heard = new List<string>();
        animator.OnEvent = heard.Add;

        // Three seconds are three passes of the 1 s loop. The run stops where a fourth would
        // begin, and "open" must still count 3; without looping both events are heard once.
        t.Step(150); // 3 s
        Assert.Equal(expected, heard.Count(e => e == "bite"));
        Assert.Equal(expected, heard.Count(e => e == "open"));
    }

    [Fact]
    public void EnablingTheFigureAgainStartsItsControllerOver()
    {
        using var t = new TestWorld();
        var c = TwoStates();
        c.AddTransition("A", "B", 0f).OnTrigger("go");
        // The default is true and the test sets false below, so reading true afterwards proves
        // that the parameters went back to their defaults.
        c.AddBool("flag", true);
        var (animator, _) = Figure(t, c);
        animator.SetTrigger("go");
        animator.SetBool("flag", false);
        t.Step();
        Assert.True(animator.IsInState("B"));

        animator.GameObject.SetActive(false);
        animator.GameObject.SetActive(true);
        // Read without a step in between: the reset happens while the object is being enabled, not
        // on the next frame.
        Assert.True(animator.IsInState("A"));
        Assert.True(animator.GetBool("flag"));
    }

    [Fact]
    public void TwentyAnimatedFiguresAllocateNothingPerFrame()
    {
        using var t = new TestWorld();
        var c = new AnimatorController("crowd");
        var idle = new AnimationClip("Idle", loop: true);
        // Five keys a quarter second apart: y alternates between 0 and 0.3, while the body turns
        // from 0 to 40 degrees. The pose differs from frame to frame, so the sampling has real
        // work to do.
        for (var k = 0; k <= 4; k++) idle.PositionKey(Arm, k * 0.25f, new Vector3(1f, k % 2 * 0.3f, 0f)).RotationKey("Body", k * 0.25f, new Vector3(0f, k * 10f, 0f));
        idle.AddEvent(0.5f, "tick");
        c.AddState("Idle", idle);
        c.AddState("Wave", Pose("Wave", 1f, 40f));
        c.AddAnyStateTransition("Wave", 0.2f).OnTrigger("wave");
        c.AddTransition("Wave", "Idle", 0.3f).AfterExitTime(0.4f);
        var animators = new List<Animator>();
        var ticks = 0;
        // One delegate is made up front and shared by the figures, so the callback adds no
        // allocation to the measured part.
        Action<string> onTick = _ => ticks++;
        for (var i = 0; i < 20; i++)
        {
            var (a, _) = Figure(t, c);
            a.OnEvent = onTick;
            animators.Add(a);
        }

        void Run(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                // Every 30 frames one figure is told to wave, the next one each time: 300 frames
                // reach figures 0 to 9. This brings trigger handling and cross-fades into the
                // measurement.
                if (f % 30 == 0) animators[f / 30 % animators.Count].SetTrigger("wave");
                t.Step();
            }
        }

        // An unmeasured run of the same shape goes first, so one-time costs such as first-use
        // setup are paid before the counter is read.
        Run(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ticksBefore = ticks;
        Run(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(ticks > ticksBefore, "the figures must really have been animating");
    }

    [Fact]
    public void ALegacyClipPlaysOnceOrLoopsAndStopsWhereItIs()
    {
        using var t = new TestWorld();
        var go = t.Create("Prop");
        var lid = t.Create("Lid", go.Transform).Transform;
        var anim = go.AddComponent<LegacyAnimation>();
        // This clip is half a second long and does not loop: after 10 steps (0.2 s) it is still
        // playing, after 30 (0.6 s) it has ended by itself on its last key.
        anim.AddClip(new AnimationClip("Open").PositionKey("Lid", 0f, Vector3.Zero).PositionKey("Lid", 0.5f, new Vector3(0f, 2f, 0f)));
        anim.AddClip(new AnimationClip("Spin", loop: true).RotationKey("Lid", 0f, Vector3.Zero).RotationKey("Lid", 1f, new Vector3(0f, 180f, 0f)));
        Assert.False(anim.IsPlaying);
        // An unknown clip name is answered with false, not with an exception.
        Assert.False(anim.Play("Missing"));

        Assert.True(anim.Play("Open"));
        t.Step(10);
        Assert.True(anim.IsPlayingClip("Open"));
        t.Step(20);
        Assert.False(anim.IsPlaying);
        Approx.Equal(new Vector3(0f, 2f, 0f), lid.LocalPosition);

        anim.Play("Spin");
        // Four seconds are four rounds of the 1 s clip, so a clip that failed to loop would have
        // stopped long ago.
        t.Step(200);
        Assert.True(anim.IsPlayingClip("Spin"));
        anim.Stop();
        // Taken after Stop, so the comparison below shows that the pose is neither rewound nor
        // moved any further.
        var held = lid.LocalRotation;
        t.Step(10);
        Assert.False(anim.IsPlaying);
        Approx.Equal(held, lid.LocalRotation);

        anim.Play("Open"); // from its start again
        // No step lies between Play and this check: Play applies the clip's first pose at once.
        Approx.Equal(Vector3.Zero, lid.LocalPosition);
    }
}
