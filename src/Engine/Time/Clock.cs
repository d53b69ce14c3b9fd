namespace Dustline.Engine.Timing;

/// <summary>
/// The world's clock. Everything the game times is scaled time; pausing is a time scale of 0.001,
/// which slows routines and physics to a thousandth. Inside a fixed step <see cref="DeltaTime"/>
/// reads the fixed step, as the game's per-step code expects.
/// </summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private double _time;
    private double _unscaledTime;
    private double _fixedTime;
    private double _levelLoadTime;
    private double _accumulator;
    private float _deltaTime;
    private float _timeScale = 1f;

    public float Time => (float)_time;
    public double TimeExact => _time;
    public float UnscaledTime => (float)_unscaledTime;
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>The longest frame the clock accepts; a longer one (a hitch, a breakpoint) is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>At most this many fixed steps run in one frame; time beyond that is dropped rather than owed.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public int FrameCount { get; private set; }
    public float TimeSinceLevelLoad => (float)(_time - _levelLoadTime);
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale is a finite value of 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>Advances by one frame of <paramref name="unscaledDt"/> seconds and returns how many fixed steps are due.</summary>
    internal int BeginFrame(float unscaledDt)
    {
        if (!float.IsFinite(unscaledDt) || unscaledDt < 0f) unscaledDt = 0f;
        float clamped = MathF.Min(unscaledDt, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDt;
        _unscaledTime += unscaledDt;
        _deltaTime = clamped * _timeScale;
        SmoothDeltaTime = FrameCount == 0 ? _deltaTime : SmoothDeltaTime + (_deltaTime - SmoothDeltaTime) * 0.2f;
        FrameCount++;

        _accumulator += _deltaTime;
        int steps = 0;
        double step = FixedDeltaTime;
        // A little slack so a frame of exactly one step is not lost to rounding.
        while (_accumulator + 1e-9 >= step && steps < MaxFixedStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && _accumulator >= step) _accumulator = 0;
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }

    /// <summary>Moves the fixed clock one step forward; called by the world before each fixed step.</summary>
    internal void AdvanceFixed() => _fixedTime += FixedDeltaTime;

    /// <summary>Moves the frame clock forward once the fixed steps of the frame have run.</summary>
    internal void AdvanceFrameTime() => _time += _deltaTime;

    internal void MarkLevelLoaded() => _levelLoadTime = _time;
}
