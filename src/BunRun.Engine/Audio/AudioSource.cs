namespace BunRun.Engine;

/// <summary>
/// Plays clips from an object. <see cref="Play"/> starts <see cref="Clip"/> from its beginning (looping
/// if <see cref="Loop"/> is set); <see cref="PlayOneShot"/> lays a clip on top of whatever the source
/// is playing, as often as asked. Volume and mute apply to everything the source plays, at once.
/// Playback is tracked in game time by <see cref="World.Audio"/>, which the app also mixes from, so a
/// run without a sound device behaves the same, only silent.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    /// <summary>Read while the clip plays: switching it off lets the current pass finish.</summary>
    public bool Loop { get; set; }
    /// <summary>0..1; values outside are held at the ends.</summary>
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public bool Mute { get; set; }

    /// <summary>The clip started by <see cref="Play"/>, or a one-shot, is still playing (and not paused).</summary>
    public bool IsPlaying => !IsDestroyed && World.Audio.IsPlaying(this);

    /// <summary>Seconds into the clip started by <see cref="Play"/> (0 when none plays).</summary>
    public float Time => IsDestroyed ? 0f : World.Audio.MainTime(this);

    /// <summary>Starts <see cref="Clip"/> from its beginning, replacing what Play started before; one-shots go on.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        var audio = World.Audio;
        audio.StopMain(this);
        if (Clip != null) audio.Start(this, Clip, 1f, oneShot: false);
    }

    /// <summary>Stops everything the source plays, one-shots included.</summary>
    public void Stop()
    {
        if (!IsDestroyed) World.Audio.StopSource(this);
    }

    public void Pause()
    {
        if (!IsDestroyed) World.Audio.SetPaused(this, true);
    }

    public void UnPause()
    {
        if (!IsDestroyed) World.Audio.SetPaused(this, false);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of everything else, at <paramref name="volumeScale"/> × <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        World.Audio.Start(this, clip, volumeScale, oneShot: true);
    }

    protected internal override void OnDisable() => World.Audio.StopSource(this);
}
