using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Scenes;
using Dustline.Engine.UI;
using Dustline.Game.Ads;
using Dustline.Game.Scenes.GamePlaySetup;

namespace Dustline.Game.Scenes;

/// <summary>
/// The game's first scene: it holds the advertising controller, which survives every later load and
/// must exist before the menu starts. The splash and the way on to the menu are added later.
/// </summary>
public sealed class StartScene : ISceneDescription
{
    public const string SceneName = "Start";
    public const string DataFile = "ads.json";

    public string Name => SceneName;

    public void Build(World world)
    {
        var data = SceneDataFile.Load<AdsData>(DataFile);
        var obj = world.CreateObject("AdsScript");
        var ads = obj.AddComponent<AdsScript>();
        data.ApplyTo(ads);

        BuildTitle(world);
    }

    private static void BuildTitle(World world)
    {
        var canvas = UiFactory.Canvas(world, "Start Canvas");
        var root = canvas.SceneObject;
        UiFactory.StretchedImage(world, "Background", root,
            Pictures.Gradient("start background", 16, 256, new Rgba(0.16f, 0.13f, 0.10f), new Rgba(0.05f, 0.05f, 0.06f)));
        var title = UiFactory.Text(world, "Title", root, Anchors.Center, new Vector2(0f, 60f), new Vector2(1400f, 200f),
            "DUSTLINE", 150, TextAnchor.MiddleCenter, new Rgba(0.93f, 0.80f, 0.55f), bold: true);
        title.Shadow = new Rgba(0f, 0f, 0f, 0.6f);
        title.ShadowOffset = new Vector2(5f, -5f);
        UiFactory.Text(world, "Subtitle", root, Anchors.Center, new Vector2(0f, -70f), new Vector2(1400f, 60f),
            "desert · snow · air", 40, TextAnchor.MiddleCenter, new Rgba(1f, 1f, 1f, 0.6f));
    }
}
