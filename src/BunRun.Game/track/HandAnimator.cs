using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The hand's motion: while waiting it reaches in and out over the lane with its fingers flexing; on
/// "take" the fingers close and the arm swings up and away toward its post, then settles back.
/// </summary>
public sealed class HandAnimator : Component, IUpdatable
{
    /// <summary>Seconds of the take: close, lift, hold, return.</summary>
    public const float TAKE_TIME = 3.2f;

    /// <summary>Turns about the post's top; the hand hangs at its far end.</summary>
    public Transform? arm;
    /// <summary>Fingers, closed by turning about their own x.</summary>
    public Transform[] fingers = Array.Empty<Transform>();

    private float _take = -1f;
    private Quaternion _armRest = Quaternion.Identity;
    private Quaternion[] _fingerRest = Array.Empty<Quaternion>();

    public bool IsTaking => _take >= 0f;

    protected override void Awake()
    {
        base.Awake();
        if (arm != null) _armRest = arm.LocalRotation;
        _fingerRest = new Quaternion[fingers.Length];
        for (var i = 0; i < fingers.Length; i++) _fingerRest[i] = fingers[i].LocalRotation;
    }

    public void SetTrigger(string name)
    {
        if (name == Constant.ANIM_TAKE) _take = 0f;
    }

    public void Update()
    {
        var dt = World.Time.DeltaTime;
        float lift, grip;
        if (_take >= 0f)
        {
            _take += dt;
            var t = _take;
            grip = MathX.Clamp01(t / 0.15f);
            // Up and out in a second, held, then back down in the last second.
            lift = t < 1.1f ? Smooth(MathX.Clamp01((t - 0.1f) / 1f)) : t < 2.2f ? 1f : 1f - Smooth(MathX.Clamp01((t - 2.2f) / 1f));
            if (t > 2.2f) grip = 1f - MathX.Clamp01((t - 2.2f) / 0.3f);
            if (t >= TAKE_TIME) _take = -1f;
        }
        else
        {
            var s = World.Time.Time;
            lift = 0.06f + 0.06f * MathF.Sin(s * 2.2f);
            grip = 0.25f + 0.25f * MathF.Sin(s * 4.4f);
        }
        if (arm != null) arm.LocalRotation = _armRest * MathX.Euler(0f, 0f, -65f * lift);
        for (var i = 0; i < fingers.Length; i++)
            fingers[i].LocalRotation = _fingerRest[i] * MathX.Euler(70f * grip, 0f, 0f);
    }

    private static float Smooth(float k) => k * k * (3f - 2f * k);
}
