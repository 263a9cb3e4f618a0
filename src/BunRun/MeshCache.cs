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
/// engine's left-handed world to OpenGL's right-handed one.
/// </summary>
public sealed class MeshCache : IDisposable
{
    private const int MaxPartVertices = ushort.MaxValue;
    /// <summary>Frames without a draw after which a mesh's GPU copy is let go.</summary>
    public const int EvictAfterFrames = 600;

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
            Release(_entries[_evict[i]]);
            _entries.Remove(_evict[i]);
        }
        _evict.Clear();
    }

    private void Upload(EMesh mesh, GpuMesh e)
    {
        Uploads++;
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        e.Triangles = 0;
        if (idx.Length < 3 || verts.Length == 0) { e.PartCount = 0; return; }
        e.Triangles = idx.Length / 3;
        if (verts.Length <= MaxPartVertices)
        {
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
        for (var i = 0; i < e.PartCount; i++) Raylib.UnloadMesh(e.PartArray[i]);
        e.PartCount = 0;
        e.Triangles = 0;
    }

    public void Dispose()
    {
        foreach (var kv in _entries) Release(kv.Value);
        _entries.Clear();
    }
}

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

    public ReadOnlySpan<RMesh> Parts => new(PartArray, 0, PartCount);
    /// <summary>Triangles over all parts.</summary>
    public int Triangles { get; internal set; }
}
