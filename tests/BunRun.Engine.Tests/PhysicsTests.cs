/*
 * Checks the physics of a TestWorld: contact events, ray casts and overlap queries, the motion of
 * rigid bodies, and that a settled scene steps without allocating. Box, Body and Log build the
 * scenes, and ContactLog records which contacts the engine reports. Tests set transforms,
 * velocities or forces and then call Step, because contacts and motion are worked out in the
 * steps; the logs and positions are compared with values worked out by hand or by trying the pairs
 * directly. The query tests ask right after placing the colliders, without stepping.
 */
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Engine.Tests;

/// <summary>Writes "enter x", "exit x", "hit x" for every contact call (x the other collider's object) and counts them.</summary>
internal sealed class ContactLog : Component, ITriggerEnterHandler, ITriggerExitHandler, ICollisionEnterHandler
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// The contacts open at this moment: filled on enter, emptied on exit. It is keyed by collider
    /// and not by name, and is not kept up while Quiet is set.
    /// </summary>
    public readonly HashSet<Collider> Touching = new();
    /// <summary>
    /// Leaves only the counters running. The strings and the collections would allocate, which
    /// would spoil a test that measures allocation.
    /// </summary>
    public bool Quiet;
    public int Enters, Exits, Hits;

    public void OnTriggerEnter(Collider other)
    {
        Enters++;
        if (Quiet) return;
        Lines.Add("enter " + other.Name);
        // Add returns false for a collider already in the set, so a second enter without an exit
        // in between fails here, inside the handler.
        Assert.True(Touching.Add(other), $"{Name} entered {other.Name} twice");
    }

    public void OnTriggerExit(Collider other)
    {
        Exits++;
        if (Quiet) return;
        Lines.Add("exit " + other.Name);
        // Remove returns false when no enter came before, which catches a stray or doubled exit.
        Assert.True(Touching.Remove(other), $"{Name} left {other.Name} without entering");
    }

    public void OnCollisionEnter(Collider other)
    {
        Hits++;
        if (!Quiet) Lines.Add("hit " + other.Name);
    }
}

