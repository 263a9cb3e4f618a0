using System.Numerics;
using BunRun.Engine;
using static BunRun.Game.MeshKit;
using static BunRun.Game.ShopKit;

namespace BunRun.Game;

// The room that never changes: a honey plank floor, pastel walls with a mint wainscot, daylight windows
// with curtains, the door, the bar with its back counter, menu board, cake case and till, warm string
// lights along the walls, and a terrace and lawn outside the open front.
public static partial class ShopArt
{
    private static readonly Color FloorWood = Hex("#DDA66B");
    private static readonly Color WallUpper = Hex("#FFE4CC");
    private static readonly Color WallBack = Hex("#FFD9D2");
    private static readonly Color Wainscot = Hex("#86D3C3");
    private static readonly Color WallTop = Hex("#FFF6EA");
    private static readonly Color Honey = Hex("#D9A066");
    private static readonly Color HoneyDark = Hex("#B57B45");
    private static readonly Color Walnut = Hex("#7A4A2E");
    private static readonly Color Cream = Hex("#FFF8EE");

    /// <summary>Windows: centre on the wall's inner face (x or z on the wall, y of the middle) and the yaw that turns +Z into the room.</summary>
    private static readonly (Vector3 At, float Yaw)[] s_windows =
    {
        (new Vector3(-ROOM_HALF_WIDTH, 1.75f, 1.6f), 90f),
        (new Vector3(-ROOM_HALF_WIDTH, 1.75f, -2.6f), 90f),
        (new Vector3(ROOM_HALF_WIDTH, 1.75f, 1.6f), -90f),
        (new Vector3(ROOM_HALF_WIDTH, 1.75f, -1.9f), -90f),
        (new Vector3(1.15f, 1.75f, ROOM_HALF_DEPTH), 180f),
    };

    /// <summary>
    /// The shop's warm, bright light: a soft warm ambient and no fog. <see cref="BuildRoom"/> applies it;
    /// call it again if something else has set the scene's sky since.
    /// </summary>
    public static void ApplyLighting(World world)
    {
        var r = world.Rendering;
        r.AmbientColor = new Color(0.66f, 0.6f, 0.56f);
        r.SkyTop = Hex("#9ED4FF");
        r.SkyBottom = Hex("#FFF1DD");
        r.FogColor = Hex("#FFF1DD");
        r.FogStart = 80f;
        r.FogEnd = 300f;
    }

    /// <summary>The room: floor, walls with windows, the door, the bar with its coffee things, lights and fixed decor (see <see cref="Layout"/>).</summary>
    public static GameObject BuildRoom(World world, Transform? parent)
    {
        ApplyLighting(world);
        var root = world.CreateObject("ShopRoom", parent);
        var t = root.Transform;

        var floor = Part(world, "Floor", t, FloorMesh());
        // The customers' shadows fall on it.
        floor.Layer = GroundProbe.GROUND_LAYER;
        var ground = world.CreateObject("FloorCollider", t);
        ground.Layer = GroundProbe.GROUND_LAYER;
        ground.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(ROOM_HALF_WIDTH * 2f + 8f, 0.1f, ROOM_HALF_DEPTH * 2f + 8f);

        Part(world, "Outside", t, OutsideMesh());
        for (var i = 0; i < 16 / TERRACE_PART_COLUMNS; i++) Part(world, "Terrace", t, TerraceMesh(i));
        foreach (var at in s_tubs) Part(world, "FlowerTub", t, FlowerTubMesh(), at: at);
        Part(world, "Walls", t, WallsMesh());
        for (var i = 0; i < s_windows.Length; i++)
        {
            var w = Part(world, "Window" + i, t, WindowMesh(s_windows[i].Yaw), at: s_windows[i].At);
            w.Transform.LocalRotation = MathX.Euler(0f, s_windows[i].Yaw, 0f);
            Part(world, "Pane", w.Transform, WindowPaneMesh(), Glow);
        }
        var door = Part(world, "Door", t, DoorMesh(), at: DoorCenter);
        door.Transform.LocalRotation = MathX.Euler(0f, -90f, 0f);
        Part(world, "Pane", door.Transform, DoorPaneMesh(), Glow);
        Part(world, "Bar", t, BarMesh());
        Part(world, "BarGlass", t, BarGlassMesh(), Glow);
        Part(world, "MenuBoard", t, MenuBoardMesh(), at: MenuBoardAt).Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        Part(world, "StringLights", t, StringWireMesh());
        Part(world, "StringBulbs", t, StringBulbsMesh(), Glow);
        return root;
    }

