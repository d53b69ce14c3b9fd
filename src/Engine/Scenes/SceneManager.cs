using Dustline.Engine.Core;

namespace Dustline.Engine.Scenes;

/// <summary>A scene: a name and the code that builds and wires its objects.</summary>
public interface ISceneDescription
{
    string Name { get; }
    void Build(World world);

    /// <summary>
    /// Reads and checks whatever data the scene is built from, without building anything, and
    /// throws as <see cref="Build"/> would on data that is wrong. A host calls it before a run
    /// writes anything, so bad data ends the run with nothing changed.
    /// </summary>
    void CheckData() { }
}

/// <summary>A scene description made from a delegate (handy in tests and demos).</summary>
public sealed class SceneDescription(string name, Action<World> build) : ISceneDescription
{
    public string Name { get; } = name;
    public void Build(World world) => build(world);
}

/// <summary>
/// Scenes registered by name and loaded by name. A load asked for during a frame happens at the end
/// of that frame: every object not marked to survive loads is destroyed, the new scene is built, and
/// the time since the scene loaded starts again.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, ISceneDescription> _scenes = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(World world) => _world = world;

    public string CurrentName { get; private set; } = "";
    public string? PendingName => _pending;
    public IEnumerable<string> Names => _scenes.Keys;

    /// <summary>Raised after a scene has been built (and its objects woken).</summary>
    public event Action<string>? Loaded;

    public void Register(ISceneDescription scene) => _scenes[scene.Name] = scene;
    public void Register(string name, Action<World> build) => Register(new SceneDescription(name, build));
    public bool Exists(string name) => _scenes.ContainsKey(name);

    /// <summary>Checks every registered scene's data (<see cref="ISceneDescription.CheckData"/>); the first that is wrong throws.</summary>
    public void CheckData()
    {
        foreach (var scene in _scenes.Values) scene.CheckData();
    }

    /// <summary>Asks for a scene; it loads at the end of this frame. An unknown name is logged and ignored.</summary>
    public void Load(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            LogMissing(name);
            return;
        }
        _pending = name;
    }

    /// <summary>Loads a scene at once (start-up and tools). Returns false for an unknown name.</summary>
    public bool LoadNow(string name)
    {
        if (!_scenes.TryGetValue(name, out var scene))
        {
            LogMissing(name);
            return false;
        }
        _pending = null;
        _world.ClearScene();
        CurrentName = name;
        _world.Time.MarkLevelLoaded();
        _world.Batch(() => scene.Build(_world));
        try
        {
            Loaded?.Invoke(name);
        }
        catch (Exception e)
        {
            _world.ReportFault(e, null, $"the handler of scene {name} loaded");
        }
        return true;
    }

    private void LogMissing(string name)
        => _world.Log.Info($"scene \"{name}\" does not exist (known: {string.Join(", ", _scenes.Keys)}); staying in \"{CurrentName}\"");

    internal void ProcessPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        try
        {
            LoadNow(name);
        }
        catch (Exception e)
        {
            // Asked for by game code during a frame: what was built stays, and the frame goes on to its commit.
            _world.ReportFault(e, null, $"building the scene {name}");
        }
    }
}
