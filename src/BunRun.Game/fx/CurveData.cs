using BunRun.Engine;

namespace BunRun.Game;

/// <summary>A curve kept as a shared asset, for effects that need a shape over time or size.</summary>
public sealed class CurveData
{
    public CurveData() { }

    public CurveData(AnimationCurve curve) { Curve = curve; }

    public AnimationCurve Curve { get; set; } = new();

    public float Evaluate(float time) => Curve.Evaluate(time);

    /// <summary>The hit flash (0.5 s): full red at once, a short hold, then fading out by the end.</summary>
    public static readonly CurveData HitFlash = new(new AnimationCurve(
        new Keyframe(0f, 1f),
        new Keyframe(0.12f, 0.9f, -0.8f, -0.8f),
        new Keyframe(0.5f, 0f, -1.2f, 0f)));
}
