using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// How anything that must sit on the track finds it: a ray from <see cref="Constant.HIGH"/> above the
/// point, straight down for <see cref="Constant.RANGE"/>, against the ground layer only.
/// </summary>
public static class GroundProbe
{
    public const int GROUND_LAYER = 6;
    public const int GROUND_MASK = 1 << GROUND_LAYER;

    /// <summary>
    /// The ground under (or over, up to <see cref="Constant.HIGH"/>) <paramref name="point"/>. Without a hit,
    /// or without physics in the world, returns false and leaves <paramref name="ground"/> at the point.
    /// </summary>
    public static bool Find(Vector3 point, out Vector3 ground)
    {
        var raycaster = World.Current.Raycaster;
        if (raycaster != null
            && raycaster.Raycast(point + Vector3.UnitY * Constant.HIGH, -Vector3.UnitY, Constant.RANGE, GROUND_MASK, out var hit))
        {
            ground = hit.Point;
            return true;
        }
        ground = point;
        return false;
    }
}
