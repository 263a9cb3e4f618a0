using System.Numerics;

namespace BunRun.App;

/// <summary>
/// The game's icon, a burger, painted in software so the window, the desktop entry and the
/// packages' icon files all come from the same code with no display: a domed sesame bun,
/// tomato, ruffled salad, a drooping cheese slice, a patty with a rough edge and the bottom bun,
/// each with a dark outline so it still reads at 16 pixels.
/// </summary>
public static class BurgerIcon
{
    private readonly record struct Rgb(float R, float G, float B)
    {
        public static Rgb Hex(uint v) => new(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        public Rgb Scale(float k) => new(R * k, G * k, B * k);
        public static Rgb Mix(Rgb a, Rgb b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
    }

    private static readonly Rgb Outline = Rgb.Hex(0x4A2312);
    private static readonly Rgb Bun = Rgb.Hex(0xF0A24A);
    private static readonly Rgb BunLight = Rgb.Hex(0xFFD084);
    private static readonly Rgb BunShade = Rgb.Hex(0xC9742C);
    private static readonly Rgb Seed = Rgb.Hex(0xFFF4D6);
    private static readonly Rgb Tomato = Rgb.Hex(0xE8452C);
    private static readonly Rgb Salad = Rgb.Hex(0x62C03C);
    private static readonly Rgb CheeseYellow = Rgb.Hex(0xFFC928);
    private static readonly Rgb Patty = Rgb.Hex(0x7A4222);
    private static readonly Rgb PattyDark = Rgb.Hex(0x56301A);

    private const int Samples = 4;

    /// <summary>RGBA pixels (straight alpha, rows top to bottom) of a square icon of the given side.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var pixels = new byte[size * size * 4];
        // Small icons get a thicker outline relative to their size, or it vanishes.
        var outline = MathF.Max(0.028f, 1.6f / size);
        var inv = 1f / (size * Samples);
        for (var py = 0; py < size; py++)
        for (var px = 0; px < size; px++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
            {
                var p = new Vector2((px * Samples + sx + 0.5f) * inv, (py * Samples + sy + 0.5f) * inv);
                if (!Sample(p, outline, out var c)) continue;
                r += c.R; g += c.G; b += c.B; a += 1f;
            }
            var o = (py * size + px) * 4;
            if (a > 0)
            {
                pixels[o] = Byte(r / a);
                pixels[o + 1] = Byte(g / a);
                pixels[o + 2] = Byte(b / a);
            }
            pixels[o + 3] = Byte(a / (Samples * Samples));
        }
        return pixels;
    }

    /// <summary>The colour at a point of the unit square (y down), or false where the icon is clear.</summary>
    private static bool Sample(Vector2 p, float outline, out Rgb colour)
    {
        // Layers from the top of the picture down; the first whose shape holds the point paints it,
        // and each layer's own rim is drawn in the outline colour so the layers stay apart.
        float d;
        // Top bun: a dome over a short straight base.
        d = TopBun(p);
        if (d < outline)
        {
            colour = d > 0 ? Outline : TopBunColour(p);
            return true;
        }
        // Tomato slices peeking out between bun and salad.
        d = RoundedBox(p, new Vector2(0.5f, 0.505f), new Vector2(0.345f, 0.03f), 0.03f);
        if (d < outline) { colour = d > 0 ? Outline : Rgb.Mix(Tomato, Tomato.Scale(1.2f), 0.5f - (p.Y - 0.505f) * 8f); return true; }
        // Salad: a ruffled band, its lower edge waving.
        var wave = 0.018f * MathF.Sin(p.X * 46f);
        d = RoundedBox(p - new Vector2(0, wave * 0.5f), new Vector2(0.5f, 0.55f), new Vector2(0.385f, 0.032f + MathF.Abs(wave) * 0.5f), 0.025f);
        if (d < outline) { colour = d > 0 ? Outline : Rgb.Mix(Salad, Salad.Scale(1.25f), 0.55f - (p.Y - 0.55f) * 9f); return true; }
        // Cheese: a slice wider than the patty with its corners drooping.
        d = CheeseSlice(p);
        if (d < outline) { colour = d > 0 ? Outline : CheeseYellow; return true; }
        // Patty: a rounded slab with a slightly rough edge.
        var rough = 0.006f * MathF.Sin(p.X * 97f) + 0.004f * MathF.Sin(p.X * 53f + 1.3f);
        d = RoundedBox(p, new Vector2(0.5f, 0.665f), new Vector2(0.375f, 0.058f + rough), 0.05f);
        if (d < outline)
        {
            colour = d > 0 ? Outline : Rgb.Mix(Patty, PattyDark, Math.Clamp((p.Y - 0.62f) * 9f, 0f, 1f));
            return true;
        }
        // Bottom bun: a flat cushion.
        d = RoundedBox(p, new Vector2(0.5f, 0.775f), new Vector2(0.35f, 0.055f), 0.05f);
        if (d < outline)
        {
            colour = d > 0 ? Outline : Rgb.Mix(Bun, BunShade, Math.Clamp((p.Y - 0.74f) * 10f, 0f, 1f));
            return true;
        }
        colour = default;
        return false;
    }

    private static float TopBun(Vector2 p)
    {
        // An ellipse cut flat at its middle, on a base slab: the dome reaches from y 0.14 to 0.47.
        var c = new Vector2(0.5f, 0.44f);
        var q = (p - c) / new Vector2(0.37f, 0.30f);
        var dome = (q.Length() - 1f) * 0.3f;
        dome = MathF.Max(dome, p.Y - 0.44f);
        var baseSlab = RoundedBox(p, new Vector2(0.5f, 0.445f), new Vector2(0.37f, 0.028f), 0.028f);
        return MathF.Min(dome, baseSlab);
    }

    private static Rgb TopBunColour(Vector2 p)
    {
        // Light from the upper left: a soft highlight and a darker lower rim.
        var hl = 1f - Math.Clamp(Vector2.Distance(p, new Vector2(0.38f, 0.24f)) / 0.24f, 0f, 1f);
        var rim = Math.Clamp((p.Y - 0.38f) * 12f, 0f, 1f);
        var c = Rgb.Mix(Rgb.Mix(Bun, BunShade, rim), BunLight, hl * hl * 0.85f);
        // Sesame seeds: small tilted ovals laid on the dome.
        foreach (var (x, y, tilt) in Seeds)
        {
            var d = p - new Vector2(x, y);
            var (s, co) = MathF.SinCos(tilt);
            var local = new Vector2(d.X * co + d.Y * s, -d.X * s + d.Y * co) / new Vector2(0.024f, 0.013f);
            if (local.LengthSquared() < 1f) return Seed;
        }
        return c;
    }

    private static readonly (float X, float Y, float Tilt)[] Seeds =
    [
        (0.36f, 0.27f, -0.5f), (0.50f, 0.22f, 0.1f), (0.63f, 0.28f, 0.6f),
        (0.29f, 0.36f, -0.2f), (0.44f, 0.33f, 0.4f), (0.58f, 0.36f, -0.3f), (0.72f, 0.37f, 0.3f),
    ];

    private static float CheeseSlice(Vector2 p)
    {
        var slab = RoundedBox(p, new Vector2(0.5f, 0.6f), new Vector2(0.4f, 0.02f), 0.01f);
        // Two drooping corners: triangles hanging from the slab near each end.
        var left = Triangle(p, new Vector2(0.16f, 0.6f), new Vector2(0.30f, 0.6f), new Vector2(0.21f, 0.68f));
        var right = Triangle(p, new Vector2(0.84f, 0.6f), new Vector2(0.70f, 0.6f), new Vector2(0.79f, 0.68f));
        var mid = Triangle(p, new Vector2(0.44f, 0.6f), new Vector2(0.58f, 0.6f), new Vector2(0.52f, 0.665f));
        return MathF.Min(slab, MathF.Min(MathF.Min(left, right), mid) - 0.008f);
    }

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Signed distance to a triangle: the nearest edge, negative inside.
        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            var e = b - a;
            var w = p - a;
            var t = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            return (w - e * t).Length();
        }
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var d = MathF.Min(Edge(p, a, b), MathF.Min(Edge(p, b, c), Edge(p, c, a)));
        var s1 = Cross(b - a, p - a);
        var s2 = Cross(c - b, p - b);
        var s3 = Cross(a - c, p - c);
        var inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
