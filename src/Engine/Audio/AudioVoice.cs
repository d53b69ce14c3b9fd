using System.Numerics;

namespace Dustline.Engine.Audio;

/// <summary>
/// One sound being heard: a source's clip, one of its one-shots, or a clip played at a point. The audio
/// system owns voices and reuses them once they end, so a backend may keep a voice only between its
/// <see cref="IAudioBackend.Play"/> and <see cref="IAudioBackend.Stop"/>, and should key anything it
/// keeps on <see cref="Id"/> or hang it on <see cref="BackendState"/>.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice() { }

    /// <summary>Unique for every start, never reused.</summary>
    public long Id { get; internal set; }
    public AudioClip Clip { get; internal set; } = null!;

    /// <summary>The source it plays on; null for a clip played at a point.</summary>
    public AudioSource? Source { get; internal set; }

    public bool IsOneShot { get; internal set; }
    public bool Loop { get; internal set; }
    public bool IsPaused { get; internal set; }

    /// <summary>Where it sounds from, in the world.</summary>
    public Vector3 Position { get; internal set; }

    /// <summary>Everything applied: master volume, source volume, one-shot scale, distance (by spatial blend).</summary>
    public float Gain { get; internal set; }

    /// <summary><see cref="Gain"/> without the master volume, for a backend that applies the master volume itself.</summary>
    public float LocalGain { get; internal set; }

    /// <summary>Stereo placement from the listener: -1 left, 0 centre, +1 right.</summary>
    public float Pan { get; internal set; }

    /// <summary>Playback rate: the source's pitch times the Doppler shift.</summary>
    public float Pitch { get; internal set; } = 1f;

    /// <summary>Seconds into the clip (at the rate it has been playing).</summary>
    public float Time { get; internal set; }

    /// <summary>Free for the backend: its native handle for this voice.</summary>
    public object? BackendState { get; set; }

    // Bookkeeping of the audio system.
    internal int StartFrame;
    internal float VolumeScale = 1f;
    internal Vector3 LastPosition;
    internal Vector3 Velocity;
    internal bool Live;
    /// <summary>Its clip is still being made: the voice is held (not heard, its time still) until it is ready.</summary>
    internal bool Waiting;

    public override string ToString() => $"{Clip?.Name} #{Id} gain {Gain:0.###} pan {Pan:0.##} pitch {Pitch:0.###}";
}