    // ---- floor and outside ------------------------------------------------------------------------------

    private static Mesh FloorMesh() => Room("Floor", b =>
    {
        // A dark base shows between the planks as thin joints.
        Block(b, new Vector3(0, -0.06f, 0), new Vector3(ROOM_HALF_WIDTH * 2f + 0.02f, 0.12f, ROOM_HALF_DEPTH * 2f + 0.02f), Shade(FloorWood, 0.62f));
        var rng = new Random(7);
        const float plank = 0.25f;
        var columns = (int)(ROOM_HALF_WIDTH * 2f / plank);
        for (var i = 0; i < columns; i++)
        {
            var x = -ROOM_HALF_WIDTH + plank * (i + 0.5f);
            var z = -ROOM_HALF_DEPTH;
            var first = true;
            while (z < ROOM_HALF_DEPTH - 1e-3f)
            {
                var len = first ? 0.6f + 1.8f * (float)rng.NextDouble() : 2.2f + 1.4f * (float)rng.NextDouble();
                first = false;
                len = MathF.Min(len, ROOM_HALF_DEPTH - z);
                var c = Mottle(Shade(FloorWood, 0.9f + 0.16f * (float)rng.NextDouble()), new Vector3(x, 0, z), 0.04f, 3f, 2);
                if (rng.NextDouble() < 0.12) c = Mix(c, Hex("#C98B52"), 0.6f);
                // Only a plank's top: it stands a thousandth of a unit proud of the base, so its sides never show.
                b.Plane(new Vector3(x, 0.001f, z + len / 2f), new Vector2(plank - 0.018f, len - 0.018f), c);
                z += len;
            }
        }
        // A skirting trim along the open front edge.
        Block(b, new Vector3(0, -0.04f, -ROOM_HALF_DEPTH - 0.04f), new Vector3(ROOM_HALF_WIDTH * 2f + 0.6f, 0.1f, 0.08f), HoneyDark);
        // The door mat.
        Soft(b, new Vector3(DoorCenter.X - 0.55f, 0.004f, DoorCenter.Z), new Vector3(0.7f, 0.01f, 1.1f), Hex("#8A5A3A"), 8f);
        Soft(b, new Vector3(DoorCenter.X - 0.55f, 0.008f, DoorCenter.Z), new Vector3(0.56f, 0.008f, 0.96f), Hex("#C9894F"), 8f);
    });

    private static Mesh OutsideMesh() => Room("Outside", behindWalls: true, build: b =>
    {
        // A lawn all round, a little lower than the floor (the terrace is drawn apart).
        Block(b, new Vector3(0, -0.2f, 0), new Vector3(60f, 0.2f, 60f), Hex("#B6DF8E"));
        // Round trees behind the back wall, peeking over it.
        for (var k = 0; k < 9; k++)
        {
            var at = new Vector3(-6f + k * 1.5f, 0f, ROOM_HALF_DEPTH + 1.3f + 0.5f * (k % 2));
            Limb(b, at, at + new Vector3(0, 2.2f, 0), 0.12f, 0.09f, Hex("#8A5A3A"), 8);
            b.Sphere(at + new Vector3(0, 3.1f + 0.3f * (k % 3), 0), 1.0f + 0.15f * (k % 2), Shade(Hex("#5DBB63"), 0.88f + 0.06f * (k % 3)), 16, 10);
        }
        // Hedges along the sides.
        foreach (var sx in new[] { -1f, 1f })
            for (var k = 0; k < 6; k++)
                b.Sphere(new Vector3(sx * (ROOM_HALF_WIDTH + 0.9f), 0.2f, ROOM_HALF_DEPTH - 1f - k * 2.4f), 0.55f, Shade(Hex("#5DBB63"), 0.9f + 0.1f * (k % 2)), 14, 8);
    });

    /// <summary>Columns of terrace tiles in each of its four parts.</summary>
    private const int TERRACE_PART_COLUMNS = 4;

    /// <summary>
    /// One of the terrace's four parts, a few columns of tiles in front of the open side: apart, each is
    /// left out of the picture when out of view (most of the time, but at the front of the pan).
    /// </summary>
    private static Mesh TerraceMesh(int part) => Room("Terrace" + part, b =>
    {
        var rng = new Random(9);
        for (var i = -8; i < 8; i++)
            for (var j = 0; j < 5; j++)
            {
                // Every tile draws its shade in turn, so each keeps it whichever part it is in.
                var c = Shade(Hex("#F1E2CD"), 0.92f + 0.1f * (float)rng.NextDouble());
                if ((i + 8) / TERRACE_PART_COLUMNS != part) continue;
                Block(b, new Vector3(i * 0.9f + 0.45f, -0.08f, -ROOM_HALF_DEPTH - 0.5f - j * 0.9f), new Vector3(0.86f, 0.06f, 0.86f), c);
            }
    });

