using Dustline.Engine.Animation;

namespace Dustline.Engine.Core;

public sealed partial class World
{
    private AnimationSystem? _animation;

    /// <summary>Animators and legacy animations, advanced once a frame.</summary>
    public AnimationSystem Animation => _animation ??= AddSystem(new AnimationSystem(this));
}
