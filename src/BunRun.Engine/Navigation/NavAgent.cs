using System.Numerics;

namespace BunRun.Engine.Navigation;

/// <summary>
/// Walks its object across the world's floor (<see cref="NavGrid.Of"/>) to a destination. A new
/// destination is planned on the agent's next update, so <see cref="pathPending"/> holds until then;
/// the agent then follows the path's corners on the XZ plane (its height is left alone), speeding up and
/// braking with <see cref="acceleration"/>, turning toward where it walks at <see cref="angularSpeed"/>,
/// and stops once the walk left is within <see cref="stoppingDistance"/>, which clears the path and
/// zeroes the velocity. In a world without a floor it walks straight lines.
/// Switched off it neither plans nor moves and drops its path.
/// </summary>
public sealed class NavAgent : Component, IUpdatable
{
    // Arrival tolerance on top of the stopping distance, for the last sliver the braking curve leaves.
    private const float ArriveSlack = 1e-4f;

    /// <summary>Top walking speed, units per second.</summary>
    public float speed = 2.2f;
    /// <summary>Turning speed, degrees per second.</summary>
    public float angularSpeed = 540f;
    /// <summary>Speeding up and braking, units per second squared.</summary>
    public float acceleration = 12f;
    public float stoppingDistance = 0.05f;
    /// <summary>The agent's size; the floor keeps its blockers <see cref="NavGrid.AgentRadius"/> away, so set both alike.</summary>
    public float radius = 0.3f;
    public bool updateRotation = true;

    private readonly List<Vector3> _corners = new(32);
    private readonly List<float> _tail = new(32); // walk left from each corner to the end
    private int _next;
    private float _speedNow;

    public bool pathPending { get; private set; }
    public bool hasPath { get; private set; }
    /// <summary>The walk left along the path; infinite while a path is pending or when there is none to walk.</summary>
    public float remainingDistance { get; private set; } = float.PositiveInfinity;
    public Vector3 velocity { get; private set; }
    /// <summary>Where the agent is headed: the point asked for, and once planned, the path's end on the floor.</summary>
    public Vector3 destination { get; private set; }
    /// <summary>Holds the agent where it stands while keeping its path.</summary>
    public bool isStopped { get; set; }