    /// <summary>Where the flower tubs stand along the front of the terrace (each is its own copy, left out of the picture when out of view).</summary>
    private static readonly Vector3[] s_tubs =
    {
        new(-4.6f, -0.05f, -ROOM_HALF_DEPTH - 4.2f), new(-3.4f, -0.05f, -ROOM_HALF_DEPTH - 4.2f), new(-2.2f, -0.05f, -ROOM_HALF_DEPTH - 4.2f),
        new(4.6f, -0.05f, -ROOM_HALF_DEPTH - 4.2f), new(3.4f, -0.05f, -ROOM_HALF_DEPTH - 4.2f), new(2.2f, -0.05f, -ROOM_HALF_DEPTH - 4.2f),
    };

    private static Mesh FlowerTubMesh()
    {
        var places = new Matrix4x4[s_tubs.Length];
        for (var i = 0; i < places.Length; i++) places[i] = Placed(s_tubs[i], 0f);
        return Room("FlowerTub", b =>
        {
            Soft(b, new Vector3(0, 0.15f, 0), new Vector3(0.8f, 0.3f, 0.4f), Honey);
            for (var f = 0; f < 5; f++)
                b.Sphere(new Vector3(-0.3f + f * 0.15f, 0.38f, 0.02f * (f % 2)), 0.1f, f % 2 == 0 ? Hex("#FF8FB1") : Hex("#FFE45C"), 10, 6);
        }, true, false, places);
    }

    // ---- walls ------------------------------------------------------------------------------------------

    private static Mesh WallsMesh() => Room("Walls", b =>
    {
        const float H = WALL_HEIGHT, T = WALL_THICKNESS;
        var hw = ROOM_HALF_WIDTH;
        var hd = ROOM_HALF_DEPTH;
        // Back wall, then left and right, each with its own inner colours.
        Wall(b, new Vector3(0, 0, hd + T / 2f), new Vector3(hw * 2f + T * 2f, H, T), 180f, WallBack);
        Wall(b, new Vector3(-hw - T / 2f, 0, 0), new Vector3(hd * 2f, H, T), 90f, WallUpper);
        Wall(b, new Vector3(hw + T / 2f, 0, 0), new Vector3(hd * 2f, H, T), -90f, WallUpper);
        // Wall sconces between the windows.
        foreach (var (at, yaw) in new[] { (new Vector3(-hw, 2.2f, -0.5f), 90f), (new Vector3(hw, 2.2f, -0.15f), -90f), (new Vector3(hw, 2.2f, 3.2f), -90f) })
        {
            var f = Forward(yaw);
            Block(b, at + f * 0.02f, new Vector3(f.X != 0 ? 0.04f : 0.16f, 0.22f, f.Z != 0 ? 0.04f : 0.16f), Brass);
            b.Frustum(at + f * 0.12f + new Vector3(0, 0.02f, 0), 0.07f, 0.12f, 0.14f, Hex("#FFF0D4"), 16);
        }
    });

