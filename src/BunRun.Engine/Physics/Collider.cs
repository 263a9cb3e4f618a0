using System.Numerics;

namespace BunRun.Engine;

/// <summary>
/// A shape that the physics world knows while the component is enabled on an active object. It takes
/// part in contacts (trigger and collision events, pushing dynamic bodies out) and in ray casts.
///
/// Contact rule: two overlapping colliders raise trigger events when at least one of them is a trigger
/// and at least one of them has an attached <see cref="Rigidbody"/> (kinematic or not). Two solid
/// colliders raise a collision event when at least one of them belongs to a dynamic (non-kinematic) body.
/// Colliders of the same body never pair with each other, and layers can be kept apart with
/// <see cref="PhysicsWorld.IgnoreLayerCollision"/>. Events go to the enabled handler components on the
/// collider's own object and, when the attached body sits on a parent, on the body's object too.
/// </summary>
public abstract class Collider : Component
{
    // What the physics world keeps between steps; refreshed from the transform once per step.
    internal PhysicsWorld? Owner;
    internal int PhysicsId = -1;
    internal int SortIndex = -1;
    internal Vector3 CachedMin, CachedMax;
    internal Vector3 CachedCenter;
    internal float CachedRadius;
    internal Rigidbody? CachedBody;
    internal int CachedLayer;

    /// <summary>Triggers report overlaps but never push bodies and are skipped by ray casts by default.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>
    /// The nearest enabled <see cref="Rigidbody"/> on this object or a parent; none when the nearest one
    /// is switched off, since a switched-off body is not simulated and its colliders act as static ones.
    /// </summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var body = t.GameObject.GetComponent<Rigidbody>();
                if (body != null) return body.IsActiveAndEnabled ? body : null;
            }
            return null;
        }
    }

    /// <summary>The world-space box that holds the shape, from the transform as it is now.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            ComputeShape(out var min, out var max, out _, out _);
            return (min, max);
        }
    }

    /// <summary>
    /// World bounds, and for spheres the world centre and radius (boxes give their bounds' centre and 0).
    /// Only engine shapes exist: the contact and ray code knows each of them.
    /// </summary>
    internal abstract void ComputeShape(out Vector3 min, out Vector3 max, out Vector3 center, out float radius);

    /// <summary>Distance along a unit ray to the surface, or false when missed or when the ray starts inside.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    internal void RefreshCache()
    {
        ComputeShape(out CachedMin, out CachedMax, out CachedCenter, out CachedRadius);
        CachedBody = AttachedRigidbody;
        CachedLayer = GameObject.Layer;
    }

    protected internal sealed override void OnEnable() => World.Physics.Register(this);

    protected internal sealed override void OnDisable() => Owner?.Unregister(this);
}

/// <summary>
/// A box of <see cref="Size"/> around <see cref="Center"/>, both in local units, so the object's scale and
/// rotation (and its parents') shape it. Ray casts treat it as the oriented box it is; overlaps, trigger
/// events and pushing bodies out use the world axis-aligned box that encloses it, which is exact for the
/// unrotated boxes a track is built from and a little generous for rotated ones.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override void ComputeShape(out Vector3 min, out Vector3 max, out Vector3 center, out float radius)
    {
        var m = Transform.LocalToWorld;
        var c = Vector3.Transform(Center, m);
        var h = Vector3.Abs(Size) * 0.5f;
        // Row vectors: each world axis gathers the local half sizes through the matrix column.
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        min = c - e;
        max = c + e;
        center = c;
        radius = 0f;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // The enclosing world box turns most rays away before the box's own frame is worked out.
        ComputeShape(out var min, out var max, out _, out _);
        if (!RayMeetsBox(origin, direction, maxDistance, min, max)) return false;
        var m = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(m, out var inv)) return false; // squashed flat: nothing to hit
        // In the box's own frame the ray keeps its parameter, so local t is world distance.
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(direction, inv);
        var h = Vector3.Abs(Size) * 0.5f;
        var lo = Center - h;
        var hi = Center + h;

        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = Axis(o, i);
            var di = Axis(d, i);
            var li = Axis(lo, i);
            var hiI = Axis(hi, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < li || oi > hiI) return false;
                continue;
            }
            var t1 = (li - oi) / di;
            var t2 = (hiI - oi) / di;
            var s = -1f; // entering through the low face
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tEnter) { tEnter = t1; axis = i; sign = s; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (axis < 0 || tEnter < 0f || tEnter > maxDistance) return false;

        var local = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        // Normals go through the inverse transpose so that scaled boxes keep them square to the face.
        var n = new Vector3(
            local.X * inv.M11 + local.Y * inv.M12 + local.Z * inv.M13,
            local.X * inv.M21 + local.Y * inv.M22 + local.Z * inv.M23,
            local.X * inv.M31 + local.Y * inv.M32 + local.Z * inv.M33);
        normal = Vector3.Normalize(n);
        distance = tEnter;
        return true;
    }

    private static bool RayMeetsBox(Vector3 o, Vector3 d, float maxDistance, Vector3 min, Vector3 max)
    {
        var tNear = 0f;
        var tFar = maxDistance;
        for (var i = 0; i < 3; i++)
        {
            var oi = Axis(o, i);
            var di = Axis(d, i);
            var lo = Axis(min, i);
            var hi = Axis(max, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            var t1 = (lo - oi) / di;
            var t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear) tNear = t1;
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        return true;
    }

    private static float Axis(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the radius grows with the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override void ComputeShape(out Vector3 min, out Vector3 max, out Vector3 center, out float radius)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        radius = MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        center = Transform.TransformPoint(Center);
        var r = new Vector3(radius);
        min = center - r;
        max = center + r;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        ComputeShape(out _, out _, out var c, out var r);
        distance = 0f;
        normal = default;
        var m = origin - c;
        var b = Vector3.Dot(m, direction);
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false; // starts inside
        if (b > 0f) return false;   // outside and pointing away
        var disc = b * b - cc;
        if (disc < 0f) return false;
        var t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        normal = r > 0f ? Vector3.Normalize(origin + direction * t - c) : -direction;
        return true;
    }
}
