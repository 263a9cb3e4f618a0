/*
 * Checks the clips that SoundBank hands out by reading their raw samples, so nothing is played and
 * no world is needed. The effects are tested one by one for length, level and silent ends, then in
 * pairs for likeness. The music is tested for its loop seam and for a peak below that of the
 * quietest effect. SoundBank is static and keeps what it makes, so the tests share the same clip
 * objects.
 */
using BunRun.Engine;

namespace BunRun.Game.Tests;

public class SoundBankTests
{
    public static TheoryData<FxID> Effects() => new(Enum.GetValues<FxID>());

    [Theory]
    [MemberData(nameof(Effects))]
    public void EveryEffectIsShortAudibleUnclippedAndStartsAndEndsInSilence(FxID id)
    {
        var clip = SoundBank.Fx(id);
        Assert.Equal(id.ToString(), clip.Name);
        Assert.InRange(clip.Length, 0.03f, 1.999f);
        Assert.InRange(clip.Peak(), 0.3f, 0.99f);
        Assert.True(clip.Rms() > 0.03f, $"rms {clip.Rms()}");
        var s = clip.Samples;
        // No click at either end: the first and last milliseconds rise from and fall to zero.
        Assert.Equal(0f, s[0]);
        Assert.True(MathF.Abs(s[^1]) < 1e-3f);
        Assert.True(MathF.Abs(s[^10]) < 0.02f);
        Assert.Same(clip, SoundBank.Fx(id)); // made once
    }

    [Fact]
    public void EveryEffectSoundsDifferent()
    {
        var clips = Enum.GetValues<FxID>().Select(SoundBank.Fx).ToList();
        for (var a = 0; a < clips.Count; a++)
            for (var b = a + 1; b < clips.Count; b++)
            {
                var x = clips[a].Samples;
                var y = clips[b].Samples;
                var n = Math.Min(x.Length, y.Length);
                // Two clips of different length count as different at once. Only equal lengths
                // depend on the mean absolute difference per sample, which must pass 0.01.
                double diff = 0;
                for (var i = 0; i < n; i++) diff += Math.Abs(x[i] - y[i]);
                Assert.True(x.Length != y.Length || diff / n > 0.01, $"{clips[a].Name} and {clips[b].Name} are alike");
            }
    }

    [Fact]
    public void TheMusicLoopsWithoutASeamAndSitsUnderTheEffects()
    {
        var music = SoundBank.Music(SoundID.BG_1);
        // Eight times four is 32 beats, each lasting 60 / BPM seconds, so the loop ends on a whole
        // beat.
        var beats = 8 * 4;
        Assert.Equal(beats * 60f / SoundBank.BPM, music.Length, 3);
        Assert.Equal(SoundBank.MUSIC_PEAK, music.Peak(), 3);

        // Across the seam the wave moves no more than between neighbouring samples on either side of it.
        var s = music.Samples;
        var near = 0f;
        for (var i = 1; i < 50; i++) near = MathF.Max(near, MathF.Abs(s[i] - s[i - 1]));
        for (var i = s.Length - 49; i < s.Length; i++) near = MathF.Max(near, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= near, $"seam {s[0]} to {s[^1]}, neighbours up to {near}");

        var quietestEffect = Enum.GetValues<FxID>().Min(id => SoundBank.Fx(id).Peak());
        Assert.True(music.Peak() < quietestEffect);
        Assert.Equal([SoundBank.Music(SoundID.BG_1)], SoundBank.MusicClips());
        Assert.Equal(Enum.GetValues<FxID>().Length, SoundBank.FxClips().Count);
    }
}
