using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Desktop.Audio;

/// <summary>
/// Plays the world's voices through Raylib's audio device. One-shots are Raylib sounds (several of the
/// same clip at once through aliases of one loaded sound); looping voices are audio streams we feed
/// ourselves, so a loop turns over without a gap. Without a device the game stays silent and says so
/// once in the log. Every native call stays on the main thread.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Frames per stream sub-buffer: two of them cover a few slow frames of the software renderer.</summary>
    private const int StreamFrames = 8192;

    private readonly World _world;
    private readonly bool _ownsDevice;
    private readonly Dictionary<AudioClip, NativeClip> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Handle> _streaming = new();
    private readonly Stack<Handle> _handlePool = new();
    private readonly List<PooledStream> _streamPool = new();
    private readonly short[] _scratch = new short[StreamFrames * 2];
    private float _master = -1f;
    private bool _disposed;

    private RaylibAudio(World world, bool ready, bool ownsDevice)
    {
        _world = world;
        IsReady = ready;
        _ownsDevice = ownsDevice;
    }

    /// <summary>An audio device is open and sounds are made.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Opens the audio device and makes this the world's audio backend; without a device, logs one line and stays silent.</summary>
    public static RaylibAudio Open(World world)
    {
        bool already = Raylib.IsAudioDeviceReady();
        if (!already)
        {
            AlsaErrors.Silence();
            Raylib.InitAudioDevice();
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            world.Log.Info("audio: no audio device could be opened; the game plays silent");
            return new RaylibAudio(world, ready: false, ownsDevice: false);
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        var audio = new RaylibAudio(world, ready: true, ownsDevice: !already);
        world.Audio.Backend = audio;
        return audio;
    }

    /// <summary>Loads a clip's sound now rather than on its first play (a long clip would hitch that frame).</summary>
    public void Preload(AudioClip clip)
    {
        if (IsReady) Native(clip);
    }

    /// <summary>Once per frame, after the world's frame: the master volume and the loops' next samples.</summary>
    public void Update(World world)
    {
        if (!IsReady) return;
        float master = world.Audio.MasterVolume;
        if (master != _master)
        {
            _master = master;
            Raylib.SetMasterVolume(master);
        }
        for (int i = 0; i < _streaming.Count; i++) Feed(_streaming[i]);
    }

    // ---- the backend ----------------------------------------------------------------------------

    // A shot whose sound is still being made is heard a few frames late rather than the frame waiting.
    public bool StartsVoicesWhenClipsAreMade => true;

    public void Play(AudioVoice voice)
    {
        if (!IsReady) return;
        var h = _handlePool.Count > 0 ? _handlePool.Pop() : new Handle();
        h.Reset(voice);
        if (voice.Loop ? StartStream(h) : StartSound(h))
        {
            voice.BackendState = h;
        }
        else
        {
            _handlePool.Push(h);
        }
    }

    public void Update(AudioVoice voice)
    {
        if (voice.BackendState is not Handle h) return;
        Apply(h, voice);
        // A clip switched to looping while it played as a sound: start it over when it runs out.
        if (h.Stream == null && voice.Loop && !voice.IsPaused && !Raylib.IsSoundPlaying(h.Sound)) Raylib.PlaySound(h.Sound);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.BackendState is not Handle h) return;
        voice.BackendState = null;
        Release(h);
    }

    public void Pause(AudioVoice voice)
    {
        if (voice.BackendState is not Handle h) return;
        if (h.Stream != null) Raylib.PauseAudioStream(h.Stream.Stream);
        else Raylib.PauseSound(h.Sound);
    }

    public void Resume(AudioVoice voice)
    {
        if (voice.BackendState is not Handle h) return;
        if (h.Stream != null) Raylib.ResumeAudioStream(h.Stream.Stream);
        else Raylib.ResumeSound(h.Sound);
    }

    // ---- sounds ---------------------------------------------------------------------------------

    private bool StartSound(Handle h)
    {
        var voice = h.Voice!;
        // A voice handed over mid-way (a backend swap) cannot be sought into: let it go.
        if (voice.Time > 0.05f) return false;
        var native = Native(voice.Clip);
        if (native == null) return false;
        if (!native.BaseBusy)
        {
            native.BaseBusy = true;
            h.Sound = native.Base;
            h.IsAlias = false;
        }
        else if (native.FreeAliases.Count > 0)
        {
            h.Sound = native.FreeAliases.Pop();
            h.IsAlias = true;
        }
        else
        {
            // Only ever alias a sound that loaded: an alias of an invalid sound crashes inside Raylib.
            var alias = Raylib.LoadSoundAlias(native.Base);
            if (!Raylib.IsSoundValid(alias)) return false;
            h.Sound = alias;
            h.IsAlias = true;
            native.Aliases.Add(alias);
        }
        h.Native = native;
        Apply(h, voice);
        Raylib.PlaySound(h.Sound);
        return true;
    }

    private NativeClip? Native(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var native)) return native.Valid ? native : null;
        native = new NativeClip();
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        if (Raylib.IsWaveValid(wave))
        {
            native.Base = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            native.Valid = Raylib.IsSoundValid(native.Base);
        }
        if (!native.Valid) _world.Log.Info($"audio: clip {clip.Name} could not be loaded; it stays silent");
        _clips[clip] = native;
        return native.Valid ? native : null;
    }

    // ---- streams (loops) ------------------------------------------------------------------------

    private bool StartStream(Handle h)
    {
        var voice = h.Voice!;
        var clip = voice.Clip;
        if (clip.Frames == 0) return false;
        var pooled = RentStream(clip.SampleRate, clip.Channels);
        if (pooled == null) return false;
        h.Stream = pooled;
        h.Cursor = Math.Clamp((int)(voice.Time * clip.SampleRate), 0, clip.Frames - 1);
        Apply(h, voice);
        // Both halves start empty: fill them before playing so the first moment is not silence.
        Feed(h);
        Raylib.PlayAudioStream(pooled.Stream);
        _streaming.Add(h);
        return true;
    }

    private PooledStream? RentStream(int sampleRate, int channels)
    {
        for (int i = 0; i < _streamPool.Count; i++)
        {
            var p = _streamPool[i];
            if (!p.Busy && p.SampleRate == sampleRate && p.Channels == channels)
            {
                p.Busy = true;
                return p;
            }
        }
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            _world.Log.Info($"audio: no stream for {sampleRate} Hz, {channels} channels; loops at that rate stay silent");
            return null;
        }
        var pooled = new PooledStream { Stream = stream, SampleRate = sampleRate, Channels = channels, Busy = true };
        _streamPool.Add(pooled);
        return pooled;
    }

    /// <summary>Refills whichever halves of the stream's buffer the device has used up (at most both).</summary>
    private unsafe void Feed(Handle h)
    {
        var voice = h.Voice!;
        var stream = h.Stream!.Stream;
        var pcm = voice.Clip.Pcm16;
        int channels = voice.Clip.Channels, frames = voice.Clip.Frames;
        // A device that drains instantly (the null device of tests) would keep asking: two halves a frame is enough.
        for (int round = 0; round < 2 && Raylib.IsAudioStreamProcessed(stream); round++)
        {
            int written = 0;
            while (written < StreamFrames)
            {
                if (h.Cursor >= frames)
                {
                    if (!voice.Loop) break;
                    h.Cursor = 0;
                }
                int n = Math.Min(StreamFrames - written, frames - h.Cursor);
                pcm.Slice(h.Cursor * channels, n * channels).CopyTo(_scratch.AsSpan(written * channels));
                written += n;
                h.Cursor += n;
            }
            if (written < StreamFrames) Array.Clear(_scratch, written * channels, (StreamFrames - written) * channels);
            fixed (short* p = _scratch) Raylib.UpdateAudioStream(stream, p, StreamFrames);
        }
    }

    // ---- handles --------------------------------------------------------------------------------

    private void Apply(Handle h, AudioVoice voice)
    {
        float gain = voice.LocalGain, pan = 0.5f - 0.5f * voice.Pan, pitch = voice.Pitch;
        // Raylib's pan runs from 1 (left) to 0 (right).
        if (h.Stream != null)
        {
            var s = h.Stream.Stream;
            if (gain != h.Gain) Raylib.SetAudioStreamVolume(s, gain);
            if (pan != h.Pan) Raylib.SetAudioStreamPan(s, pan);
            if (pitch != h.Pitch) Raylib.SetAudioStreamPitch(s, pitch);
        }
        else
        {
            if (gain != h.Gain) Raylib.SetSoundVolume(h.Sound, gain);
            if (pan != h.Pan) Raylib.SetSoundPan(h.Sound, pan);
            if (pitch != h.Pitch) Raylib.SetSoundPitch(h.Sound, pitch);
        }
        h.Gain = gain;
        h.Pan = pan;
        h.Pitch = pitch;
    }

    private void Release(Handle h)
    {
        if (h.Stream != null)
        {
            Raylib.StopAudioStream(h.Stream.Stream);
            h.Stream.Busy = false;
            _streaming.Remove(h);
        }
        else if (h.Native != null)
        {
            Raylib.StopSound(h.Sound);
            if (h.IsAlias) h.Native.FreeAliases.Push(h.Sound);
            else h.Native.BaseBusy = false;
        }
        h.Reset(null);
        _handlePool.Push(h);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsReady) return;
        // Handing the world a silent backend stops every voice still on ours.
        if (ReferenceEquals(_world.Audio.Backend, this)) _world.Audio.Backend = NullAudioBackend.Instance;
        for (int i = _streaming.Count - 1; i >= 0; i--) Release(_streaming[i]);
        foreach (var p in _streamPool) Raylib.UnloadAudioStream(p.Stream);
        _streamPool.Clear();
        foreach (var native in _clips.Values)
        {
            if (!native.Valid) continue;
            // Aliases go before the sound whose samples they share.
            foreach (var alias in native.Aliases)
            {
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
            }
            Raylib.StopSound(native.Base);
            Raylib.UnloadSound(native.Base);
        }
        _clips.Clear();
        IsReady = false;
        if (_ownsDevice) Raylib.CloseAudioDevice();
    }

    private sealed class NativeClip
    {
        public Sound Base;
        public bool Valid;
        public bool BaseBusy;
        public readonly List<Sound> Aliases = new();
        public readonly Stack<Sound> FreeAliases = new();
    }

    private sealed class PooledStream
    {
        public AudioStream Stream;
        public int SampleRate;
        public int Channels;
        public bool Busy;
    }

    private sealed class Handle
    {
        public AudioVoice? Voice;
        public Sound Sound;
        public bool IsAlias;
        public NativeClip? Native;
        public PooledStream? Stream;
        public int Cursor;
        public float Gain, Pan, Pitch;

        public void Reset(AudioVoice? voice)
        {
            Voice = voice;
            Sound = default;
            IsAlias = false;
            Native = null;
            Stream = null;
            Cursor = 0;
            // NaN never equals anything, so the first Apply sets every value.
            Gain = Pan = Pitch = float.NaN;
        }
    }
}
