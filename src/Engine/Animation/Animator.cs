using Dustline.Engine.Core;

namespace Dustline.Engine.Animation;

/// <summary>Where an animator is in one of its states.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float speed)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Speed = speed;
    }

    internal AnimatorState? State { get; }

    public string Name => State?.Name ?? "";

    /// <summary>Passes made through the state: 0.5 half way through the first, 2.25 a quarter into the third.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length => State?.Length ?? 0f;

    /// <summary>The state's speed times the animator's.</summary>
    public float Speed { get; }

    public bool Loop => State?.Loop ?? false;
    public bool IsValid => State != null;
    public bool IsName(string name) => State != null && State.Name == name;

    public override string ToString() => State == null ? "(no state)" : $"{Name} at {NormalizedTime:0.###}";
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and children: holds the parameter values,
/// follows the transitions they open, and poses the hierarchy from the current state's clip each frame
/// (blending over a transition's duration). <see cref="Speed"/> 0 freezes time but keeps applying the
/// pose, so <c>Play(state, t)</c> with speed 0 places an object at that point of its clip and keeps it there.
/// </summary>
public sealed class Animator : Component
{
    private float _speed = 1f;

    [NonSerialized] private AnimatorController.Compiled? _c;
    [NonSerialized] private AnimatorController? _compiledFrom;
    // Set when the next step must write the pose even on a frame its distance would skip.
    [NonSerialized] private bool _poseOwed = true;
    [NonSerialized] private float[] _values = [];
    [NonSerialized] private ClipBinding?[] _bindings = [];
    [NonSerialized] private int _current = -1;
    [NonSerialized] private float _time;
    [NonSerialized] private int _next = -1;
    [NonSerialized] private float _nextTime;
    [NonSerialized] private float _blend;
    [NonSerialized] private float _blendDuration;
    [NonSerialized] private HashSet<string>? _warned;
    [NonSerialized] internal int _systemIndex = -1;

    public AnimatorController? Controller { get; set; }

