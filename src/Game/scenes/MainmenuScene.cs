using System.Numerics;
using CorvaneKit;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Scenes;
using Dustline.Engine.UI;
using Dustline.Game.Platform;
using Dustline.Game.Scenes.GamePlaySetup;

namespace Dustline.Game.Scenes;

/// <summary>
/// The air-combat title: the valley seen from a camera drifting round two aircraft in formation,
/// the title, the choice of controls, and the ways into the battle and back to the menu.
/// </summary>
public sealed class MainmenuScene : ISceneDescription
{
    public const string SceneName = "Mainmenu";

    public string Name => SceneName;

    public void CheckData() => SceneDataFile.Load<AirCombatData>(AirCombatScene.DataFile);

    public void Build(World world)
    {
        var data = SceneDataFile.Load<AirCombatData>(AirCombatScene.DataFile);
        // The menu has no enemy pilots, so no pool for them; the battle's went with its scene.
        Corvane.AIPool = null;
        world.Rendering.Overlay.Reset();
        world.Time.TimeScale = 1f;
        world.Input.CursorLocked = false;
        world.Input.CursorVisible = true;
        AirScenery.Build(world, data);

        var formation = world.CreateObject("Formation");
        var flyby = formation.AddComponent<TitleFlyby>();
        flyby.Centre = new Vector3(0f, 720f, 600f);
        for (int i = 0; i < 3; i++)
        {
            var plane = world.CreateObject(i == 0 ? "Lead" : $"Wingman {i}", formation);
            plane.Transform.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(i == 1 ? -22f : 22f, -4f, -20f);
            Content.Aircraft.AddModel(world, plane, i == 0 ? Content.Aircraft.Mesh(Content.Aircraft.PlayerPaint, "Title lead") : Content.Aircraft.Mesh(Content.Aircraft.PlayerPaint, "Title wingman"));
        }

        var camera = world.CreateObject("Title Camera");
        camera.Tag = Camera.MainCameraTag;
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.Near = 0.5f;
        cam.Far = 6800f;
        camera.AddComponent<Dustline.Engine.Audio.AudioListener>();
        flyby.Viewer = camera.Transform;

        var screen = world.CreateObject("Mainmenu");
        var title = screen.AddComponent<MainmenuScreen>();
        title.skin = AirScenery.Skin();
        title.Logo = AirScenery.LogoPicture.Value;
    }
}

/// <summary>Flies the title's formation round a wide circle over the valley, the camera keeping pace beside it.</summary>
public sealed class TitleFlyby : Behaviour
{
    public Vector3 Centre;
    public float Radius = 900f;
    /// <summary>Degrees of the circle a second.</summary>
    public float Rate = 5f;
    public Transform? Viewer;

    [NonSerialized] private float _angle = 200f;

    protected override void Update()
    {
        _angle += Rate * World.Time.DeltaTime;
        float a = _angle * MathX.Deg2Rad;
        var at = Centre + new Vector3(MathF.Sin(a) * Radius, MathF.Sin(a * 2f) * 30f, MathF.Cos(a) * Radius);
        var ahead = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
        Transform.Position = at;
        Transform.Rotation = Rotations.Look(ahead) * Euler.ToQuaternion(0f, 0f, 18f);
        if (Viewer == null) return;
        // Off the left wing and a little behind, looking across the formation at the hills.
        var side = Vector3.Cross(Vector3.UnitY, ahead);
        Viewer.Position = at - side * 70f - ahead * 55f + Vector3.UnitY * 14f;
        Viewer.LookAt(at + ahead * 30f);
    }
}

/// <summary>The title screen's interface: fly, pick the controls, or go back to the game's menu.</summary>
public sealed class MainmenuScreen : Behaviour
{
    public GuiSkin? skin;
    public Picture? Logo;

    public const string InvertOff = "Mouse up: nose up";
    public const string InvertOn = "Mouse up: nose down (inverted)";

    private static readonly string[] SchemeNames = ["Controls: Touch", "Controls: Tilt", "Controls: Keyboard & Mouse"];

    /// <summary>Where "Back" leads: the game's menu, or the first scene while there is no menu.</summary>
    public string BackScene => World.Scenes.Exists("Menu") ? "Menu" : StartScene.SceneName;

    public void Fly() => World.Scenes.Load(AirCombatScene.SceneName);

    public void Back() => World.Scenes.Load(BackScene);

    public void NextScheme()
    {
        var next = ((int)PlayerController.SavedScheme(World.Store) + 1) % SchemeNames.Length;
        World.Store.SetInt(DesktopSettings.AirScheme, next);
    }

    /// <summary>The air war's own invert of the mouse's vertical axis.</summary>
    public void ToggleInvert() => World.Store.SetInt(DesktopSettings.AirInvertY, DesktopSettings.GetAirInvertY(World.Store) ? 0 : 1);

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.A)) Fly();
        else if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.B)) Back();
    }

    protected override void OnGUI()
    {
        var gui = World.Gui;
        if (skin != null) gui.Skin = skin;
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        if (Logo != null) gui.DrawTexture(new Rect(w / 2 - Logo.Width / 2f, h / 2 - 250, Logo.Width, Logo.Height), Logo);
        var label = gui.Skin.Label;
        label.Alignment = TextAnchor.MiddleCenter;
        label.FontSize = 22;
        gui.Label(new Rect(0, h / 2 - 100, w, 30), "Clear the skies over the valley. Every kill scores 250.");
        if (gui.Button(new Rect(w / 2 - 170, h / 2 - 40, 340, 52), "Fly")) Fly();
        if (gui.Button(new Rect(w / 2 - 170, h / 2 + 24, 340, 44), SchemeNames[(int)PlayerController.SavedScheme(World.Store)])) NextScheme();
        if (gui.Button(new Rect(w / 2 - 170, h / 2 + 80, 340, 44), DesktopSettings.GetAirInvertY(World.Store) ? InvertOn : InvertOff)) ToggleInvert();
        if (gui.Button(new Rect(w / 2 - 170, h / 2 + 136, 340, 44), "Back")) Back();
        label.FontSize = 16;
        gui.Label(new Rect(0, h - 40, w, 24), "Enter : Fly   Esc : Back");
    }
}
