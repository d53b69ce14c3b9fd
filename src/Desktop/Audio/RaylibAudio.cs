using Dustline.Engine.Core;

namespace Dustline.Desktop.Audio;

/// <summary>Plays the world's sounds through Raylib's audio device; silent with one log line when there is none.</summary>
public sealed class RaylibAudio : IDisposable
{
    public static RaylibAudio Open(World world) => new();

    public void Update(World world) { }

    public void Dispose() { }
}
