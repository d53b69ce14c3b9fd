using System.Globalization;
using Dustline.Engine.Audio;
using static Dustline.Engine.Audio.SynthOps;

namespace Dustline.Game.Content;

/// <summary>
/// The soldiers' voices, spoken by a small formant synthesiser: a buzzing glottal source and breath
/// noise shaped by three vocal-tract resonances that glide from sound to sound, with hiss and bursts
/// for the consonants. Shouts are loud and high and ring off the surroundings; the squad's answers come
/// over the radio (narrow band, a squelch at either end). Every clip is made the same way each time;
/// hand them out through <see cref="Later"/> so nobody waits for them.
/// </summary>
public static class Voices
{
    /// <summary>Every line by the name its clip carries.</summary>
    public static IReadOnlyList<KeyValuePair<string, Func<AudioClip>>> Catalogue { get; } =
    [
        new("Voice_Hey", () => Shout("Voice_Hey", "h:70 e:110@205 i:170@165", 1)),
        new("Voice_Contact", () => Shout("Voice_Contact", "K:22 o:85@170 n:55@168 _:45 T:22 ae:130@200 K:30 _:35 T:35", 2)),
        new("Voice_ComeOn", () => Shout("Voice_ComeOn", "K:25 uh:95@175 m:65@168 a:110@195 a:90@160 n:100@140", 3)),
        new("Voice_Die", () => Shout("Voice_Die", "D:22 a:130@195 a:60@180 i:150@145", 4)),
        new("Voice_GetSome", () => Shout("Voice_GetSome", "G:18 e:90@185 _:40 T:18 s:95 uh:110@180 m:130@145", 5)),
        new("Voice_Yah", () => Shout("Voice_Yah", "y:55 a:130@215 a:170@150", 6)),
        new("Voice_Holding", () => Radio("Voice_Holding", "h:60 oh:125@138 l:60@132 D:16 ih:85@128 ng:95@114", 11)),
        new("Voice_Roger", () => Radio("Voice_Roger", "r:60 a:125@140 j:65 er:160@118", 12)),
        new("Voice_Follow", () => Radio("Voice_Follow", "f:85 a:120@140 l:60@134 oh:110@128 u:80@116", 13)),
        new("Voice_OnYou", () => Radio("Voice_OnYou", "a:130@142 n:60@136 y:50 u:180@118", 14)),
        new("Voice_Moving", () => Radio("Voice_Moving", "m:65@132 u:120@142 v:55@136 ih:85@130 ng:95@116", 15)),
        new("Voice_Going", () => Radio("Voice_Going", "G:20 oh:115@140 u:45@134 ih:90@128 ng:95@114", 16)),
        new("Voice_Laugh", () => Laugh("Voice_Laugh", "a", 5, 0.21f, 185f, 128f, 21)),
        new("Voice_Chuckle", () => Laugh("Voice_Chuckle", "e", 6, 0.16f, 220f, 170f, 22)),
    ];

    /// <summary>The clip called <paramref name="name"/> in <see cref="Catalogue"/>, made on a worker thread from the first time it is asked for.</summary>
    public static Lazy<AudioClip> Later(string name)
    {
        foreach (var entry in Catalogue)
        {
            if (entry.Key == name) return Synth.Later(name, entry.Value);
        }
        throw new ArgumentException($"No voice line called {name}", nameof(name));
    }

    // ---- sounds of speech ---------------------------------------------------------------------------

    /// <summary>
    /// One speech sound: the three resonances (Hz), how much buzz and breath drive them, and a hiss of
    /// its own (frication or a release burst) with its centre and sharpness.
    /// </summary>
    private readonly record struct Sound(float F1, float F2, float F3, float Voice, float Breath, float Hiss, float HissFreq, float HissQ);

    private static Sound Vowel(float f1, float f2, float f3) => new(f1, f2, f3, 1f, 0.04f, 0f, 4000f, 1f);

