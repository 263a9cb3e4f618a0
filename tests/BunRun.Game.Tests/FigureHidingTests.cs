/*
 * Checks the solids used to decide which faces of a figure can be dropped, in two halves. The
 * geometry half builds a mesh and its solid from the same numbers, then compares them: points on
 * or outside the facets must be out, points well inside must be in, and the hiding step must drop
 * exactly the covered triangles. The animation half samples clips through Poses and holds each
 * moving part to limits kept in FinishFigures and, through it, to the room the hidden faces were
 * worked out for. A clip that moves a part beyond those limits could bring a left-out face into
 * view, so clips and limits have to change together.
 */
using System.Numerics;
using BunRun.Engine;
using F = BunRun.Game.FinishFigures;

namespace BunRun.Game.Tests;

/// <summary>
/// The finish figures leave out faces that lie inside another of their shapes. These check that the
/// shapes' solids are no bigger than what their facets enclose, that leaving out keeps the rest as it
/// was made, and that every clip keeps the parts within the play the left-out faces count on.
/// </summary>
public class FigureHidingTests
{
    /// <summary>
    /// The names are keys into the switch in Shape. "torus" has no case there and is built by the
    /// default branch, so a misspelt name would quietly test a torus.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "ball", "squashed ball", "pill", "lathe", "box", "prism", "torus" };

    /// <summary>
    /// Builds the mesh and the solid of one shape from the same sizes, placement and facet counts.
    /// The two calls of a case must be changed together, or the test compares different shapes.
    /// </summary>
    private static (Solid Solid, Mesh Mesh) Shape(string name)
    {
        var b = new MeshBuilder();
        switch (name)
        {
            case "ball":
                MeshKit.Ball(b, Matrix4x4.CreateScale(0.4f), Color.White, 18, 11);
                return (Solid.Ball(Matrix4x4.CreateScale(0.4f), 18, 11), b.ToMesh(name));
            case "squashed ball":
                // System.Numerics applies matrices from left to right: the ball is squashed along
                // its own axes first, then tilted 0.4 radians, then moved. Another order would
                // shear or shift it.
                var m = Matrix4x4.CreateScale(0.3f, 0.1f, 0.5f) * Matrix4x4.CreateRotationZ(0.4f) * Matrix4x4.CreateTranslation(0.2f, -0.1f, 0.3f);
                MeshKit.Ball(b, m, Color.White, 10, 5);
                return (Solid.Ball(m, 10, 5), b.ToMesh(name));
            case "pill":
                var at = Matrix4x4.CreateTranslation(0, -0.5f, 0);
                FigureKit.Pill(b, at, 0.13f, 0.14f, 0.56f, Color.White, 12, 4);
                return (FigureKit.PillSolid(at, 0.13f, 0.14f, 0.56f, 12, 4), b.ToMesh(name));
            case "lathe":
                // The profile begins and ends at radius 0, so the turned shape is closed on its
                // axis. With 7 sides its flats lie well inside the full circle: at radius 0.5 a
                // flat's middle is 0.5 × cos(π/7), about 0.45, from the axis. A solid that took
                // the full circle would fail here.
                var profile = new List<Vector2> { new(0, 0), new(0.46f, 0), new(0.5f, 0.04f), new(0.5f, 0.08f), new(0.44f, 0.12f), new(0, 0.13f) };
                b.Lathe(profile, 7, (_, _, _) => Color.White);
                return (Solid.Lathe(profile, 7), b.ToMesh(name));
            case "box":
                var box = Matrix4x4.CreateScale(0.6f, 0.12f, 4f) * Matrix4x4.CreateTranslation(0.18f, 0.06f, 0);
                b.Box(box, Color.White);
                return (Solid.Box(box), b.ToMesh(name));
            case "prism":
                // The arc stops a twelfth of a turn short of the full circle, so the outline does
                // not end on the point it began with.
                var outline = FigureKit.EllipseArc(0.2f, 0.15f, 0f, MathF.Tau * 11f / 12f, 12);
                var frame = FigureKit.Facing(new Vector3(0.1f, 0.2f, 0.3f), new Vector3(0.2f, 0.3f, 1f));
                FigureKit.Plate(b, frame, outline, 0.08f, Color.White);
                return (FigureKit.PlateSolid(frame, outline, 0.08f), b.ToMesh(name));
            default:
                b.Torus(new Vector3(0, 0.1f, 0), 0.27f, 0.05f, Color.White, 20, 6);
                return (Solid.Torus(new Vector3(0, 0.1f, 0), 0.27f, 0.05f, 20, 6), b.ToMesh(name));
        }
    }

