using System.Runtime.ExceptionServices;
using Dustline.Engine.Core;

namespace Dustline.Desktop.Hosting;

/// <summary>
/// The game's world being built on a thread of its own while the window opens on the main thread:
/// opening the window and building the first scene each take a good part of the start, and neither
/// needs the other. The world is single-threaded, so it belongs to the building thread alone until
/// <see cref="Join"/> hands it over, and that thread never touches it again.
/// </summary>
internal sealed class WorldStartup : IDisposable
{
    // A scene is built on this thread as it would be on the main one: give it the same room.
    private const int StackBytes = 8 * 1024 * 1024;

    private readonly Thread? _thread;
    private World? _world;
    private ExceptionDispatchInfo? _failure;
    private volatile bool _done;

    private WorldStartup(World world)
    {
        _world = world;
        _done = true;
    }

    private WorldStartup(Func<World> build)
    {
        _thread = new Thread(() =>
        {
            try
            {
                _world = build();
            }
            catch (Exception e)
            {
                _failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                _done = true;
            }
        }, StackBytes)
        {
            Name = "world start-up",
            IsBackground = true,
        };
        _thread.Start();
    }

    /// <summary>A world that is built already (tests bring their own).</summary>
    public static WorldStartup Ready(World world) => new(world);

    /// <summary>Starts <paramref name="build"/> on its own thread at once.</summary>
    public static WorldStartup Begin(Func<World> build) => new(build);

    /// <summary>Whether the building is over (well or not): while it is not, the main thread has time for its own set-up.</summary>
    public bool IsDone => _done;

    /// <summary>Waits for the world and hands it to the calling thread; a failed build throws here, with its own stack.</summary>
    public World Join()
    {
        _thread?.Join();
        _failure?.Throw();
        return _world!;
    }

    /// <summary>Waits for the building thread, so nothing is left running on the world; a failure nobody asked for is dropped.</summary>
    public void Dispose() => _thread?.Join();
}
