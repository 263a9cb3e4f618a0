using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>How the editor looks at the track: a free view at an angle, straight down, or as the player sees it.</summary>
public enum EditorViewMode { Free, Top, Player }

/// <summary>
/// The editor's free camera: it looks at a point on the track's centre line from a distance, pans along
/// the track, zooms, and turns screen points into rays and world points into screen points with the same
/// projection the renderer uses (vertical field of view, x to the right, y up, z into the picture).
/// </summary>
public sealed class EditorCamera
{
    public const float MIN_DISTANCE = 4f, MAX_DISTANCE = 160f;
    private const float FREE_PITCH = 38f, TOP_PITCH = 89f;

    /// <summary>The point on the track looked at.</summary>
    public Vector3 Focus = new(0f, 0f, 20f);
    public float Distance = 34f;
    public EditorViewMode Mode = EditorViewMode.Free;
    public float FieldOfView = 60f;

    public Quaternion Rotation => Mode switch
    {
        EditorViewMode.Top => MathX.Euler(TOP_PITCH, 0f, 0f),
        EditorViewMode.Player => MathX.Euler(CameraControl.TILT, 0f, 0f),
        _ => MathX.Euler(FREE_PITCH, 0f, 0f),
    };

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Where the camera stands: behind and above the focus; in the player's view where the game's camera would be for a column there.</summary>
    public Vector3 Position => Mode == EditorViewMode.Player
        ? CameraControl.INIT_POINT + new Vector3(Focus.X, Focus.Y, Focus.Z)
        : Focus - Forward * Distance;

    /// <summary>How far along the track the view is: where a play from here starts the column.</summary>
    public float TrackZ => Focus.Z;

    /// <summary>Moves the view by a drag of so many pixels in a view of <paramref name="height"/> pixels: the track follows the pointer.</summary>
    public void Pan(Vector2 pixels, int height)
    {
        var unitsPerPixel = 2f * Distance * MathF.Tan(FieldOfView * MathX.Deg2Rad / 2f) / Math.Max(1, height);
        if (Mode == EditorViewMode.Player) unitsPerPixel = 0.05f;
        // Dragging down pulls the far track toward the viewer; in the tilted views a pixel covers more track.
        var along = Mode == EditorViewMode.Top ? 1f : 1.6f;
        Focus.X = Math.Clamp(Focus.X - pixels.X * unitsPerPixel, -30f, 30f);
        Focus.Z += pixels.Y * unitsPerPixel * along;
    }

    /// <summary>Zooms by wheel steps (positive: closer).</summary>
    public void Zoom(float steps) => Distance = Math.Clamp(Distance * MathF.Pow(0.88f, steps), MIN_DISTANCE, MAX_DISTANCE);

    /// <summary>The view ray through a pixel of a view of <paramref name="size"/> (origin top left).</summary>
    public (Vector3 Origin, Vector3 Direction) Ray(Vector2 pixel, Vector2 size)
    {
        var tanY = MathF.Tan(FieldOfView * MathX.Deg2Rad / 2f);
        var aspect = size.X / Math.Max(1f, size.Y);
        var nx = 2f * pixel.X / Math.Max(1f, size.X) - 1f;
        var ny = 1f - 2f * pixel.Y / Math.Max(1f, size.Y);
        var local = Vector3.Normalize(new Vector3(nx * tanY * aspect, ny * tanY, 1f));
        return (Position, Vector3.Transform(local, Rotation));
    }

    /// <summary>The pixel a world point falls on (origin top left), or null behind the camera.</summary>
    public Vector2? Project(Vector3 world, Vector2 size)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        if (local.Z < 0.05f) return null;
        var tanY = MathF.Tan(FieldOfView * MathX.Deg2Rad / 2f);
        var aspect = size.X / Math.Max(1f, size.Y);
        var nx = local.X / (local.Z * tanY * aspect);
        var ny = local.Y / (local.Z * tanY);
        return new Vector2((nx + 1f) * 0.5f * size.X, (1f - ny) * 0.5f * size.Y);
    }

    /// <summary>Puts a camera of the world where this view is.</summary>
    public void ApplyTo(Camera camera)
    {
        camera.Transform.Position = Position;
        camera.Transform.Rotation = Rotation;
        FieldOfView = camera.FieldOfView;
    }
}
