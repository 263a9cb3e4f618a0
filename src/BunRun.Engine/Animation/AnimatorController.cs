namespace BunRun.Engine;

public enum AnimatorParameterType { Trigger, Bool, Int }

public enum AnimatorConditionMode
{
    /// <summary>The trigger is set; firing the transition clears it.</summary>
    Trigger,
    /// <summary>The bool equals the condition's value (1 true, 0 false).</summary>
    Bool,
    IntEquals,
    IntNotEquals,
    IntGreater,
    IntLess,
}

/// <summary>One test of a transition on a named parameter.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, int Value = 0)
{
    public AnimatorParameterType ParameterType => Mode switch
    {
        AnimatorConditionMode.Trigger => AnimatorParameterType.Trigger,
        AnimatorConditionMode.Bool => AnimatorParameterType.Bool,
        _ => AnimatorParameterType.Int,
    };
}

/// <summary>A named parameter of a controller and the value every animator starts with.</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, int DefaultValue);

/// <summary>A state of a controller: the clip it plays and how.</summary>
public sealed class AnimatorState
{
    private float _length = -1f;

    internal AnimatorState(string name, AnimationClip? clip, bool loop, int index)
    {
        Name = name;
        Clip = clip;
        Loop = loop;
        Index = index;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public bool Loop { get; set; }
    /// <summary>Multiplies the animator's speed while in this state.</summary>
    public float Speed { get; set; } = 1f;
    public int Index { get; }

    /// <summary>
    /// Seconds of one pass: as set, else the clip's length. A state of length 0 (a still pose) counts
    /// its normalised time in seconds, so exit times still work on it.
    /// </summary>
    public float Length
    {
        get => _length >= 0f ? _length : Clip?.Length ?? 0f;
        set => _length = MathF.Max(0f, value);
    }

    internal readonly List<AnimatorTransition> Transitions = new();
}

/// <summary>
/// A way out of a state (or out of any state): taken when every condition holds and, with an exit
/// time, once the source state's normalised time has reached it. Blends over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> ConditionList = new();
    internal int[] ParameterIndex = Array.Empty<int>();

    internal AnimatorTransition(AnimatorState? from, AnimatorState to, float duration)
    {
        From = from;
        To = to;
        Duration = duration;
    }

    /// <summary>The source state; null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    /// <summary>Seconds of the cross-fade (0 cuts).</summary>
    public float Duration { get; set; }
    /// <summary>Normalised time of the source state before which the transition waits; null for none.</summary>
    public float? ExitTime { get; set; }
    /// <summary>
    /// Whether a transition from any state may restart the state it leads to. Off by default, so a
    /// bool held true does not restart its state every frame.
    /// </summary>
    public bool CanTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => ConditionList;

    public AnimatorTransition When(AnimatorCondition condition)
    {
        ConditionList.Add(condition);
        return this;
    }

    public AnimatorTransition OnTrigger(string trigger) => When(new AnimatorCondition(AnimatorConditionMode.Trigger, trigger));
    public AnimatorTransition IfBool(string name, bool value) => When(new AnimatorCondition(AnimatorConditionMode.Bool, name, value ? 1 : 0));
    public AnimatorTransition IfInt(string name, int value) => When(new AnimatorCondition(AnimatorConditionMode.IntEquals, name, value));

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>
/// The states of a figure, the transitions between them and the parameters that drive them, made by
/// code and shared by every animator that uses it. Per-figure values (the current state, parameter
/// values) live in the <see cref="Animator"/>.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>The pseudo-state name that <see cref="AddTransition"/> reads as "from any state".</summary>
    public const string ANY_STATE = "Any State";

    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyTransitions = new();
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private AnimatorState? _default;
    private int _preparedVersion = -1;

    public AnimatorController(string name) { Name = name; }

    public string Name { get; }
    /// <summary>Bumped on every change of states, transitions or parameters.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    internal List<AnimatorTransition> AnyStateTransitions => _anyTransitions;

    /// <summary>The state a fresh or re-enabled animator starts in: the first one added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _default ?? (_states.Count > 0 ? _states[0] : null);
        set { _default = value; Version++; }
    }

    /// <summary>Adds a state; <paramref name="loop"/> defaults to the clip's own setting.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, bool? loop = null)
    {
        if (GetState(name) != null) throw new ArgumentException($"State '{name}' already exists in '{Name}'.", nameof(name));
        var state = new AnimatorState(name, clip, loop ?? clip?.Loop ?? false, _states.Count);
        _states.Add(state);
        Version++;
        return state;
    }

    public AnimatorState? GetState(string name)
    {
        for (var i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) return _states[i];
        return null;
    }

    /// <summary>
    /// A transition from <paramref name="from"/> (or <see cref="ANY_STATE"/>) to <paramref name="to"/>.
    /// Transitions are tried in the order they were added, those from any state first.
    /// </summary>
    public AnimatorTransition AddTransition(string from, string to, float duration = 0.15f)
    {
        var target = GetState(to) ?? throw new ArgumentException($"No state '{to}' in '{Name}'.", nameof(to));
        AnimatorTransition t;
        if (from == ANY_STATE)
        {
            t = new AnimatorTransition(null, target, duration);
            _anyTransitions.Add(t);
        }
        else
        {
            var source = GetState(from) ?? throw new ArgumentException($"No state '{from}' in '{Name}'.", nameof(from));
            t = new AnimatorTransition(source, target, duration);
            source.Transitions.Add(t);
        }
        Version++;
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to, float duration = 0.15f) => AddTransition(ANY_STATE, to, duration);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);

    public bool HasParameter(string name) { Prepare(); return _parameterIndex.ContainsKey(name); }

    /// <summary>Index of a parameter of that type, -1 when there is none.</summary>
    public int IndexOf(string name, AnimatorParameterType type)
    {
        Prepare();
        return _parameterIndex.TryGetValue(name, out var i) && _parameters[i].Type == type ? i : -1;
    }

    private AnimatorController AddParameter(string name, AnimatorParameterType type, int value)
    {
        if (_parameterIndex.TryGetValue(name, out var i))
        {
            if (_parameters[i].Type != type) throw new ArgumentException($"Parameter '{name}' of '{Name}' is a {_parameters[i].Type}.", nameof(name));
            _parameters[i] = new AnimatorParameter(name, type, value);
        }
        else
        {
            _parameterIndex[name] = _parameters.Count;
            _parameters.Add(new AnimatorParameter(name, type, value));
        }
        Version++;
        return this;
    }

    /// <summary>Declares the parameters the conditions name and resolves each condition to its parameter, once per change.</summary>
    internal void Prepare()
    {
        if (_preparedVersion == Version) return;
        foreach (var t in _anyTransitions) Resolve(t);
        foreach (var s in _states)
            foreach (var t in s.Transitions) Resolve(t);
        _preparedVersion = Version;
    }

    private void Resolve(AnimatorTransition t)
    {
        t.ParameterIndex = new int[t.ConditionList.Count];
        for (var k = 0; k < t.ConditionList.Count; k++)
        {
            var c = t.ConditionList[k];
            if (!_parameterIndex.TryGetValue(c.Parameter, out var i))
            {
                i = _parameters.Count;
                _parameterIndex[c.Parameter] = i;
                _parameters.Add(new AnimatorParameter(c.Parameter, c.ParameterType, 0));
            }
            else if (_parameters[i].Type != c.ParameterType)
            {
                throw new InvalidOperationException($"Condition on '{c.Parameter}' in '{Name}' wants a {c.ParameterType}, the parameter is a {_parameters[i].Type}.");
            }
            t.ParameterIndex[k] = i;
        }
    }
}
