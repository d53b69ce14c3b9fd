namespace Dustline.Engine.Animation;

public enum Interpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,

    /// <summary>A smooth curve through the keys (cubic, tangents from the neighbours).</summary>
    Smooth,

    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// A value over time, given by keys. Before the first key it holds the first value, after the last the
/// last. A smooth curve marked <c>periodic</c> treats its last key as the first again, so a looping
/// clip turns over without a kink.
/// </summary>
public sealed class AnimationCurve
{
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly float[] _tangents;

    public AnimationCurve(Interpolation interpolation, ReadOnlySpan<Keyframe> keys, bool periodic = false)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        var sorted = keys.ToArray();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        _times = new float[sorted.Length];
        _values = new float[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            if (!float.IsFinite(sorted[i].Time) || !float.IsFinite(sorted[i].Value))
                throw new ArgumentException($"key {i} of a curve is not finite ({sorted[i]})", nameof(keys));
            _times[i] = sorted[i].Time;
            _values[i] = sorted[i].Value;
        }
        Interpolation = interpolation;
        Periodic = periodic;
        _tangents = new float[sorted.Length];
        if (interpolation == Interpolation.Smooth) ComputeTangents();
    }

    public static AnimationCurve Linear(params Keyframe[] keys) => new(Interpolation.Linear, keys);
    public static AnimationCurve Smooth(params Keyframe[] keys) => new(Interpolation.Smooth, keys);
    public static AnimationCurve Constant(float value) => new(Interpolation.Step, [new Keyframe(0f, value)]);

    /// <summary>A curve through evenly spaced values over <paramref name="duration"/> seconds.</summary>
    public static AnimationCurve Sampled(Interpolation interpolation, float duration, ReadOnlySpan<float> values, bool periodic = false)
    {
        var keys = new Keyframe[values.Length];
        float step = values.Length > 1 ? duration / (values.Length - 1) : 0f;
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(i * step, values[i]);
        return new AnimationCurve(interpolation, keys, periodic);
    }

    public Interpolation Interpolation { get; }
    public bool Periodic { get; }
    public int KeyCount => _times.Length;
    public Keyframe this[int index] => new(_times[index], _values[index]);
    public float StartTime => _times[0];
    public float EndTime => _times[^1];

    public float Evaluate(float time)
    {
        var times = _times;
        int n = times.Length;
        if (n == 1 || time <= times[0]) return _values[0];
        if (time >= times[n - 1]) return _values[n - 1];

        // The last key before or at the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        float t0 = times[lo], t1 = times[hi];
        float v0 = _values[lo], v1 = _values[hi];
        float h = t1 - t0;
        if (h <= 0f) return v1;
        float s = (time - t0) / h;
        switch (Interpolation)
        {
            case Interpolation.Step:
                return v0;
            case Interpolation.Linear:
                return v0 + (v1 - v0) * s;
            default:
            {
                float s2 = s * s, s3 = s2 * s;
                return (2f * s3 - 3f * s2 + 1f) * v0 + (s3 - 2f * s2 + s) * h * _tangents[lo]
                       + (-2f * s3 + 3f * s2) * v1 + (s3 - s2) * h * _tangents[hi];
            }
        }
    }

    private void ComputeTangents()
    {
        int n = _times.Length;
        if (n < 2) return;
        for (int i = 1; i < n - 1; i++)
        {
            float dt = _times[i + 1] - _times[i - 1];
            _tangents[i] = dt > 0f ? (_values[i + 1] - _values[i - 1]) / dt : 0f;
        }
        if (Periodic && n > 2)
        {
            // The last key stands for the first: the slope through the turn-over comes from both sides of it.
            float dt = _times[1] - _times[0] + (_times[n - 1] - _times[n - 2]);
            float slope = dt > 0f ? (_values[1] - _values[n - 2]) / dt : 0f;
            _tangents[0] = slope;
            _tangents[n - 1] = slope;
        }
        // Otherwise the ends are flat: a move eases in and out of its first and last poses.
    }
}
