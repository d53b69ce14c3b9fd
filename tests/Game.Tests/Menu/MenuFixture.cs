using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Platform.AdNetwork;
using MenuController = Dustline.Game.Menu.Menu;

namespace Dustline.Game.Tests.Menu;

/// <summary>
/// The real menu scene after the real first scene, over a store that can be handed to a later
/// fixture to play a restart. The menu has had its first frame when <see cref="Open"/> returns.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public TestWorld Host { get; }
    public MemorySettingsBackend Backend { get; }
    public World World => Host.World;
    public SettingsStore Store => World.Store;
    public MenuController Menu => MenuController.i!;
    public List<string> Opened { get; } = new();
    public List<string> Log { get; } = new();

    private MenuFixture(MemorySettingsBackend backend)
    {
        Backend = backend;
        Host = new TestWorld(1, backend);
        GameApp.Register(World);
        World.OpenUrlHandler = Opened.Add;
        World.Log.AddSink(Log.Add);
    }

    public static MenuFixture Open(Action<SettingsStore>? keys = null, MemorySettingsBackend? backend = null, AdFill fill = AdFill.None)
    {
        Platform.ProcessState.EnsureIsolated();
        var f = new MenuFixture(backend ?? new MemorySettingsBackend());
        AdNetworkControl.SetFill(f.World, fill);
        keys?.Invoke(f.Store);
        f.World.Scenes.LoadNow(Scenes.StartScene.SceneName);
        f.Host.Step();
        f.World.Scenes.LoadNow(Scenes.MenuScene.SceneName);
        f.Host.Step();
        return f;
    }

    /// <summary>The same store, as the next start of the game sees it.</summary>
    public MenuFixture Restart(Action<SettingsStore>? keys = null)
    {
        World.CommitStore(force: true);
        Dispose();
        Level.GameStatics.Reset();
        return Open(keys, Backend);
    }

    /// <summary>An object by name, or by a path of names ("StorePannel/Card/Close_Button", each below the last).</summary>
    public SceneObject Obj(string name)
    {
        var parts = name.Split('/');
        var obj = Named(parts[0]);
        for (int k = 1; k < parts.Length; k++)
            obj = Below(obj, parts[k]) ?? throw new InvalidOperationException($"no {parts[k]} below {obj.Name}");
        return obj;
    }

    private static SceneObject? Below(SceneObject obj, string name)
    {
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.Name == name) return child;
            if (Below(child, name) is { } deeper) return deeper;
        }
        return null;
    }

    private SceneObject Named(string name) => World.Find(name) ?? World.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object {name}");

    public T Get<T>(string name) where T : class => Obj(name).GetComponent<T>() ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}");

    public void Click(string name)
    {
        if (!World.EventSystem.TryClick(Obj(name), out var why)) throw new InvalidOperationException($"cannot click {name}: {why}");
        Host.Step();
    }

    public static Picture? PictureOf(SceneObject? obj) => obj?.GetComponent<Image>()?.Picture;

    public void Dispose() => Host.Dispose();
}