    /// <summary>
    /// A straight wall: <paramref name="size"/> is length (along its run), height and thickness, the
    /// inner face turned toward <paramref name="yaw"/>. Wainscot below, a rail, paint above, a cream cap.
    /// </summary>
    private static void Wall(MeshBuilder b, Vector3 center, Vector3 size, float yaw, Color paint)
    {
        var inward = Forward(yaw);
        var along = new Vector3(inward.Z, 0f, -inward.X);
        Vector3 Size(float length, float height, float depth) =>
            new(MathF.Abs(along.X) * length + MathF.Abs(inward.X) * depth, height, MathF.Abs(along.Z) * length + MathF.Abs(inward.Z) * depth);
        var len = size.X;
        var t = size.Z;
        Block(b, center + new Vector3(0, size.Y / 2f, 0), Size(len, size.Y, t), Shade(paint, 0.9f));
        var face = center + inward * (t / 2f);
        Block(b, face + new Vector3(0, 1.6f + (size.Y - 1.6f) / 2f, 0) + inward * 0.005f, Size(len, size.Y - 1.6f, 0.01f), paint);
        Block(b, face + new Vector3(0, 0.55f, 0) + inward * 0.01f, Size(len, 1.1f, 0.02f), Wainscot);
        // Panel grooves in the wainscot.
        var panels = (int)(len / 0.5f);
        for (var i = 0; i <= panels; i++)
        {
            var o = -len / 2f + i * len / panels;
            Block(b, face + along * o + new Vector3(0, 0.55f, 0) + inward * 0.022f, Size(0.03f, 0.9f, 0.01f), Shade(Wainscot, 0.86f));
        }
        Block(b, face + new Vector3(0, 1.12f, 0) + inward * 0.03f, Size(len, 0.06f, 0.05f), Honey);
        Block(b, face + new Vector3(0, 0.06f, 0) + inward * 0.03f, Size(len, 0.12f, 0.04f), HoneyDark);
        // A paint band under the cap, and the cap seen from above.
        Block(b, face + new Vector3(0, size.Y - 0.18f, 0) + inward * 0.012f, Size(len, 0.08f, 0.012f), Shade(paint, 0.85f));
        Block(b, center + new Vector3(0, size.Y + 0.03f, 0), Size(len + 0.02f, 0.06f, t + 0.08f), WallTop);
    }

    // ---- windows and the door (built facing +Z, placed on the walls) ---------------------------------------

    private const float WINDOW_W = 1.3f, WINDOW_H = 1.35f;

    /// <summary>The window for the wall turned <paramref name="yaw"/>: one mesh for the windows of that wall, seen only from inside.</summary>
    private static Mesh WindowMesh(float yaw)
    {
        var places = WindowPlaces(yaw);
        var ppu = 0f;
        foreach (var (at, y) in s_windows)
            if (y == yaw) ppu = MathF.Max(ppu, RoomPixelsPerUnit(at));
        return Room("Window" + WallName(yaw), b => WindowModel(b, ppu), true, false, places);
    }

    private static string WallName(float yaw) => yaw == 90f ? "Left" : yaw == -90f ? "Right" : "Back";

    private static Matrix4x4[] WindowPlaces(float yaw)
    {
        var places = new List<Matrix4x4>();
        foreach (var (at, y) in s_windows)
            if (y == yaw) places.Add(Placed(at, y));
        return places.ToArray();
    }

    private static void WindowModel(MeshBuilder b, float ppu)
    {
        const float w = WINDOW_W, h = WINDOW_H, f = 0.08f;
        var frame = Color.White;
        Block(b, new Vector3(0, h / 2f, 0.04f), new Vector3(w + f * 2f, f, 0.08f), frame);
        Block(b, new Vector3(0, -h / 2f, 0.05f), new Vector3(w + f * 3f, f, 0.14f), frame);
        Block(b, new Vector3(-w / 2f, 0, 0.04f), new Vector3(f, h, 0.08f), frame);
        Block(b, new Vector3(w / 2f, 0, 0.04f), new Vector3(f, h, 0.08f), frame);
        Block(b, new Vector3(0, 0.1f, 0.03f), new Vector3(w, 0.04f, 0.04f), frame);
        Block(b, new Vector3(0, 0, 0.03f), new Vector3(0.04f, h, 0.04f), frame);
        // Curtains tied back either side, and a valance on top.
        foreach (var sx in new[] { -1f, 1f })
        {
            Cushion(b, new Vector3(sx * (w / 2f + 0.12f), 0.15f, 0.1f), new Vector3(0.22f, h + 0.1f, 0.07f), Hex("#FF9FB5"), slices: Segments(0.11f, ppu, 18));
            Torus(b, new Vector3(sx * (w / 2f + 0.12f), -0.1f, 0.1f), 0.09f, 0.015f, Brass, ppu, 12, 4);
        }
        Soft(b, new Vector3(0, h / 2f + 0.12f, 0.09f), new Vector3(w + 0.5f, 0.16f, 0.08f), Hex("#FF8FA8"), 4f);
        for (var i = 0; i < 9; i++)
            Sphere(b, new Vector3(-w / 2f - 0.2f + i * (w + 0.4f) / 8f, h / 2f + 0.03f, 0.13f), 0.03f, Cream, ppu, 8, 5);
        // A little succulent on the sill.
        b.Frustum(new Vector3(0.35f, -h / 2f + 0.04f, 0.08f), 0.06f, 0.08f, 0.1f, Terracotta, Segments(0.08f, ppu, 12));
        Sphere(b, new Vector3(0.35f, -h / 2f + 0.17f, 0.08f), 0.07f, Leaf, ppu, 10, 6);
    }

