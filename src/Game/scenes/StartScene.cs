using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Scenes;
using Dustline.Engine.UI;
using Dustline.Engine.Input;
using Dustline.Game.Ads;
using Dustline.Game.Menu;
using Dustline.Game.Scenes.GamePlaySetup;
using Dustline.Game.Platform;

namespace Dustline.Game.Scenes;

/// <summary>
/// The game's first scene: it holds the advertising controller, which survives every later load and
/// must exist before the menu starts, and the splash, which gives way to the menu after six seconds
/// or at the first key or click.
/// </summary>
public sealed class StartScene : ISceneDescription
{
    public const string SceneName = "Start";
    public const string DataFile = "ads.json";

    public string Name => SceneName;

    public void CheckData() => SceneDataFile.Load<AdsData>(DataFile);

    public void Build(World world)
    {
        var data = SceneDataFile.Load<AdsData>(DataFile);
        var obj = world.CreateObject("AdsScript");
        var ads = obj.AddComponent<AdsScript>();
        data.ApplyTo(ads);

        BuildTitle(world);

        var loader = world.CreateObject("LoadGame");
        var load = loader.AddComponent<LoadGame>();
        loader.AddComponent<SplashSkip>().Loader = load;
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
        UiFactory.Text(world, "Skip Hint", root, Anchors.Bottom, new Vector2(0f, 80f), new Vector2(1400f, 50f),
            "press any key", 30, TextAnchor.MiddleCenter, new Rgba(1f, 1f, 1f, 0.45f));
        // Which build a player runs, for a bug report: the same text as --version and the log's first line.
        UiFactory.Text(world, "Version", root, Anchors.BottomRight, new Vector2(-30f, 30f), new Vector2(600f, 40f),
            "v" + GameVersion.Text, 24, TextAnchor.LowerRight, new Rgba(1f, 1f, 1f, 0.35f));

        // A thin bar fills over the splash's six seconds.
        var track = UiFactory.Image(world, "Splash Track", root, Anchors.Center, new Vector2(0f, -170f), new Vector2(520f, 8f),
            Content.MenuContent.Track);
        var fill = UiFactory.StretchedImage(world, "Fill", track.SceneObject, Content.MenuContent.Fill, new Rgba(0.93f, 0.80f, 0.55f, 0.8f), inset: 1f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var bar = track.SceneObject.AddComponent<MenuSetup.LoadingBar>();
        bar.Fill = fill;
        bar.Seconds = LoadGame.Delay;
    }
}

/// <summary>Leaves the splash at the first key, click or pad button, for players who want none of it.</summary>
internal sealed class SplashSkip : Behaviour
{
    public LoadGame? Loader;
    [NonSerialized] private bool _gone;

    protected override void Update()
    {
        if (_gone || Loader == null) return;
        var input = World.Input;
        bool pad = input.GetGamepadButtonDown(GamepadButton.A) || input.GetGamepadButtonDown(GamepadButton.Start) || input.GetGamepadButtonDown(GamepadButton.B);
        // The first frame belongs to the advertising controller's start-up; a key held from before does not count.
        if (World.Time.FrameCount < 2 || !(input.AnyKeyDown || pad)) return;
        _gone = true;
        Loader.Game();
    }
}
