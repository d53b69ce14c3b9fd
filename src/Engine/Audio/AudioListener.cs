using Dustline.Engine.Core;

namespace Dustline.Engine.Audio;

/// <summary>
/// The ears of the world, usually on the camera. One is heard at a time: the one enabled most recently
/// among those enabled. Without any, every sound is heard as if it played at the ears.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => World.Audio.AddListener(this);

    protected internal override void OnDisable() => World.Audio.RemoveListener(this);
}
