/*
 * Checks which triangles ShopCull.Seen removes from a mesh, in two ways. The first tests build
 * small meshes from known parts and compare exact triangle counts, covering enclosed parts, faces
 * turned from the camera and places behind the walls. The later ones take the real room, pieces
 * and customers, find the triangles missing against the untrimmed mesh, and cast rays at them from
 * many viewpoints through a TriangleTree of what was kept. A trimmed triangle passes if it is
 * turned away from the eye or if something kept blocks the ray. Random viewpoints come from fixed
 * seeds, so a failure repeats.
 */
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game.Tests;

/// <summary>What the shop leaves out of its meshes: only triangles nobody can see.</summary>
public class ShopCullTests
{
    /// <summary>
    /// Holds no placements, so only what is hidden inside the mesh may go and the camera's position
    /// plays no part.
    /// </summary>
    private static readonly ShopCull.Rules Opaque = new() { Opaque = true };

    /// <summary>
    /// Puts the parts into one builder and so into one mesh, which leaves it to the cull to tell
    /// the parts apart.
    /// </summary>
    private static Mesh Build(Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.ToMesh("test");
    }

    private static readonly Color Red = new(1f, 0f, 0f), Green = new(0f, 1f, 0f), Blue = new(0f, 0f, 1f), Yellow = new(1f, 1f, 0f);

    /// <summary>Triangles of <paramref name="mesh"/> painted <paramref name="color"/> (the parts below each have their own).</summary>
    private static int Count(Mesh mesh, Color color)
    {
        var n = 0;
        // The colour of a triangle's first corner stands for the whole triangle, which holds
        // because a part is painted in a single colour.
        for (var t = 0; t + 2 < mesh.Indices.Length; t += 3)
            if (mesh.Colors![mesh.Indices[t]] == color) n++;
        return n;
    }

    [Fact]
    public void WhatLiesInsideAClosedConvexPartGoesAndEveryOuterSkinStays()
    {
        var mesh = Build(b =>
        {
            b.Box(Vector3.Zero, Vector3.One, Red);
            // Wholly inside: a small box.
            b.Box(new Vector3(0.1f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f), Green);
            // A cup standing on the top: its base lies on the top face, turned into the box.
            b.Cylinder(new Vector3(0f, 0.5f, 0f), 0.1f, 0.3f, Blue, 12);
            // A ball sunk halfway into the +X face: 6 of its 12 columns of 10 triangles inside.
            b.Sphere(new Vector3(0.5f, 0f, 0f), 0.1f, Yellow, 12, 6);
        });
        var seen = ShopCull.Seen(mesh, Opaque);

        // A box has six faces of two triangles, and its top must stay whole even where the cup
        // covers it.
        Assert.Equal(12, Count(seen, Red));
        Assert.Equal(0, Count(seen, Green));
        // The cup's base is a fan of 12 triangles, one per side. It lies exactly in the plane of
        // the box's top, so this also fixes that touching the surface from outside, face inward,
        // counts as hidden.
        Assert.Equal(Count(mesh, Blue) - 12, Count(seen, Blue));
        // Six columns of ten triangles remain outside the box. The ball's zero-area triangles at
        // the poles are gone as well, or the outer half would count more than 60.
        Assert.Equal(60, Count(seen, Yellow));
        // Nothing else changes: the bounds, and a see-through mesh keeps everything (its insides show).
        Assert.Equal(mesh.BoundsMin, seen.BoundsMin);
        Assert.Equal(mesh.BoundsMax, seen.BoundsMax);
        Assert.Equal(Count(mesh, Green), Count(ShopCull.Seen(mesh, new ShopCull.Rules { Opaque = false }), Green));
    }

    /// <summary>
    /// Guards against judging by outline alone: the box lies within the tube's bounds and the ball
    /// within the ring's, yet both can be seen, so a part may hide others only if it is closed and
    /// convex.
    /// </summary>
    [Fact]
    public void OpenOrHollowPartsHideNothing()
    {
        var mesh = Build(b =>
        {
            // A tube open at both ends, a box in it: seen through the ends.
            b.Cylinder(Vector3.Zero, 0.5f, 1f, Color.White, 16, caps: false);
            b.Box(new Vector3(0f, 0.5f, 0f), new Vector3(0.2f, 0.2f, 0.2f), Color.White);
            // A ring, closed but not convex, round a ball in its hole.
            b.Torus(new Vector3(3f, 0f, 0f), 0.5f, 0.2f, Color.White, 16, 8);
            b.Sphere(new Vector3(3f, 0f, 0f), 0.2f, Color.White, 8, 4);
        });
        var seen = ShopCull.Seen(mesh, Opaque);
        // Only the zero-area slivers at the ball's poles go.
        Assert.Equal(mesh.Indices.Length / 3 - 2 * 8, seen.Indices.Length / 3);
    }

