using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;

namespace Dustline.Engine.Animation;

public enum WrapMode
{
    /// <summary>Whatever the clip says (for a clip: <see cref="Once"/>).</summary>
    Default,

    /// <summary>Plays to the end, holds the last pose and stops.</summary>
    Once,

    Loop,
    PingPong,

    /// <summary>Plays to the end and keeps playing its last pose.</summary>
    ClampForever,
}

/// <summary>
/// Movement over time for an object and its children: local position, rotation (as Euler angles or
/// as quaternions) and scale of the objects found by path under the animated root ("" is the root,
/// "Body/Head" a grandchild), and any float property through a setter. An asset: copies share it.
/// Built by code with the Set/Add methods, which return the clip so they chain.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipTrack> _tracks = new();
    private float _length;

    public AnimationClip(string name, float length = 0f)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _length = float.IsFinite(length) ? MathF.Max(0f, length) : 0f;
    }

    public string Name { get; }

    /// <summary>Seconds: the length given, or the time of the last key when that is later.</summary>
    public float Length
    {
        get => _length;
        set => _length = float.IsFinite(value) ? MathF.Max(0f, value) : _length;
    }

    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>Whether an animator state playing this clip loops.</summary>
    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    public int TrackCount => _tracks.Count;

    /// <summary>Grows whenever a curve is added, so bindings made earlier are rebuilt.</summary>
    internal int Version { get; private set; }

    internal IReadOnlyList<ClipTrack> Tracks => _tracks;

    // ---- building -------------------------------------------------------------------------------

    /// <summary>Local position; an axis without a curve keeps whatever value the object has.</summary>
    public AnimationClip SetPosition(string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
        => Add(new ClipTrack(path, TrackKind.Position, x, y, z));

    public AnimationClip SetPosition(string path, Interpolation interpolation, params (float time, Vector3 value)[] keys)
        => SetPosition(path, Axis(interpolation, keys, 0), Axis(interpolation, keys, 1), Axis(interpolation, keys, 2));

    /// <summary>
    /// Local rotation as Euler angles in degrees (about z, then x, then y); an axis without a curve keeps
    /// the angle the object had when the clip was first bound to it (its rest pose).
    /// </summary>
    public AnimationClip SetEuler(string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
        => Add(new ClipTrack(path, TrackKind.Euler, x, y, z));

    public AnimationClip SetEuler(string path, Interpolation interpolation, params (float time, Vector3 value)[] keys)
        => SetEuler(path, Axis(interpolation, keys, 0), Axis(interpolation, keys, 1), Axis(interpolation, keys, 2));

    /// <summary>Local rotation by quaternion keys: spherical interpolation between keys, eased when smooth.</summary>
    public AnimationClip SetRotation(string path, Interpolation interpolation, params (float time, Quaternion value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a rotation track needs at least one key", nameof(keys));
        var sorted = keys.ToArray();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        var times = new float[sorted.Length];
        var values = new Quaternion[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            times[i] = sorted[i].time;
            values[i] = Quaternion.Normalize(sorted[i].value);
        }
        return Add(new ClipTrack(path, interpolation, times, values));
    }

    /// <summary>Local scale; an axis without a curve keeps whatever value the object has.</summary>
    public AnimationClip SetScale(string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
        => Add(new ClipTrack(path, TrackKind.Scale, x, y, z));

    public AnimationClip SetScale(string path, Interpolation interpolation, params (float time, Vector3 value)[] keys)
        => SetScale(path, Axis(interpolation, keys, 0), Axis(interpolation, keys, 1), Axis(interpolation, keys, 2));

    /// <summary>
    /// Any float property. <paramref name="bind"/> runs once per animated object, when the clip is first
    /// bound to it, and returns the setter to call with each sampled value (or null to skip the object):
    /// look components up there, not in the setter.
    /// </summary>
    public AnimationClip AddFloat(string path, AnimationCurve curve, Func<SceneObject, Action<float>?> bind)
    {
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(bind);
        return Add(new ClipTrack(path, curve, bind));
    }

    private AnimationClip Add(ClipTrack track)
    {
        _tracks.Add(track);
        Version++;
        if (_length <= 0f || track.EndTime > _length) _length = MathF.Max(_length, track.EndTime);
        return this;
    }

    private static AnimationCurve Axis(Interpolation interpolation, (float time, Vector3 value)[] keys, int axis)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var v = keys[i].value;
            k[i] = new Keyframe(keys[i].time, axis == 0 ? v.X : axis == 1 ? v.Y : v.Z);
        }
        return new AnimationCurve(interpolation, k);
    }

    // ---- sampling -------------------------------------------------------------------------------

    /// <summary>The time into the clip for a playing time under a wrap mode.</summary>
    public float WrapTime(float time, WrapMode mode)
    {
        float length = _length;
        if (length <= 0f) return 0f;
        if (mode == WrapMode.Default) mode = WrapMode;
        return mode switch
        {
            WrapMode.Loop => MathX.Repeat(time, length),
            WrapMode.PingPong => MathX.PingPong(time, length),
            _ => Math.Clamp(time, 0f, length),
        };
    }

    /// <summary>
    /// Poses <paramref name="root"/> and its children at <paramref name="time"/> seconds. Binds afresh on
    /// every call: for tools and tests; components keep their bindings.
    /// </summary>
    public void SampleAt(SceneObject root, float time) => new ClipBinding(this, root).Apply(time, 1f);

    public override string ToString() => $"{Name} ({_length:0.###} s, {_tracks.Count} tracks)";
}

internal enum TrackKind { Position, Euler, Rotation, Scale, Float }

/// <summary>What one track animates and its curves; the same for every object the clip plays on.</summary>
internal sealed class ClipTrack
{
    public readonly string Path;
    public readonly TrackKind Kind;
    public readonly AnimationCurve? X, Y, Z;
    public readonly float[]? RotationTimes;
    public readonly Quaternion[]? Rotations;
    public readonly Interpolation RotationInterpolation;
    public readonly Func<SceneObject, Action<float>?>? Bind;

    public ClipTrack(string path, TrackKind kind, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
    {
        Path = path ?? "";
        Kind = kind;
        X = x;
        Y = y;
        Z = z;
    }

    public ClipTrack(string path, Interpolation interpolation, float[] times, Quaternion[] values)
    {
        Path = path ?? "";
        Kind = TrackKind.Rotation;
        RotationTimes = times;
        Rotations = values;
        RotationInterpolation = interpolation;
    }

    public ClipTrack(string path, AnimationCurve curve, Func<SceneObject, Action<float>?> bind)
    {
        Path = path ?? "";
        Kind = TrackKind.Float;
        X = curve;
        Bind = bind;
    }

    public float EndTime
    {
        get
        {
            if (RotationTimes != null) return RotationTimes[^1];
            float end = 0f;
            if (X != null) end = MathF.Max(end, X.EndTime);
            if (Y != null) end = MathF.Max(end, Y.EndTime);
            if (Z != null) end = MathF.Max(end, Z.EndTime);
            return end;
        }
    }

    public Quaternion EvaluateRotation(float time)
    {
        var times = RotationTimes!;
        var values = Rotations!;
        int n = times.Length;
        if (n == 1 || time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        float h = times[hi] - times[lo];
        float s = h > 0f ? (time - times[lo]) / h : 1f;
        switch (RotationInterpolation)
        {
            case Interpolation.Step: return values[lo];
            case Interpolation.Smooth: s = s * s * (3f - 2f * s); break;
        }
        return Quaternion.Slerp(values[lo], values[hi], s);
    }
}

/// <summary>A clip's tracks resolved against one animated root: which transform each one moves.</summary>
internal sealed class ClipBinding
{
    private struct Bound
    {
        public ClipTrack Track;
        public Transform Transform;
        public Action<float>? Setter;
        public Vector3 RestEuler;
    }

    private readonly Bound[] _bound;

    public ClipBinding(AnimationClip clip, SceneObject root, Log? log = null)
    {
        Clip = clip;
        Version = clip.Version;
        var list = new List<Bound>(clip.Tracks.Count);
        foreach (var track in clip.Tracks)
        {
            var t = track.Path.Length == 0 ? root.Transform : root.Transform.Find(track.Path);
            if (t == null)
            {
                log?.Info($"animation {clip.Name}: {root.Name} has no child \"{track.Path}\"; that track is skipped");
                continue;
            }
            var b = new Bound { Track = track, Transform = t, RestEuler = t.LocalEulerAngles };
            if (track.Kind == TrackKind.Float)
            {
                b.Setter = track.Bind!(t.SceneObject);
                if (b.Setter == null) continue;
            }
            list.Add(b);
        }
        _bound = list.ToArray();
    }

    public AnimationClip Clip { get; }
    public int Version { get; }

    /// <summary>Poses the objects at <paramref name="time"/> seconds into the clip, blended over their current pose by <paramref name="weight"/>.</summary>
    public void Apply(float time, float weight)
    {
        bool full = weight >= 0.999f;
        for (int i = 0; i < _bound.Length; i++)
        {
            ref var b = ref _bound[i];
            var tr = b.Track;
            var t = b.Transform;
            switch (tr.Kind)
            {
                case TrackKind.Position:
                {
                    var cur = t.LocalPosition;
                    var v = Evaluate(tr, time, cur);
                    t.LocalPosition = full ? v : Vector3.Lerp(cur, v, weight);
                    break;
                }
                case TrackKind.Scale:
                {
                    var cur = t.LocalScale;
                    var v = Evaluate(tr, time, cur);
                    t.LocalScale = full ? v : Vector3.Lerp(cur, v, weight);
                    break;
                }
                case TrackKind.Euler:
                {
                    var q = Euler.ToQuaternion(Evaluate(tr, time, b.RestEuler));
                    t.LocalRotation = full ? q : Quaternion.Slerp(t.LocalRotation, q, weight);
                    break;
                }
                case TrackKind.Rotation:
                {
                    var q = tr.EvaluateRotation(time);
                    t.LocalRotation = full ? q : Quaternion.Slerp(t.LocalRotation, q, weight);
                    break;
                }
                default:
                    // A setter cannot be read back to blend from, so the heavier side wins.
                    if (weight < 0.5f) break;
                    try
                    {
                        b.Setter!(tr.X!.Evaluate(time));
                    }
                    catch (Exception e)
                    {
                        t.SceneObject.World.ReportFault(e, b.Setter!.Target, $"animation {Clip.Name}'s value track");
                    }
                    break;
            }
        }
    }

    private static Vector3 Evaluate(ClipTrack tr, float time, Vector3 fallback) => new(
        tr.X?.Evaluate(time) ?? fallback.X,
        tr.Y?.Evaluate(time) ?? fallback.Y,
        tr.Z?.Evaluate(time) ?? fallback.Z);
}
