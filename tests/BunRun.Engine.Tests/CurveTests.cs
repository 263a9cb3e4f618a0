/*
 * Checks animation curves as plain values, without a world: a curve is built from keys or by a
 * factory method and then evaluated at chosen times. Expected numbers come from formulas worked
 * out by hand, such as the Hermite weights, a straight line, smoothstep and x². Beyond the values,
 * the tests fix the rules for holding outside the keys, for key order and for evaluating without
 * allocation.
 */
using BunRun.Engine;

namespace BunRun.Engine.Tests;

public class CurveTests
{
    // A rise with an overshooting start, a flat key and a jump down held by an infinite slope.
    private static AnimationCurve Shape() => new(
        new Keyframe(0f, 1f, 0f, 4f),
        new Keyframe(2f, 3f, 0f, 0f),
        new Keyframe(3f, 3f, 0f, float.PositiveInfinity),
        new Keyframe(4f, -1f));

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 3f)]
    [InlineData(3f, 3f)]
    [InlineData(4f, -1f)]
    [InlineData(-5f, 1f)]      // held before the first key
    [InlineData(100f, -1f)]    // and after the last
    [InlineData(1f, 3f)]       // Hermite: 0.5·1 + 0.125·2·4 + 0.5·3
    [InlineData(3.5f, 3f)]     // stepped segment
    [InlineData(2.5f, 3f)]     // flat between equal keys with flat slopes
    public void EvaluateHitsKeysInterpolatesAndHolds(float time, float expected)
    {
        Assert.Equal(expected, Shape().Evaluate(time), 5);
    }

    [Theory]
    [InlineData(2f, 10f, 6f, 30f)]
    [InlineData(-1f, 5f, 1f, -5f)]
    public void LinearCurvesAreLinearBetweenTheirKeys(float t0, float v0, float t1, float v1)
    {
        var curve = AnimationCurve.Linear(t0, v0, t1, v1);
        for (var i = 0; i <= 10; i++)
        {
            // The eleven points include both ends, and the second data row covers negative times
            // and a falling line.
            var f = i / 10f;
            Assert.Equal(v0 + (v1 - v0) * f, curve.Evaluate(t0 + (t1 - t0) * f), 4);
        }
        // Length is the time of the last key, not the span between the keys: 6 for the first row,
        // where the span is 4.
        Assert.Equal(t1, curve.Length);
        Assert.Equal(v0, curve.Evaluate(t0 - 1f), 5);
        Assert.Equal(v1, curve.Evaluate(t1 + 1f), 5);
    }

    [Fact]
    public void EaseInOutStartsAndEndsFlat()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 2f, 10f);
        Assert.Equal(5f, curve.Evaluate(1f), 5);
        // 3t² - 2t³ at t = 0.25 is 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(10f * 0.15625f, curve.Evaluate(0.5f), 4); // smoothstep at a quarter
        // A straight line would already be at 0.05 here, so a value below 0.01 shows the flat
        // start; the next check mirrors it at the end.
        Assert.True(curve.Evaluate(0.01f) < 0.01f);
        Assert.True(curve.Evaluate(1.99f) > 9.99f);
        Assert.Equal(4f, AnimationCurve.Constant(4f).Evaluate(0.3f));
        Assert.Equal(4f, AnimationCurve.Constant(4f).Evaluate(-3f));
        // A curve without keys evaluates to 0 and does not throw.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }

    [Fact]
    public void AddKeyKeepsTimeOrderAndRefusesATakenTime()
    {
        var curve = new AnimationCurve();
        // AddKey returns the index where the key landed. The second key goes in front of the first
        // and the third between them; a time already taken gives -1 and leaves the old value in
        // place.
        Assert.Equal(0, curve.AddKey(2f, 20f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(1, curve.AddKey(new Keyframe(1f, 5f)));
        Assert.Equal(-1, curve.AddKey(1f, 99f));

        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(5f, curve.Evaluate(1f));
        Assert.Equal(2f, curve.Length);
    }

    [Fact]
    public void EvaluateAllocatesNothing()
    {
        var curve = new AnimationCurve();
        // Samples x² at whole numbers with 2x, its true derivative, as both slopes.
        for (var i = 0; i < 64; i++) curve.AddKey(i, i * i, 2f * i, 2f * i);
        // Warms up before measuring and runs up to 69.3, so evaluation past the last key at 63 is
        // covered too.
        for (var i = 0; i < 100; i++) _ = curve.Evaluate(i * 0.7f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Runs from 0 to almost 63 in small steps, so each segment between the keys is visited.
        for (var i = 0; i < 10000; i++) _ = curve.Evaluate(i * 0.0063f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // x² with its true slopes is reproduced exactly by the cubic pieces.
        Assert.Equal(12.25f, curve.Evaluate(3.5f), 3);
    }
}
