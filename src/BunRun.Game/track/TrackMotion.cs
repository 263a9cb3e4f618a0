using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The looping motion of a moving part: a spin, a swing on an arc, a slide out and back, a slam (fast
/// out, slow back) or a crawl of every child along the part's z. Driven by the world's clock, so two
/// parts with the same settings move in step.
/// </summary>
public sealed class TrackMotion : Component, IUpdatable
{
    public enum Kind { Spin = 0, Swing = 1, Slide = 2, Slam = 3, Crawl = 4 }

    public Kind kind;
    /// <summary>Local axis of a spin or a swing.</summary>
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Spin: degrees per second. Crawl: units per second.</summary>
    public float speed = 90f;
    /// <summary>Swing: degrees either side of the rest.</summary>
    public float amplitude = 60f;
    /// <summary>Slide and slam: the displacement at the far end of the stroke.</summary>
    public Vector3 offset;
    /// <summary>Seconds of one full cycle.</summary>
    public float period = 1.5f;
    /// <summary>Fraction of a cycle this part runs ahead of the clock.</summary>
    public float phase;
    /// <summary>Crawl: length of the lane the children wrap around in.</summary>
    public float length = 3f;

    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private Vector3[] _childRest = Array.Empty<Vector3>();
    private Transform[] _children = Array.Empty<Transform>();

    protected override void Awake()
    {
        base.Awake();
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
        if (kind != Kind.Crawl) return;
        var n = Transform.ChildCount;
        _children = new Transform[n];
        _childRest = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            _children[i] = Transform.GetChild(i);
            _childRest[i] = _children[i].LocalPosition;
        }
    }

    /// <summary>Where in its cycle the part is, 0 to 1.</summary>
    public float Cycle
    {
        get
        {
            var c = World.Time.Time / MathF.Max(period, 1e-3f) + phase;
            return c - MathF.Floor(c);
        }
    }

    public void Update()
    {
        var t = World.Time.Time;
        var c = Cycle;
        switch (kind)
        {
            case Kind.Spin:
                Transform.LocalRotation = _restRotation * Quaternion.CreateFromAxisAngle(axis, (t * speed + phase * 360f) * MathX.Deg2Rad);
                break;
            case Kind.Swing:
                Transform.LocalRotation = _restRotation * Quaternion.CreateFromAxisAngle(axis, amplitude * MathF.Sin(c * 2f * MathF.PI) * MathX.Deg2Rad);
                break;
            case Kind.Slide:
                Transform.LocalPosition = _restPosition + offset * (0.5f - 0.5f * MathF.Cos(c * 2f * MathF.PI));
                break;
            case Kind.Slam:
                // Out in the first fifth of the cycle with an accelerating fall, a short hold, back slowly.
                float k;
                if (c < 0.2f) { var u = c / 0.2f; k = u * u; }
                else if (c < 0.35f) k = 1f;
                else { var u = (c - 0.35f) / 0.65f; k = 1f - u * u * (3f - 2f * u); }
                Transform.LocalPosition = _restPosition + offset * k;
                break;
            case Kind.Crawl:
                var half = length * 0.5f;
                for (var i = 0; i < _children.Length; i++)
                {
                    var rest = _childRest[i];
                    var z = rest.Z + half + t * speed;
                    z -= MathF.Floor(z / length) * length;
                    // A little side-to-side waddle as they go.
                    var x = rest.X + 0.08f * MathF.Sin(t * 9f + i * 1.7f);
                    _children[i].LocalPosition = new Vector3(x, rest.Y, z - half);
                }
                break;
        }
    }
}
