using System.Numerics;
using System.Text.Json;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The palette's pictures: every entry's own model, built once in the editor's workbench world and
/// merged into one mesh, which the window bakes into an icon like any other.
/// </summary>
public static class PieceIcons
{
    public const string PREFIX = "EditorPiece_";

    public static string NameOf(string paletteEntry) => PREFIX + paletteEntry;

    /// <summary>Registers an icon mesh for each palette entry with <paramref name="rendering"/>; entries that build nothing get none.</summary>
    public static int Register(LevelEditor editor, RenderWorld rendering)
    {
        var world = editor.BenchWorld;
        var previous = World.CurrentOrNull;
        var made = 0;
        try
        {
            world.MakeCurrent();
            var root = world.CreateObject("EditorIcons");
            var renderers = new List<MeshRenderer>();
            var errors = new List<string>();
            foreach (var entry in LevelEditor.Palette)
            {
                Mesh? mesh;
                if (entry == LevelEditor.GROUND) mesh = LevelGround.BuildMesh(new List<GroundPiece> { new(Vector3.Zero, new Vector3(8f, 1.4f, 10f), 0f, "") }, entry);
                else if (entry == LevelEditor.RAMP) mesh = LevelGround.BuildMesh(new List<GroundPiece> { new(Vector3.Zero, new Vector3(8f, 1.4f, 10f), 4f, "") }, entry);
                else if (entry == LevelEditor.END) mesh = FinishArch();
                else if (entry == "BurgerPoint") mesh = SpareBurger();
                else if (entry is "OOC_CamStop" or "OutOfControl") mesh = Line(entry == "OOC_CamStop");
                else mesh = Built(world, root.Transform, entry, renderers, errors);
                if (mesh == null || mesh.Vertices.Length == 0) continue;
                rendering.RegisterIconMesh(NameOf(entry), mesh);
                made++;
            }
            world.DestroyImmediate(root);
        }
        finally
        {
            LevelEditor.Return(previous);
        }
        return made;
    }

    private static Mesh? Built(World world, Transform parent, string kind, List<MeshRenderer> renderers, List<string> errors)
    {
        var entry = PieceTemplates.Entry(kind, Vector3.Zero);
        // A row's gates are enough of it; its points lie far behind.
        // A thrower's own arc is wide; its icon shows the thrower up close.
        if (kind == "Parabol")
        {
            entry["begin"] = LevelDocument.Vec(new Vector3(0.6f, 0f, 0f));
            entry["end"] = LevelDocument.Vec(new Vector3(-0.6f, 0f, 0f));
        }
        if (entry["doors"] is System.Text.Json.Nodes.JsonArray doors)
            foreach (var d in doors) d!["points"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["pos"] = LevelDocument.Vec(new Vector3(0, 1, 0.5f)) });
        using var doc = JsonDocument.Parse(entry.ToJsonString());
        errors.Clear();
        GameObject? go;
        try
        {
            go = TrackKit.Build(world, parent, kind, doc.RootElement, "$", errors);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NullReferenceException)
        {
            return null;
        }
        if (go == null) return null;
        var b = new MeshBuilder();
        renderers.Clear();
        // A shop-tied obstacle is hidden until its item is bought; its icon shows the obstacle.
        go.GetComponentsInChildren(renderers, includeInactive: kind == "ActiveObstacle");
        foreach (var r in renderers)
        {
            if (r.Mesh == null || !r.Enabled && kind != "ActiveObstacle" || r.DrawMaterial is { Transparent: true }) continue;
            var tint = r.DrawMaterial?.Color ?? Color.White;
            b.Append(r.Mesh, r.MeshOffset * r.Transform.LocalToWorld, tint);
        }
        world.DestroyImmediate(go);
        return b.VertexCount > 0 ? b.ToMesh(NameOf(kind)) : null;
    }

    /// <summary>A spare burger as the column's burgers look: bun, patty, cheese, bun.</summary>
    private static Mesh SpareBurger()
    {
        var b = new MeshBuilder();
        var bun = new Color(0.86f, 0.56f, 0.24f);
        b.Cylinder(new Vector3(0f, 0f, 0f), 1f, 0.35f, bun, 28);
        b.Cylinder(new Vector3(0f, 0.35f, 0f), 1.08f, 0.3f, new Color(0.42f, 0.22f, 0.12f), 28);
        b.Box(new Vector3(0f, 0.7f, 0f), new Vector3(1.7f, 0.08f, 1.7f), new Color(1f, 0.8f, 0.2f));
        b.Ellipsoid(Matrix4x4.CreateScale(2f, 1.1f, 2f) * Matrix4x4.CreateTranslation(0f, 0.75f, 0f), bun, 28, 14);
        return b.ToMesh(NameOf("BurgerPoint"));
    }

    /// <summary>A line across the track in black and yellow (the end of the run) or black and white (the camera's stop).</summary>
    private static Mesh Line(bool cameraStop)
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 8; i++)
            b.Box(new Vector3(-3.5f + i, 0.1f, 0f), new Vector3(1f, 0.2f, 1.2f), i % 2 == 0 ? new Color(0.12f, 0.12f, 0.14f) : cameraStop ? Color.White : new Color(1f, 0.82f, 0.1f));
        b.Box(new Vector3(-4.1f, 0.8f, 0f), new Vector3(0.25f, 1.6f, 0.25f), Color.White);
        b.Box(new Vector3(4.1f, 0.8f, 0f), new Vector3(0.25f, 1.6f, 0.25f), Color.White);
        return b.ToMesh(NameOf(cameraStop ? "OOC_CamStop" : "OutOfControl"));
    }

    /// <summary>The track's end: two posts and a chequered banner.</summary>
    private static Mesh FinishArch()
    {
        var b = new MeshBuilder();
        var post = new Color(0.92f, 0.92f, 0.95f);
        b.Box(new Vector3(-3.6f, 1.5f, 0f), new Vector3(0.4f, 3f, 0.4f), post);
        b.Box(new Vector3(3.6f, 1.5f, 0f), new Vector3(0.4f, 3f, 0.4f), post);
        for (var i = 0; i < 8; i++)
            for (var j = 0; j < 2; j++)
                b.Box(new Vector3(-3.15f + i * 0.9f, 2.55f + j * 0.5f, 0f), new Vector3(0.9f, 0.5f, 0.15f),
                    (i + j) % 2 == 0 ? new Color(0.12f, 0.12f, 0.14f) : Color.White);
        return b.ToMesh(NameOf(LevelEditor.END));
    }
}
