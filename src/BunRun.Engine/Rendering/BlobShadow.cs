using System.Numerics;

namespace BunRun.Engine;

/// <summary>
/// A soft dark disc on the ground under its object, so things sit on the track instead of floating
/// over it. After the frame's movement (LateUpdate) it casts a ray straight down from a little above
/// the object onto the ground layers; with no ground below it is hidden. As the object rises above
/// <see cref="FadeStart"/> the disc shrinks and fades, gone at <see cref="FadeStart"/> +
/// <see cref="FadeHeight"/>. The app draws every visible shadow in one batch.
/// </summary>
public sealed class BlobShadow : Component, ILateUpdatable
{
    internal int RenderSlot = -1;

    /// <summary>Radius of the disc in units when the object rests on the ground.</summary>
    public float Radius { get; set; } = 0.8f;
    /// <summary>0..1: how dark the centre of the disc is.</summary>
    public float Opacity { get; set; } = 0.55f;
    /// <summary>Layers the ray lands on (the ground layer, 6, by default).</summary>
    public int GroundMask { get; set; } = 64;
    /// <summary>How far above the object's origin the ray starts, so an object sunk a little into the ground still finds it.</summary>
    public float RayStartHeight { get; set; } = 0.5f;
    /// <summary>The longest drop to the ground that still shows a shadow.</summary>
    public float MaxDistance { get; set; } = 30f;
    /// <summary>Height of the origin above the ground up to which the disc keeps its full size and darkness.</summary>
    public float FadeStart { get; set; } = 1f;
    /// <summary>Height over which the disc fades out above <see cref="FadeStart"/>; 0 never fades.</summary>
    public float FadeHeight { get; set; } = 5f;

    /// <summary>Whether there is a disc to draw this frame.</summary>
    public bool Visible { get; private set; }
    public Vector3 GroundPoint { get; private set; }
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    /// <summary>Height of the object's origin above <see cref="GroundPoint"/>.</summary>
    public float Height { get; private set; }
    /// <summary>The radius and darkness the disc is drawn with this frame, after the fade with height.</summary>
    public float DrawRadius { get; private set; }
    public float DrawOpacity { get; private set; }

    public void LateUpdate() => Probe();

    /// <summary>Finds the ground under the object now.</summary>
    public void Probe()
    {
        Visible = false;
        var raycaster = World.Raycaster;
        if (raycaster == null || Radius <= 0f || Opacity <= 0f) return;
        var origin = Transform.Position + new Vector3(0f, RayStartHeight, 0f);
        if (!raycaster.Raycast(origin, -Vector3.UnitY, MaxDistance + RayStartHeight, GroundMask, out var hit)) return;

        var height = hit.Distance - RayStartHeight;
        var fade = FadeHeight > 0f ? MathX.Clamp01((height - FadeStart) / FadeHeight) : 0f;
        if (fade >= 1f) return;
        GroundPoint = hit.Point;
        GroundNormal = hit.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        Height = height;
        DrawRadius = Radius * (1f - 0.45f * fade);
        DrawOpacity = Opacity * (1f - fade);
        Visible = true;
    }

    protected internal override void OnEnable()
    {
        // Nothing is known about the ground until the first probe after the object has moved this frame.
        Visible = false;
        World.Rendering.Add(this);
    }

    protected internal override void OnDisable()
    {
        Visible = false;
        World.Rendering.Remove(this);
    }
}
