using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Plays a shop burst: its particle systems fire once, and its child pieces (coins, puffs, stars) fly
/// out in arcs, tumbling and shrinking away. Each time the burst is shown it starts over; it removes
/// its object <see cref="LIFETIME"/> seconds later. Nothing is allocated once it has started.
/// </summary>
public sealed class ShopBurst : Component, IUpdatable
{
    public const float LIFETIME = 1.6f;

    private readonly List<ParticleSystem> _systems = new();
    private Transform[] _pieces = Array.Empty<Transform>();
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private Vector3[] _spin = Array.Empty<Vector3>();
    private Vector3[] _euler = Array.Empty<Vector3>();
    private float _speed = 3f, _up = 1f, _gravity = -9f, _spinSpeed = 360f;
    private float _age;

    /// <summary>Seconds since it was last shown.</summary>
    public float Age => _age;

    /// <summary>How the pieces fly: outward speed, extra upward speed, gravity and tumbling (degrees per second).</summary>
    public void Setup(float speed, float up, float gravity, float spin)
    {
        _speed = speed;
        _up = up;
        _gravity = gravity;
        _spinSpeed = spin;
    }

    protected override void OnEnable()
    {
        if (_pieces.Length == 0) Collect();
        _age = 0f;
        var rnd = World.Random;
        for (var i = 0; i < _pieces.Length; i++)
        {
            var a = MathF.Tau * (i + rnd.Value * 0.6f) / _pieces.Length;
            var s = _speed * (0.55f + 0.45f * rnd.Value);
            _velocity[i] = new Vector3(MathF.Cos(a) * s * 0.5f, _up + s * (0.7f + 0.3f * rnd.Value), MathF.Sin(a) * s * 0.5f);
            _spin[i] = new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f)) * _spinSpeed;
            _euler[i] = new Vector3(rnd.Range(0f, 360f), rnd.Range(0f, 360f), 0f);
            _pieces[i].LocalPosition = Vector3.Zero;
            _pieces[i].LocalScale = Vector3.One * 0.2f;
        }
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].Stop(clear: true);
            _systems[i].Play();
        }
    }

    private void Collect()
    {
        var t = Transform;
        var pieces = new List<Transform>();
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.GetComponent<ParticleSystem>() is { } ps) _systems.Add(ps);
            else pieces.Add(child);
        }
        _pieces = pieces.ToArray();
        _velocity = new Vector3[_pieces.Length];
        _spin = new Vector3[_pieces.Length];
        _euler = new Vector3[_pieces.Length];
    }

    public void Update()
    {
        var dt = World.Time.DeltaTime;
        _age += dt;
        if (_age >= LIFETIME)
        {
            World.Destroy(GameObject);
            return;
        }
        // Pop in fast, hold, and shrink away over the last third.
        var grow = MathX.Clamp01(_age / 0.12f);
        var fade = 1f - MathX.Clamp01((_age - LIFETIME * 0.6f) / (LIFETIME * 0.4f));
        var scale = Vector3.One * (0.2f + 0.8f * grow) * fade;
        var g = new Vector3(0f, _gravity * dt, 0f);
        for (var i = 0; i < _pieces.Length; i++)
        {
            _velocity[i] += g;
            // The floor stops them: they bounce a little and slide to rest.
            var p = _pieces[i].LocalPosition + _velocity[i] * dt;
            if (p.Y < -0.45f && _velocity[i].Y < 0f)
            {
                p.Y = -0.45f;
                _velocity[i] = new Vector3(_velocity[i].X * 0.5f, -_velocity[i].Y * 0.35f, _velocity[i].Z * 0.5f);
            }
            _pieces[i].LocalPosition = p;
            _euler[i] += _spin[i] * dt;
            _pieces[i].LocalRotation = MathX.Euler(_euler[i]);
            _pieces[i].LocalScale = scale;
        }
    }
}
