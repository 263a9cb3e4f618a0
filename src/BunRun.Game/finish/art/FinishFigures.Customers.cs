using System.Numerics;
using BunRun.Engine;
using static BunRun.Game.FigureKit;
using static BunRun.Game.MeshKit;

namespace BunRun.Game;

// The customers: chunky rounded figures (pill body, ball head, dot eyes) in their own colours and hats.
// They are drawn in "figure units" (a grown-up is about 2.2 tall) and built at CUSTOMER_SCALE, so a
// burger looks like a proper handful.
public static partial class FinishFigures
{
    /// <summary>World units per figure unit.</summary>
    public const float CUSTOMER_SCALE = 1.9f;

    /// <summary>
    /// HeadSize multiplies Size for the head, face and hat. The last look has 0.84 * 1.16 = 0.974,
    /// so its head is nearly full size on a smaller body.
    /// </summary>
    private sealed record Look(string Name, Color Skin, Color Shirt, Color Pants, Color Shoes, Color Hair, float Size, float HeadSize);

    /// <summary>
    /// The row number is the figure index, which also picks the cases in Torso, Head and Hat, so
    /// reordering rows means reordering those cases. Wrap can return any index below
    /// CUSTOMER_COUNT, so there must be at least that many rows.
    /// </summary>
    private static readonly Look[] s_looks =
    {
        new("Sunny", Hex("#FFD2B0"), Hex("#FFC53D"), Hex("#3F6FD8"), Hex("#E8463C"), Hex("#6B3F22"), 1f, 1f),
        new("Mint", Hex("#C98C62"), Hex("#33C7B5"), Hex("#5B4B8A"), Hex("#FFFFFF"), Hex("#2C211C"), 1f, 1f),
        new("Berry", Hex("#8D5A3B"), Hex("#B06CFF"), Hex("#2E3A59"), Hex("#FF7FB0"), Hex("#1E1614"), 1f, 1f),
        new("Grump", Hex("#9FCB6B"), Hex("#8A8070"), Hex("#5A4E3D"), Hex("#3C3530"), Hex("#3B4A2A"), 1f, 1f),
        new("Kid", Hex("#FFDCC4"), Hex("#FF8FC8"), Hex("#5CC6F5"), Hex("#FFD23F"), Hex("#A8642E"), 0.84f, 1.16f),
    };

    private static readonly Color Ink = Hex("#2B1A12");

    // Rest layout in figure units.
    private const float HIP_Y = 0.56f;
    /// <summary>Rest height of the hips' pivot in figure units.</summary>
    internal const float FIGURE_HIP_Y = HIP_Y;
    /// <summary>Rest place of the hands' point below the body, in figure units.</summary>
    internal static readonly Vector3 FigureHands = new(0, 0.35f, 0.55f);
    /// <summary>
    /// Heights from here to SHOULDER_Y are measured from the body's pivot. The head's centre at
    /// 1.16 less its half height of about 0.40 gives 0.76, below the body's 0.86, so the two
    /// overlap and no neck is needed.
    /// </summary>
    private const float BODY_H = 0.86f;
    private const float HEAD_R = 0.42f;
    private const float HEAD_Y = 1.16f;
    private const float SHOULDER_Y = 0.72f;
    private const float SHOULDER_X = 0.4f;
    /// <summary>
    /// Measured from the centre of the head. Face and BrowRest both read it, so eyes and brows move
    /// together with the clips.
    /// </summary>
    private const float EYE_Y = 0.07f;

    /// <summary>
    /// The remainder of a negative number is negative in C#, hence the second step. With a count of
    /// 5, 7 gives 2, and -1 gives -1 + 5 = 4.
    /// </summary>
    private static int Wrap(int index) => ((index % CUSTOMER_COUNT) + CUSTOMER_COUNT) % CUSTOMER_COUNT;

    /// <summary>
    /// The scale has to be CUSTOMER_SCALE, since the clips' position keys are worked out for it.
    /// </summary>
    private static GameObject BuildCustomer(World w, int index)
    {
        var root = BuildCustomerFigure(w, index, CUSTOMER_SCALE, "Customer");
        root.AddComponent<Animator>().Controller = CustomerControllerOf(index);
        return root;
    }

    /// <summary>Height scale of figure <paramref name="index"/> (the kid is smaller).</summary>
    internal static float CustomerSize(int index) => s_looks[Wrap(index)].Size;

    /// <summary>Head scale of figure <paramref name="index"/> relative to its body.</summary>
    internal static float CustomerHeadSize(int index) => s_looks[Wrap(index)].HeadSize;

