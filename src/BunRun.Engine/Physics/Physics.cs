using System.Numerics;

namespace BunRun.Engine;

/// <summary>Shortcuts to the physics of the world that the calling thread runs (<see cref="World.Current"/>).</summary>
public static class Physics
{
    /// <summary>A mask with every layer in it.</summary>
    public const int AllLayers = ~0;

    /// <inheritdoc cref="PhysicsWorld.Raycast(Vector3,Vector3,float,int,out RaycastHit,bool)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false)
        => World.Current.Physics.Raycast(origin, direction, maxDistance, layerMask, out hit, hitTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere(Vector3,float,int,List{Collider},bool)"/>
    public static int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool hitTriggers = true)
        => World.Current.Physics.OverlapSphere(center, radius, layerMask, results, hitTriggers);

    public static Vector3 Gravity
    {
        get => World.Current.Physics.Gravity;
        set => World.Current.Physics.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.IgnoreLayerCollision"/>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.Current.Physics.IgnoreLayerCollision(a, b, ignore);
}
