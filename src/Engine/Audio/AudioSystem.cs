using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Audio;

/// <summary>
/// The world's mixer: keeps every voice, works out each frame how loud, where and how fast it sounds
/// from the listener, and tells the backend. It also times voices itself, on real time, so a one-shot
/// ends (and <see cref="AudioSource.IsPlaying"/> turns false) without asking the device; a pause of the
/// game's clock does not stop sounds.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    /// <summary>Speed of sound in world units per second, for the Doppler shift.</summary>
    public const float SpeedOfSound = 343f;

    /// <summary>More voices than this and the oldest one-shot gives way.</summary>
    public const int MaxVoices = 128;

    /// <summary>How far to one side a sound straight beside the listener is panned; full width sounds unnatural.</summary>
    public const float PanWidth = 0.8f;

    // Clips played at a point use the defaults of a fully positional source.
    private const float PointMinDistance = 1f;
    private const float PointMaxDistance = 500f;

    private readonly World _world;
    // Room for every voice there can be, so a loud fight never grows the lists mid-frame.
    private readonly List<AudioVoice> _voices = new(MaxVoices);
    private readonly Stack<AudioVoice> _pool = new(MaxVoices);
    private readonly List<AudioListener> _listeners = new();
    private IAudioBackend _backend = NullAudioBackend.Instance;
    private float _masterVolume = 1f;
    private long _nextId = 1;
    private bool _warnedListeners;

    private Vector3 _listenerPosition;
    private Quaternion _listenerRotation = Quaternion.Identity;
    private Vector3 _listenerLast;
    private Vector3 _listenerVelocity;
    private AudioListener? _listenerSeen;

    internal AudioSystem(World world) => _world = world;

    /// <summary>After cameras have moved in the late update.</summary>
    public int Order => 900;

    /// <summary>The master volume, 0 to 1, applied to every voice.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            if (float.IsNaN(value)) return;
            _masterVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    private bool _holdAll;

    /// <summary>
    /// Holds every voice where it is (a paused game is silent): playing ones pause, new ones start
    /// held, and all go on from where they were when it is cleared. A voice paused by its own source
    /// stays paused after.
    /// </summary>
    public bool HoldAll
    {
        get => _holdAll;
        set
        {
            if (value == _holdAll) return;
            _holdAll = value;
            for (int i = 0; i < _voices.Count; i++)
            {
                var v = _voices[i];
                if (v.Waiting || v.IsPaused) continue;
                if (value) _backend.Pause(v);
                else _backend.Resume(v);
            }
        }
    }

    /// <summary>The backend that makes voices heard; live voices move over to a new one.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            value ??= NullAudioBackend.Instance;
            if (ReferenceEquals(value, _backend)) return;
            for (int i = 0; i < _voices.Count; i++)
            {
                if (!_voices[i].Waiting) _backend.Stop(_voices[i]);
            }
            _backend = value;
            for (int i = 0; i < _voices.Count; i++)
            {
                var v = _voices[i];
                v.BackendState = null;
                if (v.Waiting) continue;
                _backend.Play(v);
                if (v.IsPaused || _holdAll) _backend.Pause(v);
            }
        }
    }

    /// <summary>The listener heard now: the most recently enabled of those enabled.</summary>
    public AudioListener? Listener => _listeners.Count == 0 ? null : _listeners[^1];

    /// <summary>Every live voice (paused ones included).</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Plays a clip once at a point, fully positional, with no source to stop it.</summary>
    public void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        var v = Rent(null, clip, oneShot: true, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f);
        v.Position = position;
        v.LastPosition = position;
        Begin(v);
    }

    // ---- voices ---------------------------------------------------------------------------------

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = Rent(source, clip, oneShot, volumeScale);
        v.Loop = !oneShot && source.Loop;
        v.Position = source.Transform.Position;
        v.LastPosition = v.Position;
        if (oneShot) source._oneShots++;
        Begin(v);
        return v;
    }

    internal void StopVoice(AudioVoice v)
    {
        int i = _voices.IndexOf(v);
        if (i >= 0) End(i);
    }

    internal void StopSource(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i < _voices.Count && _voices[i].Source == source) End(i);
        }
    }

    internal void PauseVoice(AudioVoice v, bool paused)
    {
        if (v.IsPaused == paused || !v.Live) return;
        v.IsPaused = paused;
        if (v.Waiting) return;
        if (paused) _backend.Pause(v);
        else _backend.Resume(v);
    }

    private AudioVoice Rent(AudioSource? source, AudioClip clip, bool oneShot, float volumeScale)
    {
        if (_voices.Count >= MaxVoices) EvictOne();
        var v = _pool.Count > 0 ? _pool.Pop() : new AudioVoice();
        v.Id = _nextId++;
        v.Clip = clip;
        v.Source = source;
        v.IsOneShot = oneShot;
        v.Loop = false;
        v.IsPaused = false;
        v.Time = 0f;
        v.VolumeScale = volumeScale;
        v.Velocity = Vector3.Zero;
        v.BackendState = null;
        v.StartFrame = _world.Time.FrameCount;
        v.Live = true;
        v.Waiting = false;
        return v;
    }

    private void Begin(AudioVoice v)
    {
        _voices.Add(v);
        RefreshListener(0f);
        Compute(v);
        // A clip still being made on a worker thread need not hold up the frame: the voice starts once it is ready.
        // A clip whose recipe threw is never heard; its voice ends (and the fault is logged) in the late update.
        if ((!v.Clip.IsReady && _backend.StartsVoicesWhenClipsAreMade) || v.Clip.Failure != null)
        {
            v.Waiting = true;
            return;
        }
        _backend.Play(v);
        if (_holdAll) _backend.Pause(v);
    }

    /// <summary>True (the voice ended, the fault logged) when the recipe of the voice's clip threw.</summary>
    private bool Unmade(AudioVoice v, int index)
    {
        var failure = v.Clip.Failure;
        if (failure == null) return false;
        _world.ReportFault(failure, v.Source, $"making the clip {v.Clip.Name}");
        End(index);
        return true;
    }

    private void EvictOne()
    {
        int oldest = -1;
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].IsOneShot && (oldest < 0 || _voices[i].Id < _voices[oldest].Id)) oldest = i;
        }
        End(oldest >= 0 ? oldest : 0);
    }

    /// <summary>Removes the voice at <paramref name="index"/> (swapping the last into its place).</summary>
    private void End(int index)
    {
        var v = _voices[index];
        SwapList.RemoveAt(_voices, index);
        v.Live = false;
        if (!v.Waiting) _backend.Stop(v);
        v.Waiting = false;
        v.Source?.VoiceEnded(v);
        v.Source = null;
        v.BackendState = null;
        v.Clip = null!;
        _pool.Push(v);
    }

    // ---- listeners ------------------------------------------------------------------------------

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
        if (_listeners.Count > 1 && !_warnedListeners)
        {
            _warnedListeners = true;
            _world.Log.Info($"audio: {_listeners.Count} audio listeners are enabled; only the last enabled ({listener.Name}) is heard");
        }
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    private void RefreshListener(float realDt)
    {
        var l = Listener;
        if (l == null)
        {
            _listenerSeen = null;
            _listenerVelocity = Vector3.Zero;
            return;
        }
        var t = l.Transform;
        var pos = t.Position;
        if (l != _listenerSeen)
        {
            // A new listener (a camera switch) has no motion of its own yet.
            _listenerSeen = l;
            _listenerLast = pos;
            _listenerVelocity = Vector3.Zero;
        }
        else if (realDt > 1e-5f)
        {
            _listenerVelocity = (pos - _listenerLast) / realDt;
            _listenerLast = pos;
        }
        _listenerPosition = pos;
        _listenerRotation = t.Rotation;
    }

    // ---- the frame ------------------------------------------------------------------------------

    public void LateUpdate(float dt)
    {
        float realDt = _world.Time.UnscaledDeltaTime;
        int frame = _world.Time.FrameCount;
        RefreshListener(realDt);
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count) continue;
            var v = _voices[i];
            if (v.Source != null)
            {
                if (v.Source.IsDestroyed) { End(i); continue; }
                var pos = v.Source.Transform.Position;
                if (realDt > 1e-5f) v.Velocity = (pos - v.LastPosition) / realDt;
                v.LastPosition = pos;
                v.Position = pos;
                if (!v.IsOneShot) v.Loop = v.Source.Loop;
            }
            if (v.Waiting)
            {
                if (!v.Clip.IsReady) continue;
                v.Waiting = false;
                if (Unmade(v, i)) continue;
                v.StartFrame = frame;
                Compute(v);
                _backend.Play(v);
                if (v.IsPaused || _holdAll) _backend.Pause(v);
                continue;
            }
            if (!v.IsPaused && !_holdAll && v.StartFrame != frame)
            {
                v.Time += realDt * v.Pitch;
                float length = v.Clip.Length;
                if (v.Time >= length)
                {
                    if (!v.Loop || length <= 0f) { End(i); continue; }
                    v.Time %= length;
                }
            }
            Compute(v);
            _backend.Update(v);
        }
    }

    /// <summary>Gain, pan and pitch of a voice as heard from the listener now.</summary>
    private void Compute(AudioVoice v)
    {
        var s = v.Source;
        float volume, blend, min, max, doppler, pitch;
        var rolloff = AudioRolloff.Logarithmic;
        if (s != null)
        {
            volume = s.Mute ? 0f : s.Volume * v.VolumeScale;
            blend = s.SpatialBlend;
            min = s.MinDistance;
            max = s.MaxDistance;
            rolloff = s.Rolloff;
            doppler = s.DopplerLevel;
            pitch = s.Pitch;
        }
        else
        {
            volume = v.VolumeScale;
            blend = 1f;
            min = PointMinDistance;
            max = PointMaxDistance;
            doppler = 0f;
            pitch = 1f;
        }

        float attenuation = 1f, pan = 0f, shift = 1f;
        if (blend > 0f && Listener != null)
        {
            var offset = v.Position - _listenerPosition;
            float distance = offset.Length();
            attenuation = Attenuation(distance, min, max, rolloff);
            if (distance > 1e-4f)
            {
                var local = Vector3.Transform(offset, Quaternion.Conjugate(_listenerRotation));
                pan = Math.Clamp(local.X / distance, -1f, 1f) * PanWidth * blend;
                if (doppler > 0f) shift = 1f + (DopplerShift(offset / distance, v.Velocity, _listenerVelocity) - 1f) * doppler * blend;
            }
        }

        float local01 = volume * (1f + (attenuation - 1f) * blend);
        v.LocalGain = local01;
        v.Gain = local01 * _masterVolume;
        v.Pan = pan;
        v.Pitch = Math.Clamp(pitch * shift, 0.01f, 4f);
    }

    /// <summary>How much of a sound's volume is left at <paramref name="distance"/>.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloff rolloff)
    {
        if (distance <= minDistance) return 1f;
        if (rolloff == AudioRolloff.Linear)
        {
            if (distance >= maxDistance) return 0f;
            return 1f - (distance - minDistance) / (maxDistance - minDistance);
        }
        // Inverse distance, held from the maximum distance on.
        float d = MathF.Min(distance, MathF.Max(maxDistance, minDistance));
        return minDistance <= 0f ? 0f : minDistance / d;
    }

    /// <summary>The pitch ratio heard when the source and listener move; <paramref name="toSource"/> is a unit vector from listener to source.</summary>
    private static float DopplerShift(Vector3 toSource, Vector3 sourceVelocity, Vector3 listenerVelocity)
    {
        const float limit = SpeedOfSound * 0.5f;
        float away = Math.Clamp(Vector3.Dot(sourceVelocity, toSource), -limit, limit);
        float toward = Math.Clamp(Vector3.Dot(listenerVelocity, toSource), -limit, limit);
        return (SpeedOfSound + toward) / (SpeedOfSound + away);
    }

    // ---- scene and world ------------------------------------------------------------------------

    /// <summary>Clips played at a point belong to the scene that played them.</summary>
    public void SceneUnloaded()
    {
        // A scene left while paused does not leave the next one silent.
        HoldAll = false;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i < _voices.Count && _voices[i].Source == null) End(i);
        }
    }

    public void Shutdown()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) End(i);
        _listeners.Clear();
    }
}
