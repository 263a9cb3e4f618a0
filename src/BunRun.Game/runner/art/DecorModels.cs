/*
 * Builds the mesh of each top-bun decoration from tubes, boxes, prisms, balls and lathed profiles.
 * Build picks one method by item, and that method adds its parts to the caller's builder. Pieces
 * that must tilt or turn as a whole are first modelled in a builder of their own in an easy pose,
 * then appended through a single matrix. Parts placed with HitToward need the surface they sit on
 * to be in the target builder already. The flags share Pole and FlagCloth, which paints convex
 * shapes in numbered layers on a waving cloth.
 */
using System.Numerics;
using BunRun.Engine;
using static BunRun.Game.MeshKit;

namespace BunRun.Game;

/// <summary>
/// What a top bun can wear. Each decoration stands with its base at y = 0 on the bun's crown; the front
/// (toward the camera behind the column) is −Z. Parts that rest on the dome's slope reach a little
/// below zero, where the bun hides them.
/// </summary>
internal static class DecorModels
{
    /// <summary>
    /// An item without a case adds nothing, so the caller ends up with an empty mesh.
    /// </summary>
    public static void Build(DecorItem item, MeshBuilder b)
    {
        switch (item)
        {
            case DecorItem.Fork: Fork(b); break;
            case DecorItem.Wing: Wings(b); break;
            case DecorItem.Gangster: Gangster(b); break;
            case DecorItem.Crown: Crown(b); break;
            case DecorItem.Cap: Cap(b, Hex("#E53935"), Hex("#FFFFFF"), Matrix4x4.Identity, true); break;
            case DecorItem.Glasses: Glasses(b); break;
            case DecorItem.FlagUS: FlagUS(b); break;
            case DecorItem.FlagUK: FlagUK(b); break;
            case DecorItem.TopHat: TopHat(b); break;
        }
    }

    private static void Fork(MeshBuilder b)
    {
        var steel = Hex("#CBD1D8");
        var shadow = Hex("#9AA2AD");
        var f = new MeshBuilder();
        f.Tube([new Vector3(0, 0.36f, 0), new Vector3(0, 0.7f, 0), new Vector3(0, 1.02f, 0)], k => k == 0 ? new Vector2(0.022f, 0.04f) : new Vector2(0.03f, 0.07f), 8,
            (_, k, _) => k == 2 ? steel : Mix(shadow, steel, 0.6f), up: Vector3.UnitZ);
        f.Tube([new Vector3(0, 0.2f, 0), new Vector3(0, 0.37f, 0)], k => new Vector2(0.022f, k == 0 ? 0.06f : 0.04f), 6, (_, _, _) => steel, up: Vector3.UnitZ);
        f.Box(new Vector3(0, 0.2f, 0), new Vector3(0.25f, 0.06f, 0.035f), steel);
        // The tines stand at x = -0.1, -0.033, 0.033 and 0.1 and run from y = 0.2 down to -0.14,
        // so their ends are buried in the bun and the fork looks stuck in.
        for (var t = 0; t < 4; t++)
            f.Box(new Vector3(-0.1f + t * 0.0667f, 0.03f, 0), new Vector3(0.032f, 0.34f, 0.03f), t % 2 == 0 ? steel : shadow);
        // System.Numerics applies the leftmost matrix first: the fork leans about its own base at
        // the origin and is moved off centre afterwards. Swapping the order would swing the moved
        // fork around the origin.
        b.Append(f.ToMesh("Fork"), Matrix4x4.CreateRotationX(0.28f) * Matrix4x4.CreateRotationZ(-0.3f) * Matrix4x4.CreateTranslation(0.12f, 0, 0.05f), Color.White);
    }

