using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The ground of a level: one box collider per piece on the ground layer, and one merged picture of
/// every piece (a thick slab with a light deck in two tones, a darker edge band and red-and-white kerbs;
/// ramps in warm yellow so a climb reads from afar). The picture is made once per file.
/// </summary>
public static class LevelGround
{
    public const float KERB_WIDTH = 0.4f;
    public const float KERB_HEIGHT = 0.35f;
    /// <summary>The deck's bands: the ground going by in two tones is what makes speed read.</summary>
    public const float BAND = 4f;
    private const float EDGE_BAND = 0.35f;

    private static readonly Color DeckLight = Color.Hex("#FCEBD2");
    private static readonly Color DeckDark = Color.Hex("#F6D9B4");
    private static readonly Color RampLight = Color.Hex("#FFD45E");
    private static readonly Color RampDark = Color.Hex("#FFC233");
    private static readonly Color EdgeBand = Color.Hex("#E3A86B");
    private static readonly Color Body = Color.Hex("#C98A52");
    private static readonly Color KerbRed = Color.Hex("#F2564B");
    private static readonly Color KerbWhite = Color.Hex("#FFFFFF");
    private static readonly Color LineDark = Color.Hex("#333344");

    private static Material? s_material;
    private static readonly object s_lock = new();

    public static Material GroundMaterial => s_material ??= new Material("Ground", "Lit", Color.White);

    /// <summary>Builds the ground object of <paramref name="file"/> under <paramref name="parent"/>.</summary>
    public static GameObject Build(World world, Transform parent, LevelFile file)
    {
        var root = world.CreateObject("Ground", parent);
        root.Layer = GroundProbe.GROUND_LAYER;
        for (var i = 0; i < file.ground.Count; i++)
        {
            var piece = file.ground[i];
            var go = world.CreateObject("Piece_" + i, root.Transform);
            go.Layer = GroundProbe.GROUND_LAYER;
            go.Transform.LocalPosition = piece.pos;
            go.Transform.LocalRotation = piece.Rotation;
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(piece.size.X, piece.size.Y, piece.SlopeLength);
            box.Center = new Vector3(0f, -piece.size.Y * 0.5f, 0f);
        }
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshOf(file);
        renderer.SharedMaterial = GroundMaterial;
        return root;
    }

    public static Mesh MeshOf(LevelFile file)
    {
        lock (s_lock) return file.groundMesh ??= BuildMesh(file.ground, file.fileName);
    }

    internal static Mesh BuildMesh(List<GroundPiece> pieces, string name)
    {
        var b = new MeshBuilder();
        for (var i = 0; i < pieces.Count; i++) AddPiece(b, pieces[i]);
        return b.ToMesh("Ground_" + name);
    }

    /// <summary>
    /// One piece in its own frame (origin at the middle of its top face, z along its slope). The deck,
    /// its edge bands and the kerbs are boxes laid side by side on the slab: only the faces that can be
    /// seen are made (tops, the kerbs' sides, and every end of the piece, which shows where the track
    /// stops or steps), not the faces they share or rest on, nor the undersides, which face away from
    /// every camera (they all look down on the track).
    /// </summary>
    private static void AddPiece(MeshBuilder b, GroundPiece p)
    {
        const TrackArt.BoxSides Top = TrackArt.BoxSides.Top, Near = TrackArt.BoxSides.Near, Far = TrackArt.BoxSides.Far;
        const TrackArt.BoxSides Sides = TrackArt.BoxSides.Left | TrackArt.BoxSides.Right;
        var frame = Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.pos);
        var w = p.size.X;
        var h = p.size.Y;
        var len = p.SlopeLength;
        var near = -len * 0.5f;
        var light = p.IsRamp ? RampLight : DeckLight;
        var dark = p.IsRamp ? RampDark : DeckDark;