public class PhysicsTests
{
    /// <summary>
    /// Size is the full edge length, not half of it: a size of 1 at Z = 10 covers 9.5 to 10.5. The
    /// object has no body, so on its own it counts as fixed.
    /// </summary>
    private static BoxCollider Box(TestWorld t, string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = t.Create(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// Takes any component and puts the body on that component's object. Gravity is off unless
    /// asked for, so that overlapping test bodies stay where they were placed.
    /// </summary>
    private static Rigidbody Body(Component on, bool kinematic, bool gravity = false)
    {
        var body = on.GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        body.UseGravity = gravity;
        return body;
    }

    private static ContactLog Log(Component on) => on.GameObject.AddComponent<ContactLog>();

    // ---- trigger events ------------------------------------------------------------------------

    [Fact]
    public void TriggerEnterFiresOncePerOverlapOnBothSidesAndAgainAfterLeaving()
    {
        using var t = new TestWorld();
        // Covers Z from 9.5 to 10.5. It has no body; the one on the burger is enough for the pair
        // to count.
        var gate = Box(t, "gate", new Vector3(0, 0, 10), new Vector3(4, 2, 1), trigger: true);
        var gateLog = Log(gate);
        var burger = t.Create("burger");
        // This log sits on the parent that holds the body, while the collider is on the child.
        // Both are expected to hear of the contact, and the gate is told of the child, whose
        // collider it met.
        var rootLog = burger.AddComponent<ContactLog>();
        Body(rootLog, kinematic: true);
        var piece = t.Create("piece", burger.Transform).AddComponent<BoxCollider>(); // the body sits on the parent
        piece.IsTrigger = true;
        var pieceLog = Log(piece);

        // Places the burger and runs one step, so each call is one physics look at the new
        // position. The piece is a unit cube and reaches 0.5 to either side of z.
        void At(float z) { burger.Transform.Position = new Vector3(0, 0, z); t.Step(); }

        At(5f);
        At(9f); // faces touch: no overlap yet
        Assert.Empty(gateLog.Lines);
        // The piece now covers 8.75 to 9.75 and so lies 0.25 deep in the gate.
        At(9.25f);
        Assert.Equal(["enter piece"], gateLog.Lines);
        At(9.75f); At(10f); At(10.5f);
        Assert.Equal(["enter piece"], gateLog.Lines);
        // From 11.5 on the piece is clear of the gate. The further step at 13 shows that the exit
        // isn't repeated.
        At(12f);
        At(13f);
        Assert.Equal(["enter piece", "exit piece"], gateLog.Lines);
        At(10f);
        At(10.2f);
        Assert.Equal(["enter piece", "exit piece", "enter piece"], gateLog.Lines);
        Assert.Equal(["enter gate", "exit gate", "enter gate"], pieceLog.Lines);
        Assert.Equal(["enter gate", "exit gate", "enter gate"], rootLog.Lines);
    }

    [Theory]
    [InlineData("collider")]
    [InlineData("object")]
    [InlineData("destroy")]
    public void SwitchingAColliderOffEndsItsContactsOnce(string how)
    {
        using var t = new TestWorld();
        // The gate stays active in all three cases, so its log must show the same enter and exit
        // whichever way the burger goes.
        var gateLog = Log(Box(t, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true));
        var burger = Box(t, "burger", Vector3.Zero, Vector3.One, trigger: true);
        Body(burger, kinematic: true);
        var burgerLog = Log(burger);
        t.Step(2);
        Assert.Equal(["enter burger"], gateLog.Lines);

        switch (how)
        {
            case "collider": burger.Enabled = false; break;
            case "object": burger.GameObject.SetActive(false); break;
            case "destroy": t.World.Destroy(burger.GameObject); break;
        }
        // Several steps, so that an exit sent more than once would show up in the log.
        t.Step(5);
        Assert.Equal(["enter burger", "exit burger"], gateLog.Lines);
        // Its own object hears the end too while its other components still run.
        Assert.Equal(how == "collider" ? new[] { "enter gate", "exit gate" } : new[] { "enter gate" }, burgerLog.Lines);

        // A newcomer gets a fresh contact (and the gone collider's id is free for it).
        var spare = Box(t, "spare", Vector3.Zero, Vector3.One, trigger: true);
        Body(spare, kinematic: true);
        t.Step(3);
        Assert.Equal(["enter burger", "exit burger", "enter spare"], gateLog.Lines);
    }

    [Theory]
    [InlineData(true, "none", false, "kinematic", false, true)]   // a gate and a solid kinematic burger
    [InlineData(true, "kinematic", true, "kinematic", false, true)]
    [InlineData(true, "dynamic", false, "none", false, true)]
    [InlineData(true, "none", true, "none", false, false)]        // no body on either side
    [InlineData(false, "kinematic", false, "none", false, false)] // no trigger on either side
    [InlineData(true, "none", false, "kinematic", true, false)]   // layers kept apart
    public void PairsCountOnlyWithATriggerAndABody(bool aTrigger, string aBody, bool bTrigger, string bBody, bool ignoreLayers, bool expected)
    {
        using var t = new TestWorld();
        // The unit boxes sit 0.5 apart and overlap by half. Neither body has gravity, so the
        // overlap lasts through the steps.
        var a = Box(t, "a", Vector3.Zero, Vector3.One, aTrigger, layer: 3);
        var b = Box(t, "b", new Vector3(0.5f, 0, 0), Vector3.One, bTrigger, layer: 4);
        foreach (var (c, kind) in new[] { (a, aBody), (b, bBody) })
            if (kind != "none") Body(c, kinematic: kind == "kinematic");
        if (ignoreLayers) t.World.Physics.IgnoreLayerCollision(3, 4);
        var aLog = Log(a);
        var bLog = Log(b);

        t.Step(3);

        // Comparing the whole log also rules out "hit" lines and repeated enters, not just a wrong
        // or absent enter.
        Assert.Equal(expected ? new[] { "enter b" } : [], aLog.Lines);
        Assert.Equal(expected ? new[] { "enter a" } : [], bLog.Lines);
    }

    /// <summary>Every frame, the contacts the logs hold must be exactly the overlapping pairs that the rule admits.</summary>
    [Fact]
    public void SweepFindsTheSamePairsAsTryingEveryPair()
    {
        using var t = new TestWorld();
        // The fixed seed makes the scene the same on each run. Boxes and moves draw from this one
        // generator, so adding, removing or reordering a draw changes everything after it.
        var rng = new Random(20240611);
        var physics = t.World.Physics;
        physics.IgnoreLayerCollision(1, 2);
        var all = new List<BoxCollider>();
        var movers = new List<BoxCollider>();
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        for (var i = 0; i < 150; i++)
        {
            // About one box in ten is 5 to 20 long in Z. Such a box overlaps others whose centres
            // lie far from its own, which a search that looks only at near neighbours along the
            // track would miss.
            var longOne = rng.NextDouble() < 0.1;
            var size = new Vector3(R(0.3f, 3f), R(0.3f, 2f), longOne ? R(5f, 20f) : R(0.3f, 3f));
            var box = Box(t, "c" + i, new Vector3(R(-3f, 3f), R(-1f, 1f), R(0f, 80f)), size, rng.NextDouble() < 0.7, rng.Next(3));
            Log(box);
            if (rng.NextDouble() < 0.3)
            {
                Body(box, kinematic: true);
                movers.Add(box);
            }
            all.Add(box);
        }

        var expected = new HashSet<Collider>();
        var pairsSeen = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            // Only boxes with a body are moved; the others stay put, but may still be switched on
            // and off below.
            foreach (var m in movers)
                m.Transform.Position += new Vector3(R(-0.5f, 0.5f), R(-0.2f, 0.2f), R(-2f, 2f));
            // Every fifth frame one random collider is switched, off or back on, so contacts also
            // begin and end without any movement.
            if (frame % 5 == 4)
            {
                var pick = all[rng.Next(all.Count)];
                pick.Enabled = !pick.Enabled;
            }
            t.Step();

            foreach (var a in all)
            {
                // For a disabled collider the set stays empty, so its open contacts have to end in
                // the very step after it was switched off.
                expected.Clear();
                if (a.Enabled)
                {
                    var (aMin, aMax) = a.Bounds;
                    foreach (var b in all)
                    {
                        // The rule for a pair: two different enabled colliders, at least one
                        // trigger, at least one body, and layers that aren't kept apart.
                        if (b == a || !b.Enabled || !(a.IsTrigger || b.IsTrigger)) continue;
                        if (a.AttachedRigidbody == null && b.AttachedRigidbody == null) continue;
                        if (physics.GetIgnoreLayerCollision(a.GameObject.Layer, b.GameObject.Layer)) continue;
                        var (bMin, bMax) = b.Bounds;
                        // Strict comparisons, so boxes that only share a face don't count. None of
                        // the boxes is rotated, so their bounds are the boxes themselves.
                        if (aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y && aMin.Z < bMax.Z && bMin.Z < aMax.Z)
                            expected.Add(b);
                    }
                }
                var touching = a.GetComponent<ContactLog>()!.Touching;
                Assert.True(expected.SetEquals(touching),
                    $"frame {frame}, {a.Name}: expected [{string.Join(",", expected)}] but has [{string.Join(",", touching)}]");
                // Counts each pair from both sides and again in each frame. The check at the end
                // makes sure the comparison wasn't passed by empty sets.
                pairsSeen += expected.Count;
            }
        }
        Assert.True(pairsSeen > 500, $"the scene made only {pairsSeen} contacts");
    }

    // ---- ray casts and queries -----------------------------------------------------------------

    [Theory]
    [InlineData(64, false, 60f, "ground", 30f)]
    [InlineData(64, true, 60f, "point", 18f)]   // a trigger on the ground layer, seen only when asked
    [InlineData(1, false, 60f, "lid", 9f)]
    [InlineData(65, false, 60f, "lid", 9f)]     // the nearest of several
    [InlineData(-1, true, 60f, "lid", 9f)]
    [InlineData(2, false, 60f, null, 0f)]
    [InlineData(64, false, 25f, null, 0f)]      // ground beyond reach
    public void RaycastHonoursMaskReachAndTriggers(int mask, bool hitTriggers, float reach, string? expected, float distance)
    {
        using var t = new TestWorld();
        // The mask has one bit per layer: 64 is layer 6, 1 is layer 0, 65 is both, 2 is the empty
        // layer 1 and -1 is all layers. From height 30 the tops lie at 0 for the ground, 12 for
        // the point and 21 for the lid, giving distances of 30, 18 and 9.
        Box(t, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 6);
        Box(t, "point", new Vector3(0, 11, 0), new Vector3(2, 2, 2), trigger: true, layer: 6);
        Box(t, "lid", new Vector3(0, 20.5f, 0), new Vector3(2, 1, 2), layer: 0);
        Assert.Same(t.World.Physics, t.World.Raycaster);
        var origin = new Vector3(0.5f, 30f, 0.5f);

        // Covers two ways in: the static call, which is given no world, when triggers are wanted,
        // and otherwise the world's Raycaster with triggers left at their default, which must skip
        // them.
        var found = hitTriggers
            ? Physics.Raycast(origin, -Vector3.UnitY, reach, mask, out var hit, hitTriggers: true)
            : t.World.Raycaster!.Raycast(origin, -Vector3.UnitY, reach, mask, out hit);

        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.Collider!.Name);
        Assert.Same(hit.Collider.GameObject, hit.GameObject);
        Assert.Equal(distance, hit.Distance, 4);
        Approx.Equal(new Vector3(0.5f, 30f - distance, 0.5f), hit.Point);
        Approx.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void RaycastMeetsRotatedAndScaledBoxesAndSpheres()
    {
        using var t = new TestWorld();
        // Turned by 45 degrees, the unit cube has its top corner at sqrt(0.5), about 0.707. The
        // face falls away at the same rate as X grows, so at X = 0.3 it is met at about 0.407.
        var tilted = Box(t, "tilted", Vector3.Zero, Vector3.One);
        tilted.Transform.Rotation = MathX.Euler(0, 0, 45);
        var big = Box(t, "big", new Vector3(0, 0, 5), Vector3.One);
        big.Transform.LocalScale = new Vector3(2, 2, 2);
        var ball = t.Create("ball").AddComponent<SphereCollider>();
        ball.Transform.Position = new Vector3(0, 0, 20);
        ball.Transform.LocalScale = new Vector3(1, 2, 1); // radius follows the largest axis: 1
        var physics = t.World.Physics;

        // A diamond: its upper right face lies 0.3 lower at x = 0.3 than its top corner.
        Assert.True(physics.Raycast(new Vector3(0.3f, 10, 0), -Vector3.UnitY, 20, -1, out var hit));
        Assert.Same(tilted, hit.Collider);
        Assert.Equal(MathF.Sqrt(0.5f) - 0.3f, hit.Point.Y, 4);
        Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(hit.Normal.X), 4);
        Assert.Equal(MathF.Sqrt(0.5f), hit.Normal.Y, 4);

        // Scaled by 2, the box has its top at Y = 1, which is 9 below the origin of the ray. The
        // direction has length 3, and must not turn the distance into 3.
        Assert.True(physics.Raycast(new Vector3(0.3f, 10, 5), new Vector3(0, -3, 0), 20, -1, out hit));
        Assert.Same(big, hit.Collider);
        Assert.Equal(9f, hit.Distance, 4); // unit-free direction, world distance
        Assert.False(physics.Raycast(new Vector3(0.3f, 0.5f, 5), -Vector3.UnitY, 20, -1, out _)); // starts inside

        // With radius 1 and X = 0.6 the surface lies sqrt(1 - 0.36) = 0.8 in front of the centre,
        // hence Z = 19.2. The ray at X = 1.1 passes beside the ball.
        Assert.True(physics.Raycast(new Vector3(0.6f, 0, 10), Vector3.UnitZ, 20, -1, out hit));
        Assert.Same(ball, hit.Collider);
        Approx.Equal(new Vector3(0.6f, 0, 19.2f), hit.Point);
        Approx.Equal(new Vector3(0.6f, 0, -0.8f), hit.Normal);
        Assert.False(physics.Raycast(new Vector3(1.1f, 0, 10), Vector3.UnitZ, 20, -1, out _));
    }