    private static void Wings(MeshBuilder b)
    {
        var white = Hex("#FFFFFF");
        var blue = Hex("#D5E6F7");
        var w = new MeshBuilder();
        // One wing drawn flat (X out from the root, Z up): a curved blade with feathers hanging under it.
        Vector2[] blade = [new(0, -0.05f), new(0.12f, 0.2f), new(0.35f, 0.38f), new(0.62f, 0.45f), new(0.85f, 0.4f), new(0.95f, 0.3f), new(0.75f, 0.12f), new(0.4f, 0)];
        w.Prism(blade, 0.05f, Matrix4x4.Identity, white, blue, Hex("#EEF5FC"), 0.12f);
        Vector2[] roots = [new(0.28f, 0.04f), new(0.5f, 0.08f), new(0.7f, 0.14f), new(0.86f, 0.24f)];
        for (var k = 0; k < roots.Length; k++)
        {
            var feather = new List<Vector2>();
            // Each feather further out hangs less steeply, from -1.15 to -0.61 radians, and is
            // shorter, from 0.34 to 0.22, which makes the fan.
            var angle = -1.15f + k * 0.18f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var across = new Vector2(-dir.Y, dir.X);
            var length = 0.34f - k * 0.04f;
            for (var e = 0; e < 8; e++)
            {
                var a = MathF.Tau * e / 8;
                // Traces an ellipse that begins at the root and not around it: at e = 4 the cosine
                // is -1 and the point is the root itself, at e = 0 it is the tip, a full length
                // away.
                feather.Add(roots[k] + dir * (length / 2 + MathF.Cos(a) * length / 2) + across * (MathF.Sin(a) * 0.065f));
            }
            w.Prism(feather, 0.04f, Matrix4x4.CreateTranslation(0, 0.005f, 0), k % 2 == 0 ? blue : white, Shade(blue, 0.92f));
        }
        var wing = w.ToMesh("Wing");
        // A quarter turn about X takes the drawing's Z to up and its upper face to −Z, toward the
        // camera.
        var stand = Matrix4x4.CreateRotationX(-MathF.PI / 2);
        foreach (var sgn in new[] { 1f, -1f })
        {
            // The second wing is the first given a half turn, not a negative scale, which would
            // turn its triangles inside out. The 0.35 is added with opposite signs so that both
            // tips sweep toward the back.
            var m = Matrix4x4.CreateScale(0.75f) * stand * Matrix4x4.CreateRotationY(sgn > 0 ? -0.35f : MathF.PI + 0.35f) * Matrix4x4.CreateTranslation(sgn * 0.38f, -0.04f, 0.12f);
            b.Append(wing, m, Color.White);
        }
    }

    private static void Gangster(MeshBuilder b)
    {
        // A black cap turned sideways, dark shades and a fat gold chain.
        var black = Hex("#1F1F24");
        var gold = Hex("#FFC52E");
        // The cap goes in first because the badge below is placed by looking for its surface.
        Cap(b, black, gold, Matrix4x4.CreateRotationY(-MathF.PI / 4), false);
        var badge = new List<Vector2>();
        for (var k = 0; k < 6; k++)
        {
            var a = MathF.Tau * k / 6;
            badge.Add(new Vector2(MathF.Cos(a) * 0.07f, MathF.Sin(a) * 0.07f));
        }
        // Looks from the front at y = 0.16, above the brim, so it meets the dome of the cap.
        // Without a hit the badge is left out.
        if (HitToward(b, new Vector3(0, 0.16f, -3), new Vector3(0, 0.16f, 0), out var bp, out var bn))
            b.Prism(badge, 0.02f, Frame(bp, bn, Vector3.UnitX), gold, Shade(gold, 0.8f), Hex("#FFF0A0"), 0.35f);
        Shades(b, black, Hex("#3A3F4A"));
        var chain = new List<Vector3>();
        // Keep this even: thick and thin links alternate, and in a closed loop an odd count would
        // put two thick ones side by side at the join.
        const int links = 22;
        for (var k = 0; k < links; k++)
        {
            var a = MathF.Tau * k / links;
            chain.Add(new Vector3(MathF.Cos(a) * 0.47f, -0.035f, MathF.Sin(a) * 0.47f));
        }
        b.Tube(chain, k => k % 2 == 0 ? new Vector2(0.032f, 0.04f) : new Vector2(0.022f, 0.03f), 5, (_, k, _) => k % 2 == 0 ? gold : Hex("#E0A516"), closed: true, up: Vector3.UnitY);
    }

