/*
 * Plays a level tone through a real audio source and the software mixing backend, then checks the
 * mixed result. The backend is installed before anything plays, a world step follows each change
 * to the voice, and only `Advance` produces sound, for exactly the time it is given. One test
 * decodes the wave bytes and the other reads the peak.
 */
using System.Buffers.Binary;
using Dustline.Engine.Audio;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Audio;

/// <summary>The software mix that <c>--record-audio</c> writes: what it sums, and a file that reads.</summary>
public sealed class AudioMixdownTests
{
    [Theory]
    // source volume, master volume, expected sample on both sides (a centred voice)
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.125f)]
    [InlineData(1f, 0f, 0f)]
    public void AVoiceIsMixedAtItsGainAndTheMasterVolumeIntoAFloatWaveFile(float volume, float master, float expected)
    {
        using var t = new TestWorld();
        var stream = new MemoryStream();
        var mix = new AudioMixdown(stream);
        t.World.Audio.Backend = mix;
        t.World.CreateObject("Ears").AddComponent<AudioListener>();
        // Each sample is 0.5, so the output is simply 0.5 times the two volumes wherever it is
        // read: 0.5 * 0.5 * 0.5 = 0.125 in the second case.
        var clip = AudioClip.Create("tone", Enumerable.Repeat(0.5f, AudioMixdown.Rate).ToArray(), 1, AudioMixdown.Rate);
        var source = t.World.CreateObject("Emitter").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 0f;
        source.Volume = volume;
        source.PlayOneShot(clip);
        t.Step();
        mix.Master = master;
        mix.Advance(0.1f);
        mix.Flush();
        var bytes = stream.ToArray();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // Format code 3 at byte 20 means floating-point samples. The data size at byte 40 is a
        // tenth of a second of frames, 8 bytes each for two 4-byte channels, and the size at byte
        // 4 leaves out the first 8 bytes of the file.
        Assert.Equal(3, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(AudioMixdown.Rate / 10 * 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        // Samples start after the 44-byte header with left and right interleaved, so frame 800 has
        // its right sample 4 bytes after its left.
        float l = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(44 + 800 * 8));
        float r = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(48 + 800 * 8));
        Assert.Equal(expected, l, 3);
        Assert.Equal(expected, r, 3);
    }

    [Fact]
    public void HoldingAllVoicesSilencesTheMixAndLettingGoGoesOnWhereItWas()
    {
        using var t = new TestWorld();
        var mix = new AudioMixdown(new MemoryStream());
        t.World.Audio.Backend = mix;
        t.World.CreateObject("Ears").AddComponent<AudioListener>();
        // Two seconds outlast the 0.6 s advanced in total, so silence cannot come from the clip
        // running out.
        var clip = AudioClip.Create("tone", Enumerable.Repeat(0.5f, AudioMixdown.Rate * 2).ToArray(), 1, AudioMixdown.Rate);
        var source = t.World.CreateObject("Emitter").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 0f;
        // Held before the voice starts, so not even its first samples may be heard.
        t.World.Audio.HoldAll = true;
        source.PlayOneShot(clip);
        t.Step();
        mix.Advance(0.5f);
        Assert.Equal(0f, mix.Peak);
        t.World.Audio.HoldAll = false;
        t.Step();
        mix.Advance(0.1f);
        Assert.Equal(0.5f, mix.Peak, 3);
    }
}
