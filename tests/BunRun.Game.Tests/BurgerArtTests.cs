/*
 * Checks the meshes, colours and heights that BurgerArt hands out for food pieces, buns,
 * decorations and emoji faces, and checks that MeshKit.WithoutBuried drops only triangles hidden
 * inside closed parts. Theory data comes mostly from the enums, and each case fetches its mesh and
 * passes it to shared assertions. Those assertions test the raw geometry, or sweep a grid of
 * parallel rays over the bounds and look at the first surface met. FirstHit and FirstHitAt both
 * rely on Nearer for the ray and triangle test; the second tries only the triangles that Cells
 * sorted to that ray. No test leaves mutable state behind in this class, so order does not matter
 * here.
 */
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game.Tests;

public class BurgerArtTests
{
    /// <summary>
    /// Reads the values from the enum at run time, so a new BurgerItemType is put through the piece
    /// tests without an edit here. The modes and moods below work the same way.
    /// </summary>
    public static TheoryData<BurgerItemType> AllPieces()
    {
        var data = new TheoryData<BurgerItemType>();
        foreach (var t in Enum.GetValues<BurgerItemType>()) data.Add(t);
        return data;
    }

    public static TheoryData<GameMode> AllModes()
    {
        var data = new TheoryData<GameMode>();
        foreach (var m in Enum.GetValues<GameMode>()) data.Add(m);
        return data;
    }

    /// <summary>
    /// None is skipped because its mesh has no triangles, while AssertWellFormed demands at least
    /// 20 and AssertFacesViewer needs rays that hit something.
    /// </summary>
    public static TheoryData<DecorItem> AllDecorations()
    {
        var data = new TheoryData<DecorItem>();
        foreach (var d in Enum.GetValues<DecorItem>()) if (d != DecorItem.None) data.Add(d);
        return data;
    }

    public static TheoryData<BurgerEmoji.State> AllMoods()
    {
        var data = new TheoryData<BurgerEmoji.State>();
        foreach (var s in Enum.GetValues<BurgerEmoji.State>()) data.Add(s);
        return data;
    }

    /// <summary>
    /// The pairs are written by hand because the names do not map by a rule: CheeseRotten pairs
    /// with Cheese_1 and FishRotten with FishFull. A new rotten type gets no twin check until it is
    /// added here.
    /// </summary>
    public static TheoryData<BurgerItemType, BurgerItemType> RottenTwins => new()
    {
        { BurgerItemType.BaconRotten, BurgerItemType.Bacon },
        { BurgerItemType.CheeseRotten, BurgerItemType.Cheese_1 },
        { BurgerItemType.CucumberRotten, BurgerItemType.Cucumber },
        { BurgerItemType.FishRotten, BurgerItemType.FishFull },
        { BurgerItemType.OnionRotten, BurgerItemType.Onion },
        { BurgerItemType.SaladRotten, BurgerItemType.Salad },
        { BurgerItemType.ShrimpRotten, BurgerItemType.Shrimp },
        { BurgerItemType.StakeRotten, BurgerItemType.Stake },
        { BurgerItemType.TomatoRotten, BurgerItemType.Tomato },
    };