    private static void Shades(MeshBuilder b, Color frame, Color lens)
    {
        var g = new MeshBuilder();
        // The sign mirrors one lens and its arm across x = 0. The arms run from y = 0 to -0.33,
        // which the final rotation turns into reaching back along the bun and slightly down.
        foreach (var sgn in new[] { -1f, 1f })
        {
            Vector2[] trapezoid = [new(sgn * 0.03f, 0.06f), new(sgn * 0.24f, 0.07f), new(sgn * 0.22f, -0.06f), new(sgn * 0.06f, -0.07f)];
            g.Prism(trapezoid, 0.03f, Matrix4x4.Identity, lens, frame, frame, 0.22f);
            g.Box(new Vector3(sgn * 0.255f, -0.165f, 0.045f), new Vector3(0.025f, 0.33f, 0.03f), frame);
        }
        g.Box(new Vector3(0, 0.015f, 0.05f), new Vector3(0.08f, 0.03f, 0.025f), frame);
        // Drawn flat (lenses facing up, arms toward −Y), then stood up to face the camera, leaning back on the bun.
        b.Append(g.ToMesh("Shades"), Matrix4x4.CreateRotationX(-MathF.PI / 2 + 0.35f) * Matrix4x4.CreateTranslation(0, 0, -0.55f), Color.White);
    }

    private static void Glasses(MeshBuilder b)
    {
        var frame = Hex("#2A2A33");
        var lens = Hex("#BFE6FA");
        var g = new MeshBuilder();
        foreach (var sgn in new[] { -1f, 1f })
        {
            var ring = new List<Vector3>();
            for (var k = 0; k < 14; k++)
            {
                var a = MathF.Tau * k / 14;
                // The ring is closed by the tube itself, so the first point is not repeated at the
                // end.
                ring.Add(new Vector3(sgn * 0.15f + MathF.Cos(a) * 0.12f, 0.02f, MathF.Sin(a) * 0.12f));
            }
            g.Tube(ring, _ => new Vector2(0.02f, 0.02f), 5, (_, _, _) => frame, closed: true, up: Vector3.UnitY);
            var disc = new List<Vector2>();
            for (var k = 0; k < 10; k++)
            {
                var a = MathF.Tau * k / 10;
                // The radius of 0.115 stops just inside the ring's centre line at 0.12, so the
                // frame hides the edge of the lens.
                disc.Add(new Vector2(sgn * 0.15f + MathF.Cos(a) * 0.115f, MathF.Sin(a) * 0.115f));
            }
            g.Prism(disc, 0.012f, Matrix4x4.CreateTranslation(0, 0.01f, 0), lens, lens);
            // The arm starts at the outer edge of the ring, 0.15 + 0.12 = 0.27 from the middle.
            g.Box(new Vector3(sgn * 0.27f, -0.15f, 0.0f), new Vector3(0.02f, 0.3f, 0.025f), frame);
        }
        g.Tube([new Vector3(-0.035f, 0.02f, 0.02f), new Vector3(0, 0.02f, 0.045f), new Vector3(0.035f, 0.02f, 0.02f)], _ => new Vector2(0.015f, 0.015f), 4, (_, _, _) => frame, up: Vector3.UnitY);
        b.Append(g.ToMesh("Glasses"), Matrix4x4.CreateRotationX(-MathF.PI / 2 + 0.35f) * Matrix4x4.CreateTranslation(0, 0, -0.56f), Color.White);
    }

    private static void Crown(MeshBuilder b)
    {
        var gold = Hex("#FFC629");
        var deep = Hex("#E09A12");
        // The profile ends where it starts, which makes the band a hollow ring with an inner wall,
        // not a solid disc. Indices 1 and 2 are the outer wall, shaded from deep gold at the foot
        // to plain gold at y = 0.16.
        Vector2[] band = [new(0.36f, -0.04f), new(0.42f, -0.04f), new(0.44f, 0.16f), new(0.42f, 0.18f), new(0.38f, 0.18f), new(0.36f, 0.16f), new(0.36f, -0.04f)];
        b.Lathe(band, 20, (_, j, p) => j is 1 or 2 ? Mix(deep, gold, MathX.Clamp01(p.Y / 0.16f)) : gold);
        Color[] gems = [Hex("#E8223A"), Hex("#2F7BEA"), Hex("#29C46B")];
        for (var k = 0; k < 5; k++)
        {
            // Starting at minus a quarter turn puts the first spike and its gem at −Z, facing the
            // camera.
            var a = MathF.Tau * k / 5 - MathF.PI / 2;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var baseAt = dir * 0.41f + new Vector3(0, 0.16f, 0);
            var tip = dir * 0.47f + new Vector3(0, 0.42f, 0);
            // The second cross-section has no size, so the tube narrows to a point. The tip is at
            // radius 0.47 against 0.41 for the base, so the spikes lean outward.
            b.Tube([baseAt, tip], k2 => k2 == 0 ? new Vector2(0.08f, 0.08f) : Vector2.Zero, 6, (_, k2, _) => k2 == 0 ? deep : gold);
            Ball(b, Matrix4x4.CreateScale(0.04f) * Matrix4x4.CreateTranslation(tip), Hex("#FFF4C8"), 6, 4);
            // The gem is set where a line toward the axis at y = 0.07 meets the band, below the
            // spikes that start at 0.16. This needs the band lathed beforehand. With three colours
            // for five gems, the last two repeat the first two.
            if (HitToward(b, dir * 3 + new Vector3(0, 0.07f, 0), new Vector3(0, 0.07f, 0), out var gp, out var gn))
                Bump(b, gp, gn, Vector3.UnitY, new Vector3(0.045f, 0.025f, 0.045f), gems[k % gems.Length], 6, 3);
        }
    }

