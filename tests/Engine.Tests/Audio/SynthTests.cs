/*
 * Checks that every recipe in Synth.Catalogue makes a usable sound, and that AudioClip converts
 * and guards its samples. Recipes feeds the catalogue's names to the theory and Make turns a name
 * back into a clip, so a recipe added to the catalogue is tested with no change here. The other
 * two tests call Synth and AudioClip directly, and no state is shared between them.
 */
using Dustline.Engine.Audio;

namespace Dustline.Engine.Tests.Audio;

public sealed class SynthTests
{
    public static TheoryData<string> Recipes()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in Synth.Catalogue) data.Add(name);
        return data;
    }

    /// <summary>
    /// Runs the recipe anew on each call, which lets the theory make the same sound twice and
    /// compare the samples.
    /// </summary>
    private static AudioClip Make(string name)
    {
        foreach (var (n, make) in Synth.Catalogue)
        {
            if (n == name) return make();
        }
        throw new ArgumentException(name);
    }

    [Theory]
    [MemberData(nameof(Recipes))]
    public void EveryRecipeIsAudibleBoundedClickFreeAndRepeatable(string name)
    {
        var clip = Make(name);
        var s = clip.Samples;
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.05f, 10f);

        double sum = 0;
        float peak = 0f, steepest = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            Assert.True(float.IsFinite(s[i]), $"{name}: sample {i} is {s[i]}");
            sum += s[i] * s[i];
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            if (i > 0) steepest = MathF.Max(steepest, MathF.Abs(s[i] - s[i - 1]));
        }
        // The loudest sample must lie between 0.3 and 1, and the root mean square below must pass
        // 0.02, so a high peak alone is not enough.
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(Math.Sqrt(sum / s.Length) > 0.02, $"{name} is nearly silent");

        // A recipe named here is held to the seam test; any other must start and end below 0.01.
        bool loop = name is "JetEngine" or "Wind";
        if (loop)
        {
            // Wrapping from the last sample to the first is no bigger a step than the clip takes anyway.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= steepest, $"{name} clicks where it loops");
        }
        else
        {
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} starts or ends with a click");
        }
        Assert.True(s.SequenceEqual(Make(name).Samples), $"{name} differs between two makes");
    }

    [Fact]
    public void VariantsDifferButKeepTheirCharacter()
    {
        var a = Synth.FootstepSand(0);
        var b = Synth.FootstepSand(1);
        Assert.NotEqual("Footstep_Sand_0", b.Name);
        Assert.False(a.Samples.SequenceEqual(b.Samples));
        Assert.Equal(a.Length, b.Length);
        Assert.False(Synth.Gunshot(GunSound.M4, 1).Samples.SequenceEqual(Synth.Gunshot(GunSound.M4).Samples));
    }

    [Fact]
    public void AClipRoundTripsThroughWavAndSixteenBitSamples()
    {
        // Six samples over two channels make three frames, and -32768 maps to exactly -1.
        var clip = AudioClip.FromPcm16("tone", [0, 16384, -32768, 32767, 5, -5], channels: 2, sampleRate: 22050);
        Assert.Equal(3, clip.Frames);
        Assert.Equal(3f / 22050f, clip.Length, 6);
        Assert.Equal(-1f, clip.Samples[2]);

        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        // Six samples of two bytes are 12 bytes of data. They begin at byte 44, so 44 + 6 is the
        // fourth sample, 32767.
        Assert.Equal(12, BitConverter.ToInt32(wav, 40));
        Assert.Equal(32767, BitConverter.ToInt16(wav, 44 + 6));

        // Three samples cannot fill two channels evenly and are refused, while out-of-range values
        // are repaired: 3 becomes 1 and NaN becomes 0.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], channels: 2));
        Assert.Equal(1f, AudioClip.Create("loud", [3f, float.NaN]).Samples[0]);
        Assert.Equal(0f, AudioClip.Create("loud", [3f, float.NaN]).Samples[1]);
    }
}