    private static Sound Lookup(string name) => name switch
    {
        "a" => Vowel(730f, 1090f, 2440f),
        "e" => Vowel(530f, 1840f, 2480f),
        "i" => Vowel(290f, 2250f, 3000f),
        "ih" => Vowel(400f, 1950f, 2550f),
        "o" => Vowel(590f, 880f, 2410f),
        "oh" => Vowel(460f, 820f, 2400f),
        "u" => Vowel(310f, 870f, 2240f),
        "uh" => Vowel(640f, 1190f, 2390f),
        "ae" => Vowel(680f, 1720f, 2410f),
        "er" => Vowel(490f, 1350f, 1690f),
        "h" => new(520f, 1500f, 2500f, 0f, 0.9f, 0f, 3000f, 0.7f),
        "m" => new(260f, 1000f, 2200f, 0.35f, 0f, 0f, 4000f, 1f),
        "n" => new(260f, 1700f, 2600f, 0.35f, 0f, 0f, 4000f, 1f),
        "ng" => new(260f, 2050f, 2700f, 0.3f, 0f, 0f, 4000f, 1f),
        "l" => new(360f, 1000f, 2500f, 0.65f, 0f, 0f, 4000f, 1f),
        "r" => new(420f, 1300f, 1600f, 0.65f, 0f, 0f, 4000f, 1f),
        "y" => new(280f, 2250f, 2950f, 0.6f, 0f, 0f, 4000f, 1f),
        "w" => new(300f, 700f, 2200f, 0.55f, 0f, 0f, 4000f, 1f),
        "v" => new(300f, 1300f, 2400f, 0.4f, 0f, 0.15f, 4000f, 1f),
        "j" => new(300f, 1900f, 2600f, 0.35f, 0f, 0.4f, 2800f, 1.6f),
        "f" => new(400f, 1300f, 2400f, 0f, 0.05f, 0.35f, 5000f, 0.8f),
        "s" => new(400f, 1600f, 2600f, 0f, 0f, 0.65f, 6200f, 2f),
        "T" => new(400f, 1700f, 2600f, 0f, 0.35f, 0.75f, 4500f, 1f),
        "K" => new(400f, 1500f, 2500f, 0f, 0.45f, 0.6f, 1900f, 2f),
        "D" => new(300f, 1700f, 2600f, 0.25f, 0.15f, 0.4f, 4000f, 1f),
        "G" => new(300f, 1500f, 2500f, 0.25f, 0.2f, 0.4f, 1900f, 2f),
        "_" => new(400f, 1500f, 2500f, 0f, 0f, 0f, 4000f, 1f),
        _ => throw new ArgumentException($"Unknown speech sound {name}"),
    };

    private readonly record struct Segment(Sound Sound, float Seconds, float Pitch);

    /// <summary>Reads "sound:ms" or "sound:ms@Hz" items; a sound without a pitch keeps the one before.</summary>
    private static List<Segment> Parse(string line)
    {
        var list = new List<Segment>();
        foreach (var item in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = item.IndexOf(':');
            int at = item.IndexOf('@');
            string name = item[..colon];
            string ms = at < 0 ? item[(colon + 1)..] : item[(colon + 1)..at];
            float pitch = at < 0 ? 0f : float.Parse(item[(at + 1)..], CultureInfo.InvariantCulture);
            list.Add(new Segment(Lookup(name), float.Parse(ms, CultureInfo.InvariantCulture) / 1000f, pitch));
        }
        return list;
    }

