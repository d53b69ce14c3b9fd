/*
 * Runs each recipe in Synth.Catalogue through the same sound checks, then compares variants of one
 * recipe. Recipes hands xUnit the names alone, and Make looks the name up again to synthesise a
 * fresh clip.
 */
using Dustline.Engine.Audio;
using Dustline.Game.Content;

namespace Dustline.Game.Tests.Content;

public sealed class SynthTests
{
    public static TheoryData<string> Recipes()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in Synth.Catalogue) data.Add(name);
        return data;
    }

    /// <summary>
    /// Calls the recipe anew each time, which the repeatability check depends on.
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
        // The steepest step between neighbouring samples is the yardstick for the loop seam below.
        float peak = 0f, steepest = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            Assert.True(float.IsFinite(s[i]), $"{name}: sample {i} is {s[i]}");
            sum += s[i] * s[i];
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            if (i > 0) steepest = MathF.Max(steepest, MathF.Abs(s[i] - s[i - 1]));
        }
        Assert.InRange(peak, 0.3f, 1f);
        // Root mean square: a single loud sample can lift the peak, but not this.
        Assert.True(Math.Sqrt(sum / s.Length) > 0.02, $"{name} is nearly silent");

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
        // Compared sample by sample without tolerance, so any noise in a recipe must come out the
        // same on each make.
        Assert.True(s.SequenceEqual(Make(name).Samples), $"{name} differs between two makes");
    }

    [Fact]
    public void VariantsDifferButKeepTheirCharacter()
    {
        var a = Synth.FootstepSand(0);
        var b = Synth.FootstepSand(1);
        Assert.NotEqual("Footstep_Sand_0", b.Name);
        Assert.False(a.Samples.SequenceEqual(b.Samples));
        // Variants may change the sound but not its duration.
        Assert.Equal(a.Length, b.Length);
        Assert.False(Synth.Gunshot(GunSound.M4, 1).Samples.SequenceEqual(Synth.Gunshot(GunSound.M4).Samples));
    }
}
