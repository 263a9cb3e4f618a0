namespace BunRun.Game;

/// <summary>
/// A small kit for making sounds into sample buffers: band-limited oscillators with pitch sweeps and
/// vibrato, envelopes that always start and end at silence, seeded noise, one-pole and state-variable
/// filters, plucked strings and bells. Every generator adds into the buffer, so layers are summed by
/// calling several; <see cref="Finish"/> fades the ends and sets the peak level.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    public enum Wave { Sine, Triangle, Square, Saw }

    public static float[] Buffer(float seconds) => new float[(int)MathF.Ceiling(seconds * Rate)];

    public static int Index(float seconds) => (int)(seconds * Rate);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    // ---- envelopes --------------------------------------------------------------------------------

    /// <summary>
    /// Level at <paramref name="t"/> seconds into a sound of <paramref name="duration"/>: a linear rise
    /// over <paramref name="attack"/>, then an exponential fall with time constant
    /// <paramref name="decay"/> (0 holds), and a linear fade over the last <paramref name="release"/>
    /// seconds so the sound ends exactly at zero.
    /// </summary>
    public static float Envelope(float t, float duration, float attack, float decay, float release)
    {
        if (t < 0f || t >= duration) return 0f;
        var level = attack > 0f && t < attack ? t / attack : 1f;
        if (decay > 0f && t > attack) level *= MathF.Exp(-(t - attack) / decay);
        var left = duration - t;
        if (release > 0f && left < release) level *= left / release;
        return level;
    }

    /// <summary>The same envelope walked sample by sample, with no exponential to work out at each one.</summary>
    private struct Env(float duration, float attack, float decay, float release)
    {
        private readonly float _fall = decay > 0f ? MathF.Exp(-1f / (decay * Rate)) : 1f;
        private float _level = 1f;
        private int _n;

        public float Next()
        {
            var t = _n++ / (float)Rate;
            float e;
            if (attack > 0f && t < attack) e = t / attack;
            else
            {
                e = _level;
                _level *= _fall;
            }
            var left = duration - t;
            if (release > 0f && left < release) e *= MathF.Max(left, 0f) / release;
            return e;
        }
    }

    // ---- oscillators ------------------------------------------------------------------------------

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="duration"/> seconds whose pitch
    /// glides exponentially from <paramref name="f0"/> to <paramref name="f1"/>.
    /// </summary>
    public static void Tone(float[] buffer, float start, float duration, float f0, float f1, float amp,
        Wave wave = Wave.Sine, float attack = 0.005f, float decay = 0f, float release = 0.02f,
        float vibratoHz = 0f, float vibratoDepth = 0f, float phase = 0f)
    {
        var i0 = Index(start);
        var count = Index(duration);
        var glide = count > 0 ? MathF.Pow(f1 / f0, 1f / count) : 1f;
        var env = new Env(duration, attack, decay, release);
        var f = f0;
        var p = phase;
        for (var n = 0; n < count; n++)
        {
            var i = i0 + n;
            if (i >= buffer.Length) break;
            var fn = f;
            if (vibratoDepth > 0f) fn *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * n / Rate);
            var dt = fn / Rate;
            var e = env.Next();
            if (i >= 0) buffer[i] += Oscillator(wave, p, dt) * amp * e;
            p += dt;
            if (p >= 1f) p -= 1f;
            f *= glide;
        }
    }

    /// <summary>One sample of a wave at phase <paramref name="p"/> (0..1) that moves <paramref name="dt"/> per sample.</summary>
    public static float Oscillator(Wave wave, float p, float dt)
    {
        switch (wave)
        {
            case Wave.Sine: return MathF.Sin(2f * MathF.PI * p);
            case Wave.Triangle: return 4f * MathF.Abs(p - 0.5f) - 1f;
            case Wave.Saw: return 2f * p - 1f - Blep(p, dt);
            default:
                var q = p + 0.5f;
                if (q >= 1f) q -= 1f;
                return (p < 0.5f ? 1f : -1f) + Blep(p, dt) - Blep(q, dt);
        }
    }

    // Softens the jumps of saw and square waves, which would otherwise alias into harsh whistles.
    private static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    // ---- noise ------------------------------------------------------------------------------------

    /// <summary>A repeatable white-noise generator (xorshift), so the same sound is made every time.</summary>
    public struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            var x = _state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            _state = x;
            return (x >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>
    /// Adds noise through a band-pass filter whose centre glides from <paramref name="fc0"/> to
    /// <paramref name="fc1"/> (exponentially): a swish, a splash or a hiss depending on the band.
    /// <paramref name="q"/> above 1 narrows the band.
    /// </summary>
    public static void NoiseBand(float[] buffer, float start, float duration, float fc0, float fc1, float q, float amp,
        float attack = 0.003f, float decay = 0f, float release = 0.02f, uint seed = 1)
    {
        var noise = new Noise(seed);
        var i0 = Index(start);
        var count = Index(duration);
        var glide = count > 0 ? MathF.Pow(fc1 / fc0, 1f / count) : 1f;
        var env = new Env(duration, attack, decay, release);
        float low = 0f, band = 0f, f = 0f;
        var fc = fc0;
        var damp = 1f / MathF.Max(q, 0.5f);
        for (var n = 0; n < count; n++)
        {
            var i = i0 + n;
            if (i >= buffer.Length) break;
            // The band moves slowly: its coefficient is worked out every 32 samples.
            if ((n & 31) == 0) f = 2f * MathF.Sin(MathF.PI * MathF.Min(fc, Rate * 0.2f) / Rate);
            fc *= glide;
            // Chamberlin state-variable filter.
            var x = noise.Next();
            low += f * band;
            var high = x - low - damp * band;
            band += f * high;
            var e = env.Next();
            if (i >= 0) buffer[i] += band * amp * e;
        }
    }

    /// <summary>Adds plain white noise (clicks, ticks and the grit of a hit).</summary>
    public static void NoiseBurst(float[] buffer, float start, float duration, float amp, float attack = 0.001f, float decay = 0f,
        float release = 0.005f, uint seed = 1)
    {
        var noise = new Noise(seed);
        var i0 = Index(start);
        var count = Index(duration);
        var env = new Env(duration, attack, decay, release);
        for (var n = 0; n < count; n++)
        {
            var i = i0 + n;
            if (i >= buffer.Length) break;
            var x = noise.Next();
            var e = env.Next();
            if (i >= 0) buffer[i] += x * amp * e;
        }
    }

    // ---- instruments ------------------------------------------------------------------------------

    /// <summary>
    /// Adds a plucked string (Karplus–Strong): a burst of noise circulating in a delay line one period
    /// long, softened a little every pass. <paramref name="damping"/> just below 1 rings longer;
    /// <paramref name="brightness"/> 0..1 picks a mellow or a bright pluck.
    /// </summary>
    public static void Pluck(float[] buffer, float start, float frequency, float duration, float amp,
        float damping = 0.996f, float brightness = 0.5f, uint seed = 7)
    {
        var period = Math.Max(2, (int)MathF.Round(Rate / frequency));
        var line = new float[period];
        var noise = new Noise(seed);
        var smooth = 0f;
        for (var k = 0; k < period; k++)
        {
            // A softened burst: brighter plucks keep more of the raw noise.
            smooth += (noise.Next() - smooth) * (0.15f + 0.85f * brightness);
            line[k] = smooth;
        }
        var mean = 0f;
        for (var k = 0; k < period; k++) mean += line[k];
        mean /= period;
        for (var k = 0; k < period; k++) line[k] -= mean;

        var i0 = Index(start);
        var count = Index(duration);
        var env = new Env(duration, 0.002f, 0f, MathF.Min(0.03f, duration * 0.3f));
        var pos = 0;
        for (var n = 0; n < count; n++)
        {
            var i = i0 + n;
            if (i >= buffer.Length) break;
            var next = pos + 1 == period ? 0 : pos + 1;
            var y = line[pos];
            line[pos] = (y + line[next]) * 0.5f * damping;
            pos = next;
            var e = env.Next();
            if (i >= 0) buffer[i] += y * amp * e;
        }
    }

    /// <summary>
    /// Adds a struck bell or piece of metal: sine partials at <paramref name="ratios"/> × the
    /// fundamental, each with its own level and ring time; inharmonic ratios sound metallic.
    /// </summary>
    public static void Bell(float[] buffer, float start, float duration, float frequency, float amp,
        ReadOnlySpan<float> ratios, ReadOnlySpan<float> levels, ReadOnlySpan<float> decays)
    {
        for (var k = 0; k < ratios.Length; k++)
        {
            var f = frequency * ratios[k];
            if (f >= Rate * 0.45f) continue;
            Tone(buffer, start, duration, f, f, amp * levels[k], Wave.Sine, attack: 0.001f, decay: decays[k], release: 0.02f,
                phase: 0.13f * k);
        }
    }

    // ---- whole-buffer steps -------------------------------------------------------------------------

    /// <summary>One-pole low-pass over a range (the whole buffer by default): takes the edge off.</summary>
    public static void LowPass(float[] buffer, float cutoff, int from = 0, int to = -1)
    {
        if (to < 0) to = buffer.Length;
        var a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        var y = 0f;
        for (var i = from; i < to; i++)
        {
            y += (buffer[i] - y) * a;
            buffer[i] = y;
        }
    }

    /// <summary>One-pole high-pass: removes rumble and any offset from zero.</summary>
    public static void HighPass(float[] buffer, float cutoff)
    {
        var a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        var low = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            low += (buffer[i] - low) * a;
            buffer[i] -= low;
        }
    }

    /// <summary>Warm saturation: rounds peaks off, thickening a thud or a clang.</summary>
    public static void Drive(float[] buffer, float amount)
    {
        var norm = MathF.Tanh(amount);
        for (var i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * amount) / norm;
    }

    public static float Peak(float[] buffer)
    {
        var peak = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var a = MathF.Abs(buffer[i]);
            if (a > peak) peak = a;
        }
        return peak;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/> (never above 0.99).</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        var now = Peak(buffer);
        if (now <= 0f) return;
        var k = MathF.Min(peak, 0.99f) / now;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>
    /// Readies a one-shot sound: fades its first millisecond in and its last <paramref name="fadeOut"/>
    /// seconds out, so it starts and stops without a click, then sets its peak level.
    /// </summary>
    public static float[] Finish(float[] buffer, float peak, float fadeOut = 0.01f)
    {
        HighPass(buffer, 25f);
        var fadeIn = Math.Min(buffer.Length, Index(0.001f));
        for (var i = 0; i < fadeIn; i++) buffer[i] *= i / (float)fadeIn;
        var fade = Math.Min(buffer.Length, Math.Max(1, Index(fadeOut)));
        for (var i = 0; i < fade; i++) buffer[buffer.Length - 1 - i] *= i / (float)fade;
        Normalize(buffer, peak);
        return buffer;
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="loopSamples"/> from a buffer rendered longer: whatever
    /// rings past the end (the tails of the last notes) is laid over the start, as it would sound
    /// when the loop comes round again.
    /// </summary>
    public static float[] FoldLoop(float[] buffer, int loopSamples)
    {
        var loop = new float[loopSamples];
        for (var i = 0; i < buffer.Length; i++) loop[i % loopSamples] += buffer[i];
        return loop;
    }
}
