using Dustline.Engine.Audio;
using static Dustline.Engine.Audio.SynthOps;

namespace Dustline.Game.Content;

public enum GunSound
{
    MP5,
    M4,
    Ak47,
    Sniper,
}

/// <summary>
/// The game's sounds, made from noise and tones: every recipe is seeded, so the same call always
/// gives the same clip. Clips are 44.1 kHz mono; a few seconds of work in all, so make each once, off
/// the main thread (<see cref="Later"/>), and keep it. Loops (<see cref="JetEngineLoop"/>, <see cref="WindLoop"/>) wrap without a seam.
/// </summary>
public static class Synth
{
    /// <summary>Every recipe by the name its clip carries, for preloading and for checks.</summary>
    public static IReadOnlyList<KeyValuePair<string, Func<AudioClip>>> Catalogue { get; } =
    [
        new("Gunshot_MP5", () => Gunshot(GunSound.MP5)),
        new("Gunshot_M4", () => Gunshot(GunSound.M4)),
        new("Gunshot_Ak47", () => Gunshot(GunSound.Ak47)),
        new("Gunshot_Sniper", () => Gunshot(GunSound.Sniper)),
        new("Reload", () => Reload()),
        new("DryFire", () => DryFire()),
        new("GrenadeExplosion", () => GrenadeExplosion()),
        new("Explosion", () => Explosion()),
        new("Footstep_Sand_0", () => FootstepSand(0)),
        new("Footstep_Snow_0", () => FootstepSnow(0)),
        new("Hit", () => Hit()),
        new("Impact", () => Impact()),
        new("Headshot", () => Headshot()),
        new("UiClick", () => UiClick()),
        new("TypeKey_0", () => TypeKey(0)),
        new("Coin", () => Coin()),
        new("RadioChirp", () => RadioChirp()),
        new("JetEngine", () => JetEngineLoop()),
        new("Cannon", () => Cannon()),
        new("Missile", () => Missile()),
        new("MenuJingle", () => MenuJingle()),
        new("Victory", () => Victory()),
        new("Wind", () => WindLoop()),
    ];

    /// <summary>
    /// The clip of <paramref name="recipe"/>, made on a worker thread from the first time it is asked
    /// for: hand these out from scenes and content so neither a load nor the first frame waits for
    /// synthesis. <paramref name="name"/> is the name the recipe gives its clip.
    /// </summary>
    public static Lazy<AudioClip> Later(string name, Func<AudioClip> recipe) => new(() => AudioClip.Later(name, recipe));

    // ---- weapons --------------------------------------------------------------------------------

    private readonly record struct GunProfile(
        float Length, float CrackCut, float CrackDecay, float BodyFreq, float BodyQ, float BodyDecay, float BodyLevel,
        float ThumpFrom, float ThumpTo, float ThumpDecay, float ThumpLevel, float TailCut, float TailDecay, float TailLevel,
        float ActionFreq, float EchoDelay, float EchoGain, float Drive);

    private static GunProfile Profile(GunSound gun) => gun switch
    {
        // A 9 mm sub-machine gun: short, bright, little low end.
        GunSound.MP5 => new(0.45f, 3500f, 0.0025f, 1700f, 0.9f, 0.035f, 0.75f, 180f, 75f, 0.035f, 0.75f, 2200f, 0.16f, 0.22f, 4200f, 0f, 0f, 2.2f),
        // 5.56 mm: a sharp crack and a firm thump.
        GunSound.M4 => new(0.6f, 3000f, 0.003f, 1900f, 0.8f, 0.045f, 0.85f, 170f, 62f, 0.045f, 0.9f, 2000f, 0.22f, 0.25f, 3600f, 0f, 0f, 2.6f),
        // 7.62 mm: darker and heavier, a longer bark.
        GunSound.Ak47 => new(0.7f, 2600f, 0.0035f, 1250f, 0.7f, 0.06f, 0.95f, 150f, 52f, 0.055f, 1.05f, 1700f, 0.28f, 0.28f, 3000f, 0f, 0f, 3f),
        // A full-power rifle: a huge crack, deep thump and the valley answering.
        _ => new(1.9f, 2200f, 0.005f, 900f, 0.6f, 0.09f, 1f, 130f, 40f, 0.09f, 1.2f, 1500f, 0.55f, 0.35f, 0f, 0.38f, 0.32f, 3.2f),
    };

