namespace BunRun.App;

/// <summary>
/// Triangles drawn per mesh (by its name and the detail level it was drawn at) over the frames counted:
/// which models a scene's triangles come from. Filled by <see cref="Renderer3D.Tally"/>; a measuring tool,
/// not used by the game itself.
/// </summary>
public sealed class MeshTally
{
    public sealed class Row
    {
        public required string Mesh { get; init; }
        public required int Level { get; init; }
        /// <summary>Copies drawn and their triangles, summed over the frames.</summary>
        public long Instances;
        public long Triangles;
        /// <summary>Triangles of one copy at this level (the last seen).</summary>
        public int PerCopy;
    }

    private readonly Dictionary<(string, int), Row> _rows = new();

    /// <summary>Frames counted (the caller counts them with <see cref="EndFrame"/>).</summary>
    public int Frames { get; private set; }

    public void Add(string mesh, int level, int triangles)
    {
        if (!_rows.TryGetValue((mesh, level), out var row))
            _rows[(mesh, level)] = row = new Row { Mesh = mesh, Level = level };
        row.Instances++;
        row.Triangles += triangles;
        row.PerCopy = triangles;
    }

    public void EndFrame() => Frames++;

    public void Clear()
    {
        _rows.Clear();
        Frames = 0;
    }

    /// <summary>The rows, most triangles first.</summary>
    public List<Row> Rows()
    {
        var list = new List<Row>(_rows.Values);
        list.Sort((a, b) => b.Triangles.CompareTo(a.Triangles));
        return list;
    }
}
