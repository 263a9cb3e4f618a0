namespace BunRun.Engine;

/// <summary>
/// Every voice playing in a world, kept on two clocks. The game clock advances a whole frame step
/// (0.02 s) per frame and alone decides <see cref="AudioSource.IsPlaying"/> and
/// <see cref="AudioSource.Time"/>, so the game (and its tests) see the same thing on every machine,
/// with or without a sound device. The sample clock is advanced by <see cref="Mix"/>, which the app's
/// sound output calls at the device's own pace to pull the mixed samples; a voice stays in the mix
/// until its samples run out even when the game clock, running a little faster or slower than the
/// wall clock, has already called it done. When nothing ever mixes, a voice ends with its game time.
///
/// <see cref="Mix"/> may be called from the device's thread: every member takes the same lock, which
/// is held only for short, allocation-free walks over a fixed voice table.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    /// <summary>Voices that can sound at once; a new one beyond them takes the place of the oldest one-shot.</summary>
    public const int MaxVoices = 32;
    /// <summary>How fast volume changes and stops reach the speaker, in seconds: short enough to feel immediate, long enough not to click.</summary>
    public const float GainTime = 0.005f;

    private struct Voice
    {
        public bool InUse;
        public AudioSource? Source;
        public AudioClip? Clip;
        public float VolumeScale;
        public bool OneShot;
        public bool Paused;
        /// <summary>Still playing on the game clock.</summary>
        public bool Playing;
        /// <summary>Still has samples to give the mix.</summary>
        public bool Sounding;
        /// <summary>Stopped: fading to silence in the mix.</summary>
        public bool Releasing;
        public double GameTime;
        public double Cursor;
        public float Gain;
        public long Order;
    }

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly object _gate = new();
    private long _order;
    private bool _hasOutput;
    private float _master = 1f;

    internal AudioSystem(World world) => world.AddSystem(this);

    /// <summary>Silences the mix without touching any source (the app's mute).</summary>
    public bool Muted { get; set; }

    public float MasterVolume { get => _master; set => _master = Math.Clamp(value, 0f, 1f); }

    /// <summary>Whether a sound output has pulled samples; from then on voices wait for their tails to be mixed.</summary>
    public bool HasOutput { get { lock (_gate) return _hasOutput; } }

    /// <summary>Voices started since the world was made.</summary>
    public int StartedCount { get; private set; }

    /// <summary>The clip of the voice started last.</summary>
    public AudioClip? LastStarted { get; private set; }

    /// <summary>Voices still playing on the game clock.</summary>
    public int ActiveVoiceCount => CountPlaying();

    /// <summary>Voices still playing on the game clock, of <paramref name="source"/> and of <paramref name="clip"/> when given.</summary>
    public int CountPlaying(AudioSource? source = null, AudioClip? clip = null)
    {
        lock (_gate)
        {
            var n = 0;
            for (var i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (!v.InUse || !v.Playing) continue;
                if (source != null && !ReferenceEquals(v.Source, source)) continue;
                if (clip != null && !ReferenceEquals(v.Clip, clip)) continue;
                n++;
            }
            return n;
        }
    }

    // ---- driven by the sources ----------------------------------------------------------------------

    internal void Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        lock (_gate)
        {
            var slot = FreeSlot();
            if (slot < 0) return;
            ref var v = ref _voices[slot];
            v = default;
            v.InUse = true;
            v.Source = source;
            v.Clip = clip;
            v.VolumeScale = volumeScale;
            v.OneShot = oneShot;
            v.Playing = clip.SampleCount > 0;
            v.Sounding = v.Playing;
            // The clip's own attack shapes the start; the voice begins at its full level.
            v.Gain = TargetGain(ref v);
            v.Order = ++_order;
            StartedCount++;
            LastStarted = clip;
            if (!v.Playing) Free(ref v);
        }
    }

    /// <summary>A free slot, else the slot of a voice that only has a tail left, else the oldest one-shot's.</summary>
    private int FreeSlot()
    {
        int tail = -1, oldest = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.InUse) return i;
            if (!v.Playing && (tail < 0 || v.Order < _voices[tail].Order)) tail = i;
            if (v.OneShot && (oldest < 0 || v.Order < _voices[oldest].Order)) oldest = i;
        }
        return tail >= 0 ? tail : oldest;
    }

    internal void StopMain(AudioSource source)
    {
        lock (_gate)
        {
            for (var i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (v.InUse && !v.OneShot && ReferenceEquals(v.Source, source)) Release(ref v);
            }
        }
    }

    internal void StopSource(AudioSource source)
    {
        lock (_gate)
        {
            for (var i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (v.InUse && ReferenceEquals(v.Source, source)) Release(ref v);
            }
        }
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        lock (_gate)
        {
            for (var i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (v.InUse && v.Playing && ReferenceEquals(v.Source, source)) v.Paused = paused;
            }
        }
    }

    internal bool IsPlaying(AudioSource source)
    {
        lock (_gate)
        {
            for (var i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (v.InUse && v.Playing && !v.Paused && ReferenceEquals(v.Source, source)) return true;
            }
            return false;
        }
    }

    internal float MainTime(AudioSource source)
    {
        lock (_gate)
        {
            for (var i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (v.InUse && v.Playing && !v.OneShot && ReferenceEquals(v.Source, source)) return (float)v.GameTime;
            }
            return 0f;
        }
    }

    private void Release(ref Voice v)
    {
        v.Playing = false;
        v.Paused = false;
        v.Releasing = true;
        if (!_hasOutput || !v.Sounding) Free(ref v);
    }

    private static void Free(ref Voice v) => v = default;

    private float TargetGain(ref Voice v)
    {
        var s = v.Source!;
        if (v.Releasing || Muted || s.Mute) return 0f;
        return s.Volume * v.VolumeScale * _master;
    }

    // ---- the game clock ---------------------------------------------------------------------------

    void IFrameSystem.FixedStep(World world)
    {
        var dt = world.Time.UnscaledDeltaTime;
        lock (_gate)
        {
            for (var i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (!v.InUse) continue;
                if (v.Playing && !v.Paused)
                {
                    v.GameTime += dt;
                    var length = (double)v.Clip!.Length;
                    // A hair of tolerance: float frame steps must not stretch a clip by a frame.
                    if (v.GameTime + 1e-6 >= length)
                    {
                        if (!v.OneShot && v.Source!.Loop) v.GameTime -= length * Math.Floor((v.GameTime + 1e-6) / length);
                        else v.Playing = false;
                    }
                }
                if (!v.Playing && (!_hasOutput || !v.Sounding)) Free(ref v);
            }
        }
    }

    // ---- the sample clock -----------------------------------------------------------------------------

    /// <summary>
    /// Writes the next <paramref name="output"/>.Length mono samples of the mix at
    /// <paramref name="sampleRate"/>, replacing what the buffer held, and moves every voice on by as
    /// much. Loud moments are rounded off rather than clipped.
    /// </summary>
    public void Mix(Span<float> output, int sampleRate)
    {
        output.Clear();
        if (sampleRate <= 0) return;
        var k = 1f - MathF.Exp(-1f / (GainTime * sampleRate));
        lock (_gate)
        {
            _hasOutput = true;
            for (var i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (!v.InUse) continue;
                if (v.Sounding && !v.Paused) MixVoice(ref v, output, sampleRate, k);
                if (!v.Playing && !v.Sounding) Free(ref v);
            }
        }
        for (var i = 0; i < output.Length; i++)
        {
            var x = output[i];
            var a = MathF.Abs(x);
            if (a > 0.8f) output[i] = MathF.CopySign(0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f), x);
        }
    }

    private void MixVoice(ref Voice v, Span<float> output, int sampleRate, float k)
    {
        var data = v.Clip!.Data;
        var n = data.Length;
        var step = v.Clip.SampleRate / (double)sampleRate;
        var target = TargetGain(ref v);
        var loop = !v.OneShot && v.Playing && v.Source!.Loop;
        var cursor = v.Cursor;
        var gain = v.Gain;
        for (var i = 0; i < output.Length; i++)
        {
            if (cursor >= n)
            {
                if (!loop) { v.Sounding = false; break; }
                cursor -= n;
            }
            var index = (int)cursor;
            var frac = (float)(cursor - index);
            var a = data[index];
            var b = index + 1 < n ? data[index + 1] : loop ? data[0] : 0f;
            gain += (target - gain) * k;
            output[i] += (a + (b - a) * frac) * gain;
            cursor += step;
            if (v.Releasing && gain < 1e-4f) { v.Sounding = false; break; }
        }
        v.Cursor = cursor;
        v.Gain = gain;
    }
}
