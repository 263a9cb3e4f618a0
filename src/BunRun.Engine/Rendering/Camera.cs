using System.Numerics;

namespace BunRun.Engine;

/// <summary>A perspective camera looking along its object's +Z axis.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 500f;
    /// <summary>Cameras with a higher depth win the main slot.</summary>
    public int Depth { get; set; }

    protected internal override void OnEnable() => World.Rendering.AddCamera(this);
    protected internal override void OnDisable() => World.Rendering.RemoveCamera(this);

    public static Camera? Main => World.Current.Rendering.MainCamera;

    public float Aspect => World.Screen.Width / (float)World.Screen.Height;

    /// <summary>World point to screen pixels (origin bottom left); z is the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirectionNoScale(world - Transform.Position);
        var screen = World.Screen;
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var z = local.Z;
        var dz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var nx = local.X / (dz * t * Aspect);
        var ny = local.Y / (dz * t);
        return new Vector3((nx * 0.5f + 0.5f) * screen.Width, (ny * 0.5f + 0.5f) * screen.Height, z);
    }

    /// <summary>The world ray through a screen pixel (origin bottom left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = World.Screen;
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var nx = screenPoint.X / screen.Width * 2f - 1f;
        var ny = screenPoint.Y / screen.Height * 2f - 1f;
        var local = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1f));
        return (Transform.Position, Vector3.Transform(local, Transform.Rotation));
    }

    /// <summary>Viewport point (0..1 across the screen, z = distance) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        var local = new Vector3(nx * t * Aspect * viewport.Z, ny * t * viewport.Z, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }
}
