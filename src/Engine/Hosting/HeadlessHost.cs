using Dustline.Engine.Core;
using Dustline.Engine.Storage;

namespace Dustline.Engine.Hosting;

/// <summary>
/// Drives a world without a window, on a fixed frame time: tests, the scenario runner and
/// <c>--headless</c> runs. Nothing here reads the wall clock.
/// </summary>
public class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(World world, float frameTime = DefaultFrameTime)
    {
        World = world;
        FrameTime = frameTime;
    }

    public World World { get; }
    public float FrameTime { get; set; }

    /// <summary>
    /// After a frame in which game code threw (the world logged it and finished the frame), throw
    /// <see cref="GameFaultException"/> from the stepping call: what a test wants, where a player's
    /// game goes on.
    /// </summary>
    public bool FailOnFault { get; set; }

    private int _faultsSeen;

    private void RunFrame()
    {
        World.Frame(FrameTime);
        if (World.FaultCount == _faultsSeen) return;
        int faults = World.FaultCount - _faultsSeen;
        _faultsSeen = World.FaultCount;
        if (FailOnFault) throw new GameFaultException(faults, World.LastFault!);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void RunFor(float seconds)
    {
        double target = World.Time.UnscaledTime + seconds;
        while (World.Time.UnscaledTime + 1e-6 < target) RunFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for at most <paramref name="limitSeconds"/>
    /// of real time. Returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float limitSeconds)
    {
        double limit = World.Time.UnscaledTime + limitSeconds;
        while (!condition())
        {
            if (World.Time.UnscaledTime + 1e-6 >= limit) return false;
            RunFrame();
        }
        return true;
    }

    public virtual void Dispose()
    {
        World.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// A world for a test: seeded, with an in-memory settings store (shared between fixtures to
/// simulate a restart), built from a scene or a small part of one, and stepped by hand.
/// </summary>
public sealed class TestWorld : HeadlessHost
{
    /// <summary>A test fails on the first fault of game code unless it sets <see cref="HeadlessHost.FailOnFault"/> false.</summary>
    public TestWorld(int seed = 1, MemorySettingsBackend? store = null)
        : base(CreateWorld(seed, store ?? new MemorySettingsBackend()))
    {
        FailOnFault = true;
    }

    private static World CreateWorld(int seed, MemorySettingsBackend backend)
    {
        var log = new Log();
        return new World(new WorldOptions { Seed = seed, Log = log, Store = new SettingsStore(backend) });
    }

    /// <summary>Builds objects inside a batch (fields are set before anything wakes), then returns.</summary>
    public TestWorld Build(Action<World> build)
    {
        World.Batch(() => build(World));
        return this;
    }

    /// <summary>Registers a scene and loads it at once.</summary>
    public TestWorld Load(string name, Action<World> build)
    {
        World.Scenes.Register(name, build);
        World.Scenes.LoadNow(name);
        return this;
    }
}

/// <summary>Game code threw during a frame the host ran; the frame itself was finished.</summary>
public sealed class GameFaultException(int faults, string lastFault)
    : Exception(faults == 1 ? lastFault : $"{faults} faults in one frame; the last: {lastFault}");
