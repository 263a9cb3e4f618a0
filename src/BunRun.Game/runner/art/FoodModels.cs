/*
 * Builds the model of one ingredient into a MeshBuilder, picked by type, for BurgerArt to turn
 * into a mesh. A typical builder makes the main body from a lathe, sheet, tube or prism, bends it
 * if needed, and then probes the finished surface to lay details on it, so that order matters.
 * Rotten kinds build their fresh twin first and then pass the whole builder through the spoiling
 * step. Randomness comes from a generator seeded by type, and no mutable state is shared, which
 * lets BurgerArt's warm-up build many pieces in parallel. Stack heights are listed separately in
 * BurgerArt.Thickness and don't follow changes made to the shapes here.
 */
using System.Numerics;
using BunRun.Engine;
using static BunRun.Game.MeshKit;

namespace BunRun.Game;

/// <summary>
/// The fillings, one builder per ingredient. Every piece lies centred on the origin with its base at
/// y = 0 and fits a burger of radius about 0.9. Rotten kinds are their fresh twin passed through
/// <see cref="Spoil"/>, so the player learns one shape per food and reads the colour for the danger.
/// </summary>
internal static class FoodModels
{
    /// <summary>
    /// Expects an empty builder: spoiling and the warps work on everything the builder holds, so
    /// geometry already in it would be recoloured and bent too.
    /// </summary>
    public static void Build(BurgerItemType type, MeshBuilder b)
    {
        // The seed depends on the type alone, so an ingredient has the same shape on each run.
        // Renumbering the enum gives the randomly shaped pieces a new look.
        var rng = new Random(7919 * ((int)type + 1));
        switch (type)
        {
            case BurgerItemType.Stake: Patty(b, rng); break;
            case BurgerItemType.FishStake: FishPatty(b, rng); break;
            case BurgerItemType.Cheese_1: Cheese(b, rng, Hex("#FFD83D"), Hex("#F2B51C"), 0.10f, 0f, false); break;
            case BurgerItemType.Cheese_2: Cheese(b, rng, Hex("#F7871F"), Hex("#DB6A0E"), 0.13f, 0.05f, false); break;
            case BurgerItemType.Cheese_3: Cheese(b, rng, Hex("#F7F1DC"), Hex("#E2D7B4"), 0.09f, 0f, true); break;
            case BurgerItemType.Tomato: Tomato(b, rng); break;
            case BurgerItemType.Cucumber: Cucumber(b, rng); break;
            case BurgerItemType.Salad: Salad(b, rng); break;
            case BurgerItemType.Onion: Onion(b); break;
            case BurgerItemType.Bacon: Bacon(b, rng); break;
            case BurgerItemType.Egg: Egg(b, rng); break;
            case BurgerItemType.FishFull: Fish(b); break;
            case BurgerItemType.Shrimp: Shrimp(b); break;
            case BurgerItemType.Tentacle: Tentacle(b); break;
            case BurgerItemType.Fries: Fries(b, rng); break;
            case BurgerItemType.HotDog: HotDog(b); break;
            case BurgerItemType.Champignon: Mushrooms(b); break;
            case BurgerItemType.Chilie: Chilies(b, Hex("#34A83A"), Hex("#7DD35A"), false); break;
            case BurgerItemType.SpicyChili: Chilies(b, Hex("#E0261C"), Hex("#FF6B4A"), true); break;
            case BurgerItemType.Candy_1: Lollipop(b); break;
            case BurgerItemType.Candy_2: Jelly(b); break;
            case BurgerItemType.Candy_3: Chocolate(b); break;
            case BurgerItemType.Candy_4: CandyCanes(b); break;
            case BurgerItemType.Candy_5: Macaron(b, rng); break;
            case BurgerItemType.CockroachRotten: Cockroach(b); break;
            case BurgerItemType.Shit: Stone(b, rng); break;
            default:
                // Reached by the rotten kinds and by any type without a builder. A type that is
                // its own twin throws here; without that check the call below would recurse
                // without end. Every twin has a case above, so the recursion goes one level deep.
                var fresh = FreshTwin(type);
                if (fresh == type) throw new ArgumentOutOfRangeException(nameof(type), type, "No model for this ingredient.");
                // The nested call seeds its own generator from the fresh type, so the rotten piece
                // starts as exactly the fresh shape. This method's generator is still unused at
                // that point and goes to the spoiling alone.
                Build(fresh, b);
                var (murk, spots) = fresh switch
                {
                    // Wilted leaves go brown; thin rings and shells take small spots.
                    BurgerItemType.Salad => (Hex("#8F6428"), 1f),
                    BurgerItemType.Cucumber => (Hex("#6B7D66"), 0.8f),
                    BurgerItemType.Onion => (Hex("#7C7440"), 0.45f),
                    BurgerItemType.Shrimp => (Hex("#7C7440"), 0.6f),
                    BurgerItemType.FishFull => (Hex("#8A7A40"), 0.7f),
                    _ => (Hex("#7C7440"), 1f),
                };
                Spoil(b, rng, murk, spots);
                break;
        }
    }

    /// <summary>The fresh food a rotten kind is made from; any other kind is its own twin.</summary>
    public static BurgerItemType FreshTwin(BurgerItemType type) => type switch
    {
        BurgerItemType.BaconRotten => BurgerItemType.Bacon,
        BurgerItemType.CheeseRotten => BurgerItemType.Cheese_1,
        BurgerItemType.CucumberRotten => BurgerItemType.Cucumber,
        BurgerItemType.FishRotten => BurgerItemType.FishFull,
        BurgerItemType.OnionRotten => BurgerItemType.Onion,
        BurgerItemType.SaladRotten => BurgerItemType.Salad,
        BurgerItemType.ShrimpRotten => BurgerItemType.Shrimp,
        BurgerItemType.StakeRotten => BurgerItemType.Stake,
        BurgerItemType.TomatoRotten => BurgerItemType.Tomato,
        _ => type,
    };

    /// <summary>How far rotten pieces sink at the rim, as a fraction of their height.</summary>
    public const float SagAtRim = 0.12f;

    /// <summary>
    /// Turns a fresh piece bad: colours drained toward a murky green-brown and blotched, the shape
    /// slumped a little toward its rim, and dark spots of decay dropped onto the top.
    /// </summary>
    public static void Spoil(MeshBuilder b, Random rng, Color murk, float spotSize)
    {
        var rotDark = Hex("#3A3320");
        var seed = rng.Next(1000);
        // The three steps depend on their order. Recolouring first leaves the decay spots added
        // afterwards in their own colours, and warping last makes those spots sink with the
        // surface they lie on.
        b.Recolor((p, _, c) =>
        {
            // Everything drifts toward one murky middle: dark meat greys up, bright food dims.
            var l = 0.22f + 0.62f * Luma(c);
            // The grey above runs from 0.22 for black to 0.84 for white, which narrows the
            // contrast. It is then pulled three quarters of the way to the murk and darkened a
            // little, and the piece's colour moves 68 per cent of the way to the result.
            var target = Shade(Mix(new Color(l, l, l, c.A), murk, 0.75f), 0.9f);
            var d = Mix(c, target, 0.68f);
            var blot = Fbm(p * 5.5f, seed);
            // The blotch starts from nothing at the threshold, so its border is soft: noise of
            // 0.68 mixes in 22 per cent of the dark colour.
            if (blot > 0.58f) d = Mix(d, rotDark, (blot - 0.58f) * 2.2f);
            return Mottle(d, p, 0.12f, 9f, seed + 3);
        });
        for (var s = 0; s < 8; s++)
        {
            var a = (float)rng.NextDouble() * MathF.Tau;
            // Spots fall between 0.15 and 0.70 from the centre. A try is dropped where there is no
            // surface or where it leans more than about 53 degrees from level (normal y of 0.6 or
            // less), so a piece may carry fewer than eight.
            var r = 0.15f + 0.55f * MathF.Sqrt((float)rng.NextDouble());
            if (TopAt(b, MathF.Cos(a) * r, MathF.Sin(a) * r, out var p, out var n) && n.Y > 0.6f)
                Spot(b, p, n, (0.06f + 0.07f * (float)rng.NextDouble()) * spotSize, s % 3 == 0 ? Hex("#5A6B2A") : rotDark, rng, 7);
        }
        b.Warp(p =>
        {
            var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            var t = MathX.Clamp01(r / 0.95f);
            // Height is scaled rather than shifted, so the base stays at y = 0. The factor is 0.93
            // at the centre, 0.90 halfway out and 0.81 from radius 0.95 on; a fresh patty of 0.25
            // ends up about 0.23 high in the middle, which is the thickness BurgerArt lists for
            // the rotten one.
            return new Vector3(p.X * 1.02f, p.Y * (0.93f - SagAtRim * t * t), p.Z * 1.02f);
        });
    }

