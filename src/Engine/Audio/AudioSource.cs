using Dustline.Engine.Core;

namespace Dustline.Engine.Audio;

public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, then falling as minimum ÷ distance; it never reaches silence.</summary>
    Logarithmic,

    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,
}

/// <summary>
/// Plays clips from an object's position. Its own clip plays with <see cref="Play"/>; any number of
/// other clips can overlap with <see cref="PlayOneShot"/>. Disabling or destroying the source silences
/// everything it plays. Timing follows real time, so sounds carry on through a pause.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    [NonSerialized] internal AudioVoice? _main;
    [NonSerialized] internal int _oneShots;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? _volume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate: 2 plays an octave up in half the time.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>Starts the clip when the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 heard the same everywhere, 1 fully placed in the world (distance and direction).</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? _spatialBlend : Math.Clamp(value, 0f, 1f);
    }

    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? MathF.Max(0f, value) : _minDistance;
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? MathF.Max(0f, value) : _maxDistance;
    }

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>How much motion shifts the pitch: 0 none, 1 natural.</summary>
    public float DopplerLevel { get; set; } = 1f;

    // Kept so scenes can say what they want; the mixer has no effects, listener effects or reverb zones.
    public bool BypassEffects { get; set; }
    public bool BypassListenerEffects { get; set; }
    public bool BypassReverbZones { get; set; }

    /// <summary>The own clip or a one-shot is sounding (a paused clip is not).</summary>
    public bool IsPlaying => (_main != null && !_main.IsPaused) || _oneShots > 0;

    public bool IsPaused => _main is { IsPaused: true };

    /// <summary>Seconds into the own clip; 0 when it is not playing.</summary>
    public float Time => _main?.Time ?? 0f;

    /// <summary>Plays the own clip from its start (restarting it when it plays already).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip == null) return;
        var audio = World.Audio;
        if (_main != null) audio.StopVoice(_main);
        _main = audio.StartVoice(this, Clip, oneShot: false, volumeScale: 1f);
    }

    /// <summary>Stops the own clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (_owner == null || (_main == null && _oneShots == 0)) return;
        World.Audio.StopSource(this);
    }

    public void Pause()
    {
        if (_main is { IsPaused: false }) World.Audio.PauseVoice(_main, true);
    }

    public void UnPause()
    {
        if (_main is { IsPaused: true }) World.Audio.PauseVoice(_main, false);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source already plays, at this source's settings.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || clip == null) return;
        World.Audio.StartVoice(this, clip, oneShot: true, volumeScale: float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 1f);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    internal void VoiceEnded(AudioVoice voice)
    {
        if (voice.IsOneShot) _oneShots--;
        else if (_main == voice) _main = null;
    }
}
