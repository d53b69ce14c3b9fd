namespace Dustline.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition clears when it fires on it.</summary>
    Trigger,
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,

    /// <summary>A bool is false.</summary>
    IfNot,

    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Type = type;
        Default = defaultValue;
        Hash = Animator.StringToHash(name);
    }

    public string Name { get; }
    public int Hash { get; }
    public AnimatorParameterType Type { get; }

    /// <summary>The starting value (ints and bools as 0 or 1).</summary>
    public float Default { get; }
}

/// <summary>A named pose or motion of an animator: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
        Loop = clip?.IsLooping ?? false;
    }

    public string Name { get; }
    public int Hash { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; }

    /// <summary>Whether time wraps round; taken from the clip's wrap mode, and may be changed.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds of one pass at speed 1; a state without a clip lasts a second.</summary>
    public float Length => Clip is { Length: > 0f } c ? c.Length : 1f;
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>A way from one state (or from any state) to another, taken when all its conditions hold.</summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    /// <summary>The state it leaves; null for a transition from any state.</summary>
    public string? From { get; }
    public string To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>Only once the source state has reached <see cref="ExitTime"/> (normalised).</summary>
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;

    /// <summary>Seconds of blending into the new state; 0 switches at once.</summary>
    public float Duration { get; set; }

    /// <summary>Normalised time at which the new state starts.</summary>
    public float Offset { get; set; }

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrigger(string trigger) => When(trigger, AnimatorConditionMode.If);
    public AnimatorTransition WhenBool(string parameter, bool value) => When(parameter, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot);
    public AnimatorTransition WhenEquals(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Blend(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }
}

/// <summary>
/// The data of a state machine, shared by every animator that plays it (an asset: copies share it):
/// parameters, states and the transitions between them. The first state added is where an animator
/// starts unless <see cref="DefaultState"/> says otherwise. A controller is checked when an animator
/// first uses it; a mistake (an unknown state or parameter) throws with the controller's name.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private Compiled? _compiled;
    private int _version;

    public AnimatorController(string name = "controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    public string? DefaultState { get; set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        foreach (var p in _parameters)
        {
            if (p.Name == name) throw new InvalidOperationException($"animator {Name}: parameter \"{name}\" is declared twice");
        }
        _parameters.Add(new AnimatorParameter(name, type, type is AnimatorParameterType.Float or AnimatorParameterType.Int ? defaultValue : defaultValue != 0f ? 1f : 0f));
        _version++;
        return this;
    }

    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        foreach (var s in _states)
        {
            if (s.Name == name) throw new InvalidOperationException($"animator {Name}: state \"{name}\" is declared twice");
        }
        var state = new AnimatorState(name, clip, speed);
        _states.Add(state);
        _version++;
        return state;
    }

    public AnimatorTransition AddTransition(string from, string to)
    {
        var t = new AnimatorTransition(from, to);
        _transitions.Add(t);
        _version++;
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(null, to);
        _transitions.Add(t);
        _version++;
        return t;
    }

    /// <summary>
    /// Transitions among the cases' states: from each of them, when the integer <paramref name="parameter"/>
    /// equals another case's value, go to that case's state (blending for <paramref name="blend"/> seconds).
    /// States outside the switch (a one-off attack, a death) are not cut short by it.
    /// </summary>
    public AnimatorController AddIntegerSwitch(string parameter, float blend, params (int value, string state)[] cases)
    {
        foreach (var (_, from) in cases)
        {
            foreach (var (value, to) in cases)
            {
                if (to != from) AddTransition(from, to).WhenEquals(parameter, value).Blend(blend);
            }
        }
        return this;
    }

    // ---- the compiled form animators run on -------------------------------------------------------

    internal readonly struct CompiledCondition(int parameter, AnimatorConditionMode mode, float threshold, AnimatorParameterType type)
    {
        public readonly int Parameter = parameter;
        public readonly AnimatorConditionMode Mode = mode;
        public readonly float Threshold = threshold;
        public readonly AnimatorParameterType Type = type;
    }

    internal sealed class CompiledTransition
    {
        public required AnimatorTransition Source;
        public required int To;
        public required CompiledCondition[] Conditions;
    }

    internal sealed class Compiled
    {
        public required int Version;
        public required AnimatorParameter[] Parameters;
        public required AnimatorState[] States;
        public required Dictionary<int, int> ParameterByHash;
        public required Dictionary<int, int> StateByHash;
        public required CompiledTransition[][] FromState;
        public required CompiledTransition[] FromAny;
        public required int DefaultState;
    }

    internal Compiled Compile()
    {
        if (_compiled != null && _compiled.Version == _version) return _compiled;
        var parameterByHash = new Dictionary<int, int>();
        for (int i = 0; i < _parameters.Count; i++)
        {
            if (!parameterByHash.TryAdd(_parameters[i].Hash, i))
                throw new InvalidOperationException($"animator {Name}: parameters \"{_parameters[i].Name}\" and \"{_parameters[parameterByHash[_parameters[i].Hash]].Name}\" hash alike; rename one");
        }
        var stateByHash = new Dictionary<int, int>();
        for (int i = 0; i < _states.Count; i++)
        {
            if (!stateByHash.TryAdd(_states[i].Hash, i))
                throw new InvalidOperationException($"animator {Name}: states \"{_states[i].Name}\" and \"{_states[stateByHash[_states[i].Hash]].Name}\" hash alike; rename one");
        }

        int StateIndex(string name, string role)
        {
            if (stateByHash.TryGetValue(Animator.StringToHash(name), out int i) && _states[i].Name == name) return i;
            throw new InvalidOperationException($"animator {Name}: {role} state \"{name}\" does not exist");
        }

        var from = new List<CompiledTransition>[_states.Count];
        for (int i = 0; i < from.Length; i++) from[i] = new List<CompiledTransition>();
        var any = new List<CompiledTransition>();
        foreach (var t in _transitions)
        {
            var conditions = new CompiledCondition[t.Conditions.Count];
            for (int c = 0; c < conditions.Length; c++)
            {
                var cond = t.Conditions[c];
                if (!parameterByHash.TryGetValue(Animator.StringToHash(cond.Parameter), out int p) || _parameters[p].Name != cond.Parameter)
                    throw new InvalidOperationException($"animator {Name}: transition to \"{t.To}\" tests parameter \"{cond.Parameter}\", which does not exist");
                var type = _parameters[p].Type;
                bool numeric = type is AnimatorParameterType.Int or AnimatorParameterType.Float;
                bool testsNumber = cond.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual;
                if (numeric != testsNumber || (type == AnimatorParameterType.Float && cond.Mode is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual))
                    throw new InvalidOperationException($"animator {Name}: transition to \"{t.To}\" tests {type} parameter \"{cond.Parameter}\" with {cond.Mode}");
                conditions[c] = new CompiledCondition(p, cond.Mode, cond.Threshold, type);
            }
            var compiled = new CompiledTransition { Source = t, To = StateIndex(t.To, "target"), Conditions = conditions };
            if (t.From == null) any.Add(compiled);
            else from[StateIndex(t.From, "source")].Add(compiled);
        }

        int defaultState = -1;
        if (_states.Count > 0) defaultState = DefaultState == null ? 0 : StateIndex(DefaultState, "default");

        var result = new Compiled
        {
            Version = _version,
            Parameters = _parameters.ToArray(),
            States = _states.ToArray(),
            ParameterByHash = parameterByHash,
            StateByHash = stateByHash,
            FromState = Array.ConvertAll(from, l => l.ToArray()),
            FromAny = any.ToArray(),
            DefaultState = defaultState,
        };
        _compiled = result;
        return result;
    }
}
