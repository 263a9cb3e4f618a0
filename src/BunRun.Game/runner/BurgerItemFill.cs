using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A filling: one ingredient of a burger. The burger hands it the stack's spacing every frame; the
/// filling stretches and squashes with it, punches in size for a moment when it wobbles, and lies
/// flat once flattened.
/// </summary>
public sealed class BurgerItemFill : BurgerItem
{
    /// <summary>The stack's spacing at rest.</summary>
    public const float NORMAL_SIZE = 0.2f;
    /// <summary>How long a wobble lasts.</summary>
    public const float PINGPONG_TIME = 0.3f;
    /// <summary>Rate, per second, at which the scale closes on its target.</summary>
    public const float SCALE_RATE = 10f;

    public BurgerItemType burgerType;
    public float size = NORMAL_SIZE;
    /// <summary>Height scale by stack spacing.</summary>
    public AnimationCurve scaleYCurve = BurgerCurves.FillScaleY;
    /// <summary>Width scale by stack spacing.</summary>
    public AnimationCurve scaleXZCurve = BurgerCurves.FillScaleXZ;
    /// <summary>Uniform scale over the time of a wobble.</summary>
    public AnimationCurve scalePingpong = BurgerCurves.FillPingpong;
    /// <summary>The visible model under the piece; it takes the random turn.</summary>
    public Transform? child;
    public Prefab? jumpVfx;
    public Vector3 scale = Vector3.One;
    public readonly CounterTime counterTime = new();

    private readonly Action m_EndPingpong;

    public BurgerItemFill()
    {
        m_EndPingpong = EndPingpong;
    }

    protected override void OnEnable() => state = State.Normal;

    public void ScalePingpong()
    {
        if (state != State.Flat) state = State.PingPong;
        counterTime.CounterStart(null, m_EndPingpong, PINGPONG_TIME);
    }

    // A flattened filling stays flat for the rest of its burger's life.
    private void EndPingpong()
    {
        if (state != State.Flat) state = State.Normal;
    }

    /// <summary>Turns the model to a random whole number of degrees about the up axis.</summary>
    public void OnRandomDirect()
    {
        var yaw = World.Random.Range(0, 360);
        (child ?? tf).LocalRotation = MathX.Euler(0f, yaw, 0f);
    }

    /// <summary>Called by the burger every frame with the stack's spacing.</summary>
    public void SetSize(float size)
    {
        CurveMemo xz = default, y = default;
        SetSize(size, ref xz, ref y);
    }

    /// <summary>
    /// <see cref="SetSize(float)"/> reading the size curves through the caller's memos: every piece of a
    /// stack is sized by the same spacing, so the curves are read once a burger instead of once a piece.
    /// </summary>
    public void SetSize(float size, ref CurveMemo xzMemo, ref CurveMemo yMemo)
    {
        counterTime.CounterExecute();
        switch (state)
        {
            case State.Flat:
                scale = FLAT_SIZE;
                break;
            case State.PingPong:
                var s = scalePingpong.Evaluate(counterTime.m_Time);
                scale = new Vector3(s, s, s);
                break;
            default:
                var xz = xzMemo.Evaluate(scaleXZCurve, size);
                scale = new Vector3(xz, yMemo.Evaluate(scaleYCurve, size), xz);
                break;
        }
        tf.LocalScale = MathX.Lerp(tf.LocalScale, scale, World.Time.DeltaTime * SCALE_RATE);
    }

    public void Flat() => state = State.Flat;

    /// <summary>Fillings take no part in a jump of their own.</summary>
    public void JumpStart(int i) { }
}