    /// <summary>
    /// Figure <paramref name="index"/> at <paramref name="scale"/> world units per figure unit, without an
    /// animator: the parts are named as the PART_* paths. Meshes are cached per name and scale.
    /// </summary>
    internal static GameObject BuildCustomerFigure(World w, int index, float scale, string name)
    {
        // Wrapped before anything else, so that the object name, the cache keys and the look all
        // agree on one index.
        index = Wrap(index);
        var look = s_looks[index];
        var s = scale * look.Size;
        // Prefix of the mesh cache keys. It holds the name and index but no scale, so a figure at
        // another scale needs a name of its own.
        var k = name + index + "/";
        var root = w.CreateObject(name + index);

        // The size goes into the vertices and not into the transform, which lets the clips treat a
        // part scale of 1 as rest.
        var hips = Part(w, "Hips", root.Transform, new Vector3(0, HIP_Y, 0) * s, Cached(k + "Hips", b => { Hips(b, look); b.Warp(p => p * s); }));
        var legL = Part(w, "LegL", hips.Transform, new Vector3(-0.17f, -0.02f, 0) * s, Cached(k + "Leg", b => { Leg(b, look); b.Warp(p => p * s); }));
        // The leg is symmetric from left to right, so the right one borrows the left one's mesh.
        Part(w, "LegR", hips.Transform, new Vector3(0.17f, -0.02f, 0) * s, legL.GetComponent<MeshRenderer>()!.Mesh);
        var body = Part(w, "Body", hips.Transform, new Vector3(0, 0.04f, 0) * s, Cached(k + "Body", b => { Torso(b, look, index); b.Warp(p => p * s); }));
        // Head units to world units; everything below the head uses hs where the body uses s.
        var hs = s * look.HeadSize;
        // The candy figure's head sits a little lower, at 1.16 * 0.97 = 1.125.
        var head = Part(w, "Head", body.Transform, new Vector3(0, HEAD_Y * (index == CUSTOMER_CANDY ? 0.97f : 1f), 0) * s,
            Cached(k + "Head", b => { Head(b, look, index); b.Warp(p => p * hs); }));
        Face(w, head.Transform, look, index, hs, k);
        // Hat draws from this same 0.62 point and subtracts it again as y0; change the two
        // together.
        Part(w, "Hat", head.Transform, new Vector3(0, HEAD_R * 0.62f, 0) * hs, Cached(k + "Hat", b => { Hat(b, look, index); b.Warp(p => p * hs); }));
        if (index == CUSTOMER_ROTTEN) Flies(w, head.Transform, hs);

        // One mesh serves both arms; only their place and tilt differ.
        var armMesh = Cached(k + "Arm", b => { Arm(b, look, index); b.Warp(p => p * s); });
        var armL = Part(w, "ArmL", body.Transform, new Vector3(-SHOULDER_X, SHOULDER_Y, 0) * s, armMesh);
        var armR = Part(w, "ArmR", body.Transform, new Vector3(SHOULDER_X, SHOULDER_Y, 0) * s, armMesh);
        armL.Transform.LocalRotation = MathX.Euler(0, 0, -8f);
        armR.Transform.LocalRotation = MathX.Euler(0, 0, 8f);
        // An object without a mesh. It hangs under the body, so it follows the lean but not the
        // swing of the arms.
        w.CreateObject("Hands", body.Transform).Transform.LocalPosition = FigureHands * s;

        var shadow = root.AddComponent<BlobShadow>();
        // Grows with the figure: 0.55 * 1.9 = 1.045 world units at Size 1.
        shadow.Radius = 0.55f * s;
        shadow.FadeStart = 2f;
        return root;
    }

    // ---- models ------------------------------------------------------------------------------------

    // The shapes other parts sink into, in the space each is built in (figure units). Faces that stay
    // inside one of them in every pose are left out of the meshes: see FigureKit.Hiding.
    private static readonly Matrix4x4 HipsShape = Matrix4x4.CreateScale(0.37f, 0.2f, 0.3f) * Matrix4x4.CreateTranslation(0, 0.02f, 0);
    private static readonly Matrix4x4 HeadShape = Matrix4x4.CreateScale(HEAD_R, HEAD_R * 0.96f, HEAD_R * 0.98f);
    private const int HEAD_SLICES = 18, HEAD_STACKS = 11;
    private static readonly Vector3 LegPivot = new(0.17f, -0.02f, 0);
    private static readonly Vector3 BodyPivot = new(0, 0.04f, 0);
    /// <summary>The most any clip stretches the body (its scale keys, finish and shop).</summary>
    internal const float BODY_STRETCH = 1.06f;

    private static Solid HipsSolid => Solid.Ball(HipsShape, 14, 7);
    private static Solid HeadSolid => Solid.Ball(HeadShape, HEAD_SLICES, HEAD_STACKS);
    // How far the hips reach round a leg's and the body's pivot, and the head round its centre.
    private static readonly Lazy<float> LegReach = new(() => Reach(HipsSolid, LegPivot));
    private static readonly Lazy<float> BodyReach = new(() => Reach(HipsSolid, BodyPivot));
    private static readonly Lazy<float> HeadReach = new(() => Reach(HeadSolid, Vector3.Zero));

    private static float TorsoTop(int index) => index == CUSTOMER_CANDY ? 0.33f : 0.35f;
    private static Solid TorsoSolid(int index) => PillSolid(Matrix4x4.Identity, 0.41f, TorsoTop(index), BODY_H, 16, 5);

    private static void Hips(MeshBuilder b, Look look)
    {
        Ball(b, HipsShape, look.Pants, 14, 7);
    }

    private static void Leg(MeshBuilder b, Look look)
    {
        // Pivot at the hip; a stubby leg hangs down to a round shoe that points forward. However the leg
        // swings about its pivot, what lies within the hips' reach of it stays in the hips.
        var hips = Solid.Around(Vector3.Zero, LegReach.Value);
        var pill = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        var shoe = Matrix4x4.CreateScale(0.15f, 0.1f, 0.21f) * Matrix4x4.CreateTranslation(0, -0.5f, 0.06f);
        Hiding(b, new[] { hips, Solid.Ball(shoe, 12, 6) }, b => Pill(b, pill, 0.13f, 0.14f, 0.56f, look.Pants, 12, 4));
        Hiding(b, PillSolid(pill, 0.13f, 0.14f, 0.56f, 12, 4),
            b => Ball(b, shoe, p => Mix(look.Shoes, Color.White, p.Y < -0.57f ? 0.5f : 0f), 12, 6));
    }

