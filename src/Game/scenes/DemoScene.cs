using Dustline.Engine.Core;
using Dustline.Engine.Scenes;

namespace Dustline.Game.Scenes;

/// <summary>A small lit scene that shows the engine works end to end.</summary>
public sealed class DemoScene : ISceneDescription
{
    public const string SceneName = "Demo";
    public string Name => SceneName;

    public void Build(World world)
    {
        world.CreateObject("Ground");
    }
}
