using System.Numerics;
using BunRun.Engine;
using static BunRun.Game.MeshKit;
using static BunRun.Game.ShopKit;

namespace BunRun.Game;

// What the customers eat, the bursts of money and dust, and the unlock cards' pictures.
public static partial class ShopArt
{
    private static readonly Color TrayRed = Hex("#E8463C");

    /// <summary>
    /// Food on a tray, its origin under the tray's middle, the front toward +Z: 0 a burger on a plate,
    /// 1 fries and a drink, 2 the full meal (others wrap round). About 0.34 wide: a customer carries it
    /// under <see cref="PART_HANDS"/>, and it fits a seat's <see cref="ShopSlotInfo.FoodPoint"/>.
    /// </summary>
    public static GameObject CustomerFood(World world, int index, Transform? parent)
    {
        index = ((index % FOOD_COUNT) + FOOD_COUNT) % FOOD_COUNT;
        var root = world.CreateObject("Food" + index, parent);
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = FoodMesh(index);
        r.SharedMaterial = Lit;
        return root;
    }

    internal static Mesh FoodMesh(int index) => Cached("Food" + index, b =>
    {
        // The tray with a paper liner.
        Soft(b, new Vector3(0, 0.008f, 0), new Vector3(0.36f, 0.016f, 0.26f), TrayRed, 6f);
        Soft(b, new Vector3(0, 0.018f, 0), new Vector3(0.3f, 0.004f, 0.2f), Hex("#FFF3D6"), 6f);
        switch (index)
        {
            case 0:
                b.Cylinder(new Vector3(0, 0.02f, 0), 0.1f, 0.012f, Color.White, 20);
                SmallBurger(b, new Vector3(0, 0.032f, 0), 1f);
                break;
            case 1:
                Fries(b, new Vector3(-0.07f, 0.02f, 0));
                Drink(b, new Vector3(0.08f, 0.02f, 0.01f));
                break;
            default:
                SmallBurger(b, new Vector3(-0.07f, 0.02f, 0.02f), 0.85f);
                Fries(b, new Vector3(0.04f, 0.02f, -0.05f), 0.8f);
                Drink(b, new Vector3(0.1f, 0.02f, 0.05f), 0.85f);
                break;
        }
    });

