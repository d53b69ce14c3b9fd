using Dustline.Engine.Core;

namespace Dustline.Engine.Animation;

/// <summary>One clip of an <see cref="Animation"/> component, with its own clock.</summary>
public sealed class AnimationState
{
    private float _speed = 1f;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Seconds since the state started (before wrapping).</summary>
    public float Time { get; set; }

    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : _speed;
    }

    public float Length => Clip.Length;

    /// <summary><see cref="Time"/> in passes of the clip: 0 its start, 1 its end.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = float.IsFinite(value) ? value * Length : Time;
    }

    /// <summary>How this state wraps; <see cref="WrapMode.Default"/> defers to the component, then the clip.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>Playing (advancing and posing).</summary>
    public bool Enabled { get; set; }

    public float Weight { get; set; }

    internal ClipBinding? Binding;

    public override string ToString() => $"{Name} {(Enabled ? "playing" : "stopped")} at {NormalizedTime:0.###}";
}

/// <summary>
/// Plays clips by name on its object and children, one at a time (legacy playback): <see cref="Play(string)"/>
/// switches at once, <see cref="CrossFade"/> blends over a given time. Each clip has an
/// <see cref="AnimationState"/>, reached as <c>animation["name"]</c>, whose speed and time can be set.
/// </summary>
public sealed class Animation : Component
{
    private readonly List<AnimationClip> _clips = new();

    [NonSerialized] private List<AnimationState>? _states;
    [NonSerialized] private AnimationState? _current;
    [NonSerialized] private AnimationState? _fading;
    [NonSerialized] private float _fade;
    [NonSerialized] private float _fadeDuration;
    [NonSerialized] internal int _systemIndex = -1;

    /// <summary>The clip <see cref="Play()"/> plays, and that plays by itself when <see cref="PlayAutomatically"/> is set.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>How clips wrap unless their state says otherwise; <see cref="WrapMode.Default"/> defers to each clip.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public bool UseUnscaledTime { get; set; }

    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>Adds a clip under its own name (a clip of that name already there is replaced).</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        for (int i = 0; i < _clips.Count; i++)
        {
            if (_clips[i].Name == clip.Name)
            {
                _clips[i] = clip;
                _states = null;
                return;
            }
        }
        _clips.Add(clip);
        _states = null;
    }

    public AnimationState? this[string name]
    {
        get
        {
            var states = States();
            for (int i = 0; i < states.Count; i++)
            {
                if (states[i].Name == name) return states[i];
            }
            return null;
        }
    }

    /// <summary>Any clip is playing.</summary>
    public bool IsAnyPlaying => _current is { Enabled: true };

    public bool IsPlaying(string name) => _current is { Enabled: true } c && c.Name == name;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>
    /// Plays a clip by name and stops the others. A clip that is already playing carries on where it is;
    /// one that stopped starts again from the beginning. Returns false for an unknown name.
    /// </summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state == null) return false;
        _fading = null;
        Switch(state);
        if (IsActiveAndEnabled) Pose();
        return true;
    }

    /// <summary>Blends from the clip playing now into <paramref name="name"/> over <paramref name="seconds"/>.</summary>
    public bool CrossFade(string name, float seconds = 0.3f)
    {
        var state = this[name];
        if (state == null) return false;
        if (seconds <= 0f || _current is not { Enabled: true } || _current == state) return Play(name);
        _fading = _current;
        _fade = 0f;
        _fadeDuration = seconds;
        Switch(state);
        return true;
    }

    public void Stop()
    {
        var states = States();
        for (int i = 0; i < states.Count; i++) Halt(states[i]);
        _current = null;
        _fading = null;
    }

    public void Stop(string name)
    {
        var state = this[name];
        if (state == null) return;
        Halt(state);
        if (_current == state) _current = null;
        if (_fading == state) _fading = null;
    }

    /// <summary>Poses the hierarchy from the playing clip at its current time, now.</summary>
    public void Sample()
    {
        if (_current != null) Pose();
    }

    private void Switch(AnimationState state)
    {
        var states = States();
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i] != state && states[i] != _fading) Halt(states[i]);
        }
        if (!state.Enabled) state.Time = state.Speed < 0f ? state.Length : 0f;
        state.Enabled = true;
        state.Weight = 1f;
        _current = state;
    }

    private static void Halt(AnimationState s)
    {
        s.Enabled = false;
        s.Weight = 0f;
        s.Time = 0f;
    }

    private List<AnimationState> States()
    {
        if (_states != null) return _states;
        _states = new List<AnimationState>(_clips.Count + 1);
        foreach (var clip in _clips) _states.Add(new AnimationState(clip.Name, clip));
        if (Clip != null && !_clips.Contains(Clip)) _states.Add(new AnimationState(Clip.Name, Clip));
        return _states;
    }

    protected internal override void OnEnable()
    {
        World.Animation.Add(this);
        if (PlayAutomatically && Clip != null && _current == null) Play(Clip.Name);
    }

    protected internal override void OnDisable() => World.Animation.Remove(this);

    internal void Step(float scaledDt, float realDt)
    {
        var cur = _current;
        if (cur is not { Enabled: true }) return;
        float dt = UseUnscaledTime ? realDt : scaledDt;
        cur.Time += dt * cur.Speed;
        if (_fading != null)
        {
            _fading.Time += dt * _fading.Speed;
            _fade += dt;
            if (_fade >= _fadeDuration)
            {
                Halt(_fading);
                _fading = null;
            }
        }
        Pose();
        if (IsFinished(cur))
        {
            // A clip played once stops on its last pose.
            Halt(cur);
            _current = null;
        }
    }

    private WrapMode ModeOf(AnimationState s)
    {
        var mode = s.WrapMode != WrapMode.Default ? s.WrapMode : WrapMode;
        if (mode == WrapMode.Default) mode = s.Clip.WrapMode;
        return mode == WrapMode.Default ? WrapMode.Once : mode;
    }

    private bool IsFinished(AnimationState s)
        => ModeOf(s) == WrapMode.Once && (s.Speed >= 0f ? s.Time >= s.Length : s.Time <= 0f);

    private void Pose()
    {
        if (_fading != null)
        {
            Apply(_fading, 1f);
            Apply(_current!, _fadeDuration > 0f ? Math.Clamp(_fade / _fadeDuration, 0f, 1f) : 1f);
        }
        else if (_current != null)
        {
            Apply(_current, 1f);
        }
    }

    private void Apply(AnimationState s, float weight)
    {
        var clip = s.Clip;
        if (s.Binding == null || s.Binding.Version != clip.Version) s.Binding = new ClipBinding(clip, SceneObject, World.Log);
        s.Binding.Apply(clip.WrapTime(s.Time, ModeOf(s)), weight);
    }
}
