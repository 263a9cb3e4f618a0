using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>A spring pad's bounce: the plate squashes down, shoots up past its rest and wobbles back.</summary>
public sealed class SpringAnimation : Component, IUpdatable
{
    public const float LENGTH = 0.9f;

    /// <summary>The plate on top of the coil.</summary>
    public Transform? plate;
    /// <summary>The coil, stretched with the plate.</summary>
    public Transform? coil;
    public float restHeight = 0.5f;

    private float _time = -1f;

    public bool IsPlaying => _time >= 0f;
    /// <summary>Seconds into the bounce; negative when still.</summary>
    public float Time => _time;

    public void Play() => _time = 0f;

    public void Stop()
    {
        _time = -1f;
        Pose(0f);
    }

    public void Update()
    {
        if (_time < 0f) return;
        _time += World.Time.DeltaTime;
        if (_time >= LENGTH)
        {
            Stop();
            return;
        }
        var t = _time / LENGTH;
        // A quick squash, then a damped overshoot.
        var h = t < 0.12f ? -0.5f * (t / 0.12f) : 1.2f * MathF.Exp(-5f * (t - 0.12f)) * MathF.Sin((t - 0.12f) * 18f);
        Pose(h);
    }

    private void Pose(float h)
    {
        var y = restHeight * (1f + 0.8f * h);
        if (plate != null) plate.LocalPosition = new Vector3(0f, y, 0f);
        if (coil != null) coil.LocalScale = new Vector3(1f, MathF.Max(0.2f, y / restHeight), 1f);
    }
}
