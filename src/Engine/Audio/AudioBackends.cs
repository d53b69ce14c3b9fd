using System.Numerics;

namespace Dustline.Engine.Audio;

/// <summary>
/// Where voices are heard. The audio system decides what plays and how loud; a backend only carries it
/// out. Calls come on the main thread, inside the frame (or from a source's Play between frames).
/// </summary>
public interface IAudioBackend
{
    /// <summary>A voice starts; its gain, pan and pitch are already computed.</summary>
    void Play(AudioVoice voice);

    /// <summary>Once per frame for every live voice, paused ones included: gain, pan or pitch may have changed.</summary>
    void Update(AudioVoice voice);

    /// <summary>The voice has ended or was stopped; the system reuses it after this returns.</summary>
    void Stop(AudioVoice voice);

    void Pause(AudioVoice voice) { }
    void Resume(AudioVoice voice) { }

    /// <summary>
    /// True when a voice whose clip is still being made may start a few frames late, once the clip
    /// is ready, rather than the frame waiting for it. A backend that must see every start in the
    /// frame it was asked for (a test's) leaves it false.
    /// </summary>
    bool StartsVoicesWhenClipsAreMade => false;
}

/// <summary>Hears nothing: headless runs and a window without an audio device.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public void Play(AudioVoice voice) { }
    public void Update(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }

    // Nothing is heard, so nothing is gained by a frame waiting for a clip to be made.
    public bool StartsVoicesWhenClipsAreMade => true;
}

/// <summary>What a test hears: every start as it was when it started, and the voices still live.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<PlayedSound> _played = new();
    private readonly List<AudioVoice> _live = new();

    /// <summary>Every voice started, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>The voices playing (or paused) now, with their current gain, pan and pitch.</summary>
    public IReadOnlyList<AudioVoice> Live => _live;

    public int Stops { get; private set; }

    /// <summary>Hear voices of clips still being made late, as the window's backend does.</summary>
    public bool StartsVoicesWhenClipsAreMade { get; init; }

    public void Play(AudioVoice voice)
    {
        _live.Add(voice);
        _played.Add(new PlayedSound(voice.Clip.Name, voice.Source?.Name, voice.Gain, voice.Pan, voice.Pitch, voice.Position,
            voice.Loop, voice.IsOneShot));
    }

    public void Update(AudioVoice voice) { }

    public void Stop(AudioVoice voice)
    {
        _live.Remove(voice);
        Stops++;
    }

    /// <summary>How many times a clip of this name started.</summary>
    public int CountOf(string clipName)
    {
        int n = 0;
        foreach (var p in _played)
        {
            if (p.Clip == clipName) n++;
        }
        return n;
    }

    public bool IsLive(string clipName)
    {
        foreach (var v in _live)
        {
            if (v.Clip.Name == clipName) return true;
        }
        return false;
    }

    public void Clear()
    {
        _played.Clear();
        Stops = 0;
    }
}

/// <param name="Clip">The clip's name.</param>
/// <param name="Source">The name of the source's object; null for a clip played at a point.</param>
public readonly record struct PlayedSound(string Clip, string? Source, float Gain, float Pan, float Pitch, Vector3 Position, bool Loop, bool OneShot);