    /// <summary>Multiplies the speed of every state; 0 holds the current pose.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : _speed;
    }

    /// <summary>Run on real time, so the animation carries on while the game is paused (menus).</summary>
    public bool UseUnscaledTime { get; set; }

    // ---- parameters -----------------------------------------------------------------------------

    /// <summary>The hash that states and parameters are known by (stable across runs).</summary>
    public static int StringToHash(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name)
        {
            h = (h ^ (byte)ch) * 16777619;
            h = (h ^ (byte)(ch >> 8)) * 16777619;
        }
        return (int)h;
    }

    public void SetInteger(string name, int value) => Set(name, StringToHash(name), AnimatorParameterType.Int, value);
    public void SetInteger(int id, int value) => Set(null, id, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name, StringToHash(name), AnimatorParameterType.Int);
    public int GetInteger(int id) => (int)Get(null, id, AnimatorParameterType.Int);

    public void SetFloat(string name, float value) => Set(name, StringToHash(name), AnimatorParameterType.Float, value);
    public void SetFloat(int id, float value) => Set(null, id, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(name, StringToHash(name), AnimatorParameterType.Float);
    public float GetFloat(int id) => Get(null, id, AnimatorParameterType.Float);

    public void SetBool(string name, bool value) => Set(name, StringToHash(name), AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(null, id, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name, StringToHash(name), AnimatorParameterType.Bool) != 0f;
    public bool GetBool(int id) => Get(null, id, AnimatorParameterType.Bool) != 0f;

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => Set(name, StringToHash(name), AnimatorParameterType.Trigger, 1f);
    public void SetTrigger(int id) => Set(null, id, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, StringToHash(name), AnimatorParameterType.Trigger, 0f);
    public void ResetTrigger(int id) => Set(null, id, AnimatorParameterType.Trigger, 0f);

    private void Set(string? name, int hash, AnimatorParameterType type, float value)
    {
        if (!Ready()) return;
        int i = Parameter(name, hash, type);
        if (i >= 0) _values[i] = value;
    }

    private float Get(string? name, int hash, AnimatorParameterType type)
    {
        if (!Ready()) return 0f;
        int i = Parameter(name, hash, type);
        return i >= 0 ? _values[i] : 0f;
    }

    private int Parameter(string? name, int hash, AnimatorParameterType type)
    {
        var c = _c!;
        if (c.ParameterByHash.TryGetValue(hash, out int i))
        {
            var p = c.Parameters[i];
            bool fits = p.Type == type || (type == AnimatorParameterType.Bool && p.Type == AnimatorParameterType.Trigger)
                        || (type == AnimatorParameterType.Trigger && p.Type == AnimatorParameterType.Bool);
            if (fits) return i;
            Warn(name ?? p.Name, $"is a {p.Type}, not a {type}");
            return -1;
        }
        Warn(name ?? $"#{hash}", "does not exist");
        return -1;
    }

    /// <summary>A wrong parameter is a scene fault: say so once, never per frame.</summary>
    private void Warn(string name, string why)
    {
        _warned ??= new HashSet<string>();
        if (_warned.Add(name)) World.Log.Info($"animator on {Name}: parameter \"{name}\" {why} in {Controller?.Name}");
    }

    // ---- states ---------------------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentState(int layer = 0)
    {
        if (!Ready() || _current < 0) return default;
        return new AnimatorStateInfo(_c!.States[_current], _time, _c.States[_current].Speed * _speed);
    }

    /// <summary>The state being blended into; invalid when no transition runs.</summary>
    public AnimatorStateInfo GetNextState(int layer = 0)
    {
        if (!Ready() || _next < 0) return default;
        return new AnimatorStateInfo(_c!.States[_next], _nextTime, _c.States[_next].Speed * _speed);
    }

    public bool IsInTransition(int layer = 0) => _next >= 0;

    public bool IsInState(string name) => GetCurrentState().IsName(name);

    /// <summary>Jumps to a state at a normalised time (0 its start, 1 its end), cancelling any transition, and poses at once.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!Ready()) return;
        int hash = StringToHash(stateName);
        if (!_c!.StateByHash.TryGetValue(hash, out int s) || _c.States[s].Name != stateName)
        {
            Warn(stateName, "is no state");
            return;
        }
        Jump(s, normalizedTime);
    }

    /// <summary>As <see cref="Play(string, float)"/> by state hash; a layer of -1 means every layer (there is one).</summary>
    public void Play(int stateHash, int layer, float normalizedTime)
    {
        if (!Ready()) return;
        if (!_c!.StateByHash.TryGetValue(stateHash, out int s))
        {
            Warn($"#{stateHash}", "is no state");
            return;
        }
        Jump(s, normalizedTime);
    }

    /// <summary>Blends from the current pose into a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, float normalizedTime = 0f)
    {
        if (!Ready()) return;
        if (!_c!.StateByHash.TryGetValue(StringToHash(stateName), out int s) || _c.States[s].Name != stateName)
        {
            Warn(stateName, "is no state");
            return;
        }
        if (seconds <= 0f || _current < 0) { Jump(s, normalizedTime); return; }
        Begin(s, normalizedTime, seconds);
    }

    private void Jump(int state, float normalizedTime)
    {
        _current = state;
        _time = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        _next = -1;
        if (IsActiveAndEnabled) Pose();
    }

    private void Begin(int state, float normalizedTime, float duration)
    {
        // A far animator holds its pose between frames; a new state shows at once all the same.
        _poseOwed = true;
        if (duration <= 0f)
        {
            _current = state;
            _time = normalizedTime;
            _next = -1;
            return;
        }
        _next = state;
        _nextTime = normalizedTime;
        _blend = 0f;
        _blendDuration = duration;
    }

    // ---- the frame ------------------------------------------------------------------------------

    /// <summary>Compiles the controller on first use (or when it changed) and starts in its default state.</summary>
    private bool Ready()
    {
        var controller = Controller;
        if (controller == null) return false;
        var compiled = controller.Compile();
        if (ReferenceEquals(compiled, _c) && ReferenceEquals(controller, _compiledFrom)) return true;

        var old = _c;
        _c = compiled;
        _compiledFrom = controller;
        var values = new float[compiled.Parameters.Length];
        for (int i = 0; i < values.Length; i++) values[i] = compiled.Parameters[i].Default;
        // A controller edited while in use keeps the values of the parameters that remain.
        if (old != null)
        {
            for (int i = 0; i < old.Parameters.Length && i < _values.Length; i++)
            {
                if (compiled.ParameterByHash.TryGetValue(old.Parameters[i].Hash, out int j) && compiled.Parameters[j].Type == old.Parameters[i].Type)
                    values[j] = _values[i];
            }
        }
        _values = values;
        _bindings = new ClipBinding?[compiled.States.Length];
        _current = compiled.DefaultState;
        _time = 0f;
        _next = -1;
        return true;
    }

    protected internal override void OnEnable()
    {
        _poseOwed = true;
        World.Animation.Add(this);
    }

    protected internal override void OnDisable() => World.Animation.Remove(this);

    internal void Step(float scaledDt, float realDt, bool pose = true)
    {
        if (!Ready() || _current < 0) return;
        var states = _c!.States;
        float dt = (UseUnscaledTime ? realDt : scaledDt) * _speed;

        float before = _time;
        _time += dt * states[_current].Speed / states[_current].Length;
        if (_next >= 0)
        {
            _nextTime += dt * states[_next].Speed / states[_next].Length;
            _blend += MathF.Abs(dt);
            if (_blend >= _blendDuration)
            {
                _current = _next;
                _time = _nextTime;
                _next = -1;
            }
        }
        else
        {
            Transitions(before);
        }
        if (pose || _poseOwed) Pose();
        _poseOwed = false;
    }

    private void Transitions(float before)
    {
        var c = _c!;
        var any = c.FromAny;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.To == _current && !t.Source.CanTransitionToSelf) continue;
            if (TryTake(t, before)) return;
        }
        var own = c.FromState[_current];
        for (int i = 0; i < own.Length; i++)
        {
            if (TryTake(own[i], before)) return;
        }
    }

    private bool TryTake(AnimatorController.CompiledTransition t, float before)
    {
        var src = t.Source;
        if (src.HasExitTime && !ExitReached(src.ExitTime, before)) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Length; i++)
        {
            if (!Holds(conditions[i])) return false;
        }
        for (int i = 0; i < conditions.Length; i++)
        {
            if (conditions[i].Type == AnimatorParameterType.Trigger) _values[conditions[i].Parameter] = 0f;
        }
        Begin(t.To, src.Offset, src.Duration);
        return true;
    }

    /// <summary>
    /// The exit time is reached once the state's time passes it; in a looping state an exit time below 1
    /// counts again on each pass.
    /// </summary>
    private bool ExitReached(float exit, float before)
    {
        if (exit >= 1f || !_c!.States[_current].Loop) return _time >= exit;
        float frac = _time - MathF.Floor(_time);
        bool wrapped = MathF.Floor(_time) > MathF.Floor(before) && before - MathF.Floor(before) < exit;
        return frac >= exit || wrapped;
    }

    private bool Holds(in AnimatorController.CompiledCondition c)
    {
        float v = _values[c.Parameter];
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => (int)v == (int)c.Threshold,
            _ => (int)v != (int)c.Threshold,
        };
    }

    private void Pose()
    {
        Sample(_current, _time, 1f);
        if (_next >= 0) Sample(_next, _nextTime, _blendDuration > 0f ? Math.Clamp(_blend / _blendDuration, 0f, 1f) : 1f);
    }

    private void Sample(int state, float normalizedTime, float weight)
    {
        var s = _c!.States[state];
        var clip = s.Clip;
        if (clip == null || weight <= 0f) return;
        var binding = _bindings[state];
        if (binding == null || binding.Clip != clip || binding.Version != clip.Version)
            _bindings[state] = binding = new ClipBinding(clip, SceneObject, World.Log);
        float n = s.Loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);
        binding.Apply(n * clip.Length, weight);
    }
}