    /// <summary>
    /// Only turn decides where the peak points; front merely chooses whether the brim's third
    /// colour is shaded cloth or the trim.
    /// </summary>
    private static void Cap(MeshBuilder b, Color cloth, Color trim, Matrix4x4 turn, bool front)
    {
        var c = new MeshBuilder();
        var prof = SphereProfile(8);
        var dome = new List<Vector2> { new(0, -0.05f) };
        // Takes the sphere profile from its middle point to its top and scales it to radius 0.37
        // and height 0.27; the point added before it on the axis closes the underside.
        for (var k = 4; k <= 8; k++) dome.Add(new Vector2(prof[k].X * 0.37f, prof[k].Y * 0.27f));
        // The rim ring is darkened, and above it every fourth of the 16 slices, which gives four
        // seams.
        c.Lathe(dome, 16, (i, j, _) => j == 1 ? Shade(cloth, 0.85f) : i % 4 == 0 && j > 1 ? Shade(cloth, 0.9f) : cloth);
        var brim = new List<Vector2>();
        for (var k = 0; k <= 8; k++)
        {
            // Angles from a half turn to a full turn have a sine of zero or less, so the curve
            // goes from z = -0.2 out to -0.65 and back. The small tilt that follows lowers the
            // front edge by about 0.05.
            var a = MathF.PI + MathF.PI * k / 8;
            brim.Add(new Vector2(MathF.Cos(a) * 0.32f, -0.2f + MathF.Sin(a) * 0.45f));
        }
        c.Prism(brim, 0.03f, Matrix4x4.CreateRotationX(-0.08f) * Matrix4x4.CreateTranslation(0, 0.005f, -0.02f), Shade(cloth, 1.08f), Shade(cloth, 0.75f), front ? Shade(cloth, 0.85f) : trim, 0.12f);
        Ball(c, Matrix4x4.CreateScale(0.045f, 0.03f, 0.045f) * Matrix4x4.CreateTranslation(0, 0.27f, 0), trim, 6, 4);
        b.Append(c.ToMesh("Cap"), turn, Color.White);
    }

    private static void TopHat(MeshBuilder b)
    {
        var felt = Hex("#24242B");
        var band = Hex("#C62838");
        Vector2[] profile =
        [
            new(0, -0.02f), new(0.56f, -0.02f), new(0.6f, 0.01f), new(0.57f, 0.04f), new(0.36f, 0.04f), new(0.36f, 0.04f),
            new(0.36f, 0.17f), new(0.36f, 0.17f), new(0.385f, 0.7f), new(0.375f, 0.73f), new(0, 0.735f),
        ];
        // Indices 5 and 6 are the ribbon, from y = 0.04 to 0.17. Points 4 and 7 repeat those
        // positions in felt, so the ribbon has hard edges; from index 9 up is the lid, slightly
        // lighter.
        b.Lathe(profile, 24, (_, j, p) => j is 5 or 6 ? band : j >= 9 ? Shade(felt, 1.25f) : felt);
    }

    // ---- flags ------------------------------------------------------------------------------------------

