namespace BunRun.Engine;

/// <summary>
/// A sound: mono samples in -1..1 at a sample rate. Clips are plain data and may be shared by any
/// number of sources and worlds; nothing changes them after they are made.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private string _name;
    private readonly float[] _samples;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _name = name;
        SampleRate = sampleRate;
        _samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    public override string Name { get => _name; set => _name = value; }
    public int SampleRate { get; }
    public int SampleCount => _samples.Length;
    public ReadOnlySpan<float> Samples => _samples;
    /// <summary>Seconds of sound.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    internal float[] Data => _samples;

    /// <summary>The largest absolute sample value.</summary>
    public float Peak()
    {
        var peak = 0f;
        for (var i = 0; i < _samples.Length; i++)
        {
            var a = MathF.Abs(_samples[i]);
            if (a > peak) peak = a;
        }
        return peak;
    }

    /// <summary>Root mean square level over the whole clip (0 for an empty one).</summary>
    public float Rms()
    {
        if (_samples.Length == 0) return 0f;
        double sum = 0;
        for (var i = 0; i < _samples.Length; i++) sum += _samples[i] * (double)_samples[i];
        return (float)Math.Sqrt(sum / _samples.Length);
    }
}
