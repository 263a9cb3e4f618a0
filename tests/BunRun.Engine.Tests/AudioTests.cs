/*
 * Checks sound playback against two clocks that run independently: the game's steps, which decide
 * whether a source counts as playing, and the mixer, which consumes samples as buffers are
 * requested. Flat and Source build constant clips and speakers, so expected samples are plain
 * products of level and volumes. The tests play, step or mix, then compare voice counts, positions
 * or buffer contents. The last one checks the bytes of a WAV file instead.
 */
using BunRun.Engine;

namespace BunRun.Engine.Tests;

public class AudioTests
{
    /// <summary>A clip of <paramref name="seconds"/> at 1000 samples a second, every sample <paramref name="level"/>.</summary>
    private static AudioClip Flat(string name, float seconds, float level = 0.5f)
    {
        // At 1000 samples a second one sample is one millisecond, so buffer lengths in these tests
        // read as milliseconds. The cast drops any fraction of a sample.
        var samples = new float[(int)(seconds * 1000)];
        Array.Fill(samples, level);
        return new AudioClip(name, 1000, samples);
    }

    private static AudioSource Source(TestWorld t) => t.Create("Speaker").AddComponent<AudioSource>();

    [Fact]
    public void AClipPlaysForItsLengthInGameTimeAndALoopGoesRound()
    {
        using var t = new TestWorld();
        var once = Source(t);
        once.Clip = Flat("Half", 0.5f);
        var loop = Source(t);
        loop.Clip = Flat("Tune", 0.3f);
        loop.Loop = true;
        once.Play();
        loop.Play();

        t.Step(24);
        Assert.True(once.IsPlaying);
        Assert.Equal(0.48f, once.Time, 3);
        t.Step();
        Assert.False(once.IsPlaying); // 25 frames of 0.02 s: the clip's half second
        Assert.True(loop.IsPlaying);
        // After 0.5 s the 0.3 s loop has gone round once and is 0.2 s into its second pass; the
        // position wraps and keeps the remainder.
        Assert.Equal(0.5f - 0.3f, loop.Time, 3);

        loop.Play(); // from the beginning again
        Assert.Equal(0f, loop.Time);
        loop.Stop();
        Assert.False(loop.IsPlaying);
        Assert.Equal(0, t.World.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void OneShotsLayerOnTopAndStopEndsThemAll()
    {
        using var t = new TestWorld();
        var source = Source(t);
        var music = Flat("Music", 2f);
        var pop = Flat("Pop", 0.1f);
        source.Clip = music;
        source.Play();
        source.PlayOneShot(pop);
        source.PlayOneShot(pop, 0.5f);
        var audio = t.World.Audio;
        // The clip started with Play and the two one-shots each have a voice. The overload with a
        // clip counts only the voices playing that clip.
        Assert.Equal(3, audio.CountPlaying(source));
        Assert.Equal(2, audio.CountPlaying(source, pop));

        // Five steps are 0.1 s, exactly the length of the pop.
        t.Step(5);
        Assert.Equal(1, audio.CountPlaying(source)); // the pops are over, the music goes on
        source.Play(); // a restart replaces the music voice, not adds one
        Assert.Equal(1, audio.CountPlaying(source, music));

        source.PlayOneShot(pop);
        source.Stop();
        Assert.Equal(0, audio.CountPlaying(source));

        // A switched-off source neither plays nor keeps anything going.
        source.Play();
        source.Enabled = false;
        Assert.Equal(0, audio.ActiveVoiceCount);
        source.Play();
        source.PlayOneShot(pop);
        Assert.Equal(0, audio.ActiveVoiceCount);
    }

    [Fact]
    public void TheMixScalesByVolumeFollowsMuteAndLetsTailsFinish()
    {
        using var t = new TestWorld();
        var source = Source(t);
        source.Volume = 0.5f;
        // The one-shot's own volume multiplies the source's: 0.6 · 0.5 · 0.5 = 0.15 for each
        // sample.
        source.PlayOneShot(Flat("Tone", 0.2f, 0.6f), 0.5f);
        var audio = t.World.Audio;
        var buffer = new float[50];

        audio.Mix(buffer, 1000);
        Assert.All(buffer, s => Assert.Equal(0.6f * 0.5f * 0.5f, s, 4));

        // Muting fades to silence within a few milliseconds instead of cutting (no click).
        source.Mute = true;
        // The second buffer of 50 samples: with the first, half of the 200-sample tone has been
        // consumed, which leaves 100 for the tail below.
        audio.Mix(buffer, 1000);
        Assert.True(buffer[0] > 0.1f);
        Assert.True(Math.Abs(buffer[^1]) < 1e-3f);

        // The game clock ends the clip first; the mix still plays what is left, then lets the voice go.
        source.Mute = false;
        // Ten steps are 0.2 s, the tone's whole length in game time, so the voice no longer counts
        // as active while the mixer still has 100 samples to go.
        t.Step(10);
        Assert.Equal(0, audio.ActiveVoiceCount);
        // Ten samples longer than what is left, so the end of the tone falls inside this buffer.
        var tail = new float[110];
        audio.Mix(tail, 1000);
        // Only bounds are checked, because the volume is still rising from the mute at the start
        // of this stretch; its full level would be 0.15.
        Assert.True(tail[..100].All(s => s > 0f && s < 0.2f), "the rest of the clip sounds");
        Assert.True(tail[100..].All(s => s == 0f), "and then nothing");
        audio.Mix(tail, 1000);
        Assert.All(tail, s => Assert.Equal(0f, s));

        // Mixed at twice the clip's rate, a ramp rises half as fast.
        var ramp = new float[1000];
        for (var i = 0; i < ramp.Length; i++) ramp[i] = i / 1000f;
        source.PlayOneShot(new AudioClip("Ramp", 1000, ramp));
        var fast = new float[1000];
        audio.Mix(fast, 2000);
        // Output sample 999 lies at 999 · 1000 / 2000 = 499.5 in the clip, half way between two
        // samples: 0.4995, then scaled by the source's volume of 0.5.
        Assert.Equal(0.4995f * 0.5f, fast[999], 4);
    }

    [Fact]
    public void SteppingAndMixingAllocateNothing()
    {
        using var t = new TestWorld();
        var source = Source(t);
        source.Clip = Flat("Music", 1f);
        source.Loop = true;
        source.Play();
        var pop = Flat("Pop", 0.05f);
        var buffer = new float[256];
        void Frame()
        {
            source.PlayOneShot(pop);
            // 256 samples at 44100 Hz are about 5.8 ms, so a 50 ms pop needs about nine buffers to
            // sound out. With one new pop a frame, several overlap and their voices must be reused
            // without allocating.
            t.World.Audio.Mix(buffer, 44100);
            t.Step();
        }
        Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AWavFileHoldsTheClipAs16BitMono()
    {
        var clip = new AudioClip("Ramp", 8000, [0f, 0.5f, -0.5f, 1f, -1.2f]);
        var bytes = WavFile.ToBytes(clip);
        // Five samples of two bytes each follow the header.
        Assert.Equal(WavFile.HeaderSize + 10, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // Offsets of the standard PCM header: sample rate at 24, bits per sample at 34, size of
        // the sample data in bytes at 40.
        Assert.Equal(8000, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(10, BitConverter.ToInt32(bytes, 40));
        short At(int i) => BitConverter.ToInt16(bytes, WavFile.HeaderSize + 2 * i);
        // Samples are limited to -1..1, scaled by 32767 and rounded: 0.5 gives 16383.5 and so
        // 16384, while -1.2 is held at -1 and gives -32767.
        Assert.Equal([0, 16384, -16384, 32767, -32767], Enumerable.Range(0, 5).Select(At).Select(v => (int)v));
    }
}
