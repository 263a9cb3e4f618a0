namespace BunRun.Engine;

/// <summary>
/// A plain clip player for props and screens: clips by name, one playing at a time, once or looped
/// (the clip's <see cref="AnimationClip.Loop"/>). <see cref="Play()"/> always starts from the beginning;
/// a clip played once holds its last frame and stops playing. <see cref="Stop"/> leaves the parts where
/// they are.
/// </summary>
public sealed class LegacyAnimation : Component, IUpdatable
{
    private readonly List<AnimationClip> _clips = new();
    private readonly PoseRig _rig = new();
    private readonly PoseBuffer _pose = new();
    private readonly List<AnimationClip?> _scratch = new();
    private PoseRig.ClipMap? _map;
    private AnimationClip? _current;
    private bool _bound;
    private bool _playing;

    /// <summary>The clip <see cref="Play()"/> plays: the first one added unless set.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Starts the default clip every time the object is enabled.</summary>
    public bool PlayAutomatically { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Seconds into the clip playing (or last played).</summary>
    public float Time { get; private set; }

    public bool IsPlaying => _playing;

    public string? CurrentClip => _current?.Name;

    public int ClipCount => _clips.Count;

    public void AddClip(AnimationClip clip)
    {
        for (var i = 0; i < _clips.Count; i++)
            if (_clips[i].Name == clip.Name) { _clips.RemoveAt(i); break; }
        _clips.Add(clip);
        Clip ??= clip;
        _bound = false;
    }

    public AnimationClip? GetClip(string name)
    {
        for (var i = 0; i < _clips.Count; i++)
            if (_clips[i].Name == name) return _clips[i];
        return null;
    }

    public bool IsPlayingClip(string name) => _playing && _current != null && _current.Name == name;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => Clip != null && Begin(Clip);

    /// <summary>Plays the named clip from its start; false, and no change, when there is no such clip.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        return clip != null && Begin(clip);
    }

    public void Stop() => _playing = false;

    /// <summary>Writes the pose of the current clip (or the default one) at a time, playing or not.</summary>
    public void Sample(float time)
    {
        _current ??= Clip;
        if (_current == null) return;
        Time = time;
        Apply();
    }

    public void Update()
    {
        if (!_playing || _current == null) return;
        Time += World.Time.DeltaTime * Speed;
        var length = _current.Length;
        if (!_current.Loop && Time >= length)
        {
            Time = length;
            _playing = false;
        }
        Apply();
    }

    protected internal override void OnEnable()
    {
        if (PlayAutomatically) Play();
    }

    protected internal override void OnDisable() => _playing = false;

    private bool Begin(AnimationClip clip)
    {
        _current = clip;
        Time = 0f;
        _playing = true;
        Apply();
        return true;
    }

    private void Apply()
    {
        var clip = _current!;
        if (!_bound || (_map = _rig.MapOf(clip)) == null)
        {
            _scratch.Clear();
            for (var i = 0; i < _clips.Count; i++) _scratch.Add(_clips[i]);
            if (!_clips.Contains(clip)) _scratch.Add(clip);
            _rig.Bind(Transform, _scratch, path => World.Log.Info($"Animation on '{Name}': no part '{path}'"));
            _pose.Resize(_rig.Count);
            _bound = true;
            _map = _rig.MapOf(clip);
        }
        var length = clip.Length;
        var t = length <= 0f ? 0f : clip.Loop ? Time % length : MathF.Min(Time, length);
        _rig.Sample(_map, t, _pose);
        _rig.Apply(_pose);
    }
}