    /// <summary>
    /// Builds a square 0.2 wide, centred on the point and facing along the normal, as two triangles
    /// or six indices. Those six are what the tests below compare against.
    /// </summary>
    private static Mesh Quad(Vector3 at, Vector3 normal)
    {
        return Build(b =>
        {
            // The helper axis must not be parallel to the normal, or the cross product would be
            // zero and could not be normalised; near-vertical normals therefore use X in place of
            // Y. For a normal of +Z the side comes out as -X and the other as -Y, which spans the
            // square in the XY plane.
            var side = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
            var other = Vector3.Cross(normal, side);
            var s = b.VertexCount;
            b.AddVertex(at - side * 0.1f - other * 0.1f, normal, Color.White);
            b.AddVertex(at + side * 0.1f - other * 0.1f, normal, Color.White);
            b.AddVertex(at + side * 0.1f + other * 0.1f, normal, Color.White);
            b.AddVertex(at - side * 0.1f + other * 0.1f, normal, Color.White);
            b.AddTriangleOutward(s, s + 1, s + 2);
            b.AddTriangleOutward(s, s + 2, s + 3);
        });
    }

    /// <summary>
    /// Rows give a name, a position, a facing and whether the quad stays. The camera's reach is a
    /// volume, so a face goes only when the whole of it lies behind the face. That is why the
    /// underside above the highest camera stays, and so does the last row, which the part of the
    /// reach further into the room can still see.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Facings() => new()
    {
        { "toward the camera on the bar", new Vector3(0f, 1f, 5f), -Vector3.UnitZ, true },
        { "the back of a thing on the bar", new Vector3(0f, 1f, 5f), Vector3.UnitZ, false },
        { "an underside in the room", new Vector3(0f, 1f, 0f), -Vector3.UnitY, false },
        { "an underside above the highest camera", new Vector3(0f, ShopCull.REACH_HIGH + 4f, 0f), -Vector3.UnitY, true },
        { "the left wall's inner face", new Vector3(-4.9f, 1f, 0f), Vector3.UnitX, true },
        { "the left wall's outer face", new Vector3(-5.3f, 1f, 0f), -Vector3.UnitX, false },
        { "a face just behind the camera's front border, turned back", new Vector3(1.5f, 1f, -13f), Vector3.UnitZ, true },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void FacesTurnedAwayFromTheWholeCameraReachGo(string what, Vector3 at, Vector3 normal, bool kept)
    {
        var quad = Quad(at, normal);
        // Opaque is off so that hiding inside a part cannot remove anything, and the identity
        // placement makes the built coordinates the world's. What goes can then only go for its
        // facing.
        var seen = ShopCull.Seen(quad, new ShopCull.Rules { Opaque = false, Placements = new[] { Matrix4x4.Identity } });
        Assert.True(kept == (seen.Indices.Length == 6), what);
        // Anywhere: nothing goes for the view.
        Assert.Equal(6, ShopCull.Seen(quad, Opaque).Indices.Length);
    }

    /// <summary>
    /// A mesh drawn in several places has one list of triangles, so a triangle may go only if it is
    /// unseen in all of them. One placement that shows it is enough to keep it.
    /// </summary>
    [Fact]
    public void EachPlacementOfASharedMeshCounts()
    {
        // Built facing +Z: turned away from the camera where it stands as built, toward it turned round.
        var quad = Quad(new Vector3(0f, 0f, 0.05f), Vector3.UnitZ);
        var back = Matrix4x4.CreateTranslation(0f, 1f, 6f);
        // With these row-vector matrices the left factor acts first: the quad is turned about its
        // own origin and then moved. The other order would swing it round the room's origin, to
        // the far side.
        var turned = Matrix4x4.CreateRotationY(MathF.PI) * back;
        Assert.Empty(ShopCull.Seen(quad, new ShopCull.Rules { Placements = new[] { back } }).Indices);
        Assert.Equal(6, ShopCull.Seen(quad, new ShopCull.Rules { Placements = new[] { turned } }).Indices.Length);
        Assert.Equal(6, ShopCull.Seen(quad, new ShopCull.Rules { Placements = new[] { back, turned } }).Indices.Length);
    }

    /// <summary>
    /// Rows give a name, a position and whether the quad stays. Height and distance decide: low or
    /// close behind a wall is hidden, while high above it, far out beside it or before the open
    /// front can be seen.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Outside() => new()
    {
        { "low behind the back wall", new Vector3(0f, 0.5f, 8.5f), false },
        { "high behind the back wall", new Vector3(0f, 6f, 8.5f), true },
        { "on the ground behind the left wall, close to it", new Vector3(-5.6f, 0.2f, 2f), false },
        { "on the ground far out beside the left wall", new Vector3(-25f, 0.2f, 2f), true },
        { "before the open front", new Vector3(0f, 0.2f, -9f), true },
    };

    [Theory]
    [MemberData(nameof(Outside))]
    public void WhatTheWallsHideFromTheWholeCameraReachGoes(string what, Vector3 at, bool kept)
    {
        // Turned up and toward the room, so only the walls can hide it.
        var toward = Vector3.Normalize(new Vector3(-at.X, 8f, -at.Z - 8f));
        // The direction runs from the quad to a point 8 higher, over x = 0 and z = -8. From (0,
        // 0.5, 8.5) that is (0, 8, -16.5) before normalising.
        var quad = Quad(at, toward);
        var rules = new ShopCull.Rules { Opaque = false, Placements = new[] { Matrix4x4.Identity } };
        // First without the wall rule, where both triangles must stay. This proves the facing is
        // not what removes them once the same rules object has the wall rule switched on.
        Assert.Equal(6, ShopCull.Seen(quad, rules).Indices.Length);
        rules.BehindWalls = true;
        Assert.True(kept == (ShopCull.Seen(quad, rules).Indices.Length == 6), what);
    }

    // ---- the real room ------------------------------------------------------------------------------

    /// <summary>
    /// Every triangle trimmed out of the room is checked from places all over the camera's reach: from
    /// each, it is turned away, or something kept and opaque stands between (a ray to points on it hits
    /// a kept triangle first). That holds for meshes shared by several placements as well.
    /// </summary>
    [Fact]
    public void FromAnywhereTheCameraGoesNothingTrimmedOutOfTheRoomShows()
    {
        using var sw = new ScratchWorld();
        var room = ShopArt.BuildRoom(sw.World, null);
        var renderers = new List<MeshRenderer>();
        room.GetComponentsInChildren(renderers);
        var occluders = new List<Vector3>();
        var trimmed = new List<(Vector3 A, Vector3 B, Vector3 C, string Mesh)>();
        var checkedMeshes = 0;
        foreach (var r in renderers)
        {
            var mesh = r.Mesh!;
            var place = r.Transform.LocalToWorld;
            // Triangles are matched by their exact corners in the mesh's own space, before any
            // transform adds rounding. The corner order is part of the key, so a trim that kept a
            // triangle but rotated its corners would make it look removed here.
            var kept = new HashSet<(Vector3, Vector3, Vector3)>();
            for (var t = 0; t + 2 < mesh.Indices.Length; t += 3)
            {
                var a = mesh.Vertices[mesh.Indices[t]];
                var b = mesh.Vertices[mesh.Indices[t + 1]];
                var c = mesh.Vertices[mesh.Indices[t + 2]];
                kept.Add((a, b, c));
                // A see-through triangle is still recorded as kept, but it must not serve as
                // cover, since what lies behind it shows.
                if (r.SharedMaterial!.Transparent) continue;
                occluders.Add(Vector3.Transform(a, place));
                occluders.Add(Vector3.Transform(b, place));
                occluders.Add(Vector3.Transform(c, place));
            }
            var full = ShopKit.Untrimmed(mesh.Name);
            // Meshes with no untrimmed version on record, or with as many indices as before, have
            // nothing to check. Their triangles have already joined the occluders above.
            if (full == null || full.Indices.Length == mesh.Indices.Length) continue;
            // Counted once per renderer, so a mesh placed twice counts twice.
            checkedMeshes++;
            for (var t = 0; t + 2 < full.Indices.Length; t += 3)
            {
                var a = full.Vertices[full.Indices[t]];
                var b = full.Vertices[full.Indices[t + 1]];
                var c = full.Vertices[full.Indices[t + 2]];
                // The cross product's length is twice the area, so this skips triangles of less
                // than about 5e-8 square units. They cover nothing that could be seen, and their
                // normal would be unreliable.
                if (kept.Contains((a, b, c)) || Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) continue;
                // Stored in world space for this renderer, so a shared mesh adds its removed
                // triangles again at each place where it stands.
                trimmed.Add((Vector3.Transform(a, place), Vector3.Transform(b, place), Vector3.Transform(c, place), mesh.Name));
            }
        }
        // These minimums keep the test from passing on nothing, as it would if the trim stopped
        // working or the untrimmed meshes could not be found.
        Assert.True(checkedMeshes >= 8, $"only {checkedMeshes} room meshes were trimmed");
        Assert.True(trimmed.Count > 1000, $"only {trimmed.Count} triangles trimmed");

        // Built only after the loop has gone through the renderers, because a triangle removed
        // from one mesh may be hidden by another that comes later.
        var tree = new TriangleTree(occluders);
        var rng = new Random(5);
        // The corners are the extremes of the camera's reach, where hidden things are likeliest to
        // show. The home position and 16 random points inside cover the middle.
        var places = new List<Vector3>(ShopCull.ReachCorners());
        var info = ShopArt.Layout();
        places.Add(info.CameraPosition);
        for (var i = 0; i < 16; i++)
            places.Add(new Vector3(
                MathX.Lerp(info.CameraMin.X, info.CameraMax.X, (float)rng.NextDouble()),
                MathX.Lerp(ShopCull.REACH_LOW, ShopCull.REACH_HIGH, (float)rng.NextDouble()),
                MathX.Lerp(info.CameraMin.Y, info.CameraMax.Y, (float)rng.NextDouble())));
        foreach (var (a, b, c, name) in trimmed)
        {
            var n = Vector3.Cross(b - a, c - a);
            var m = (a + b + c) / 3f;
            foreach (var eye in places)
            {
                // The cross product points to the visible side, so an eye at or behind the
                // triangle's plane could not see it even if it were drawn.
                if (Vector3.Dot(n, eye - a) <= 0f) continue;
                // Besides the centre, each ray point lies a tenth of the way from a corner to the
                // centre. That tests nearly the whole triangle while staying off its edges, where
                // a ray could graze a neighbour.
                foreach (var p in new[] { m, Vector3.Lerp(a, m, 0.1f), Vector3.Lerp(b, m, 0.1f), Vector3.Lerp(c, m, 0.1f) })
                    Assert.True(tree.Blocked(eye, p), $"a triangle trimmed out of {name} at {m} shows from {eye}");
            }
        }
    }

    /// <summary>
    /// Pieces and food are seen from every side (and drawn whole on the unlock cards): what was trimmed
    /// out of them is inside, so from every direction something kept lies in front of it.
    /// </summary>
    [Fact]
    public void NothingTrimmedOutOfAPieceShowsFromAnySide()
    {
        var meshes = new List<Mesh>();
        foreach (var kind in ShopArt.Kinds)
            for (var level = 0; level <= ShopArt.MAX_LEVEL; level++) meshes.Add(ShopArt.FurnitureMesh(kind, level));
        for (var i = 0; i < ShopArt.FOOD_COUNT; i++) meshes.Add(ShopArt.FoodMesh(i));
        var rng = new Random(3);
        var trimmedAll = 0;
        foreach (var mesh in meshes)
        {
            // Unlike in the room, each of these meshes must have its untrimmed version on record;
            // a missing one fails the test.
            var full = ShopKit.Untrimmed(mesh.Name)!;
            var kept = new HashSet<(Vector3, Vector3, Vector3)>();
            var corners = new List<Vector3>();
            for (var t = 0; t + 2 < mesh.Indices.Length; t += 3)
            {
                var (a, b, c) = (mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
                kept.Add((a, b, c));
                corners.Add(a); corners.Add(b); corners.Add(c);
            }
            // Holds only the piece's own triangles: it can stand anywhere, so nothing else may be
            // relied on to hide what was removed.
            var tree = new TriangleTree(corners);
            var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2f;
            // Three times the diagonal puts the eyes well outside, since the mesh reaches at most
            // half a diagonal from its centre.
            var far = (mesh.BoundsMax - mesh.BoundsMin).Length() * 3f;
            var eyes = new List<Vector3>();
            for (var i = 0; i < 40; i++)
            {
                var d = new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
                // A very short vector has no dependable direction, so it is passed over, and a
                // mesh may get slightly fewer than 40 eyes.
                if (d.LengthSquared() < 0.01f) continue;
                eyes.Add(centre + Vector3.Normalize(d) * far);
            }
            for (var t = 0; t + 2 < full.Indices.Length; t += 3)
            {
                var (a, b, c) = (full.Vertices[full.Indices[t]], full.Vertices[full.Indices[t + 1]], full.Vertices[full.Indices[t + 2]]);
                if (kept.Contains((a, b, c))) continue;
                var n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-14f) continue;
                trimmedAll++;
                var m = (a + b + c) / 3f;
                foreach (var eye in eyes)
                {
                    if (Vector3.Dot(n, eye - a) <= 0f) continue;
                    foreach (var p in new[] { m, Vector3.Lerp(a, m, 0.1f), Vector3.Lerp(b, m, 0.1f), Vector3.Lerp(c, m, 0.1f) })
                        Assert.True(tree.Blocked(eye, p), $"a triangle trimmed out of {mesh.Name} at {m} shows from {eye}");
                }
            }
        }
        Assert.True(trimmedAll > 500, $"only {trimmedAll} triangles trimmed out of the pieces");
    }

    /// <summary>
    /// The customers' parts turn every way as they walk and sit: what was trimmed out of a part is
    /// hidden from all sides by what it kept, or for the head and hat, by what the pair kept.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void NothingTrimmedOutOfACustomerShowsFromAnySide(int look)
    {
        using var sw = new ScratchWorld();
        var shop = ShopArt.Customer(sw.World, look, null);
        // The same figure straight from the kit, without the shop's trim, at the same scale. Only
        // its meshes are used; positions come from the shop's figure.
        var kit = FinishFigures.BuildCustomerFigure(sw.World, look, ShopArt.CUSTOMER_SCALE, "ShopCustomer");
        var trimmed = new List<MeshRenderer>();
        var whole = new List<MeshRenderer>();
        shop.GetComponentsInChildren(trimmed);
        kit.GetComponentsInChildren(whole);
        Assert.Equal(whole.Count, trimmed.Count);
        var rng = new Random(11 + look);
        var checkedParts = 0;
        // The two lists are paired by index, which relies on both figures having the same parts in
        // the same order. The name check catches a mismatch before any triangles are compared.
        for (var i = 0; i < whole.Count; i++)
        {
            var full = whole[i].Mesh!;
            var mesh = trimmed[i].Mesh!;
            Assert.Equal(full.Name, mesh.Name);
            // Trimming may drop triangles but must leave the bounds as they were, even where an
            // outermost corner is no longer drawn.
            Assert.Equal(full.BoundsMin, mesh.BoundsMin);
            Assert.Equal(full.BoundsMax, mesh.BoundsMax);
            if (full.Indices.Length == mesh.Indices.Length) continue;
            checkedParts++;
            // What hides this part's trimmed triangles: itself, and for the head or hat its partner, placed as at rest.
            var corners = new List<Vector3>();
            var world = trimmed[i].Transform.LocalToWorld;
            // Gathers a part's kept triangles in world space, so that two parts with different
            // transforms can share one tree. No frame has been stepped, so the parts stand as
            // built.
            void Add(MeshRenderer r)
            {
                var m = r.Mesh!;
                var place = r.Transform.LocalToWorld;
                for (var t = 0; t + 2 < m.Indices.Length; t += 3)
                    for (var k = 0; k < 3; k++) corners.Add(Vector3.Transform(m.Vertices[m.Indices[t + k]], place));
            }
            Add(trimmed[i]);
            var name = trimmed[i].GameObject.Name;
            // Only the head and hat may count on each other. Other parts turn against their
            // neighbours, so something hidden by a neighbour at rest could come into view during a
            // movement.
            if (name is "Head" or "Hat")
                foreach (var r in trimmed)
                    if (r != trimmed[i] && r.GameObject.Name is "Head" or "Hat") Add(r);
            var tree = new TriangleTree(corners);
            var kept = new HashSet<(Vector3, Vector3, Vector3)>();
            for (var t = 0; t + 2 < mesh.Indices.Length; t += 3)
                kept.Add((mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]));
            var centre = Vector3.Transform((full.BoundsMin + full.BoundsMax) / 2f, world);
            var far = (full.BoundsMax - full.BoundsMin).Length() * 4f + 1f;
            var eyes = new List<Vector3>();
            // Draws again until there are 40 eyes, so short vectors do not reduce the number here.
            while (eyes.Count < 40)
            {
                var d = new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
                if (d.LengthSquared() > 0.01f) eyes.Add(centre + Vector3.Normalize(d) * far);
            }
            for (var t = 0; t + 2 < full.Indices.Length; t += 3)
            {
                var (la, lb, lc) = (full.Vertices[full.Indices[t]], full.Vertices[full.Indices[t + 1]], full.Vertices[full.Indices[t + 2]]);
                if (kept.Contains((la, lb, lc))) continue;
                // The match above needs the mesh's own coordinates, while the rays need the
                // world's, so the corners are transformed only once the triangle is known to be
                // missing.
                var (a, b, c) = (Vector3.Transform(la, world), Vector3.Transform(lb, world), Vector3.Transform(lc, world));
                var n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-14f) continue;
                var m = (a + b + c) / 3f;
                foreach (var eye in eyes)
                {
                    if (Vector3.Dot(n, eye - a) <= 0f) continue;
                    foreach (var p in new[] { m, Vector3.Lerp(a, m, 0.1f), Vector3.Lerp(b, m, 0.1f), Vector3.Lerp(c, m, 0.1f) })
                        Assert.True(tree.Blocked(eye, p), $"a triangle trimmed out of {mesh.Name} at {m} shows from {eye}");
                }
            }
        }
        // The figure kit already leaves out most of what a figure hides inside itself; what the shop's
        // trim still finds in every look is in both arms (their ends inside the hands).
        Assert.True(checkedParts >= 2, $"only {checkedParts} parts of look {look} were trimmed");
    }

    /// <summary>Triangles in a box tree, for asking whether anything stands on a line of sight.</summary>
    private sealed class TriangleTree
    {
        /// <summary>
        /// Three corners in a row make one triangle: triangle t has corners 3t, 3t + 1 and 3t + 2.
        /// The array stays in this order, and sorting moves only the numbers in _order.
        /// </summary>
        private readonly Vector3[] _v;
        private readonly int[] _order;
        /// <summary>
        /// Node 0 is the root. First and Count mark a run of _order that holds the node's
        /// triangles, and a Left of -1 marks a leaf.
        /// </summary>
        private readonly List<(Vector3 Min, Vector3 Max, int Left, int Right, int First, int Count)> _nodes = new();

        public TriangleTree(List<Vector3> corners)
        {
            _v = corners.ToArray();
            _order = Enumerable.Range(0, _v.Length / 3).ToArray();
            Make(0, _order.Length);
        }

        /// <summary>
        /// Makes the node for one run of _order, halving it until at most 8 triangles are left, and
        /// returns the node's index. The box encloses whole triangles, not just their centres, so a
        /// ray that misses it can skip everything below. An empty run gives a leaf with nothing to
        /// hit.
        /// </summary>
        private int Make(int first, int count)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = first; i < first + count; i++)
                for (var k = 0; k < 3; k++)
                {
                    min = Vector3.Min(min, _v[3 * _order[i] + k]);
                    max = Vector3.Max(max, _v[3 * _order[i] + k]);
                }
            var node = _nodes.Count;
            // Takes its place in the list before the children are made, which puts the root at 0.
            // The entry is a copied value, so it is written again once the children's indices are
            // known.
            _nodes.Add((min, max, -1, -1, first, count));
            if (count <= 8) return node;
            var size = max - min;
            var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
            // The sum of the corners is three times the centre, which sorts the same way without a
            // division.
            float Key(int t) { var s = _v[3 * t] + _v[3 * t + 1] + _v[3 * t + 2]; return axis == 0 ? s.X : axis == 1 ? s.Y : s.Z; }
            Array.Sort(_order, first, count, Comparer<int>.Create((x, y) => Key(x).CompareTo(Key(y))));
            // Splitting by count and not by position means both halves have triangles even when
            // the centres coincide, so the recursion ends. A run of 9 becomes leaves of 4 and 5.
            var half = count / 2;
            var left = Make(first, half);
            var right = Make(first + half, count - half);
            _nodes[node] = (min, max, left, right, first, count);
            return node;
        }

        /// <summary>Whether some triangle crosses the line from <paramref name="eye"/> to just short of <paramref name="point"/>.</summary>
        public bool Blocked(Vector3 eye, Vector3 point)
        {
            // Left at full length, so a position along the ray is a fraction: 0 at the eye and 1
            // at the point. The margin is divided by the length for the same reason; at a distance
            // of 10 the reach is 0.999999.
            var d = point - eye;
            // Short of the point by a hundred-thousandth of a unit: a face that close in front still hides it.
            var reach = 1f - 1e-5f / d.Length();
            var stack = new Stack<int>();
            stack.Push(0);
            while (stack.Count > 0)
            {
                // The order of visits does not matter, since one hit settles the answer and the
                // nearest is not asked for.
                var (min, max, left, right, first, count) = _nodes[stack.Pop()];
                if (!HitsBox(eye, d, min, max, reach)) continue;
                if (left < 0)
                {
                    for (var i = first; i < first + count; i++)
                    {
                        var t = _order[i];
                        if (HitsTriangle(eye, d, _v[3 * t], _v[3 * t + 1], _v[3 * t + 2], reach)) return true;
                    }
                    continue;
                }
                stack.Push(left);
                stack.Push(right);
            }
            return false;
        }

        /// <summary>
        /// Narrows the stretch of the ray inside the box one axis at a time: t0 is the latest entry
        /// and t1 the earliest exit, and the ray misses once they cross. From x = 0 with d.X = 10,
        /// a box from 2 to 3 leaves roughly 0.2 to 0.3.
        /// </summary>
        private static bool HitsBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float reach)
        {
            float t0 = 0f, t1 = reach;
            for (var k = 0; k < 3; k++)
            {
                var ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
                var dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
                var lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z;
                var hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
                // A ray that does not move along this axis cannot be divided by its step; it is
                // either between the two planes for its whole length or misses.
                if (MathF.Abs(dk) < 1e-12f)
                {
                    if (ok < lo - 1e-5f || ok > hi + 1e-5f) return false;
                    continue;
                }
                // The box is padded by 1e-5 on both sides, so that a flat one, such as that of a
                // single wall face, has some depth and rounding does not lose the hit.
                var a = (lo - 1e-5f - ok) / dk;
                var b = (hi + 1e-5f - ok) / dk;
                // A ray running towards smaller values meets the high plane first, so entry and
                // exit change places.
                if (a > b) (a, b) = (b, a);
                t0 = MathF.Max(t0, a);
                t1 = MathF.Min(t1, b);
                if (t0 > t1) return false;
            }
            return true;
        }

        /// <summary>
        /// The Möller–Trumbore test: u and v place the hit within the triangle and t places it
        /// along the ray. For corners (0,0,5), (1,0,5), (0,1,5), an eye at (0.25,0.25,0) and d =
        /// (0,0,10), det is -10, u and v are 0.25 and t is 0.5. The sign of det is not checked, so
        /// a triangle blocks from either side.
        /// </summary>
        private static bool HitsTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float reach)
        {
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, p);
            // Near zero means that the ray runs along the triangle's plane or the triangle has no
            // area, and the divisions below would be meaningless.
            if (MathF.Abs(det) < 1e-12f) return false;
            // A little overlap at the edges, so a line through a corner or edge cannot slip between neighbours.
            const float edge = 1e-4f;
            var s = o - a;
            var u = Vector3.Dot(s, p) / det;
            if (u < -edge || u > 1f + edge) return false;
            var q = Vector3.Cross(s, e1);
            var v = Vector3.Dot(d, q) / det;
            if (v < -edge || u + v > 1f + edge) return false;
            var t = Vector3.Dot(e2, q) / det;
            // A hit must lie beyond the eye itself and before the shortened end, so the surface
            // that holds the target point does not count as its own cover.
            return t > 1e-6f && t < reach;
        }
    }
}