    /// <summary>One shot of the weapon; <paramref name="variant"/> gives a slightly different take, for alternating shots.</summary>
    public static AudioClip Gunshot(GunSound gun, int variant = 0)
    {
        var p = Profile(gun);
        var noise = new SynthNoise(101 + (int)gun * 31 + variant * 7919);
        float detune = 1f + (noise.Unit() - 0.5f) * 0.08f;
        var buf = Buffer(p.Length);
        AddNoise(buf, ref noise, 0f, BiquadKind.HighPass, p.CrackCut, 0.7f, 0.0003f, p.CrackDecay, 1.1f, 0.04f);
        AddNoise(buf, ref noise, 0f, BiquadKind.BandPass, p.BodyFreq * detune, p.BodyQ, 0.0008f, p.BodyDecay, p.BodyLevel * 2.2f, p.BodyDecay * 8f);
        // The bolt cycling on automatic weapons, a faint metallic tick just after the shot.
        if (p.ActionFreq > 0f)
        {
            AddRing(buf, 0.028f, p.ActionFreq * detune, 0.004f, 0.05f);
            AddRing(buf, 0.030f, p.ActionFreq * 1.47f, 0.0025f, 0.03f);
        }
        // Saturating the crack and body only keeps the low end clean and the shot loud on small speakers.
        Drive(buf, p.Drive);
        AddSweep(buf, 0f, p.ThumpFrom * detune, p.ThumpTo, 0.02f, 0.0015f, p.ThumpDecay, p.ThumpLevel, p.ThumpDecay * 8f);
        AddSweptNoise(buf, ref noise, 0.004f, BiquadKind.LowPass, p.TailCut, 250f, p.TailDecay * 0.6f, 0.7f, 0.01f, p.TailDecay, p.TailLevel, p.Length);
        if (p.EchoDelay > 0f)
        {
            Echo(buf, p.EchoDelay, p.EchoGain, 900f);
            Echo(buf, p.EchoDelay * 2.3f, p.EchoGain * 0.4f, 600f);
        }
        Normalize(buf, 1f);
        Drive(buf, 1.6f);
        Finish(buf, 0.0002f, 0.08f, 0.95f);
        return Clip(variant == 0 ? $"Gunshot_{gun}" : $"Gunshot_{gun}_{variant}", buf);
    }

    /// <summary>Magazine out, magazine in, bolt back and home: about 1.1 seconds.</summary>
    public static AudioClip Reload()
    {
        var noise = new SynthNoise(7);
        var buf = Buffer(1.2f);
        Click(buf, ref noise, 0.00f, 3100f, 4700f, 0.5f);
        AddNoise(buf, ref noise, 0.04f, BiquadKind.BandPass, 1800f, 1.2f, 0.06f, 0.05f, 0.35f, 0.22f);
        Click(buf, ref noise, 0.52f, 2300f, 3900f, 0.8f);
        AddSweep(buf, 0.52f, 260f, 150f, 0.01f, 0.001f, 0.02f, 0.35f, 0.1f);
        Click(buf, ref noise, 0.56f, 2900f, 4400f, 0.45f);
        AddNoise(buf, ref noise, 0.80f, BiquadKind.BandPass, 2400f, 1.5f, 0.02f, 0.03f, 0.3f, 0.1f);
        Click(buf, ref noise, 0.84f, 3300f, 5200f, 0.6f);
        Click(buf, ref noise, 0.98f, 2600f, 4100f, 1f);
        AddSweep(buf, 0.98f, 300f, 180f, 0.01f, 0.001f, 0.015f, 0.3f, 0.08f);
        Finish(buf, 0.0005f, 0.05f, 0.8f);
        return Clip("Reload", buf);
    }

    /// <summary>The hammer falling on an empty chamber.</summary>
    public static AudioClip DryFire()
    {
        var noise = new SynthNoise(8);
        var buf = Buffer(0.12f);
        Click(buf, ref noise, 0f, 3400f, 5100f, 1f);
        AddRing(buf, 0f, 900f, 0.01f, 0.2f);
        Finish(buf, 0.0002f, 0.02f, 0.7f);
        return Clip("DryFire", buf);
    }

    /// <summary>A hand grenade: a sharp blast, dirt falling back.</summary>
    public static AudioClip GrenadeExplosion() => Blast("GrenadeExplosion", 1.9f, 0.8f, 11, echo: false);

