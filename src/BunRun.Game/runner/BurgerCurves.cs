using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The shapes of the burger's springiness, shared by every burger and piece (a component may be given
/// its own curve instead). Spacing values are the gap between fillings, 0.2 at rest; time curves run
/// from the start of the move they belong to.
/// </summary>
public static class BurgerCurves
{
    // ---- pieces -----------------------------------------------------------------------------------

    /// <summary>Height scale of a piece by stack spacing: 1 at rest, taller as the stack stretches, flatter as it squashes.</summary>
    public static readonly AnimationCurve FillScaleY = Through(0f, 0.45f, 0.2f, 1f, 0.5f, 1.7f);

    /// <summary>Width scale by stack spacing, the other way round, so a piece keeps roughly its volume.</summary>
    public static readonly AnimationCurve FillScaleXZ = Through(0f, 1.3f, 0.2f, 1f, 0.5f, 0.82f);

    /// <summary>A filling's punch when it lands (0.3 s): swell, undershoot, settle.</summary>
    public static readonly AnimationCurve FillPingpong = Wave(0f, 1f, 0.08f, 1.3f, 0.18f, 0.9f, 0.3f, 1f);

    /// <summary>The top bun's hop when the burger takes something (0.3 s): up 0.35 and back down.</summary>
    public static readonly AnimationCurve TopHop = Wave(0f, 0f, 0.12f, 0.35f, 0.3f, 0f);

    /// <summary>The emoji bubble (1.9 s): spring up past full size, hold, shrink away.</summary>
    public static readonly AnimationCurve EmojiPop = Wave(0f, 0f, 0.15f, 1.25f, 0.3f, 1f, 1.55f, 1f, 1.9f, 0f);

    // ---- the stack --------------------------------------------------------------------------------

    /// <summary>Extra follow rate by place in the stack (0 bottom, 40 top): stiff at the base, loose at the top, so tall stacks sway.</summary>
    public static readonly AnimationCurve DeltaSpeed = AnimationCurve.Linear(0f, 30f, 40f, 0f);

    /// <summary>Spacing while the burger wobbles after taking something (0.8 s): a stretch, then dying bounces.</summary>
    public static readonly AnimationCurve StackPingpong = Wave(0f, 0.2f, 0.08f, 0.36f, 0.22f, 0.12f, 0.38f, 0.27f, 0.55f, 0.17f, 0.8f, 0.2f);

    /// <summary>Spacing through a jump (2 s): stretched on take-off, easing in the air, squashed on landing.</summary>
    public static readonly AnimationCurve StackJump = Wave(0f, 0.2f, 0.15f, 0.36f, 0.6f, 0.24f, 1.6f, 0.2f, 1.72f, 0.08f, 1.88f, 0.26f, 2f, 0.2f);

    /// <summary>Spacing after a hit (0.8 s): squashed at once, then springing back.</summary>
    public static readonly AnimationCurve StackHurt = Wave(0f, 0.2f, 0.07f, 0.06f, 0.25f, 0.3f, 0.42f, 0.16f, 0.6f, 0.22f, 0.8f, 0.2f);

    /// <summary>Height over the ground through a jump (2 s): a 4.5-unit arc landing at 1.7 s.</summary>
    public static readonly AnimationCurve JumpHeight = new(
        new Keyframe(0f, 0f, 10.6f, 10.6f),
        new Keyframe(0.85f, 4.5f, 0f, 0f),
        new Keyframe(1.7f, 0f, -10.6f, 0f),
        new Keyframe(2f, 0f));

    public static readonly AnimationCurve Idle = AnimationCurve.Constant(BurgerItemFill.NORMAL_SIZE);

    // ---- building curves --------------------------------------------------------------------------

    /// <summary>A smooth curve through (time, value) pairs: flat at its ends and at every peak and dip, in between following its neighbours' slope.</summary>
    private static AnimationCurve Wave(params float[] tv) => Build(tv, flatEnds: true);

    /// <summary>A smooth curve through (time, value) pairs that keeps its slope at the ends (for curves read by size, not time).</summary>
    private static AnimationCurve Through(params float[] tv) => Build(tv, flatEnds: false);

    private static AnimationCurve Build(float[] tv, bool flatEnds)
    {
        var n = tv.Length / 2;
        var keys = new Keyframe[n];
        for (var i = 0; i < n; i++)
        {
            float t = tv[2 * i], v = tv[2 * i + 1];
            float slope;
            if (i == 0) slope = flatEnds || n < 2 ? 0f : Slope(tv, 0, 1);
            else if (i == n - 1) slope = flatEnds ? 0f : Slope(tv, i - 1, i);
            else
            {
                float before = Slope(tv, i - 1, i), after = Slope(tv, i, i + 1);
                // A peak or a dip stays flat, or the curve would overshoot it.
                slope = before * after <= 0f ? 0f : (before + after) * 0.5f;
            }
            keys[i] = new Keyframe(t, v, slope, slope);
        }
        return new AnimationCurve(keys);
    }

    private static float Slope(float[] tv, int a, int b) => (tv[2 * b + 1] - tv[2 * a + 1]) / (tv[2 * b] - tv[2 * a]);
}
