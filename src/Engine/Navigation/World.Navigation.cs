using Dustline.Engine.Navigation;

namespace Dustline.Engine.Core;

public sealed partial class World
{
    private NavigationSystem? _navigation;

    /// <summary>The active navigation mesh and the agents walking it.</summary>
    public NavigationSystem Navigation => _navigation ??= AddSystem(new NavigationSystem(this));
}
