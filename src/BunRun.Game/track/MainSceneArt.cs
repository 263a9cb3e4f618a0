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

    private static Mesh? s_water, s_islands;
    private static readonly object s_lock = new();

    public static void Warm()
    {
        lock (s_lock)
        {
            s_water ??= BuildWater();
            s_islands ??= BuildIslands();
        }
    }

    public static void Build(World world)
    {
        Warm();
        BuildCameraAndLight(world).GameObject.AddComponent<CameraControl>();
        var lit = new Material("Scenery", "Lit", Color.White);
        Add(world, "Water", s_water!, new Material("Water", "Lit", Color.White) { Smoothness = 0.8f }, 0);
        Add(world, "Islands", s_islands!, lit, 0);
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
        camera.FieldOfView = 58f;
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

    private static Mesh BuildWater()
    {
        var b = new MeshBuilder();
        var deep = Color.Hex("#3FB6E8");
        var light = Color.Hex("#7FD8F5");
        // One grid of shared corners, shading smoothly lighter toward the track for a soft sense of depth
        // (tiles of one colour each would show as stripes). It reaches well past the fog's end from every
        // point of the scenery, so the far water always fades fully into the sky and never ends in a line.
        const float cell = 25f, halfWidth = 300f, behind = 250f, beyond = 300f;
        var columns = (int)(2f * halfWidth / cell);
        var rows = (int)((SceneryLength + behind + beyond) / cell);
        for (var j = 0; j <= rows; j++)
            for (var i = 0; i <= columns; i++)
            {
                var x = -halfWidth + i * cell;
                var t = MathX.Clamp01(1f - MathF.Abs(x) / 160f);
                b.AddVertex(new Vector3(x, -2.2f, -behind + j * cell), Vector3.UnitY, Color.Lerp(deep, light, t * t * 0.7f));
            }
        for (var j = 0; j < rows; j++)
            for (var i = 0; i < columns; i++)
            {
                var a = j * (columns + 1) + i;
                var c = a + columns + 1;
                b.AddTriangleOutward(a, a + 1, c + 1);
                b.AddTriangleOutward(a, c + 1, c);
            }
        return b.ToMesh("Water");
    }

    private static Mesh BuildIslands()
    {
        var b = new MeshBuilder();
        var rnd = new Random(7);
        var count = (int)(SceneryLength / 11f);
        for (var i = 0; i < count; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var x = side * (13f + (float)rnd.NextDouble() * 16f);
            var z = -4f + i * 11f + (float)rnd.NextDouble() * 5f;
            var r = 2.5f + (float)rnd.NextDouble() * 2.5f;
            // The sand's base is under the water and its top under the grass; only the grass's top shows.
            b.Frustum(new Vector3(x, -3.2f, z), r * 0.7f, r, 1.6f, Color.Hex("#E8C58F"), 18, caps: false);
            b.Frustum(new Vector3(x, -1.6f, z), r, r * 0.96f, 0.35f, Color.Hex("#7ED957"), 18, caps: false);
            b.Disc(new Vector3(x, -1.25f, z), r * 0.96f, Vector3.UnitY, Color.Hex("#7ED957"), 18);
            var trees = 1 + rnd.Next(3);
            for (var t = 0; t < trees; t++)
            {
                var a = (float)rnd.NextDouble() * MathF.Tau;
                var d = (float)rnd.NextDouble() * r * 0.5f;
                var p = new Vector3(x + MathF.Cos(a) * d, -1.25f, z + MathF.Sin(a) * d);
                var h = 1.6f + (float)rnd.NextDouble() * 1.4f;
                // The trunk stands on the grass and ends inside its crown: no caps to see.
                b.Cylinder(p, 0.22f, h, Color.Hex("#9B6A3C"), 8, caps: false);
                var leaf = rnd.Next(2) == 0 ? Color.Hex("#4CC05A") : Color.Hex("#8AD94B");
                b.Sphere(p + new Vector3(0, h + 0.6f, 0), 1.1f + (float)rnd.NextDouble() * 0.5f, leaf, 12, 8);
            }
        }
        return b.ToMesh("Islands");
    }
}