    /// <summary>A burger a hand wide: domed sesame bun, patty, cheese, salad.</summary>
    private static void SmallBurger(MeshBuilder b, Vector3 at, float k)
    {
        var r = 0.065f * k;
        b.Cylinder(at, r, 0.022f * k, Hex("#E9A04B"), 18);
        b.Cylinder(at + new Vector3(0, 0.022f * k, 0), r * 1.04f, 0.02f * k, Hex("#7A3E22"), 18);
        b.Box(Matrix4x4.CreateScale(r * 1.8f, 0.006f * k, r * 1.8f) * Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.044f * k, 0)), Hex("#FFCC2E"));
        b.Cylinder(at + new Vector3(0, 0.046f * k, 0), r * 1.08f, 0.008f * k, Hex("#6BC24A"), 14);
        Ball(b, Matrix4x4.CreateScale(r * 1.02f, 0.04f * k, r * 1.02f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.054f * k, 0)), p => p.Y > at.Y + 0.07f * k ? Hex("#F0A848") : Hex("#E49A45"), 18, 8);
        for (var i = 0; i < 7; i++)
        {
            var a = i * 2.4f;
            var rr = r * 0.55f * ((i % 3) + 1) / 3f;
            b.Sphere(at + new Vector3(MathF.Cos(a) * rr, 0.054f * k + 0.036f * k * MathF.Sqrt(1f - rr * rr / (r * r)), MathF.Sin(a) * rr), 0.005f * k, Hex("#FFF4D6"), 5, 3);
        }
    }

    private static void Fries(MeshBuilder b, Vector3 at, float k = 1f)
    {
        b.Frustum(at, 0.035f * k, 0.05f * k, 0.08f * k, TrayRed, 12);
        for (var i = 0; i < 9; i++)
        {
            var x = (-0.03f + 0.0075f * i) * k;
            var h = (0.04f + 0.02f * ((i * 7) % 3)) * k;
            b.Box(Matrix4x4.CreateScale(0.01f * k, h, 0.01f * k) * Matrix4x4.CreateRotationZ(0.12f * (i - 4) / 4f) * Matrix4x4.CreateTranslation(at + new Vector3(x, 0.08f * k + h / 2f - 0.02f * k, (i % 2 - 0.5f) * 0.02f * k)), Hex("#FFD23F"));
        }
        Block(b, at + new Vector3(0, 0.045f * k, 0.043f * k), new Vector3(0.03f * k, 0.03f * k, 0.004f), Hex("#FFD23F"));
    }

    private static void Drink(MeshBuilder b, Vector3 at, float k = 1f)
    {
        b.Frustum(at, 0.035f * k, 0.045f * k, 0.12f * k, Color.White, 14);
        b.Cylinder(at + new Vector3(0, 0.045f * k, 0), 0.041f * k, 0.03f * k, Hex("#FF8FB1"), 14, caps: false);
        b.Cylinder(at + new Vector3(0, 0.12f * k, 0), 0.047f * k, 0.012f * k, Hex("#F4F1EC"), 14);
        Limb(b, at + new Vector3(0.01f * k, 0.12f * k, 0), at + new Vector3(0.025f * k, 0.19f * k, 0.005f), 0.006f * k, 0.006f * k, Hex("#5CC6F5"), 6);
    }

    // ---- bursts -------------------------------------------------------------------------------------------

    /// <summary>
    /// A one-shot burst of gold coins and green notes with sparkles, for a paying customer: it plays
    /// each time it is shown and removes itself after <see cref="ShopBurst.LIFETIME"/> seconds.
    /// </summary>
    public static GameObject MoneyBurst(World world)
    {
        var root = world.CreateObject("MoneyBurst");
        var coin = Cached("Coin", b =>
        {
            b.Cylinder(new Vector3(0, -0.012f, 0), 0.07f, 0.024f, Hex("#FFC53D"), 18);
            b.Torus(new Vector3(0, 0f, 0), 0.062f, 0.01f, Hex("#FFE08A"), 18, 4);
            Block(b, new Vector3(0, 0.013f, 0), new Vector3(0.02f, 0.004f, 0.07f), Hex("#E8A317"));
        });
        var note = Cached("Note", b =>
        {
            Block(b, Vector3.Zero, new Vector3(0.2f, 0.008f, 0.1f), Hex("#5FCB6E"));
            Block(b, new Vector3(0, 0.005f, 0), new Vector3(0.06f, 0.004f, 0.06f), Hex("#CFF3C2"), 45f);
        });
        for (var i = 0; i < 10; i++) Part(world, "Piece" + i, root.Transform, i % 3 == 2 ? note : coin);
        Particles(root, "Gold", Hex("#FFD23F"), burst: 24, life: 0.9f, speed: 3.4f, size: 0.1f, end: 0.3f, cone: 60f, gravity: -7f);
        Particles(root, "Sparkle", Hex("#FFF8D6"), burst: 16, life: 0.6f, speed: 2.2f, size: 0.08f, end: 0.1f, cone: 180f, gravity: 0f);
        root.AddComponent<ShopBurst>().Setup(3.8f, 1.2f, -9f, 540f);
        return root;
    }

    /// <summary>
    /// A one-shot puff of dust and sparkles for a piece that appears: it plays each time it is shown and
    /// removes itself after <see cref="ShopBurst.LIFETIME"/> seconds.
    /// </summary>
    public static GameObject DustBurst(World world)
    {
        var root = world.CreateObject("DustBurst");
        var puff = Cached("Puff", b => Ball(b, Matrix4x4.CreateScale(0.2f), p => Mix(Hex("#F3E7D6"), Color.White, MathX.Clamp01(p.Y * 3f + 0.5f)), 12, 8));
        var star = Cached("Star", b =>
        {
            var pts = new List<Vector2>();
            for (var k = 0; k < 10; k++)
            {
                var a = MathF.PI / 2f + k * MathF.PI / 5f;
                var r = k % 2 == 0 ? 0.09f : 0.04f;
                pts.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
            }
            // The star outline is not convex: a fan from the middle covers it.
            var c = b.VertexCount;
            b.AddVertex(new Vector3(0, 0, 0.012f), Vector3.UnitZ, Hex("#FFF4B0"));
            foreach (var p in pts) b.AddVertex(new Vector3(p.X, p.Y, 0f), Vector3.UnitZ, Hex("#FFD23F"));
            for (var k = 0; k < pts.Count; k++) b.AddTriangleOutward(c, c + 1 + k, c + 1 + (k + 1) % pts.Count);
            var c2 = b.VertexCount;
            b.AddVertex(new Vector3(0, 0, -0.012f), -Vector3.UnitZ, Hex("#FFF4B0"));
            foreach (var p in pts) b.AddVertex(new Vector3(p.X, p.Y, 0f), -Vector3.UnitZ, Hex("#FFD23F"));
            for (var k = 0; k < pts.Count; k++) b.AddTriangleOutward(c2, c2 + 1 + (k + 1) % pts.Count, c2 + 1 + k);
        });
        for (var i = 0; i < 12; i++) Part(world, "Piece" + i, root.Transform, i % 3 == 0 ? star : puff);
        Particles(root, "Dust", Hex("#EADBC6").WithAlpha(0.85f), burst: 30, life: 0.9f, speed: 2.6f, size: 0.28f, end: 2.2f, cone: 85f, gravity: -1.5f);
        Particles(root, "Sparkle", Hex("#FFF1A0"), burst: 22, life: 0.8f, speed: 3.6f, size: 0.1f, end: 0.2f, cone: 70f, gravity: -2f);
        root.AddComponent<ShopBurst>().Setup(2.4f, 0.3f, -3f, 240f);
        return root;
    }

    private static void Particles(GameObject root, string name, Color color, int burst, float life, float speed, float size, float end, float cone, float gravity)
    {
        var go = root.World.CreateObject(name, root.Transform);
        var ps = go.AddComponent<ParticleSystem>();
        ps.MaxParticles = burst + 4;
        ps.Duration = 0.1f;
        ps.EmissionCount = burst;
        ps.Lifetime = life;
        ps.Speed = speed;
        ps.Size = size;
        ps.EndSizeFactor = end;
        ps.ConeAngle = cone;
        ps.Gravity = new Vector3(0f, gravity, 0f);
        ps.StartColor = color;
        ps.Stop(clear: true);
    }

    // ---- card pictures -----------------------------------------------------------------------------------

    /// <summary>Registers the card picture (<see cref="CardIcon"/>) of every kind at every level with the world's renderer.</summary>
    public static void RegisterIcons(World world)
    {
        foreach (var kind in Kinds)
            for (var level = 0; level <= MAX_LEVEL; level++)
                world.Rendering.RegisterIconMesh(CardIcon(kind, level), CardPicture(kind, level));
    }

    /// <summary>
    /// The piece as its card pictures it: the full model turned half round. The icon baker pictures
    /// a model from its −Z side, but every piece of furniture is modelled
    /// with its front toward +Z (a chair's sitter, a machine's buttons, a picture's face), so unturned
    /// the cards would show chairs and pictures from behind.
    /// </summary>
    internal static Mesh CardPicture(string kind, int level)
    {
        var model = CardMesh(kind, level);
        return FigureKit.Cached(model.Name + " picture", b => b.Append(model, Matrix4x4.CreateRotationY(MathF.PI), Color.White));
    }
}
