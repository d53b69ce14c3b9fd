using System.Buffers.Binary;

namespace Dustline.Engine.Audio;

/// <summary>
/// A sound made of PCM samples, interleaved by channel, built by code (the game has no sound files).
/// A clip is an asset: template copies share it, and nothing changes its samples once it is made.
/// </summary>
public sealed class AudioClip
{
    private float[] _samples;
    private short[]? _pcm16;
    private int _channels, _sampleRate, _frames;
    private volatile Task<AudioClip>? _making;

    private AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one or two channels");
        if (sampleRate is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate out of range");
        if (samples.Length % channels != 0) throw new ArgumentException($"clip {name}: {samples.Length} samples do not split into {channels} channels", nameof(samples));
        Name = name;
        _samples = samples;
        _channels = channels;
        _sampleRate = sampleRate;
        _frames = samples.Length / channels;
    }

    private AudioClip(string name, Task<AudioClip> making)
    {
        Name = name;
        _samples = [];
        _making = making;
    }

    public string Name { get; }
    public int Channels => Made()._channels;
    public int SampleRate => Made()._sampleRate;

    /// <summary>Samples per channel.</summary>
    public int Frames => Made()._frames;

    /// <summary>Seconds, at pitch 1.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>The samples in [-1, 1], interleaved.</summary>
    public ReadOnlySpan<float> Samples => Made()._samples;

    /// <summary>The samples as signed 16-bit values, interleaved (computed once, on first use).</summary>
    public ReadOnlySpan<short> Pcm16 => Made()._pcm16 ??= ToPcm16(_samples);

    /// <summary>False while a clip from <see cref="Later"/> is still being made.</summary>
    public bool IsReady => _making == null || _making.IsCompleted;

    /// <summary>
    /// A clip whose samples <paramref name="make"/> computes on a worker thread, starting now: a scene
    /// can hand it out at once and the first frame does not wait for sound synthesis. Anything that
    /// reads the samples (or their length) before they are done waits for them there. A
    /// <paramref name="make"/> that throws leaves a silent clip with the error in <see cref="Failure"/>.
    /// </summary>
    public static AudioClip Later(string name, Func<AudioClip> make)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(make);
        return new AudioClip(name, Task.Run(make));
    }

    /// <summary>What the recipe of a clip from <see cref="Later"/> threw (waiting for it if need be), or null.</summary>
    public Exception? Failure => Made()._failure;

    private Exception? _failure;

    private AudioClip Made()
    {
        if (_making != null) Adopt();
        return this;
    }

    private void Adopt()
    {
        var making = _making;
        if (making == null) return;
        AudioClip made;
        try
        {
            made = making.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            _failure = e;
            made = new AudioClip(Name, [], 1, 44100);
        }
        // The worker never touches this object; two readers adopting at once copy the same values.
        made = made.Made();
        _samples = made._samples;
        _pcm16 = made._pcm16;
        _channels = made._channels;
        _sampleRate = made._sampleRate;
        _frames = made._frames;
        _making = null;
    }

    /// <summary>Makes a clip from float samples; values outside [-1, 1] are clamped. The array is copied.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels = 1, int sampleRate = 44100)
    {
        var copy = new float[samples.Length];
        for (int i = 0; i < copy.Length; i++)
        {
            float s = samples[i];
            copy[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
        return new AudioClip(name, copy, channels, sampleRate);
    }

    /// <summary>Makes a clip from signed 16-bit samples. The array is copied.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> samples, int channels = 1, int sampleRate = 44100)
    {
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        var clip = new AudioClip(name, f, channels, sampleRate);
        clip._pcm16 = samples.ToArray();
        return clip;
    }

    /// <summary>The clip as a 16-bit PCM WAV file in memory (what the window host hands its audio library).</summary>
    public byte[] ToWav()
    {
        var pcm = Pcm16;
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], (short)1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], (short)16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], pcm[i]);
        return bytes;
    }

    private static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    public override string ToString() => IsReady ? $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)" : $"{Name} (being made)";
}