    [Fact]
    public void OverlapSphereListsTouchedCollidersInTheMask()
    {
        using var t = new TestWorld();
        Box(t, "ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 6);
        Box(t, "point", new Vector3(1.2f, 0.5f, 0), Vector3.One, trigger: true, layer: 6);
        Box(t, "far", new Vector3(5, 0.5f, 5), Vector3.One, layer: 6);
        Box(t, "wall", new Vector3(-1, 0.5f, 0), Vector3.One, layer: 0);
        // Begins with a null entry: the call must clear the list first, or the null would be left
        // among the results.
        var results = new List<Collider> { null! };

        // The ground's top is 0.5 below the centre and the near face of "point" is 0.7 away, both
        // within 0.75, and triggers are included. The wall is just as near as the ground but on
        // layer 0, and "far" is out of reach.
        var n = t.World.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 0.75f, 64, results);

        Assert.Equal(2, n);
        // Sorted by name, so the test doesn't depend on the order in which the colliders are
        // found.
        Assert.Equal(["ground", "point"], results.Select(c => c.Name).Order());
    }

    // ---- bodies --------------------------------------------------------------------------------

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.5f)]
    public void FiftyFramesOfGravityAndDragFollowTheStepRule(bool gravity, float drag)
    {
        using var t = new TestWorld();
        var go = t.Create("body");
        go.Transform.Position = new Vector3(0, 10, 0);
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = gravity;
        body.Drag = drag;
        var v0 = new Vector3(1, 2, 3);
        body.Velocity = v0;

        t.Step(50);

        // Each step: v += g dt, v /= 1 + drag dt, then p += v dt.
        const int n = 50;
        const double dt = 0.02;
        var g = gravity ? -9.81 : 0.0;
        Vector3 v, p;
        // The two cases need separate formulas: without drag r would be 1 and the sum below would
        // divide zero by zero. The drag branch leaves gravity out, so a row with both would need a
        // formula of its own.
        if (drag == 0f)
        {
            v = v0 + new Vector3(0, (float)(g * n * dt), 0);
            // Velocity is updated before position, so step k falls by g dt² k, and the sum over k
            // is n (n + 1) / 2. With 50 steps that is -9.81 * 0.0004 * 1275, about -5.003, where
            // the continuous formula would give -4.905.
            p = new Vector3(0, 10, 0) + v0 * (float)(n * dt) + new Vector3(0, (float)(g * dt * dt * n * (n + 1) / 2), 0);
        }
        else
        {
            // Each step multiplies the velocity by r = 1 / 1.01, so after 50 steps about 0.608 of
            // it is left. The distance is dt times the geometric sum r + r² + ... + r^n, which is
            // r (1 - r^n) / (1 - r).
            var r = 1.0 / (1.0 + drag * dt);
            var rn = Math.Pow(r, n);
            v = v0 * (float)rn;
            p = new Vector3(0, 10, 0) + v0 * (float)(dt * r * (1 - rn) / (1 - r));
        }
        Approx.Equal(v, body.Velocity, 1e-3f);
        Approx.Equal(p, go.Transform.Position, 1e-3f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForcesChangeVelocityByTheirMode(ForceMode mode, float expected)
    {
        using var t = new TestWorld();
        var body = t.Create("body").AddComponent<Rigidbody>();
        body.UseGravity = false;
        // A mass other than 1 tells the modes apart: Force gives 10 / 2 * 0.02 = 0.1 and Impulse
        // 10 / 2 = 5, while Acceleration (10 * 0.02 = 0.2) and VelocityChange (10) ignore the
        // mass.
        body.Mass = 2f;

        body.AddForce(new Vector3(0, 0, 10), mode);
        t.Step();
        Assert.Equal(expected, body.Velocity.Z, 5);
        t.Step(); // a force lasts one step only
        Assert.Equal(expected, body.Velocity.Z, 5);
    }

    [Fact]
    public void KinematicBodiesMoveOnlyByCode()
    {
        using var t = new TestWorld();
        var body = t.Create("body").AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // Both the velocity and the force would move a dynamic body within ten steps; a kinematic
        // one must ignore them.
        body.Velocity = new Vector3(0, 0, 5);
        body.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);

        t.Step(10);
        Approx.Equal(Vector3.Zero, body.Position);

        body.MovePosition(new Vector3(1, 2, 3));
        Approx.Equal(Vector3.Zero, body.Position); // not before the physics step
        t.Step();
        Approx.Equal(new Vector3(1, 2, 3), body.Position);
    }

    /// <summary>A body drops onto the first of two ground boxes laid end to end and slides across the seam.</summary>
    [Theory]
    [InlineData(false, 5f)]
    [InlineData(false, -5f)]
    [InlineData(true, 5f)]
    [InlineData(true, -5f)]
    public void DynamicBodyLandsRestsAndSlidesAcrossGroundSeams(bool sphere, float speed)
    {
        using var t = new TestWorld();
        // The two boxes cover Z from 0 to 10 and from 10 to 20, both with their tops at Y = 0, so
        // the seam is at Z = 10.
        var near = Log(Box(t, "near", new Vector3(0, -0.5f, 5), new Vector3(4, 1, 10), layer: 6));
        var far = Log(Box(t, "far", new Vector3(0, -0.5f, 15), new Vector3(4, 1, 10), layer: 6));
        var go = t.Create("body");
        var startZ = speed > 0 ? 2f : 18f;
        go.Transform.Position = new Vector3(0, 3, startZ);
        if (sphere) go.AddComponent<SphereCollider>();
        else go.AddComponent<BoxCollider>();
        // Looked up by the base type, so the same line serves the sphere and the box; the collider
        // is only used to reach the object.
        var body = Body(go.GetComponent<Collider>()!, kinematic: false, gravity: true);
        body.Velocity = new Vector3(0, 0, speed);
        var log = Log(body);

        // 150 steps are 3 seconds, so at speed 5 the body travels 15: from 2 to 17, or from 18 to
        // 3, crossing the seam either way.
        t.Step(150);

        // It comes to rest half its height above the ground and covers the full distance, so
        // neither the landing nor the seam may cost it any forward speed.
        Approx.Equal(new Vector3(0, 0.5f, startZ + speed * 3f), body.Position, 1e-3f);
        Approx.Equal(new Vector3(0, 0, speed), body.Velocity, 1e-4f);
        // One hit per ground box, in the order they are met: lying or sliding on a box must not
        // report it again.
        Assert.Equal(speed > 0 ? new[] { "hit near", "hit far" } : new[] { "hit far", "hit near" }, log.Lines);
        Assert.Equal(["hit body"], near.Lines);
        Assert.Equal(["hit body"], far.Lines);
    }

    // ---- cost ----------------------------------------------------------------------------------

    private sealed class Runner : Component, IUpdatable
    {
        public Rigidbody Body = null!;
        public int GroundHits;

        public void Update()
        {
            // Carries the kinematic bodies along at 8 units per second. Dynamic ones get nothing
            // here and slide on with the velocity they were given at the start.
            if (Body.IsKinematic) Body.MovePosition(Body.Position + new Vector3(0, 0, 8f * World.Time.DeltaTime));
            // One ray per frame, starting 30 above the runner with a reach of 60. Mask 64 is layer
            // 6, so the points and the other runners, all on layer 0, can't be hit and each frame
            // adds one ground hit.
            if (Physics.Raycast(Transform.Position + Vector3.UnitY * 30f, -Vector3.UnitY, 60f, 64, out _)) GroundHits++;
        }
    }

    [Fact]
    public void SteadyPlayOnAFullTrackAllocatesNothing()
    {
        using var t = new TestWorld();
        // 100 boxes of length 6, placed end to end, cover Z from 0 to 600. The foremost runner
        // starts at 78.5 and covers 64 in 400 frames, so none reaches the end of the track.
        for (var i = 0; i < 100; i++)
            Box(t, "ground" + i, new Vector3(0, -0.5f, i * 6f + 3f), new Vector3(8, 1, 6), layer: 6);
        var points = new List<ContactLog>();
        for (var i = 0; i < 200; i++)
        {
            var log = Log(Box(t, "point" + i, new Vector3((i % 3) - 1f, 0.5f, i * 3f), new Vector3(1, 1, 0.5f), trigger: true));
            log.Quiet = true;
            points.Add(log);
        }
        var runners = new List<Runner>();
        for (var i = 0; i < 40; i++)
        {
            // Half carried by code along the track, half dynamic bodies sliding on it under gravity.
            var kinematic = i % 2 == 0;
            // The kinematic runners are triggers and the dynamic ones solid. The four lanes and
            // the spacing of 1.5 keep the dynamic ones clear of each other: those in the same lane
            // are 6 apart.
            var box = Box(t, "burger" + i, new Vector3((i % 4) - 1.5f, 0.5f, 20f + i * 1.5f), new Vector3(0.8f, 1, 0.8f), trigger: kinematic);
            var body = Body(box, kinematic, gravity: !kinematic);
            if (!kinematic) body.Velocity = new Vector3(0, 0, 8f);
            var runner = box.GameObject.AddComponent<Runner>();
            runner.Body = body;
            Log(box).Quiet = true;
            runners.Add(runner);
        }
        // 100 ground boxes, 200 points and 40 runners.
        Assert.Equal(340, t.World.Physics.ColliderCount);

        t.Step(300); // lists and pair sets grow to the scene's size
        var enters = 0;
        // Takes off the enters counted so far and adds the new totals after the run, which leaves
        // those of the measured frames: 12 before and 15 after add 3.
        foreach (var p in points) enters -= p.Enters;
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        foreach (var p in points) enters += p.Enters;
        // Without new contacts in the measured frames, zero allocation would say nothing about the
        // contact code.
        Assert.True(enters > 100, $"only {enters} trigger contacts while measuring");
        foreach (var r in runners)
        {
            // 300 warm-up frames plus 100 measured ones, with one hit in each: no ray may slip
            // through a seam.
            Assert.Equal(400, r.GroundHits);
            Assert.Equal(0.5f, r.Body.Position.Y, 3); // the sliding ones still stand on the ground
        }
    }
}
