using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The main scene's setting: sky, sun, camera, the water and the islands around the track. Each level
/// brings its own ground (see <see cref="LevelGround"/>). The meshes are merged per material once per
/// run, so the whole setting is a handful of draw calls.
/// </summary>
public static class MainSceneArt
{
    /// <summary>How far along the track the water and islands reach.</summary>
    public const float SceneryLength = 600f;
    // The colours a sky material carries.
    public const string SKY_TOP = "_SkyTop", SKY_BOTTOM = "_SkyBottom", SKY_FOG = "_FogColor", SKY_AMBIENT = "_AmbientColor";

    /// <summary>The level camera's vertical field of view, in degrees.</summary>
    public const float CAMERA_FIELD_OF_VIEW = 58f;

    private static Mesh? s_water, s_islandsLeft, s_islandsRight;
    private static readonly object s_lock = new();

    public static void Warm()
    {
        lock (s_lock)
        {
            s_water ??= BuildWater();
            if (s_islandsLeft == null) (s_islandsLeft, s_islandsRight) = BuildIslands();
        }
    }

    public static void Build(World world)
    {
        Warm();
        BuildCameraAndLight(world).GameObject.AddComponent<CameraControl>();
        var lit = new Material("Scenery", "Lit", Color.White);
        Add(world, "Water", s_water!, new Material("Water", "Lit", Color.White) { Smoothness = 0.8f }, 0);
        Add(world, "Islands Left", s_islandsLeft!, lit, 0);
        Add(world, "Islands Right", s_islandsRight!, lit, 0);
    }

    /// <summary>The four skies of the levels, by saved level mod 4: morning blue, sunset peach, candy pink, dusk violet.</summary>
    public static Material[] SkyMaterials() => new[]
    {
        Sky("Sky_Morning", "#4FA8F7", "#D6F1FF", "#CDEBFB", new Color(0.52f, 0.58f, 0.70f)),
        Sky("Sky_Sunset", "#FF9466", "#FFE3C4", "#FFD8B8", new Color(0.66f, 0.57f, 0.52f)),
        Sky("Sky_Candy", "#FF86C2", "#FFE2F1", "#FFD3E9", new Color(0.64f, 0.54f, 0.62f)),
        Sky("Sky_Dusk", "#4E3F92", "#E8A6C4", "#C59FC6", new Color(0.50f, 0.46f, 0.62f)),
    };

    private static Material Sky(string name, string top, string bottom, string fog, Color ambient)
    {
        var m = new Material(name, "Sky", Color.Hex(top));
        m.SetColor(SKY_TOP, Color.Hex(top));
        m.SetColor(SKY_BOTTOM, Color.Hex(bottom));
        m.SetColor(SKY_FOG, Color.Hex(fog));
        m.SetColor(SKY_AMBIENT, ambient);
        return m;
    }

    /// <summary>Shows a sky material: its gradient, the fog that melts the far track into it, and the ambient light.</summary>
    public static void ApplySky(RenderWorld r, Material sky)
    {
        r.SkyTop = sky.GetColor(SKY_TOP);
        r.SkyBottom = sky.GetColor(SKY_BOTTOM);
        r.FogColor = sky.GetColor(SKY_FOG);
        r.AmbientColor = sky.GetColor(SKY_AMBIENT);
    }

    public static Camera BuildCameraAndLight(World world)
    {
        var r = world.Rendering;
        ApplySky(r, SkyMaterials()[0]);
        r.FogStart = 60f;
        r.FogEnd = 190f;

        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = CAMERA_FIELD_OF_VIEW;
        camera.FarClip = 400f;
        cam.Transform.Position = CameraControl.INIT_POINT;
        cam.Transform.Rotation = MathX.Euler(CameraControl.TILT, 0f, 0f);

        var sun = world.CreateObject("Directional Light");
        sun.AddComponent<Light>().Intensity = 1.05f;
        sun.Transform.Rotation = MathX.Euler(52f, 28f, 0f);
        return camera;
    }