    /// <summary>A big blast (a vehicle, an aircraft), with a long rumble and an echo.</summary>
    public static AudioClip Explosion() => Blast("Explosion", 3f, 1.4f, 12, echo: true);

    private static AudioClip Blast(string name, float length, float size, int seed, bool echo)
    {
        var noise = new SynthNoise(seed);
        var buf = Buffer(length);
        AddNoise(buf, ref noise, 0f, BiquadKind.HighPass, 1500f, 0.7f, 0.0005f, 0.006f, 0.9f, 0.06f);
        AddSweptNoise(buf, ref noise, 0f, BiquadKind.LowPass, 3200f, 160f, 0.3f * size, 0.9f, 0.003f, 0.4f * size, 1.6f, length);
        AddGrains(buf, ref noise, 0.12f, length - 0.12f, 90f, 0.45f * size, 0.003f, 2300f, 1.1f, 0.9f);
        Drive(buf, 3f);
        AddNoise(buf, ref noise, 0f, BiquadKind.LowPass, 170f, 0.8f, 0.02f, 0.7f * size, 2f, length);
        AddSweep(buf, 0f, 75f, 30f, 0.15f, 0.003f, 0.4f * size, 1.4f, length);
        Normalize(buf, 1f);
        Drive(buf, 1.5f);
        if (echo) Echo(buf, 0.31f, 0.3f, 700f);
        Finish(buf, 0.0003f, 0.3f, 0.97f);
        return Clip(name, buf);
    }

    /// <summary>An aircraft cannon round: short, punchy, made to be repeated fast.</summary>
    public static AudioClip Cannon()
    {
        var noise = new SynthNoise(21);
        var buf = Buffer(0.4f);
        AddNoise(buf, ref noise, 0f, BiquadKind.HighPass, 2000f, 0.7f, 0.0003f, 0.003f, 1f, 0.03f);
        AddNoise(buf, ref noise, 0f, BiquadKind.BandPass, 650f, 0.9f, 0.001f, 0.035f, 2f, 0.3f);
        AddRing(buf, 0.012f, 1200f, 0.01f, 0.08f);
        Drive(buf, 3f);
        AddSweep(buf, 0f, 130f, 45f, 0.025f, 0.0015f, 0.045f, 0.9f, 0.4f);
        AddSweptNoise(buf, ref noise, 0.003f, BiquadKind.LowPass, 1500f, 200f, 0.08f, 0.7f, 0.005f, 0.12f, 0.3f, 0.4f);
        Normalize(buf, 1f);
        Drive(buf, 1.6f);
        Finish(buf, 0.0002f, 0.06f, 0.95f);
        return Clip("Cannon", buf);
    }

