using System.Numerics;

namespace BunRun.Engine;

/// <summary>
/// A small CPU particle effect. Each cycle of <see cref="Duration"/> seconds starts with a burst of
/// <see cref="EmissionCount"/> particles and streams <see cref="EmissionRate"/> more per second; every
/// particle leaves the emitter's position inside a cone around its up axis at <see cref="Speed"/>, falls
/// with <see cref="Gravity"/>, and lives <see cref="Lifetime"/> seconds, shrinking and fading as asked.
///
/// Particles live in world space: moving the emitter does not drag the ones already out. All storage
/// is allocated when <see cref="MaxParticles"/> is set; simulating a frame allocates nothing. The live
/// particles are packed at the front of the arrays, in no particular order, and exposed read-only for
/// drawing.
/// </summary>
public sealed class ParticleSystem : Component, IUpdatable
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _velocities = Array.Empty<Vector3>();
    private float[] _ages = Array.Empty<float>();
    private float[] _sizes = Array.Empty<float>();
    private Color[] _colors = Array.Empty<Color>();
    private int _alive;
    private bool _emitting;
    private float _cycleTime;
    private float _rateCarry;
    internal int RenderSlot = -1;

    public ParticleSystem() { MaxParticles = 64; }

    /// <summary>Seconds one emission cycle lasts.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Start a new cycle (with a new burst) each time one ends, until stopped.</summary>
    public bool Loop { get; set; }
    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    public int EmissionCount { get; set; } = 10;
    /// <summary>Particles emitted per second while a cycle runs.</summary>
    public float EmissionRate { get; set; }
    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;
    /// <summary>Start speed in units per second.</summary>
    public float Speed { get; set; } = 2f;
    /// <summary>Start size (the side of the particle's quad) in units.</summary>
    public float Size { get; set; } = 0.2f;
    /// <summary>Size at the end of a particle's life as a fraction of <see cref="Size"/>.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Whether the alpha runs down to 0 over a particle's life.</summary>
    public bool FadeOut { get; set; } = true;
    /// <summary>Acceleration in units per second squared, in world space.</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Half-angle in degrees of the emission cone around the emitter's up axis (180 emits in all directions).</summary>
    public float ConeAngle { get; set; } = 30f;

    /// <summary>The most particles alive at once; setting it reallocates the storage and clears the effect.</summary>
    public int MaxParticles
    {
        get => _positions.Length;
        set
        {
            var n = Math.Max(0, value);
            if (n == _positions.Length) return;
            _positions = new Vector3[n];
            _velocities = new Vector3[n];
            _ages = new float[n];
            _sizes = new float[n];
            _colors = new Color[n];
            _alive = 0;
        }
    }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _alive > 0;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _alive;

    public ReadOnlySpan<Vector3> Positions => new(_positions, 0, _alive);
    public ReadOnlySpan<Color> Colors => new(_colors, 0, _alive);
    public ReadOnlySpan<float> Sizes => new(_sizes, 0, _alive);

    /// <summary>Starts a cycle with its burst. Does nothing while already emitting.</summary>
    public void Play()
    {
        if (_emitting) return;
        _emitting = true;
        WakeUpdates();
        _cycleTime = 0f;
        _rateCarry = 0f;
        Emit(EmissionCount);
    }

    /// <summary>Stops emitting; the particles out finish their lives unless <paramref name="clear"/> removes them now.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle; emission, if running, goes on.</summary>
    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now; those that do not fit are dropped.</summary>
    public void Emit(int count)
    {
        var room = _positions.Length - _alive;
        if (count > room) count = room;
        if (count <= 0) return;
        WakeUpdates();

        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var random = World.Random;
        var cosMax = MathF.Cos(MathX.Clamp(ConeAngle, 0f, 180f) * MathX.Deg2Rad);
        for (var k = 0; k < count; k++)
        {
            // Uniform over the spherical cap, so a wide cone is not denser at its rim.
            var cosT = 1f - random.Value * (1f - cosMax);
            var sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            var phi = random.Value * MathF.Tau;
            var local = new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi));
            var i = _alive++;
            _positions[i] = origin;
            _velocities[i] = Vector3.Transform(local, rotation) * Speed;
            _ages[i] = 0f;
            _sizes[i] = Size;
            _colors[i] = StartColor;
        }
    }

    public void Update()
    {
        Simulate(World.Time.DeltaTime);
        // Idle until played or emitted again: a level keeps hundreds of pooled bursts waiting.
        if (!_emitting && _alive == 0) SleepUpdates();
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds of game time.</summary>
    public void Simulate(float dt)
    {
        if (_emitting)
        {
            _cycleTime += dt;
            _rateCarry += EmissionRate * dt;
            var stream = (int)_rateCarry;
            _rateCarry -= stream;
            Emit(stream);

            if (_cycleTime >= Duration)
            {
                if (!Loop)
                {
                    _emitting = false;
                }
                else
                {
                    _cycleTime = Duration > 0f ? _cycleTime % Duration : 0f;
                    Emit(EmissionCount);
                }
            }
        }

        var alive = _alive;
        if (alive == 0) return;
        // The arrays and settings in locals: this loop runs over thousands of particles on a busy frame.
        var positions = _positions;
        var velocities = _velocities;
        var ages = _ages;
        var sizes = _sizes;
        var colors = _colors;
        var life = Lifetime;
        var gravityStep = Gravity * dt;
        var start = StartColor;
        var size = Size;
        var endSize = EndSizeFactor;
        var fade = FadeOut;
        var i = 0;
        while (i < alive)
        {
            var age = ages[i] + dt;
            if (age >= life)
            {
                // The last live particle takes this slot and is stepped next.
                var last = --alive;
                if (i != last)
                {
                    positions[i] = positions[last];
                    velocities[i] = velocities[last];
                    ages[i] = ages[last];
                    sizes[i] = sizes[last];
                    colors[i] = colors[last];
                }
                continue;
            }
            ages[i] = age;
            var v = velocities[i] + gravityStep;
            velocities[i] = v;
            positions[i] += v * dt;
            var t = age / life;
            sizes[i] = size * MathX.LerpUnclamped(1f, endSize, t);
            colors[i] = fade ? start.WithAlpha(start.A * (1f - t)) : start;
            i++;
        }
        _alive = alive;
    }

    protected internal override void OnEnable() => World.Rendering.Add(this);

    // A hidden effect gets no updates; left as it was it would report playing for ever.
    protected internal override void OnDisable()
    {
        World.Rendering.Remove(this);
        Stop(clear: true);
    }
}