    /// <summary>
    /// Asks for a walk to <paramref name="target"/>, planned on the agent's next update. False, and nothing
    /// changes, when the agent is switched off or the target is not a real point.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled) return false;
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        destination = target;
        pathPending = true;
        remainingDistance = float.PositiveInfinity;
        return true;
    }

    /// <summary>Forgets the path (and a pending one); the agent stands still where it is.</summary>
    public void ResetPath()
    {
        pathPending = false;
        ClearPath();
        remainingDistance = float.PositiveInfinity;
    }

    /// <summary>
    /// Puts the agent at <paramref name="position"/> at once, without walking, and forgets its path.
    /// False, and it stays put, when the point is not on the floor (a short way off is snapped onto it).
    /// </summary>
    public bool Warp(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) return false;
        var grid = NavGrid.Of(World);
        if (grid != null)
        {
            if (!grid.SamplePosition(position, MathF.Max(radius, grid.CellSize) * 2f, out var hit)) return false;
            position = new Vector3(hit.X, position.Y, hit.Z);
        }
        Transform.Position = position;
        ResetPath();
        return true;
    }

    protected internal override void OnDisable() => ResetPath();

    public void Update()
    {
        var dt = World.Time.DeltaTime;
        if (pathPending) Plan();
        if (!hasPath) return;

        var pos = Transform.Position;
        if (isStopped || dt <= 0f)
        {
            velocity = Vector3.Zero;
            _speedNow = 0f;
            remainingDistance = Remaining(pos);
            return;
        }

        // Brake so the speed reaches zero right at the stopping distance: v^2 = 2 a d.
        var left = Remaining(pos) - stoppingDistance;
        var brake = acceleration > 0f ? MathF.Sqrt(2f * acceleration * MathF.Max(0f, left)) : speed;
        var want = MathF.Min(speed, brake);
        _speedNow = acceleration > 0f && want > _speedNow ? MathF.Min(want, _speedNow + acceleration * dt) : want;

        var step = _speedNow * dt;
        // The last bit that the braking curve would only creep over is taken in one step.
        if (left <= acceleration * dt * dt * 2f) step = MathF.Max(step, left);

        var moved = Walk(ref pos, step);
        Transform.Position = pos;
        velocity = moved / dt;
        remainingDistance = Remaining(pos);

        if (updateRotation && moved.LengthSquared() > 1e-12f) Turn(moved, dt);

        if (remainingDistance <= stoppingDistance + ArriveSlack || _next >= _corners.Count) Arrive();
    }

    private void Plan()
    {
        pathPending = false;
        ClearPath();
        var from = Transform.Position;
        var grid = NavGrid.Of(World);
        if (grid != null)
        {
            if (!grid.FindPath(from, destination, _corners))
            {
                remainingDistance = float.PositiveInfinity;
                return;
            }
        }
        else
        {
            _corners.Add(from);
            _corners.Add(destination);
        }

        // Corners are walked at the agent's own height.
        var y = from.Y;
        for (var i = 0; i < _corners.Count; i++) _corners[i] = new Vector3(_corners[i].X, y, _corners[i].Z);
        var end = _corners[^1];
        destination = new Vector3(end.X, destination.Y, end.Z);

        _tail.Clear();
        for (var i = 0; i < _corners.Count; i++) _tail.Add(0f);
        for (var i = _corners.Count - 2; i >= 0; i--) _tail[i] = _tail[i + 1] + Vector3.Distance(_corners[i], _corners[i + 1]);

        _next = _corners.Count > 1 ? 1 : _corners.Count;
        hasPath = true;
        remainingDistance = Remaining(from);
        if (remainingDistance <= stoppingDistance + ArriveSlack) Arrive();
    }

    /// <summary>Moves pos up to <paramref name="step"/> along the corners, rounding them as it passes; returns the move.</summary>
    private Vector3 Walk(ref Vector3 pos, float step)
    {
        var start = pos;
        while (step > 0f && _next < _corners.Count)
        {
            var c = _corners[_next];
            var d = new Vector3(c.X - pos.X, 0f, c.Z - pos.Z);
            var len = d.Length();
            if (len <= step)
            {
                pos = new Vector3(c.X, pos.Y, c.Z);
                step -= len;
                _next++;
            }
            else
            {
                pos += d * (step / len);
                step = 0f;
            }
        }
        return pos - start;
    }

    private float Remaining(Vector3 pos)
    {
        if (_next >= _corners.Count) return _corners.Count > 0 ? FlatDistance(pos, _corners[^1]) : 0f;
        return FlatDistance(pos, _corners[_next]) + _tail[_next];
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private void Turn(Vector3 heading, float dt)
    {
        var want = MathF.Atan2(heading.X, heading.Z) * MathX.Rad2Deg;
        var fwd = Transform.Forward;
        var now = fwd.X * fwd.X + fwd.Z * fwd.Z > 1e-8f ? MathF.Atan2(fwd.X, fwd.Z) * MathX.Rad2Deg : want;
        var delta = want - now;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f); // shortest way round, in -180..180
        var max = angularSpeed * dt;
        var yaw = now + Math.Clamp(delta, -max, max);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
    }

    private void Arrive()
    {
        remainingDistance = _corners.Count > 0 ? FlatDistance(Transform.Position, _corners[^1]) : 0f;
        ClearPath();
    }

    private void ClearPath()
    {
        hasPath = false;
        velocity = Vector3.Zero;
        _speedNow = 0f;
        _next = 0;
        _corners.Clear();
        _tail.Clear();
    }
}
