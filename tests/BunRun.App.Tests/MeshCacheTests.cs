using BunRun.Engine;
using Mesh = BunRun.Engine.Mesh;

namespace BunRun.App.Tests;

/// <summary>The cache's bookkeeping; meshes without triangles need no GPU, so no window either.</summary>
public class MeshCacheTests
{
    private static Mesh Empty(string name) => new MeshBuilder().ToMesh(name);

    [Fact]
    public void AMeshIsBuiltOncePerVersionAndLetGoWhenNoLongerDrawn()
    {
        using var cache = new MeshCache();
        var a = Empty("a");
        var b = Empty("b");
        Assert.True(cache.Get(a, 1).IsEmpty);
        cache.Get(a, 2);
        cache.Get(b, 2);
        Assert.Equal(2, cache.Uploads);

        a.SetData([], [], []);
        cache.Get(a, 3);
        Assert.Equal(3, cache.Uploads);

        // b stays in use, a is not drawn again: only a goes once it has been idle long enough.
        for (var f = 4; f <= 3 + MeshCache.EvictAfterFrames + 200; f++)
        {
            cache.Get(b, f);
            cache.Sweep(f);
        }
        Assert.Equal(1, cache.Count);
        cache.Get(a, 2000);
        Assert.Equal(2, cache.Count);
        Assert.Equal(4, cache.Uploads);
    }

    [Fact]
    public void OnlyTrianglesWithoutAreaAreLeftOutOfTheGpuCopy()
    {
        // A sphere of 12 slices and 8 stacks: each pole has a fan of 12 slivers; a box has none.
        var b = new MeshBuilder();
        b.Sphere(System.Numerics.Vector3.Zero, 1f, Color.White, 12, 8);
        var sphere = b.ToMesh("ball");
        var kept = MeshCache.WithoutSlivers(sphere.Vertices, sphere.Indices);
        Assert.Equal(sphere.TriangleCount - 2 * 12, kept.Length / 3);
        for (var t = 0; t < kept.Length; t += 3)
        {
            var a = sphere.Vertices[kept[t]];
            var e1 = sphere.Vertices[kept[t + 1]] - a;
            var e2 = sphere.Vertices[kept[t + 2]] - a;
            Assert.True(System.Numerics.Vector3.Cross(e1, e2).LengthSquared() > 0f);
        }
        // Kept in their order and winding: round the north pole every other triangle is a sliver.
        Assert.Equal(sphere.Indices.AsSpan(3, 3).ToArray(), kept.AsSpan(0, 3).ToArray());
        Assert.Equal(sphere.Indices.AsSpan(9, 3).ToArray(), kept.AsSpan(3, 3).ToArray());

        var box = new MeshBuilder();
        box.Box(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, Color.White);
        var cube = box.ToMesh("box");
        Assert.Same(cube.Indices, MeshCache.WithoutSlivers(cube.Vertices, cube.Indices));
    }
}
