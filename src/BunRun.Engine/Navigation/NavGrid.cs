using System.Numerics;
using System.Runtime.CompilerServices;

namespace BunRun.Engine.Navigation;

/// <summary>
/// The walkable floor: a fine grid of square cells on the XZ plane at y = <see cref="FloorY"/>.
/// Furniture and walls are added as boxes (turned by their yaw) and circles; baking marks every cell
/// whose centre lies closer to a blocker than <see cref="AgentRadius"/>, so an agent's centre may go
/// anywhere that is still free. Paths are searched with A* over the eight neighbours of a cell (a
/// diagonal step needs both cells beside it free, so corners are never cut) and then pulled tight
/// along lines of sight, leaving only the corners.
/// All search memory is made at bake time and reused, so planning a path allocates nothing.
/// </summary>
public sealed class NavGrid
{
    private const float Sqrt2 = 1.41421356f;

    // Kept per world so two worlds (tests, a reloaded game) never share a floor, and a world that is
    // dropped takes its floor with it.
    private static readonly ConditionalWeakTable<World, NavGrid> s_grids = new();

    private readonly List<Blocker> _blockers = new();
    private float _agentRadius = 0.3f;
    private bool _dirty = true;

    private bool[] _blocked = Array.Empty<bool>();
    private int[] _region = Array.Empty<int>();
    private float[] _g = Array.Empty<float>();
    private float[] _f = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();    // search stamp when a cell was first reached
    private int[] _closed = Array.Empty<int>();  // search stamp when a cell was settled
    private int[] _heapPos = Array.Empty<int>();
    private int[] _heap = Array.Empty<int>();
    private int[] _cellPath = Array.Empty<int>();
    private int _heapCount;
    private int _stamp;

