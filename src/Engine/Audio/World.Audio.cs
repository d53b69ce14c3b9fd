using Dustline.Engine.Audio;

namespace Dustline.Engine.Core;

public sealed partial class World
{
    private AudioSystem? _audio;

    /// <summary>Sources, listener, master volume and the backend that makes them heard.</summary>
    public AudioSystem Audio => _audio ??= AddSystem(new AudioSystem(this));
}
