/*
 * Builds the bottom and top bun of a game mode into a MeshBuilder that the caller supplies;
 * BurgerArt then turns it into a mesh and caches it. Both paths pick a palette and seed a Random
 * from the mode, then either hand over to the toast builder or turn a profile on the lathe and
 * dress the result. Dressing comes last because seeds, sprinkles and mould are placed by probing
 * the surface already in the builder. Nothing is kept between calls, so the warm-up can build
 * several modes at once.
 */
using System.Numerics;
using BunRun.Engine;
using static BunRun.Game.MeshKit;

namespace BunRun.Game;

/// <summary>
/// The buns of each theme: golden sesame, pastel candy, square sandwich bread and mouldy rot. A bottom
/// is a flat round with a soft edge and a pale cut face on top; a top is a dome (or a toast slice)
/// with its base at y = 0. The themes differ in colour and dressing so each level reads at once.
/// </summary>
internal static class BunModels
{
    private readonly record struct Palette(Color Crust, Color CrustLow, Color Crown, Color Cut, Color CutRim);

    private static Palette Colors(GameMode mode) => mode switch
    {
        GameMode.Candy => new(Hex("#9ED3F2"), Hex("#7FBDE6"), Hex("#F58DBA"), Hex("#FFF4FA"), Hex("#FBE2EE")),
        GameMode.Rotten => new(Hex("#8C9366"), Hex("#6C7249"), Hex("#6E7550"), Hex("#C5C29A"), Hex("#ADAA7E")),
        GameMode.Sandwich => new(Hex("#B9752E"), Hex("#9A5E22"), Hex("#E2AC5C"), Hex("#F7E5BE"), Hex("#EFD7A6")),
        _ => new(Hex("#DE9440"), Hex("#B96C28"), Hex("#C8782C"), Hex("#F7DFAA"), Hex("#EAC07C")),
    };

    /// <summary>
    /// Must equal the y of the last profile point: 0.275 for the round bun, and 0.185 + 0.005 =
    /// 0.19 for the toast. RunnerContent divides by this height to stretch the bun up to the first
    /// filling, so a stale value leaves a gap or an overlap.
    /// </summary>
    public static float BottomHeight(GameMode mode) => mode == GameMode.Sandwich ? 0.19f : 0.275f;

    /// <summary>
    /// Matches the dome's last profile point, 0.57, and the toast's 0.2 + 0.005. The butter pat on
    /// the toast is not counted.
    /// </summary>
    public static float TopHeight(GameMode mode) => mode == GameMode.Sandwich ? 0.205f : 0.57f;

    public static void Bottom(GameMode mode, MeshBuilder b)
    {
        var c = Colors(mode);
        // A fixed seed per mode gives the same bun on each run. Draws are taken in order, first
        // the mottling seed, then the outline, then the mould, so an added draw changes what
        // follows it.
        var rng = new Random(101 + (int)mode);
        var seed = rng.Next(1000);
        if (mode == GameMode.Sandwich)
        {
            Toast(b, c, seed, false);
            return;
        }
        // The point (0.86, 0.26) appears twice, as rings 6 and 7, so the crust can end and the
        // pale cut rim begin at one place without the two colours blending. The colour switch
        // below goes by these ring numbers; inserting a point means renumbering it.
        Vector2[] profile =
        [
            new(0, 0), new(0.78f, 0), new(0.87f, 0.03f), new(0.91f, 0.09f), new(0.915f, 0.16f), new(0.9f, 0.22f),
            new(0.86f, 0.26f), new(0.86f, 0.26f), new(0.62f, 0.272f), new(0.3f, 0.275f), new(0, 0.275f),
        ];
        var outline = mode == GameMode.Rotten ? Wobble(rng, 0.03f, 2, 6) : null;
        b.Lathe(profile, 22, (_, j, p) => j switch
        {
            <= 1 => c.CrustLow,
            <= 6 => Mottle(Mix(c.CrustLow, c.Crust, j / 4f), p, 0.05f, 6f, seed),
            7 => c.CutRim,
            _ => Mottle(c.Cut, p, 0.04f, 9f, seed),
        }, radiusScale: outline);
        if (mode == GameMode.Rotten) Mould(b, rng, 0.275f, false);
    }