    /// <summary>
    /// Walks the mesh's triangles and probes the solid around each one, so the facets themselves
    /// are the measure and not the smooth shape they stand for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void ASolidHoldsWhatLiesDeepInItsShapeAndNothingOutsideIt(string name)
    {
        var (solid, mesh) = Shape(name);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var centre = Vector3.Zero;
        foreach (var p in v) centre += p;
        centre /= v.Length;
        // The mean of a torus's corners falls in its hole, which is rightly outside the solid, so
        // that shape is left out of this check.
        if (name != "torus") Assert.True(solid.Contains(centre), $"{name}: its middle");
        for (var t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
            // The cross product points outward only because of the order of the triangle's
            // corners; both offsets below depend on that winding.
            var n = Vector3.Cross(b - a, c - a);
            // A triangle squeezed to a line or point has no usable normal, and normalising a zero
            // vector gives NaN. The limit corresponds to an area of about 5e-8.
            if (n.LengthSquared() < 1e-14f) continue;
            n = Vector3.Normalize(n);
            // Every point of every facet, and a hair outside it, is out; well inside it is in.
            foreach (var p in new[] { a, b, c, (a + b + c) / 3f, (a + b) / 2f })
            {
                // The surface itself counts as outside, so a face lying exactly on another shape's
                // skin is not taken for hidden.
                Assert.False(solid.Contains(p), $"{name}: a point on its surface at {p}");
                Assert.False(solid.Contains(p + n * 0.001f), $"{name}: a point outside at {p}");
            }
            // A torus counts the round core of its tube only, and a squashed ball keeps its room to spare
            // along its shortest axis all round, so their facets' middles lie a little further out.
            var deep = name is "torus" or "squashed ball" ? 0.02f : 0.01f;
            var inner = (a + b + c) / 3f - n * deep;
            Assert.True(solid.Contains(inner), $"{name}: a point {deep} inside the facet at {(a + b + c) / 3f}");
        }
    }

    [Fact]
    public void LeavingOutKeepsTheOtherTrianglesAndTheBoundsAsTheyWereMade()
    {
        // Run once plainly and once through Hiding, so both meshes start from identical triangles.
        // The colour varies with X, which lets the corner check notice a colour that ended up on
        // the wrong corner.
        void Build(MeshBuilder b) => MeshKit.Ball(b, Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(0.25f, 0, 0), p => new Color(p.X + 0.5f, 0.5f, 0.2f), 12, 6);
        var whole = new MeshBuilder();
        Build(whole);
        var full = whole.ToMesh("whole");

        var cover = Solid.Ball(Matrix4x4.CreateScale(0.4f), 18, 11);
        var part = new MeshBuilder();
        FigureKit.Hiding(part, cover, Build);
        var kept = part.ToMesh("kept");

        // At least one triangle must go and at least one must stay; otherwise the comparisons
        // below would prove nothing.
        Assert.InRange(kept.TriangleCount, 1, full.TriangleCount - 1);
        // The bounds (what culling and the choice of detail go by) are the whole shape's.
        Assert.Equal(full.BoundsMin, kept.BoundsMin);
        Assert.Equal(full.BoundsMax, kept.BoundsMax);
        // Each kept triangle is one of the whole shape's, with its corners' normals and colours.
        var corners = new Dictionary<Vector3, (Vector3 N, Color C)>();
        // Keyed by exact position, where a later corner at the same spot replaces an earlier one.
        // The lookup below therefore needs kept corners to come through bit for bit, not merely
        // close.
        for (var i = 0; i < full.Vertices.Length; i++) corners[full.Vertices[i]] = (full.Normals[i], full.Colors![i]);
        for (var i = 0; i < kept.Vertices.Length; i++)
        {
            Assert.True(corners.TryGetValue(kept.Vertices[i], out var made), "a corner that the shape has");
            Assert.Equal(made.N, kept.Normals[i]);
            Assert.Equal(made.C, kept.Colors![i]);
        }
        // What went is wholly inside the cover, what stayed is not.
        var keptSet = new HashSet<(Vector3, Vector3, Vector3)>();
        // The corners are stored in order, so a kept triangle that was flipped or started from
        // another corner would not be found.
        for (var t = 0; t < kept.Indices.Length; t += 3) keptSet.Add((kept.Vertices[kept.Indices[t]], kept.Vertices[kept.Indices[t + 1]], kept.Vertices[kept.Indices[t + 2]]));
        for (var t = 0; t < full.Indices.Length; t += 3)
        {
            Vector3 a = full.Vertices[full.Indices[t]], b = full.Vertices[full.Indices[t + 1]], c = full.Vertices[full.Indices[t + 2]];
            // Works both ways: a covered triangle that stayed fails, and so does an uncovered one
            // that went.
            Assert.Equal(!FigureKit.Covered(new[] { cover }, a, b, c), keptSet.Contains((a, b, c)));
        }
    }

