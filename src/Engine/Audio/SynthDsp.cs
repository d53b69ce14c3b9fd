namespace Dustline.Engine.Audio;

/// <summary>Seeded white noise: the same seed always makes the same sound.</summary>
public struct SynthNoise
{
    private uint _state;

    public SynthNoise(int seed) => _state = (uint)seed * 2654435761u + 0x9E3779B9u | 1u;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() + 1f) * 0.5f;
}

/// <summary>A one-pole low-pass; its high-pass is the input minus the low-pass.</summary>
public struct OnePole
{
    private float _a;
    private float _y;

    public OnePole(float cutoff, int sampleRate) : this() => SetCutoff(cutoff, sampleRate);

    public void SetCutoff(float cutoff, int sampleRate) => _a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / sampleRate);

    public float Low(float x) => _y += _a * (x - _y);
    public float High(float x) => x - Low(x);
}

public enum BiquadKind { LowPass, HighPass, BandPass }

/// <summary>A second-order filter (the usual cookbook forms); the band-pass has unit gain at its centre.</summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;
    private readonly BiquadKind _kind;
    private readonly int _rate;

    public Biquad(BiquadKind kind, float frequency, float q, int sampleRate) : this()
    {
        _kind = kind;
        _rate = sampleRate;
        Set(frequency, q);
    }

    public void Set(float frequency, float q)
    {
        frequency = Math.Clamp(frequency, 10f, _rate * 0.45f);
        float w = 2f * MathF.PI * frequency / _rate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.05f));
        float a0 = 1f + alpha;
        switch (_kind)
        {
            case BiquadKind.LowPass:
                _b0 = (1f - cos) * 0.5f; _b1 = 1f - cos; _b2 = _b0;
                break;
            case BiquadKind.HighPass:
                _b0 = (1f + cos) * 0.5f; _b1 = -(1f + cos); _b2 = _b0;
                break;
            default:
                _b0 = alpha; _b1 = 0f; _b2 = -alpha;
                break;
        }
        _b0 /= a0; _b1 /= a0; _b2 /= a0;
        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
    }

    public float Run(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>Buffer-level helpers shared by the sound recipes.</summary>
public static class SynthOps
{
    public const int Rate = 44100;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>An attack of <paramref name="attack"/> seconds, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static float Env(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>A sine whose frequency glides exponentially from <paramref name="from"/> to <paramref name="to"/> with time constant <paramref name="glide"/>.</summary>
    public static void AddSweep(float[] buf, float start, float from, float to, float glide, float attack, float decay, float level, float length)
    {
        double phase = 0;
        int i0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && i0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float f = to + (from - to) * MathF.Exp(-t / glide);
            phase += 2 * Math.PI * f / Rate;
            buf[i0 + i] += (float)Math.Sin(phase) * Env(t, attack, decay) * level;
        }
    }

    /// <summary>A damped sine: the ring of struck metal or glass.</summary>
    public static void AddRing(float[] buf, float start, float frequency, float decay, float level)
    {
        int i0 = (int)(start * Rate), n = (int)(decay * 7f * Rate);
        double w = 2 * Math.PI * frequency / Rate;
        for (int i = 0; i < n && i0 + i < buf.Length; i++)
        {
            if (i0 + i < 0) continue;
            buf[i0 + i] += (float)Math.Sin(w * i) * MathF.Exp(-i / (decay * Rate)) * level;
        }
    }

    /// <summary>Filtered noise under an attack-decay envelope.</summary>
    public static void AddNoise(float[] buf, ref SynthNoise noise, float start, BiquadKind kind, float frequency, float q, float attack, float decay, float level, float length)
    {
        var f = new Biquad(kind, frequency, q, Rate);
        int i0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && i0 + i < buf.Length; i++)
        {
            if (i0 + i < 0) continue;
            buf[i0 + i] += f.Run(noise.Next()) * Env(i / (float)Rate, attack, decay) * level;
        }
    }

    /// <summary>
    /// Many tiny grains of noise, denser early: the crunch of sand or snow under a boot, the patter of
    /// debris. Each grain is a few samples of noise with its own loudness.
    /// </summary>
    public static void AddGrains(float[] buf, ref SynthNoise noise, float start, float length, float density, float decay,
        float grainLength, float centre, float q, float level)
    {
        var band = new Biquad(BiquadKind.BandPass, centre, q, Rate);
        int i0 = (int)(start * Rate), n = (int)(length * Rate);
        int grainSamples = Math.Max(2, (int)(grainLength * Rate));
        int left = 0;
        float grainGain = 0f;
        for (int i = 0; i < n && i0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t / decay);
            if (left == 0 && noise.Unit() < density * env / Rate)
            {
                left = grainSamples;
                grainGain = 0.35f + 0.65f * noise.Unit();
            }
            float x = 0f;
            if (left > 0)
            {
                x = noise.Next() * grainGain * (left / (float)grainSamples);
                left--;
            }
            buf[i0 + i] += band.Run(x) * level * (0.3f + 0.7f * env);
        }
    }

    /// <summary>Soft saturation: rounds peaks, adds weight to the body of a shot.</summary>
    public static void Drive(float[] buf, float amount)
    {
        float norm = 1f / MathF.Tanh(amount);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * amount) * norm;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        float max = 0f;
        for (int i = 0; i < buf.Length; i++) max = MathF.Max(max, MathF.Abs(buf[i]));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Short fades at both ends so a clip never starts or stops with a click.</summary>
    public static void Fade(float[] buf, float fadeIn, float fadeOut)
    {
        int a = Math.Min(buf.Length, (int)(fadeIn * Rate)), b = Math.Min(buf.Length, (int)(fadeOut * Rate));
        for (int i = 0; i < a; i++) buf[i] *= i / (float)a;
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>Removes any constant offset (a filter's start-up or a lopsided thump).</summary>
    public static void RemoveDc(float[] buf)
    {
        var hp = new OnePole(20f, Rate);
        for (int i = 0; i < buf.Length; i++) buf[i] = hp.High(buf[i]);
    }

    /// <summary>Adds a delayed, darker copy: a wall or a hillside answering.</summary>
    public static void Echo(float[] buf, float delay, float gain, float cutoff)
    {
        int d = (int)(delay * Rate);
        var lp = new OnePole(cutoff, Rate);
        var src = (float[])buf.Clone();
        for (int i = d; i < buf.Length; i++) buf[i] += lp.Low(src[i - d]) * gain;
    }

    /// <summary>
    /// Makes a buffer rendered <paramref name="overlap"/> seconds longer than the loop wrap around
    /// seamlessly: the extra tail is cross-faded (equal power) into the head, then dropped.
    /// </summary>
    public static float[] CloseLoop(float[] rendered, float overlap)
    {
        int o = (int)(overlap * Rate);
        int length = rendered.Length - o;
        var loop = new float[length];
        Array.Copy(rendered, loop, length);
        for (int i = 0; i < o; i++)
        {
            float x = i / (float)o;
            float fadeIn = MathF.Sin(x * MathF.PI * 0.5f), fadeOut = MathF.Cos(x * MathF.PI * 0.5f);
            loop[i] = rendered[i] * fadeIn + rendered[length + i] * fadeOut;
        }
        return loop;
    }

    /// <summary>A frequency near <paramref name="wanted"/> that fits a whole number of cycles in <paramref name="loopSeconds"/>.</summary>
    public static float LoopFrequency(float wanted, float loopSeconds) => MathF.Max(1f, MathF.Round(wanted * loopSeconds)) / loopSeconds;

    public static AudioClip Clip(string name, float[] buf) => AudioClip.Create(name, buf, 1, Rate);
}