    public static void Top(GameMode mode, MeshBuilder b)
    {
        var c = Colors(mode);
        var rng = new Random(211 + (int)mode);
        var seed = rng.Next(1000);
        if (mode == GameMode.Sandwich)
        {
            Toast(b, c, seed, true);
            return;
        }
        // The flat underside is one fan out to the crease at the rim: a ring across it would only cut
        // the same flat, one-coloured face into more triangles.
        Vector2[] profile =
        [
            new(0, 0), new(0.84f, 0), new(0.84f, 0), new(0.9f, 0.03f), new(0.93f, 0.08f), new(0.92f, 0.16f),
            new(0.87f, 0.27f), new(0.76f, 0.38f), new(0.6f, 0.47f), new(0.4f, 0.53f), new(0.2f, 0.56f), new(0, 0.57f),
        ];
        var outline = mode == GameMode.Rotten ? Wobble(rng, 0.03f, 2, 6) : null;
        var slices = mode == GameMode.Candy ? 20 : 22;
        b.Lathe(profile, slices, (_, j, p) =>
        {
            if (j <= 1) return c.Cut;
            // Squaring keeps the crust colour low on the dome: at y = 0.25, t is 0.5 and only a
            // quarter of the crown colour is mixed in, while from y = 0.5 up it is all crown.
            var t = MathX.Clamp01(p.Y / 0.5f);
            var col = Mix(c.Crust, c.Crown, t * t);
            if (mode == GameMode.Candy && p.Y > 0.2f) col = Mix(col, Hex("#FFB6D5"), 0.3f);
            return Mottle(col, p, 0.05f, 5f, seed);
        }, radiusScale: outline);
        switch (mode)
        {
            case GameMode.Burger: Sesame(b, rng); break;
            case GameMode.Candy: Sprinkles(b, rng); break;
            case GameMode.Rotten: Mould(b, rng, 0.57f, true); break;
        }
    }

    private static void Sesame(MeshBuilder b, Random rng)
    {
        var rim = Hex("#F1E0B0");
        var top = Hex("#FFF9E6");
        const int count = 34;
        for (var k = 0; k < count; k++)
        {
            // Steps by the golden angle, about 2.4 radians, with a radius that grows as a square
            // root, so seeds cover the dome evenly rather than crowding the middle. The radius
            // runs from about 0.11 for the first seed to 0.795 for the last.
            var r = 0.8f * MathF.Sqrt((k + 0.6f) / count);
            var a = k * 2.39996f + ((float)rng.NextDouble() - 0.5f) * 0.3f;
            if (!TopAt(b, MathF.Cos(a) * r, MathF.Sin(a) * r, out var p, out var n)) continue;
            var turn = (float)rng.NextDouble() * MathF.PI;
            Mound(b, p, n, new Vector3(MathF.Cos(turn), 0, MathF.Sin(turn)), 0.055f, 0.03f, 0.02f, rim, top, 5);
        }
    }

    private static void Sprinkles(MeshBuilder b, Random rng)
    {
        Color[] colours = [Hex("#FFFFFF"), Hex("#FFE14D"), Hex("#6FE3C1"), Hex("#5BB8F5"), Hex("#B28DF2"), Hex("#FF8A4C"), Hex("#FF5C8A")];
        const int count = 26;
        for (var k = 0; k < count; k++)
        {
            var r = 0.78f * MathF.Sqrt((k + 0.5f) / count);
            var a = k * 2.39996f + ((float)rng.NextDouble() - 0.5f) * 0.5f;
            if (!TopAt(b, MathF.Cos(a) * r, MathF.Sin(a) * r, out var p, out var n)) continue;
            var turn = (float)rng.NextDouble() * MathF.PI;
            // The lift of 0.012 along the normal is half the sprinkle's 0.024 thickness.
            var frame = Frame(p + n * 0.012f, n, new Vector3(MathF.Cos(turn), 0, MathF.Sin(turn)));
            b.Box(Matrix4x4.CreateScale(0.1f, 0.024f, 0.028f) * frame, colours[k % colours.Length]);
        }
    }

