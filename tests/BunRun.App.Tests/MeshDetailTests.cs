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
    [InlineData(41f, 0)]
    [InlineData(39f, 1)]
    [InlineData(15f, 2)]
    [InlineData(5f, 3)]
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
}