    private static void Torso(MeshBuilder b, Look look, int index)
    {
        var shirt = look.Shirt;
        var body = TorsoSolid(index);
        // The head turns about its centre, the body about its foot in the hips: what lies within the
        // head's or the hips' reach of those points is inside them in every pose.
        var headAt = new Vector3(0, HEAD_Y * (index == CUSTOMER_CANDY ? 0.97f : 1f), 0);
        var head = Solid.Around(headAt, HeadReach.Value * look.HeadSize);
        var hips = Solid.Around(Vector3.Zero, BodyReach.Value / BODY_STRETCH);
        Hiding(b, new[] { head, hips }, b => Pill(b, Matrix4x4.Identity, 0.41f, TorsoTop(index), BODY_H, p =>
        {
            // A soft light from above and a darker hem: the body reads round from any side.
            var c = Mottle(shirt, p, 0.03f, 5f, 7 + index);
            return Shade(c, 0.9f + 0.14f * MathX.Clamp01(p.Y / BODY_H));
        }, 16, 5));
        Solid[] into = { body, head };
        switch (index)
        {
            case 0:
                // Overalls straps and two buttons.
                var bib = Matrix4x4.CreateScale(0.34f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(0, 0.2f, 0.33f);
                Solid[] onBib = { body, Solid.Ball(bib, 14, 6) };
                foreach (var sx in new[] { -1f, 1f })
                {
                    Hiding(b, onBib, b => Limb(b, new Vector3(sx * 0.2f, 0.25f, 0.36f), new Vector3(sx * 0.2f, 0.74f, 0.27f), 0.045f, 0.045f, look.Pants, 8));
                    Hiding(b, onBib, b => Bump(b, new Vector3(sx * 0.2f, 0.3f, 0.365f), new Vector3(0, 0, 1), Vector3.UnitX, new Vector3(0.045f, 0.02f, 0.045f), Hex("#FFE28A")));
                }
                Hiding(b, body, b => Ball(b, bib, look.Pants, 14, 6));
                break;
            case 1:
                // A white collar and a little pocket.
                Hiding(b, into, b => b.Torus(new Vector3(0, BODY_H - 0.12f, 0), 0.27f, 0.05f, Color.White, 20, 6));
                Hiding(b, body, b => Bump(b, new Vector3(0.18f, 0.5f, 0.35f), new Vector3(0.3f, 0, 1), Vector3.UnitX, new Vector3(0.09f, 0.015f, 0.08f), Shade(shirt, 0.8f)));
                break;
            case 2:
                // Big polka dots.
                var rng = new Random(22);
                for (var i = 0; i < 9; i++)
                {
                    var a = i * 2.4f;
                    var y = 0.18f + (i % 3) * 0.22f;
                    var n = new Vector3(MathF.Cos(a), 0.15f, MathF.Sin(a));
                    Spot(b, new Vector3(MathF.Cos(a) * 0.405f, y, MathF.Sin(a) * 0.405f), n, 0.06f, Hex("#FFE6F4"), rng, 10, 0.008f);
                }
                break;
            case CUSTOMER_ROTTEN:
                // A tatty shirt: patches, a rip and a stain.
                var r3 = new Random(33);
                Spot(b, new Vector3(0.15f, 0.35f, 0.37f), new Vector3(0.35f, 0, 1), 0.09f, Hex("#5E7A3E"), r3, 9, 0.01f);
                Spot(b, new Vector3(-0.22f, 0.58f, 0.31f), new Vector3(-0.5f, 0.1f, 1), 0.07f, Hex("#C9A86A"), r3, 4, 0.01f);
                Hiding(b, body, b => Limb(b, new Vector3(-0.3f, 0.52f, 0.3f), new Vector3(-0.14f, 0.64f, 0.36f), 0.012f, 0.012f, Ink, 4, 1));
                Hiding(b, body, b => Limb(b, new Vector3(-0.27f, 0.6f, 0.33f), new Vector3(-0.24f, 0.56f, 0.34f), 0.01f, 0.01f, Ink, 4, 1));
                Spot(b, new Vector3(-0.05f, 0.12f, 0.4f), new Vector3(0, -0.2f, 1), 0.06f, Hex("#6B5A3A"), r3, 7, 0.01f);
                break;
            case CUSTOMER_CANDY:
                // Rainbow stripes round the tummy.
                Color[] bands = { Hex("#FFE066"), Hex("#7CE0A3"), Hex("#7FC8FF") };
                for (var i = 0; i < bands.Length; i++)
                    Hiding(b, body, b => b.Torus(new Vector3(0, 0.3f + i * 0.11f, 0), 0.405f - i * 0.006f, 0.03f, bands[i], 24, 5));
                break;
        }
    }

    private static void Arm(MeshBuilder b, Look look, int index)
    {
        // Pivot at the shoulder; hangs down to a round hand. The sleeve's ends sink into the shoulder and the hand.
        var sleeve = index == CUSTOMER_ROTTEN ? look.Skin : look.Shirt;
        var shoulder = Matrix4x4.CreateScale(0.14f);
        var pill = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        var hand = Matrix4x4.CreateScale(0.125f, 0.13f, 0.125f) * Matrix4x4.CreateTranslation(0, -0.54f, 0.01f);
        Ball(b, shoulder, look.Shirt, 10, 6);
        Hiding(b, new[] { Solid.Ball(shoulder, 10, 6), Solid.Ball(hand, 12, 6) },
            b => Pill(b, pill, 0.1f, 0.12f, 0.55f, p => p.Y > -0.3f ? look.Shirt : sleeve, 10, 4));
        Hiding(b, PillSolid(pill, 0.1f, 0.12f, 0.55f, 10, 4), b => Ball(b, hand, look.Skin, 12, 6));
    }

    // The hats' shapes, in the hat's own space (its origin HAT_Y above the head's centre).
    private const float HAT_Y = HEAD_R * 0.62f;
    private static readonly Matrix4x4 HatToHead = Matrix4x4.CreateTranslation(0, HAT_Y, 0);
    private static readonly Matrix4x4 HeadToHat = Matrix4x4.CreateTranslation(0, -HAT_Y, 0);
    private static readonly Matrix4x4 BeanieShape = Matrix4x4.CreateScale(HEAD_R * 1.04f, HEAD_R * 0.8f, HEAD_R * 1.04f) * Matrix4x4.CreateTranslation(0, -HAT_Y + HEAD_R * 0.3f, 0);
    private static readonly Vector3 BeanieFold = new(0, -HAT_Y + HEAD_R * 0.3f, 0);
    private static readonly Matrix4x4 BeretTilt = Matrix4x4.CreateRotationZ(0.25f) * Matrix4x4.CreateTranslation(0.04f, -HAT_Y + HEAD_R * 0.72f, -0.03f);
    private static readonly Matrix4x4 BeretShape = Matrix4x4.CreateScale(HEAD_R * 1.12f, 0.11f, HEAD_R * 1.1f) * BeretTilt;
    private static readonly Matrix4x4 KidCapShape = Matrix4x4.CreateScale(HEAD_R * 1.02f, HEAD_R * 0.62f, HEAD_R * 1.02f) * Matrix4x4.CreateTranslation(0, -HAT_Y + HEAD_R * 0.38f, 0);
    /// <summary>The big afro of figure 2, part of its head.</summary>
    private static readonly Matrix4x4 AfroShape = Matrix4x4.CreateScale(HEAD_R * 1.12f, HEAD_R * 0.92f, HEAD_R * 1.05f) * Matrix4x4.CreateTranslation(0, 0.1f, -0.06f);

    private static List<Vector2> CapDome()
    {
        var y0 = -HAT_Y;
        var dome = new List<Vector2>();
        for (var i = 0; i <= 8; i++)
        {
            var a = MathF.PI / 2f * i / 8f;
            dome.Add(new Vector2(MathF.Cos(a) * HEAD_R * 1.03f, y0 + HEAD_R * 0.32f + MathF.Sin(a) * HEAD_R * 0.72f));
        }
        dome.Insert(0, new Vector2(HEAD_R * 1.03f, y0 + HEAD_R * 0.2f));
        dome.Insert(0, new Vector2(0, y0 + HEAD_R * 0.2f));
        dome[^1] = new Vector2(0, dome[^1].Y);
        return dome;
    }

    /// <summary>The closed shapes of figure <paramref name="index"/>'s hat, in the hat's space.</summary>
    private static Solid[] HatSolids(int index) => index switch
    {
        0 => new[] { Solid.Lathe(CapDome(), 18) },
        1 => new[] { Solid.Ball(BeanieShape, 24, 10), Solid.Torus(BeanieFold, HEAD_R * 1.03f, 0.07f, 20, 6) },
        2 => new[] { Solid.Ball(BeretShape, 20, 8) },
        CUSTOMER_CANDY => new[] { Solid.Ball(KidCapShape, 24, 10) },
        _ => Array.Empty<Solid>(),
    };

    /// <summary>What hides the head's own surface: the hat, and figure 2's afro.</summary>
    private static Solid[] OverHead(int index)
    {
        var over = new List<Solid>();
        foreach (var h in HatSolids(index)) over.Add(h.Seen(HeadToHat));
        if (index == 2) over.Add(Solid.Ball(AfroShape, 14, 8));
        return over.ToArray();
    }

    private static void Head(MeshBuilder b, Look look, int index)
    {
        var skin = look.Skin;
        var cheek = Mix(skin, Hex("#FF7A8A"), index == CUSTOMER_ROTTEN ? 0.0f : 0.55f);
        var head = HeadSolid;
        var over = OverHead(index);
        var all = new List<Solid>(over) { head };
        Hiding(b, over, b => Ball(b, HeadShape, p =>
        {
            var c = index == CUSTOMER_ROTTEN ? Mottle(skin, p, 0.12f, 7f, 3) : skin;
            return Shade(c, 0.93f + 0.1f * MathX.Clamp01(p.Y / HEAD_R + 0.3f));
        }, HEAD_SLICES, HEAD_STACKS));
        // Ears.
        foreach (var sx in new[] { -1f, 1f })
            Hiding(b, all, b => Ball(b, Matrix4x4.CreateScale(0.06f, 0.1f, 0.08f) * Matrix4x4.CreateTranslation(sx * HEAD_R * 0.98f, 0f, 0f), Shade(skin, 0.95f), 8, 5));
        // Nose.
        Hiding(b, head, b => Bump(b, new Vector3(0, -0.03f, HEAD_R * 0.97f), Vector3.UnitZ, Vector3.UnitX, new Vector3(0.06f, 0.05f, 0.05f), Shade(skin, 0.92f)));
        if (index != CUSTOMER_ROTTEN)
            foreach (var sx in new[] { -1f, 1f })
            {
                var at = new Vector3(sx * 0.24f, -0.1f, 0);
                at.Z = MathF.Sqrt(HEAD_R * HEAD_R - at.X * at.X - at.Y * at.Y) + 0.003f;
                Hiding(b, head, b => Bump(b, at, at, Vector3.UnitX, new Vector3(0.075f, 0.012f, 0.05f), cheek));
            }
        switch (index)
        {
            case 1:
                // Curls peeking out under the beanie.
                for (var i = 0; i < 9; i++)
                {
                    var a = MathF.PI * (0.15f + 0.7f * i / 8f);
                    var at = new Vector3(MathF.Cos(a) * HEAD_R * 0.95f, 0.16f, -MathF.Sin(a) * HEAD_R * 0.7f);
                    Hiding(b, all, b => Ball(b, Matrix4x4.CreateScale(0.09f) * Matrix4x4.CreateTranslation(at), look.Hair, 6, 4));
                }
                break;
            case 2:
                // A big soft afro behind the beret.
                var notAfro = new List<Solid>(over);
                notAfro.RemoveAt(notAfro.Count - 1);
                notAfro.Add(head);
                Hiding(b, notAfro, b => Ball(b, AfroShape, p => Mottle(look.Hair, p, 0.2f, 12f, 5), 14, 8));
                break;
            case CUSTOMER_ROTTEN:
                // Stitches over a brow and dark rings under the eyes. A stitch is a pixel or two wide:
                // its rounded ends are left flat.
                Hiding(b, head, b => Limb(b, new Vector3(0.06f, 0.3f, 0.29f), new Vector3(0.26f, 0.22f, 0.27f), 0.01f, 0.01f, Ink, 4, 1));
                for (var i = 0; i < 4; i++)
                {
                    var x = 0.09f + i * 0.05f;
                    var y = 0.29f - i * 0.02f;
                    Hiding(b, head, b => Limb(b, new Vector3(x - 0.01f, y + 0.035f, 0.3f - i * 0.006f), new Vector3(x + 0.01f, y - 0.035f, 0.3f - i * 0.006f), 0.008f, 0.008f, Ink, 4, 1));
                }
                foreach (var sx in new[] { -1f, 1f })
                {
                    var at = new Vector3(sx * 0.15f, 0.0f, 0);
                    at.Z = MathF.Sqrt(HEAD_R * HEAD_R - at.X * at.X - at.Y * at.Y) + 0.002f;
                    Hiding(b, head, b => Bump(b, at, at, Vector3.UnitX, new Vector3(0.08f, 0.01f, 0.04f), Hex("#6E8F4A")));
                }
                break;
            case CUSTOMER_CANDY:
                // Freckles and a tuft of hair over the brow.
                var rng = new Random(44);
                foreach (var sx in new[] { -1f, 1f })
                    for (var i = 0; i < 3; i++)
                    {
                        var at = new Vector3(sx * (0.17f + i * 0.04f), -0.05f + (i % 2) * 0.03f, 0);
                        at.Z = MathF.Sqrt(HEAD_R * HEAD_R - at.X * at.X - at.Y * at.Y);
                        Spot(b, at, at, 0.011f, Hex("#D98E5E"), rng, 6, 0.004f);
                    }
                break;
        }
    }

    // How far the clips (the finish's and the shop's) move the face's parts from their rest, with room
    // to spare: the faces left out of them as hidden hold in every pose within these.
    internal static readonly Vector3 EyeScaleLow = new(0.85f, 0.1f, 1f), EyeScaleHigh = new(1.25f, 1.3f, 1f);
    /// <summary>
    /// Brows rise (head units) from their rest and turn about their middle, the higher ones less: a raised
    /// brow is a glad one, the sad ones tilt most. The most turn either way at each lift, in between straight.
    /// </summary>
    internal static readonly Vector2[] BrowPlay = { new(-0.003f, 16f), new(0.015f, 24f), new(0.038f, 10f) };

    internal static float BrowTurnAt(float lift)
    {
        var p = BrowPlay;
        if (lift <= p[0].X) return p[0].Y;
        for (var i = 0; i + 1 < p.Length; i++)
            if (lift <= p[i + 1].X) return p[i].Y + (p[i + 1].Y - p[i].Y) * (lift - p[i].X) / (p[i + 1].X - p[i].X);
        return p[^1].Y;
    }
    /// <summary>The mouth may turn all the way round (the grump's sulks upside down), stretch and drop a little.</summary>
    internal static readonly Vector3 MouthScaleLow = new(0.8f, 0.2f, 1f), MouthScaleHigh = new(1.35f, 1.65f, 1f);
    internal const float MOUTH_DROP_LOW = -0.025f, MOUTH_DROP_HIGH = 0.005f;

    /// <summary>The solids of the head and its hat, as seen from a face part in each of <paramref name="poses"/> (part to head).</summary>
    private static Solid[] HeadAndHat(int index, List<Matrix4x4> poses)
    {
        var list = new List<Solid> { HeadSolid.Seen(poses) };
        var toHat = new List<Matrix4x4>(poses.Count);
        foreach (var m in poses) toHat.Add(m * HeadToHat);
        foreach (var h in HatSolids(index)) list.Add(h.Seen(toHat));
        if (index == 2) list.Add(Solid.Ball(AfroShape, 14, 8).Seen(poses));
        return list.ToArray();
    }

    /// <summary>Eyes, brows and mouth: separate parts so the poses can blink, frown and chew.</summary>
    private static void Face(World w, Transform head, Look look, int index, float hs, string k)
    {
        var rotten = index == CUSTOMER_ROTTEN;
        const float eyeY = EYE_Y;
        foreach (var sx in new[] { -1f, 1f })
        {
            var at = OnHead(sx * 0.145f, eyeY);
            var eye = Cached(k + "Eye", b =>
            {
                // Local origin on the surface, the dot facing out from the head; one mesh serves both eyes,
                // so what is left out must be hidden at either.
                var n = Vector3.Normalize(OnHead(0.145f, eyeY));
                var f = Facing(Vector3.Zero, new Vector3(0, n.Y, n.Z));
                var poses = new List<Matrix4x4>();
                foreach (var side in new[] { -1f, 1f })
                    poses.AddRange(Solid.Turns(OnHead(side * 0.145f, eyeY), Vector3.Zero, Vector3.Zero, 1, EyeScaleLow, EyeScaleHigh));
                var into = new List<Solid>(HeadAndHat(index, poses));
                // The dot is a dozen pixels across at its nearest and half sunk in the head: turned to face
                // out, its rim (ten sides) is its outline, one ring between rim and middle rounds it, and
                // what of its back is in the head goes. Its glint likewise. (A mesh this small is drawn
                // whole at every distance, so it is kept small everywhere.)
                var outward = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
                var dot = outward * Matrix4x4.CreateScale(0.052f, 0.072f, 0.03f) * f;
                var glint = outward * Matrix4x4.CreateScale(0.017f) * Matrix4x4.CreateTranslation(0.016f, 0.024f, 0.02f) * f;
                var lid = Matrix4x4.CreateScale(0.07f, 0.04f, 0.045f) * Matrix4x4.CreateTranslation(0, 0.04f, 0.005f) * f;
                Hiding(b, rotten ? new List<Solid>(into) { Solid.Ball(lid, 10, 5) } : into, b => Ball(b, dot, Ink, 10, 4));
                Hiding(b, new List<Solid>(into) { Solid.Ball(dot, 10, 4) }, b => Ball(b, glint, Color.White, 6, 4));
                if (rotten)
                {
                    // Heavy lids: a skin-coloured cap over the top of the eye.
                    Hiding(b, into, b => Ball(b, lid, Shade(look.Skin, 0.85f), 10, 5));
                }
                b.Warp(p => p * hs);
            });
            Part(w, sx < 0 ? "EyeL" : "EyeR", head, at * hs, eye);

            var browAt = OnHead(sx * 0.15f, eyeY + 0.125f);
            var brow = Cached(k + "Brow", b =>
            {
                var n = Vector3.Normalize(OnHead(0.15f, eyeY + 0.125f));
                var f = Facing(Vector3.Zero, new Vector3(0, n.Y, n.Z));
                var poses = new List<Matrix4x4>();
                foreach (var side in new[] { -1f, 1f })
                    for (var i = 0; i <= 9; i++)
                    {
                        var lift = MathX.LerpUnclamped(BrowPlay[0].X, BrowPlay[^1].X, i / 9f);
                        var turn = BrowTurnAt(lift);
                        poses.AddRange(Solid.Turns(OnHead(side * 0.15f, eyeY + 0.125f) + new Vector3(0, lift, 0),
                            new Vector3(0, 0, -turn), new Vector3(0, 0, turn), 9));
                    }
                // Under a hat's brim the brows may be out of sight in every pose: then no mesh is left.
                // A brow is a short stroke a few pixels thick: five points bend it smoothly enough.
                Hiding(b, HeadAndHat(index, poses), b => Stroke(b, f, EllipseArc(0.065f, 0.02f, MathF.PI * 0.95f, MathF.PI * 0.05f, 5), 0.018f, rotten ? Ink : look.Hair));
                b.Warp(p => p * hs);
            });
            var bp = Part(w, sx < 0 ? "BrowL" : "BrowR", head, browAt * hs, brow.TriangleCount > 0 ? brow : null);
            // The grump frowns even at rest.
            if (rotten) bp.Transform.LocalRotation = MathX.Euler(0, 0, sx * 14f);
        }

        var mouthAt = OnHead(0f, -0.15f);
        var mouth = Cached(k + "Mouth", b =>
        {
            var n = Vector3.Normalize(mouthAt);
            var f = Facing(Vector3.Zero, n);
            var poses = new List<Matrix4x4>();
            foreach (var drop in new[] { MOUTH_DROP_LOW, MOUTH_DROP_HIGH })
                poses.AddRange(Solid.Turns(mouthAt + new Vector3(0, drop, 0), new Vector3(0, 0, -180f), new Vector3(0, 0, 165f), 24, MouthScaleLow, MouthScaleHigh));
            var into = HeadAndHat(index, poses);
            // An open "D" smile: flat top, round bottom, a tongue inside.
            var outline = EllipseArc(0.105f, 0.085f, MathF.PI, MathF.Tau, 12);
            outline.Add(new Vector2(0.11f, 0.01f));
            outline.Insert(0, new Vector2(-0.11f, 0.01f));
            var plate = Matrix4x4.CreateTranslation(0, 0, -0.012f) * f;
            Hiding(b, into, b => Plate(b, plate, outline, 0.022f, Hex("#5A1E1E"), Hex("#3D1212")));
            var inPlate = new List<Solid>(into) { PlateSolid(plate, outline, 0.022f) };
            Hiding(b, inPlate, b => Ball(b, Matrix4x4.CreateScale(0.06f, 0.03f, 0.012f) * Matrix4x4.CreateTranslation(0, -0.055f, 0.01f) * f, Hex("#FF7A86"), 10, 4));
            if (!rotten) Hiding(b, inPlate, b => Ball(b, Matrix4x4.CreateScale(0.075f, 0.018f, 0.01f) * Matrix4x4.CreateTranslation(0, 0.0f, 0.011f) * f, Color.White, 10, 4));
            else Hiding(b, inPlate, b => Ball(b, Matrix4x4.CreateScale(0.022f, 0.022f, 0.01f) * Matrix4x4.CreateTranslation(0.035f, -0.005f, 0.011f) * f, Hex("#F3F0C8"), 6, 4));
            b.Warp(p => p * hs);
        });
        var mp = Part(w, "Mouth", head, mouthAt * hs, mouth);
        // The grump's mouth sits the other way up: a sulk even before the food comes.
        if (rotten) mp.Transform.LocalRotation = MathX.Euler(0, 0, 180f);
    }

    /// <summary>The point of the head's surface in front at (x, y), head units.</summary>
    private static Vector3 OnHead(float x, float y)
    {
        // A little under the full radius, because the head ball is itself squashed to 0.96 in
        // height and 0.98 in depth. For (0, -0.15) Z comes to about 0.386. A point outside the
        // radius gets Z = 0 through the Max instead of an invalid root.
        var r = HEAD_R * 0.985f;
        return new Vector3(x, y, MathF.Sqrt(MathF.Max(0f, r * r - x * x - y * y)));
    }

    private static void Hat(MeshBuilder b, Look look, int index)
    {
        // Origin at the crown of the head (0.62 of the radius up); shapes sit on it.
        var y0 = -HAT_Y;
        var head = HeadSolid.Seen(HatToHead);
        switch (index)
        {
            case 0:
            {
                // Baseball cap: a dome, a button and a brim that points forward.
                var red = Hex("#E8403A");
                var dome = Solid.Lathe(CapDome(), 18);
                Hiding(b, head, b => b.Lathe(CapDome(), 18, (_, j, p) => j == 1 ? Shade(red, 0.85f) : Shade(red, 0.95f + 0.1f * MathX.Clamp01((p.Y - y0) * 3f))));
                Hiding(b, dome, b => Ball(b, Matrix4x4.CreateScale(0.05f, 0.03f, 0.05f) * Matrix4x4.CreateTranslation(0, y0 + HEAD_R * 1.04f, 0), Color.White, 8, 4));
                var brim = new List<Vector2>();
                for (var i = 0; i <= 12; i++)
                {
                    var a = MathF.PI * i / 12f;
                    brim.Add(new Vector2(MathF.Cos(a) * HEAD_R * 0.8f, MathF.Sin(a) * HEAD_R * 0.75f));
                }
                Hiding(b, new[] { head, dome }, b => b.Prism(brim, 0.035f, Matrix4x4.CreateRotationX(0.1f) * Matrix4x4.CreateTranslation(0, y0 + HEAD_R * 0.2f, HEAD_R * 0.62f), Shade(red, 1.05f), Shade(red, 0.75f)));
                break;
            }
            case 1:
            {
                // Beanie with a fold and a pom-pom.
                var blue = Hex("#3F6FD8");
                var beanie = Solid.Ball(BeanieShape, 24, 10);
                Hiding(b, head, b => Ball(b, BeanieShape, p =>
                    Shade(blue, 0.92f + 0.08f * MathF.Sin(MathF.Atan2(p.Z, p.X) * 14f)), 24, 10));
                Hiding(b, new[] { head, beanie }, b => b.Torus(BeanieFold, HEAD_R * 1.03f, 0.07f, Hex("#FFC53D"), 20, 6));
                Hiding(b, beanie, b => Ball(b, Matrix4x4.CreateScale(0.13f) * Matrix4x4.CreateTranslation(0, y0 + HEAD_R * 1.18f, 0), p => Mottle(Color.White, p, 0.08f, 30f, 1), 10, 6));
                break;
            }
            case 2:
            {
                // A tilted beret with a stalk.
                var pink = Hex("#FF5FA2");
                var afro = Solid.Ball(AfroShape, 14, 8).Seen(HatToHead);
                Hiding(b, new[] { head, afro }, b => Ball(b, BeretShape, p => Shade(pink, 0.92f + 0.15f * MathX.Clamp01(p.Y * 4f)), 20, 8));
                Hiding(b, Solid.Ball(BeretShape, 20, 8), b => b.Cylinder(Vector3.Transform(new Vector3(0, 0.08f, 0), BeretTilt), 0.025f, 0.07f, Shade(pink, 0.8f), 8));
                break;
            }
            case CUSTOMER_ROTTEN:
            {
                // No hat: a dishevelled tuft and a worn headband.
                var hair = look.Hair;
                for (var i = 0; i < 6; i++)
                {
                    var a = i * 1.05f;
                    var from = new Vector3(MathF.Cos(a) * 0.08f, y0 + HEAD_R * 0.55f, MathF.Sin(a) * 0.08f - 0.05f);
                    var to = from + new Vector3(MathF.Cos(a) * 0.12f, 0.16f + (i % 2) * 0.05f, MathF.Sin(a) * 0.1f);
                    // A tuft is a few pixels thick, its root in the head: two steps round its tip will do.
                    Hiding(b, head, b => Limb(b, from, to, 0.05f, 0.015f, hair, 6, 2));
                }
                var band = new Vector3(0, y0 + HEAD_R * 0.2f, 0);
                Hiding(b, head, b => b.Torus(band, HEAD_R * 0.985f, 0.045f, Hex("#D9CFAE"), 20, 6));
                Hiding(b, new[] { head, Solid.Torus(band, HEAD_R * 0.985f, 0.045f, 20, 6) },
                    b => Bump(b, new Vector3(-HEAD_R * 0.7f, y0 + HEAD_R * 0.22f, HEAD_R * 0.68f), new Vector3(-0.7f, 0, 0.7f), Vector3.UnitY, new Vector3(0.08f, 0.03f, 0.06f), Hex("#C94A3E")));
                break;
            }
            default:
            {
                // The candy kid: a propeller cap topped by a giant swirl lolly.
                var cap = Hex("#7CE0A3");
                Hiding(b, head, b => Ball(b, KidCapShape, p =>
                {
                    var a = MathF.Atan2(p.Z, p.X);
                    return ((int)MathF.Floor((a + MathF.PI) / (MathF.PI / 3f)) % 2 == 0) ? cap : Hex("#FFE066");
                }, 24, 10));
                var centre = new Vector3(0, y0 + HEAD_R * 0.95f + 0.5f, 0);
                var f = Facing(centre, Vector3.UnitZ);
                // The swirl: a fat disc striped in turns of a spiral, as seen on a proper lolly.
                var disc = new List<Vector2>();
                for (var i = 0; i < 28; i++) disc.Add(new Vector2(MathF.Cos(i * MathF.Tau / 28f), MathF.Sin(i * MathF.Tau / 28f)) * 0.2f);
                var discAt = Matrix4x4.CreateTranslation(0, 0, -0.04f) * f;
                var lolly = PlateSolid(discAt, disc, 0.08f);
                Hiding(b, new[] { Solid.Ball(KidCapShape, 24, 10), lolly }, b => b.Cylinder(new Vector3(0, y0 + HEAD_R * 0.95f, 0), 0.018f, 0.38f, Color.White, 8));
                var start = b.VertexCount;
                Plate(b, discAt, disc, 0.08f, Color.White, Hex("#FF5FA2"));
                Color[] swirl = { Hex("#FF5FA2"), Color.White, Hex("#5CC6F5"), Color.White };
                b.Recolor((p, n, c) =>
                {
                    var d = p - centre;
                    if (MathF.Abs(n.Z) < 0.5f) return c;
                    var r = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
                    var a = MathF.Atan2(d.Y, d.X);
                    var t = r / 0.2f * 3.2f + a / MathF.Tau;
                    return swirl[((int)MathF.Floor(t * 2f) % 4 + 4) % 4];
                }, start);
                Hiding(b, lolly, b => b.Torus(centre, 0.2f, 0.04f, Hex("#FF5FA2"), 28, 6));
                break;
            }
        }
    }

    /// <summary>Three flies that circle the grump's head on a loop of their own.</summary>
    private static void Flies(World w, Transform head, float hs)
    {
        var ring = w.CreateObject("Flies", head);
        ring.Transform.LocalPosition = new Vector3(0, HEAD_R * 0.9f, 0) * hs;
        var fly = Cached("Fly", b =>
        {
            // A fly is a few pixels long at most: a small ball and two flat wings (seen from above, their rims).
            Ball(b, Matrix4x4.CreateScale(0.035f, 0.03f, 0.05f), Hex("#1E1E24"), 6, 4);
            foreach (var sx in new[] { -1f, 1f })
                Ball(b, Matrix4x4.CreateScale(0.04f, 0.008f, 0.025f) * Matrix4x4.CreateRotationZ(sx * 0.5f) * Matrix4x4.CreateTranslation(sx * 0.035f, 0.025f, 0), new Color(0.92f, 0.96f, 1f), 6, 2);
            b.Warp(p => p * 1.6f);
        });
        for (var i = 0; i < 3; i++)
        {
            var a = i * MathF.Tau / 3f;
            var go = Part(w, "Fly" + i, ring.Transform, new Vector3(MathF.Cos(a) * 0.62f, 0.1f * (i - 1), MathF.Sin(a) * 0.62f) * hs, fly);
            go.Transform.LocalRotation = MathX.Euler(0, -a * 180f / MathF.PI, 0);
        }
        var spin = ring.AddComponent<LegacyAnimation>();
        var clip = new AnimationClip("Buzz", loop: true);
        clip.SetCurve("", AnimatedProperty.RotationY, AnimationCurve.Linear(0f, 0f, 1.6f, 360f));
        clip.SetCurve("", AnimatedProperty.PositionY, new AnimationCurve(
            new Keyframe(0f, HEAD_R * 0.9f * hs), new Keyframe(0.4f, HEAD_R * 1.05f * hs), new Keyframe(0.8f, HEAD_R * 0.9f * hs),
            new Keyframe(1.2f, HEAD_R * 0.98f * hs), new Keyframe(1.6f, HEAD_R * 0.9f * hs)));
        spin.AddClip(clip);
        spin.PlayAutomatically = true;
    }
}
