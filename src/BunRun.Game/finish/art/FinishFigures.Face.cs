using System.Numerics;
using BunRun.Engine;
using static BunRun.Game.FigureKit;
using static BunRun.Game.MeshKit;

namespace BunRun.Game;

// The stack finish's giant face: a round head split at the mouth, whose jaw hinges down at the back
// like a lid, so the open mouth is as wide as the face. The head and jaw answer the body animator;
// eyes, brows, flushes, tears and the upper teeth belong to the expression figure.
public static partial class FinishFigures
{
    /// <summary>Height of the head's centre above the face's origin.</summary>
    public const float FACE_CENTER_Y = FACE_RADIUS * 1.2f;
    /// <summary>The mouth's cut, below the head's centre (head units: radius 1).</summary>
    private const float CUT = -0.28f;
    /// <summary>The jaw's hinge, behind the head's centre (head units).</summary>
    private const float HINGE_Z = 0.35f;
    /// <summary>
    /// Eyeball radius in head units. Pupil, lid, brows and tears are sized or placed by multiples
    /// of it, so changing it rescales the eye as a whole.
    /// </summary>
    private const float EYE_R = 0.2f;
    private static readonly Vector3 EyeAt = new(0.36f, 0.2f, 0f);

    private static readonly Color FaceSkin = Hex("#FFC88E");
    private static readonly Color FaceSkinDark = Hex("#F0A66C");
    private static readonly Color MouthRoof = Hex("#B8323A");
    private static readonly Color MouthDeep = Hex("#3A0E14");
    private static readonly Color Lip = Hex("#E8566A");
    private static readonly Color Tongue = Hex("#FF7A8C");
    private static readonly Color BrowInk = Hex("#5A3420");

    /// <summary>
    /// Radius of the circle where the cut slices the unit sphere: √(1 − 0.28²) = 0.96. Head and jaw
    /// both end on it, so their edges meet when the jaw is closed.
    /// </summary>
    private static float RimRadius => MathF.Sqrt(1f - CUT * CUT);

    /// <summary>
    /// Lifts a front-view point onto the front of the unit sphere: (0, −0.8) gives (0, −0.8, −0.6).
    /// </summary>
    private static Vector3 OnFace(float x, float y)
    {
        // The clamp keeps the root real for points outside the unit circle. Those come back with z
        // = 0, off the sphere, so keep x² + y² at or below 1.
        var z = MathF.Sqrt(MathF.Max(0f, 1f - x * x - y * y));
        return new Vector3(x, y, -z);
    }

    /// <summary>
    /// The root's origin is on the ground under the head. The nesting matters: a tilt of the head
    /// carries the jaw, and a dropping jaw carries the tongue.
    /// </summary>
    private static GameObject BuildFace(World w)
    {
        const float R = FACE_RADIUS;
        var root = w.CreateObject("Face");
        Part(w, "Neck", root.Transform, Vector3.Zero, FaceNeckMesh());
        var head = Part(w, "Head", root.Transform, new Vector3(0, FACE_CENTER_Y, 0), FaceHeadMesh());
        // The jaw's origin is the hinge itself. Its mesh is shifted by the same offset the other
        // way, so it closes against the head at zero rotation and swings about the hinge
        // otherwise.
        var jaw = Part(w, "Jaw", head.Transform, new Vector3(0, CUT, HINGE_Z) * R, FaceJawMesh());
        // Subtracting HINGE_Z turns a head position into a jaw one: the tongue's centre lands at
        // (0, CUT + 0.02, −0.55) in head units.
        Part(w, "Tongue", jaw.Transform, new Vector3(0, 0.02f, -0.55f - HINGE_Z) * R, FaceTongueMesh());

        // Expression clips take their paths from this object, such as EyeL/Lid. As a child of the
        // head it rides along when the body clips move the head.
        var ex = w.CreateObject("Expression", head.Transform);
        FaceExpressionParts(w, ex.Transform);
        ex.AddComponent<Animator>().Controller = FaceExpressionController();
        root.AddComponent<Animator>().Controller = FaceBodyController();

        // Height of the cut above the root: (1.2 − 0.28) × R = 0.92 R. The markers below hang from
        // the root, so they stay put while the head bobs.
        var cut = FACE_CENTER_Y + CUT * R;
        w.CreateObject(PART_FACE_MOUTH_TARGET, root.Transform).Transform.LocalPosition = new Vector3(0, cut - 1.5f, -0.5f * R);
        w.CreateObject(PART_FACE_DESPAWN, root.Transform).Transform.LocalPosition = new Vector3(0, cut - 0.3f, -0.9f * R);
        w.CreateObject(PART_FACE_ARC_TOP, root.Transform).Transform.LocalPosition = new Vector3(0, FACE_CENTER_Y + 5f, -R - 5f);
        var cam = w.CreateObject(PART_FACE_CAMERA, root.Transform);
        // The camera stands 17 units in front of the head and 2.2 above its centre, and aims 1.2
        // below the centre, so it looks slightly down.
        var eye = new Vector3(0, FACE_CENTER_Y + 2.2f, -R - 17f);
        cam.Transform.LocalPosition = eye;
        cam.Transform.LocalRotation = MathX.LookRotation(new Vector3(0, FACE_CENTER_Y - 1.2f, 0) - eye, Vector3.UnitY);

        var effects = w.CreateObject("Effects", root.Transform);
        for (var i = 0; i < PART_FACE_EFFECTS.Length; i++) BuildFaceEffect(w, i).Transform.SetParent(effects.Transform, false);
        return root;
    }

