using System.Numerics;

namespace BunRun.Engine;

/// <summary>What a ray met: the point, the surface normal there, how far along the ray, and whose collider it was.</summary>
/// <param name="GameObject">The object that carries the collider that was hit, if the physics knows it.</param>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, GameObject? GameObject)
{
    /// <summary>The collider that was hit, when the physics world made the hit (other raycasters may leave it empty).</summary>
    public Collider? Collider { get; init; }
}

/// <summary>
/// Casts rays into the world's colliders. The physics registers one on <see cref="World.Raycaster"/>;
/// game code only ever talks to this seam, so it runs (and is tested) with any implementation.
/// </summary>
public interface IRaycaster
{
    /// <summary>
    /// The nearest hit along <paramref name="direction"/> (unit length) within <paramref name="maxDistance"/>
    /// against colliders whose layer bit is set in <paramref name="layerMask"/>.
    /// </summary>
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit);
}
