using System.Numerics;

namespace BunRun.Engine;

/// <summary>
/// The world's physics, reached as <see cref="World.Physics"/> and installed as its <see cref="World.Raycaster"/>.
///
/// Each frame's physics phase, when game time moves (a frame with a zero time step has no physics step):
///  1. dynamic bodies take gravity, forces and drag, then travel by their velocity; kinematic bodies only
///     take their <see cref="Rigidbody.MovePosition"/> target;
///  2. every collider's world shape is refreshed and the sweep list is re-sorted along Z;
///  3. solid colliders of dynamic bodies are pushed out of solid static colliders (those without a body)
///     along the axis of least overlap, and lose the part of their velocity that points into the surface;
///     pushes up or down go first. Dynamic bodies do not push each other, nor kinematic ones;
///  4. overlapping pairs are found by sweeping along Z and compared with last step's pairs;
///  5. trigger exits, trigger enters and collision enters go to the handlers (see <see cref="Collider"/>).
///
/// The track runs along +Z, so a sweep along Z meets only the few neighbours of each collider, and since
/// bodies move a little per step the list stays nearly sorted and one insertion pass keeps it in order.
/// Nothing in a step allocates once the lists and pair sets have grown to the scene's size.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem, IRaycaster
{
    /// <summary>Solid pairs this close still count as touching, so a body resting on the ground keeps its contact.</summary>
    public const float ContactSkin = 0.01f;

    private enum ContactKind : byte { TriggerExit, TriggerEnter, CollisionEnter }

    private readonly struct ContactEvent(Collider a, Collider b, ContactKind kind)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly ContactKind Kind = kind;
    }

    private readonly struct Overlap(Collider moving, Collider still)
    {
        public readonly Collider Moving = moving;
        public readonly Collider Still = still;
    }

    private readonly World _world;
    private Collider[] _sorted = new Collider[128];
    private int _count;
    private Collider?[] _slots = new Collider?[128];
    private int _slotHigh;
    private readonly Stack<int> _freeIds = new(128);
    // Ids of colliders switched off since the last pair search; their slots stay until the exits are out.
    private readonly List<int> _pendingRelease = new(32);
    private Rigidbody[] _bodies = new Rigidbody[64];
    private int _bodyCount;
    private int _dynamicCount;
    private HashSet<long> _triggerPairs = new(512);
    private HashSet<long> _nextTriggerPairs = new(512);
    private HashSet<long> _contactPairs = new(128);
    private HashSet<long> _nextContactPairs = new(128);
    private readonly List<ContactEvent> _events = new(128);
    private readonly List<Overlap> _overlaps = new(64);
    private readonly uint[] _ignoredLayers = new uint[32];
    private bool _delivering;

    internal PhysicsWorld(World world) { _world = world; }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Colliders that take part now (enabled, on active objects).</summary>
    public int ColliderCount => _count;

    public int BodyCount => _bodyCount;

    /// <summary>Keeps layers <paramref name="a"/> and <paramref name="b"/> from pairing (events and pushing); ray casts are not affected.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _ignoredLayers[a] |= 1u << b;
            _ignoredLayers[b] |= 1u << a;
        }
        else
        {
            _ignoredLayers[a] &= ~(1u << b);
            _ignoredLayers[b] &= ~(1u << a);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_ignoredLayers[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }

    private bool Ignored(int a, int b) => (uint)a < 32 && (uint)b < 32 && (_ignoredLayers[a] & (1u << b)) != 0;

    // ---- membership ----------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.Owner != null) return;
        c.Owner = this;
        int id;
        if (_freeIds.Count > 0) id = _freeIds.Pop();
        else
        {
            id = _slotHigh++;
            if (id == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[id] = c;
        c.PhysicsId = id;
        if (_count == _sorted.Length) Array.Resize(ref _sorted, _sorted.Length * 2);
        // Appended at the end; the next step's refresh and sort put it in its place.
        c.SortIndex = _count;
        _sorted[_count++] = c;
    }

    internal void Unregister(Collider c)
    {
        if (c.Owner != this) return;
        for (var i = c.SortIndex; i < _count - 1; i++)
        {
            var next = _sorted[i + 1];
            _sorted[i] = next;
            next.SortIndex = i;
        }
        _sorted[--_count] = null!;
        _pendingRelease.Add(c.PhysicsId);
        c.PhysicsId = -1;
        c.SortIndex = -1;
        c.Owner = null;
    }

    internal void AddBody(Rigidbody b)
    {
        if (b.Owner != null) return;
        b.Owner = this;
        if (_bodyCount == _bodies.Length) Array.Resize(ref _bodies, _bodies.Length * 2);
        b.BodyIndex = _bodyCount;
        _bodies[_bodyCount++] = b;
    }

    internal void RemoveBody(Rigidbody b)
    {
        if (b.Owner != this) return;
        var last = _bodies[--_bodyCount];
        _bodies[b.BodyIndex] = last;
        last.BodyIndex = b.BodyIndex;
        _bodies[_bodyCount] = null!;
        b.BodyIndex = -1;
        b.Owner = null;
    }

    // ---- the step ------------------------------------------------------------------------------

    public void FixedStep(World world)
    {
        var dt = world.Time.DeltaTime;
        if (dt <= 0f || _delivering) return;

        var probe = world.Probe;
        probe?.Enter(FramePart.PhysicsMove, null);
        Integrate(dt);
        for (var i = 0; i < _count; i++) _sorted[i].RefreshCache();
        SortAlongZ();
        if (_dynamicCount > 0 && ResolvePenetrations())
        {
            for (var i = 0; i < _count; i++)
            {
                var c = _sorted[i];
                if (c.CachedBody is { Moved: true }) c.RefreshCache();
            }
            SortAlongZ();
        }
        probe?.Leave();

        var released = _pendingRelease.Count;
        probe?.Enter(FramePart.PhysicsPairs, null);
        FindPairs();
        QueueEvents();
        probe?.Leave();
        Deliver();
        for (var i = 0; i < released; i++)
        {
            var id = _pendingRelease[i];
            _slots[id] = null;
            _freeIds.Push(id);
        }
        _pendingRelease.RemoveRange(0, released);
    }

    private void Integrate(float dt)
    {
        var g = Gravity;
        _dynamicCount = 0;
        for (var i = 0; i < _bodyCount; i++)
        {
            var b = _bodies[i];
            b.Moved = false;
            var accel = b.TakePendingAcceleration();
            if (b.IsKinematic)
            {
                if (b.HasMoveTarget) b.Transform.Position = b.MoveTarget;
                b.HasMoveTarget = false;
                continue;
            }
            _dynamicCount++;
            var v = b.Velocity;
            if (b.UseGravity) v += g * dt;
            v += accel * dt;
            if (b.Drag > 0f) v *= 1f / (1f + b.Drag * dt);
            b.Velocity = v;

            var t = b.Transform;
            if (b.HasMoveTarget)
            {
                t.Position = b.MoveTarget;
                b.HasMoveTarget = false;
            }
            else if (v != Vector3.Zero)
            {
                t.Position += v * dt;
            }

            var w = b.AngularVelocity;
            var rate = w.Length();
            if (rate > 0f)
                t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / rate, rate * dt) * t.Rotation);
        }
    }

    private void SortAlongZ()
    {
        var a = _sorted;
        for (var i = 1; i < _count; i++)
        {
            var c = a[i];
            var key = c.CachedMin.Z;
            var j = i - 1;
            while (j >= 0 && a[j].CachedMin.Z > key)
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = c;
        }
        for (var i = 0; i < _count; i++) a[i].SortIndex = i;
    }

    private static bool IsDynamic(Rigidbody? b) => b != null && !b.IsKinematic;

    private bool ResolvePenetrations()
    {
        _overlaps.Clear();
        var s = _sorted;
        for (var i = 0; i < _count; i++)
        {
            var a = s[i];
            if (a.IsTrigger) continue;
            var aDynamic = IsDynamic(a.CachedBody);
            var aStatic = a.CachedBody == null;
            if (!aDynamic && !aStatic) continue;
            var maxZ = a.CachedMax.Z;
            for (var j = i + 1; j < _count; j++)
            {
                var b = s[j];
                if (b.CachedMin.Z > maxZ) break;
                if (b.IsTrigger || Ignored(a.CachedLayer, b.CachedLayer)) continue;
                if (aDynamic && b.CachedBody == null) _overlaps.Add(new Overlap(a, b));
                else if (aStatic && IsDynamic(b.CachedBody)) _overlaps.Add(new Overlap(b, a));
            }
        }

        // Supports first: once a body stands on the ground it sits on, the end faces of the next ground
        // boxes along its way no longer overlap it, so it rides over their seams.
        var moved = false;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < _overlaps.Count; i++)
            {
                var d = _overlaps[i].Moving;
                var still = _overlaps[i].Still;
                d.RefreshCache(); // an earlier push may have moved it
                var body = d.CachedBody;
                if (body == null || !Penetration(d, still, out var push) || push == Vector3.Zero) continue;
                if (pass == 0 && push.Y * push.Y < push.X * push.X + push.Z * push.Z) continue;
                body.Transform.Position += push;
                var n = Vector3.Normalize(push);
                var v = body.Velocity;
                var into = Vector3.Dot(v, n);
                if (into < 0f) body.Velocity = v - n * into;
                body.Moved = true;
                moved = true;
            }
        }
        _overlaps.Clear();
        return moved;
    }

    /// <summary>How far to move <paramref name="d"/> to take it out of <paramref name="still"/>; false when they do not overlap.</summary>
    private static bool Penetration(Collider d, Collider still, out Vector3 push)
    {
        var dRound = d is SphereCollider;
        var sRound = still is SphereCollider;
        if (dRound && sRound) return SphereOutOfSphere(d.CachedCenter, d.CachedRadius, still.CachedCenter, still.CachedRadius, out push);
        if (dRound) return SphereOutOfBox(d.CachedCenter, d.CachedRadius, still.CachedMin, still.CachedMax, out push);
        if (sRound)
        {
            var hit = SphereOutOfBox(still.CachedCenter, still.CachedRadius, d.CachedMin, d.CachedMax, out var sphereOut);
            push = -sphereOut;
            return hit;
        }
        return BoxOutOfBox(d.CachedMin, d.CachedMax, still.CachedMin, still.CachedMax, out push);
    }

    private static bool BoxOutOfBox(Vector3 dMin, Vector3 dMax, Vector3 sMin, Vector3 sMax, out Vector3 push)
    {
        push = default;
        if (!(dMin.X < sMax.X && sMin.X < dMax.X && dMin.Y < sMax.Y && sMin.Y < dMax.Y && dMin.Z < sMax.Z && sMin.Z < dMax.Z))
            return false;
        var px = Least(dMax.X - sMin.X, sMax.X - dMin.X);
        var py = Least(dMax.Y - sMin.Y, sMax.Y - dMin.Y);
        var pz = Least(dMax.Z - sMin.Z, sMax.Z - dMin.Z);
        var ax = MathF.Abs(px);
        var ay = MathF.Abs(py);
        var az = MathF.Abs(pz);
        if (ay <= ax && ay <= az) push = new Vector3(0f, py, 0f);
        else if (ax <= az) push = new Vector3(px, 0f, 0f);
        else push = new Vector3(0f, 0f, pz);
        return true;
    }

    /// <summary>The signed move along one axis: back by the first overlap, or forward by the second, whichever is shorter.</summary>
    private static float Least(float backward, float forward) => backward < forward ? -backward : forward;

    private static bool SphereOutOfBox(Vector3 c, float r, Vector3 min, Vector3 max, out Vector3 push)
    {
        push = default;
        var q = Vector3.Clamp(c, min, max);
        var diff = c - q;
        var d2 = diff.LengthSquared();
        if (d2 > 0f)
        {
            if (d2 >= r * r) return false;
            var dist = MathF.Sqrt(d2);
            push = diff / dist * (r - dist);
            return true;
        }
        // The centre is inside the box: leave through the nearest face.
        var px = Least(c.X - min.X + r, max.X - c.X + r);
        var py = Least(c.Y - min.Y + r, max.Y - c.Y + r);
        var pz = Least(c.Z - min.Z + r, max.Z - c.Z + r);
        var ax = MathF.Abs(px);
        var ay = MathF.Abs(py);
        var az = MathF.Abs(pz);
        if (ay <= ax && ay <= az) push = new Vector3(0f, py, 0f);
        else if (ax <= az) push = new Vector3(px, 0f, 0f);
        else push = new Vector3(0f, 0f, pz);
        return true;
    }

    private static bool SphereOutOfSphere(Vector3 c, float r, Vector3 sc, float sr, out Vector3 push)
    {
        push = default;
        var diff = c - sc;
        var reach = r + sr;
        var d2 = diff.LengthSquared();
        if (d2 >= reach * reach) return false;
        var dist = MathF.Sqrt(d2);
        push = dist > 1e-6f ? diff / dist * (reach - dist) : new Vector3(0f, reach, 0f);
        return true;
    }

    private void FindPairs()
    {
        _nextTriggerPairs.Clear();
        _nextContactPairs.Clear();
        var s = _sorted;
        for (var i = 0; i < _count; i++)
        {
            var a = s[i];
            var aBody = a.CachedBody;
            var maxZ = a.CachedMax.Z + ContactSkin;
            for (var j = i + 1; j < _count; j++)
            {
                var b = s[j];
                if (b.CachedMin.Z > maxZ) break;
                var bBody = b.CachedBody;
                if (aBody == bBody) continue; // both static, or parts of one body
                if (Ignored(a.CachedLayer, b.CachedLayer)) continue;
                if (a.IsTrigger || b.IsTrigger)
                {
                    if (Overlaps(a, b, 0f)) _nextTriggerPairs.Add(Key(a, b));
                }
                else if ((IsDynamic(aBody) || IsDynamic(bBody)) && Overlaps(a, b, ContactSkin))
                {
                    _nextContactPairs.Add(Key(a, b));
                }
            }
        }
    }

    private static long Key(Collider a, Collider b)
    {
        var x = a.PhysicsId;
        var y = b.PhysicsId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private static bool Overlaps(Collider a, Collider b, float skin)
    {
        var aRound = a is SphereCollider;
        var bRound = b is SphereCollider;
        if (aRound && bRound)
        {
            var reach = a.CachedRadius + b.CachedRadius + skin;
            return Vector3.DistanceSquared(a.CachedCenter, b.CachedCenter) < reach * reach;
        }
        if (aRound) return SphereTouchesBox(a.CachedCenter, a.CachedRadius + skin, b.CachedMin, b.CachedMax);
        if (bRound) return SphereTouchesBox(b.CachedCenter, b.CachedRadius + skin, a.CachedMin, a.CachedMax);
        return a.CachedMin.X < b.CachedMax.X + skin && b.CachedMin.X < a.CachedMax.X + skin
            && a.CachedMin.Y < b.CachedMax.Y + skin && b.CachedMin.Y < a.CachedMax.Y + skin
            && a.CachedMin.Z < b.CachedMax.Z + skin && b.CachedMin.Z < a.CachedMax.Z + skin;
    }

    private static bool SphereTouchesBox(Vector3 c, float r, Vector3 min, Vector3 max)
        => Vector3.DistanceSquared(c, Vector3.Clamp(c, min, max)) < r * r;

    private void QueueEvents()
    {
        foreach (var key in _triggerPairs)
            if (!_nextTriggerPairs.Contains(key)) _events.Add(new ContactEvent(Slot(key, true), Slot(key, false), ContactKind.TriggerExit));
        foreach (var key in _nextTriggerPairs)
            if (!_triggerPairs.Contains(key)) _events.Add(new ContactEvent(Slot(key, true), Slot(key, false), ContactKind.TriggerEnter));
        foreach (var key in _nextContactPairs)
            if (!_contactPairs.Contains(key)) _events.Add(new ContactEvent(Slot(key, true), Slot(key, false), ContactKind.CollisionEnter));

        (_triggerPairs, _nextTriggerPairs) = (_nextTriggerPairs, _triggerPairs);
        (_contactPairs, _nextContactPairs) = (_nextContactPairs, _contactPairs);
    }

    private Collider Slot(long key, bool low) => _slots[low ? (int)(key >> 32) : (int)(key & 0xFFFFFFFF)]!;

    private void Deliver()
    {
        _delivering = true;
        try
        {
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                Send(e.A, e.B, e.Kind);
                Send(e.B, e.A, e.Kind);
            }
        }
        finally
        {
            _events.Clear();
            _delivering = false;
        }
    }

    private void Send(Collider self, Collider other, ContactKind kind)
    {
        var go = self.GameObject;
        SendTo(go, other, kind);
        var body = self.CachedBody;
        if (body != null && body.GameObject != go) SendTo(body.GameObject, other, kind);
    }

    private void SendTo(GameObject go, Collider other, ContactKind kind)
    {
        if (go.IsDestroyed) return;
        var list = go.ComponentList;
        var probe = _world.Probe;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            var handles = kind switch
            {
                ContactKind.TriggerEnter => c is ITriggerEnterHandler,
                ContactKind.TriggerExit => c is ITriggerExitHandler,
                _ => c is ICollisionEnterHandler,
            };
            if (!handles) continue;
            probe?.Enter(FramePart.Contact, c.GetType());
            try
            {
                switch (kind)
                {
                    case ContactKind.TriggerEnter: ((ITriggerEnterHandler)c).OnTriggerEnter(other); break;
                    case ContactKind.TriggerExit: ((ITriggerExitHandler)c).OnTriggerExit(other); break;
                    case ContactKind.CollisionEnter: ((ICollisionEnterHandler)c).OnCollisionEnter(other); break;
                }
            }
            catch (Exception ex)
            {
                _world.Log.Error($"{kind} of {c.GetType().Name} on '{go.Name}' failed: {ex}");
            }
            probe?.Leave();
        }
    }

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>
    /// The nearest solid collider along the ray within <paramref name="maxDistance"/> whose object's layer
    /// bit is in <paramref name="layerMask"/>. The direction need not be unit length; distances are in world
    /// units. A collider that holds the ray's origin is not hit. Shapes are read from their transforms as
    /// they are now, so a cast right after moving something sees the move.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
        => Raycast(origin, direction, maxDistance, layerMask, out hit, false);

    /// <summary>As <see cref="Raycast(Vector3,Vector3,float,int,out RaycastHit)"/>; with <paramref name="hitTriggers"/> triggers are hit too.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers)
    {
        hit = default;
        var len2 = direction.LengthSquared();
        if (!(len2 > 1e-12f) || !(maxDistance >= 0f)) return false;
        var dir = direction / MathF.Sqrt(len2);
        Collider? best = null;
        var bestDistance = maxDistance;
        var bestNormal = Vector3.Zero;
        for (var i = 0; i < _count; i++)
        {
            var c = _sorted[i];
            if (c.IsTrigger && !hitTriggers) continue;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (!c.RaycastShape(origin, dir, bestDistance, out var distance, out var normal)) continue;
            if (best != null && distance >= bestDistance) continue;
            best = c;
            bestDistance = distance;
            bestNormal = normal;
        }
        if (best == null) return false;
        hit = new RaycastHit(origin + dir * bestDistance, bestNormal, bestDistance, best.GameObject) { Collider = best };
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders in <paramref name="layerMask"/>
    /// that a sphere touches, triggers included, and returns how many there are. Boxes are taken as their
    /// world axis-aligned bounds.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
        => OverlapSphere(center, radius, layerMask, results, true);

    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool hitTriggers)
    {
        results.Clear();
        for (var i = 0; i < _count; i++)
        {
            var c = _sorted[i];
            if (c.IsTrigger && !hitTriggers) continue;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            c.ComputeShape(out var min, out var max, out var cc, out var cr);
            var touches = c is SphereCollider
                ? Vector3.DistanceSquared(center, cc) <= (radius + cr) * (radius + cr)
                : Vector3.DistanceSquared(center, Vector3.Clamp(center, min, max)) <= radius * radius;
            if (touches) results.Add(c);
        }
        return results.Count;
    }
}