    // Patches of furry mould and dark rot, on the dome or round the side of a bottom.
    private static void Mould(MeshBuilder b, Random rng, float height, bool dome)
    {
        var fur = Hex("#D3E0B3");
        var furCore = Hex("#9FB27A");
        var rot = Hex("#43432A");
        for (var k = 0; k < 12; k++)
        {
            // On a dome all twelve patches land on top. On a bottom the first four go on the cut
            // face and the other eight on the side, found by aiming from radius 3 toward the axis
            // at 0.3 to 0.8 of the height. Each third patch is small dark rot; the rest are fur
            // with a half-sized core.
            var a = (float)rng.NextDouble() * MathF.Tau;
            Vector3 p, n;
            bool hit;
            if (dome || k < 4)
            {
                var r = (dome ? 0.75f : 0.5f) * MathF.Sqrt((float)rng.NextDouble());
                hit = TopAt(b, MathF.Cos(a) * r, MathF.Sin(a) * r, out p, out n);
            }
            else
            {
                var y = height * (0.3f + 0.5f * (float)rng.NextDouble());
                hit = HitToward(b, new Vector3(MathF.Cos(a) * 3, y, MathF.Sin(a) * 3), new Vector3(0, y, 0), out p, out n);
            }
            if (!hit) continue;
            var big = k % 3 != 2;
            var size = big ? 0.09f + 0.06f * (float)rng.NextDouble() : 0.05f + 0.03f * (float)rng.NextDouble();
            if (big)
            {
                Spot(b, p, n, size, fur, rng, 9, 0.006f);
                Spot(b, p, n, size * 0.5f, furCore, rng, 7, 0.01f);
            }
            else Spot(b, p, n, size, rot, rng, 7, 0.006f);
        }
    }

    private static void Toast(MeshBuilder b, Palette c, int seed, bool top)
    {
        // Bread shape: a rounded square with the loaf's crown bulging toward the back.
        float Shape(float th) => Squircle(th, 5f) * (1f + 0.07f * MathF.Pow(MathF.Max(0f, MathF.Sin(th)), 3f));
        var h = top ? 0.2f : 0.185f;
        var toasted = Hex("#E3AE5F");
        var toastLight = Hex("#EFCB88");
        Vector2[] profile =
        [
            new(0, 0), new(0.74f, 0), new(0.74f, 0), new(0.79f, 0), new(0.8f, 0.025f), new(0.8f, h - 0.025f),
            new(0.79f, h), new(0.745f, h), new(0.745f, h), new(0.45f, h + 0.003f), new(0, h + 0.005f),
        ];
        // Rings 0 and 1 are the underside, 2 to 7 the crust and 8 onward the upper face. The
        // repeated profile points at rings 2 and 8 keep those borders sharp.
        b.Lathe(profile, 32, (_, j, p) =>
        {
            if (j <= 1) return c.Cut;
            if (j <= 7) return Mottle(Mix(c.CrustLow, c.Crust, j / 6f), p, 0.06f, 7f, seed);
            if (!top) return Mottle(c.Cut, p, 0.05f, 14f, seed);
            // The browning lightens toward the middle: before noise the mix is 1 within a radius
            // of 0.125, about 0.48 at 0.45 and 0 from 0.75 outward.
            return Mix(toasted, toastLight, MathX.Clamp01(1.2f - MathF.Sqrt(p.X * p.X + p.Z * p.Z) * 1.6f) + (Noise(p * 10f, seed) - 0.5f) * 0.5f);
        }, radiusScale: Shape);
        if (!top) return;
        var pat = new List<Vector2>();
        for (var k = 0; k < 8; k++)
        {
            // Starting an eighth of a half turn round puts the flats of the eight-sided pat, not
            // its corners, on the axes.
            var a = MathF.Tau * k / 8 + MathF.PI / 8;
            var r = 0.15f * Squircle(a, 4f);
            pat.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        b.Prism(pat, 0.04f, Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(0.05f, h + 0.002f, -0.05f), Hex("#FFE48A"), Hex("#F5D36A"), Hex("#FFF2BF"), 0.3f);
    }
}
