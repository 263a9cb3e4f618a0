/*
 * Checks the way from a finger on the canvas to a moving body, and the cart that follows a path.
 * SteeringWorld sets up a world, a headless host and the gameplay screen; a test presses with
 * Finger, advances the host, then reads the mapped point and held time from the screen, the lead
 * from Control and the velocity from Body. The held time lives in the screen and decides the
 * forward speed, so a press shows its effect only after a step. FollowerTests need no screen and
 * step a ScratchWorld directly.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using BunRun.Game;

namespace BunRun.Game.Tests;

/// <summary>A column root with a body, its drive and a lead, and the gameplay screen open over it.</summary>
internal sealed class SteeringWorld : IDisposable
{
    private readonly ScratchWorld _scratch = new();

    public SteeringWorld()
    {
        // The host and the screen templates have to be in place before OpenUI below, which builds
        // the gameplay screen from a registered template.
        Host = new HeadlessHost(World);
        UIContent.Register(World);
        var root = World.CreateObject("Player");
        Body = root.AddComponent<Rigidbody>();
        // Gravity would add a downward speed each frame and break the comparisons of the whole
        // velocity with zero or with a saved value.
        Body.UseGravity = false;
        Control = root.AddComponent<Control>();
        // Forward speed runs from X to Y while the finger is held for timeSpeed seconds: 8 to 14
        // over 12 seconds, or 0.5 more per held second. The numbers expected in the ramp test
        // follow from these three values.
        Control.progressSpeed = new Vector2(8f, 14f);
        Control.timeSpeed = 12f;
        Control.child = World.CreateObject("Lead", root.Transform).Transform;
        Control.Active(true);
        Screen = UI_Game.Instance.OpenUI<Canvas_GamePlay>(UIID.GamePlay)!;
    }

    public World World => _scratch.World;
    public HeadlessHost Host { get; }
    public Rigidbody Body { get; }
    public Control Control { get; }
    public Canvas_GamePlay Screen { get; }
    public float LeadX => Control.childPosition.X;

    /// <summary>Presses (or moves the held finger) at a canvas point, x measured from the centre.</summary>
    public void Finger(float x, float y = 700f) => Host.PointerDown(Host.CanvasToScreen(new Vector2(540f + x, y)));

    public void Release() => Host.PointerUp();

    public void Dispose() => _scratch.Dispose();
}

public class SteeringTests
{
    /// <summary>
    /// The canvas x is clamped to 370 either side of the centre and scaled so that 370 becomes 4
    /// local units: 185 / 370 * 4 = 2, while 500 is cut to 370 and also gives 4. The raw
    /// canvasPoint stays unclamped; the control's picture and the lead obey the limit.
    /// </summary>
    [Theory]
    [InlineData(185f, 2.0f)]
    [InlineData(-185f, -2.0f)]
    [InlineData(0f, 0f)]
    [InlineData(370f, 4.0f)]
    [InlineData(500f, 4.0f)]
    [InlineData(-370f, -4.0f)]
    [InlineData(-530f, -4.0f)]
    public void FingerPositionMapsOntoTheLeadsLocalRange(float canvasX, float leadX)
    {
        using var t = new SteeringWorld();
        t.Finger(canvasX);
        t.Host.Step();
        Assert.Equal(canvasX, t.Screen.canvasPoint.X, 2);
        Assert.Equal(leadX, t.Screen.playerLocalPoint.X, 3);
        Assert.Equal(Math.Clamp(canvasX, -370f, 370f), t.Screen.control!.AnchoredPosition.X, 2);
        // The lead closes at 30 per second (0.6 of the gap per frame)...
        Assert.Equal(leadX * 0.6f, t.LeadX, 3);
        // The remaining gap shrinks to 0.4 of itself each frame, so after 30 more frames it is far
        // below the three decimals compared.
        t.Host.Step(30);
        // ...and settles under the finger, flat in y and z.
        Assert.Equal(leadX, t.LeadX, 3);
        Assert.Equal(0f, t.Control.childPosition.Y, 4);
        Assert.Equal(0f, t.Control.childPosition.Z, 4);
    }

    /// <summary>
    /// Follows one body through press, release, second press, stop and reopening. The held seconds
    /// add up across presses, so each expected speed comes from the total so far and the steps
    /// can't be reordered.
    /// </summary>
    [Fact]
    public void HeldTimeRampsTheSpeedAndANewPressContinuesTheRamp()
    {
        using var t = new SteeringWorld();
        Assert.Equal(Vector3.Zero, t.Body.Velocity); // no speed until the first press

        t.Finger(0f);
        t.Host.StepSeconds(6f);
        // 8 + 6 held seconds * 0.5 = 11.
        Assert.Equal(11f, t.Body.Velocity.Z, 2);
        Assert.Equal(0f, t.Body.Velocity.X);

        t.Release();
        t.Host.StepSeconds(0.5f);
        Assert.Equal(6f, t.Screen.timerProgress, 2); // the finger up does not count
        Assert.Equal(11f, t.Body.Velocity.Z, 2);    // nor does it brake the body

        t.Finger(100f);
        t.Host.StepSeconds(1f);
        // The ramp goes on from the 6 seconds kept: 7 held seconds give 8 + 3.5 = 11.5.
        Assert.Equal(11.5f, t.Body.Velocity.Z, 2);
        t.Host.StepSeconds(8f);
        // 15 held seconds are past the 12 of the ramp, so the speed stays at its upper end.
        Assert.Equal(14f, t.Body.Velocity.Z, 3);

        // Stopped, the body stays stopped whatever the finger does.
        t.Control.Active(false);
        Assert.Equal(Vector3.Zero, t.Body.Velocity);
        t.Host.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, t.Body.Velocity);

        // Every opening ramps from the start again.
        t.Release();
        t.Host.Step();
        // Both calls are needed for a fresh run: Active(true) lets the stopped body move again,
        // and opening the screen sets the held time back to zero. One held frame of 0.02 seconds
        // then gives 8.01.
        t.Control.Active(true);
        UI_Game.Instance.OpenUI(UIID.GamePlay);
        t.Finger(0f);
        t.Host.Step();
        Assert.Equal(8f + 6f * 0.02f / 12f, t.Body.Velocity.Z, 3);
    }

    /// <summary>
    /// Presses at the same height three times: the first counts although the panel lies there, the
    /// second is taken by the panel, the third starts below it. Lead, timer and velocity must all
    /// stand still during the second.
    /// </summary>
    [Fact]
    public void APressTheTouchAreaDoesNotReportNeitherRunsNorSteers()
    {
        using var t = new SteeringWorld();
        // A panel of another screen over the top third of the screen takes presses that start on it.
        var over = UIFactory.Canvas(t.World, "Overlay", 50);
        // Hung from the top edge, the 640 high panel reaches down to y 1280 on the 1920 high
        // canvas, so a press at 1700 starts on it and one at 600 does not.
        UIFactory.Image(t.World, "Panel", over.Transform, new Vector2(0.5f, 1f), new Vector2(0, -320), new Vector2(1080, 640), UIFactory.PanelWhite);
        t.Host.Step();

        // Right after opening any press counts, wherever it starts.
        t.Finger(185f, 1700f);
        t.Host.StepSeconds(1f);
        Assert.Equal(2f, t.LeadX, 2);
        Assert.Equal(1f, t.Screen.timerProgress, 3);
        t.Release();
        t.Host.Step();
        // Saved after the release, when the body coasts at constant speed; an ignored press must
        // leave exactly this value.
        var speed = t.Body.Velocity;

        t.Finger(-370f, 1700f);
        t.Host.StepSeconds(1f);
        Assert.Equal(2f, t.LeadX, 2);
        Assert.Equal(1f, t.Screen.timerProgress, 3);
        Assert.Equal(speed, t.Body.Velocity);
        t.Release();
        t.Host.Step();

        t.Finger(-370f, 600f);
        t.Host.StepSeconds(1f);
        Assert.Equal(-4f, t.LeadX, 2);
        // One second from the first press and one from this one; the ignored second adds nothing.
        Assert.Equal(2f, t.Screen.timerProgress, 3);
    }

    /// <summary>
    /// The finger stays down throughout, so what changes after TheEndControl comes from that call
    /// and not from a release. The lead eases back to the centre at its usual rate, 4 to 1.6 in the
    /// first frame, while the held time and the body's velocity keep their last values.
    /// </summary>
    [Fact]
    public void AtTheEndTheLeadRecentresAndTheFingerNoLongerDrives()
    {
        using var t = new SteeringWorld();
        t.Finger(370f);
        t.Host.StepSeconds(1f);
        Assert.Equal(4f, t.LeadX, 2);
        var speed = t.Body.Velocity;

        t.Screen.TheEndControl();
        t.Host.Step();
        Assert.Equal(4f * 0.4f, t.LeadX, 3);
        t.Host.StepSeconds(1f);
        Assert.Equal(0f, t.LeadX, 3);
        Assert.Equal(1f, t.Screen.timerProgress, 3);
        Assert.Equal(speed, t.Body.Velocity);
    }

    /// <summary>
    /// Steers in a sine wave with the camera running and demands zero allocated bytes over 50
    /// frames. Any allocation in the steering, camera, input or stepping code on this path fails
    /// it.
    /// </summary>
    [Fact]
    public void SteeringAndTheFollowingCameraAllocateNothingPerFrame()
    {
        using var t = new SteeringWorld();
        // Wide, long ground on the probed layer lies under the whole run, so the camera has ground
        // to find on each measured frame.
        var ground = t.World.CreateObject("Track");
        ground.Layer = GroundProbe.GROUND_LAYER;
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 1000f);
        var camera = t.World.CreateObject("Main Camera").AddComponent<CameraControl>();
        t.Host.Step();
        camera.OnInit();
        camera.SetBurgerHigh(3f);
        var frame = 0;
        t.Finger(0f);
        // Warm up with the same motion first: the screen's opening fade and first-time paths settle.
        for (var i = 0; i < 60; i++)
        {
            // The swing of 400 passes the 370 limit, so the clamped case is exercised too. The
            // frame counter is shared with the measured loop, which carries on the same wave
            // without a jump.
            t.Finger(MathF.Sin(frame++ * 0.1f) * 400f);
            t.Host.Step();
        }
        var bytes = ScratchWorld.AllocatedBy(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                t.Finger(MathF.Sin(frame++ * 0.1f) * 400f);
                t.Host.Step();
            }
        });
        Assert.Equal(0, bytes);
        Assert.True(t.Body.Velocity.Z > 8f);
        Assert.True(camera.tf.Position.Z > CameraControl.INIT_POINT.Z);
    }

    /// <summary>
    /// The comparison is strict: with midBurger at 6, an amount of 6 is no victory and 7 is.
    /// </summary>
    [Fact]
    public void VictoryNeedsMoreThanHalfOfTheLevelsBurgers()
    {
        using var t = new SteeringWorld();
        t.Screen.midBurger = 6;
        t.Screen.SetBurgerAmount(6);
        Assert.False(t.Screen.IsVictory);
        t.Screen.burgerAmount = 7;
        Assert.True(t.Screen.IsVictory);
    }
}

public class FollowerTests
{
    /// <summary>
    /// Sets smooth before the points are handed over. With smooth off, the path runs in straight
    /// legs, which lets a test work out positions by hand.
    /// </summary>
    private static PathSpline Path(World world, bool smooth, params Vector3[] points)
    {
        var path = world.CreateObject("Path").AddComponent<PathSpline>();
        path.smooth = smooth;
        path.SetPoints(points);
        return path;
    }

    /// <summary>
    /// The follower runs from margin X to the path length less margin Y, here from 2 to 50 - 3 =
    /// 47. Those 45 units take 4.5 seconds at speed 10, and a second OnStart at the end must not
    /// raise the count of arrivals.
    /// </summary>
    [Fact]
    public void TravelsBetweenItsMarginsAndReportsArrivalOnce()
    {
        using var w = new ScratchWorld();
        var path = Path(w.World, smooth: true, Vector3.Zero, new Vector3(0, 0, 25), new Vector3(0, 0, 50));
        Assert.Equal(50f, path.Length, 3);
        var follower = w.World.CreateObject("Cart").AddComponent<Follower>();
        follower.path = path;
        follower.speed = 10f;
        follower.marginPath = new Vector2(2f, 3f);
        var done = 0;
        follower.OnDoneAction = () => done++;
        w.Step();
        Assert.Equal(2f, follower.distance);
        Assert.Equal(2f, follower.Transform.Position.Z, 3);
        Assert.Equal(47f, follower.MaxDistance, 3);

        w.Step(10); // not started: it waits at the start
        Assert.Equal(2f, follower.distance);

        follower.OnStart();
        w.Step(300);
        Assert.Equal(47f, follower.distance, 3);
        Assert.Equal(47f, follower.Transform.Position.Z, 3);
        Assert.Equal(1, done);
        Assert.False(follower.isActive);
        follower.OnStart();
        w.Step(10); // at the end already: stays, and reports nothing more
        Assert.Equal(1, done);
        Assert.Equal(47f, follower.Transform.Position.Z, 3);
    }

    /// <summary>
    /// The path has two legs of 10 at a right angle, so distance 15 lies 5 along the second leg, at
    /// (5, 0, 10). Distances beyond the ends give the end points: 99 the last, -5 the first.
    /// </summary>
    [Fact]
    public void FacesAlongThePathAndStopsAtItsEnds()
    {
        using var w = new ScratchWorld();
        var path = Path(w.World, smooth: false, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(10, 0, 10));
        Assert.Equal(20f, path.Length, 4);
        AssertNear(new Vector3(0, 0, 4), path.GetPointAtDistance(4f));
        AssertNear(new Vector3(5, 0, 10), path.GetPointAtDistance(15f));
        AssertNear(new Vector3(10, 0, 10), path.GetPointAtDistance(99f));
        AssertNear(Vector3.Zero, path.GetPointAtDistance(-5f));

        var follower = w.World.CreateObject("Cart").AddComponent<Follower>();
        follower.LoadPath(path);
        follower.speed = 0f;
        w.Step();
        AssertNear(Vector3.Zero, follower.Transform.Position);
        AssertNear(Vector3.UnitZ, follower.Transform.Forward);
        // Set after the first step, by which the follower has taken its starting distance. At
        // speed 0, OnStart and a step only place the cart at this distance and turn it.
        follower.distance = 15f;
        follower.OnStart();
        w.Step();
        AssertNear(new Vector3(5, 0, 10), follower.Transform.Position);
        AssertNear(Vector3.UnitX, follower.Transform.Forward);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