    /// <summary>The end-of-level arch: chequered banner on two striped posts, with a chequered line across the track.</summary>
    private static void Add(World world, string name, Mesh mesh, Material material, int layer)
    {
        var go = world.CreateObject(name);
        go.Layer = layer;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }

    internal static Mesh BuildWater()
    {
        var b = new MeshBuilder();
        var deep = Color.Hex("#3FB6E8");
        var light = Color.Hex("#7FD8F5");
        // Shared corners, shading smoothly lighter toward the track for a soft sense of depth (tiles of
        // one colour each would show as stripes). It reaches well past the fog's end from every point of
        // the scenery, so the far water always fades fully into the sky and never ends in a line. The
        // colour changes across the track only and the surface is flat and lit (and fogged) per pixel, so
        // one row of cells the whole length shades as a grid of short ones would; outside ±160 the water
        // is all deep, so the outermost cells are one on each side.
        const float cell = 25f, halfWidth = 300f, behind = 250f, beyond = 300f, lightReach = 160f;
        var plain = (int)((halfWidth - lightReach) / cell); // whole cells of deep water at each side
        var xs = new List<float> { -halfWidth };
        for (var x = -halfWidth + plain * cell; x <= halfWidth - plain * cell + 1e-3f; x += cell) xs.Add(x);
        xs.Add(halfWidth);
        float[] zs = { -behind, SceneryLength + beyond };
        foreach (var z in zs)
            foreach (var x in xs)
            {
                var t = MathX.Clamp01(1f - MathF.Abs(x) / lightReach);
                b.AddVertex(new Vector3(x, -2.2f, z), Vector3.UnitY, Color.Lerp(deep, light, t * t * 0.7f));
            }
        var columns = xs.Count - 1;
        for (var i = 0; i < columns; i++)
        {
            var a = i;
            var c = a + columns + 1;
            b.AddTriangleOutward(a, a + 1, c + 1);
            b.AddTriangleOutward(a, c + 1, c);
        }
        return b.ToMesh("Water");
    }

    /// <summary>
    /// The islands on either side of the track, one mesh a side. The app draws a long mesh by slices
    /// along it, each slice only when its bounds are in view: a slice of one side is as wide as its
    /// island, so the slices beside the camera, which it never sees, stay out (slices across the track
    /// would hold an island of each side and reach into view).
    /// </summary>
    private static (Mesh Left, Mesh Right) BuildIslands()
    {
        var left = new MeshBuilder();
        var right = new MeshBuilder();
        var rnd = new Random(7);
        var count = (int)(SceneryLength / 11f);
        var crowns = new List<Crown>(3);
        for (var i = 0; i < count; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var b = side < 0f ? left : right;
            var x = side * (13f + (float)rnd.NextDouble() * 16f);
            var z = -4f + i * 11f + (float)rnd.NextDouble() * 5f;
            var r = 2.5f + (float)rnd.NextDouble() * 2.5f;
            // The sand's base is under the water and its top under the grass; only the grass's top shows.
            var sides = SidesFor(PixelRadius(MathF.Abs(x), r), 18, 12);
            b.Frustum(new Vector3(x, -3.2f, z), r * 0.7f, r, 1.6f, Color.Hex("#E8C58F"), sides, caps: false);
            b.Frustum(new Vector3(x, -1.6f, z), r, r * 0.96f, 0.35f, Color.Hex("#7ED957"), sides, caps: false);
            b.Disc(new Vector3(x, -1.25f, z), r * 0.96f, Vector3.UnitY, Color.Hex("#7ED957"), sides);
            var trees = 1 + rnd.Next(3);
            crowns.Clear();
            for (var t = 0; t < trees; t++)
            {
                var a = (float)rnd.NextDouble() * MathF.Tau;
                var d = (float)rnd.NextDouble() * r * 0.5f;
                var p = new Vector3(x + MathF.Cos(a) * d, -1.25f, z + MathF.Sin(a) * d);
                var h = 1.6f + (float)rnd.NextDouble() * 1.4f;
                // The trunk stands on the grass and ends inside its crown: no caps to see.
                b.Cylinder(p, 0.22f, h, Color.Hex("#9B6A3C"), SidesFor(PixelRadius(MathF.Abs(p.X), 0.22f), 8, 6), caps: false);
                var leaf = rnd.Next(2) == 0 ? Color.Hex("#4CC05A") : Color.Hex("#8AD94B");
                crowns.Add(new Crown(p + new Vector3(0, h + 0.6f, 0), 1.1f + (float)rnd.NextDouble() * 0.5f, leaf));
            }
            for (var t = 0; t < crowns.Count; t++) AddCrown(b, crowns, t);
        }
        return (left.ToMesh("Islands Left"), right.ToMesh("Islands Right"));
    }

