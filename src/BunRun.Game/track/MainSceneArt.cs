using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The main scene's setting: sky, sun, camera, the water and a stretch of track with its kerbs and a
/// few islands. The meshes are merged per material once per run, so the whole setting is a handful of
/// draw calls.
/// </summary>
public static class MainSceneArt
{
    public const float TrackWidth = 7f;
    public const float TrackLength = 160f;
    private static Mesh? s_track, s_water, s_islands;
    private static readonly object s_lock = new();

    public static void Warm()
    {
        lock (s_lock)
        {
            s_track ??= BuildTrack();
            s_water ??= BuildWater();
            s_islands ??= BuildIslands();
        }
    }

    public static void Build(World world)
    {
        Warm();
        BuildCameraAndLight(world).GameObject.AddComponent<CameraControl>();
        var lit = new Material("Scenery", "Lit", Color.White);
        Add(world, "Track", s_track!, lit, 6);
        Add(world, "Water", s_water!, new Material("Water", "Lit", Color.White) { Smoothness = 0.8f }, 0);
        Add(world, "Islands", s_islands!, lit, 0);
    }

    public static Camera BuildCameraAndLight(World world)
    {
        var r = world.Rendering;
        r.SkyTop = Color.Hex("#4FA8F7");
        r.SkyBottom = Color.Hex("#D6F1FF");
        r.FogColor = Color.Hex("#CDEBFB");
        r.FogStart = 60f;
        r.FogEnd = 190f;
        r.AmbientColor = new Color(0.52f, 0.58f, 0.70f);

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

    private static void Add(World world, string name, Mesh mesh, Material material, int layer)
    {
        var go = world.CreateObject(name);
        go.Layer = layer;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }

    private static Mesh BuildTrack()
    {
        var b = new MeshBuilder();
        var top = Color.Hex("#FCEBD2");
        var stripe = Color.Hex("#F6D9B4");
        var edge = Color.Hex("#E3A86B");
        const float thick = 1.4f;
        var z0 = -20f;
        // The deck, in bands of two tones so speed reads from the ground going by.
        for (var z = z0; z < TrackLength; z += 4f)
            b.Box(new Vector3(0, -0.05f, z + 2f), new Vector3(TrackWidth, 0.1f, 4f), ((int)((z - z0) / 4f) % 2 == 0) ? top : stripe);
        b.Box(new Vector3(0, -0.1f - thick * 0.5f, (z0 + TrackLength) * 0.5f), new Vector3(TrackWidth + 0.02f, thick, TrackLength - z0), edge);
        // Kerbs in red and white along both edges.
        for (var z = z0; z < TrackLength; z += 2f)
        {
            var c = ((int)((z - z0) / 2f) % 2 == 0) ? Color.Hex("#F2564B") : Color.Hex("#FFFFFF");
            b.Box(new Vector3(-TrackWidth * 0.5f - 0.2f, 0.12f, z + 1f), new Vector3(0.4f, 0.45f, 2f), c);
            b.Box(new Vector3(TrackWidth * 0.5f + 0.2f, 0.12f, z + 1f), new Vector3(0.4f, 0.45f, 2f), c);
        }
        // A chequered start line.
        for (var i = 0; i < 14; i++)
            for (var j = 0; j < 2; j++)
                b.Box(new Vector3(-TrackWidth * 0.5f + 0.25f + i * 0.5f, 0.005f, 2f + j * 0.5f), new Vector3(0.5f, 0.02f, 0.5f), (i + j) % 2 == 0 ? Color.Hex("#333344") : Color.White);
        return b.ToMesh("Track");
    }

    private static Mesh BuildWater()
    {
        var b = new MeshBuilder();
        var deep = Color.Hex("#3FB6E8");
        var light = Color.Hex("#7FD8F5");
        // A grid of tiles shading lighter toward the track, for a soft sense of depth.
        for (var x = -10; x < 10; x++)
            for (var z = -2; z < 20; z++)
            {
                var t = MathX.Clamp01(1f - MathF.Abs(x + 0.5f) / 8f);
                b.Plane(new Vector3(x * 20f + 10f, -2.2f, z * 20f + 10f), new Vector2(20f, 20f), Color.Lerp(deep, light, t * 0.7f));
            }
        return b.ToMesh("Water");
    }

    private static Mesh BuildIslands()
    {
        var b = new MeshBuilder();
        var rnd = new Random(7);
        for (var i = 0; i < 14; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var x = side * (13f + (float)rnd.NextDouble() * 16f);
            var z = -4f + i * 11f + (float)rnd.NextDouble() * 5f;
            var r = 2.5f + (float)rnd.NextDouble() * 2.5f;
            b.Frustum(new Vector3(x, -3.2f, z), r * 0.7f, r, 1.6f, Color.Hex("#E8C58F"), 18);
            b.Frustum(new Vector3(x, -1.6f, z), r, r * 0.96f, 0.35f, Color.Hex("#7ED957"), 18);
            var trees = 1 + rnd.Next(3);
            for (var t = 0; t < trees; t++)
            {
                var a = (float)rnd.NextDouble() * MathF.Tau;
                var d = (float)rnd.NextDouble() * r * 0.5f;
                var p = new Vector3(x + MathF.Cos(a) * d, -1.25f, z + MathF.Sin(a) * d);
                var h = 1.6f + (float)rnd.NextDouble() * 1.4f;
                b.Cylinder(p, 0.22f, h, Color.Hex("#9B6A3C"), 10);
                var leaf = rnd.Next(2) == 0 ? Color.Hex("#4CC05A") : Color.Hex("#8AD94B");
                b.Sphere(p + new Vector3(0, h + 0.6f, 0), 1.1f + (float)rnd.NextDouble() * 0.5f, leaf, 14, 10);
            }
        }
        return b.ToMesh("Islands");
    }
}
