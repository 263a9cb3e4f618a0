using System.Collections;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The background music and every sound effect. It owns two sources on its own object: a looping one
/// for music and one for effects, where every effect is a one-shot laid on top of the others, so
/// effects overlap freely. The music and sound switches of the saved player data are read at every
/// call, so a change in the settings counts from the next sound. Nothing sounds during the first
/// second after start, nor ever if there is no music clip. A force-silence switch lets an outside
/// player quiet the game while its own audio plays.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    /// <summary>Steps of a volume ramp.</summary>
    public const int RAMP_STEPS = 10;
    /// <summary>Seconds after start before anything may sound.</summary>
    public const float LOAD_TIME = 1f;

    /// <summary>The shared player record; a manager without one treats both switches as on.</summary>
    public UserData? userData;
    /// <summary>Music clips by <see cref="SoundID"/>.</summary>
    public List<AudioClip> soundAus = new();
    /// <summary>Effect clips by <see cref="FxID"/>.</summary>
    public List<AudioClip> fxAus = new();
    public AudioSource soundSource = null!;
    public AudioSource fxSource = null!;
    public bool isLoaded;
    public bool isForceStopSound;
    public int indexSound;

    private SoundID m_NextSound;
    private float m_NextFadeTime;
    private readonly Action m_FadeIn;

    public SoundManager()
    {
        m_FadeIn = FadeIn;
    }

    /// <summary>
    /// The effect asked for last, whether or not it sounded (switched off, still loading, silenced):
    /// what the game meant to play.
    /// </summary>
    public FxID? LastFx { get; set; }

    private bool MusicIsOn => userData?.musicIsOn ?? true;
    private bool FxIsOn => userData?.fxIsOn ?? true;

    /// <summary>Places the manager in the scene being built, with the shared record and the game's sounds.</summary>
    public static SoundManager Place(World world, UserData? userData)
    {
        world.BeginBuild();
        try
        {
            var manager = world.CreateObject("SoundManager").AddComponent<SoundManager>();
            manager.userData = userData;
            manager.soundAus.AddRange(SoundBank.MusicClips());
            manager.fxAus.AddRange(SoundBank.FxClips());
            return manager;
        }
        finally
        {
            world.EndBuild();
        }
    }

    protected override void Awake()
    {
        World.DontDestroyOnLoad(GameObject);
        base.Awake();
        // Made on first use rather than placed in a scene: take the game's own sounds and the shared
        // record, if the game manager holds one, so the game still sounds as the player set it.
        if (soundAus.Count == 0 && fxAus.Count == 0)
        {
            soundAus.AddRange(SoundBank.MusicClips());
            fxAus.AddRange(SoundBank.FxClips());
        }
        if (userData == null && GameManager.HasInstance) userData = GameManager.Instance.userData;
        soundSource = GameObject.AddComponent<AudioSource>();
        soundSource.Loop = true;
        fxSource = GameObject.AddComponent<AudioSource>();
        fxSource.Loop = false;
    }

    protected override void Start() => StartRoutine(IELoad());

    private IEnumerator IELoad()
    {
        if (soundAus.Count == 0) yield break;
        yield return Cache.GetWFS(LOAD_TIME);
        isLoaded = true;
        indexSound = World.Random.Range(0, soundAus.Count);
        PlaySound((SoundID)indexSound);
    }

    /// <summary>Plays the effect once over whatever sounds, if sound is on, loaded and not silenced.</summary>
    public void PlayFx(FxID ID)
    {
        LastFx = ID;
        if (!FxIsOn || !isLoaded || isForceStopSound) return;
        var clip = Clip(fxAus, (int)ID);
        if (clip != null) fxSource.PlayOneShot(clip);
    }

    /// <summary>Sets the music clip, and starts it from its beginning if music is on and loaded (force-silence is not asked).</summary>
    public void PlaySound(SoundID ID)
    {
        soundSource.Clip = Clip(soundAus, (int)ID);
        if (MusicIsOn && isLoaded) soundSource.Play();
    }

    /// <summary>Stops the music, or starts it from the beginning of its clip; while silenced it only stops.</summary>
    public void PlayMusic(bool play)
    {
        if (!play || isForceStopSound) soundSource.Stop();
        else soundSource.Play();
    }

    /// <summary>The outside player's hook: on stops the music and mutes effects; off brings the music back if it is on.</summary>
    public void SetForceStopFx(bool value)
    {
        isForceStopSound = value;
        PlayMusic(value ? false : MusicIsOn);
    }

    /// <summary>The next music clip, round to the first after the last.</summary>
    public void NextSound()
    {
        indexSound = indexSound + 1 >= soundAus.Count ? 0 : indexSound + 1;
        PlaySound((SoundID)indexSound);
    }

    /// <summary>Cross-fades to another clip over <paramref name="time"/> seconds: down to 0.1, switch, back up to 1.</summary>
    public void ChangeSound(SoundID ID, float time)
    {
        if (!MusicIsOn || !isLoaded) return;
        m_NextSound = ID;
        m_NextFadeTime = time * 0.5f;
        ChangeVol(0.1f, m_NextFadeTime, m_FadeIn);
    }

    private void FadeIn()
    {
        PlaySound(m_NextSound);
        ChangeVol(1f, m_NextFadeTime, null);
    }

    /// <summary>
    /// Ramps the music volume to <paramref name="vol"/> in ten equal steps, one every
    /// <paramref name="time"/> / 10 seconds starting now; <paramref name="callBack"/> runs one step after
    /// the last, <paramref name="time"/> seconds after the start.
    /// </summary>
    public void ChangeVol(float vol, float time, Action? callBack) => StartRoutine(IEChangeVol(vol, time, callBack));

    private IEnumerator IEChangeVol(float vol, float time, Action? callBack)
    {
        var step = (vol - soundSource.Volume) / RAMP_STEPS;
        var wait = Cache.GetWFS(time / RAMP_STEPS);
        for (var i = 0; i < RAMP_STEPS; i++)
        {
            soundSource.Volume += step;
            yield return wait;
        }
        callBack?.Invoke();
    }

    // The lists are meant to hold a clip for every value; a gap plays nothing rather than failing.
    private static AudioClip? Clip(List<AudioClip> clips, int index) => index >= 0 && index < clips.Count ? clips[index] : null;
}
