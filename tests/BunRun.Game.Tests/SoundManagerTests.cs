using BunRun.Engine;

namespace BunRun.Game.Tests;

public class SoundManagerTests
{
    /// <summary>A world with saved switches and a sound manager placed with the game's sounds, not yet started.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(bool music = true, bool fx = true)
        {
            Scratch = new ScratchWorld();
            World.Prefs.SetInt(UserData.Key_MusicIsOn, music ? 1 : 0);
            World.Prefs.SetInt(UserData.Key_FxIsOn, fx ? 1 : 0);
            Data.OnInitData();
            Sound = SoundManager.Place(World, Data);
        }

        public ScratchWorld Scratch { get; }
        public World World => Scratch.World;
        public UserData Data { get; } = new();
        public SoundManager Sound { get; }
        public AudioSource Music => Sound.soundSource;
        public int EffectsPlaying(FxID? id = null) => World.Audio.CountPlaying(Sound.fxSource, id is { } f ? SoundBank.Fx(f) : null);

        public void Step(int frames = 1) => Scratch.Step(frames);

        /// <summary>Past the first second: the manager starts on frame 1 and is loaded 1 s later.</summary>
        public Rig Loaded()
        {
            Step(51);
            Assert.True(Sound.isLoaded);
            return this;
        }

        public void Dispose() => Scratch.Dispose();
    }

    [Fact]
    public void NothingSoundsDuringTheFirstSecondThenTheMusicStarts()
    {
        using var rig = new Rig();
        for (var frame = 0; frame < 50; frame++)
        {
            rig.Sound.PlayFx(FxID.Click);
            rig.Step();
        }
        Assert.False(rig.Sound.isLoaded);
        Assert.Equal(0, rig.EffectsPlaying());
        Assert.False(rig.Music.IsPlaying);
        Assert.Equal(FxID.Click, rig.Sound.LastFx); // asked for, not played

        rig.Step();
        Assert.True(rig.Sound.isLoaded);
        Assert.True(rig.Music.IsPlaying);
        Assert.Same(SoundBank.Music(SoundID.BG_1), rig.Music.Clip);
        Assert.True(rig.Music.Loop);
        rig.Sound.PlayFx(FxID.Click);
        Assert.Equal(1, rig.EffectsPlaying(FxID.Click));
    }

    [Fact]
    public void WithMusicOffTheClipIsSetButSilentUntilSwitchedOn()
    {
        using var rig = new Rig(music: false).Loaded();
        Assert.Same(SoundBank.Music(SoundID.BG_1), rig.Music.Clip);
        Assert.False(rig.Music.IsPlaying);

        // The settings' music button stores the switch and asks for the music.
        rig.Data.SetBoolData(UserData.Key_MusicIsOn, ref rig.Data.musicIsOn, true);
        rig.Sound.PlayMusic(rig.Data.musicIsOn);
        Assert.True(rig.Music.IsPlaying);
        Assert.Equal(0f, rig.Music.Time);
        Assert.Equal(1, rig.World.Prefs.GetInt(UserData.Key_MusicIsOn, 0));
    }

    // Each row: the sound switch, the force-silence switch, whether an effect sounds.
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void AnEffectSoundsOnlyWithSoundOnAndNoForceSilence(bool fxOn, bool silenced, bool sounds)
    {
        using var rig = new Rig(fx: fxOn).Loaded();
        rig.Sound.SetForceStopFx(silenced);
        rig.Sound.PlayFx(FxID.Hurt);
        Assert.Equal(sounds ? 1 : 0, rig.EffectsPlaying(FxID.Hurt));
        Assert.Equal(FxID.Hurt, rig.Sound.LastFx);
    }

    [Fact]
    public void ForceSilenceHoldsTheMusicOffUntilReleasedThenRestartsIt()
    {
        using var rig = new Rig().Loaded();
        rig.Step(30);
        rig.Sound.SetForceStopFx(true);
        Assert.False(rig.Music.IsPlaying);
        rig.Sound.PlayMusic(true);
        Assert.False(rig.Music.IsPlaying);

        rig.Step(10);
        rig.Sound.SetForceStopFx(false);
        Assert.True(rig.Music.IsPlaying);
        Assert.Equal(0f, rig.Music.Time); // from the beginning, not where it stopped

        // With music switched off, releasing the silence leaves it off; the clip can still be set.
        rig.Data.musicIsOn = false;
        rig.Sound.SetForceStopFx(true);
        rig.Sound.SetForceStopFx(false);
        Assert.False(rig.Music.IsPlaying);
        rig.Sound.PlaySound(SoundID.BG_1);
        Assert.False(rig.Music.IsPlaying);
    }

    [Fact]
    public void EffectsAskedForInTheSameFrameAllSound()
    {
        using var rig = new Rig().Loaded();
        rig.Sound.PlayFx(FxID.Jump);
        rig.Sound.PlayFx(FxID.Hurt);
        rig.Sound.PlayFx(FxID.Hurt);
        Assert.Equal(1, rig.EffectsPlaying(FxID.Jump));
        Assert.Equal(2, rig.EffectsPlaying(FxID.Hurt));
        Assert.True(rig.Music.IsPlaying); // effects are laid over the music, not in its place
    }

    [Fact]
    public void AVolumeRampTakesTenEqualStepsAndCallsBackAtItsTime()
    {
        using var rig = new Rig().Loaded();
        var calledAt = -1;
        var volumes = new List<float>();
        var frame = 0;
        rig.Sound.ChangeVol(0f, 1f, () => calledAt = frame);
        volumes.Add(rig.Music.Volume);
        for (frame = 1; frame <= 60; frame++)
        {
            rig.Step();
            volumes.Add(rig.Music.Volume);
        }

        // One step at once, then one every 0.1 s (5 frames): 0.9, 0.8 ... 0 at the tenth, 0.9 s in.
        for (var f = 0; f <= 60; f++)
        {
            var steps = Math.Min(10, f / 5 + 1);
            Assert.Equal(1f - 0.1f * steps, volumes[f], 4);
        }
        Assert.Equal(50, calledAt); // one step time after the last step: 1 s after the start
    }

    [Fact]
    public void ACrossFadeDipsToATenthRestartsAtHalfTimeAndComesBack()
    {
        using var rig = new Rig().Loaded();
        rig.Step(20);
        rig.Sound.ChangeSound(SoundID.BG_1, 2f);
        rig.Step(45);
        Assert.Equal(0.1f, rig.Music.Volume, 4);
        Assert.True(rig.Music.Time > 1f);

        rig.Step(5); // 1 s: the new clip starts from its beginning and the volume starts back up
        Assert.Equal(0f, rig.Music.Time);
        Assert.Equal(0.19f, rig.Music.Volume, 4);
        rig.Step(45);
        Assert.Equal(1f, rig.Music.Volume, 4);

        // With music off there is nothing to fade.
        rig.Data.musicIsOn = false;
        rig.Sound.ChangeSound(SoundID.BG_1, 2f);
        Assert.Equal(1f, rig.Music.Volume, 4);
    }

    [Fact]
    public void ASteadyFrameOfTheManagerAllocatesNothing()
    {
        using var rig = new Rig().Loaded();
        rig.Step(5);
        Assert.Equal(0, ScratchWorld.AllocatedBy(() =>
        {
            rig.Sound.PlayFx(FxID.CashCollect);
            rig.Step();
        }));
    }
}