    /// <summary>
    /// Speaks the segments into a new buffer. <paramref name="effort"/> above 1 is a raised voice: the
    /// mouth opens wider (a higher first resonance) and the buzz is harsher.
    /// </summary>
    private static float[] Speak(List<Segment> segments, float effort, int seed, float lead = 0.01f, float tail = 0.08f)
    {
        float total = lead + tail;
        foreach (var s in segments) total += s.Seconds;
        var buf = Buffer(total);
        var noise = new SynthNoise(seed);
        var r1 = new Biquad(BiquadKind.BandPass, 500f, 6f, Rate);
        var r2 = new Biquad(BiquadKind.BandPass, 1500f, 12f, Rate);
        var r3 = new Biquad(BiquadKind.BandPass, 2500f, 16f, Rate);
        var hiss = new Biquad(BiquadKind.BandPass, 4000f, 1f, Rate);
        var wobble = new OnePole(6f, Rate);
        var tilt = new OnePole(2600f, Rate);

        // Smoothing: the tract glides between sounds, loudness changes fast, the pitch slowly.
        float kTract = 1f - MathF.Exp(-1f / (0.022f * Rate));
        float kLevel = 1f - MathF.Exp(-1f / (0.006f * Rate));
        float kPitch = 1f - MathF.Exp(-1f / (0.045f * Rate));

        int seg = 0;
        float segEnd = lead + segments[0].Seconds;
        var first = segments[0].Sound;
        float f1 = first.F1, f2 = first.F2, f3 = first.F3, voice = 0f, breath = 0f, fric = 0f;
        float pitchTarget = FirstPitch(segments), pitch = pitchTarget, phase = 0f;
        float hissFreq = -1f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            while (seg < segments.Count && t >= segEnd)
            {
                seg++;
                if (seg < segments.Count) segEnd += segments[seg].Seconds;
            }
            bool speaking = t >= lead && seg < segments.Count;
            var cur = speaking ? segments[seg].Sound : segments[^1].Sound;
            if (speaking && segments[seg].Pitch > 0f) pitchTarget = segments[seg].Pitch;

            f1 += (cur.F1 * (1f + (effort - 1f) * 0.12f) - f1) * kTract;
            f2 += (cur.F2 - f2) * kTract;
            f3 += (cur.F3 - f3) * kTract;
            voice += ((speaking ? cur.Voice : 0f) - voice) * kLevel;
            breath += ((speaking ? cur.Breath : 0f) - breath) * kLevel;
            fric += ((speaking ? cur.Hiss : 0f) - fric) * kLevel;
            pitch += (pitchTarget - pitch) * kPitch;
            if (cur.HissFreq != hissFreq)
            {
                hissFreq = cur.HissFreq;
                hiss.Set(hissFreq, cur.HissQ);
            }
            if ((i & 15) == 0)
            {
                r1.Set(f1, f1 / 90f);
                r2.Set(f2, f2 / 110f);
                r3.Set(f3, f3 / 150f);
            }

            // A little vibrato and drift keep the buzz from sounding like a machine.
            float drift = 1f + 0.012f * MathF.Sin(2f * MathF.PI * 5.3f * t) + wobble.Low(noise.Next()) * 0.6f;
            float dt = pitch * drift / Rate;
            phase += dt;
            if (phase >= 1f) phase -= 1f;
            float saw = 2f * phase - 1f - PolyBlep(phase, dt);
            float buzz = tilt.Low(saw);
            float n = noise.Next();
            float source = buzz * voice * (1f + (effort - 1f) * 0.5f) + n * breath * 0.35f;
            float tract = r1.Run(source) * 1.0f + r2.Run(source) * 0.7f + r3.Run(source) * 0.45f;
            buf[i] = tract + hiss.Run(noise.Next()) * fric * 0.5f;
        }
        if (effort > 1f) Drive(buf, 1f + (effort - 1f) * 2.5f);
        return buf;
    }

    private static float FirstPitch(List<Segment> segments)
    {
        foreach (var s in segments)
        {
            if (s.Pitch > 0f) return s.Pitch;
        }
        return 130f;
    }

    /// <summary>Takes the step out of a sawtooth's reset, so high harmonics do not fold back down.</summary>
    private static float PolyBlep(float phase, float dt)
    {
        if (phase < dt)
        {
            float x = phase / dt;
            return x + x - x * x - 1f;
        }
        if (phase > 1f - dt)
        {
            float x = (phase - 1f) / dt;
            return x * x + x + x + 1f;
        }
        return 0f;
    }

    // ---- deliveries -------------------------------------------------------------------------------

    /// <summary>A shout across open ground, with a short slap back off the walls.</summary>
    private static AudioClip Shout(string name, string line, int seed)
    {
        var buf = Speak(Parse(line), 1.5f, seed, tail: 0.22f);
        Echo(buf, 0.11f, 0.18f, 1800f);
        Finish(buf, 0.003f, 0.05f, 0.95f);
        return Clip(name, buf);
    }

    /// <summary>A call over the squad radio: narrow band, crunchy, opened and closed by the squelch.</summary>
    private static AudioClip Radio(string name, string line, int seed)
    {
        var voice = Speak(Parse(line), 1.15f, seed);
        const float open = 0.05f, close = 0.13f;
        var buf = Buffer(open + voice.Length / (float)Rate + close);
        var noise = new SynthNoise(seed + 1000);
        AddNoise(buf, ref noise, 0f, BiquadKind.BandPass, 2400f, 0.8f, 0.001f, 0.015f, 0.45f, 0.05f);
        int o = (int)(open * Rate);
        Normalize(voice, 1f);
        for (int i = 0; i < voice.Length; i++) buf[o + i] += voice[i];
        float end = open + voice.Length / (float)Rate;
        AddNoise(buf, ref noise, end - 0.01f, BiquadKind.BandPass, 2100f, 0.7f, 0.004f, 0.05f, 0.4f, close);
        AddRing(buf, end - 0.01f, 1450f, 0.03f, 0.12f);
        // A faint carrier hiss under the whole call.
        var bed = new Biquad(BiquadKind.BandPass, 2000f, 0.6f, Rate);
        for (int i = 0; i < buf.Length; i++) buf[i] += bed.Run(noise.Next()) * 0.025f;
        var hp1 = new Biquad(BiquadKind.HighPass, 380f, 0.7f, Rate);
        var hp2 = new Biquad(BiquadKind.HighPass, 380f, 0.7f, Rate);
        var lp1 = new Biquad(BiquadKind.LowPass, 2900f, 0.7f, Rate);
        var lp2 = new Biquad(BiquadKind.LowPass, 2900f, 0.7f, Rate);
        for (int i = 0; i < buf.Length; i++) buf[i] = lp2.Run(lp1.Run(hp2.Run(hp1.Run(buf[i]))));
        Drive(buf, 2.6f);
        // The clipping brings back a hum of difference tones the little speaker would never pass.
        var hp3 = new Biquad(BiquadKind.HighPass, 330f, 0.7f, Rate);
        var hp4 = new Biquad(BiquadKind.HighPass, 330f, 0.7f, Rate);
        for (int i = 0; i < buf.Length; i++) buf[i] = hp4.Run(hp3.Run(buf[i]));
        Finish(buf, 0.001f, 0.02f, 0.8f);
        return Clip(name, buf);
    }

    /// <summary>A laugh: breathy bursts on one vowel, each a little lower and softer than the last.</summary>
    private static AudioClip Laugh(string name, string vowel, int bursts, float apart, float fromPitch, float toPitch, int seed)
    {
        var segments = new List<Segment>();
        var h = Lookup("h");
        var v = Lookup(vowel);
        for (int k = 0; k < bursts; k++)
        {
            float pitch = fromPitch + (toPitch - fromPitch) * k / MathF.Max(1, bursts - 1);
            float level = 1f - 0.1f * k;
            segments.Add(new Segment(h with { Breath = 1f }, apart * 0.35f, 0f));
            segments.Add(new Segment(v with { Voice = level, Breath = 0.25f }, apart * 0.55f, pitch));
            segments.Add(new Segment(Lookup("_"), apart * 0.1f, 0f));
        }
        var buf = Speak(segments, 1.2f, seed, tail: 0.15f);
        Echo(buf, 0.09f, 0.12f, 1600f);
        Finish(buf, 0.003f, 0.06f, 0.9f);
        return Clip(name, buf);
    }

    private static void Finish(float[] buf, float fadeIn, float fadeOut, float peak)
    {
        RemoveDc(buf);
        Fade(buf, fadeIn, fadeOut);
        Normalize(buf, peak);
    }
}
