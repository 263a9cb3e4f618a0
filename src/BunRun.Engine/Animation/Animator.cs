namespace BunRun.Engine;

/// <summary>
/// Plays a figure's <see cref="AnimatorController"/>: keeps the current state and its time, the
/// parameter values, takes transitions when their conditions hold and cross-fades the parts from the
/// old pose to the new one. The parts are the clips' paths below this object, found once.
///
/// Each frame, in the update phase: the state's time advances by the frame time × <see cref="Speed"/>
/// (clip events passed are reported), then at most one transition is taken (those from any state
/// first, each list in the order added; the triggers it tests are cleared), and the pose is written.
/// Enabling the object starts the controller over: default state, parameters at their defaults.
/// </summary>
public sealed class Animator : Component, IUpdatable
{
    private AnimatorController? _controller;
    private readonly PoseRig _rig = new();
    private readonly PoseBuffer _from = new();
    private readonly PoseBuffer _to = new();
    private readonly PoseBuffer _out = new();
    private readonly List<AnimationClip?> _clipScratch = new();
    private PoseRig.ClipMap?[] _stateMaps = Array.Empty<PoseRig.ClipMap?>();
    private int[] _values = Array.Empty<int>();
    private int _boundVersion = -1;
    private int _clipVersions;
    private bool _bound;