        // The deck in bands, counted from the world's z so neighbouring pieces keep one rhythm.
        var bandStart = MathF.Floor(p.NearZ / BAND) * BAND - p.NearZ; // in the piece's own length, may be negative
        var scale = len / p.size.Z;
        for (var z = bandStart * scale; z < len; z += BAND * scale)
        {
            var a = MathF.Max(z, 0f);
            var e = MathF.Min(z + BAND * scale, len);
            if (e - a < 1e-3f) continue;
            var worldZ = p.NearZ + (a + e) * 0.5f / scale;
            var tone = ((int)MathF.Floor(worldZ / BAND) & 1) == 0 ? light : dark;
            var ends = (a <= 0f ? Near : 0) | (e >= len - 2e-3f ? Far : 0);
            Box(b, frame, new Vector3(0f, -0.05f, near + (a + e) * 0.5f), new Vector3(w - 2f * EDGE_BAND, 0.1f, e - a), tone, Top | ends);
        }
        // The light edge band on the deck (its outer side against the kerb), then the darker slab under it.
        Box(b, frame, new Vector3(-w * 0.5f + EDGE_BAND * 0.5f, -0.05f, 0f), new Vector3(EDGE_BAND, 0.1f, len), EdgeBand, Top | Near | Far);
        Box(b, frame, new Vector3(w * 0.5f - EDGE_BAND * 0.5f, -0.05f, 0f), new Vector3(EDGE_BAND, 0.1f, len), EdgeBand, Top | Near | Far);
        // The slab's top is under the deck but for a hair at each end, which is kept.
        Box(b, frame, new Vector3(0f, -0.1f - (h - 0.1f) * 0.5f, 0f), new Vector3(w + 0.02f, h - 0.1f, len + 0.02f), Body, Top | Sides | Near | Far);

        // Kerbs in red and white segments along both edges.
        const float seg = 2f;
        var count = Math.Max(1, (int)MathF.Round(len / seg));
        var step = len / count;
        for (var i = 0; i < count; i++)
        {
            var c = (i & 1) == 0 ? KerbRed : KerbWhite;
            var z = near + (i + 0.5f) * step;
            var faces = Top | Sides | (i == 0 ? Near : 0) | (i == count - 1 ? Far : 0);
            Box(b, frame, new Vector3(-w * 0.5f - KERB_WIDTH * 0.5f, KERB_HEIGHT * 0.5f - 0.1f, z), new Vector3(KERB_WIDTH, KERB_HEIGHT, step), c, faces);
            Box(b, frame, new Vector3(w * 0.5f + KERB_WIDTH * 0.5f, KERB_HEIGHT * 0.5f - 0.1f, z), new Vector3(KERB_WIDTH, KERB_HEIGHT, step), c, faces);
        }

        // A chequered start line where the run begins, on the piece under it: its cells' tops and the
        // low rim round the whole line.
        if (!p.IsRamp && p.NearZ <= 1.5f && p.FarZ >= 3.5f && p.LeftX <= -2f && p.RightX >= 2f)
        {
            var cells = (int)((w - 2f * EDGE_BAND) / 0.5f);
            var x0 = -cells * 0.25f;
            for (var i = 0; i < cells; i++)
                for (var j = 0; j < 2; j++)
                {
                    var faces = Top | (j == 0 ? Near : Far)
                        | (i == 0 ? TrackArt.BoxSides.Left : 0) | (i == cells - 1 ? TrackArt.BoxSides.Right : 0);
                    Box(b, frame, new Vector3(x0 + 0.25f + i * 0.5f, 0.005f, 2f - p.pos.Z + j * 0.5f), new Vector3(0.5f, 0.02f, 0.5f),
                        ((i + j) & 1) == 0 ? LineDark : KerbWhite, faces);
                }
        }
    }

    private static void Box(MeshBuilder b, Matrix4x4 frame, Vector3 center, Vector3 size, Color color, TrackArt.BoxSides sides)
        => TrackArt.BoxFaces(b, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center) * frame, color, sides);
}
