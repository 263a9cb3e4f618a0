using System.Numerics;
using EMesh = BunRun.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// The GPU copies of the game's meshes: each mesh is uploaded once and again only when its version
/// changes. A mesh with more vertices than 16-bit indices can reach is split into parts. Meshes no
/// renderer has drawn for a while are released, so meshes the game throws away do not pile up.
/// Triangles are uploaded with their winding reversed, because the renderer mirrors Z to go from the
/// engine's left-handed world to OpenGL's right-handed one. Long meshes are uploaded sorted into
/// slices along their length; coarser copies of a mesh are made the first time one is asked for.
/// </summary>
public sealed class MeshCache : IDisposable
{
    private const int MaxPartVertices = ushort.MaxValue;
    /// <summary>Frames without a draw after which a mesh's GPU copy is let go.</summary>
    public const int EvictAfterFrames = 600;
    /// <summary>Grid cells along the longest side of each coarser copy, finest first (level 1, 2, 3).</summary>
    public static readonly int[] LodGrids = [16, 8, 4];
    /// <summary>Meshes with fewer triangles are always drawn whole.</summary>
    public const int LodMinTriangles = 120;
    /// <summary>A coarser copy is kept only if it has at most this share of the next finer one's triangles.</summary>
    public const float LodKeepAtMost = 0.7f;
    /// <summary>Meshes of at least this many triangles that run long along one axis are drawn by slices.</summary>
    public const int ChunkMinTriangles = 1024;
    public const int MaxChunks = 48;
    /// <summary>The shortest slice, in world units.</summary>
    public const float ChunkMinLength = 6f;

    private readonly Dictionary<EMesh, GpuMesh> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> _evict = new();
    private int[] _remap = [];
    private int _lastSweep;

    public int Count => _entries.Count;
    public int Uploads { get; private set; }

    /// <summary>The uploaded parts of a mesh (empty for a mesh without triangles).</summary>
    public ReadOnlySpan<RMesh> Get(EMesh mesh, int frame) => Resolve(mesh, frame).Parts;

