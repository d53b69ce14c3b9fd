using Dustline.Engine.Audio;
using Dustline.Engine.Core;

namespace Dustline.Desktop.Audio;

/// <summary>
/// <c>--record-audio</c>: the world's voices also go to a software mix written to a WAV file, beside
/// the sound device when there is one (and in its place without one, headless included).
/// </summary>
internal sealed class AudioRecorder : IDisposable
{
    private readonly AudioMixdown _mix;
    private double _flushAt;

    private AudioRecorder(AudioMixdown mix) => _mix = mix;

    public static AudioRecorder? Start(World world, string? path)
    {
        if (path == null) return null;
        var mix = AudioMixdown.ToFile(path);
        // A measuring aid: DUSTLINE_MIX_ONLY=Gunshot,Voice records only the clips whose names start so.
        if (Environment.GetEnvironmentVariable("DUSTLINE_MIX_ONLY") is { Length: > 0 } only)
        {
            var prefixes = only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            mix.Only = name => Array.Exists(prefixes, p => name.StartsWith(p, StringComparison.Ordinal));
        }
        var device = world.Audio.Backend;
        world.Audio.Backend = device is NullAudioBackend ? mix : new TeeAudioBackend(device, mix);
        world.Log.Info($"audio: recording the mix to {Path.GetFullPath(path)}");
        return new AudioRecorder(mix);
    }

    /// <summary>After each frame: the mix moves on by the frame's real time, at the master volume.</summary>
    public void Frame(World world)
    {
        _mix.Master = world.Audio.MasterVolume;
        _mix.Advance(world.Time.UnscaledDeltaTime);
        // The header is brought up to date now and then, so a run that is killed still leaves a file that reads.
        double now = world.Time.UnscaledTime;
        if (now >= _flushAt)
        {
            _flushAt = now + 2.0;
            _mix.Flush();
        }
    }

    public void Dispose() => _mix.Dispose();
}
