namespace BunRun.Engine;

// Contact callbacks. A component implements the ones it wants; the physics step calls them on every
// enabled component of both objects of a pair (see the rule on Collider), after it has moved the bodies,
// in this order: trigger exits, trigger enters, collision enters.

/// <summary>Once, when a trigger pair starts to overlap; the collider passed in is the other side's.</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>
/// Once, when a trigger pair stops overlapping or one of its colliders is switched off or destroyed; in
/// the latter case at the next physics step, and the collider passed in may then be the switched-off one.
/// </summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}

/// <summary>Once, when two solid colliders come into contact (one of them on a dynamic body).</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collider other);
}
