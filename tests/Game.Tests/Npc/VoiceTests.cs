/*
 * Checks the synthesised voice lines as sound data, and how they are handed out to soldiers. Lines
 * feeds the catalogue's names to the main theory, which has Make build the clip and Voicing
 * measure how strongly it repeats at a speaking pitch. Another test compares the low-frequency
 * energy of radio calls with that of a shout. The last builds a squad soldier and an enemy and
 * inspects the clips on their AI.
 */
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content;
using Dustline.Game.Npc;
using Dustline.Game.Scenes.GamePlaySetup;

namespace Dustline.Game.Tests.Npc;

public sealed class VoiceTests
{
    /// <summary>
    /// Passes names rather than clips, so a new catalogue entry gets its own test case without an
    /// edit here.
    /// </summary>
    public static TheoryData<string> Lines()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in Voices.Catalogue) data.Add(name);
        return data;
    }

    /// <summary>
    /// Runs the entry's factory on every call, which is what lets the repeatability check compare
    /// two separate makes. An unknown name throws.
    /// </summary>
    private static AudioClip Make(string name)
    {
        foreach (var (n, make) in Voices.Catalogue)
        {
            if (n == name) return make();
        }
        throw new ArgumentException(name);
    }

    /// <summary>The strongest normalised self-similarity at a lag of a speaking voice's pitch period (90 to 260 Hz), over the loudest stretch.</summary>
    private static float Voicing(float[] s)
    {
        // A window of 1/25 s holds 3.6 periods of the lowest pitch, 90 Hz. Windows overlap by
        // half, and best stays 0 if the clip is shorter than one window.
        int window = SynthOps.Rate / 25, best = 0;
        double loudest = 0;
        for (int start = 0; start + window < s.Length; start += window / 2)
        {
            double e = 0;
            for (int i = start; i < start + window; i++) e += s[i] * s[i];
            if (e > loudest) (loudest, best) = (e, start);
        }
        float peak = 0f;
        // A lag is one pitch period in samples, so the highest pitch gives the shortest lag. A
        // rate of 26,000, for instance, would give lags 100 to 288.
        for (int lag = SynthOps.Rate / 260; lag <= SynthOps.Rate / 90; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = best; i < best + window && i + lag < s.Length; i++)
            {
                xy += s[i] * s[i + lag];
                xx += s[i] * s[i];
                yy += s[i + lag] * s[i + lag];
            }
            // Dividing by both energies makes the score independent of loudness: 1 is a perfect
            // repeat. The tiny constant turns silence into 0 instead of 0/0, and negative scores
            // never count because peak starts at 0.
            peak = MathF.Max(peak, (float)(xy / Math.Sqrt(xx * yy + 1e-12)));
        }
        return peak;
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void EveryLineIsAShortClickFreeRepeatableVoicedSound(string name)
    {
        var clip = Make(name);
        var s = clip.Samples.ToArray();
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.3f, 2.5f);
        float peak = 0f;
        foreach (var v in s)
        {
            Assert.True(float.IsFinite(v));
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        Assert.InRange(peak, 0.5f, 1f);
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} starts or ends with a click");
        // A buzzing voice repeats itself every pitch period; hiss or a chirp would not.
        Assert.True(Voicing(s) > 0.5f, $"{name} has no voice in it ({Voicing(s)})");
        // Compared sample for sample with no tolerance, so unseeded randomness or state carried
        // over from the first make fails here.
        Assert.True(s.AsSpan().SequenceEqual(Make(name).Samples), $"{name} differs between two makes");
    }

    [Fact]
    public void RadioCallsKeepToTheRadioBandAndShoutsDoNot()
    {
        static float LowShare(AudioClip clip)
        {
            // Share of the energy below 180 Hz, through a plain two-pole low-pass.
            var lp = new Biquad(BiquadKind.LowPass, 180f, 0.7f, SynthOps.Rate);
            double low = 0, all = 0;
            foreach (var v in clip.Samples)
            {
                float l = lp.Run(v);
                low += l * l;
                all += v * v;
            }
            // A silent clip gives 0/0, which is NaN; both comparisons below are false for NaN, so
            // silence fails the test.
            return (float)(low / all);
        }
        foreach (var radio in new[] { "Voice_Holding", "Voice_Roger", "Voice_Follow", "Voice_OnYou", "Voice_Moving", "Voice_Going" })
            Assert.True(LowShare(Make(radio)) < 0.04f, radio);
        Assert.True(LowShare(Make("Voice_Hey")) > 0.06f);
    }

    [Fact]
    public void SquadSoldiersAnswerEveryOrderAndJokeWhileEnemiesOnlyShout()
    {
        using var host = new TestWorld(1);
        var squad = SoldierFigures.Build(host.World, "Squad", new SoldierKind { Style = new FigureStyle(new Rgba(0.3f, 0.4f, 0.3f)), Faction = 1, FollowOnUse = true }).GetComponent<AI>()!;
        var enemy = SoldierFigures.Build(host.World, "Enemy", new SoldierKind { Style = new FigureStyle(new Rgba(0.4f, 0.3f, 0.3f)), Faction = 2, Enemy = true }).GetComponent<AI>()!;

        var answers = new[] { squad.stayFx1, squad.stayFx2, squad.followFx1, squad.followFx2, squad.moveToFx1, squad.moveToFx2, squad.jokeFx, squad.jokeFx2 };
        Assert.All(answers, Assert.NotNull);
        Assert.Equal(answers.Length, answers.Select(c => c!.Name).Distinct().Count());
        foreach (var brain in new[] { squad, enemy })
        {
            Assert.True(brain.alertSnds.Count >= 1 && brain.tauntSnds.Count >= 3);
            Assert.Empty(brain.alertSnds.Intersect(brain.tauntSnds));
        }
        Assert.Null(enemy.stayFx1);
        Assert.Null(enemy.jokeFx);
    }
}
