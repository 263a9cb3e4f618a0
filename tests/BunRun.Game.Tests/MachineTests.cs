/*
 * Tests two moving machines by stepping a RunnerRig at 0.02 seconds a frame and comparing
 * positions with values worked out in the test. The selling machine is driven by calling
 * OnTriggerEnter by hand, at different frames for different burgers; the thrown object runs by
 * itself once the world steps. Expected slides are straight interpolations over one second, and
 * expected flights come from the usual formulas for a throw.
 */
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game.Tests;

public class MachineTests
{
    [Fact]
    public void TheSellingMachineSlidesEachBurgerToItsOutputInASecond()
    {
        using var rig = new RunnerRig();
        var machine = TrackRig.Build<MachineSell>(rig, "MachineSell", """{ "pos": [0, 0, 30], "finish": [5, 0, 1] }""");
        var output = machine.finish!.Position;
        var burgers = TrackRig.Column(rig, 3);
        rig.Play();
        var start0 = burgers[0].tf.Position;

        machine.OnTriggerEnter(burgers[0].Touch());
        // Ten frames between the two contacts, so a clock shared by both burgers would put one of
        // them in the wrong place below.
        rig.Step(10);
        // Read before the contact, because the contact itself already moves the burger.
        var before1 = burgers[1].tf.Position;
        machine.OnTriggerEnter(burgers[1].Touch());
        var start1 = new Vector3(before1.X, before1.Y, output.Z);
        // The depth jumps to the output's at once; side and height glide.
        var at1 = burgers[1].tf.Position;
        Assert.Equal(output.Z, at1.Z);
        Assert.Equal(Burger.Status.Lost, burgers[1].status);
        // The machine took two of the three burgers, and each leaves the column at its contact.
        Assert.Equal(1, rig.Column.BurgerCount);

        rig.Step(15);
        // Each slides on its own clock, its first step taken on contact: 26 and 16 steps so far.
        var s0 = new Vector3(start0.X, start0.Y, output.Z);
        // A slide lasts 50 frames, so 26 frames are 26 x 0.02 = 0.52 of the way and 16 frames are
        // 0.32.
        AssertNear(Vector3.Lerp(s0, output, 0.52f), burgers[0].tf.Position);
        AssertNear(Vector3.Lerp(start1, output, 0.32f), burgers[1].tf.Position);

        // Now 66 and 56 frames since contact, both beyond the 50 of a full slide.
        rig.Step(40);
        AssertNear(output, burgers[0].tf.Position);
        AssertNear(output, burgers[1].tf.Position);
        // They stay there, out of the column, and are not handed back to the pools.
        rig.Step(50);
        AssertNear(output, burgers[0].tf.Position);
        Assert.True(burgers[0].GameObject.ActiveSelf);
        Assert.True(burgers[2].IsCollected);
    }

    [Fact]
    public void BurgersOutsideTheColumnPassTheSellingMachine()
    {
        using var rig = new RunnerRig();
        var machine = TrackRig.Build<MachineSell>(rig, "MachineSell", """{ "pos": [0, 0, 30], "finish": [5, 0, 0] }""");
        var spare = rig.FreeBurger(new Vector3(0f, 1f, 30f));
        var burgers = TrackRig.Column(rig, 2);
        rig.Play();
        // The second way of being outside: this burger was in the column and is lost, while the
        // spare never joined.
        burgers[1].Lost();
        var at = burgers[1].tf.Position;

        machine.OnTriggerEnter(spare.Touch());
        machine.OnTriggerEnter(burgers[1].Touch());
        // Longer than a full slide, so a burger taken by mistake would have reached the output.
        rig.Step(60);

        Assert.Equal(new Vector3(0f, 1f, 30f), spare.tf.Position);
        Assert.True(spare.IsNone);
        Assert.Equal(at, burgers[1].tf.Position);
    }