    // ---- meshes (head units, scaled to FACE_RADIUS) --------------------------------------------------

    /// <summary>The head's outline: its flat cut at the mouth, then round over the top.</summary>
    private static List<Vector2> FaceHeadProfile()
    {
        var rc = RimRadius;
        var profile = new List<Vector2> { new(0, CUT), new(rc * 0.35f, CUT), new(rc * 0.7f, CUT), new(rc, CUT), new(rc, CUT) };
        var a0 = MathF.Asin(CUT);
        for (var k = 1; k <= 14; k++)
        {
            var a = MathX.LerpUnclamped(a0, MathF.PI / 2f, k / 14f);
            profile.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        profile[^1] = new Vector2(0, 1);
        return profile;
    }

    /// <summary>The head's solid, in head units.</summary>
    private static Solid FaceHeadSolid => Solid.Lathe(FaceHeadProfile(), 40);

    private static Mesh FaceHeadMesh() => Cached("FaceHead", b =>
    {
        var head = FaceHeadSolid;
        b.Lathe(FaceHeadProfile(), 40, (_, j, p) => j <= 3 ? Mix(MouthDeep, MouthRoof, MathX.Clamp01(-p.Z * 1.3f)) : FaceTone(p));
        // The throat: a dark hollow at the back of the mouth, seen when it opens (its top is in the head).
        Hiding(b, head, b => Ball(b, Matrix4x4.CreateScale(0.5f, 0.2f, 0.3f) * Matrix4x4.CreateTranslation(0, CUT, 0.15f), Hex("#2A0A10"), 20, 8));
        // The upper lip along the front of the cut.
        Hiding(b, head, b => Rim(b, CUT + 0.012f, 1f, Shade(Lip, 0.85f), 0.026f));
        foreach (var sx in new[] { -1f, 1f })
        {
            // Round cheeks and ears.
            var at = OnFace(sx * 0.56f, -0.06f) * 1.005f;
            Hiding(b, head, b => Bump(b, at, at, Vector3.UnitX, new Vector3(0.15f, 0.02f, 0.11f), Mix(FaceSkin, Hex("#FF6F7D"), 0.5f), 14, 6));
            Hiding(b, head, b => Ball(b, Matrix4x4.CreateScale(0.1f, 0.2f, 0.14f) * Matrix4x4.CreateTranslation(sx * 0.99f, 0.02f, 0.05f), FaceSkinDark, 12, 8));
        }
        // A button nose.
        Hiding(b, head, b => Ball(b, Matrix4x4.CreateScale(0.13f, 0.1f, 0.1f) * Matrix4x4.CreateTranslation(OnFace(0, 0.0f) * 1.01f), Mix(FaceSkin, FaceSkinDark, 0.6f), 14, 8));
        // A tuft of hair curling on top.
        for (var i = 0; i < 5; i++)
        {
            var a = i * 1.25f;
            var from = new Vector3(MathF.Cos(a) * 0.08f, 0.96f, MathF.Sin(a) * 0.08f);
            Hiding(b, head, b => Limb(b, from, from + new Vector3(MathF.Cos(a) * 0.16f, 0.14f + 0.04f * (i % 2), MathF.Sin(a) * 0.16f - 0.05f), 0.06f, 0.02f, Hex("#7A4524"), 8));
        }
        b.Warp(p => p * FACE_RADIUS);
    });

    /// <summary>
    /// Fully dark at y ≈ −0.64 and below, fully light from y ≈ 0.79. Head and jaw share it, so
    /// their skin matches along the cut. It expects head units, so call it before the scaling.
    /// </summary>
    private static Color FaceTone(Vector3 p)
    {
        // Lit from above: a warm top, a deeper tone toward the chin.
        return Mix(FaceSkinDark, FaceSkin, MathX.Clamp01(0.45f + p.Y * 0.7f));
    }

    /// <summary>A lip: a thick band along the front half of the rim at height <paramref name="y"/>.</summary>
    private static void Rim(MeshBuilder b, float y, float side, Color color, float thickness)
    {
        // The sphere's radius at this height keeps the lip on the skin. The side argument is 1 for
        // the upper lip and −1 for the lower, and turns the tube's up vector over.
        var rc = MathF.Sqrt(1f - y * y) * 1.0f;
        var path = new List<Vector3>();
        for (var k = 0; k <= 24; k++)
        {
            // Runs from about 22° to 158°, with 90° at the very front (x = 0, z = −rc), so the lip
            // stops short of the sides.
            var a = MathX.LerpUnclamped(MathF.PI * 0.12f, MathF.PI * 0.88f, k / 24f);
            path.Add(new Vector3(-MathF.Cos(a) * rc, y, -MathF.Sin(a) * rc));
        }
        b.Tube(path, i =>
        {
            var t = i / 24f;
            // Tapers the lip from full thickness in the middle to 0.35 of it at the corners.
            var k = 0.35f + 0.65f * MathF.Sin(MathF.PI * t);
            return new Vector2(thickness * 1.3f, thickness) * k;
        }, 8, (_, _, _) => color, up: Vector3.UnitY * side);
    }

    private static Mesh FaceJawMesh() => Cached("FaceJaw", b =>
    {
        var rc = RimRadius;
        var profile = new List<Vector2>();
        var a0 = MathF.Asin(CUT);
        profile.Add(new Vector2(0, -1));
        for (var k = 1; k <= 10; k++)
        {
            var a = MathX.LerpUnclamped(-MathF.PI / 2f, a0, k / 10f);
            profile.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        profile.Add(new Vector2(rc, CUT));
        profile.Add(new Vector2(rc * 0.7f, CUT));
        profile.Add(new Vector2(rc * 0.35f, CUT));
        profile.Add(new Vector2(0, CUT));
        var jaw = Solid.Lathe(profile, 40);
        b.Lathe(profile, 40, (_, j, p) => j >= 11 ? Mix(MouthDeep, MouthRoof, MathX.Clamp01(-p.Z * 1.2f)) : FaceTone(p));
        Hiding(b, jaw, b => Rim(b, CUT - 0.016f, -1f, Lip, 0.036f));
        // The lower teeth, four friendly blocks behind the lip.
        for (var i = 0; i < 4; i++)
        {
            var a = MathF.PI * (0.36f + i * 0.093f) - 0.0f;
            var at = new Vector3(-MathF.Cos(a) * rc * 0.85f, CUT + 0.02f, -MathF.Sin(a) * rc * 0.85f);
            Tooth(b, at, up: true);
        }
        // A dimpled chin.
        Hiding(b, jaw, b => Ball(b, Matrix4x4.CreateScale(0.16f, 0.06f, 0.05f) * Matrix4x4.CreateTranslation(OnFace(0, -0.8f) * 1.0f), FaceSkinDark, 10, 5));
        b.Warp(p => (p - new Vector3(0, CUT, HINGE_Z)) * FACE_RADIUS);
    });

    private static void Tooth(MeshBuilder b, Vector3 at, bool up)
    {
        // The given point lies on the gum side: the block is shifted 0.06 from it, up for lower
        // teeth and down for upper ones.
        var d = up ? 1f : -1f;
        // A rounded block, broad and short, its tip toward the middle of the mouth.
        FigureKit.Slab(b, at + new Vector3(0, d * 0.06f, 0), new Vector3(0.13f, 0.12f, 0.07f), Color.White, Hex("#F4F1E8"), 3.2f, 20);
    }

    private static Mesh FaceTongueMesh() => Cached("FaceTongue", b =>
    {
        // Centred on its own origin, since the clips slide and turn it. The shade deepens from z ≈
        // −0.17 at the front to z ≈ 0.17 at the back.
        Ball(b, Matrix4x4.CreateScale(0.3f, 0.07f, 0.32f), p => Mix(Tongue, Shade(Tongue, 0.8f), MathX.Clamp01(p.Z * 3f + 0.5f)), 18, 8);
        b.Box(Matrix4x4.CreateScale(0.015f, 0.02f, 0.3f) * Matrix4x4.CreateTranslation(0, 0.06f, 0.02f), Shade(Tongue, 0.75f));
        b.Warp(p => p * FACE_RADIUS);
    });

    private static Mesh FaceNeckMesh() => Cached("FaceNeck", b =>
    {
        const float R = FACE_RADIUS;
        // A short neck behind the chin on a round plinth, and a big polka-dot bow tie. The plinth stands on
        // the floor and the neck's top is in the head, however the head bobs, sways and swells.
        var plinth = new Vector3(0, 0, 0.4f * R);
        Leaving(b, (p0, p1, p2) => Faces(p0, p1, p2, -Vector3.UnitY) && MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y)) < 0.001f,
            b => b.Cylinder(plinth, 0.55f * R, 0.25f, Hex("#5A4E8A"), 40));
        var step = Solid.Frustum(plinth, 0.55f * R, 0.55f * R, 0.25f, 40, margin: -0.001f);
        var drum = Solid.Frustum(plinth + new Vector3(0, 0.25f, 0), 0.48f * R, 0.48f * R, 0.2f, 40);
        Hiding(b, step, b => b.Cylinder(plinth + new Vector3(0, 0.25f, 0), 0.48f * R, 0.2f, Hex("#7B6BBF"), 40));
        var headPoses = new List<Matrix4x4>();
        foreach (var x in new[] { -FACE_HEAD_SWAY, FACE_HEAD_SWAY })
            foreach (var y in new[] { FACE_HEAD_DROP, FACE_HEAD_RISE })
                foreach (var m in Solid.Turns(new Vector3(x, FACE_CENTER_Y + y, 0), FaceHeadTurnLow, FaceHeadTurnHigh, 5, FaceHeadScaleLow, FaceHeadScaleHigh))
                {
                    // The neck's space to the head's: the head's own placement undone, and its units.
                    Matrix4x4.Invert(Matrix4x4.CreateScale(R) * m, out var inv);
                    headPoses.Add(inv);
                }
        Hiding(b, new[] { drum, FaceHeadSolid.Seen(headPoses) }, b => b.Frustum(new Vector3(0, 0.4f, 0.4f * R), 0.3f * R, 0.26f * R, FACE_CENTER_Y - 0.5f * R, FaceSkinDark, 28));
        var bow = new Vector3(0, 0.55f, -0.52f * R);
        var wings = new List<Solid>();
        foreach (var sx in new[] { -1f, 1f })
        {
            var wing = new List<Vector2> { new(0, 0.25f), new(sx * 1.6f, 0.85f), new(sx * 1.8f, 0), new(sx * 1.6f, -0.85f), new(0, -0.25f) };
            if (sx < 0) wing.Reverse();
            var at = Facing(bow + new Vector3(0, 0, 0.25f), -Vector3.UnitZ);
            Plate(b, at, wing, 0.5f, DinerRed, DinerRedDark);
            wings.Add(PlateSolid(at, wing, 0.5f));
        }
        var knot = Matrix4x4.CreateScale(0.45f, 0.42f, 0.4f) * Matrix4x4.CreateTranslation(bow + new Vector3(0, 0, -0.05f));
        Hiding(b, wings, b => Ball(b, knot, DinerRed, 12, 8));
        wings.Add(Solid.Ball(knot, 12, 8));
        foreach (var (x, y) in new[] { (-1.1f, 0.3f), (-0.8f, -0.35f), (1.1f, 0.3f), (0.8f, -0.35f), (-1.45f, -0.05f), (1.45f, -0.05f) })
            Hiding(b, wings, b => Ball(b, Matrix4x4.CreateScale(0.12f, 0.12f, 0.04f) * Matrix4x4.CreateTranslation(bow + new Vector3(x, y, -0.28f)), Color.White, 8, 4));
    });