    /// <summary>The GPU copy of a mesh, uploaded first if it is new or has changed.</summary>
    public GpuMesh Resolve(EMesh mesh, int frame)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new GpuMesh { Version = mesh.Version - 1 };
            _entries.Add(mesh, e);
        }
        if (e.Version != mesh.Version)
        {
            Release(e);
            ReleaseLods(e);
            Upload(mesh, e);
            e.Version = mesh.Version;
        }
        e.LastUsedFrame = frame;
        return e;
    }

    /// <summary>Lets go of meshes unused for <see cref="EvictAfterFrames"/>; cheap to call every frame.</summary>
    public void Sweep(int frame)
    {
        if (frame - _lastSweep < EvictAfterFrames / 4) return;
        _lastSweep = frame;
        foreach (var kv in _entries)
            if (frame - kv.Value.LastUsedFrame > EvictAfterFrames) _evict.Add(kv.Key);
        for (var i = 0; i < _evict.Count; i++)
        {
            ReleaseLods(_entries[_evict[i]]);
            Release(_entries[_evict[i]]);
            _entries.Remove(_evict[i]);
        }
        _evict.Clear();
    }

    /// <summary>
    /// The copy of a resolved mesh to draw at detail <paramref name="level"/> (0: whole; 1 to 3 ever
    /// coarser), or the finest level that exists below it. Each copy is made the first time it is asked for.
    /// </summary>
    public GpuMesh Lod(EMesh mesh, GpuMesh full, int level)
    {
        if (level <= 0 || full.Triangles < LodMinTriangles) return full;
        level = Math.Min(level, LodGrids.Length);
        full.Lods ??= new GpuMesh?[LodGrids.Length];
        for (var l = 1; l <= level; l++)
        {
            if ((full.LodsTried & (1 << l)) != 0) continue;
            full.LodsTried |= 1 << l;
            var finer = l == 1 ? full.Triangles : FinestBelow(full, l - 1).Triangles;
            var simple = MeshLod.Simplify(mesh, LodGrids[l - 1], (int)(finer * LodKeepAtMost));
            if (simple == null) continue;
            var lod = new GpuMesh();
            Upload(simple, lod);
            full.Lods[l - 1] = lod;
        }
        return FinestBelow(full, level);
    }

    /// <summary>The coarsest copy at or finer than <paramref name="level"/> (the whole mesh at worst).</summary>
    private static GpuMesh FinestBelow(GpuMesh full, int level)
    {
        for (var l = level; l >= 1; l--)
            if (full.Lods![l - 1] is { } lod) return lod;
        return full;
    }

    private static void ReleaseLods(GpuMesh e)
    {
        if (e.Lods == null) return;
        for (var i = 0; i < e.Lods.Length; i++)
            if (e.Lods[i] is { } lod) Release(lod);
        e.Lods = null;
        e.LodsTried = 0;
    }

    /// <summary>
    /// The triangles that can cover a pixel: one with two corners at the same point (the poles of a
    /// sphere, a lathe's tip, a repeated ring where a tube changes colour) has no area, yet the
    /// rasteriser would transform, clip and set it up like any other. The mesh itself is left as it is.
    /// </summary>
    public static int[] WithoutSlivers(Vector3[] verts, int[] idx)
    {
        var slivers = 0;
        for (var t = 0; t + 2 < idx.Length; t += 3)
            if (IsSliver(verts, idx[t], idx[t + 1], idx[t + 2])) slivers++;
        if (slivers == 0) return idx;
        var kept = new int[idx.Length - slivers * 3];
        var k = 0;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            if (IsSliver(verts, idx[t], idx[t + 1], idx[t + 2])) continue;
            kept[k++] = idx[t];
            kept[k++] = idx[t + 1];
            kept[k++] = idx[t + 2];
        }
        return kept;
    }

    // Corners a millionth of a unit apart are one point (a sphere's south pole comes out of sin(π) so).
    private const float SamePointSquared = 1e-12f;

    private static bool IsSliver(Vector3[] verts, int a, int b, int c)
        => a == b || b == c || a == c
            || Vector3.DistanceSquared(verts[a], verts[b]) < SamePointSquared
            || Vector3.DistanceSquared(verts[b], verts[c]) < SamePointSquared
            || Vector3.DistanceSquared(verts[a], verts[c]) < SamePointSquared;

    private void Upload(EMesh mesh, GpuMesh e)
    {
        Uploads++;
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        e.Triangles = 0;
        if (idx.Length < 3 || verts.Length == 0) { e.PartCount = 0; return; }
        idx = WithoutSlivers(verts, idx);
        if (idx.Length < 3) { e.PartCount = 0; return; }
        e.Triangles = idx.Length / 3;
        e.Chunks = null;
        e.FacingDown = 0;
        if (verts.Length <= MaxPartVertices)
        {
            if (e.Triangles >= ChunkMinTriangles) idx = Slice(mesh, idx, out e.Chunks);
            else idx = DownFacingLast(verts, idx, out e.FacingDown);
            EnsureParts(e, 1);
            e.PartArray[0] = Build(mesh, idx, 0, idx.Length, null, verts.Length);
            e.PartCount = 1;
            return;
        }

        // Too many vertices for one part: gather triangles until a part is full, renumbering vertices.
        if (_remap.Length < verts.Length) _remap = new int[verts.Length];
        Array.Fill(_remap, -1, 0, verts.Length);
        var used = new List<int>(MaxPartVertices);
        var count = 0;
        var start = 0;
        for (var t = 0; t <= idx.Length; t += 3)
        {
            var full = t == idx.Length;
            if (!full)
            {
                var needed = 0;
                for (var k = 0; k < 3; k++) if (_remap[idx[t + k]] < 0) needed++;
                full = used.Count + needed > MaxPartVertices;
            }
            if (full && t > start)
            {
                EnsureParts(e, count + 1);
                e.PartArray[count++] = Build(mesh, idx, start, t - start, used, used.Count);
                foreach (var v in used) _remap[v] = -1;
                used.Clear();
                start = t;
            }
            if (t == idx.Length) break;
            for (var k = 0; k < 3; k++)
            {
                var v = idx[t + k];
                if (_remap[v] < 0) { _remap[v] = used.Count; used.Add(v); }
            }
        }
        e.PartCount = count;
    }

    /// <summary>
    /// A face whose front looks this straight down (the cosine of its angle to straight down) counts
    /// as facing down: the flat undersides of fillings, buns, pads and plates.
    /// </summary>
    public const float FacingDownCos = 0.95f;

    /// <summary>
    /// The triangles with the ones that face down (see <see cref="FacingDownCos"/>) moved to the end,
    /// in their order, so the renderer can leave them out with a shorter index count when the camera
    /// looks at the mesh from well above (they would only be culled as back faces, after the rasteriser
    /// had transformed and set them up). A triangle's front is the side (b − a) × (c − a) points to,
    /// as the engine winds faces outward.
    /// </summary>
    public static int[] DownFacingLast(Vector3[] verts, int[] idx, out int facingDown)
    {
        facingDown = 0;
        var tris = idx.Length / 3;
        for (var t = 0; t < tris; t++)
            if (FacesDown(verts, idx, t)) facingDown++;
        if (facingDown == 0) return idx;
        var sorted = new int[idx.Length];
        int up = 0, down = (tris - facingDown) * 3;
        for (var t = 0; t < tris; t++)
        {
            ref var at = ref FacesDown(verts, idx, t) ? ref down : ref up;
            sorted[at++] = idx[3 * t];
            sorted[at++] = idx[3 * t + 1];
            sorted[at++] = idx[3 * t + 2];
        }
        return sorted;
    }

    private static bool FacesDown(Vector3[] verts, int[] idx, int t)
    {
        var a = verts[idx[3 * t]];
        var n = Vector3.Cross(verts[idx[3 * t + 1]] - a, verts[idx[3 * t + 2]] - a);
        var len = n.Length();
        return len > 0f && n.Y <= -FacingDownCos * len;
    }

    /// <summary>
    /// A big mesh spread out along one axis (the scenery, the ground, the water run the length of a
    /// level) has its triangles sorted into slices along that axis, each with a bounding sphere, so
    /// the renderer can draw only the run of slices in view. Returns the triangles in slice order.
    /// </summary>
    public static int[] Slice(EMesh mesh, int[] idx, out MeshChunk[]? chunks)
    {
        chunks = null;
        var size = mesh.BoundsMax - mesh.BoundsMin;
        var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        var length = axis == 0 ? size.X : axis == 1 ? size.Y : size.Z;
        var across = axis == 0 ? MathF.Max(size.Y, size.Z) : axis == 1 ? MathF.Max(size.X, size.Z) : MathF.Max(size.X, size.Y);
        // Only worth it when a slice is small next to the whole: long meshes.
        var count = Math.Min(MaxChunks, (int)(length / Math.Max(across * 0.25f, ChunkMinLength)));
        if (count < 4) return idx;
        var verts = mesh.Vertices;
        var min = Get(mesh.BoundsMin, axis);
        var tris = idx.Length / 3;
        var chunkOf = new int[tris];
        var perChunk = new int[count];
        for (var t = 0; t < tris; t++)
        {
            var c = (Get(verts[idx[3 * t]], axis) + Get(verts[idx[3 * t + 1]], axis) + Get(verts[idx[3 * t + 2]], axis)) / 3f;
            var k = Math.Clamp((int)((c - min) / length * count), 0, count - 1);
            chunkOf[t] = k;
            perChunk[k]++;
        }
        var first = new int[count];
        for (var k = 1; k < count; k++) first[k] = first[k - 1] + perChunk[k - 1] * 3;
        var cursor = (int[])first.Clone();
        var lo = new Vector3[count];
        var hi = new Vector3[count];
        Array.Fill(lo, new Vector3(float.MaxValue));
        Array.Fill(hi, new Vector3(float.MinValue));
        var sorted = new int[idx.Length];
        for (var t = 0; t < tris; t++)
        {
            var k = chunkOf[t];
            for (var j = 0; j < 3; j++)
            {
                var v = idx[3 * t + j];
                sorted[cursor[k]++] = v;
                lo[k] = Vector3.Min(lo[k], verts[v]);
                hi[k] = Vector3.Max(hi[k], verts[v]);
            }
        }
        chunks = new MeshChunk[count];
        for (var k = 0; k < count; k++)
            chunks[k] = perChunk[k] == 0
                ? new MeshChunk(first[k], 0, Vector3.Zero, -1f)
                : new MeshChunk(first[k], perChunk[k] * 3, (lo[k] + hi[k]) * 0.5f, (hi[k] - lo[k]).Length() * 0.5f);
        return sorted;
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void EnsureParts(GpuMesh e, int n)
    {
        if (e.PartArray.Length < n) Array.Resize(ref e.PartArray, Math.Max(n, e.PartArray.Length * 2));
    }

    /// <summary>One part from indices [start, start+length); <paramref name="used"/> lists its vertices in new order (null: all, unchanged).</summary>
    private unsafe RMesh Build(EMesh src, int[] idx, int start, int length, List<int>? used, int vertexCount)
    {
        var m = new RMesh { VertexCount = vertexCount, TriangleCount = length / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        var colors = src.Colors;
        if (colors != null && colors.Length == src.Vertices.Length) m.AllocColors();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var col = m.Colors != null ? m.ColorsAs<Raylib_cs.Color>() : default;
        for (var i = 0; i < vertexCount; i++)
        {
            var s = used == null ? i : used[i];
            pos[i] = src.Vertices[s];
            nor[i] = src.Normals[s];
            if (m.Colors != null) col[i] = Palette.ToRaylib(colors![s]);
        }
        var ind = m.IndicesAs<ushort>();
        for (var t = 0; t < length; t += 3)
        {
            int a = idx[start + t], b = idx[start + t + 1], c = idx[start + t + 2];
            if (used != null) { a = _remap[a]; b = _remap[b]; c = _remap[c]; }
            // Reversed: the Z mirror turns the engine's front faces around.
            ind[t] = (ushort)a;
            ind[t + 1] = (ushort)c;
            ind[t + 2] = (ushort)b;
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Release(GpuMesh e)
    {
        e.Chunks = null;
        for (var i = 0; i < e.PartCount; i++) Raylib.UnloadMesh(e.PartArray[i]);
        e.PartCount = 0;
        e.Triangles = 0;
    }

    public void Dispose()
    {
        foreach (var kv in _entries)
        {
            ReleaseLods(kv.Value);
            Release(kv.Value);
        }
        _entries.Clear();
    }
}

/// <summary>A slice of a long mesh: its indices [First, First + Count) and a sphere round it (radius −1 when empty).</summary>
public readonly record struct MeshChunk(int First, int Count, Vector3 Center, float Radius);

/// <summary>
/// One mesh as the GPU holds it: one part, or several for a mesh too big for 16-bit indices. The
/// renderer keeps its per-frame batch bookkeeping here, so grouping by mesh needs no lookup table.
/// </summary>
public sealed class GpuMesh
{
    internal int Version;
    internal RMesh[] PartArray = [];
    internal int PartCount;
    internal int LastUsedFrame;
    /// <summary>The draw pass that last put this mesh in a batch, and that batch's index.</summary>
    internal int BatchPass = -1;
    internal int Batch;
    /// <summary>Slices of a long mesh in order along its axis (null: drawn whole), see <see cref="MeshCache"/>.</summary>
    internal MeshChunk[]? Chunks;
    /// <summary>Coarser copies by level (index 0: level 1), made on demand; which levels were tried, as bits.</summary>
    internal GpuMesh?[]? Lods;
    internal int LodsTried;
    /// <summary>Triangles at the end of the (single) part that face down, see <see cref="MeshCache.DownFacingLast"/>.</summary>
    internal int FacingDown;
    /// <summary>As <see cref="BatchPass"/> and <see cref="Batch"/>, for the copies drawn without the faces that look down.</summary>
    internal int TopBatchPass = -1;
    internal int TopBatch;

    public ReadOnlySpan<RMesh> Parts => new(PartArray, 0, PartCount);
    /// <summary>Triangles over all parts.</summary>
    public int Triangles { get; internal set; }
}