    /// <summary>
    /// Reach gives the radius of a ball about the pivot that fits inside the solid. A part within
    /// that radius stays covered at whatever angle it turns about the pivot.
    /// </summary>
    [Fact]
    public void ABallOfReachStaysInsideItsSolidHoweverTurned()
    {
        var hips = Solid.Ball(Matrix4x4.CreateScale(0.37f, 0.2f, 0.3f) * Matrix4x4.CreateTranslation(0, 0.02f, 0), 14, 7);
        var pivot = new Vector3(0.17f, -0.02f, 0);
        var reach = FigureKit.Reach(hips, pivot);
        Assert.InRange(reach, 0.1f, 0.2f);
        // The fixed seed repeats the same directions on every run, so a failure can be reproduced.
        var rng = new Random(3);
        for (var i = 0; i < 2000; i++)
        {
            var d = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
            // Very short vectors, under 0.01 long, give no dependable direction once normalised.
            if (d.LengthSquared() < 1e-4f) continue;
            Assert.True(hips.Contains(pivot + Vector3.Normalize(d) * reach), "within reach");
        }
        // And it is about as far as the solid goes: a little further some way is out.
        var outside = 0;
        for (var i = 0; i < 400; i++)
        {
            // Spreads 400 directions over the sphere: y steps evenly from 0.9975 down to -0.9975
            // while each step turns 2.4 radians round the axis. At 1.1 times the reach at least
            // one must leave the solid, which catches a reach that is far too small.
            var y = 1f - 2f * (i + 0.5f) / 400f;
            var r = MathF.Sqrt(1f - y * y);
            if (!hips.Contains(pivot + new Vector3(MathF.Cos(i * 2.4f) * r, y, MathF.Sin(i * 2.4f) * r) * reach * 1.1f)) outside++;
        }
        Assert.True(outside > 0);
    }

    // ---- the play of the figures' parts -------------------------------------------------------------

    private static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    /// <summary>How far a turn in the face's plane (about Z) goes, in degrees; NaN if it tips out of that plane.</summary>
    private static float TurnInPlane(Vector3 euler)
    {
        // A pure turn about Z leaves the Z axis where it was, so any shift of it beyond 0.001
        // means a tilt. Otherwise the angle is read from where the X axis lands: a 30 degree turn
        // sends it to (0.87, 0.5), and Atan2 gives 30 back.
        var q = MathX.Euler(euler);
        if (Vector3.Distance(Vector3.Transform(Vector3.UnitZ, q), Vector3.UnitZ) > 1e-3f) return float.NaN;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * 180f / MathF.PI;
    }

    private static IEnumerable<(string Name, AnimatorController Controller, float Scale, Func<World, GameObject> Make, int Index)> Controllers()
    {
        for (var i = 0; i < F.CUSTOMER_COUNT; i++)
        {
            // A lambda captures the variable and not its value, so using i would make a Make
            // called after the loop moved on build a different customer.
            var k = i;
            yield return ("finish " + i, F.CustomerController(i), F.CUSTOMER_SCALE, w => F.Customer(w, k), i);
            yield return ("shop " + i, ShopArt.CustomerController(i), ShopArt.CUSTOMER_SCALE, w => ShopArt.Customer(w, k, null), i);
        }
    }