    // Every triangle has area, faces the way its vertex normals say (the app culls back faces, so a
    // face turned inward would vanish), and every normal is a unit vector.
    private static void AssertWellFormed(Mesh mesh, int maxTriangles)
    {
        // Colours may be null on a Mesh, but the art must carry one per vertex, since the colour
        // checks and AverageColor work from them.
        Assert.NotNull(mesh.Colors);
        Assert.Equal(mesh.Vertices.Length, mesh.Colors!.Length);
        Assert.InRange(mesh.TriangleCount, 20, maxTriangles);
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            Assert.True(a < v.Length && b < v.Length && c < v.Length, $"{mesh.Name}: index out of range");
            // The cross product's length is twice the triangle's area and its direction follows
            // the winding a, b, c. A zero length means two corners coincide or all three lie on a
            // line, and then there is no facing to compare.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Assert.True(face.Length() > 1e-7f, $"{mesh.Name}: degenerate triangle {t / 3}");
            // The three normals are summed rather than tested one by one, so a smooth-shaded
            // corner may lean away from the flat face as long as the three together agree with the
            // winding.
            var normals = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normals) > 0, $"{mesh.Name}: triangle {t / 3} faces against its normals");
        }
        foreach (var c in mesh.Colors)
        {
            Assert.InRange(c.R, 0f, 1f);
            Assert.InRange(c.G, 0f, 1f);
            Assert.InRange(c.B, 0f, 1f);
        }
    }

    // The camera looks down at the column from behind: along +Z and about 30° down.
    private static readonly Vector3 CameraView = Vector3.Normalize(new Vector3(0, -0.5f, 0.87f));

    // With back faces culled, whatever a view ray meets first must face the viewer, or the model
    // would show holes (an inside-out cap, a flipped strip). Rays sweep the model's bounds.
    private static void AssertFacesViewer(Mesh mesh, Vector3 view)
    {
        // The full diagonal of the bounds is used as the sweep's width, so the grid covers the
        // model from whatever direction it is viewed. The view must be a unit vector, because the
        // ray origins are placed by multiples of it.
        var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2;
        var size = (mesh.BoundsMax - mesh.BoundsMin).Length();
        // Crossing the view with the Y axis gives zero when looking straight up or down, and
        // normalising that yields NaN. Steep views therefore take Z as the reference instead.
        var side = Vector3.Normalize(Vector3.Cross(view, MathF.Abs(view.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY));
        var up = Vector3.Cross(side, view);
        var hits = 0;
        const int n = 15;
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                // Off the grid by an odd amount, so no ray runs exactly along a seam of the mesh.
                var origin = centre - view * size * 2 + side * ((i / (n - 1f) - 0.5f + 0.0137f) * size) + up * ((j / (n - 1f) - 0.5f + 0.0071f) * size);
                // A ray that passes beside the model proves nothing, so it is skipped. The count
                // of hits afterwards keeps the test from passing when nearly all of the 225 rays
                // miss.
                if (!FirstHit(mesh, origin, view, out var face)) continue;
                hits++;
                Assert.True(Vector3.Dot(face, view) < 0, $"{mesh.Name}: the first surface a view ray meets faces away at {origin}");
            }
        Assert.True(hits > 10, $"{mesh.Name}: too small to see");
    }

    /// <summary>
    /// Tries all triangles, which is affordable for a 15 × 15 sweep. On a miss it returns false and
    /// leaves the normal at zero, so the result must be checked before the normal is used.
    /// </summary>
    private static bool FirstHit(Mesh mesh, Vector3 origin, Vector3 dir, out Vector3 faceNormal)
    {
        var best = float.MaxValue;
        faceNormal = default;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
            Nearer(mesh, t, origin, dir, ref best, ref faceNormal);
        return best < float.MaxValue;
    }

    /// <summary>Takes triangle <paramref name="t"/> (its first index) as the hit if the ray meets it nearer than <paramref name="best"/>.</summary>
    private static void Nearer(Mesh mesh, int t, Vector3 origin, Vector3 dir, ref float best, ref Vector3 faceNormal)
    {
        // This is the Möller–Trumbore test. For corners (0,0,0), (1,0,0), (0,1,0) and a ray from
        // (0.25, 0.25, −1) along +Z, det is −1, u and w are both 0.25, and dist is 1. The normal
        // is (0, 0, 1), which points along the ray, so this is a back face.
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var a = v[idx[t]];
        var e1 = v[idx[t + 1]] - a;
        var e2 = v[idx[t + 2]] - a;
        var pv = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, pv);
        // A determinant near zero means the ray runs parallel to the triangle's plane, and the
        // divisions below would blow up. Its sign is deliberately not tested: back faces have to
        // count as hits, or the callers could not notice one in front.
        if (MathF.Abs(det) < 1e-12f) return;
        var tv = origin - a;
        var u = Vector3.Dot(tv, pv) / det;
        if (u < 0 || u > 1) return;
        var qv = Vector3.Cross(tv, e1);
        var w = Vector3.Dot(dir, qv) / det;
        if (w < 0 || u + w > 1) return;
        var dist = Vector3.Dot(e2, qv) / det;
        // Hits behind the origin are dropped, and so is one at exactly the best distance, so of
        // two coinciding triangles the one tried first wins. The caller must start best at
        // float.MaxValue.
        if (dist <= 0 || dist >= best) return;
        best = dist;
        // Left unnormalised, since callers look only at the sign of its dot product with the view.
        faceNormal = Vector3.Cross(e1, e2);
    }

    /// <summary>
    /// Measured from the Y axis, not from the middle of the bounds, so a model that sits off centre
    /// reads as wider. Corners count in full: a square 2 across gives about 1.41.
    /// </summary>
    private static float RadiusXZ(Mesh mesh)
    {
        var r = 0f;
        foreach (var p in mesh.Vertices) r = MathF.Max(r, MathF.Sqrt(p.X * p.X + p.Z * p.Z));
        return r;
    }

    /// <summary>
    /// Saturation as in HSV: (0.8, 0.4, 0.2) gives (0.8 − 0.2) / 0.8 = 0.75, and any grey gives 0.
    /// Black is caught first, because it would divide zero by zero.
    /// </summary>
    private static float Saturation(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        return max <= 0 ? 0 : (max - min) / max;
    }

    /// <summary>
    /// Straight-line distance in RGB with alpha left out. It runs from 0 to about 1.73 (black to
    /// white), which is the scale for the thresholds used in these tests.
    /// </summary>
    private static float Distance(Color a, Color b)
        => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [Theory]
    [MemberData(nameof(AllPieces))]
    public void EveryPieceIsASoundMeshThatFitsTheBurger(BurgerItemType type)
    {
        var mesh = BurgerArt.Piece(type);
        AssertWellFormed(mesh, 600);
        AssertFacesViewer(mesh, CameraView);
        // Looking straight down as well catches a top surface that is turned inward but hidden
        // from the slanted camera view.
        AssertFacesViewer(mesh, -Vector3.UnitY);
        var thickness = BurgerArt.Thickness(type);
        Assert.InRange(thickness, 0.1f, 0.4f);
        Assert.True(RadiusXZ(mesh) <= 1.1f, $"{type} reaches {RadiusXZ(mesh)} from the middle");
        Assert.InRange(mesh.BoundsMin.Y, -0.05f, 0.05f);
        // The stack height a piece claims is about where its body ends; bits may poke above it.
        Assert.InRange(mesh.BoundsMax.Y, thickness - 0.03f, thickness + 0.4f);
        // Centred: the footprint's middle is near the axis.
        var mid = (mesh.BoundsMin + mesh.BoundsMax) / 2;
        Assert.True(MathF.Abs(mid.X) < 0.25f && MathF.Abs(mid.Z) < 0.25f, $"{type} is off centre at {mid}");

        // The track version is a separate mesh, so it needs its own soundness check. It must also
        // stand strictly higher than the burger version of the same piece.
        var track = BurgerArt.TrackModel(type);
        AssertWellFormed(track, 600);
        Assert.True(track.BoundsMax.Y > mesh.BoundsMax.Y, $"{type} over the track is not chunkier than in a burger");
    }

    [Fact]
    public void EveryPieceHasAColourOfItsOwn()
    {
        var types = Enum.GetValues<BurgerItemType>();
        var colors = types.Select(t => BurgerArt.AverageColor(BurgerArt.Piece(t))).ToArray();
        // Clashes are gathered instead of asserted one at a time, so a single run names all the
        // pairs that need recolouring. Starting j at i + 1 visits each pair once and never
        // compares a type with itself.
        var clashes = new List<string>();
        for (var i = 0; i < types.Length; i++)
            for (var j = i + 1; j < types.Length; j++)
                if (Distance(colors[i], colors[j]) < 0.05f) clashes.Add($"{types[i]}~{types[j]} ({Distance(colors[i], colors[j]):0.000})");
        Assert.True(clashes.Count == 0, "Too alike: " + string.Join(", ", clashes));
    }

    [Theory]
    [MemberData(nameof(RottenTwins))]
    public void RottenFoodKeepsItsTwinsShapeButTurnsMurky(BurgerItemType rotten, BurgerItemType fresh)
    {
        var bad = BurgerArt.Piece(rotten);
        var good = BurgerArt.Piece(fresh);
        // Same footprint, a little lower.
        Assert.InRange(bad.BoundsMax.X - bad.BoundsMin.X, good.BoundsMax.X - good.BoundsMin.X - 0.08f, good.BoundsMax.X - good.BoundsMin.X + 0.08f);
        Assert.InRange(bad.BoundsMax.Z - bad.BoundsMin.Z, good.BoundsMax.Z - good.BoundsMin.Z - 0.08f, good.BoundsMax.Z - good.BoundsMin.Z + 0.08f);
        // The mesh has to be strictly lower than its twin, but the thickness used for stacking may
        // stay equal.
        Assert.True(bad.BoundsMax.Y < good.BoundsMax.Y, $"{rotten} does not sag");
        Assert.True(BurgerArt.Thickness(rotten) <= BurgerArt.Thickness(fresh));

        var cb = BurgerArt.AverageColor(bad);
        var cg = BurgerArt.AverageColor(good);
        // The gap asked for here is more than twice the 0.05 that separates any two pieces,
        // because the rotten twin shares the fresh one's shape and colour has to tell them apart.
        Assert.True(Distance(cb, cg) > 0.12f, $"{rotten} looks like {fresh}");
        Assert.True(Saturation(cb) < Saturation(cg), $"{rotten} is not duller than {fresh}");
        // Green-brown, not blue or purple.
        Assert.True(cb.G >= cb.B && cb.R >= cb.B, $"{rotten} is {cb}");
    }

    /// <summary>
    /// The number is the index of the channel that must lead: 0 red, 1 green, 2 blue. It has to
    /// beat both others strictly, so a tie fails.
    /// </summary>
    [Theory]
    [InlineData(BurgerItemType.Tomato, 0)]
    [InlineData(BurgerItemType.SpicyChili, 0)]
    [InlineData(BurgerItemType.Salad, 1)]
    [InlineData(BurgerItemType.Chilie, 1)]
    [InlineData(BurgerItemType.FishFull, 2)]
    [InlineData(BurgerItemType.Candy_5, 2)]
    public void PieceColorReadsAsTheFood(BurgerItemType type, int strongest)
    {
        var c = BurgerArt.PieceColor(type);
        float[] channels = [c.R, c.G, c.B];
        for (var k = 0; k < 3; k++)
            if (k != strongest) Assert.True(channels[strongest] > channels[k], $"{type} reads as {c}");
    }

    [Theory]
    [MemberData(nameof(AllModes))]
    public void BunsFitTheBurgerAndReportTheirHeights(GameMode mode)
    {
        var bottom = BurgerArt.BunBottom(mode);
        var top = BurgerArt.BunTop(mode);
        AssertWellFormed(bottom, 900);
        AssertWellFormed(top, 900);
        AssertFacesViewer(bottom, CameraView);
        AssertFacesViewer(top, CameraView);
        Assert.True(RadiusXZ(bottom) <= 1.1f && RadiusXZ(top) <= 1.1f);
        Assert.InRange(bottom.BoundsMin.Y, -0.03f, 0.01f);
        Assert.InRange(top.BoundsMin.Y, -0.03f, 0.01f);
        Assert.InRange(bottom.BoundsMax.Y, BurgerArt.BunBottomHeight(mode) - 0.01f, BurgerArt.BunBottomHeight(mode) + 0.03f);
        Assert.InRange(top.BoundsMax.Y, BurgerArt.BunTopHeight(mode) - 0.01f, BurgerArt.BunTopHeight(mode) + 0.06f);
        // The crown's height is where the dome really is: a drop onto the middle lands there.
        var crown = DropOnto(top, 0.05f, 0.05f);
        Assert.InRange(crown, BurgerArt.BunTopHeight(mode) - 0.03f, BurgerArt.BunTopHeight(mode) + 0.05f);
    }

    [Fact]
    public void EachThemeDressesItsBunsInItsOwnColours()
    {
        var modes = Enum.GetValues<GameMode>();
        for (var i = 0; i < modes.Length; i++)
            for (var j = i + 1; j < modes.Length; j++)
            {
                Assert.True(Distance(BurgerArt.AverageColor(BurgerArt.BunTop(modes[i])), BurgerArt.AverageColor(BurgerArt.BunTop(modes[j]))) > 0.06f, $"tops {modes[i]} and {modes[j]}");
                Assert.True(Distance(BurgerArt.AverageColor(BurgerArt.BunBottom(modes[i])), BurgerArt.AverageColor(BurgerArt.BunBottom(modes[j]))) > 0.04f, $"bottoms {modes[i]} and {modes[j]}");
            }
        // Sandwich bread is square: its corners reach further than its sides.
        var toast = BurgerArt.BunBottom(GameMode.Sandwich);
        var bun = BurgerArt.BunBottom(GameMode.Burger);
        // For a perfect square the ratio of corner reach to half the width is about 1.41, and for
        // a circle it is 1. The limits of 1.15 and 1.05 leave room for rounded corners on the
        // toast and slight unevenness on the bun.
        Assert.True(RadiusXZ(toast) > (toast.BoundsMax.X - toast.BoundsMin.X) / 2 * 1.15f);
        Assert.True(RadiusXZ(bun) < (bun.BoundsMax.X - bun.BoundsMin.X) / 2 * 1.05f);
    }

    [Theory]
    [MemberData(nameof(AllDecorations))]
    public void DecorationsStandOnTheCrown(DecorItem item)
    {
        var mesh = BurgerArt.Decoration(item);
        AssertWellFormed(mesh, 900);
        AssertFacesViewer(mesh, CameraView);
        Assert.True(RadiusXZ(mesh) <= 1.2f, $"{item} reaches {RadiusXZ(mesh)}");
        Assert.InRange(mesh.BoundsMin.Y, -0.35f, 0.05f);
        Assert.InRange(mesh.BoundsMax.Y, 0.1f, 1.6f);
    }

    [Fact]
    public void NoDecorationIsAnEmptyMeshAndTheOthersDiffer()
    {
        // None still gives a Mesh object rather than null, just one without triangles.
        Assert.Equal(0, BurgerArt.Decoration(DecorItem.None).TriangleCount);
        var items = Enum.GetValues<DecorItem>().Where(d => d != DecorItem.None).ToArray();
        for (var i = 0; i < items.Length; i++)
            for (var j = i + 1; j < items.Length; j++)
            {
                var a = BurgerArt.Decoration(items[i]);
                var b = BurgerArt.Decoration(items[j]);
                // Two decorations count as alike only when both the vertex count and the average
                // colour match, so a difference in either is enough to pass.
                Assert.False(a.Vertices.Length == b.Vertices.Length && Distance(BurgerArt.AverageColor(a), BurgerArt.AverageColor(b)) < 0.02f, $"{items[i]} and {items[j]}");
            }
    }

    [Theory]
    [MemberData(nameof(AllMoods))]
    public void EmojiFeaturesSitOnTheSideFacingTheCamera(BurgerEmoji.State state)
    {
        var mesh = BurgerArt.EmojiFace(state);
        AssertWellFormed(mesh, 900);
        // The view runs along +Z, so the viewer stands on the −Z side, where the features are
        // expected.
        AssertFacesViewer(mesh, Vector3.UnitZ);
        var r = BurgerArt.EmojiRadius;
        Assert.InRange(mesh.BoundsMax.X, r - 0.01f, r + 0.01f);
        Assert.InRange(mesh.BoundsMax.Y, r - 0.01f, r + 0.05f);
        Assert.True(mesh.BoundsMax.Z - mesh.BoundsMin.Z < 2 * r, "the bubble should be flattened front to back");
        // Anything standing proud of the round face is a feature, and all of it is on the −Z side.
        var depth = mesh.BoundsMax.Z;
        var proud = 0;
        foreach (var p in mesh.Vertices)
        {
            // This is 1 on the ellipsoid of the plain face and larger outside it. The 1.08 limit
            // ignores bumps below about 4% of the radius: a point at (0, 0, −1.05 · depth) gives
            // 1.1025 and counts as a feature.
            var e = (p.X / r) * (p.X / r) + (p.Y / r) * (p.Y / r) + (p.Z / depth) * (p.Z / depth);
            if (e <= 1.08f) continue;
            proud++;
            Assert.True(p.Z < 0, $"{state}: a feature at {p} faces away from the camera");
        }
        Assert.True(proud > 20, $"{state} has no features");
    }

    [Fact]
    public void EveryMoodLooksDifferent()
    {
        var moods = Enum.GetValues<BurgerEmoji.State>();
        for (var i = 0; i < moods.Length; i++)
            for (var j = i + 1; j < moods.Length; j++)
            {
                var a = BurgerArt.EmojiFace(moods[i]).Vertices;
                var b = BurgerArt.EmojiFace(moods[j]).Vertices;
                // Only positions are compared, and exactly, so two moods that differed in colour
                // alone would fail.
                Assert.False(a.Length == b.Length && a.SequenceEqual(b), $"{moods[i]} and {moods[j]}");
            }
    }

    [Fact]
    public void MeshesAreMadeOnceAndShared()
    {
        // Checks for the same instance, not equal contents: a repeated request must return the
        // cached mesh. The track model must not share the piece's entry, as its shape differs.
        Assert.Same(BurgerArt.Piece(BurgerItemType.Stake), BurgerArt.Piece(BurgerItemType.Stake));
        Assert.Same(BurgerArt.BunTop(GameMode.Candy), BurgerArt.BunTop(GameMode.Candy));
        Assert.NotSame(BurgerArt.Piece(BurgerItemType.Stake), BurgerArt.TrackModel(BurgerItemType.Stake));
        Assert.Equal("Lit", BurgerArt.FoodMaterial.Shader);
    }

    // Inside a closed box: a small box goes whole; of a box that pokes through the wall only its face
    // wholly inside goes, and of one standing against the lid from inside only its bottom. Nothing goes
    // from a box inside an open tube, or from the containers. The vertices stay, so do the bounds.
    [Fact]
    public void OnlyWhatIsWhollyInsideAClosedPartIsLeftOut()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(2f, 2f, 2f), Color.White);
        b.Box(new Vector3(0f, -0.3f, 0f), new Vector3(0.4f, 0.4f, 0.4f), Color.White);
        b.Box(new Vector3(0.9f, -0.5f, 0.3f), new Vector3(0.4f, 0.4f, 0.4f), Color.White);
        b.Box(new Vector3(-0.4f, 0.8f, -0.4f), new Vector3(0.4f, 0.4f, 0.4f), Color.White);
        b.Cylinder(new Vector3(0f, 3f, 0f), 1f, 2f, Color.White, 12, caps: false);
        b.Box(new Vector3(0f, 4f, 0f), new Vector3(0.4f, 0.4f, 0.4f), Color.White);
        var mesh = b.ToMesh("boxes");
        var kept = MeshKit.WithoutBuried(mesh);
        // The buried box loses all 12 triangles, the poking box the 2 of its inner face, and the
        // standing box the 2 of its bottom. The standing box's sides touch the lid's plane at y =
        // 1, so they are not wholly inside and stay.
        Assert.Equal(mesh.TriangleCount - 12 - 2 - 2, kept.TriangleCount);
        Assert.Same(mesh.Vertices, kept.Vertices);
        Assert.Equal(mesh.BoundsMin, kept.BoundsMin);
        Assert.Equal(mesh.BoundsMax, kept.BoundsMax);
        // Gone: the buried box, the poking box's inner face (x = 0.7) and the standing box's bottom (y = 0.6).
        bool Kept(Func<Vector3, bool> corner)
        {
            // A triangle matches only if all three corners pass, so each condition below can pick
            // out one face by a narrow region around it, with a margin of about 0.01 at its edges.
            for (var t = 0; t < kept.Indices.Length; t += 3)
                if (corner(kept.Vertices[kept.Indices[t]]) && corner(kept.Vertices[kept.Indices[t + 1]]) && corner(kept.Vertices[kept.Indices[t + 2]])) return true;
            return false;
        }
        Assert.False(Kept(p => MathF.Abs(p.X) < 0.21f && p.Y < 0.1f && p.Y > -0.51f && MathF.Abs(p.Z) < 0.21f));
        Assert.False(Kept(p => MathF.Abs(p.X - 0.7f) < 1e-4f && p.Y < -0.29f && p.Z > 0.09f && p.Z < 0.51f));
        Assert.False(Kept(p => MathF.Abs(p.Y - 0.6f) < 1e-4f && p.X < -0.19f && p.X > -0.61f));
        Assert.True(Kept(p => MathF.Abs(p.Y - 1f) < 1e-4f && p.X < -0.19f && p.X > -0.61f && p.Z < -0.19f && p.Z > -0.61f));
        Assert.True(Kept(p => p.Y > 3.79f && p.Y < 4.21f && MathF.Abs(p.X) < 0.21f));
        // Nothing buried, nothing new.
        var single = new MeshBuilder();
        single.Box(Vector3.Zero, Vector3.One, Color.White);
        var one = single.ToMesh("one");
        // With nothing to drop, the very same mesh comes back rather than a copy.
        Assert.Same(one, MeshKit.WithoutBuried(one));
    }

    /// <summary>
    /// Models are named by a kind and an enum value with a space between, such as "top Burger",
    /// which BuiltAndDrawn splits again. A new kind needs an entry here and a case there, since
    /// unknown kinds fall through to the emoji branch.
    /// </summary>
    public static TheoryData<string> AllModels()
    {
        var data = new TheoryData<string>();
        foreach (var t in Enum.GetValues<BurgerItemType>()) data.Add("piece " + t);
        foreach (var m in Enum.GetValues<GameMode>()) { data.Add("top " + m); data.Add("bottom " + m); }
        foreach (var d in Enum.GetValues<DecorItem>()) if (d != DecorItem.None) data.Add("decor " + d);
        foreach (var s in Enum.GetValues<BurgerEmoji.State>()) data.Add("emoji " + s);
        return data;
    }

    // The model as its builder makes it, before anything is left out, and as the game draws it.
    private static (Mesh Built, Mesh Drawn) BuiltAndDrawn(string model)
    {
        var parts = model.Split(' ');
        var b = new MeshBuilder();
        Mesh drawn;
        switch (parts[0])
        {
            case "piece":
                var type = Enum.Parse<BurgerItemType>(parts[1]);
                FoodModels.Build(type, b);
                drawn = BurgerArt.Piece(type);
                break;
            case "top":
                var top = Enum.Parse<GameMode>(parts[1]);
                BunModels.Top(top, b);
                drawn = BurgerArt.BunTop(top);
                break;
            case "bottom":
                var bottom = Enum.Parse<GameMode>(parts[1]);
                BunModels.Bottom(bottom, b);
                drawn = BurgerArt.BunBottom(bottom);
                break;
            case "decor":
                var item = Enum.Parse<DecorItem>(parts[1]);
                DecorModels.Build(item, b);
                drawn = BurgerArt.Decoration(item);
                break;
            default:
                var mood = Enum.Parse<BurgerEmoji.State>(parts[1]);
                EmojiModels.Build(mood, b);
                drawn = BurgerArt.EmojiFace(mood);
                break;
        }
        return (b.ToMesh(model), drawn);
    }

    // Whatever a model leaves out of what its builder made, no view ray can tell: from every side,
    // above and below, the first surface met is where it was, and faces the same way.
    [Theory]
    [MemberData(nameof(AllModels))]
    public void WhatAModelLeavesOutIsSeenFromNowhere(string model)
    {
        var (built, drawn) = BuiltAndDrawn(model);
        // Leaving triangles out must not touch the vertices, so the bounds have to match exactly,
        // without a tolerance.
        Assert.Equal(built.BoundsMin, drawn.BoundsMin);
        Assert.Equal(built.BoundsMax, drawn.BoundsMax);
        Assert.True(drawn.TriangleCount <= built.TriangleCount);
        Vector3[] views =
        [
            CameraView, -Vector3.UnitY, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ,
            Vector3.Normalize(new Vector3(0.7f, -0.3f, 0.6f)), Vector3.Normalize(new Vector3(-0.5f, 0.4f, -0.75f)),
        ];
        var centre = (built.BoundsMin + built.BoundsMax) / 2;
        var size = (built.BoundsMax - built.BoundsMin).Length();
        const int n = 41;
        foreach (var view in views)
        {
            var side = Vector3.Normalize(Vector3.Cross(view, MathF.Abs(view.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY));
            var up = Vector3.Cross(side, view);
            // Both meshes are sorted with the centre and size of the built one, the same values
            // that place the ray origins below. If these differed, a cell would list triangles for
            // some other ray and real hits would be missed.
            var wasCells = Cells(built, centre, size, side, up, n);
            var nowCells = Cells(drawn, centre, size, side, up, n);
            for (var i = 0; i < n; i++)
                for (var j = 0; j < n; j++)
                {
                    // Off the grid by an odd amount, so no ray runs exactly along a seam of the mesh.
                    var origin = centre - view * size * 2 + side * ((i / (n - 1f) - 0.5f + 0.0137f) * size) + up * ((j / (n - 1f) - 0.5f + 0.0071f) * size);
                    var wasHit = FirstHitAt(built, wasCells[i * n + j], origin, view, out var was, out var wasFace);
                    var isHit = FirstHitAt(drawn, nowCells[i * n + j], origin, view, out var now, out var nowFace);
                    Assert.True(wasHit == isHit, $"{model}: a ray from {origin} along {view} {(wasHit ? "now misses" : "now hits")}");
                    if (!wasHit) continue;
                    Assert.True(MathF.Abs(was - now) < 1e-4f, $"{model}: a ray from {origin} along {view} met the model at {was}, now at {now}");
                    // Only the side is compared, not the exact normal, because different triangles
                    // may coincide at the point that is hit.
                    Assert.True(Vector3.Dot(wasFace, view) < 0 == Vector3.Dot(nowFace, view) < 0, $"{model}: the face a ray from {origin} meets turned round");
                }
        }
    }

    // For each ray of an n × n sweep across the view, the triangles whose outline seen along it can hold the ray.
    private static List<int>[] Cells(Mesh mesh, Vector3 centre, float size, Vector3 side, Vector3 up, int n)
    {
        var cells = new List<int>[n * n];
        for (var k = 0; k < cells.Length; k++) cells[k] = new List<int>();
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var step = size / (n - 1f);
        for (var t = 0; t < idx.Length; t += 3)
        {
            // Projects the triangle onto the two axes across the view and keeps its bounding
            // rectangle. That may take in rays that miss the triangle, which is harmless because
            // Nearer decides exactly; leaving one out would not be.
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            for (var k = 0; k < 3; k++)
            {
                var d = v[idx[t + k]] - centre;
                float x = Vector3.Dot(d, side), y = Vector3.Dot(d, up);
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
            // Ray (i, j) passes at (i / (n − 1) − 0.5 + 0.0137) · size across.
            int i0 = Math.Max(0, (int)MathF.Floor((x0 / size + 0.5f - 0.0137f) * (n - 1)) - 1), i1 = Math.Min(n - 1, (int)MathF.Ceiling((x1 / size + 0.5f - 0.0137f) * (n - 1)) + 1);
            // Solves the ray position for the index, then widens by one on both sides against
            // rounding and clamps to the grid. With n = 41 and size 2, a triangle from 0 to 0.2
            // gives 19.7 and 23.7, so rays 18 to 25 are listed, though only 20 to 23 truly cross
            // that span.
            int j0 = Math.Max(0, (int)MathF.Floor((y0 / size + 0.5f - 0.0071f) * (n - 1)) - 1), j1 = Math.Min(n - 1, (int)MathF.Ceiling((y1 / size + 0.5f - 0.0071f) * (n - 1)) + 1);
            for (var i = i0; i <= i1; i++)
                for (var j = j0; j <= j1; j++) cells[i * n + j].Add(t);
        }
        return cells;
    }

    /// <summary>
    /// Gives the same answer as FirstHit as long as the list holds all triangles the ray can meet.
    /// An empty list is a plain miss, with the distance left at float.MaxValue.
    /// </summary>
    private static bool FirstHitAt(Mesh mesh, List<int> triangles, Vector3 origin, Vector3 dir, out float distance, out Vector3 faceNormal)
    {
        distance = float.MaxValue;
        faceNormal = default;
        foreach (var t in triangles) Nearer(mesh, t, origin, dir, ref distance, ref faceNormal);
        return distance < float.MaxValue;
    }

    // Height where a straight drop at (x, z) first meets the mesh, or −∞ if it misses.
    private static float DropOnto(Mesh mesh, float x, float z)
    {
        // The ray cast belongs to MeshBuilder, so the finished mesh is copied into a fresh one,
        // unmoved. The drop starts at y = 10, which must lie above the model.
        var b = new MeshBuilder();
        b.Append(mesh, Matrix4x4.Identity, Color.White);
        return b.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var p, out _) ? p.Y : float.NegativeInfinity;
    }
}
