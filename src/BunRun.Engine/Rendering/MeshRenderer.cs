using System.Numerics;

namespace BunRun.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private Material? _own;
    // The last own copy dropped, and the shared material it was copied from: a hit flash asks for a
    // copy and drops it again many times a level, and a reused copy costs no garbage.
    private Material? _spare;
    private Material? _spareOf;
    internal int RenderSlot = -1;

    public Mesh? Mesh { get; set; }

    /// <summary>The material as shared with every other renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            if (_own != null) { _spare = _own; _spareOf = _shared; }
            _shared = value;
            _own = null;
        }
    }

    /// <summary>
    /// This renderer's own material: copied from the shared one the first time it is read, so changing
    /// it (a hit flash, say) touches no other object.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (_own == null && _shared != null)
            {
                if (_spare != null && ReferenceEquals(_spareOf, _shared)) { _spare.CopyFrom(_shared); _own = _spare; }
                else _own = _shared.Clone();
                _spare = null;
                _spareOf = null;
            }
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