    /// <summary>
    /// A cloth flag made of flat vertical strips (so painted shapes lie exactly on it), waving toward
    /// the back; coloured layers are laid on both faces, each a hair above the one beneath.
    /// </summary>
    private sealed class FlagCloth
    {
        private const int Columns = 6;
        private const float X0 = 0.0f, Width = 0.72f, Y0 = 0.62f, Height = 0.44f;
        /// <summary>
        /// Depth of the cloth at each strip border, hence one more entry than there are strips.
        /// </summary>
        private readonly float[] _z = new float[Columns + 1];

        public FlagCloth()
        {
            for (var c = 0; c <= Columns; c++)
            {
                var u = c / (float)Columns;
                // The power term holds the cloth still at the pole and lets the wave grow outward:
                // the depth is 0 at u = 0, about 0.032 at a third of the width, 0 again at two
                // thirds and -0.07 at the free edge.
                _z[c] = 0.07f * MathF.Sin(u * MathF.PI * 1.5f) * MathF.Pow(u, 0.7f);
            }
        }

        /// <summary>
        /// Maps u (0 at the pole, 1 at the free edge) and v (0 at the bottom, 1 at the top) onto
        /// the plane of one strip. Interpolating straight between its borders keeps every layer in
        /// that strip parallel, so an upper layer cannot dip through a lower one.
        /// </summary>
        private Vector3 At(float u, float v, int column)
        {
            var t = u * Columns - column;
            var z = MathX.LerpUnclamped(_z[column], _z[column + 1], t);
            return new Vector3(X0 + Width * u, Y0 + Height * v, z);
        }

        /// <summary>
        /// One normal serves a whole strip because the strip is flat. The cross product comes out
        /// toward +Z, so it is flipped to face the camera.
        /// </summary>
        private Vector3 FrontNormal(int column)
        {
            var along = new Vector3(Width / Columns, 0, _z[column + 1] - _z[column]);
            var n = Vector3.Normalize(Vector3.Cross(along, Vector3.UnitY));
            return n.Z > 0 ? -n : n;
        }

        /// <summary>
        /// The polygon must be convex, since each clipped piece is filled as a fan from its first
        /// corner. Where shapes of the same layer overlap they lie at the same depth, so they
        /// should share a colour; a different colour on top needs a higher layer.
        /// </summary>
        public void Paint(MeshBuilder b, IReadOnlyList<Vector2> polygon, Color color, int layer)
        {
            for (var c = 0; c < Columns; c++)
            {
                var u0 = c / (float)Columns; var u1 = (c + 1) / (float)Columns;
                // Cuts the shape down to this strip, first at its left border and then at its
                // right. Fewer than three corners left means that the shape does not reach the
                // strip.
                var piece = Clip(Clip(polygon, u0, true), u1, false);
                if (piece.Count < 3) continue;
                var n = FrontNormal(c);
                // Layer 0 is 0.002 off the cloth and layer 4 is 0.012. The sign below applies the
                // same distance to the back, so the stacking order holds on both sides.
                var lift = 0.002f + layer * 0.0025f;
                foreach (var sgn in new[] { 1f, -1f })
                {
                    var s = b.VertexCount;
                    foreach (var q in piece) b.AddVertex(At(q.X, q.Y, c) + n * (lift * sgn), n * sgn, color);
                    for (var k = 1; k + 1 < piece.Count; k++) b.AddTriangleOutward(s, s + k, s + k + 1);
                }
            }
        }

        // One side of a convex polygon's cut by the line u = edge.
        private static List<Vector2> Clip(IReadOnlyList<Vector2> poly, float edge, bool keepAbove)
        {
            var result = new List<Vector2>();
            // The tolerance counts a corner lying on a strip border as inside for both neighbours,
            // so rounding does not open a gap there.
            bool Inside(Vector2 p) => keepAbove ? p.X >= edge - 1e-6f : p.X <= edge + 1e-6f;
            for (var k = 0; k < poly.Count; k++)
            {
                var a = poly[k]; var bq = poly[(k + 1) % poly.Count];
                var ina = Inside(a); var inb = Inside(bq);
                if (ina) result.Add(a);
                // The side crosses the edge, so the crossing point is added: from u = 0.4 to 0.6
                // with the edge at 0.5, t is 0.5. The two ends differ in u whenever this runs, so
                // the division is never by zero.
                if (ina != inb)
                {
                    var t = (edge - a.X) / (bq.X - a.X);
                    result.Add(Vector2.Lerp(a, bq, t));
                }
            }
            // Drop repeats so the fan makes no slivers.
            for (var k = result.Count - 1; k > 0 && result.Count > 0; k--)
                if (Vector2.DistanceSquared(result[k], result[k - 1]) < 1e-10f) result.RemoveAt(k);
            // The outline wraps around, so the last corner is compared with the first as well.
            if (result.Count > 1 && Vector2.DistanceSquared(result[0], result[^1]) < 1e-10f) result.RemoveAt(result.Count - 1);
            return result;
        }
    }