    /// <summary>A missile leaving its rail: ignition pop, then a roar that recedes.</summary>
    public static AudioClip Missile()
    {
        var noise = new SynthNoise(22);
        var buf = Buffer(2.4f);
        AddNoise(buf, ref noise, 0f, BiquadKind.HighPass, 1200f, 0.7f, 0.0005f, 0.01f, 0.7f, 0.08f);
        AddSweep(buf, 0f, 90f, 50f, 0.03f, 0.002f, 0.05f, 0.6f, 0.4f);
        var band = new Biquad(BiquadKind.BandPass, 2200f, 0.5f, Rate);
        var flutter = new OnePole(30f, Rate);
        var hiss = new Biquad(BiquadKind.HighPass, 5000f, 0.7f, Rate);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            if ((i & 31) == 0) band.Set(700f + 1500f * MathF.Exp(-t / 0.6f), 0.5f);
            float n = noise.Next();
            float wobble = 0.8f + 0.2f * MathF.Abs(flutter.Low(noise.Next()) * 6f);
            float env = Env(t - 0.02f, 0.08f, 0.9f);
            buf[i] += (band.Run(n) * 1.6f + hiss.Run(n) * 0.15f) * env * wobble;
        }
        Finish(buf, 0.0003f, 0.3f, 0.9f);
        return Clip("Missile", buf);
    }

    // ---- bodies and ground ----------------------------------------------------------------------

    /// <summary>A boot in desert sand: a soft heel and a grainy crunch. Variants differ a little, for footstep lists.</summary>
    public static AudioClip FootstepSand(int variant = 0)
    {
        var noise = new SynthNoise(301 + variant * 613);
        float v = 0.85f + noise.Unit() * 0.3f;
        var buf = Buffer(0.26f);
        AddSweep(buf, 0f, 120f * v, 80f, 0.02f, 0.002f, 0.015f, 0.2f, 0.12f);
        AddGrains(buf, ref noise, 0.002f, 0.22f, 2600f, 0.05f, 0.0015f, 1400f * v, 0.8f, 1.1f);
        AddNoise(buf, ref noise, 0f, BiquadKind.BandPass, 600f * v, 0.7f, 0.01f, 0.04f, 0.25f, 0.2f);
        Finish(buf, 0.001f, 0.04f, 0.8f);
        return Clip($"Footstep_Sand_{variant}", buf);
    }

    /// <summary>A boot in packed snow: heel and toe, each a bright crunch with a little squeak.</summary>
    public static AudioClip FootstepSnow(int variant = 0)
    {
        var noise = new SynthNoise(401 + variant * 613);
        float v = 0.85f + noise.Unit() * 0.3f;
        float toe = 0.08f + noise.Unit() * 0.04f;
        var buf = Buffer(0.34f);
        AddSweep(buf, 0f, 90f * v, 60f, 0.02f, 0.002f, 0.02f, 0.3f, 0.12f);
        AddGrains(buf, ref noise, 0f, 0.16f, 4200f, 0.045f, 0.0008f, 3200f * v, 1.4f, 1.6f);
        AddGrains(buf, ref noise, toe, 0.2f, 3200f, 0.05f, 0.0009f, 2600f * v, 1.2f, 1.2f);
        AddNoise(buf, ref noise, 0.01f, BiquadKind.BandPass, 950f * v, 3f, 0.01f, 0.03f, 0.5f, 0.15f);
        Finish(buf, 0.001f, 0.05f, 0.8f);
        return Clip($"Footstep_Snow_{variant}", buf);
    }

    /// <summary>A bullet striking a body: a dull, heavy slap.</summary>
    public static AudioClip Hit()
    {
        var noise = new SynthNoise(501);
        var buf = Buffer(0.25f);
        HitInto(buf, ref noise);
        Finish(buf, 0.0003f, 0.05f, 0.9f);
        return Clip("Hit", buf);
    }

    private static void HitInto(float[] buf, ref SynthNoise noise)
    {
        AddNoise(buf, ref noise, 0f, BiquadKind.BandPass, 900f, 0.6f, 0.001f, 0.025f, 1.6f, 0.15f);
        AddNoise(buf, ref noise, 0f, BiquadKind.HighPass, 3000f, 0.7f, 0.0003f, 0.003f, 0.4f, 0.03f);
        Drive(buf, 2f);
        AddSweep(buf, 0f, 150f, 70f, 0.02f, 0.0015f, 0.035f, 0.8f, 0.25f);
    }

    /// <summary>A bullet striking the ground: a crack and scattering grit.</summary>
    public static AudioClip Impact()
    {
        var noise = new SynthNoise(502);
        var buf = Buffer(0.35f);
        AddNoise(buf, ref noise, 0f, BiquadKind.HighPass, 2500f, 0.7f, 0.0003f, 0.004f, 1f, 0.04f);
        AddGrains(buf, ref noise, 0.005f, 0.3f, 900f, 0.06f, 0.002f, 1800f, 0.9f, 1.2f);
        AddSweep(buf, 0f, 200f, 90f, 0.015f, 0.001f, 0.02f, 0.15f, 0.2f);
        Finish(buf, 0.0002f, 0.05f, 0.85f);
        return Clip("Impact", buf);
    }

    /// <summary>A head shot: the body hit with a helmet's ring over it.</summary>
    public static AudioClip Headshot()
    {
        var noise = new SynthNoise(503);
        var buf = Buffer(0.7f);
        HitInto(buf, ref noise);
        AddNoise(buf, ref noise, 0f, BiquadKind.HighPass, 4000f, 0.7f, 0.0002f, 0.002f, 0.4f, 0.02f);
        AddRing(buf, 0.001f, 2150f, 0.12f, 0.35f);
        AddRing(buf, 0.001f, 3480f, 0.08f, 0.22f);
        AddRing(buf, 0.001f, 5230f, 0.05f, 0.15f);
        Finish(buf, 0.0003f, 0.08f, 0.9f);
        return Clip("Headshot", buf);
    }

    // ---- interface ------------------------------------------------------------------------------

    /// <summary>A short, soft tick for buttons.</summary>
    public static AudioClip UiClick()
    {
        var noise = new SynthNoise(601);
        var buf = Buffer(0.07f);
        AddRing(buf, 0f, 1800f, 0.012f, 0.8f);
        AddRing(buf, 0f, 3600f, 0.004f, 0.3f);
        AddNoise(buf, ref noise, 0f, BiquadKind.HighPass, 5000f, 0.7f, 0.0002f, 0.0015f, 0.3f, 0.01f);
        Finish(buf, 0.0003f, 0.01f, 0.6f);
        return Clip("UiClick", buf);
    }

    /// <summary>One key of a typewriter, for text typed letter by letter; variants keep a run of letters from sounding mechanical.</summary>
    public static AudioClip TypeKey(int variant = 0)
    {
        var noise = new SynthNoise(611 + variant * 97);
        float v = 0.9f + noise.Unit() * 0.2f;
        var buf = Buffer(0.06f);
        AddNoise(buf, ref noise, 0f, BiquadKind.HighPass, 2500f * v, 0.7f, 0.0002f, 0.003f, 0.8f, 0.02f);
        AddRing(buf, 0f, 420f * v, 0.01f, 0.3f);
        AddRing(buf, 0.0005f, 2900f * v, 0.004f, 0.2f);
        Finish(buf, 0.0002f, 0.01f, 0.5f);
        return Clip($"TypeKey_{variant}", buf);
    }

    /// <summary>Two bright notes rising a fourth: money in the pocket.</summary>
    public static AudioClip Coin()
    {
        var buf = Buffer(0.5f);
        Chip(buf, 0f, 987.77f, 0.075f, 0.02f, 0.5f);
        Chip(buf, 0.075f, 1318.51f, 0.03f, 0.16f, 0.5f);
        AddRing(buf, 0.075f, 2637f, 0.1f, 0.08f);
        Finish(buf, 0.0005f, 0.05f, 0.6f);
        return Clip("Coin", buf);
    }

    /// <summary>A radio squelch and two beeps: a soldier acknowledging an order.</summary>
    public static AudioClip RadioChirp()
    {
        var noise = new SynthNoise(621);
        var buf = Buffer(0.24f);
        AddNoise(buf, ref noise, 0f, BiquadKind.BandPass, 2000f, 0.8f, 0.002f, 0.03f, 0.5f, 0.1f);
        Chip(buf, 0.025f, 1200f, 0.05f, 0.01f, 0.3f);
        Chip(buf, 0.09f, 1800f, 0.05f, 0.01f, 0.3f);
        AddNoise(buf, ref noise, 0.17f, BiquadKind.BandPass, 2200f, 0.8f, 0.001f, 0.02f, 0.45f, 0.07f);
        var hp = new Biquad(BiquadKind.HighPass, 300f, 0.7f, Rate);
        var lp = new Biquad(BiquadKind.LowPass, 3200f, 0.7f, Rate);
        for (int i = 0; i < buf.Length; i++) buf[i] = lp.Run(hp.Run(buf[i]));
        Drive(buf, 1.8f);
        Finish(buf, 0.0005f, 0.02f, 0.6f);
        return Clip("RadioChirp", buf);
    }

    // ---- music and beds -------------------------------------------------------------------------

    /// <summary>A short martial call for the menu: brass over a snare roll and drum.</summary>
    public static AudioClip MenuJingle()
    {
        var noise = new SynthNoise(701);
        var buf = Buffer(3.4f);
        const float a4 = 440f, b4 = 493.88f, c5 = 523.25f, d5 = 587.33f, e5 = 659.26f, a3 = 220f, e4 = 329.63f;
        Brass(buf, 0.00f, a4, 0.11f, 0.5f);
        Brass(buf, 0.14f, a4, 0.11f, 0.5f);
        Brass(buf, 0.28f, a4, 0.11f, 0.5f);
        Brass(buf, 0.42f, e5, 0.55f, 0.6f);
        Brass(buf, 1.00f, d5, 0.16f, 0.5f);
        Brass(buf, 1.18f, c5, 0.16f, 0.5f);
        Brass(buf, 1.36f, b4, 0.16f, 0.5f);
        Brass(buf, 1.54f, a4, 1.3f, 0.6f);
        Brass(buf, 1.54f, e4, 1.3f, 0.35f);
        Brass(buf, 1.54f, a3, 1.3f, 0.35f);
        for (int k = 0; k < 6; k++) Snare(buf, ref noise, k * 0.07f, 0.12f + k * 0.03f);
        Snare(buf, ref noise, 0.42f, 0.5f);
        Snare(buf, ref noise, 1.54f, 0.55f);
        Drum(buf, 0.42f, 0.7f);
        Drum(buf, 1.54f, 0.9f);
        AddNoise(buf, ref noise, 1.54f, BiquadKind.HighPass, 6000f, 0.7f, 0.002f, 0.7f, 0.12f, 1.8f);
        Finish(buf, 0.001f, 0.4f, 0.85f);
        return Clip("MenuJingle", buf);
    }

    /// <summary>A rising fanfare for a won level.</summary>
    public static AudioClip Victory()
    {
        var noise = new SynthNoise(702);
        var buf = Buffer(2.6f);
        const float g4 = 392f, c5 = 523.25f, e5 = 659.26f, g5 = 783.99f, c6 = 1046.5f;
        Brass(buf, 0.00f, g4, 0.1f, 0.45f);
        Brass(buf, 0.12f, c5, 0.1f, 0.45f);
        Brass(buf, 0.24f, e5, 0.1f, 0.45f);
        Brass(buf, 0.36f, g5, 0.22f, 0.5f);
        Brass(buf, 0.62f, e5, 0.1f, 0.45f);
        Brass(buf, 0.74f, c6, 1.3f, 0.55f);
        Brass(buf, 0.74f, g5, 1.3f, 0.3f);
        Brass(buf, 0.74f, e5, 1.3f, 0.3f);
        Brass(buf, 0.74f, c5, 1.3f, 0.3f);
        Snare(buf, ref noise, 0.36f, 0.35f);
        Snare(buf, ref noise, 0.74f, 0.5f);
        Drum(buf, 0.74f, 0.8f);
        AddNoise(buf, ref noise, 0.74f, BiquadKind.HighPass, 6000f, 0.7f, 0.002f, 0.6f, 0.15f, 1.8f);
        Finish(buf, 0.001f, 0.35f, 0.85f);
        return Clip("Victory", buf);
    }

    /// <summary>A jet engine at cruise: rumble, roar, hiss and turbine whine; 3 seconds that loop without a seam.</summary>
    public static AudioClip JetEngineLoop()
    {
        const float loop = 3f, overlap = 0.25f, preroll = 0.2f;
        var noise = new SynthNoise(801);
        var raw = Buffer(preroll + loop + overlap);
        var rumble = new Biquad(BiquadKind.LowPass, 180f, 0.7f, Rate);
        var roar = new Biquad(BiquadKind.BandPass, 900f, 0.6f, Rate);
        var hiss = new Biquad(BiquadKind.HighPass, 4500f, 0.7f, Rate);
        float whine = LoopFrequency(2600f, loop), whine2 = LoopFrequency(5230f, loop);
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)Rate - preroll;
            float n = noise.Next();
            float surge = 1f + 0.08f * MathF.Sin(2f * MathF.PI * 2f * t / loop);
            float vibrato = 0.6f * MathF.Sin(2f * MathF.PI * 3f * t / loop);
            float tone = 0.1f * MathF.Sin(2f * MathF.PI * whine * t + vibrato) + 0.04f * MathF.Sin(2f * MathF.PI * whine2 * t + 2f * vibrato);
            raw[i] = rumble.Run(n) * 1.6f + roar.Run(n) * 0.9f * surge + hiss.Run(n) * 0.12f + tone;
        }
        var buf = CloseLoop(raw[(int)(preroll * Rate)..], overlap);
        Normalize(buf, 0.8f);
        return Clip("JetEngine", buf);
    }

    /// <summary>Desert or mountain wind, gusting; 8 seconds that loop without a seam.</summary>
    public static AudioClip WindLoop()
    {
        const float loop = 8f, overlap = 0.5f, preroll = 0.2f;
        var noise = new SynthNoise(802);
        var raw = Buffer(preroll + loop + overlap);
        var band = new Biquad(BiquadKind.BandPass, 450f, 1.2f, Rate);
        var whistle = new Biquad(BiquadKind.BandPass, 1800f, 8f, Rate);
        var low = new Biquad(BiquadKind.LowPass, 120f, 0.7f, Rate);
        const float w = 2f * MathF.PI / loop;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)Rate - preroll;
            if ((i & 63) == 0)
            {
                band.Set(450f + 250f * MathF.Sin(w * t) + 120f * MathF.Sin(3f * w * t + 1f), 1.2f);
                whistle.Set(1800f + 400f * MathF.Sin(w * t + 2f), 8f);
            }
            float gust = 0.6f + 0.3f * MathF.Sin(2f * w * t + 0.5f) + 0.1f * MathF.Sin(5f * w * t);
            float n = noise.Next();
            raw[i] = band.Run(n) * gust + whistle.Run(n) * 0.5f * gust * gust + low.Run(n) * 0.5f;
        }
        var buf = CloseLoop(raw[(int)(preroll * Rate)..], overlap);
        Normalize(buf, 0.6f);
        return Clip("Wind", buf);
    }

    // ---- pieces ---------------------------------------------------------------------------------

    private static void Finish(float[] buf, float fadeIn, float fadeOut, float peak)
    {
        RemoveDc(buf);
        Fade(buf, fadeIn, fadeOut);
        Normalize(buf, peak);
    }

    /// <summary>Filtered noise whose cutoff glides from one frequency to another (a blast darkening as it spreads).</summary>
    private static void AddSweptNoise(float[] buf, ref SynthNoise noise, float start, BiquadKind kind, float from, float to, float glide,
        float q, float attack, float decay, float level, float length)
    {
        var f = new Biquad(kind, from, q, Rate);
        int i0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && i0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            if ((i & 31) == 0) f.Set(to + (from - to) * MathF.Exp(-t / glide), q);
            buf[i0 + i] += f.Run(noise.Next()) * Env(t, attack, decay) * level;
        }
    }

    /// <summary>A small metal part snapping into place.</summary>
    private static void Click(float[] buf, ref SynthNoise noise, float start, float f1, float f2, float level)
    {
        AddNoise(buf, ref noise, start, BiquadKind.HighPass, 4000f, 0.7f, 0.0001f, 0.0012f, level, 0.01f);
        AddRing(buf, start, f1, 0.015f, level * 0.4f);
        AddRing(buf, start, f2, 0.008f, level * 0.3f);
        AddRing(buf, start, f1 * 0.37f, 0.01f, level * 0.2f);
    }

    /// <summary>A square-ish tone (odd harmonics) with a quick attack: the classic game-console note.</summary>
    private static void Chip(float[] buf, float start, float frequency, float hold, float release, float level)
    {
        int i0 = (int)(start * Rate), n = (int)((hold + release * 6f) * Rate);
        double w = 2 * Math.PI * frequency / Rate;
        for (int i = 0; i < n && i0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = t < 0.002f ? t / 0.002f : t < hold ? 1f : MathF.Exp(-(t - hold) / release);
            double ph = w * i;
            buf[i0 + i] += (float)(Math.Sin(ph) + Math.Sin(3 * ph) / 3 * 0.7 + Math.Sin(5 * ph) / 5 * 0.5) * env * level;
        }
    }

    /// <summary>A brass note: harmonics that open up after the attack, a late vibrato, a short release.</summary>
    private static void Brass(float[] buf, float start, float frequency, float duration, float level)
    {
        int i0 = (int)(start * Rate), n = (int)((duration + 0.4f) * Rate);
        double phase = 0;
        for (int i = 0; i < n && i0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float vib = t > 0.15f ? 1f + 0.004f * MathF.Sin(2f * MathF.PI * 5.2f * t) * MathF.Min(1f, (t - 0.15f) * 4f) : 1f;
            phase += 2 * Math.PI * frequency * vib / Rate;
            float release = t < duration ? 1f : MathF.Exp(-(t - duration) / 0.07f);
            float sum = 0f;
            for (int h = 1; h <= 8; h++)
            {
                if (frequency * h > Rate * 0.45f) break;
                float open = 1f - MathF.Exp(-t / (0.008f + 0.007f * h));
                sum += (float)Math.Sin(phase * h) * open / h;
            }
            buf[i0 + i] += sum * release * level * 0.6f;
        }
    }

    private static void Snare(float[] buf, ref SynthNoise noise, float start, float level)
    {
        AddNoise(buf, ref noise, start, BiquadKind.BandPass, 3500f, 0.5f, 0.001f, 0.06f, level * 1.6f, 0.4f);
        AddSweep(buf, start, 220f, 180f, 0.01f, 0.001f, 0.03f, level * 0.5f, 0.2f);
    }

    private static void Drum(float[] buf, float start, float level) => AddSweep(buf, start, 95f, 52f, 0.05f, 0.002f, 0.25f, level, 1.5f);
}
