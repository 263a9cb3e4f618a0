using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Cuts a single mesh along a plane through its object, facing along the object's forward axis, or
/// shows it whole again: two operations for events wired up in a scene. The values are set once.
/// </summary>
public sealed class ClippingPlane : Component
{
    public MeshRenderer? meshRenderer;
    /// <summary>Kept for the designers; the operations work on the renderer's own material.</summary>
    public Material? mat;
    public bool active;
    /// <summary>The plane through the object at creation, its normal the forward axis.</summary>
    public Plane plane;

    protected override void Awake()
    {
        var forward = Transform.Forward;
        plane = new Plane(forward, -Vector3.Dot(forward, Transform.Position));
    }

    public void CutOff()
    {
        var m = meshRenderer.IsAlive() ? meshRenderer!.Material : null;
        if (m == null) return;
        m.SetColor(global::BunRun.Game.CutOff._CutoffColor, Color.White);
        m.SetVector(global::BunRun.Game.CutOff._ClipPlaneNormal, new Vector4(Transform.Forward, 1f));
        m.SetVector(global::BunRun.Game.CutOff._ClipPlanePos, new Vector4(Transform.Position, 1f));
    }

    /// <summary>An all-zero plane: the shader draws the mesh whole.</summary>
    public void Full()
    {
        var m = meshRenderer.IsAlive() ? meshRenderer!.Material : null;
        if (m == null) return;
        m.SetVector(global::BunRun.Game.CutOff._ClipPlaneNormal, Vector4.Zero);
        m.SetVector(global::BunRun.Game.CutOff._ClipPlanePos, Vector4.Zero);
    }
}
