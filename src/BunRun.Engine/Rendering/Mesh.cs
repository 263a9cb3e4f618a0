/*
 * Holds one triangle mesh as arrays and keeps an axis-aligned box around its vertices. The
 * constructor and SetData both store the arrays and rebuild the box, but only SetData raises
 * Version, so a new mesh starts at 0.
 */
using System.Numerics;

namespace BunRun.Engine;

/// <summary>
/// Triangle mesh data made by code: positions, normals, optional vertex colours and UVs, and indices.
/// The app uploads a mesh once and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh : EngineObject
{
    private string _name;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? uvs = null)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex is needed.", nameof(normals));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in triangles.", nameof(indices));
        _name = name;
        // The arrays are kept by reference, so a later write into one shows here but updates
        // neither the bounds nor Version.
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Uvs = uvs;
        RecalculateBounds();
    }

    public override string Name { get => _name; set => _name = value; }
    public Vector3[] Vertices { get; private set; }
    public Vector3[] Normals { get; private set; }
    public int[] Indices { get; private set; }
    public Color[]? Colors { get; private set; }
    public Vector2[]? Uvs { get; private set; }
    public int Version { get; private set; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public int TriangleCount => Indices.Length / 3;

    public void SetData(Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? uvs = null)
    {
        Vertices = vertices; Normals = normals; Indices = indices; Colors = colors; Uvs = uvs;
        RecalculateBounds();
        Version++;
    }

    private void RecalculateBounds()
    {
        // With no vertices the loop would leave the inverted start values as bounds, so the box
        // collapses to the origin.
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        // Starting at opposite extremes lets the first vertex set both corners: (1,2,3) and
        // (-1,5,0) give min (-1,2,0) and max (1,5,3).
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = min; BoundsMax = max;
    }
}