    /// <summary>Each part's rest pose and every pose each clip gives it, sampled every 0.02 s.</summary>
    private static IEnumerable<(string Where, Vector3 At, Vector3 Position, Vector3 Euler, Vector3 Scale)> Poses(Transform root, AnimatorController c, string path)
    {
        var part = root.Find(path)!;
        var rest = part.LocalPosition;
        var restEuler = MathX.ToEuler(part.LocalRotation);
        // The rest pose comes first, so the limits must also admit a part that no clip moves.
        yield return ("rest", rest, rest, restEuler, part.LocalScale);
        foreach (var state in c.States)
        {
            var clip = state.Clip!;
            // The small margin keeps the last sample when the added-up steps land a hair past the
            // clip's length.
            for (var t = 0f; t <= clip.Length + 1e-4f; t += 0.02f)
            {
                // Reset to rest for every sample, so a value that Sample does not write stays at
                // rest and is not carried over from the previous time.
                Vector3 pos = rest, euler = restEuler, scale = part.LocalScale;
                clip.Sample(path, t, ref pos, ref euler, ref scale);
                yield return ($"{c.Name} {state.Name} at {t:0.00}", rest, pos, euler, scale);
            }
        }
    }

    private static void InBox(Vector3 v, Vector3 low, Vector3 high, string what)
    {
        // The bounds are inclusive with 0.0001 to spare. A NaN component fails, since every
        // comparison with NaN is false.
        Assert.True(v.X >= low.X - 1e-4f && v.Y >= low.Y - 1e-4f && v.Z >= low.Z - 1e-4f && v.X <= high.X + 1e-4f && v.Y <= high.Y + 1e-4f && v.Z <= high.Z + 1e-4f,
            $"{what}: {v} outside {low}..{high}");
    }

    [Fact]
    public void EveryClipKeepsTheCustomersPartsWithinThePlayTheirHiddenFacesCountOn()
    {
        using var sw = new ScratchWorld();
        foreach (var (name, controller, scale, make, index) in Controllers())
        {
            var root = make(sw.World).Transform;
            // Brow and mouth limits are given for a head of size 1, so offsets are divided by this
            // figure's overall head size. A rise of 0.1 on a head of size 0.5 counts as 0.2.
            var hs = scale * F.CustomerSize(index) * F.CustomerHeadSize(index);
            foreach (var eye in new[] { F.PART_EYE_L, F.PART_EYE_R })
                foreach (var (where, rest, pos, euler, s) in Poses(root, controller, eye))
                {
                    Assert.True(pos == rest && euler == Vector3.Zero, $"{name} {where}: the eye only blinks and widens");
                    InBox(s, F.EyeScaleLow, F.EyeScaleHigh, $"{name} {where}: eye scale");
                }
            foreach (var brow in new[] { F.PART_BROW_L, F.PART_BROW_R })
                foreach (var (where, rest, pos, euler, s) in Poses(root, controller, brow))
                {
                    var lift = (pos.Y - rest.Y) / hs;
                    Assert.True(MathF.Abs(pos.X - rest.X) < 1e-5f && MathF.Abs(pos.Z - rest.Z) < 1e-5f && s == Vector3.One, $"{name} {where}: the brow only rises and turns");
                    var turn = TurnInPlane(euler);
                    Assert.False(float.IsNaN(turn), $"{name} {where}: the brow turns in the face's plane");
                    // The first and last entries of BrowPlay are used as the lowest and highest
                    // lift, so the table has to stay in rising order of X.
                    Assert.InRange(lift, F.BrowPlay[0].X, F.BrowPlay[^1].X);
                    // The turn allowed depends on the lift at that same moment, so a clip can
                    // break this even when its largest lift and largest turn are each fine alone.
                    Assert.True(MathF.Abs(turn) <= F.BrowTurnAt(lift), $"{name} {where}: brow turned {turn} at lift {lift}");
                }
            foreach (var (where, rest, pos, euler, s) in Poses(root, controller, F.PART_MOUTH))
            {
                Assert.True(MathF.Abs(pos.X - rest.X) < 1e-5f && MathF.Abs(pos.Z - rest.Z) < 1e-5f, $"{name} {where}: the mouth only drops");
                Assert.InRange((pos.Y - rest.Y) / hs, F.MOUTH_DROP_LOW, F.MOUTH_DROP_HIGH);
                Assert.False(float.IsNaN(TurnInPlane(euler)), $"{name} {where}: the mouth turns in the face's plane");
                InBox(s, F.MouthScaleLow, F.MouthScaleHigh, $"{name} {where}: mouth scale");
            }
            // The cuts between the parts that turn count on these turning about their own pivots only.
            foreach (var path in new[] { F.PART_HEAD, F.PART_LEG_L, F.PART_LEG_R, F.PART_BODY })
                foreach (var (where, rest, pos, _, s) in Poses(root, controller, path))
                {
                    Assert.True(pos == rest, $"{name} {where}: {path} stays on its pivot");
                    // Head and legs must keep their exact size. The body may stretch, and only its
                    // largest axis is held to a limit.
                    if (path != F.PART_BODY) Assert.True(s == Vector3.One, $"{name} {where}: {path} keeps its size");
                    else Assert.True(MathF.Max(s.X, MathF.Max(s.Y, s.Z)) <= F.BODY_STRETCH + 1e-4f, $"{name} {where}: the body stretched to {s}");
                }
            // The expected angles go through the same ToEuler conversion as the sampled rest pose,
            // which is what makes an exact comparison possible.
            foreach (var (where, rest, pos, euler, s) in Poses(root, controller, F.PART_HAT))
                Assert.True(pos == rest && s == Vector3.One && euler == MathX.ToEuler(root.Find(F.PART_HAT)!.LocalRotation), $"{name} {where}: the hat sits still on the head");
        }
    }