    // How far the body clips move the head from its rest (world units, degrees, scale), with room to
    // spare: the neck's faces left out as inside the head are inside it in every pose within these.
    internal const float FACE_HEAD_SWAY = 0.2f, FACE_HEAD_DROP = -0.35f, FACE_HEAD_RISE = 0.65f;
    internal static readonly Vector3 FaceHeadTurnLow = new(-6f, -2f, -9f), FaceHeadTurnHigh = new(10f, 2f, 9f);
    internal static readonly Vector3 FaceHeadScaleLow = new(0.96f, 0.94f, 0.96f), FaceHeadScaleHigh = new(1.07f, 1.05f, 1.07f);

    // ---- the expression figure -----------------------------------------------------------------------

    private static void FaceExpressionParts(World w, Transform ex)
    {
        const float R = FACE_RADIUS;
        foreach (var sx in new[] { -1f, 1f })
        {
            var side = sx < 0 ? "L" : "R";
            var at = OnFace(sx * EyeAt.X, EyeAt.Y) * (1f - EYE_R * 0.45f);
            var eyeball = Matrix4x4.CreateScale(EYE_R, EYE_R * 1.12f, EYE_R);
            var eye = Part(w, "Eye" + side, ex, at * R, Cached("FaceEyeball", b =>
            {
                // Its back is in the head, at either eye and as it swells in surprise.
                var poses = new List<Matrix4x4>();
                foreach (var k in new[] { -1f, 1f })
                    poses.AddRange(Solid.Turns(OnFace(k * EyeAt.X, EyeAt.Y) * (1f - EYE_R * 0.45f), Vector3.Zero, Vector3.Zero, 1, Vector3.One, new Vector3(FACE_EYE_SWELL)));
                Hiding(b, FaceHeadSolid.Seen(poses), b => Ball(b, eyeball, p => Mix(Hex("#E6EEF7"), Color.White, MathX.Clamp01(-p.Z / EYE_R)), 22, 14));
                b.Warp(p => p * R);
            }));
            var e = eye.Transform;
            var pupilAt = new Vector3(0, 0, -EYE_R * 0.9f);
            Part(w, "Pupil", e, pupilAt * R, Cached("FacePupil", b =>
            {
                // Its back is in the eyeball wherever the pupil looks and however it shrinks.
                var poses = new List<Matrix4x4>();
                foreach (var x in new[] { FacePupilLookLow.X, FacePupilLookHigh.X })
                    foreach (var y in new[] { FacePupilLookLow.Y, FacePupilLookHigh.Y })
                        foreach (var z in new[] { FacePupilLookLow.Z, FacePupilLookHigh.Z })
                            poses.AddRange(Solid.Turns(pupilAt + new Vector3(x, y, z), Vector3.Zero, Vector3.Zero, 1, Vector3.Zero, Vector3.One));
                var pupil = Matrix4x4.CreateScale(EYE_R * 0.5f, EYE_R * 0.6f, EYE_R * 0.2f);
                Hiding(b, Solid.Ball(eyeball, 22, 14).Seen(poses), b => Ball(b, pupil, Hex("#2B1A12"), 18, 10));
                Ball(b, Matrix4x4.CreateScale(EYE_R * 0.16f) * Matrix4x4.CreateTranslation(EYE_R * 0.17f, EYE_R * 0.24f, -EYE_R * 0.17f), Color.White, 10, 6);
                Ball(b, Matrix4x4.CreateScale(EYE_R * 0.07f) * Matrix4x4.CreateTranslation(-EYE_R * 0.16f, -EYE_R * 0.18f, -EYE_R * 0.17f), Color.White, 8, 5);
                b.Warp(p => p * R);
            }));
            var heart = Part(w, "Heart", e, new Vector3(0, 0, -EYE_R * 1.02f) * R, Cached("FaceHeartEye", b =>
            {
                Heart(b, Facing(Vector3.Zero, -Vector3.UnitZ), EYE_R * 1.9f, Hex("#FF3D6E"), Hex("#FFC2D4"));
                b.Warp(p => p * R);
            }));
            heart.Transform.LocalScale = Vector3.Zero;
            var happy = Part(w, "Happy", e, new Vector3(0, -EYE_R * 0.1f, -EYE_R * 1.14f) * R, Cached("FaceHappyEye", b =>
            {
                Stroke(b, Facing(Vector3.Zero, -Vector3.UnitZ), EllipseArc(EYE_R * 0.8f, EYE_R * 0.6f, MathF.PI * 0.05f, MathF.PI * 0.95f, 11), EYE_R * 0.16f, Hex("#2B1A12"), 8);
                b.Warp(p => p * R);
            }));
            happy.Transform.LocalScale = Vector3.Zero;
            var squeeze = Part(w, "Squeeze", e, new Vector3(0, 0, -EYE_R * 1.14f) * R, Cached("FaceSqueeze" + side, b =>
            {
                // ">" on the left eye and "<" on the right, the points toward the nose.
                var k = sx < 0 ? -1f : 1f;
                var pts = new List<Vector2> { new(-k * EYE_R * 0.7f, EYE_R * 0.55f), new(k * EYE_R * 0.55f, 0), new(-k * EYE_R * 0.7f, -EYE_R * 0.55f) };
                Stroke(b, Facing(Vector3.Zero, -Vector3.UnitZ), pts, EYE_R * 0.15f, Hex("#2B1A12"), 8);
                b.Warp(p => p * R);
            }));
            squeeze.Transform.LocalScale = Vector3.Zero;
            var lid = Part(w, "Lid", e, Vector3.Zero, Cached("FaceLid", b =>
            {
                // The upper half of a shell just outside the eyeball, with a dark lash line along its edge.
                var profile = new List<Vector2>();
                for (var k = 0; k <= 8; k++)
                {
                    var a = MathF.PI / 2f * k / 8f;
                    profile.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * EYE_R * 1.08f);
                }
                profile.Insert(0, new Vector2(EYE_R * 1.08f, -0.001f));
                profile.Insert(0, new Vector2(0, -0.001f));
                profile[^1] = new Vector2(0, EYE_R * 1.08f);
                b.Lathe(profile, 24, (_, j, _) => j <= 2 ? Hex("#5A3420") : FaceSkin, Matrix4x4.CreateScale(1f, 1.12f, 1f));
                b.Warp(p => p * R);
            }));
            lid.Transform.LocalRotation = MathX.Euler(LID_OPEN, 0, 0);

            var browAt = OnFace(sx * EyeAt.X, EyeAt.Y + EYE_R * 1.55f) * 1.01f;
            Part(w, "Brow" + side, ex, browAt * R, Cached("FaceBrow", b =>
            {
                Stroke(b, Facing(Vector3.Zero, -Vector3.UnitZ), EllipseArc(0.16f, 0.04f, MathF.PI * 0.08f, MathF.PI * 0.92f, 9), 0.045f, BrowInk, 8);
                b.Warp(p => p * R);
            }));

            var tear = Part(w, "Tear" + side, ex, TearAt(sx) * R, FaceTearMesh());
            tear.Transform.LocalScale = Vector3.Zero;
        }