    public NavGrid(Vector2 min, Vector2 max, float cellSize = 0.25f, float floorY = 0f)
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "A cell needs a positive size.");
        if (!(max.X > min.X) || !(max.Y > min.Y)) throw new ArgumentException("The floor's max corner must lie beyond its min corner.");
        Min = min;
        CellSize = cellSize;
        FloorY = floorY;
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize - 1e-4f));
        Height = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cellSize - 1e-4f));
        Max = min + new Vector2(Width, Height) * cellSize;
    }

    public Vector2 Min { get; }
    /// <summary>The far corner, rounded out to whole cells.</summary>
    public Vector2 Max { get; }
    public float CellSize { get; }
    public float FloorY { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>How far an agent's centre keeps from every blocker. Changing it re-bakes on the next query.</summary>
    public float AgentRadius
    {
        get => _agentRadius;
        set { if (value != _agentRadius) { _agentRadius = MathF.Max(0f, value); _dirty = true; } }
    }

    /// <summary>A box on the floor, turned by <paramref name="yawDegrees"/> about Y. Height plays no part; a box with no footprint blocks nothing.</summary>
    public void AddBlockedBox(Vector3 center, Vector3 halfSize, float yawDegrees = 0f)
    {
        var hx = MathF.Abs(halfSize.X);
        var hz = MathF.Abs(halfSize.Z);
        if (hx <= 0f && hz <= 0f) return;
        var yaw = yawDegrees * MathX.Deg2Rad;
        _blockers.Add(new Blocker(new Vector2(center.X, center.Z), new Vector2(hx, hz), MathF.Cos(yaw), MathF.Sin(yaw), 0f));
        _dirty = true;
    }

    public void AddBlockedCircle(Vector3 center, float radius)
    {
        if (!(radius > 0f)) return;
        _blockers.Add(new Blocker(new Vector2(center.X, center.Z), Vector2.Zero, 1f, 0f, radius));
        _dirty = true;
    }

    public void ClearBlocked()
    {
        _blockers.Clear();
        _dirty = true;
    }

    public int BlockerCount => _blockers.Count;

    /// <summary>Rebuilds the cell map and the connected regions (done by itself on the first query after a change).</summary>
    public void Bake()
    {
        var n = Width * Height;
        if (_blocked.Length != n)
        {
            _blocked = new bool[n];
            _region = new int[n];
            _g = new float[n];
            _f = new float[n];
            _parent = new int[n];
            _seen = new int[n];
            _closed = new int[n];
            _heapPos = new int[n];
            _heap = new int[n];
            _cellPath = new int[n];
            _stamp = 0;
        }
        else Array.Clear(_blocked);

        // Never thinner than half a cell, so a slim piece cannot slip between two cell centres.
        var inflate = MathF.Max(_agentRadius, CellSize * 0.5f);
        for (var b = 0; b < _blockers.Count; b++) Stamp(_blockers[b], inflate);
        LabelRegions();
        _dirty = false;
    }

    private void Stamp(in Blocker b, float inflate)
    {
        // Bounding square of the turned, inflated shape, then an exact test per cell centre.
        var reach = b.Radius > 0f ? b.Radius + inflate : b.Half.Length() + inflate;
        var x0 = CellX(b.Center.X - reach);
        var x1 = CellX(b.Center.X + reach);
        var z0 = CellZ(b.Center.Y - reach);
        var z1 = CellZ(b.Center.Y + reach);
        for (var z = z0; z <= z1; z++)
        for (var x = x0; x <= x1; x++)
        {
            var c = CellCenter(x, z) - b.Center;
            float d2;
            if (b.Radius > 0f)
            {
                var d = MathF.Max(0f, c.Length() - b.Radius);
                d2 = d * d;
            }
            else
            {
                // Into the box's own frame (yaw turns +Z toward +X).
                var lx = c.X * b.Cos - c.Y * b.Sin;
                var lz = c.X * b.Sin + c.Y * b.Cos;
                var dx = MathF.Max(0f, MathF.Abs(lx) - b.Half.X);
                var dz = MathF.Max(0f, MathF.Abs(lz) - b.Half.Y);
                d2 = dx * dx + dz * dz;
            }
            if (d2 < inflate * inflate) _blocked[z * Width + x] = true;
        }
    }

    private void LabelRegions()
    {
        // Flood fill with the same moves the search makes, so "same region" means "a path exists".
        Array.Fill(_region, -1);
        var next = 0;
        for (var start = 0; start < _region.Length; start++)
        {
            if (_blocked[start] || _region[start] >= 0) continue;
            var top = 0;
            _heap[top++] = start; // the heap's array doubles as the fill's stack
            _region[start] = next;
            while (top > 0)
            {
                var cell = _heap[--top];
                int cx = cell % Width, cz = cell / Width;
                for (var k = 0; k < 8; k++)
                {
                    if (!CanStep(cx, cz, k, out var nb)) continue;
                    if (_region[nb] >= 0) continue;
                    _region[nb] = next;
                    _heap[top++] = nb;
                }
            }
            next++;
        }
    }

    private void EnsureBaked()
    {
        if (_dirty) Bake();
    }

    // ---- queries ------------------------------------------------------------------------------

    public bool IsWalkable(Vector3 p)
    {
        EnsureBaked();
        return TryCell(p.X, p.Z, out var cell) && !_blocked[cell];
    }

    /// <summary>
    /// The nearest walkable point to <paramref name="p"/> on the floor within <paramref name="maxDistance"/>
    /// (measured across the floor): <paramref name="p"/> itself when it already stands on a free cell,
    /// otherwise the centre of the nearest free cell.
    /// </summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 hit)
    {
        EnsureBaked();
        hit = p;
        if (float.IsNaN(p.X) || float.IsNaN(p.Z)) return false;
        if (TryCell(p.X, p.Z, out var own) && !_blocked[own])
        {
            hit = new Vector3(p.X, FloorY, p.Z);
            return true;
        }
        var cell = NearestFree(p, maxDistance, -1);
        if (cell < 0) return false;
        hit = CellPoint(cell);
        return true;
    }

    /// <summary>
    /// Plans a walk from <paramref name="from"/> to <paramref name="to"/> and writes its corners into
    /// <paramref name="pathOut"/> (cleared first): the start, every turn, and the end, all at floor height.
    /// A start or end inside a blocker is moved to the nearest free cell first. False (and an empty list)
    /// when the two lie in parts of the floor that no walk connects.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> pathOut)
    {
        EnsureBaked();
        pathOut.Clear();
        if (!IsFinite(from) || !IsFinite(to)) return false;

        var start = FreeCellAt(from, out var startMoved);
        if (start < 0) return false;
        var goal = FreeCellAt(to, out var goalMoved);
        if (goal < 0 || _region[goal] != _region[start]) return false;

        var fromP = new Vector3(from.X, FloorY, from.Z);
        var startP = startMoved ? CellPoint(start) : fromP;
        var endP = goalMoved ? CellPoint(goal) : new Vector3(to.X, FloorY, to.Z);

        pathOut.Add(fromP);
        if (startMoved) pathOut.Add(startP); // step out of the blocker first, straight to free floor

        if (start == goal)
        {
            AddIfApart(pathOut, endP);
            return true;
        }

        var count = Search(start, goal);
        if (count == 0) return false; // cannot happen when the regions agree, but never hand out half a path

        // Pull the cell chain tight: from each anchor jump to the farthest point still in plain sight.
        var anchor = startP;
        for (var i = 1; i < count; i++)
        {
            var ahead = i + 1 < count ? CellPoint(_cellPath[i + 1]) : endP;
            if (Visible(anchor, ahead)) continue;
            anchor = CellPoint(_cellPath[i]);
            AddIfApart(pathOut, anchor);
        }
        AddIfApart(pathOut, endP);
        return true;
    }

    private static void AddIfApart(List<Vector3> path, Vector3 p)
    {
        if (path.Count > 0 && Vector3.DistanceSquared(path[^1], p) < 1e-10f) return;
        path.Add(p);
    }

    /// <summary>The free cell standing for a point: its own, or the nearest free one.</summary>
    private int FreeCellAt(Vector3 p, out bool moved)
    {
        moved = false;
        if (TryCell(p.X, p.Z, out var cell) && !_blocked[cell]) return cell;
        moved = true;
        return NearestFree(p, float.PositiveInfinity, -1);
    }

    /// <summary>A* from start to goal; fills <see cref="_cellPath"/> start first and returns its length (0 when none).</summary>
    private int Search(int start, int goal)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        int gx = goal % Width, gz = goal / Width;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _seen[start] = _stamp;
        Push(start, Heuristic(start, gx, gz));

        while (_heapCount > 0)
        {
            var cell = Pop();
            if (cell == goal) break;
            _closed[cell] = _stamp;
            int cx = cell % Width, cz = cell / Width;
            var g = _g[cell];
            for (var k = 0; k < 8; k++)
            {
                if (!CanStep(cx, cz, k, out var nb) || _closed[nb] == _stamp) continue;
                var ng = g + (k < 4 ? 1f : Sqrt2);
                if (_seen[nb] == _stamp)
                {
                    if (ng >= _g[nb] - 1e-6f) continue;
                    _g[nb] = ng;
                    _parent[nb] = cell;
                    Raise(_heapPos[nb], ng + Heuristic(nb, gx, gz));
                }
                else
                {
                    _seen[nb] = _stamp;
                    _g[nb] = ng;
                    _parent[nb] = cell;
                    Push(nb, ng + Heuristic(nb, gx, gz));
                }
            }
        }
        if (_seen[goal] != _stamp) return 0;

        var n = 0;
        for (var c = goal; c >= 0; c = _parent[c]) _cellPath[n++] = c;
        Array.Reverse(_cellPath, 0, n);
        return n;
    }

    // Octile distance: exact for eight-way moves on an empty floor.
    private float Heuristic(int cell, int gx, int gz)
    {
        var dx = Math.Abs(cell % Width - gx);
        var dz = Math.Abs(cell / Width - gz);
        return Math.Max(dx, dz) + (Sqrt2 - 1f) * Math.Min(dx, dz);
    }

    private static readonly int[] s_dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] s_dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    private bool CanStep(int cx, int cz, int k, out int nb)
    {
        nb = -1;
        int nx = cx + s_dx[k], nz = cz + s_dz[k];
        if (nx < 0 || nz < 0 || nx >= Width || nz >= Height) return false;
        nb = nz * Width + nx;
        if (_blocked[nb]) return false;
        // A diagonal step squeezes past two cells; both must be free.
        return k < 4 || (!_blocked[cz * Width + nx] && !_blocked[nz * Width + cx]);
    }

    // ---- the open list: a binary heap keyed by f, with a position index per cell for decrease-key ----

    private float F(int cell) => _f[cell];

    private void Push(int cell, float f)
    {
        _f[cell] = f;
        var i = _heapCount++;
        _heap[i] = cell;
        _heapPos[cell] = i;
        Up(i);
    }

    private void Raise(int i, float f)
    {
        _f[_heap[i]] = f;
        Up(i);
    }

    private int Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapPos[last] = 0;
            Down(0);
        }
        return top;
    }

    // Ties go to the cell nearer the goal (smaller h means larger g), then to the lower index: fixed order, same path every run.
    private bool Before(int a, int b)
    {
        float fa = F(a), fb = F(b);
        if (fa != fb) return fa < fb;
        float ga = _g[a], gb = _g[b];
        if (ga != gb) return ga > gb;
        return a < b;
    }

    private void Up(int i)
    {
        var cell = _heap[i];
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (!Before(cell, _heap[p])) break;
            _heap[i] = _heap[p];
            _heapPos[_heap[i]] = i;
            i = p;
        }
        _heap[i] = cell;
        _heapPos[cell] = i;
    }

    private void Down(int i)
    {
        var cell = _heap[i];
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= _heapCount) break;
            var r = l + 1;
            var c = r < _heapCount && Before(_heap[r], _heap[l]) ? r : l;
            if (!Before(_heap[c], cell)) break;
            _heap[i] = _heap[c];
            _heapPos[_heap[i]] = i;
            i = c;
        }
        _heap[i] = cell;
        _heapPos[cell] = i;
    }

    // ---- cells and sight lines ----------------------------------------------------------------

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - Min.X) / CellSize), 0, Width - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - Min.Y) / CellSize), 0, Height - 1);

    private bool TryCell(float x, float z, out int cell)
    {
        cell = -1;
        var fx = (x - Min.X) / CellSize;
        var fz = (z - Min.Y) / CellSize;
        if (!(fx >= 0f && fz >= 0f && fx < Width && fz < Height)) return false;
        cell = (int)fz * Width + (int)fx;
        return true;
    }

    private Vector2 CellCenter(int x, int z) => new(Min.X + (x + 0.5f) * CellSize, Min.Y + (z + 0.5f) * CellSize);

    private Vector3 CellPoint(int cell)
    {
        var c = CellCenter(cell % Width, cell / Width);
        return new Vector3(c.X, FloorY, c.Y);
    }

    /// <summary>
    /// The free cell whose centre is nearest to p within maxDistance (any region when region is -1).
    /// Rings of cells are scanned outward until no farther ring can beat the best found.
    /// </summary>
    private int NearestFree(Vector3 p, float maxDistance, int region)
    {
        var px = p.X; var pz = p.Z;
        var ox = CellX(px); var oz = CellZ(pz);
        // A point off the grid starts its rings from the edge cell but still measures from itself.
        var best = -1;
        var bestD2 = maxDistance * maxDistance;
        if (float.IsPositiveInfinity(maxDistance)) bestD2 = float.PositiveInfinity;
        var maxRing = Math.Max(Width, Height);
        for (var r = 0; r <= maxRing; r++)
        {
            // Every cell of ring r is at least (r - 1) cells from p (p may sit anywhere in, or beyond, its own cell).
            var ringNear = MathF.Max(0f, (r - 1) * CellSize);
            if (ringNear * ringNear > bestD2) break;
            var x0 = ox - r; var x1 = ox + r; var z0 = oz - r; var z1 = oz + r;
            for (var z = z0; z <= z1; z++)
            {
                if (z < 0 || z >= Height) continue;
                var edgeRow = z == z0 || z == z1;
                for (var x = x0; x <= x1; x += edgeRow ? 1 : x1 - x0)
                {
                    if (x >= 0 && x < Width)
                    {
                        var cell = z * Width + x;
                        if (!_blocked[cell] && (region < 0 || _region[cell] == region))
                        {
                            var c = CellCenter(x, z);
                            var d2 = (c.X - px) * (c.X - px) + (c.Y - pz) * (c.Y - pz);
                            if (d2 < bestD2 || (d2 == bestD2 && best >= 0 && cell < best)) { bestD2 = d2; best = cell; }
                        }
                    }
                    if (x1 == x0) break;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// True when the straight walk from a to b crosses only free cells. Every cell the segment touches
    /// is visited (a pass exactly through a cell corner checks both cells beside it).
    /// </summary>
    private bool Visible(Vector3 a, Vector3 b)
    {
        var ax = (a.X - Min.X) / CellSize; var az = (a.Z - Min.Y) / CellSize;
        var bx = (b.X - Min.X) / CellSize; var bz = (b.Z - Min.Y) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!Free(x, z) || !Free(ex, ez)) return false;

        var dx = bx - ax; var dz = bz - az;
        var sx = dx > 0 ? 1 : -1; var sz = dz > 0 ? 1 : -1;
        var tdx = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tdz = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tx = dx != 0 ? (dx > 0 ? x + 1 - ax : ax - x) * tdx : float.PositiveInfinity;
        var tz = dz != 0 ? (dz > 0 ? z + 1 - az : az - z) * tdz : float.PositiveInfinity;

        // Step one cell at a time toward the end cell; once a column or row is reached it is never left,
        // so rounding cannot carry the walk past the end.
        while (x != ex || z != ez)
        {
            var stepX = z == ez || (x != ex && tx < tz - 1e-6f);
            var stepZ = x == ex || (z != ez && tz < tx - 1e-6f);
            if (!stepX && !stepZ)
            {
                // Through a cell corner: both side cells must be free, as for a diagonal step.
                if (!Free(x + sx, z) || !Free(x, z + sz)) return false;
                x += sx; z += sz;
                tx += tdx; tz += tdz;
            }
            else if (stepX) { x += sx; tx += tdx; }
            else { z += sz; tz += tdz; }
            if (!Free(x, z)) return false;
        }
        return true;
    }

    private bool Free(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Height && !_blocked[z * Width + x];

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- the world's floor --------------------------------------------------------------------

    /// <summary>The floor agents of this world walk on, or null when its scene has none.</summary>
    public static NavGrid? Of(World world) => s_grids.TryGetValue(world, out var g) ? g : null;

    /// <summary>Makes <paramref name="grid"/> the world's floor; null clears it.</summary>
    public static void Set(World world, NavGrid? grid)
    {
        if (grid == null) s_grids.Remove(world);
        else s_grids.AddOrUpdate(world, grid);
    }

    private readonly record struct Blocker(Vector2 Center, Vector2 Half, float Cos, float Sin, float Radius);
}