    [Fact]
    public void EveryFaceClipKeepsTheHeadEyesAndPupilsWithinThePlayTheirHiddenFacesCountOn()
    {
        using var sw = new ScratchWorld();
        var face = F.Face(sw.World).Transform;
        // The expression clips name their parts relative to this child, so Poses must start from
        // it and not from the face's root.
        var ex = face.Find(F.PART_FACE_EXPRESSION)!;
        foreach (var (where, rest, pos, euler, s) in Poses(face, F.FaceBodyController(), F.PART_FACE_HEAD))
        {
            var d = pos - rest;
            // The drop is a signed lower bound. Since the rest pose passes through here with no
            // movement, it cannot be above zero, nor the rise below it.
            Assert.True(MathF.Abs(d.X) <= F.FACE_HEAD_SWAY && d.Y >= F.FACE_HEAD_DROP && d.Y <= F.FACE_HEAD_RISE && MathF.Abs(d.Z) < 1e-5f, $"{where}: the head moved by {d}");
            // Wrapping brings equal angles to one form between -180 and 180 before the limits
            // apply: 350 becomes -10.
            InBox(new Vector3(Wrap(euler.X), Wrap(euler.Y), Wrap(euler.Z)), F.FaceHeadTurnLow, F.FaceHeadTurnHigh, $"{where}: head turn");
            InBox(s, F.FaceHeadScaleLow, F.FaceHeadScaleHigh, $"{where}: head scale");
        }
        foreach (var side in new[] { "L", "R" })
        {
            foreach (var (where, rest, pos, euler, s) in Poses(ex, F.FaceExpressionController(), "Eye" + side))
            {
                Assert.True(pos == rest && euler == Vector3.Zero, $"{where}: the eye stays put");
                // The lower bound is full size, so an eye may swell but not shrink here.
                InBox(s, Vector3.One, new Vector3(F.FACE_EYE_SWELL), $"{where}: eye scale");
            }
            foreach (var (where, rest, pos, euler, s) in Poses(ex, F.FaceExpressionController(), "Eye" + side + "/Pupil"))
            {
                // The look limits are in face radii, so the pupil's offset is divided by the
                // radius first.
                InBox((pos - rest) / F.FACE_RADIUS, F.FacePupilLookLow, F.FacePupilLookHigh, $"{where}: pupil look");
                Assert.True(euler == Vector3.Zero, $"{where}: the pupil does not turn");
                // A pupil may shrink away to nothing but not grow past its made size.
                InBox(s, Vector3.Zero, Vector3.One, $"{where}: pupil scale");
            }
        }
    }
}
