namespace BunRun.Engine;

/// <summary>
/// Remembers the last value read from a curve, for a caller that reads the same curve at the same time
/// many times running (a burger sizes each of its pieces by one spacing). Held by the caller, so worlds
/// on other threads never share one; cleared by the caller before curves may have changed.
/// </summary>
public struct CurveMemo
{
    private AnimationCurve? _curve;
    private int _timeBits;
    private float _value;

    /// <summary>Exactly <c>curve.Evaluate(time)</c>; worked out again only for a new curve or time.</summary>
    public float Evaluate(AnimationCurve curve, float time)
    {
        // The bits, not the value, so -0 and NaN are told apart as Evaluate would see them.
        var bits = BitConverter.SingleToInt32Bits(time);
        if (!ReferenceEquals(curve, _curve) || bits != _timeBits)
        {
            _value = curve.Evaluate(time);
            _curve = curve;
            _timeBits = bits;
        }
        return _value;
    }

    public void Clear() => _curve = null;
}
