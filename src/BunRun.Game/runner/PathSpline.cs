using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A path through control points in the object's own space, smoothed as a Catmull-Rom curve and measured
/// by arc length: it answers the point, direction and rotation at a travelled distance, and every distance
/// past either end stops at that end. Lengths are in the object's units, so leave its scale at 1.
/// Call <see cref="Rebuild"/> after changing <see cref="points"/>.
/// </summary>
public sealed class PathSpline : Component
{
    public readonly List<Vector3> points = new();
    /// <summary>Curve through the points; off: straight lines between them.</summary>
    public bool smooth = true;
    /// <summary>Straight pieces per span between two control points when smoothing.</summary>
    public int samplesPerSegment = 16;

    private Vector3[] _samples = Array.Empty<Vector3>();
    private float[] _distances = Array.Empty<float>();
    private int _count;
    private bool _dirty = true;

    public float Length
    {
        get
        {
            EnsureBuilt();
            return _count > 0 ? _distances[_count - 1] : 0f;
        }
    }

    public void SetPoints(IReadOnlyList<Vector3> localPoints)
    {
        points.Clear();
        for (var i = 0; i < localPoints.Count; i++) points.Add(localPoints[i]);
        Rebuild();
    }

    /// <summary>Measures the path again from <see cref="points"/>.</summary>
    public void Rebuild()
    {
        _dirty = false;
        var n = points.Count;
        var steps = smooth ? Math.Max(1, samplesPerSegment) : 1;
        var needed = n <= 1 ? n : (n - 1) * steps + 1;
        if (_samples.Length < needed)
        {
            _samples = new Vector3[needed];
            _distances = new float[needed];
        }
        _count = needed;
        if (n == 0) return;
        _samples[0] = points[0];
        _distances[0] = 0f;
        var k = 1;
        for (var seg = 0; seg < n - 1; seg++)
        {
            var p1 = points[seg];
            var p2 = points[seg + 1];
            // The ends are mirrored so the curve leaves the first point and reaches the last head-on.
            var p0 = seg > 0 ? points[seg - 1] : p1 + (p1 - p2);
            var p3 = seg + 2 < n ? points[seg + 2] : p2 + (p2 - p1);
            for (var s = 1; s <= steps; s++)
            {
                var t = s / (float)steps;
                var p = smooth ? CatmullRom(p0, p1, p2, p3, t) : Vector3.Lerp(p1, p2, t);
                _samples[k] = p;
                _distances[k] = _distances[k - 1] + Vector3.Distance(_samples[k - 1], p);
                k++;
            }
        }
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private void EnsureBuilt()
    {
        if (_dirty) Rebuild();
    }

    /// <summary>The world point at <paramref name="distance"/> along the path.</summary>
    public Vector3 GetPointAtDistance(float distance)
    {
        EnsureBuilt();
        if (_count == 0) return Transform.Position;
        var i = Find(distance, out var t);
        var local = i + 1 < _count ? Vector3.Lerp(_samples[i], _samples[i + 1], t) : _samples[i];
        return Transform.TransformPoint(local);
    }

    /// <summary>The path's world direction (unit length) at <paramref name="distance"/>; the last piece's direction at the end.</summary>
    public Vector3 GetDirectionAtDistance(float distance)
    {
        EnsureBuilt();
        if (_count < 2) return Transform.Forward;
        var i = Math.Min(Find(distance, out _), _count - 2);
        var d = _samples[i + 1] - _samples[i];
        if (d.LengthSquared() < 1e-12f) return Transform.Forward;
        return Vector3.Normalize(Transform.TransformDirection(d));
    }

    /// <summary>A rotation whose forward runs along the path at <paramref name="distance"/>, world up kept up.</summary>
    public Quaternion GetRotationAtDistance(float distance) => MathX.LookRotation(GetDirectionAtDistance(distance), Vector3.UnitY);

    /// <summary>The sample piece holding <paramref name="distance"/> (clamped to the path) and the fraction along it.</summary>
    private int Find(float distance, out float t)
    {
        t = 0f;
        var total = _distances[_count - 1];
        if (distance <= 0f || _count == 1) return 0;
        if (distance >= total) { t = 0f; return _count - 1; }
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_distances[mid] <= distance) lo = mid; else hi = mid;
        }
        var span = _distances[hi] - _distances[lo];
        t = span > 0f ? (distance - _distances[lo]) / span : 0f;
        return lo;
    }
}
