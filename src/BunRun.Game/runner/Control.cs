using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The column's forward drive: a physics body on the column's root that runs faster the longer the
/// finger has been held, from <see cref="progressSpeed"/>.x to .y over <see cref="timeSpeed"/> seconds of
/// held time. The gameplay screen feeds it the held time and slides <see cref="child"/> (the lead) sideways.
/// </summary>
public sealed class Control : Component
{
    /// <summary>x: speed at the start of a run, y: speed once fully ramped up, in units per second.</summary>
    public Vector2 progressSpeed = new(8f, 14f);
    /// <summary>Held seconds over which the speed ramps from x to y.</summary>
    public float timeSpeed = 12f;
    /// <summary>The lead under the root; the column's points trail it.</summary>
    public Transform? child;

    private Rigidbody? body;
    private bool active;

    public Transform tf => Transform;
    public Rigidbody? Body => body;
    public bool IsActive => active;

    /// <summary>The lead's local position (zero when there is no lead).</summary>
    public Vector3 childPosition
    {
        get => child != null ? child.LocalPosition : Vector3.Zero;
        set { if (child != null) child.LocalPosition = value; }
    }

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
    }

    /// <summary>Allows or forbids running; either way the body stops where it is.</summary>
    public void Active(bool active)
    {
        this.active = active;
        SetVelocity(Vector3.Zero);
    }

    /// <summary>Drives the body forward at the speed for <paramref name="timerProgress"/> held seconds; stops it while not active.</summary>
    public void Run(float timerProgress)
    {
        SetVelocity(active ? Vector3.UnitZ * SpeedAt(timerProgress) : Vector3.Zero);
    }

    /// <summary>Forward speed after <paramref name="timerProgress"/> held seconds.</summary>
    public float SpeedAt(float timerProgress)
    {
        // A ramp of no length is already complete (and must not divide by zero).
        var k = timeSpeed > 0f ? MathX.Clamp01(timerProgress / timeSpeed) : 1f;
        return MathX.Lerp(progressSpeed.X, progressSpeed.Y, k);
    }

    private void SetVelocity(Vector3 velocity)
    {
        if (body == null || body.IsDestroyed) body = GetComponent<Rigidbody>();
        if (body != null) body.Velocity = velocity;
    }
}
