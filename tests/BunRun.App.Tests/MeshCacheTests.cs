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
}