    private AnimatorState? _state;
    private float _time;
    private AnimatorState? _fromState;
    private float _fromTime;
    private bool _fromFrozen;
    private bool _blending;
    private float _blendElapsed;
    private float _blendDuration;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _bound = false;
            _state = null;
        }
    }

    /// <summary>Multiplies the frame time (0 freezes the figure, 2 plays it twice as fast).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Called with an event's name each time the current state's clip passes it (once per pass of a loop).</summary>
    public Action<string>? OnEvent { get; set; }

    /// <summary>The state playing (during a cross-fade, the one faded to); empty without a controller.</summary>
    public string CurrentState { get { EnsureBound(); return _state?.Name ?? ""; } }

    public bool IsInState(string name) { EnsureBound(); return _state != null && _state.Name == name; }

    public bool IsInTransition => _blending;

    /// <summary>The current state's time in passes of its length: 0.5 half way, 2.25 a quarter into a loop's third pass.</summary>
    public float NormalizedTime { get { EnsureBound(); return Normalized(_state, _time); } }

    /// <summary>Seconds spent in the current state (since it was entered).</summary>
    public float StateTime => _time;

    public bool HasParameter(string name) => _controller != null && _controller.HasParameter(name);

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0;
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => Get(name, AnimatorParameterType.Int);

    /// <summary>Jumps to a state now, without a fade, at a normalised time; writes its pose at once.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        EnsureBound();
        var s = _controller?.GetState(state);
        if (s == null) return;
        _state = s;
        _time = normalizedTime * PassLength(s);
        _blending = false;
        ApplyPose();
    }

    /// <summary>Fades from the present pose into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration)
    {
        EnsureBound();
        var s = _controller?.GetState(state);
        if (s != null) Enter(s, duration);
    }

    /// <summary>Finds the parts again (after parts or clips were added to the figure).</summary>
    public void Rebind() { _bound = false; EnsureBound(); }

    public void Update() => Advance(World.Time.DeltaTime * Speed);

    /// <summary>Runs one animator step of <paramref name="deltaTime"/> seconds (the frame does this with the frame time × speed).</summary>
    public void Advance(float deltaTime)
    {
        EnsureBound();
        var state = _state;
        if (state == null) return;

        var before = _time;
        _time += deltaTime * state.Speed;
        if (state.Clip != null && state.Clip.EventCount > 0 && OnEvent != null) FireEvents(state, before, _time);

        if (_blending)
        {
            if (!_fromFrozen && _fromState != null) _fromTime += deltaTime * _fromState.Speed;
            _blendElapsed += deltaTime;
            // Frame times summed in floats fall a hair short of the duration they add up to.
            if (_blendElapsed >= _blendDuration - 1e-5f) _blending = false;
        }

        // An event handler may have changed the state; take transitions from wherever it is now.
        TryTransition();
        ApplyPose();
    }

    protected internal override void OnEnable()
    {
        // Starting over needs no new search for the parts: a pooled figure comes back many times a level.
        _restart = true;
        _state = null;
    }

    private bool _restart;

    // ---- binding -------------------------------------------------------------------------------

    private void EnsureBound()
    {
        var c = _controller;
        if (c == null) return;
        if (_bound && _boundVersion == c.Version && _clipVersions == ClipVersions(c))
        {
            if (!_restart) return;
            if (PartsAlive())
            {
                _restart = false;
                StartOver(c);
                return;
            }
        }
        _restart = false;
        var fresh = !_bound || _state == null;
        c.Prepare();
        _clipScratch.Clear();
        for (var i = 0; i < c.States.Count; i++) _clipScratch.Add(c.States[i].Clip);
        _rig.Bind(Transform, _clipScratch, path => World.Log.Info($"Animator on '{Name}': no part '{path}'"));
        _stateMaps = new PoseRig.ClipMap?[c.States.Count];
        for (var i = 0; i < c.States.Count; i++)
            _stateMaps[i] = c.States[i].Clip is { } clip ? _rig.MapOf(clip) : null;
        _from.Resize(_rig.Count);
        _to.Resize(_rig.Count);
        _out.Resize(_rig.Count);

        if (_values.Length != c.Parameters.Count)
        {
            var old = _values;
            _values = new int[c.Parameters.Count];
            Array.Copy(old, _values, Math.Min(old.Length, _values.Length));
            for (var i = old.Length; i < _values.Length; i++) _values[i] = c.Parameters[i].DefaultValue;
        }
        if (fresh) StartOver(c);
        _boundVersion = c.Version;
        _clipVersions = ClipVersions(c);
        _bound = true;
    }

    private void StartOver(AnimatorController c)
    {
        for (var i = 0; i < _values.Length; i++) _values[i] = c.Parameters[i].DefaultValue;
        _state = c.DefaultState;
        _time = 0f;
        _blending = false;
    }

    /// <summary>Whether every part found at the last binding is still there (a destroyed one means binding again).</summary>
    private bool PartsAlive()
    {
        var parts = _rig.Parts;
        for (var i = 0; i < parts.Length; i++)
            if (parts[i] is { } part && part.GameObject.IsDestroyed) return false;
        return true;
    }

    private static int ClipVersions(AnimatorController c)
    {
        var sum = 0;
        var states = c.States;
        for (var i = 0; i < states.Count; i++)
            if (states[i].Clip is { } clip) sum = unchecked(sum * 31 + clip.Version);
        return sum;
    }

    // ---- parameters ----------------------------------------------------------------------------

    private void Set(string name, AnimatorParameterType type, int value)
    {
        EnsureBound();
        if (_controller == null) return;
        var i = _controller.IndexOf(name, type);
        if (i >= 0) _values[i] = value;
    }

    private int Get(string name, AnimatorParameterType type)
    {
        EnsureBound();
        if (_controller == null) return 0;
        var i = _controller.IndexOf(name, type);
        return i >= 0 ? _values[i] : 0;
    }

    // ---- states and transitions -----------------------------------------------------------------

    private static float PassLength(AnimatorState s) => s.Length > 0f ? s.Length : 1f;

    private static float Normalized(AnimatorState? s, float time) => s == null ? 0f : time / PassLength(s);

    private void TryTransition()
    {
        var c = _controller!;
        var any = c.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.To == _state && !t.CanTransitionToSelf) continue;
            if (Holds(t)) { Take(t); return; }
        }
        var own = _state!.Transitions;
        for (var i = 0; i < own.Count; i++)
            if (Holds(own[i])) { Take(own[i]); return; }
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && Normalized(_state, _time) < exit) return false;
        var conditions = t.ConditionList;
        for (var k = 0; k < conditions.Count; k++)
        {
            var c = conditions[k];
            var v = _values[t.ParameterIndex[k]];
            var ok = c.Mode switch
            {
                AnimatorConditionMode.Trigger => v != 0,
                AnimatorConditionMode.Bool => (v != 0) == (c.Value != 0),
                AnimatorConditionMode.IntEquals => v == c.Value,
                AnimatorConditionMode.IntNotEquals => v != c.Value,
                AnimatorConditionMode.IntGreater => v > c.Value,
                AnimatorConditionMode.IntLess => v < c.Value,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        var conditions = t.ConditionList;
        for (var k = 0; k < conditions.Count; k++)
            if (conditions[k].Mode == AnimatorConditionMode.Trigger) _values[t.ParameterIndex[k]] = 0;
        Enter(t.To, t.Duration);
    }

    private void Enter(AnimatorState to, float duration)
    {
        if (duration > 0f && _state != null)
        {
            if (_blending)
            {
                // Cut into a fade: fade on from the pose on show now.
                _from.CopyFrom(_out);
                _fromFrozen = true;
            }
            else
            {
                _fromState = _state;
                _fromTime = _time;
                _fromFrozen = false;
            }
            _blending = true;
            _blendElapsed = 0f;
            _blendDuration = duration;
        }
        else
        {
            _blending = false;
        }
        _state = to;
        _time = 0f;
    }

    // ---- pose ----------------------------------------------------------------------------------

    private float ClipTime(AnimatorState s, float time)
    {
        var length = s.Length;
        if (length <= 0f) return 0f;
        if (s.Loop) return time % length;
        return time < length ? time : length;
    }

    private void ApplyPose()
    {
        if (_state == null || _rig.Count == 0) return;
        if (_blending)
        {
            if (!_fromFrozen && _fromState != null) _rig.Sample(_stateMaps[_fromState.Index], ClipTime(_fromState, _fromTime), _from);
            _rig.Sample(_stateMaps[_state.Index], ClipTime(_state, _time), _to);
            _out.Blend(_from, _to, _blendDuration > 0f ? MathX.Clamp01(_blendElapsed / _blendDuration) : 1f);
        }
        else
        {
            _rig.Sample(_stateMaps[_state.Index], ClipTime(_state, _time), _out);
        }
        _rig.Apply(_out);
    }

    /// <summary>Reports every event at a time e (plus whole passes, for a loop) with from ≤ e &lt; to.</summary>
    private void FireEvents(AnimatorState s, float from, float to)
    {
        var clip = s.Clip!;
        var length = s.Length;
        var state = _state;
        for (var i = 0; i < clip.EventCount; i++)
        {
            var e = clip.GetEvent(i);
            if (!s.Loop || length <= 0f)
            {
                if (from <= e.Time && e.Time < to) OnEvent?.Invoke(e.Name);
            }
            else
            {
                if (e.Time >= length) continue;
                var pass = MathF.Ceiling((from - e.Time) / length);
                if (pass < 0f) pass = 0f;
                // A frame seldom spans a pass; the guard keeps a huge step from spinning.
                for (var guard = 0; guard < 8; guard++, pass++)
                {
                    var at = e.Time + pass * length;
                    if (at >= to) break;
                    if (at >= from) OnEvent?.Invoke(e.Name);
                }
            }
            if (_state != state) return; // a handler moved the figure on
        }
    }
}
