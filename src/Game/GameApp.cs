using Dustline.Engine.Core;

namespace Dustline.Game;

/// <summary>The game's entry: registers its scenes in a world and names the one to start with.</summary>
public static class GameApp
{
    /// <summary>The scene the game starts in: it holds the advertising controller every later scene relies on.</summary>
    public static string FirstScene { get; } = Scenes.StartScene.SceneName;

    /// <summary>
    /// Where the game goes once the first scene has started, when nothing else is asked for: the
    /// first scene's splash leads to the menu by itself.
    /// </summary>
    public static string? AfterStart(World world) => world.Scenes.Exists("Menu") ? null : Scenes.DemoScene.SceneName;

    /// <summary>
    /// The world's frames run on the calling thread from now on: a host that built the world on
    /// another thread (while its window opened) calls this once it has taken the world over, so the
    /// parts that hand work to "the main thread" hand it to this one.
    /// </summary>
    public static void MovedToCallingThread(World world) => Platform.AdNetwork.AdService.Of(world)?.MoveToCallingThread();

    public static void Register(World world)
    {
        world.Scenes.Register(new Scenes.StartScene());
        world.Scenes.Register(new Scenes.MenuScene());
        world.Scenes.Register(new Scenes.GamePlayScene());
        world.Scenes.Register(new Scenes.DemoScene());
        world.Scenes.Register(new Scenes.ShowcaseScene());
        world.Scenes.Register(new Scenes.NpcRangeScene());
        world.Scenes.Register(new Scenes.MainmenuScene());
        world.Scenes.Register(new Scenes.AirCombatScene());
    }
}
