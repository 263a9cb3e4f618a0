using System.Numerics;

namespace BunRun.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private Material? _own;
    internal int RenderSlot = -1;

    public Mesh? Mesh { get; set; }

    /// <summary>The material as shared with every other renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _own = null; }
    }

    /// <summary>
    /// This renderer's own material: copied from the shared one the first time it is read, so changing
    /// it (a hit flash, say) touches no other object.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (_own == null && _shared != null) _own = _shared.Clone();
            return _own ?? _shared;
        }
        set { _own = value; }
    }

    /// <summary>What the app draws with: the own copy if one was made, else the shared one.</summary>
    public Material? DrawMaterial => _own ?? _shared;
    public bool HasOwnMaterial => _own != null;

    /// <summary>Extra local offset of the drawn mesh (lets one object carry a mesh off its pivot).</summary>
    public Matrix4x4 MeshOffset { get; set; } = Matrix4x4.Identity;
    public bool CastShadows { get; set; } = true;

    protected internal override void OnEnable() => World.Rendering.Add(this);
    protected internal override void OnDisable() => World.Rendering.Remove(this);
}
