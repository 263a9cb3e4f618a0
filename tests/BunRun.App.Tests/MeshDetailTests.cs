using System.Numerics;
using BunRun.Engine;
using Color = BunRun.Engine.Color;
using Mesh = BunRun.Engine.Mesh;

namespace BunRun.App.Tests;

/// <summary>Coarser copies of meshes and the slicing of long ones: plain data, no window needed.</summary>
public class MeshDetailTests
{
    private static Mesh Ball(int slices, int stacks)
    {
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, 1f, Color.White, slices, stacks);
        return b.ToMesh("ball");
    }

    [Fact]
    public void ACoarseCopyStaysOnTheSurfaceWithoutCracks()
    {
        var ball = Ball(32, 20);
        var coarse = MeshLod.Simplify(ball, 8, ball.TriangleCount);
        Assert.NotNull(coarse);
        Assert.InRange(coarse!.TriangleCount, 20, ball.TriangleCount / 2);
        // Cell means of points on a unit sphere lie just inside it, never far from it.
        foreach (var v in coarse.Vertices) Assert.InRange(v.Length(), 0.8f, 1.001f);
        // Closed stays closed: every edge, by where its ends are, is met again the other way round (but
        // for the odd one where a pole's fan folds into a single cell).
        var edges = new HashSet<(Vector3, Vector3)>();
        for (var t = 0; t < coarse.Indices.Length; t += 3)
            for (var k = 0; k < 3; k++)
                edges.Add((coarse.Vertices[coarse.Indices[t + k]], coarse.Vertices[coarse.Indices[t + (k + 1) % 3]]));
        var open = edges.Where(e => !edges.Contains((e.Item2, e.Item1))).ToList();
        Assert.True(open.Count <= edges.Count / 200, $"{open.Count} open of {edges.Count}: " + string.Join(" ", open.Take(6)));
        // Asked to keep at most a handful, it declines instead.
        Assert.Null(MeshLod.Simplify(ball, 8, 10));
    }

    [Fact]
    public void ThinTwoSidedAndTwoColouredPartsKeepTheirOwnSidesAndColours()
    {
        var b = new MeshBuilder();
        // A thin red slab on a white one: top and bottom faces a hair apart, two colours meeting.
        b.Box(new Vector3(0f, 0f, 0f), new Vector3(2f, 0.02f, 2f), Color.White);
        b.Box(new Vector3(0f, 0.03f, 0f), new Vector3(0.5f, 0.02f, 2f), new Color(1f, 0f, 0f));
        for (var i = 0; i < 6; i++) b.Box(new Vector3(-0.9f + 0.36f * i, 0.05f, 0.9f), new Vector3(0.1f, 0.02f, 0.1f), Color.White);
        var mesh = b.ToMesh("slab");
        var coarse = MeshLod.Simplify(mesh, 4, mesh.TriangleCount);
        Assert.NotNull(coarse);
        Assert.Contains(coarse!.Colors!, c => c.R > 0.9f && c.G < 0.1f);
        Assert.Contains(coarse.Colors!, c => c.G > 0.9f);
        Assert.Contains(coarse.Normals, n => n.Y > 0.9f);
        Assert.Contains(coarse.Normals, n => n.Y < -0.9f);
        foreach (var n in coarse.Normals) Assert.InRange(n.Length(), 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(400f, 0)]
    [InlineData(65f, 0)]
    [InlineData(63f, 1)]
    [InlineData(31f, 2)]
    [InlineData(15f, 3)]
    public void SmallerOnScreenMeansCoarser(float pixels, int level)
        => Assert.Equal(level, Renderer3D.LodLevel(pixels));

    [Fact]
    public void ALongMeshIsSlicedInOrderAndKeepsEveryTriangle()
    {
        var b = new MeshBuilder();
        for (var z = 0; z < 200; z += 2) b.Box(new Vector3(0f, 0f, z), new Vector3(4f, 0.5f, 1.5f), Color.White);
        var mesh = b.ToMesh("track");
        var sorted = MeshCache.Slice(mesh, mesh.Indices, out var chunks);
        Assert.NotNull(chunks);
        Assert.InRange(chunks!.Length, 4, MeshCache.MaxChunks);
        Assert.Equal(mesh.Indices.Length, sorted.Length);
        // Same triangles, only reordered.
        static IEnumerable<string> Tris(int[] idx) => Enumerable.Range(0, idx.Length / 3).Select(t => $"{idx[3 * t]},{idx[3 * t + 1]},{idx[3 * t + 2]}").Order();
        Assert.Equal(Tris(mesh.Indices), Tris(sorted));
        var next = 0;
        foreach (var c in chunks)
        {
            Assert.Equal(next, c.First);
            next += c.Count;
            for (var i = c.First; i < c.First + c.Count; i++)
                Assert.True(Vector3.Distance(mesh.Vertices[sorted[i]], c.Center) <= c.Radius + 1e-3f);
        }
        Assert.Equal(sorted.Length, next);
        Assert.True(chunks[0].Center.Z < chunks[^1].Center.Z);

        // A compact mesh is left whole.
        var ball = Ball(48, 32);
        Assert.Same(ball.Indices, MeshCache.Slice(ball, ball.Indices, out var none));
        Assert.Null(none);
    }

    private static Mesh Puck()
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, 0.8f, 0.25f, Color.White, 20);
        return b.ToMesh("puck");
    }

    /// <summary>A puck on a shallow cone: its underside's faces lean 15° off straight down.</summary>
    private static Mesh Dish()
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, 0.8f, 0.25f, Color.White, 20, caps: false);
        b.Frustum(new Vector3(0f, -0.8f * MathF.Tan(15f * MathF.PI / 180f), 0f), 0.001f, 0.8f, 0.8f * MathF.Tan(15f * MathF.PI / 180f), Color.White, 20, caps: false);
        return b.ToMesh("dish");
    }

    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Normalize(Vector3.Cross(b - a, c - a));

    [Fact]
    public void FacesThatLookDownGoLastAndNoTriangleIsLost()
    {
        var puck = Puck();
        var sorted = MeshCache.DownFacingLast(puck.Vertices, puck.Indices, out var down);
        static IEnumerable<string> Tris(int[] idx) => Enumerable.Range(0, idx.Length / 3).Select(t => $"{idx[3 * t]},{idx[3 * t + 1]},{idx[3 * t + 2]}").Order();
        Assert.Equal(Tris(puck.Indices), Tris(sorted));
        // The bottom disc, and nothing of the side or the top.
        Assert.Equal(20, down);
        var tris = sorted.Length / 3;
        for (var t = 0; t < tris; t++)
        {
            var n = FaceNormal(puck.Vertices[sorted[3 * t]], puck.Vertices[sorted[3 * t + 1]], puck.Vertices[sorted[3 * t + 2]]);
            if (t >= tris - down) Assert.True(n.Y <= -MeshCache.FacingDownCos, $"triangle {t} faces {n}");
            else Assert.True(n.Y > -MeshCache.FacingDownCos, $"triangle {t} faces {n}");
        }
        // A ball's underside is round: only the faces near its bottom look straight down.
        var ball = Ball(16, 12);
        MeshCache.DownFacingLast(ball.Vertices, ball.Indices, out var ballDown);
        Assert.InRange(ballDown, 1, ball.TriangleCount / 8);
    }

    [Theory]
    // camera (x, y, z), scale of the model's x, y, z, whether its underside may be left out
    [InlineData(0f, 10f, 0f, 1f, 1f, 1f, true)]
    [InlineData(0f, 6f, -8f, 1f, 1f, 1f, true)]
    [InlineData(0f, 0.3f, -10f, 1f, 1f, 1f, false)]  // level with it: the underside's rim may show
    [InlineData(0f, -5f, -5f, 1f, 1f, 1f, false)]    // from below
    [InlineData(0f, 0.5f, 0.2f, 1f, 1f, 1f, false)]  // inside its bounds
    [InlineData(0f, 10f, 0f, 1f, 2f, 1f, true)]      // stretched, straight below the camera
    [InlineData(0f, 5.8f, -10f, 1f, 1f, 1f, true)]   // 30° down onto it...
    [InlineData(0f, 5.8f, -10f, 1f, 2f, 1f, false)]  // ...but stretched twice as tall its faces lean further
    [InlineData(0f, 3f, -10f, 1f, 1f, 1f, false)]    // 15° down is too low for faces 18° off straight down...
    [InlineData(0f, 3f, -10f, 1f, 0.5f, 1f, true)]   // ...unless it is squashed flatter
    [InlineData(0f, 10f, 0f, -1f, 1f, 1f, false)]    // mirrored
    public void TheUndersideIsLeftOutOnlyWhenTheCameraIsWellAbove(float cx, float cy, float cz, float sx, float sy, float sz, bool above)
    {
        var puck = Puck();
        var model = Matrix4x4.CreateScale(sx, sy, sz);
        Assert.Equal(above, Renderer3D.SeenFromAbove(model, puck.BoundsMin, puck.BoundsMax, new Vector3(cx, cy, cz)));
    }

    [Fact]
    public void WhatIsLeftOutIsAlwaysABackFace()
    {
        // Pieces turned every way and cameras all round: whenever the underside is left out, every one
        // of its faces turns its back to the camera at all three corners.
        var puck = Dish();
        var sorted = MeshCache.DownFacingLast(puck.Vertices, puck.Indices, out var down);
        Assert.Equal(40, down); // the cone's two triangles a side
        var rng = new Random(5);
        var leftOut = 0;
        for (var trial = 0; trial < 4000; trial++)
        {
            var axis = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            // Squashed, stretched or even, as pieces are while they wobble in a stack.
            var model = Matrix4x4.CreateScale(0.5f + (float)rng.NextDouble(), 0.3f + 1.7f * (float)rng.NextDouble(), 0.5f + (float)rng.NextDouble())
                * Matrix4x4.CreateFromAxisAngle(axis, (float)rng.NextDouble() * 1.2f)
                * Matrix4x4.CreateTranslation((float)rng.NextDouble() * 4f - 2f, (float)rng.NextDouble() * 2f, (float)rng.NextDouble() * 4f - 2f);
            var cam = new Vector3((float)rng.NextDouble() * 20f - 10f, (float)rng.NextDouble() * 12f - 2f, (float)rng.NextDouble() * 20f - 10f);
            if (!Renderer3D.SeenFromAbove(model, puck.BoundsMin, puck.BoundsMax, cam)) continue;
            leftOut++;
            var tris = sorted.Length / 3;
            for (var t = tris - down; t < tris; t++)
            {
                var a = Vector3.Transform(puck.Vertices[sorted[3 * t]], model);
                var b = Vector3.Transform(puck.Vertices[sorted[3 * t + 1]], model);
                var c = Vector3.Transform(puck.Vertices[sorted[3 * t + 2]], model);
                var n = FaceNormal(a, b, c);
                foreach (var p in new[] { a, b, c }) Assert.True(Vector3.Dot(n, cam - p) < 0f, $"trial {trial}: a face left out looks at the camera");
            }
        }
        Assert.InRange(leftOut, 400, 3600);
    }

    /// <summary>Ten slices of 30 indices along Z, ten units apart, two units round; slice 3 holds nothing.</summary>
    private static MeshChunk[] Slices()
    {
        var chunks = new MeshChunk[10];
        for (var k = 0; k < chunks.Length; k++)
            chunks[k] = new MeshChunk(k * 30, k == 3 ? 0 : 30, new Vector3(0f, 0f, 10f * k), k == 3 ? -1f : 2f);
        return chunks;
    }

    [Theory]
    // Looking down the slices from their start: the first four lie short of a fog starting at 35.
    [InlineData(0f, 35f, 0, 9, 120, true)]
    // From their end: the last ones are the near ones (slice 6 at 30 units, slice 5 at 40).
    [InlineData(90f, 35f, 0, 9, 180, false)]
    // All short of the fog, or none; an empty slice counts as short (it draws nothing).
    [InlineData(0f, 1000f, 0, 9, 300, true)]
    [InlineData(0f, 1f, 0, 9, 0, true)]
    // The empty slice inside the near part goes with it.
    [InlineData(15f, 18f, 2, 5, 120, true)]
    // Near only in the middle of the run: a split there would take two draws with fog, so none is made.
    [InlineData(45f, 14f, 1, 8, 30, true)]
    public void ASlicedRunSplitsWhereTheFogCanStartReachingIt(float camZ, float fogFree, int lo, int hi, int split, bool nearFirst)
    {
        var chunks = Slices();
        // Scaled by two about the origin: centres and radii both double, so the camera and fog scale too.
        Renderer3D.NearRun(chunks, Matrix4x4.CreateScale(2f), 2f, new Vector3(0f, 0f, 2f * camZ), 2f * fogFree, lo, hi, out var at, out var first);
        Assert.Equal((split, nearFirst), (at, first));
        // Whatever the split, the near part's slices are all wholly short of the fog.
        int from = first ? chunks[lo].First : at, to = first ? at : chunks[hi].First + chunks[hi].Count;
        foreach (var c in chunks)
            if (c.Radius >= 0f && c.First >= from && c.First + c.Count <= to && c.Count > 0)
                Assert.True(MathF.Abs(2f * c.Center.Z - 2f * camZ) + 2f * c.Radius < 2f * fogFree, $"slice at {c.Center.Z} drawn without fog");
    }
}