    // ---- meat and fish ------------------------------------------------------------------------------

    private static void Patty(MeshBuilder b, Random rng)
    {
        var rough = Wobble(rng, 0.035f, 3, 11);
        var side = Hex("#7B4424");
        var topC = Hex("#5E3219");
        var seed = rng.Next(1000);
        // The top point, 0.25, is the thickness BurgerArt lists for this patty; change both
        // together or the next piece in the stack floats or sinks.
        Vector2[] profile =
        [
            new(0, 0), new(0.78f, 0), new(0.85f, 0.03f), new(0.885f, 0.09f), new(0.88f, 0.15f),
            new(0.85f, 0.21f), new(0.78f, 0.245f), new(0.45f, 0.25f), new(0, 0.25f),
        ];
        // Rings up to 5 take the side colour, and rings 6, 7 and 8 go one, two and three thirds of
        // the way to the darker top.
        b.Lathe(profile, 26, (_, j, p) => Mottle(j >= 6 ? Mix(side, topC, (j - 5) / 3f) : side, p, 0.22f, 7f, seed), radiusScale: rough);
        // Crumbly meat: push the rim in and out a little more, point by point.
        b.Warp(p =>
        {
            // The push is zero within radius 0.5 and reaches full strength at about 0.83, so the
            // middle of the top stays as the lathe made it.
            var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            var k = 1f + 0.035f * (Noise(p * 9f, seed + 1) - 0.5f) * MathX.Clamp01((r - 0.5f) * 3f);
            return new Vector3(p.X * k, p.Y, p.Z * k);
        });
        var grill = Hex("#2C170B");
        // The grill bars come after the warp so that they sit on the final surface.
        for (var s = -2; s <= 2; s++)
        {
            var off = s * 0.22f;
            // Half the chord of a circle of radius 0.62 at this offset, so the bars follow the
            // round outline: 0.62 for the middle bar and about 0.44 for the outer two. The same
            // turn is applied to the bar and to its centre, which keeps the five parallel and
            // evenly spaced.
            var half = MathF.Sqrt(MathF.Max(0.01f, 0.62f * 0.62f - off * off));
            var rot = Matrix4x4.CreateRotationY(0.5f);
            var centre = Vector3.Transform(new Vector3(0, 0, off), rot);
            if (!TopAt(b, centre.X, centre.Z, out var p, out _)) continue;
            b.Box(Matrix4x4.CreateScale(half * 2, 0.014f, 0.065f) * rot * Matrix4x4.CreateTranslation(p), grill);
        }
    }

    private static void FishPatty(MeshBuilder b, Random rng)
    {
        var rough = Wobble(rng, 0.02f, 3, 9);
        var crumbA = Hex("#C98A2E");
        var crumbB = Hex("#F2C463");
        var seed = rng.Next(1000);
        Vector2[] profile =
        [
            new(0, 0), new(0.7f, 0), new(0.76f, 0.03f), new(0.79f, 0.1f), new(0.77f, 0.18f),
            new(0.7f, 0.225f), new(0.4f, 0.235f), new(0, 0.235f),
        ];
        // Stretching the noise by 1.3 and shifting it down lets both crumb colours be reached in
        // full, at noise of about 0.12 and 0.88. The outline multiplies a rounded square by a
        // slight wobble.
        b.Lathe(profile, 22, (_, _, p) => Mix(crumbA, crumbB, Noise(p * 14f, seed) * 1.3f - 0.15f),
            radiusScale: th => Squircle(th, 3.2f) * rough(th));
        for (var k = 0; k < 12; k++)
        {
            // The square root spreads the crumbs evenly over the area instead of bunching them at
            // the centre. Their direction is taken from three times the same angle, so it looks
            // random without another draw.
            var a = (float)rng.NextDouble() * MathF.Tau;
            var r = 0.6f * MathF.Sqrt((float)rng.NextDouble());
            if (TopAt(b, MathF.Cos(a) * r, MathF.Sin(a) * r, out var p, out var n))
                Mound(b, p, n, new Vector3(MathF.Cos(a * 3), 0, MathF.Sin(a * 3)), 0.05f, 0.035f, 0.025f, crumbA, Hex("#FFD98A"), 4);
        }
    }

