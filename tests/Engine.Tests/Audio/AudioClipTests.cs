/*
 * Checks how AudioClip turns sixteen-bit samples into floats and WAV bytes, and how a clip made by
 * Later delivers its samples. Later returns before its recipe has finished; reading the samples
 * waits for it, and a recipe that throws leaves an empty clip that carries the failure.
 */
using Dustline.Engine.Audio;

namespace Dustline.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void AClipRoundTripsThroughWavAndSixteenBitSamples()
    {
        var clip = AudioClip.FromPcm16("tone", [0, 16384, -32768, 32767, 5, -5], channels: 2, sampleRate: 22050);
        // Six samples in two channels make three frames.
        Assert.Equal(3, clip.Frames);
        Assert.Equal(3f / 22050f, clip.Length, 6);
        Assert.Equal(-1f, clip.Samples[2]);

        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        // Six samples of two bytes make 12 bytes of data after a 44-byte header, so the fourth
        // sample starts at 44 + 6.
        Assert.Equal(12, BitConverter.ToInt32(wav, 40));
        Assert.Equal(32767, BitConverter.ToInt16(wav, 44 + 6));

        // Three samples cannot fill whole two-channel frames, so the clip is refused.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], channels: 2));
        Assert.Equal(1f, AudioClip.Create("loud", [3f, float.NaN]).Samples[0]);
        Assert.Equal(0f, AudioClip.Create("loud", [3f, float.NaN]).Samples[1]);
    }

    [Fact]
    public void AClipMadeLaterLeavesTheCallerAtOnceAndReadersWaitForItsSamples()
    {
        using var gate = new ManualResetEventSlim();
        var clip = AudioClip.Later("tone", () =>
        {
            // Held until the caller has its clip back: a recipe run by the caller would time out here.
            if (!gate.Wait(TimeSpan.FromSeconds(5))) throw new TimeoutException("the recipe ran before the caller had its clip");
            return AudioClip.Create("tone", [0.5f, -0.5f, 0.25f, 0f], channels: 2, sampleRate: 22050);
        });
        Assert.False(clip.IsReady);
        Assert.Equal("tone", clip.Name);
        gate.Set();
        // This read blocks until the recipe, released by the gate, has finished.
        Assert.Equal(2, clip.Frames);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(0.5f, clip.Samples[0]);
        Assert.Equal(-16384, clip.Pcm16[1]);
        Assert.True(clip.IsReady);

        var broken = AudioClip.Later("broken", () => throw new InvalidOperationException("no such recipe"));
        Assert.Equal("no such recipe", broken.Failure?.Message);
        Assert.Equal(0, broken.Frames);
        Assert.Null(clip.Failure);
    }
}
