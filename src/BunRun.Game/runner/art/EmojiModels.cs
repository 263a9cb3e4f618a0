/*
 * Builds one mood face into the MeshBuilder the caller passes in. Build lays down the yellow ball
 * first, then the case for the requested state adds eyes, brows, mouth and extras through the
 * small helpers. Those helpers take face coordinates (x, y) and call Front, which casts a ray
 * along +Z at the mesh built so far to get a surface point and normal. The ball must therefore
 * exist before any feature, and a feature added later can land on top of an earlier one. The
 * builder is the only state they share, and a feature whose ray misses is left out.
 */
using System.Numerics;
using BunRun.Engine;
using static BunRun.Game.MeshKit;

namespace BunRun.Game;

/// <summary>
/// The mood bubbles over a burger: a round, slightly flattened yellow face centred on the origin,
/// radius <see cref="Radius"/>, its features on the −Z side so the camera behind the column sees them.
/// </summary>
internal static class EmojiModels
{
    public const float Radius = 0.5f;
    private const float Depth = 0.34f;

    private static readonly Color Ink = Hex("#4A2A14");

    public static void Build(BurgerEmoji.State state, MeshBuilder b)
    {
        var yellow = Hex("#FFD23F");
        var glow = Hex("#FFE585");
        var edge = Hex("#F2A81D");
        // The tint runs front to back: at p.Z = -Depth the weight is 0.6 + 0.7, clamped to full
        // yellow, and at +Depth it is below 0, pure edge colour. The glow grows with height to at
        // most 0.4.
        Ball(b, Matrix4x4.CreateScale(Radius, Radius, Depth), p =>
        {
            var c = Mix(edge, yellow, MathX.Clamp01(0.6f - p.Z / Depth * 0.7f));
            return Mix(c, glow, MathX.Clamp01(p.Y / Radius * 0.8f) * 0.5f);
        }, 18, 10);
        switch (state)
        {
            case BurgerEmoji.State.Smile:
                Eye(b, -0.16f, 0.1f, 0.05f, 0.08f);
                Eye(b, 0.16f, 0.1f, 0.05f, 0.08f);
                // The parabola is lowest in the middle: y is -0.19 at x = 0 and about -0.10 at x =
                // ±0.22, so the corners turn up. Cry flips the sign of the bend to turn them down.
                Curve(b, x => -0.1f - 0.09f * (1 - x * x / 0.05f), -0.22f, 0.22f, Ink, 0.03f);
                Cheek(b, -0.29f, -0.07f);
                Cheek(b, 0.29f, -0.07f);
                break;
            case BurgerEmoji.State.Cry:
                Brow(b, -0.27f, 0.2f, -0.08f, 0.27f);
                Brow(b, 0.27f, 0.2f, 0.08f, 0.27f);
                Eye(b, -0.16f, 0.08f, 0.045f, 0.06f);
                Eye(b, 0.16f, 0.08f, 0.045f, 0.06f);
                Curve(b, x => -0.24f + 0.08f * (1 - x * x / 0.03f), -0.17f, 0.17f, Ink, 0.03f);
                foreach (var s in new[] { -1f, 1f })
                {
                    // Each tear track starts at |x| = 0.18, y = 0.02 and runs down and outward to
                    // |x| = 0.26, y = -0.18, where the drop below it takes over.
                    Curve(b, x => 0.02f - (MathF.Abs(x) - 0.18f) * 2.5f, s < 0 ? -0.26f : 0.18f, s < 0 ? -0.18f : 0.26f, Hex("#5CC6F5"), 0.022f, 4);
                    Feature(b, s * 0.25f, -0.2f, new Vector3(0.045f, 0.03f, 0.065f), Hex("#5CC6F5"));
                }
                break;
            case BurgerEmoji.State.Scare:
                // The pallor must go on before the brows, eyes and mouth, or it would tint them
                // too. It starts at y = 0.05 and is strongest from about y = 0.34 up.
                b.Recolor((p, _, c) => Mix(c, Hex("#B9E3D5"), MathX.Clamp01((p.Y - 0.05f) * 3.5f) * 0.75f));
                Brow(b, -0.26f, 0.28f, -0.07f, 0.33f);
                Brow(b, 0.26f, 0.28f, 0.07f, 0.33f);
                foreach (var s in new[] { -1f, 1f })
                {
                    Feature(b, s * 0.16f, 0.11f, new Vector3(0.09f, 0.03f, 0.11f), Color.White);
                    // The pupil's ray meets the white bump just added, so it sits on the eye;
                    // swapping these two lines would bury it.
                    Feature(b, s * 0.15f, 0.1f, new Vector3(0.03f, 0.045f, 0.035f), Ink);
                }
                // The sine makes about two and a half waves across the mouth, so it takes 12
                // points where the plain curves manage with 8.
                Curve(b, x => -0.2f + 0.03f * MathF.Sin(x * 45f), -0.18f, 0.18f, Ink, 0.026f, 12);
                break;
            case BurgerEmoji.State.Heart:
                Heart(b, -0.17f, 0.1f);
                Heart(b, 0.17f, 0.1f);
                OpenSmile(b, 0, -0.12f);
                break;
            case BurgerEmoji.State.Surprise:
                Brow(b, -0.25f, 0.27f, -0.08f, 0.31f);
                Brow(b, 0.25f, 0.27f, 0.08f, 0.31f);
                Eye(b, -0.16f, 0.12f, 0.06f, 0.075f);
                Eye(b, 0.16f, 0.12f, 0.06f, 0.075f);
                Feature(b, 0, -0.18f, new Vector3(0.08f, 0.035f, 0.1f), Hex("#6B1F14"));
                break;
        }
    }