    private static Mesh WindowPaneMesh() => CachedGlow("WindowPane", b =>
    {
        // Daylight: sky at the top, pale toward the sill, and a soft diagonal glint.
        const float w = WINDOW_W, h = WINDOW_H;
        b.Surface(6, 6, (i, j) => new Vector3(-w / 2f + w * i / 6f, -h / 2f + h * j / 6f, 0.012f), (i, j, p) =>
        {
            var sky = Mix(Hex("#EAF7FF"), Hex("#8FD0FF"), j / 6f);
            var glint = MathF.Abs((i - j) / 6f + 0.15f) < 0.09f ? 0.35f : 0f;
            return Mix(sky, Color.White, glint);
        });
    });

    private static Mesh DoorMesh() => Room("Door", DoorModel, true, false, Placed(DoorCenter, -90f));

    private static void DoorModel(MeshBuilder b)
    {
        const float w = DOOR_HALF_WIDTH * 2f, h = DOOR_HEIGHT;
        Block(b, new Vector3(0, h + 0.06f, 0.05f), new Vector3(w + 0.24f, 0.12f, 0.1f), Honey);
        foreach (var sx in new[] { -1f, 1f }) Block(b, new Vector3(sx * (w / 2f + 0.06f), h / 2f, 0.05f), new Vector3(0.12f, h, 0.1f), Honey);
        var teal = Hex("#3FA9A0");
        Block(b, new Vector3(0, h / 2f, 0.03f), new Vector3(w, h, 0.05f), teal);
        Block(b, new Vector3(0, 0.5f, 0.06f), new Vector3(w - 0.3f, 0.5f, 0.02f), Shade(teal, 0.88f));
        Block(b, new Vector3(0, 1.55f, 0.058f), new Vector3(w - 0.22f, 1.0f, 0.02f), Color.White);
        b.Sphere(new Vector3(w / 2f - 0.12f, 1.05f, 0.09f), 0.04f, Brass, 10, 6);
        Block(b, new Vector3(w / 2f - 0.16f, 1.05f, 0.1f), new Vector3(0.12f, 0.025f, 0.03f), Brass);
        // A hanging "open" sign: a red board on a string.
        Soft(b, new Vector3(0, 1.5f, 0.1f), new Vector3(0.5f, 0.2f, 0.02f), Hex("#E8463C"), 4f);
        Block(b, new Vector3(0, 1.5f, 0.102f), new Vector3(0.4f, 0.05f, 0.02f), Color.White);
        Limb(b, new Vector3(-0.2f, 1.6f, 0.09f), new Vector3(0, 1.85f, 0.09f), 0.006f, 0.006f, HoneyDark, 5);
        Limb(b, new Vector3(0.2f, 1.6f, 0.09f), new Vector3(0, 1.85f, 0.09f), 0.006f, 0.006f, HoneyDark, 5);
        // An awning of stripes over the door, seen from above.
        for (var i = 0; i < 6; i++)
            Block(b, new Vector3(-w / 2f - 0.15f + (w + 0.3f) * (i + 0.5f) / 6f, h + 0.22f, 0.22f), new Vector3((w + 0.3f) / 6f, 0.04f, 0.4f), i % 2 == 0 ? Hex("#FF6F7D") : Cream);
    }

    private static Mesh DoorPaneMesh() => CachedGlow("DoorPane", b =>
    {
        const float w = DOOR_HALF_WIDTH * 2f - 0.34f;
        b.Surface(3, 4, (i, j) => new Vector3(-w / 2f + w * i / 3f, 1.1f + 0.9f * j / 4f, 0.072f), (i, j, p) => Mix(Hex("#EAF7FF"), Hex("#8FD0FF"), j / 4f));
    });

    // ---- the bar -----------------------------------------------------------------------------------------

