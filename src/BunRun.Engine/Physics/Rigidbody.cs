using System.Numerics;

namespace BunRun.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A push in newtons spread over the next step: velocity changes by f / mass × step.</summary>
    Force,
    /// <summary>A kick applied at once: velocity changes by f / mass.</summary>
    Impulse,
    /// <summary>A velocity change applied at once, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration over the next step, whatever the mass: velocity changes by f × step.</summary>
    Acceleration,
}

/// <summary>
/// Makes its object (and the colliders on it and below it) a moving body. A dynamic body is moved by the
/// physics step: gravity, forces, drag, then its velocity, and it is pushed out of solid static colliders.
/// A kinematic body is moved by code only (its transform or <see cref="MovePosition"/>), yet still counts
/// as a body for trigger events.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _pendingAcceleration;
    internal PhysicsWorld? Owner;
    internal int BodyIndex = -1;
    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    internal bool Moved;

    /// <summary>World units per second. Setting it takes effect in the very next step, with no easing.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>World-space spin, radians per second about the vector's axis.</summary>
    public Vector3 AngularVelocity { get; set; }

    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }

    /// <summary>Linear damping: each step the velocity is divided by (1 + drag × step).</summary>
    public float Drag { get; set; }

    /// <summary>Kilograms; kept above zero so forces stay finite.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = value > 1e-6f ? value : 1e-6f;
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>Ignored by kinematic bodies, which only code moves.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: _pendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>
    /// Puts the body at <paramref name="position"/> in the next physics step, in place of that step's
    /// travel by velocity (the velocity itself is kept, and gravity still acts on it).
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        HasMoveTarget = true;
        MoveTarget = position;
    }

    internal Vector3 TakePendingAcceleration()
    {
        var a = _pendingAcceleration;
        _pendingAcceleration = Vector3.Zero;
        return a;
    }

    protected internal override void OnEnable() => World.Physics.AddBody(this);

    protected internal override void OnDisable()
    {
        Owner?.RemoveBody(this);
        _pendingAcceleration = Vector3.Zero;
        HasMoveTarget = false;
    }
}