    private static Vector2[] Rect(float u0, float v0, float u1, float v1) => [new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1)];

    private static void Pole(MeshBuilder b)
    {
        b.Tube([new Vector3(0, -0.12f, 0), new Vector3(0, 1.08f, 0)], _ => new Vector2(0.024f, 0.024f), 6, (_, _, _) => Hex("#D9D2C5"));
        Ball(b, Matrix4x4.CreateScale(0.05f) * Matrix4x4.CreateTranslation(0, 1.1f, 0), Hex("#FFC629"), 8, 5);
    }

    private static void FlagUS(MeshBuilder b)
    {
        Pole(b);
        var cloth = new FlagCloth();
        var red = Hex("#D22B3A");
        var white = Hex("#FFFFFF");
        var blue = Hex("#2A3F8F");
        cloth.Paint(b, Rect(0, 0, 1, 1), white, 0);
        // Paints stripes 0, 2, 4 and 6 from the top, each a seventh of the height; the white base
        // shows through as the other three.
        for (var s = 0; s < 7; s += 2) cloth.Paint(b, Rect(0, 1 - (s + 1) / 7f, 1, 1 - s / 7f), red, 1);
        cloth.Paint(b, Rect(0, 3 / 7f, 0.44f, 1), blue, 2);
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 4; c++)
            {
                // Centres run from 0.06 to 0.375 in u and 0.51 to 0.84 in v, inside the blue
                // field. The half sizes 0.022 and 0.04 differ because the cloth is wider than
                // tall; they come out nearly equal, 0.016 and 0.018.
                var cu = 0.06f + c * 0.105f; var cv = 0.51f + r * 0.165f;
                cloth.Paint(b, [new(cu, cv - 0.04f), new(cu + 0.022f, cv), new(cu, cv + 0.04f), new(cu - 0.022f, cv)], white, 3);
            }
    }

    private static void FlagUK(MeshBuilder b)
    {
        Pole(b);
        var cloth = new FlagCloth();
        var blue = Hex("#1F3A8A");
        var white = Hex("#FFFFFF");
        var red = Hex("#D0202E");
        cloth.Paint(b, Rect(0, 0, 1, 1), blue, 0);
        Vector2[] Diagonal(float d, bool flip)
        {
            // A band from corner to corner whose ends are trimmed to the flag's border, with d
            // setting its width along the edges.
            Vector2[] p = [new(0, 0), new(d, 0), new(1, 1 - d), new(1, 1), new(1 - d, 1), new(0, d)];
            if (flip) for (var k = 0; k < p.Length; k++) p[k] = new Vector2(1 - p[k].X, p[k].Y);
            // Mirroring reverses the direction in which the corners run, and reversing the array
            // restores it.
            if (flip) Array.Reverse(p);
            return p;
        }
        cloth.Paint(b, Diagonal(0.14f, false), white, 1);
        cloth.Paint(b, Diagonal(0.14f, true), white, 1);
        cloth.Paint(b, Diagonal(0.05f, false), red, 2);
        cloth.Paint(b, Diagonal(0.05f, true), red, 2);
        // The cross covers the diagonals by its higher layer. Its two white bars use different
        // fractions, 0.26 of the height and 0.16 of the width, to come out about equally thick at
        // 0.115.
        cloth.Paint(b, Rect(0, 0.37f, 1, 0.63f), white, 3);
        cloth.Paint(b, Rect(0.42f, 0, 0.58f, 1), white, 3);
        cloth.Paint(b, Rect(0, 0.43f, 1, 0.57f), red, 4);
        cloth.Paint(b, Rect(0.465f, 0, 0.535f, 1), red, 4);
    }
}