    private readonly record struct Crown(Vector3 Center, float Radius, Color Color);

    // ---- sizes on screen ------------------------------------------------------------------------

    /// <summary>How far a round part's outline may stray further from its circle than it does today, in pixels.</summary>
    private const float ROUNDNESS_SLACK = 0.5f;

    /// <summary>
    /// The largest radius, in pixels of a 540 × 960 view, that a round part of radius
    /// <paramref name="radius"/> centred <paramref name="lateral"/> to the side of the track's centre line
    /// can have on screen. Every camera of a level stands over that line and looks along it, so a part
    /// is in view only once its near side is inside the view's edge: at a depth of at least its lateral
    /// offset over the tangent of half the view's width, and no nearer (the 9:16 view is narrow).
    /// </summary>
    internal static float PixelRadius(float lateral, float radius)
    {
        const float halfHeight = 480f, aspect = 9f / 16f;
        var tanY = MathF.Tan(CAMERA_FIELD_OF_VIEW * 0.5f * MathX.Deg2Rad);
        var tanX = tanY * aspect;
        var depth = MathF.Max(lateral - radius, 0.5f) / tanX;
        return radius * halfHeight / (tanY * depth);
    }

    /// <summary>
    /// The fewest sides (no fewer than <paramref name="fewest"/>) whose outline, at
    /// <paramref name="pixels"/> radius, strays from the circle by at most <see cref="ROUNDNESS_SLACK"/>
    /// more than <paramref name="sides"/> sides do.
    /// </summary>
    internal static int SidesFor(float pixels, int sides, int fewest)
    {
        var allowed = pixels * (1f - MathF.Cos(MathF.PI / sides)) + ROUNDNESS_SLACK;
        var n = fewest;
        while (n < sides && pixels * (1f - MathF.Cos(MathF.PI / n)) > allowed) n++;
        return n;
    }

    // ---- crowns ---------------------------------------------------------------------------------

    /// <summary>
    /// A tree's crown, as a <see cref="Geosphere"/>: in half the triangles of the 12 × 8
    /// latitude-longitude sphere it replaces, and nearly as round (its flattest face is 0.934 of the
    /// radius from the centre against 0.947: half a pixel at the nearest any crown is ever drawn, a
    /// radius of 39 pixels at the view's edge). Triangles wholly inside a neighbouring crown of the
    /// island are left out.
    /// </summary>
    private static void AddCrown(MeshBuilder b, List<Crown> crowns, int index)
    {
        var c = crowns[index];
        Geosphere.Add(b, c.Center, c.Radius, c.Color, (p, q, r) =>
        {
            for (var o = 0; o < crowns.Count; o++)
            {
                if (o == index) continue;
                var other = crowns[o];
                if (Geosphere.Contains(other.Center, other.Radius, p) && Geosphere.Contains(other.Center, other.Radius, q)
                    && Geosphere.Contains(other.Center, other.Radius, r)) return true;
            }
            return false;
        });
    }
}