    // Where the face's front meets the line through (x, y) along +Z.
    private static bool Front(MeshBuilder b, float x, float y, out Vector3 p, out Vector3 n)
        => HitToward(b, new Vector3(x, y, -3f), new Vector3(x, y, 0), out p, out n);

    /// <summary>
    /// In size, X is the width across the face, Y how far the bump stands out along the normal, and
    /// Z the height up the face.
    /// </summary>
    private static void Feature(MeshBuilder b, float x, float y, Vector3 size, Color c)
    {
        if (Front(b, x, y, out var p, out var n)) Bump(b, p, n, Vector3.UnitX, size, c, 8, 4);
    }

    private static void Eye(MeshBuilder b, float x, float y, float w, float h) => Feature(b, x, y, new Vector3(w, 0.03f, h), Ink);

    private static void Cheek(MeshBuilder b, float x, float y)
    {
        if (Front(b, x, y, out var p, out var n)) Bump(b, p, n, Vector3.UnitX, new Vector3(0.07f, 0.012f, 0.045f), Hex("#FF8A7A"), 8, 3);
    }

    /// <summary>
    /// Callers give the outer end first and the inner end second. Four points are sampled, with the
    /// middle two raised by about 0.013 for a slight arch.
    /// </summary>
    private static void Brow(MeshBuilder b, float x0, float y0, float x1, float y1)
    {
        var pts = new List<Vector3>();
        for (var k = 0; k < 4; k++)
        {
            var t = k / 3f;
            if (Front(b, MathX.LerpUnclamped(x0, x1, t), MathX.LerpUnclamped(y0, y1, t) + 0.015f * MathF.Sin(t * MathF.PI), out var p, out var n)) pts.Add(p + n * 0.012f);
        }
        if (pts.Count >= 2) b.Tube(pts, _ => new Vector2(0.022f, 0.022f), 5, (_, _, _) => Ink, up: -Vector3.UnitZ);
    }

    /// <summary>
    /// Samples y(x) evenly and threads a tube through the hits. The 0.012 lift is less than the
    /// tube's radius, so the line stays partly sunk in the face. Points must be at least 2 because
    /// of the division by points - 1.
    /// </summary>
    private static void Curve(MeshBuilder b, Func<float, float> y, float x0, float x1, Color c, float thickness, int points = 8)
    {
        var pts = new List<Vector3>();
        for (var k = 0; k < points; k++)
        {
            var x = MathX.LerpUnclamped(x0, x1, k / (float)(points - 1));
            if (Front(b, x, y(x), out var p, out var n)) pts.Add(p + n * 0.012f);
        }
        if (pts.Count >= 2) b.Tube(pts, _ => new Vector2(thickness, thickness), 5, (_, _, _) => c, up: -Vector3.UnitZ);
    }

    private static void Heart(MeshBuilder b, float x, float y)
    {
        if (!Front(b, x, y, out var p, out var n)) return;
        // Two tilted ovals make a heart; drawn in the face's plane, X to the side and Z up.
        var red = Hex("#F2304A");
        var frame = Frame(p + n * 0.005f, n, Vector3.UnitX);
        foreach (var s in new[] { -1f, 1f })
        {
            var lobe = new List<Vector2>();
            for (var k = 0; k < 10; k++)
            {
                var a = MathF.Tau * k / 10;
                var local = new Vector2(MathF.Cos(a) * 0.05f, MathF.Sin(a) * 0.1f);
                // The sign leans each oval's top outward and its bottom inward: for s = 1 the top
                // lands near (0.11, 0.07) and the bottom near (-0.02, -0.08), so the two lobes
                // cross at the heart's point.
                var tilt = -s * 0.75f;
                var r = new Vector2(local.X * MathF.Cos(tilt) - local.Y * MathF.Sin(tilt), local.X * MathF.Sin(tilt) + local.Y * MathF.Cos(tilt));
                lobe.Add(r + new Vector2(s * 0.045f, -0.005f));
            }
            b.Prism(lobe, 0.025f, frame, red, Shade(red, 0.8f));
        }
    }

    private static void OpenSmile(MeshBuilder b, float x, float y)
    {
        if (!Front(b, x, y, out var p, out var n)) return;
        var shape = new List<Vector2>();
        for (var k = 0; k <= 10; k++)
        {
            // The angle sweeps the lower half circle from (-0.17, 0.03) through (0, -0.10) to
            // (0.17, 0.03); closing the outline gives the straight upper lip.
            var a = MathF.PI + MathF.PI * k / 10;
            shape.Add(new Vector2(MathF.Cos(a) * 0.17f, 0.03f + MathF.Sin(a) * 0.13f));
        }
        b.Prism(shape, 0.02f, Frame(p, n, Vector3.UnitX), Hex("#7A1E1A"), Hex("#5A1410"), Hex("#3E0E0A"), 0.12f);
    }
}
