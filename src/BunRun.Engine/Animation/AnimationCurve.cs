namespace BunRun.Engine;

/// <summary>
/// One point of an <see cref="AnimationCurve"/>: its value at a time, and the slopes (value per second)
/// with which the curve arrives at it and leaves it. An infinite slope holds the value until the next key.
/// </summary>
public struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
{
    public float Time { get; set; } = time;
    public float Value { get; set; } = value;
    public float InTangent { get; set; } = inTangent;
    public float OutTangent { get; set; } = outTangent;

    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>
/// A function of one float given by keys in time order: cubic Hermite between neighbouring keys using
/// the leaving key's out-slope and the arriving key's in-slope, and held at the first or last key's
/// value outside their range. A curve without keys is 0 everywhere.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = new List<Keyframe>(keys.Length);
        for (var i = 0; i < keys.Length; i++) Insert(keys[i]);
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    public int KeyCount => _keys.Count;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Time of the last key (0 without keys).</summary>
    public float Length => _keys.Count == 0 ? 0f : _keys[^1].Time;

    /// <summary>Adds a key in time order and returns its index; -1, and no change, when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        var index = UpperBound(key.Time);
        if (index > 0 && _keys[index - 1].Time == key.Time) return -1;
        _keys.Insert(index, key);
        return index;
    }

    public int AddKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
        => AddKey(new Keyframe(time, value, inTangent, outTangent));

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    public float Evaluate(float time)
    {
        var n = _keys.Count;
        if (n == 0) return 0f;
        var first = _keys[0];
        if (n == 1 || !(time > first.Time)) return first.Value; // NaN reads as the start
        var last = _keys[n - 1];
        if (time >= last.Time) return last.Value;

        var i = UpperBound(time) - 1; // first.Time < time < last.Time, so 0 <= i < n - 1
        var a = _keys[i];
        var b = _keys[i + 1];
        var span = b.Time - a.Time;
        var m0 = a.OutTangent;
        var m1 = b.InTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return a.Value;

        var s = (time - a.Time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * span * m0 + h01 * b.Value + h11 * span * m1;
    }

    /// <summary>Index of the first key later than <paramref name="time"/>.</summary>
    private int UpperBound(float time)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // Keys given together keep duplicates of a time (a jump), which AddKey refuses.
    private void Insert(Keyframe key) => _keys.Insert(UpperBound(key.Time), key);

    /// <summary>A straight line from (t0, v0) to (t1, v1), held flat beyond them.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new AnimationCurve(new Keyframe(t0, v1));
        var slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1) starting and ending with zero slope (a smooth step).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new AnimationCurve(new Keyframe(t0, v1));
        return new AnimationCurve(new Keyframe(t0, v0), new Keyframe(t1, v1));
    }

    /// <summary>The value <paramref name="value"/> everywhere, keyed over 0..1 like the usual normalised curves.</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value), new Keyframe(1f, value));
}
