using System.Buffers.Binary;

namespace Dustline.Engine.Audio;

/// <summary>
/// Mixes the world's voices in software into one stereo signal, as the sound device would, and writes
/// it to a WAV file (32-bit float, so a mix that goes over full scale shows as such rather than being
/// cut). Each voice is taken with its gain under the master volume, its pan and its pitch; the mix
/// moves on by the real time of each frame, so the file lasts as long as the play did.
/// </summary>
public sealed class AudioMixdown : IAudioBackend, IDisposable
{
    public const int Rate = 48000;
    private const int MaxFramesPerMix = Rate / 4;

    private readonly Stream _out;
    private readonly List<Voice> _voices = new();
    private readonly Stack<Voice> _spare = new();
    private readonly Dictionary<AudioVoice, Voice> _byVoice = new(ReferenceEqualityComparer.Instance);
    private readonly float[] _mix = new float[MaxFramesPerMix * 2];
    private readonly byte[] _bytes = new byte[MaxFramesPerMix * 2 * 4];
    private double _owed;
    private long _framesWritten;
    private bool _disposed;

    /// <summary>Mixes into <paramref name="output"/> (a file, or memory in tests); the header is completed on dispose.</summary>
    public AudioMixdown(Stream output)
    {
        _out = output;
        WriteHeader();
    }

    public static AudioMixdown ToFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
        return new AudioMixdown(new FileStream(full, FileMode.Create, FileAccess.ReadWrite, FileShare.Read));
    }

    /// <summary>The volume the mix is taken at (the world's master volume, read each frame).</summary>
    public float Master { get; set; } = 1f;

    /// <summary>The loudest sample written so far (1 is full scale).</summary>
    public float Peak { get; private set; }

    public bool StartsVoicesWhenClipsAreMade => true;

    /// <summary>When set, only clips whose name it accepts are mixed (to measure one kind of sound alone).</summary>
    public Func<string, bool>? Only { get; set; }

    public void Play(AudioVoice voice)
    {
        if (_disposed || _byVoice.ContainsKey(voice)) return;
        if (Only != null && !Only(voice.Clip.Name)) return;
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Source = voice;
        // A voice handed over mid-way starts where it is.
        v.Cursor = voice.Clip.IsReady ? voice.Time * voice.Clip.SampleRate : 0.0;
        v.Paused = voice.IsPaused;
        _voices.Add(v);
        _byVoice.Add(voice, v);
    }

    public void Update(AudioVoice voice) { }

    public void Stop(AudioVoice voice)
    {
        if (!_byVoice.Remove(voice, out var v)) return;
        _voices.Remove(v);
        v.Source = null;
        _spare.Push(v);
    }

    public void Pause(AudioVoice voice)
    {
        if (_byVoice.TryGetValue(voice, out var v)) v.Paused = true;
    }

    public void Resume(AudioVoice voice)
    {
        if (_byVoice.TryGetValue(voice, out var v)) v.Paused = false;
    }

    /// <summary>Mixes and writes the next <paramref name="seconds"/> of sound (the frame's real time).</summary>
    public void Advance(float seconds)
    {
        if (_disposed || !(seconds > 0f)) return;
        _owed += seconds * Rate;
        int frames = (int)Math.Min(_owed, MaxFramesPerMix);
        if (frames <= 0) return;
        _owed -= frames;
        if (_owed > MaxFramesPerMix) _owed = 0.0;
        var mix = _mix.AsSpan(0, frames * 2);
        mix.Clear();
        float master = Math.Clamp(Master, 0f, 1f);
        for (int i = 0; i < _voices.Count; i++) MixVoice(_voices[i], mix, frames, master);
        float peak = Peak;
        for (int i = 0; i < mix.Length; i++)
        {
            float a = MathF.Abs(mix[i]);
            if (a > peak) peak = a;
            BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(i * 4), mix[i]);
        }
        Peak = peak;
        _out.Write(_bytes, 0, frames * 8);
        _framesWritten += frames;
    }

    private static void MixVoice(Voice v, Span<float> mix, int frames, float master)
    {
        var voice = v.Source!;
        if (v.Paused || voice.IsPaused) return;
        var clip = voice.Clip;
        if (!clip.IsReady || clip.Frames == 0) return;
        var samples = clip.Samples;
        int channels = clip.Channels, length = clip.Frames;
        float gain = voice.LocalGain * master;
        // Pan from -1 (left) to +1 (right); the centre keeps both sides at full gain, as the device's mixer does.
        float pan = Math.Clamp(voice.Pan, -1f, 1f);
        float left = gain * MathF.Min(1f, 1f - pan), right = gain * MathF.Min(1f, 1f + pan);
        double step = Math.Max(0.01, voice.Pitch) * clip.SampleRate / Rate;
        double cursor = v.Cursor;
        for (int f = 0; f < frames; f++)
        {
            if (cursor >= length)
            {
                if (!voice.Loop) break;
                cursor -= length;
            }
            int at = (int)cursor;
            float l, r;
            if (channels == 1)
            {
                l = r = samples[at];
            }
            else
            {
                l = samples[at * channels];
                r = samples[at * channels + 1];
            }
            mix[f * 2] += l * left;
            mix[f * 2 + 1] += r * right;
            cursor += step;
        }
        v.Cursor = cursor;
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 3); // IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], Rate * 2 * 4);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 8);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 32);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], 0);
        _out.Write(h);
    }

    /// <summary>Completes the header with the lengths written, so the file reads to its end.</summary>
    public void Flush()
    {
        if (_disposed || !_out.CanSeek) return;
        long data = _framesWritten * 8;
        long at = _out.Position;
        Span<byte> n = stackalloc byte[4];
        _out.Position = 4;
        BinaryPrimitives.WriteInt32LittleEndian(n, (int)Math.Min(int.MaxValue, 36 + data));
        _out.Write(n);
        _out.Position = 40;
        BinaryPrimitives.WriteInt32LittleEndian(n, (int)Math.Min(int.MaxValue - 36, data));
        _out.Write(n);
        _out.Position = at;
        _out.Flush();
    }

    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        _disposed = true;
        _out.Dispose();
    }

    private sealed class Voice
    {
        public AudioVoice? Source;
        public double Cursor;
        public bool Paused;
    }
}

/// <summary>Hands every voice to two backends: the device, and a mixdown that records what it plays.</summary>
public sealed class TeeAudioBackend(IAudioBackend first, IAudioBackend second) : IAudioBackend
{
    public IAudioBackend First { get; } = first;
    public IAudioBackend Second { get; } = second;

    public bool StartsVoicesWhenClipsAreMade => First.StartsVoicesWhenClipsAreMade && Second.StartsVoicesWhenClipsAreMade;

    public void Play(AudioVoice voice)
    {
        First.Play(voice);
        Second.Play(voice);
    }

    public void Update(AudioVoice voice)
    {
        First.Update(voice);
        Second.Update(voice);
    }

    public void Stop(AudioVoice voice)
    {
        First.Stop(voice);
        Second.Stop(voice);
    }

    public void Pause(AudioVoice voice)
    {
        First.Pause(voice);
        Second.Pause(voice);
    }

    public void Resume(AudioVoice voice)
    {
        First.Resume(voice);
        Second.Resume(voice);
    }
}