        var sweat = Part(w, "Sweat", ex, SweatAt * R, FaceTearMesh());
        sweat.Transform.LocalScale = Vector3.Zero;

        // The flushes wait shrunk to nothing: hidden inside the head they would show through the open mouth.
        Part(w, "Flush", ex, Vector3.Zero, FaceFlushMesh("FaceFlush", Hex("#FF2A1F")), Glow).Transform.LocalScale = Vector3.Zero;
        Part(w, "Green", ex, Vector3.Zero, FaceFlushMesh("FaceGreen", Hex("#6BD43A")), Glow).Transform.LocalScale = Vector3.Zero;

        // The upper teeth: a row that belongs to the expression, two of which can be knocked out.
        var rc = RimRadius;
        Part(w, "TeethUp", ex, Vector3.Zero, Cached("FaceTeethUp", b =>
        {
            for (var i = 0; i < 6; i++)
            {
                if (i == 2 || i == 3) continue;
                Tooth(b, UpperToothAt(i, rc), up: false);
            }
            b.Warp(p => p * R);
        }));
        for (var i = 2; i <= 3; i++)
        {
            var at = UpperToothAt(i, rc);
            Part(w, i == 2 ? "ToothA" : "ToothB", ex, at * R, Cached("FaceTooth", b =>
            {
                Tooth(b, Vector3.Zero, up: false);
                b.Warp(p => p * R);
            }));
        }
    }

    /// <summary>
    /// The sad clip calls this too, so the drop and its keys share one starting point.
    /// </summary>
    private static Vector3 TearAt(float sx) => OnFace(sx * (EyeAt.X + 0.1f), EyeAt.Y - EYE_R * 0.9f) * 1.02f;
    private static Vector3 SweatAt => OnFace(0.62f, 0.5f) * 1.02f;

    private static Mesh FaceTearMesh() => Cached("FaceTear", b =>
    {
        Ball(b, Matrix4x4.CreateScale(0.06f, 0.08f, 0.04f), Hex("#7FD4FF"), 12, 8);
        b.Frustum(new Vector3(0, 0.05f, 0), 0.045f, 0.0f, 0.07f, Hex("#7FD4FF"), 10);
        Ball(b, Matrix4x4.CreateScale(0.015f) * Matrix4x4.CreateTranslation(-0.02f, 0.02f, -0.035f), Color.White, 6, 4);
        b.Warp(p => p * FACE_RADIUS);
    });

    /// <summary>
    /// Slot i of six, at angles from 0.29π to 0.71π; the front, 0.5π, falls between slots 2 and 3.
    /// </summary>
    private static Vector3 UpperToothAt(int i, float rc)
    {
        var a = MathF.PI * (0.29f + i * 0.084f);
        return new Vector3(-MathF.Cos(a) * rc * 0.85f, CUT - 0.01f, -MathF.Sin(a) * rc * 0.85f);
    }

    private const float LID_OPEN = 78f;

    // How far the expression clips move the eyes (a swell in surprise) and the pupils (looking about,
    // head units), with room to spare: the faces left out as hidden are hidden within these.
    internal const float FACE_EYE_SWELL = 1.25f;
    internal static readonly Vector3 FacePupilLookLow = new(-0.05f, -0.07f, -0.005f), FacePupilLookHigh = new(0.06f, 0.04f, 0.015f);

    /// <summary>A see-through cap over the upper face, strongest in the middle, fading out to its edge.</summary>
    private static Mesh FaceFlushMesh(string key, Color color) => Cached(key, b =>
    {
        // From the rim up to the middle, so the lathe's faces look outward.
        var profile = new List<Vector2>();
        const int n = 10;
        const float spread = 0.8f;
        // The angle falls from 0.8 radian, about 46° off centre, to 0. The 1.012 holds the cap
        // just outside the skin.
        for (var k = n; k >= 0; k--)
        {
            var a = spread * k / n;
            profile.Add(new Vector2(MathF.Sin(a), MathF.Cos(a)) * 1.012f);
        }
        // The lathe's axis (Y) turned to the front (−Z) and tipped up to centre on the cheeks.
        var m = Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateRotationX(-0.12f);
        // The two turns add up to about −97°, which puts the cap's centre at y ≈ −0.12, near the
        // cheeks at −0.06.
        b.Lathe(profile, 36, (_, j, _) =>
        {
            // With j = 0 at the rim, t runs from 1 to 0: alpha is 0 at the edge, 0.465 halfway and
            // 0.62 in the middle.
            var t = 1f - j / (float)n;
            return color.WithAlpha(0.62f * (1f - t * t));
        }, m);
        b.Warp(p => p * FACE_RADIUS);
    });

    // ---- effects -------------------------------------------------------------------------------------

    private static GameObject BuildFaceEffect(World w, int index)
    {
        // Wraps the index into 0 to 3, negatives included: −1 gives 3, 5 gives 1. The cases must
        // keep the order of PART_FACE_EFFECTS.
        index = ((index % 4) + 4) % 4;
        var path = PART_FACE_EFFECTS[index];
        // Drops the parent's name up to the first slash. Without a slash IndexOf gives −1 and the
        // whole path is kept.
        var go = w.CreateObject(path[(path.IndexOf('/') + 1)..]);
        var ps = go.AddComponent<ParticleSystem>();
        const float R = FACE_RADIUS;
        switch (index)
        {
            case 0: // hearts rising over the head
                go.Transform.LocalPosition = new Vector3(0, FACE_CENTER_Y + R * 0.7f, -R * 0.6f);
                // The limit leaves room: a burst of 30 plus 22 a second for 2.2 seconds makes
                // about 78, under 90.
                Setup(ps, max: 90, duration: 2.2f, burst: 30, rate: 22f, life: 2.2f, speed: 5.5f, size: 0.95f, end: 0.5f, cone: 55f, gravity: -1.2f, Hex("#FF4F86"));
                break;
            case 1: // a burst of sparkles all round the face
                go.Transform.LocalPosition = new Vector3(0, FACE_CENTER_Y, -R * 0.9f);
                Setup(ps, max: 140, duration: 1.6f, burst: 70, rate: 40f, life: 1.2f, speed: 10f, size: 1.0f, end: 0.2f, cone: 180f, gravity: -4f, Hex("#FFE45C"));
                break;
            case 2: // flames bursting out of the top of the head
                go.Transform.LocalPosition = new Vector3(0, FACE_CENTER_Y + R * 0.92f, 0);
                // About 232 flames are emitted in total, but with a life of 0.85 seconds some 108
                // exist at once, under the limit of 200.
                Setup(ps, max: 200, duration: 2.4f, burst: 40, rate: 80f, life: 0.85f, speed: 8f, size: 2.4f, end: 0.3f, cone: 32f, gravity: 3f, Hex("#FF6A1A"));
                break;
            default: // sick green bubbles floating up round the head
                go.Transform.LocalPosition = new Vector3(0, FACE_CENTER_Y + R * 0.3f, -R * 0.7f);
                // An end factor above 1 makes the bubbles swell as they rise; the other effects
                // shrink.
                Setup(ps, max: 80, duration: 2.4f, burst: 16, rate: 22f, life: 2.6f, speed: 3.2f, size: 0.7f, end: 1.8f, cone: 70f, gravity: 0.6f, Hex("#7BE04A").WithAlpha(0.85f));
                break;
        }
        // Leaves the system stopped and empty, so building the face shows no effect.
        ps.Stop(clear: true);
        return go;
    }

    private static void Setup(ParticleSystem ps, int max, float duration, int burst, float rate, float life, float speed, float size, float end, float cone, float gravity, Color color)
    {
        ps.MaxParticles = max;
        ps.Loop = false;
        ps.Duration = duration;
        ps.EmissionCount = burst;
        ps.EmissionRate = rate;
        ps.Lifetime = life;
        ps.Speed = speed;
        ps.Size = size;
        ps.EndSizeFactor = end;
        ps.ConeAngle = cone;
        // Gravity acts along Y alone: negative values pull particles down, positive ones lift
        // them.
        ps.Gravity = new Vector3(0, gravity, 0);
        ps.StartColor = color;
    }
}