    [Theory]
    [InlineData(45f, 20f, 0f)]
    [InlineData(60f, 30f, 3f)]
    public void AThrownObjectFliesItsArcToTheEndAndIsThrownAgain(float angle, float gravity, float endZ)
    {
        using var rig = new RunnerRig();
        var p = TrackRig.Build<Parabol>(rig, "Parabol",
            $$"""{ "pos": [0, 0, 30], "begin": [-4, 1, 0], "end": [4, 1, {{endZ}}], "firingAngle": {{angle}}, "gravity": {{gravity}} }""");
        rig.Step();
        var begin = p.Begin!.Position;
        var end = p.End!.Position;
        var d = Vector3.Distance(begin, end);
        var a = angle * MathF.PI / 180f;
        // The speed that lands a throw at distance d on level ground. In the first row d = 8, so v
        // = sqrt(8 x 20 / 1) = 12.65, of which 8.94 is horizontal; the flight takes 0.89 seconds,
        // or 45 frames, and rises to 160 x 0.5 / 40 = 2.
        var v = MathF.Sqrt(d * gravity / MathF.Sin(2f * a));
        var vx = v * MathF.Cos(a);
        var frames = (int)MathF.Ceiling(d / vx / 0.02f);
        var top = v * v * MathF.Sin(a) * MathF.Sin(a) / (2f * gravity);

        // A quarter second at the start, then the flight, then back to the start.
        rig.Step(11);
        // Twelve frames so far are 0.24 seconds, just short of the quarter second wait.
        Assert.Equal(begin, p.Tf!.Position);
        int away = 0, waited = 0;
        float peak = 0f, closest = float.MaxValue;
        // Frames at the start count as waiting until the first flight; the first return after it
        // ends the loop. The limit of 600 keeps a throw that never returns from hanging the test.
        for (var f = 0; f < 600; f++)
        {
            rig.Step();
            var at = p.Tf.Position;
            if (Vector3.Distance(at, begin) < 1e-4f)
            {
                if (away > 0) break;
                waited++;
                continue;
            }
            away++;
            peak = MathF.Max(peak, at.Y - begin.Y);
            closest = MathF.Min(closest, Vector3.Distance(at, end));
        }
        Assert.InRange(waited, 0, 2);
        Assert.InRange(away, frames - 1, frames + 1);
        Assert.InRange(peak, top * 0.95f, top * 1.05f);
        // Positions are seen once a frame, so the end may be passed between two of them: one and a
        // half frames of travel plus a little are allowed, about 0.37 in the first row.
        Assert.True(closest < vx * 0.02f * 1.5f + 0.1f, $"closest {closest}");
    }

    /// <summary>
    /// Both rows make the flight formula useless: at 90 degrees its divisor sin(2a) vanishes, and
    /// without gravity the speed is 0 and the flight would never end.
    /// </summary>
    [Theory]
    [InlineData(90f, 20f)]
    [InlineData(45f, 0f)]
    public void AThrowWithNoArcStaysAtItsStart(float angle, float gravity)
    {
        using var rig = new RunnerRig();
        var p = TrackRig.Build<Parabol>(rig, "Parabol", """{ "pos": [0, 0, 30], "begin": [-4, 1, 0], "end": [4, 1, 0] }""");
        p.firingAngle = angle;
        p.gravity = gravity;
        rig.Step(60);
        Assert.Equal(p.Begin!.Position, p.Tf!.Position);
        // Still cycling, not stuck in an endless flight: it keeps going back to its start.
        p.Begin.Position += new System.Numerics.Vector3(0f, 0f, 2f);
        // 0.6 seconds, enough for more than two of the quarter second waits, so the object must
        // have gone back to the moved start.
        rig.Step(30);
        Assert.Equal(p.Begin.Position, p.Tf.Position);
        // A division by zero in the throw would show here as a rotation that is not a number.
        Assert.True(float.IsFinite(p.Tf.Rotation.W));
    }

    /// <summary>
    /// Allows a thousandth of a unit, since positions built up over many frames carry rounding
    /// errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float within = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");
}