    private static Mesh BarMesh() => Room("Bar", b =>
    {
        var c = BarCenter;
        var hx = BarHalf.X;
        var hz = BarHalf.Z;
        const float top = BAR_TOP;
        // Round things get the segments they need where the camera comes nearest them.
        static int N(float radius, Vector3 at, int most) => Segments(radius, RoomPixelsPerUnit(at), most);
        // The counter: a slatted honey front, a dark plinth, a cream top with a walnut edge.
        Block(b, new Vector3(c.X, top / 2f, c.Z), new Vector3(hx * 2f - 0.06f, top - 0.06f, hz * 2f - 0.06f), HoneyDark);
        var slats = 22;
        for (var i = 0; i < slats; i++)
        {
            var x = c.X - hx + (hx * 2f) * (i + 0.5f) / slats;
            Block(b, new Vector3(x, top / 2f + 0.04f, c.Z - hz + 0.02f), new Vector3(hx * 2f / slats - 0.02f, top - 0.22f, 0.04f), Shade(Honey, 0.94f + 0.1f * (i % 3) / 2f));
        }
        Block(b, new Vector3(c.X, 0.05f, c.Z - hz + 0.03f), new Vector3(hx * 2f, 0.1f, 0.06f), Walnut);
        Soft(b, new Vector3(c.X, top - 0.03f, c.Z), new Vector3(hx * 2f + 0.12f, 0.06f, hz * 2f + 0.12f), Walnut, 8f);
        Soft(b, new Vector3(c.X, top + 0.005f, c.Z), new Vector3(hx * 2f + 0.04f, 0.02f, hz * 2f + 0.04f), Cream, 8f);
        // Signs of life along the counter: stacked cups and a tip jar with a few coins.
        foreach (var x in new[] { -2.55f, -2.42f, -2.49f })
        {
            var at = new Vector3(x, top + 0.02f + (x == -2.49f ? 0.08f : 0f), c.Z + 0.18f - (x == -2.49f ? 0.06f : 0f));
            b.Cylinder(at, 0.045f, 0.08f, Color.White, N(0.045f, at, 12));
        }
        var jar = new Vector3(-0.2f, top + 0.02f, c.Z - 0.25f);
        b.Cylinder(jar, 0.06f, 0.14f, Hex("#D8EEF2"), N(0.06f, jar, 14));
        for (var i = 0; i < 3; i++) b.Cylinder(new Vector3(-0.2f + 0.02f * (i - 1), top + 0.03f + i * 0.018f, c.Z - 0.25f), 0.035f, 0.012f, Brass, N(0.035f, jar, 10));
        // The till at the right end: a drawer, a tilted screen and a receipt curl.
        var till = new Vector3(0.3f, top + 0.02f, c.Z);
        Soft(b, till + new Vector3(0, 0.06f, 0), new Vector3(0.44f, 0.12f, 0.38f), Hex("#3B3633"), 6f);
        Block(b, till + new Vector3(0, 0.13f, -0.04f), new Vector3(0.36f, 0.04f, 0.24f), Hex("#595350"));
        b.Box(Matrix4x4.CreateScale(0.3f, 0.2f, 0.03f) * Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateTranslation(till + new Vector3(0, 0.28f, 0.08f)), Hex("#2E2A28"));
        b.Box(Matrix4x4.CreateScale(0.26f, 0.16f, 0.01f) * Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateTranslation(till + new Vector3(0, 0.28f, 0.06f)), Hex("#7CE0A3"));
        Limb(b, till + new Vector3(0, 0.14f, 0.16f), till + new Vector3(0, 0.3f, 0.18f), 0.004f, 0.004f, HoneyDark, 4);
        Block(b, till + new Vector3(-0.14f, 0.16f, -0.1f), new Vector3(0.08f, 0.06f, 0.02f), Color.White);
        // The cake case: a wooden base with cakes, donuts and cookies (its glass is drawn apart).
        var cake = new Vector3(-1.5f, top + 0.02f, c.Z);
        Soft(b, cake + new Vector3(0, 0.03f, 0), new Vector3(1.1f, 0.06f, 0.6f), Walnut, 8f);
        Block(b, cake + new Vector3(0, 0.2f, 0), new Vector3(1.0f, 0.015f, 0.5f), Color.White);
        var ppuCake = RoomPixelsPerUnit(cake);
        b.Cylinder(cake + new Vector3(-0.3f, 0.06f, 0), 0.13f, 0.13f, Hex("#FFB8C8"), Segments(0.13f, ppuCake, 20));
        b.Cylinder(cake + new Vector3(-0.3f, 0.19f, 0), 0.13f, 0.015f, Color.White, Segments(0.13f, ppuCake, 20));
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5f;
            Sphere(b, cake + new Vector3(-0.3f + MathF.Cos(a) * 0.08f, 0.21f, MathF.Sin(a) * 0.08f), 0.02f, Hex("#E8394F"), ppuCake, 8, 5);
        }
        for (var i = 0; i < 3; i++)
        {
            var at = cake + new Vector3(0.08f + i * 0.14f, 0.1f, -0.08f + (i % 2) * 0.14f);
            Torus(b, at, 0.045f, 0.03f, Hex("#E9A04B"), ppuCake, 14, 8);
            Torus(b, at + new Vector3(0, 0.015f, 0), 0.045f, 0.022f, i == 1 ? Hex("#7B4A2A") : Hex("#FF8FC8"), ppuCake, 14, 6);
        }
        for (var i = 0; i < 4; i++)
            b.Cylinder(cake + new Vector3(-0.15f + i * 0.12f, 0.215f, 0.1f), 0.045f, 0.02f, Hex("#D9A066"), Segments(0.045f, ppuCake, 12));

        // The back counter under the menu, with a sink, jars and stacked cups, and open shelves above.
        var back = new Vector3(c.X, 0f, ROOM_HALF_DEPTH - 0.3f);
        Block(b, back + new Vector3(0, 0.47f, 0), new Vector3(hx * 2f, 0.94f, 0.6f), Wainscot);
        for (var i = 0; i < 6; i++)
            Block(b, back + new Vector3(-hx + 0.4f + i * (hx * 2f - 0.8f) / 5f, 0.5f, -0.305f), new Vector3(0.6f, 0.7f, 0.01f), Shade(Wainscot, 0.9f));
        Soft(b, back + new Vector3(0, 0.96f, 0), new Vector3(hx * 2f + 0.04f, 0.05f, 0.64f), Cream, 8f);
        for (var i = 0; i < 5; i++)
        {
            var at = back + new Vector3(-hx + 0.5f + i * 0.22f, 0.985f, -0.05f);
            // The beans take the jar's segments, so they stay inside its walls.
            var n = N(0.082f, at, 14);
            b.Cylinder(at, 0.08f, 0.2f, Hex("#D8EEF2"), n);
            b.Cylinder(at + new Vector3(0, 0.005f, 0), 0.075f, 0.14f, i % 2 == 0 ? Hex("#5A3320") : Hex("#F2DDB8"), n);
            b.Cylinder(at + new Vector3(0, 0.2f, 0), 0.082f, 0.03f, HoneyDark, n);
        }
        var cups = back + new Vector3(1.2f, 0.985f, 0f);
        for (var i = 0; i < 4; i++)
            b.Cylinder(cups + new Vector3(0f, i * 0.06f, 0f), 0.06f, 0.055f, i % 2 == 0 ? Color.White : Hex("#FF8FB1"), N(0.06f, cups, 14));
        foreach (var y in new[] { 1.55f })
        {
            foreach (var x in new[] { -1.8f, 1.8f })
            {
                Block(b, back + new Vector3(x, y, 0.08f), new Vector3(0.9f, 0.04f, 0.26f), Honey);
                for (var k = 0; k < 4; k++)
                {
                    var at = back + new Vector3(x - 0.3f + k * 0.2f, y + 0.02f, 0.08f);
                    Color[] cols = { Hex("#FF8FB1"), Hex("#FFD36B"), Color.White, Hex("#7ED3C0") };
                    b.Cylinder(at, 0.05f, 0.1f, cols[k], N(0.05f, at, 12));
                    Torus(b, at + new Vector3(0.055f, 0.05f, 0), 0.025f, 0.008f, cols[k], RoomPixelsPerUnit(at), 10, 4);
                }
            }
        }
    });

    private static Mesh BarGlassMesh() => Room("BarGlass", opaque: false, build: b =>
    {
        var cake = new Vector3(-1.5f, BAR_TOP + 0.08f, BarCenter.Z);
        var glass = Hex("#DFF4FF").WithAlpha(0.28f);
        Block(b, cake + new Vector3(0, 0.17f, 0), new Vector3(1.04f, 0.34f, 0.54f), glass);
    });

    private static readonly Vector3 MenuBoardAt = new(BarCenter.X, 2.35f, ROOM_HALF_DEPTH);

    private static Mesh MenuBoardMesh() => Room("MenuBoard", MenuBoardModel, true, false, Placed(MenuBoardAt, 180f));

    private static void MenuBoardModel(MeshBuilder b)
    {
        // A chalkboard in a honey frame: a coffee cup, a burger, and lines of chalk prices.
        const float w = 2.6f, h = 1.05f;
        Block(b, new Vector3(0, 0, 0.03f), new Vector3(w + 0.14f, h + 0.14f, 0.06f), Honey);
        Block(b, new Vector3(0, 0, 0.065f), new Vector3(w, h, 0.02f), Hex("#2F4A40"));
        var chalk = Hex("#F4F1E6");
        var f = Matrix4x4.CreateTranslation(0, 0, 0.08f);
        foreach (var col in new[] { -0.75f, 0.55f })
            for (var row = 0; row < 4; row++)
            {
                var y = 0.28f - row * 0.19f;
                var len = 0.42f + 0.12f * ((row + (col > 0 ? 1 : 0)) % 3);
                Block(b, new Vector3(col - 0.2f + len / 2f - 0.2f, y, 0.078f), new Vector3(len, 0.035f, 0.01f), chalk);
                Block(b, new Vector3(col + 0.42f, y, 0.078f), new Vector3(0.12f, 0.035f, 0.01f), Hex("#FFD36B"));
            }
        // The cup and the burger between the columns, in coloured chalk.
        Block(b, new Vector3(-0.08f, -0.05f, 0.08f), new Vector3(0.2f, 0.18f, 0.01f), Hex("#FF9FB5"));
        b.Torus(new Vector3(0.05f, -0.05f, 0.08f), 0.05f, 0.012f, Hex("#FF9FB5"), 12, 4);
        FigureKit.Stroke(b, f, new[] { new Vector2(-0.1f, 0.08f), new Vector2(-0.07f, 0.16f), new Vector2(-0.1f, 0.24f) }, 0.012f, chalk);
        Block(b, new Vector3(-0.02f, 0.44f, 0.078f), new Vector3(0.9f, 0.08f, 0.01f), Hex("#FFD36B"));
        Ball(b, Matrix4x4.CreateScale(0.16f, 0.06f, 0.01f) * Matrix4x4.CreateTranslation(-0.02f, -0.36f, 0.08f), Hex("#F0A848"), 14, 6);
        Ball(b, Matrix4x4.CreateScale(0.17f, 0.03f, 0.01f) * Matrix4x4.CreateTranslation(-0.02f, -0.42f, 0.082f), Hex("#7A3E22"), 14, 6);
    }

    // ---- string lights along the top of the walls ------------------------------------------------------------

    private static List<Vector3> StringPath()
    {
        // Loops hanging between hooks on the wall tops: back wall, and the side walls to the front.
        var pts = new List<Vector3>();
        var hooks = new List<Vector3>();
        var y = WALL_HEIGHT - 0.05f;
        for (var z = -ROOM_HALF_DEPTH + 0.5f; z <= ROOM_HALF_DEPTH - 0.2f; z += 1.6f) hooks.Add(new Vector3(-ROOM_HALF_WIDTH + 0.05f, y, z));
        for (var x = -ROOM_HALF_WIDTH + 1.2f; x <= ROOM_HALF_WIDTH - 1.1f; x += 1.6f) hooks.Add(new Vector3(x, y, ROOM_HALF_DEPTH - 0.05f));
        for (var z = ROOM_HALF_DEPTH - 0.5f; z >= -ROOM_HALF_DEPTH + 0.4f; z -= 1.6f) hooks.Add(new Vector3(ROOM_HALF_WIDTH - 0.05f, y, z));
        for (var i = 0; i + 1 < hooks.Count; i++)
        {
            var a = hooks[i];
            var c = hooks[i + 1];
            for (var k = 0; k < 8; k++)
            {
                var t = k / 8f;
                pts.Add(Vector3.Lerp(a, c, t) - new Vector3(0, 0.28f * 4f * t * (1f - t), 0));
            }
        }
        pts.Add(hooks[^1]);
        return pts;
    }

    private static Mesh StringWireMesh() => Room("StringWire", b =>
    {
        var pts = StringPath();
        // A thread a pixel or so wide: three sides, a touch thicker than the four it was, read the same.
        b.Tube(pts, _ => new Vector2(0.0087f, 0.0087f), 3, (_, _, _) => Hex("#5A4636"));
    });

    private static Mesh StringBulbsMesh() => Room("StringBulbs", opaque: false, build: b =>
    {
        var pts = StringPath();
        Color[] cols = { Hex("#FFE9A8"), Hex("#FFB8C8"), Hex("#FFF4D6"), Hex("#FFD27A") };
        for (var i = 1; i < pts.Count; i += 2)
        {
            var at = pts[i] - new Vector3(0, 0.05f, 0);
            Sphere(b, at, 0.045f, cols[(i / 2) % cols.Length], RoomPixelsPerUnit(at), 8, 6);
        }
    });
}