    private static void Fish(MeshBuilder b)
    {
        // A whole little fish lying on its side: back toward +Z, belly toward the camera.
        var back = Hex("#3C6E93");
        var mid = Hex("#8FB3CB");
        var belly = Hex("#EAF1F5");
        const int n = 11;
        var path = new List<Vector3>();
        // The spine runs along x from the head at -0.78 to the tail stalk at 0.52.
        for (var k = 0; k < n; k++) path.Add(new Vector3(-0.78f + 1.3f * k / (n - 1), 0.12f, 0));
        Vector2 Radius(int k)
        {
            // Raising s to 0.75 moves the widest point forward, to about 40 per cent of the length
            // from the head. X is the half-height and Y the half-width of the body. The small
            // added constants keep the snout ring from shrinking to nothing.
            var s = k / (float)(n - 1);
            var f = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(s, 0.75f)), 0.8f);
            // Gives the tail stalk a width for the fins to join. It also replaces an unusable
            // value: MathF.Sin(MathF.PI) comes out slightly below zero, and a fractional power of
            // that is NaN.
            if (k == n - 1) f = 0.22f;
            return new Vector2(0.11f * f + 0.005f, 0.32f * f + 0.01f);
        }
        b.Tube(path, Radius, 12, (_, k, p) =>
        {
            // Colour goes by z, from pale belly at -0.3 through the middle tone at 0 to the dark
            // back at 0.3.
            var t = MathX.Clamp01((p.Z + 0.3f) / 0.6f);
            var c = t > 0.5f ? Mix(mid, back, (t - 0.5f) * 2f) : Mix(belly, mid, t * 2f);
            if (k == 3) c = Shade(c, 0.8f); // the gill line
            return c;
        }, up: Vector3.UnitY);
        var fin = Hex("#3F6A8E");
        var finTip = Hex("#6E9CC0");
        // The two tail fins mirror each other across the spine and start at x = 0.45, inside the
        // stalk that ends at 0.52, so no gap opens at the joint.
        b.Prism([new(0.45f, 0.03f), new(0.93f, 0.38f), new(0.8f, 0.02f)], 0.03f, Matrix4x4.CreateTranslation(0, 0.1f, 0), finTip, fin, fin, 0.3f);
        b.Prism([new(0.45f, -0.03f), new(0.8f, -0.02f), new(0.93f, -0.38f)], 0.03f, Matrix4x4.CreateTranslation(0, 0.1f, 0), finTip, fin, fin, 0.3f);
        b.Prism([new(-0.25f, 0.25f), new(0.25f, 0.22f), new(0.12f, 0.44f), new(-0.12f, 0.46f)], 0.025f, Matrix4x4.CreateTranslation(0, 0.11f, 0), finTip, fin, fin, 0.3f);
        b.Prism([new(-0.1f, -0.24f), new(0.18f, -0.22f), new(0.05f, -0.4f)], 0.025f, Matrix4x4.CreateTranslation(0, 0.11f, 0), finTip, fin, fin, 0.3f);
        // Only the side facing up gets an eye. The pupil is raised along the normal, because at
        // the same point it would be buried in the white.
        if (TopAt(b, -0.55f, 0.05f, out var eye, out var en))
        {
            Bump(b, eye, en, Vector3.UnitX, new Vector3(0.075f, 0.03f, 0.075f), Color.White, 8, 4);
            Bump(b, eye + en * 0.025f, en, Vector3.UnitX, new Vector3(0.04f, 0.02f, 0.04f), Hex("#1A1A22"), 6, 3);
        }
        if (TopAt(b, -0.72f, -0.07f, out var mouth, out var mn))
            b.Box(Matrix4x4.CreateScale(0.09f, 0.012f, 0.02f) * Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(mouth + mn * 0.004f), Hex("#2B3A48"));
    }

    private static void Shrimp(MeshBuilder b)
    {
        var shell = Hex("#FF7A45");
        var light = Hex("#FFC2A0");
        const int n = 18;
        var path = new List<Vector3>();
        for (var k = 0; k < n; k++)
        {
            var s = k / (float)(n - 1);
            // The body curls from the head at -0.3 radians to the tail at 1.45 pi, while its
            // distance from the centre of the curl shrinks from 0.5 to 0.28.
            var a = MathX.LerpUnclamped(-0.3f, MathF.PI * 1.45f, s);
            var r = MathX.LerpUnclamped(0.5f, 0.28f, s);
            path.Add(new Vector3(MathF.Cos(a) * r + 0.05f, 0.15f, MathF.Sin(a) * r - 0.02f));
        }
        Vector2 Radius(int k)
        {
            var s = k / (float)(n - 1);
            // The body thins from 0.24 to 0.085, with the head ring drawn in to round it off.
            // Vertical radii are flattened to 0.62 of that: even 0.24 gives 0.149, just under the
            // axis height of 0.15, so the belly doesn't go below y = 0.
            var r = MathX.LerpUnclamped(0.24f, 0.085f, s);
            if (k == 0) r *= 0.75f;
            return new Vector2(r * 0.62f, r);
        }
        b.Tube(path, Radius, 8, (_, k, p) =>
        {
            var c = k % 2 == 0 ? shell : Mix(shell, light, 0.55f);
            var axis = path[k];
            var inward = new Vector3(0.05f, 0, -0.02f) - axis;
            // Measures how far a point faces the inside of the curl and pales it by up to half.
            // The tiny upward vector gives Normalize a length to work with where the point lies
            // straight above or below the axis.
            var toward = Vector3.Dot(Vector3.Normalize(new Vector3(p.X - axis.X, 0, p.Z - axis.Z) + new Vector3(0, 1e-4f, 0)), Vector3.Normalize(inward));
            return Mix(c, Hex("#FFE3D2"), MathX.Clamp01(toward) * 0.5f);
        }, up: Vector3.UnitY);
        // Tail fan at the inner end, eyes and feelers at the head.
        var tail = path[n - 1];
        // The direction is taken over the last two segments. The fan is two triangles that share
        // the middle edge, and V drops y because prism outlines lie in the x-z plane.
        var dir = Vector3.Normalize(path[n - 1] - path[n - 3]);
        var sideDir = Vector3.Cross(Vector3.UnitY, dir);
        var t0 = new Vector2(tail.X, tail.Z);
        Vector2 V(Vector3 v) => new(v.X, v.Z);
        var fan = Hex("#F0532A");
        b.Prism([t0 - V(dir) * 0.02f, t0 + V(dir) * 0.2f + V(sideDir) * 0.14f, t0 + V(dir) * 0.26f], 0.035f, Matrix4x4.CreateTranslation(0, 0.13f, 0), fan, Shade(fan, 0.8f));
        b.Prism([t0 - V(dir) * 0.02f, t0 + V(dir) * 0.26f, t0 + V(dir) * 0.2f - V(sideDir) * 0.14f], 0.035f, Matrix4x4.CreateTranslation(0, 0.13f, 0), fan, Shade(fan, 0.8f));
        var head = path[0];
        var hdir = Vector3.Normalize(path[0] - path[1]);
        var hside = Vector3.Cross(Vector3.UnitY, hdir);
        foreach (var sgn in new[] { -1f, 1f })
        {
            var at = head + hdir * 0.1f + hside * (0.09f * sgn) + new Vector3(0, 0.08f, 0);
            Bump(b, at, Vector3.UnitY, hdir, new Vector3(0.035f, 0.035f, 0.035f), Hex("#1B1B1B"), 6, 2);
            var feeler = new List<Vector3>();
            for (var k = 0; k < 5; k++)
            {
                var s = k / 4f;
                // The squared term bows each feeler outward as it runs forward. Its radius tapers
                // from 0.018 to about 0.007 and so doesn't reach zero.
                feeler.Add(head + hdir * (0.12f + 0.32f * s) + hside * sgn * (0.05f + 0.22f * s * s) + new Vector3(0, 0.1f - 0.06f * s, 0));
            }
            b.Tube(feeler, k => new Vector2(0.014f * (1 - k / 5f) + 0.004f, 0.014f * (1 - k / 5f) + 0.004f), 3, (_, _, _) => Hex("#E2602F"));
        }
    }

    private static void Tentacle(MeshBuilder b)
    {
        var skin = Hex("#8E3FA8");
        var under = Hex("#D9A3E3");
        var sucker = Hex("#F7DDF3");
        const int n = 24;
        var path = new List<Vector3>();
        for (var k = 0; k < n; k++)
        {
            var s = k / (float)(n - 1);
            var a = MathX.LerpUnclamped(-0.6f, MathF.PI * 2.3f, s);
            // The exponent below 1 pulls the curl in faster near the thick end than a straight
            // blend would.
            var r = MathX.LerpUnclamped(0.72f, 0.1f, MathF.Pow(s, 0.85f));
            path.Add(new Vector3(MathF.Cos(a) * r, 0.0f, MathF.Sin(a) * r));
        }
        Vector2 Radius(int k)
        {
            var s = k / (float)(n - 1);
            var r = MathX.LerpUnclamped(0.19f, 0.03f, s);
            return new Vector2(r * 0.8f, r);
        }
        // Heights can be set only once the radius is known, and before the tube reads the path.
        // Each point is raised by its own vertical radius plus 0.005, so the underside lies level:
        // the axis is at about 0.157 at the thick end and 0.029 at the tip.
        for (var k = 0; k < n; k++) path[k] = path[k] with { Y = Radius(k).X + 0.005f };
        b.Tube(path, Radius, 8, (_, k, p) =>
        {
            var axis = path[k];
            var inward = Vector3.Normalize(new Vector3(-axis.X, 0, -axis.Z) + new Vector3(1e-4f, 0, 0));
            var off = p - axis;
            var t = Vector3.Dot(Vector3.Normalize(off + new Vector3(0, 1e-4f, 0)), inward);
            // Reaches 1 at the very bottom of the ring. Adding it to the inward-facing term makes
            // both the underside and the inner side pale.
            var low = MathX.Clamp01(-off.Y / Radius(k).X);
            return Mix(skin, under, MathX.Clamp01(t * 0.8f + low * 0.6f));
        }, up: Vector3.UnitY);
        // Suckers along the inner side of the curl, where the camera sees them.
        for (var k = 1; k < n - 3; k += 2)
        {
            var axis = path[k];
            var inward = Vector3.Normalize(new Vector3(-axis.X, 0, -axis.Z));
            var rad = Radius(k);
            // Worked out from the tube's ellipse rather than probed from above, since suckers sit
            // on its flank. Offsets of 0.72 and 0.55 of the two radii land slightly inside the
            // skin, which roots them.
            var at = axis + inward * (rad.Y * 0.72f) + new Vector3(0, rad.X * 0.55f, 0);
            var nrm = Vector3.Normalize(inward + new Vector3(0, 0.9f, 0));
            var size = rad.Y * 0.38f;
            Mound(b, at, nrm, Vector3.UnitX, size, size, size * 0.3f, sucker, Hex("#C27BB8"), 6);
        }
    }

    // ---- cheese and vegetables ------------------------------------------------------------------

    private static void Cheese(MeshBuilder b, Random rng, Color top, Color edge, float droop, float wave, bool holes)
    {
        const int n = 9;
        const float half = 0.7f;
        // About an eighth of a turn, so the corners of the slice stick out over the burger's
        // front, back and sides.
        var rot = Matrix4x4.CreateRotationY(MathF.PI / 4 + 0.08f);
        var phase = (float)rng.NextDouble() * MathF.Tau;
        var seed = rng.Next(1000);
        // Leaves the corners just above the base: they drop by 1.05 times the droop, so a droop of
        // 0.10 starts at 0.12 and ends at 0.015 before any wave.
        var lift = droop + 0.02f;
        b.Sheet(n, n, (i, j) =>
        {
            var u = i / (float)n * 2 - 1;
            var v = j / (float)n * 2 - 1;
            var local = new Vector3(u * half, 0, v * half);
            // Distance from the centre scaled so that a corner is 1; the middle of a side is about
            // 0.71. The sheet stays flat up to 0.35 and then bends ever faster, so with a droop of
            // 0.10 the side's middle falls only about 0.03.
            var d = MathF.Sqrt(u * u + v * v) / MathF.Sqrt(2);
            var sag = MathX.Clamp01((d - 0.35f) / 0.65f);
            var y = lift - droop * sag * sag * 1.05f + wave * MathF.Sin(u * 3.1f + phase) * MathF.Cos(v * 2.7f) * sag;
            return Vector3.Transform(local, rot) + new Vector3(0, y, 0);
        }, 0.035f, (_, _, p, side) => side switch
        {
            MeshBuilder.SheetSide.Top => Mottle(top, p, 0.05f, 4f, seed),
            MeshBuilder.SheetSide.Bottom => Shade(top, 0.92f),
            _ => edge,
        });
        if (!holes) return;
        var hole = Hex("#DCCFA2");
        Vector2[] at = [new(-0.3f, -0.15f), new(0.25f, 0.3f), new(0.1f, -0.35f), new(-0.05f, 0.1f), new(0.4f, -0.05f), new(-0.3f, 0.35f)];
        // The holes are darker spots laid on the surface, not openings, in three sizes that
        // repeat: 0.05, 0.09 and 0.13.
        for (var k = 0; k < at.Length; k++)
            if (TopAt(b, at[k].X, at[k].Y, out var p, out var nn))
                Spot(b, p, nn, 0.05f + 0.04f * (k % 3), hole, rng, 9, 0.004f);
    }

    private static void Tomato(MeshBuilder b, Random rng)
    {
        var skin = Hex("#D42A1E");
        var wall = Hex("#EA3B2B");
        var gel = Hex("#F79A6A");
        var core = Hex("#F8B09A");
        var wobble = Wobble(rng, 0.015f, 3, 6);
        const float h = 0.13f;
        // Rings 4 and 5 share one point, so the red skin ends sharply where the cut face starts.
        // The ring numbers in the colour function follow this list.
        Vector2[] profile =
        [
            new(0, 0), new(0.78f, 0), new(0.84f, 0.035f), new(0.845f, 0.095f), new(0.805f, h),
            new(0.805f, h), new(0.68f, h), new(0.42f, h + 0.006f), new(0.2f, h + 0.006f), new(0, h),
        ];
        b.Lathe(profile, 25, (i, j, p) =>
        {
            if (j <= 4) return j == 0 ? Shade(skin, 0.85f) : skin;
            if (j == 5 || j == 6) return wall;
            if (j == 9) return core;
            // Twenty-five slices give each of the five chambers five columns. Their cosines are 1,
            // 0.31, -0.81, -0.81 and 0.31, so three columns are gel and two are wall. The 25 here
            // must match the lathe's slice count.
            var th = MathF.Tau * i / 25;
            var chamber = MathF.Cos(5 * th) > -0.35f;
            return j == 8 ? Mix(core, gel, chamber ? 0.5f : 0.1f) : chamber ? gel : wall;
        }, radiusScale: wobble);
        var seed = Hex("#F7DC8A");
        for (var c = 0; c < 5; c++)
        {
            // Seeds are centred on the same five angles where the cosine above peaks, so they land
            // in gel. The middle one of each three sits further out, at 0.46 instead of 0.38.
            var th = MathF.Tau * c / 5;
            for (var s = 0; s < 3; s++)
            {
                var a = th + (s - 1) * 0.22f;
                var r = 0.38f + 0.08f * (s % 2);
                if (TopAt(b, MathF.Cos(a) * r, MathF.Sin(a) * r, out var p, out var nn))
                    Mound(b, p, nn, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), 0.045f, 0.025f, 0.012f, seed, Hex("#FFF0B8"), 4);
            }
        }
    }

    private static void Cucumber(MeshBuilder b, Random rng)
    {
        var rind = Hex("#2E7A32");
        var band = Hex("#8CC65A");
        var flesh = Hex("#E3F2C6");
        var seeds = Hex("#C8E39B");
        const float r = 0.32f, h = 0.07f;
        Vector2[] profile = [new(0, 0), new(r - 0.01f, 0), new(r + 0.005f, h * 0.5f), new(r - 0.01f, h), new(r - 0.01f, h), new(r - 0.07f, h), new(r * 0.38f, h + 0.003f), new(0, h)];
        // One slice is made in its own builder and appended six times: one raised in the middle
        // and five round it. With centres at 0.56 and a slice radius of about 0.325, the ring
        // reaches about 0.885.
        var slice = new MeshBuilder();
        slice.Lathe(profile, 9, (i, j, _) => j switch
        {
            <= 3 => rind,
            4 => band,
            5 => flesh,
            6 => i % 2 == 0 ? seeds : flesh,
            _ => Mix(flesh, seeds, 0.5f),
        });
        var sliceMesh = slice.ToMesh("CucumberSlice");
        b.Append(sliceMesh, Matrix4x4.CreateTranslation(0, 0.035f, 0), Color.White);
        for (var k = 0; k < 5; k++)
        {
            var a = MathF.Tau * k / 5 + 0.3f;
            var tilt = Matrix4x4.CreateRotationZ(0.12f) * Matrix4x4.CreateRotationY(-a);
            var at = new Vector3(MathF.Cos(a) * 0.56f, 0.012f + 0.012f * (k % 2), MathF.Sin(a) * 0.56f);
            // Order matters: the random spin turns the slice about its own axis so the patterns
            // differ, then the tilt lifts its outer edge, then the move sets it in place. Spinning
            // after the tilt would send the slope in a random direction.
            b.Append(sliceMesh, Matrix4x4.CreateRotationY((float)rng.NextDouble() * 3f) * tilt * Matrix4x4.CreateTranslation(at), Color.White);
        }
    }

    private static void Salad(MeshBuilder b, Random rng)
    {
        var rim = Hex("#2F9A3C");
        var leaf = Hex("#5CC04A");
        var heart = Hex("#B8E27A");
        const int cols = 40, rows = 3;
        var outline = Wobble(rng, 0.06f, 4, 9);
        var p1 = (float)rng.NextDouble() * MathF.Tau;
        var p2 = (float)rng.NextDouble() * MathF.Tau;
        b.Sheet(cols, rows, (i, j) =>
        {
            var th = MathF.Tau * i / cols;
            var rho = j / (float)rows;
            var r = 0.94f * rho * outline(th);
            // The 10 and 17 waves are whole numbers per turn, so the leaf's height meets itself
            // where the sheet wraps. Multiplying by rho squared below leaves the centre flat and
            // saves the ruffle for the rim.
            var ruffle = 0.07f * MathF.Sin(10 * th + p1) + 0.03f * MathF.Sin(17 * th + p2);
            var y = 0.085f + 0.03f * (1 - rho * rho) + rho * rho * ruffle - 0.01f * rho;
            return new Vector3(MathF.Cos(th) * r, y, MathF.Sin(th) * r);
        }, 0.03f, (i, j, p, side) =>
        {
            var rho = j / (float)rows;
            // With three rows only the outermost passes 0.8, so the dark green is a border. Each
            // fifth column becomes a paler rib, eight in all, which stops short of the centre and
            // the rim.
            var c = rho > 0.8f ? rim : Mix(heart, leaf, rho * 1.3f);
            if (i % 5 == 0 && j > 0 && j < rows) c = Mix(c, heart, 0.55f); // ribs
            return side == MeshBuilder.SheetSide.Bottom ? Shade(Mix(c, heart, 0.3f), 0.95f) : side == MeshBuilder.SheetSide.Edge ? Shade(rim, 0.9f) : c;
        }, wrap: true);
    }

    private static void Onion(MeshBuilder b)
    {
        var purple = Hex("#9A3F98");
        var white = Hex("#F5E9F2");
        float[] radii = [0.78f, 0.56f, 0.34f];
        // Smaller rings get fewer segments, which keeps the segment length roughly alike.
        int[] counts = [24, 18, 12];
        for (var k = 0; k < radii.Length; k++)
        {
            var major = radii[k];
            const float minorV = 0.055f, minorH = 0.06f;
            var centre = new Vector3(0.03f * k, 0, -0.02f * k);
            var tilt = Matrix4x4.CreateRotationX(0.03f * (k - 1)) * Matrix4x4.CreateRotationZ(0.025f * k);
            var path = new List<Vector3>();
            // The last point is not a repeat of the first, because the tube is closed by its own
            // flag.
            for (var s = 0; s < counts[k]; s++)
            {
                var a = MathF.Tau * s / counts[k];
                var local = new Vector3(MathF.Cos(a) * major, minorV, MathF.Sin(a) * major * 0.97f);
                path.Add(Vector3.Transform(local, tilt) + centre + new Vector3(0, 0.01f, 0));
            }
            b.Tube(path, _ => new Vector2(minorV, minorH), 5, (_, s, p) =>
            {
                var axis = path[s];
                var outward = new Vector3(axis.X - centre.X, 0, axis.Z - centre.Z);
                var off = p - axis;
                // Runs from -1 on the inside of the ring to 1 on the outside. The mix is pure
                // white up to -0.5 and pure purple from about 0.61.
                var t = Vector3.Dot(off, Vector3.Normalize(outward)) / minorH;
                return Mix(white, purple, MathX.Clamp01(t * 0.9f + 0.45f));
            }, closed: true, up: Vector3.UnitY);
        }
    }

    private static void Bacon(MeshBuilder b, Random rng)
    {
        var lean = Hex("#B8382B");
        var fat = Hex("#F5C2A8");
        var crisp = Hex("#8A271B");
        const int cols = 12, rows = 4;
        for (var strip = 0; strip < 2; strip++)
        {
            // The strips lie at z of -0.2 and 0.2, each 0.34 wide, and are turned by different
            // small angles so they don't look like copies. Each draws its own phase and colour
            // seed.
            var z0 = strip == 0 ? -0.2f : 0.2f;
            var angle = strip == 0 ? 0.1f : -0.14f;
            var phase = (float)rng.NextDouble() * MathF.Tau;
            var rot = Matrix4x4.CreateRotationY(angle);
            var seed = rng.Next(1000);
            b.Sheet(cols, rows, (i, j) =>
            {
                var u = i / (float)cols;
                var v = j / (float)rows;
                var x = -0.84f + 1.68f * u;
                // Two full waves along the strip make the crinkle; the small second term varies
                // across the width, so the two long edges don't rise and fall together.
                var y = 0.055f + 0.045f * MathF.Sin(u * MathF.Tau * 2f + phase) + 0.012f * MathF.Sin(v * 3f + u * 9f);
                return Vector3.Transform(new Vector3(x, 0, z0 + (v - 0.5f) * 0.34f), rot) + new Vector3(0, y, 0);
            }, 0.035f, (_, j, p, side) =>
            {
                if (side == MeshBuilder.SheetSide.Edge) return crisp;
                // Four rows have five lines of points, so j runs from 0 to 4 and both long borders
                // come out crisp.
                var c = j switch { 0 => crisp, 1 => fat, 2 => lean, 3 => Mix(fat, lean, 0.3f), _ => crisp };
                return Mottle(side == MeshBuilder.SheetSide.Bottom ? Shade(c, 0.9f) : c, p, 0.1f, 8f, seed);
            });
        }
    }

    private static void Egg(MeshBuilder b, Random rng)
    {
        var white = Hex("#FBFAF3");
        var crisp = Hex("#E7C991");
        var yolk = Hex("#FFAE12");
        var shine = Hex("#FFD54A");
        var lobes = Wobble(rng, 0.09f, 2, 5);
        Vector2[] whiteProfile = [new(0, 0), new(0.8f, 0), new(0.85f, 0.03f), new(0.8f, 0.06f), new(0.6f, 0.072f), new(0.3f, 0.078f), new(0, 0.08f)];
        b.Lathe(whiteProfile, 22, (_, j, _) => j is 1 or 2 ? crisp : white, radiusScale: lobes);
        // The yolk starts at y = 0.05, below the top of the white (0.072 to 0.08), so no gap shows
        // under it.
        Vector2[] yolkProfile = [new(0, 0.05f), new(0.3f, 0.05f), new(0.335f, 0.1f), new(0.3f, 0.17f), new(0.18f, 0.225f), new(0, 0.24f)];
        b.Lathe(yolkProfile, 14, (_, j, _) => j >= 4 ? shine : yolk, Matrix4x4.CreateTranslation(0.1f, 0, -0.08f));
    }

    private static void Fries(MeshBuilder b, Random rng)
    {
        var gold = Hex("#F5CB62");
        var brown = Hex("#DE9F45");
        for (var k = 0; k < 16; k++)
        {
            // Alternate sticks go to a lower layer lying roughly along x and an upper one roughly
            // along z, each swung by up to 0.45 radians.
            var layer = k % 2;
            var len = 0.9f + 0.35f * (float)rng.NextDouble();
            var ang = (layer == 0 ? 0f : MathF.PI / 2) + ((float)rng.NextDouble() - 0.5f) * 0.9f;
            var off = new Vector3(((float)rng.NextDouble() - 0.5f) * 0.6f, 0, ((float)rng.NextDouble() - 0.5f) * 0.6f);
            var across = new Vector3(-MathF.Sin(ang), 0, MathF.Cos(ang));
            // Gives the eight sticks of a layer their own lanes, from -0.315 to 0.315 across their
            // direction, so the random offset can't pile them all in one place.
            off += across * ((k / 2 - 3.5f) * 0.09f);
            // Keep every stick inside the burger's round.
            var reach = off.Length() + len / 2;
            // The excess is doubled because shortening takes half from each end. A stick 1.2 long
            // whose centre is 0.5 out reaches 1.1, so it is cut to 1.04 and reaches 1.02. The
            // floor of 0.5 wins over this limit.
            if (reach > 1.02f) len = MathF.Max(0.5f, len - (reach - 1.02f) * 2);
            var y = 0.055f + layer * 0.085f + 0.02f * (float)rng.NextDouble();
            var m = Matrix4x4.CreateScale(len, 0.095f, 0.095f)
                    * Matrix4x4.CreateRotationZ(((float)rng.NextDouble() - 0.5f) * 0.1f)
                    * Matrix4x4.CreateRotationY(-ang)
                    * Matrix4x4.CreateTranslation(off + new Vector3(0, y, 0));
            b.Box(m, Mix(gold, brown, (float)rng.NextDouble() * 0.6f));
        }
    }

    private static void HotDog(MeshBuilder b)
    {
        var bun = Hex("#E2A24C");
        var bunTop = Hex("#C97E30");
        var crumb = Hex("#F6DCA6");
        var sausage = Hex("#B9442A");
        var sausageTop = Hex("#8E2F1C");
        var mustard = Hex("#FFD21F");
        List<Vector3> Line(float x0, float x1, int n, float y, float z)
        {
            var l = new List<Vector3>();
            for (var k = 0; k < n; k++) l.Add(new Vector3(MathX.LerpUnclamped(x0, x1, k / (float)(n - 1)), y, z));
            return l;
        }
        // Rounds off a tube: 0 at both ends and 1 in the middle, nearly a semicircle. The count
        // must be the one given to Line for the same tube, or the taper ends in the wrong place.
        float End(int k, int n)
        {
            var s = k / (float)(n - 1) * 2 - 1;
            return MathF.Pow(MathF.Max(0, 1 - s * s), 0.45f);
        }
        var basePath = Line(-0.78f, 0.78f, 9, 0.1f, 0);
        b.Tube(basePath, k => new Vector2(0.1f, 0.33f) * End(k, 9), 8, (_, _, p) => p.Y > 0.15f ? crumb : bun, up: Vector3.UnitY);
        foreach (var side in new[] { -1f, 1f })
        {
            var lobe = Line(-0.72f, 0.72f, 8, 0.2f, side * 0.22f);
            // Multiplying z by the side lets one test serve both lobes: the part facing the
            // sausage and above 0.22 is crumb, the rest crust that darkens with height.
            b.Tube(lobe, k => new Vector2(0.1f, 0.12f) * End(k, 8), 6, (_, _, p) => p.Z * side < 0.2f && p.Y > 0.22f ? crumb : Mix(bun, bunTop, MathX.Clamp01((p.Y - 0.2f) * 8f)), up: Vector3.UnitY);
        }
        var dog = Line(-0.9f, 0.9f, 9, 0.24f, 0);
        // Keeping 0.3 of the radius at the ends makes them blunt instead of pointed. The sausage
        // is longer than the bun, so it sticks out at both ends.
        b.Tube(dog, k => new Vector2(0.13f, 0.13f) * (0.3f + 0.7f * End(k, 9)), 10, (_, _, p) => Mix(sausage, sausageTop, MathX.Clamp01((p.Y - 0.26f) * 9f)), up: Vector3.UnitY);
        var zig = new List<Vector3>();
        // The mustard's height of 0.37 is the sausage's axis, 0.24, plus its radius, 0.13, so the
        // line rides on top.
        for (var k = 0; k < 11; k++) zig.Add(new Vector3(-0.62f + 1.24f * k / 10, 0.37f, k % 2 == 0 ? -0.06f : 0.06f));
        b.Tube(zig, _ => new Vector2(0.025f, 0.03f), 4, (_, _, _) => mustard, up: Vector3.UnitY);
    }

    private static void Mushrooms(MeshBuilder b)
    {
        var flesh = Hex("#EDDFC4");
        var skin = Hex("#7E5638");
        var cut = Hex("#CDB48E");
        var gills = Hex("#A88462");
        // One slice through a button mushroom: the domed cap with its lip curling down beside a short stem.
        var cap = new List<Vector2>();
        for (var k = 0; k <= 10; k++)
        {
            var a = MathF.PI * k / 10;
            cap.Add(new Vector2(MathF.Cos(a) * 0.36f, MathF.Sin(a) * 0.3f));
        }
        Vector2[] stem = [new(-0.085f, -0.27f), new(0.085f, -0.27f), new(0.11f, -0.03f), new(-0.11f, -0.03f)];
        Vector2[] gillBand = [new(-0.3f, -0.05f), new(0.3f, -0.05f), new(0.34f, 0.01f), new(-0.34f, 0.01f)];
        // Caps away from the camera, so each slice stands as a little umbrella; the front row overlaps the back.
        Vector3[] at = [new(-0.52f, 0, 0.3f), new(0, 0, 0.34f), new(0.52f, 0, 0.3f), new(-0.27f, 0.03f, -0.22f), new(0.27f, 0.03f, -0.24f)];
        float[] turn = [0.35f, -0.08f, -0.4f, 0.18f, -0.22f];
        for (var k = 0; k < at.Length; k++)
        {
            // One matrix places the cap, gills and stem, so a slice stays in one piece. Their
            // heights of 0.06, 0.056 and 0.058 differ slightly on purpose: where outlines overlap,
            // the cap shows over both others and the stem over the gills.
            var m = Matrix4x4.CreateRotationY(turn[k]) * Matrix4x4.CreateRotationX(k < 3 ? -0.05f : 0.05f) * Matrix4x4.CreateTranslation(at[k] + new Vector3(0, 0.008f, 0));
            b.Prism(cap, 0.06f, m, flesh, cut, skin, 0.12f);
            b.Prism(gillBand, 0.056f, m, gills, Shade(gills, 0.85f), skin, 0.25f);
            b.Prism(stem, 0.058f, m, Mix(flesh, cut, 0.2f), cut);
        }
    }

    private static void Chilies(MeshBuilder b, Color body, Color shine, bool hot)
    {
        var stemC = Hex("#5E8C24");
        var count = hot ? 4 : 3;
        for (var c = 0; c < count; c++)
        {
            // Hot peppers fan out from near the centre a quarter turn apart; mild ones are longer
            // and lie side by side at -0.3, 0.2 and 0.7 radians.
            var ang = hot ? MathF.Tau * c / count + 0.4f : (c - 1) * 0.5f + 0.2f;
            var dir = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
            var side = Vector3.Cross(Vector3.UnitY, dir);
            var start = hot ? dir * -0.12f + side * 0.12f : dir * -0.6f + side * ((c - 1) * 0.3f);
            var len = hot ? 0.85f : 1.25f;
            const int n = 9;
            var path = new List<Vector3>();
            for (var k = 0; k < n; k++)
            {
                var s = k / (float)(n - 1);
                var bend = (hot ? 0.25f : 0.18f) * MathF.Sin(s * MathF.PI * 0.9f) * (c % 2 == 0 ? 1 : -1);
                path.Add(start + dir * (len * s) + side * bend + new Vector3(0, 0.1f, 0));
            }
            var fat = hot ? 0.085f : 0.1f;
            b.Tube(path, k =>
            {
                var s = k / (float)(n - 1);
                // Tapers to nothing at the tip, with the first ring narrowed into a shoulder. The
                // slight sine bulge doesn't push the radius past the axis height of 0.1, so the
                // pod stays above y = 0.
                var r = fat * (k == 0 ? 0.75f : 1f) * MathF.Pow(1 - s, 0.55f) * (1f + 0.15f * MathF.Sin(s * 3));
                return new Vector2(r, r);
            }, 6, (_, k, p) => p.Y > path[k].Y + fat * 0.5f ? shine : body, up: Vector3.UnitY);
            var back = -Vector3.Normalize(path[1] - path[0]);
            // The stalk starts 0.01 inside the pod, so no gap shows at the joint, and rises as it
            // leaves.
            b.Tube([path[0] - back * 0.01f, path[0] + back * 0.09f + new Vector3(0, 0.03f, 0), path[0] + back * 0.16f + new Vector3(0, 0.07f, 0)],
                _ => new Vector2(0.025f, 0.025f), 3, (_, _, _) => stemC, up: Vector3.UnitY);
        }
    }

    // ---- sweets ---------------------------------------------------------------------------------------

    private static void Lollipop(MeshBuilder b)
    {
        Color[] arms = [Hex("#FF4F9E"), Hex("#FFF6FA"), Hex("#47BDF0"), Hex("#FFF6FA")];
        const float r = 0.72f, h = 0.12f;
        const int armCount = 8, slices = 32, perArm = slices / armCount;
        // The swirl turns a whole number of slices, so the arms' rim meets the side's rim point for point.
        const float twist = 13 * MathF.Tau / slices;
        // Each arm is its own surface of one colour, so neighbours share no vertices and the
        // swirl's borders stay sharp.
        for (var a = 0; a < armCount; a++)
        {
            var first = a * perArm;
            var color = arms[a % arms.Length];
            b.Surface(perArm, 6, (i, j) =>
            {
                var rho = j / 6f;
                var th = MathF.Tau * (first + i) / slices + twist * rho;
                return new Vector3(MathF.Cos(th) * r * rho, h + 0.03f * (1 - rho * rho), MathF.Sin(th) * r * rho);
            }, (_, _, _) => color);
        }
        Vector2[] side = [new(0, 0), new(r - 0.04f, 0), new(r, 0.03f), new(r, h)];
        b.Lathe(side, slices, (i, _, _) =>
        {
            // Undoes the 13-slice twist to find which arm meets this column of the side. The
            // second modulo is needed because a C# remainder can be negative: column 5 gives -8,
            // then 24, then arm 6. The 13 must match the one in the twist.
            var k = ((i - 13) % slices + slices) % slices / perArm;
            return Shade(arms[k % arms.Length], 0.95f);
        });
        b.Tube([new Vector3(0.55f, 0.06f, 0.45f), new Vector3(0.8f, 0.06f, 0.66f)], _ => new Vector2(0.04f, 0.04f), 6, (_, _, _) => Hex("#FAFAFA"), up: Vector3.UnitY);
    }

    private static void Jelly(MeshBuilder b)
    {
        var deep = Hex("#0FA89C");
        var light = Hex("#6FEADB");
        // A moulded jelly: a fluted lower tier, a step, a rounded crown and a cherry.
        Vector2[] profile =
        [
            new(0, 0), new(0.66f, 0), new(0.7f, 0.04f), new(0.66f, 0.17f), new(0.6f, 0.2f), new(0.52f, 0.21f),
            new(0.5f, 0.3f), new(0.42f, 0.38f), new(0.22f, 0.415f), new(0, 0.42f),
        ];
        // Eight flutes over 24 slices leave three columns for each; fewer slices would lose the
        // ripple. Ring 5, the step between the tiers, is lit to stand out.
        b.Lathe(profile, 24, (_, j, _) => j == 5 ? light : Mix(deep, light, j / 9f), radiusScale: th => 1f + 0.08f * MathF.Cos(8 * th));
        var cherry = Hex("#E3162E");
        // The cherry spans about 0.39 to 0.61, so its foot is sunk in the jelly, whose top is
        // 0.42, and its stalk starts inside it at 0.59.
        Ball(b, Matrix4x4.CreateScale(0.11f) * Matrix4x4.CreateTranslation(0, 0.5f, 0), p => p.Y > 0.55f ? Hex("#FF5A6A") : cherry, 10, 6);
        b.Tube([new Vector3(0, 0.59f, 0), new Vector3(0.04f, 0.65f, 0.02f), new Vector3(0.09f, 0.69f, 0.05f)], _ => new Vector2(0.014f, 0.014f), 4, (_, _, _) => Hex("#5B3A1E"), up: Vector3.UnitY);
    }

    private static void Chocolate(MeshBuilder b)
    {
        var top = Hex("#7A4426");
        var rim = Hex("#9C5E38");
        var side = Hex("#55301B");
        var rot = Matrix4x4.CreateRotationY(0.3f);
        Vector2[] Rect(float hx, float hz) => [new(-hx, -hz), new(hx, -hz), new(hx, hz), new(-hx, hz)];
        b.Prism(Rect(0.62f, 0.42f), 0.06f, rot, side, side);
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 3; j++)
            {
                var c = new Vector3(-0.465f + 0.31f * i, 0.06f, -0.28f + 0.28f * j);
                // The squares are moved first and turned afterwards, so the grid turns with the
                // slab as one bar. They start at the slab's thickness of 0.06 and end at 0.12.
                b.Prism(Rect(0.13f, 0.115f), 0.06f, Matrix4x4.CreateTranslation(c) * rot, top, side, rim, 0.28f);
            }
        // The torn wrapper over one end, with its foil lip.
        var paper = Hex("#D7263D");
        // At 0.16 high the wrapper covers the last column of squares, which end at 0.12. The foil
        // lip is 0.13, so it clears the squares but stays lower than the paper.
        b.Prism([new(0.3f, -0.45f), new(0.66f, -0.45f), new(0.66f, 0.45f), new(0.26f, 0.45f)], 0.16f, Matrix4x4.CreateTranslation(0, -0.005f, 0) * rot, paper, Shade(paper, 0.8f), Hex("#FFFFFF"), 0.18f);
        b.Prism([new(0.24f, -0.46f), new(0.31f, -0.46f), new(0.28f, 0.46f), new(0.21f, 0.46f)], 0.13f, rot, Hex("#D9DDE2"), Hex("#AEB4BA"));
    }

    private static void CandyCanes(MeshBuilder b)
    {
        var red = Hex("#E3262E");
        var white = Hex("#FFFFFF");
        // The cane's line: a straight stick, then the hook.
        var line = new List<Vector3>();
        for (var k = 0; k < 12; k++) line.Add(new Vector3(-0.78f + 1.1f * k / 11, 0.11f, -0.18f));
        // The stick's end is the arc's point at minus a quarter turn, so the arc starts 0.25
        // radians later to avoid repeating it.
        line.AddRange(Arc(new Vector3(0.32f, 0, 0.04f), 0.22f, -MathF.PI / 2 + 0.25f, MathF.PI * 0.95f, 14, 0.11f));
        // Running length at each point, which lets the stripes be measured along the cane instead
        // of by point number, since the stick and the hook are spaced differently.
        var along = new float[line.Count];
        for (var k = 1; k < line.Count; k++) along[k] = along[k - 1] + Vector3.Distance(line[k], line[k - 1]);
        Vector3 At(float s)
        {
            // Finds the segment that holds distance s. Stopping at the last point and clamping t
            // make any distance past the end return the end, and the small floor prevents a
            // division by zero.
            var k = 1;
            while (k < line.Count - 1 && along[k] < s) k++;
            var t = (s - along[k - 1]) / MathF.Max(along[k] - along[k - 1], 1e-5f);
            return Vector3.Lerp(line[k - 1], line[k], MathX.Clamp01(t));
        }
        // Bands: each stripe's two ends, the ends repeated where the colour changes, so stripes stay crisp.
        const float band = 0.12f;
        var total = along[^1];
        var count = (int)MathF.Ceiling(total / band);
        var path = new List<Vector3>();
        var colour = new List<Color>();
        for (var k = 0; k < count; k++)
        {
            var c = k % 2 == 0 ? red : white;
            path.Add(At(k * band)); colour.Add(c);
            // The last stripe stops at the cane's end, so it may be shorter. Both lists grow
            // together, because the tube looks up its colour by point number.
            path.Add(At(MathF.Min((k + 1) * band, total))); colour.Add(c);
        }
        for (var c = 0; c < 2; c++)
        {
            // The second cane is turned half a circle from the first and moved to the opposite
            // side, so the hooks lie at opposite ends.
            var m = Matrix4x4.CreateRotationY(c == 0 ? 0.2f : MathF.PI + 0.2f) * Matrix4x4.CreateTranslation(c == 0 ? 0.05f : -0.05f, 0, c == 0 ? -0.3f : 0.3f);
            var placed = new List<Vector3>(path.Count);
            foreach (var p in path) placed.Add(Vector3.Transform(p, m));
            b.Tube(placed, _ => new Vector2(0.105f, 0.105f), 7, (_, k, _) => colour[k], up: Vector3.UnitY);
        }
    }

    private static void Macaron(MeshBuilder b, Random rng)
    {
        var shell = Hex("#C39BE8");
        var shellTop = Hex("#D6B6F4");
        var feet = Hex("#E4D0F7");
        var filling = Hex("#FFF1D2");
        Vector2[] profile =
        [
            new(0, 0), new(0.66f, 0), new(0.72f, 0.05f), new(0.72f, 0.1f), new(0.745f, 0.12f), new(0.72f, 0.145f),
            new(0.63f, 0.15f), new(0.63f, 0.21f), new(0.72f, 0.215f), new(0.745f, 0.24f), new(0.72f, 0.27f),
            new(0.66f, 0.34f), new(0.45f, 0.4f), new(0, 0.43f),
        ];
        var seed = rng.Next(1000);
        // Rings 4, 5 and 9 are the rough feet, and 6 and 7 the filling, set in at radius 0.63.
        // These numbers index the profile above.
        b.Lathe(profile, 20, (_, j, p) => j switch
        {
            4 or 5 or 9 => Mottle(feet, p, 0.1f, 20f, seed),
            6 or 7 => filling,
            >= 11 => shellTop,
            _ => shell,
        });
        // Ruffled feet: the rough rings where the shells rose in the oven.
        b.Warp(p =>
        {
            // Bands round the two feet heights. The radius limit of 0.68 keeps the filling and the
            // inner faces out, and only the radius is scaled, so the stack height stays the same.
            var inFeet = MathF.Abs(p.Y - 0.125f) < 0.03f || MathF.Abs(p.Y - 0.24f) < 0.03f;
            var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            if (!inFeet || r < 0.68f) return p;
            var k = 1f + 0.03f * (Noise(p * 18f, seed) - 0.5f);
            return new Vector3(p.X * k, p.Y, p.Z * k);
        });
    }

    // ---- hazards -------------------------------------------------------------------------------------

    private static void Cockroach(MeshBuilder b)
    {
        var shell = Hex("#6E3513");
        var shine = Hex("#9A5424");
        var dark = Hex("#3A1C0A");
        Ball(b, Matrix4x4.CreateScale(0.36f, 0.16f, 0.6f) * Matrix4x4.CreateTranslation(0, 0.17f, 0.1f),
            p => p.Y > 0.27f ? shine : shell, 12, 8);
        // The shell's top is 0.17 + 0.16 = 0.33, and this dark line is centred there, so it shows
        // as a seam down the back.
        b.Box(Matrix4x4.CreateScale(0.02f, 0.02f, 0.75f) * Matrix4x4.CreateTranslation(0, 0.33f, 0.16f), dark);
        Ball(b, Matrix4x4.CreateScale(0.3f, 0.12f, 0.2f) * Matrix4x4.CreateTranslation(0, 0.16f, -0.42f), p => p.Y > 0.22f ? Hex("#8A4A22") : dark, 10, 5);
        Ball(b, Matrix4x4.CreateScale(0.17f, 0.09f, 0.13f) * Matrix4x4.CreateTranslation(0, 0.12f, -0.62f), dark, 8, 5);
        foreach (var sgn in new[] { -1f, 1f })
        {
            for (var l = 0; l < 3; l++)
            {
                var z = -0.3f + 0.3f * l;
                var hip = new Vector3(sgn * 0.25f, 0.12f, z);
                // The (l - 1) factor sends the front legs forward, the rear legs back and the
                // middle pair straight out.
                var knee = new Vector3(sgn * 0.55f, 0.2f, z + (l - 1) * 0.18f);
                var foot = new Vector3(sgn * 0.78f, 0.01f, z + (l - 1) * 0.34f);
                b.Tube([hip, knee, foot], _ => new Vector2(0.03f, 0.03f), 4, (_, _, _) => dark, up: Vector3.UnitY);
            }
            var feeler = new List<Vector3>();
            for (var k = 0; k < 5; k++)
            {
                var s = k / 4f;
                feeler.Add(new Vector3(sgn * (0.06f + 0.35f * s), 0.16f + 0.12f * s - 0.1f * s * s, -0.68f - 0.3f * s));
            }
            b.Tube(feeler, _ => new Vector2(0.014f, 0.014f), 3, (_, _, _) => dark, up: Vector3.UnitY);
        }
    }

    /// <summary>
    /// A squat rock: the lathe gives a wobbly round, and the warp then makes it lumpy.
    /// </summary>
    private static void Stone(MeshBuilder b, Random rng)
    {
        var rock = Hex("#5C534B");
        var light = Hex("#80766C");
        var dark = Hex("#37312C");
        var outline = Wobble(rng, 0.09f, 2, 6);
        var seed = rng.Next(1000);
        Vector2[] profile =
        [
            new(0, 0), new(0.45f, 0), new(0.63f, 0.04f), new(0.72f, 0.14f), new(0.7f, 0.26f), new(0.6f, 0.37f),
            new(0.45f, 0.45f), new(0.22f, 0.5f), new(0, 0.51f),
        ];
        b.Lathe(profile, 18, (_, _, p) => Mix(Mix(dark, rock, Fbm(p * 4f, seed) * 1.6f), light, MathX.Clamp01((Noise(p * 11f, seed + 5) - 0.62f) * 3f)), radiusScale: outline);
        b.Warp(p =>
        {
            // Fades the lumps in over the lowest 0.1, so the base stays flat on y = 0.
            var up = MathX.Clamp01(p.Y / 0.1f);
            var lump = (Fbm(p * 3.2f, seed + 9) - 0.5f) * 0.22f * up;
            // The small addition avoids dividing by zero on the axis, where the direction then
            // points straight up. Elsewhere the direction is 0.8 outward and 0.6 up, close to unit
            // length, so the lump value is about the distance moved.
            var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z) + 1e-4f;
            var dir = new Vector3(p.X / r * 0.8f, 0.6f, p.Z / r * 0.8f);
            return p + dir * lump;
        });
    }
}
