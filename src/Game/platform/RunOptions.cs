using Dustline.Engine.Core;

namespace Dustline.Game.Platform;

/// <summary>
/// What the host asked of this one run, kept by the world that runs it and never saved: two worlds
/// of one process (tests, tools) each have their own.
/// </summary>
public sealed class RunOptions : IWorldSystem
{
    /// <summary>No advert shows in this run (the command line's --no-ads); the "adsoff" key does the same for good.</summary>
    public bool NoAds { get; set; }

    public static RunOptions Of(World world) => world.GetSystem<RunOptions>() ?? world.AddSystem(new RunOptions());
}
