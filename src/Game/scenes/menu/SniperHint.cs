using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Menu;
using M = Dustline.Game.Content.MenuContent;

namespace Dustline.Game.Scenes.MenuSetup;

/// <summary>The level's hint arrow: in the first sniper level it points at the scope button, then fades away.</summary>
public static class SniperHint
{
    public static void Build(World world)
    {
        var canvas = UiFactory.Canvas(world, "Hint Canvas", sortOrder: 5).SceneObject;
        var arrow = UiFactory.Rect(world, "Arrow", canvas, Anchors.BottomRight, new Vector2(-330f, 330f), new Vector2(420f, 200f)).SceneObject;
        var icon = UiFactory.Image(world, "Arrow Icon", arrow, Anchors.Bottom, new Vector2(0f, 10f), new Vector2(110f, 110f),
            Pictures.Arrow("hint arrow", 128, ArrowDirection.Down, M.Amber));
        icon.RaycastTarget = false;
        var text = UiFactory.Text(world, "Arrow Text", arrow, Anchors.Top, new Vector2(0f, -10f), new Vector2(420f, 80f),
            "TAKE AIM: SCOPE IN", 34, TextAnchor.MiddleCenter, M.Ink, bold: true);
        text.Shadow = new Rgba(0f, 0f, 0f, 0.7f);
        var hide = arrow.AddComponent<OnOff>();
        hide.obj = arrow;
        hide.time = 8f;
        var hint = arrow.AddComponent<HideWhenScoped>();
        hint.text = text;
        hint.icon = icon.SceneObject;
        arrow.SetActive(false);
        world.CreateObject("Hint", canvas).AddComponent<ArrowOnOff>().Arrow = arrow;
    }
}

/// <summary>
/// The hint has done its work once the player looks through the scope: it goes at once. With the
/// keyboard and mouse there is no scope button to point at, so it names the mouse button instead.
/// </summary>
public sealed class HideWhenScoped : Behaviour
{
    public const string TouchText = "TAKE AIM: SCOPE IN";
    public const string MouseText = "RIGHT MOUSE: SCOPE IN";

    public Text? text;
    public SceneObject? icon;

    [NonSerialized] private Platform.FpsKit.WeaponManager? _weapons;
    [NonSerialized] private Platform.FpsKit.PlayerInput? _input;

    protected override void Update()
    {
        _weapons ??= World.FindObjectOfType<Platform.FpsKit.WeaponManager>();
        _input ??= World.FindObjectOfType<Platform.FpsKit.PlayerInput>();
        if (_weapons is { Scoped: true })
        {
            SceneObject.SetActive(false);
            return;
        }
        bool mouse = _input is { Scheme: Platform.ControlScheme.KeyboardMouse };
        if (text != null && text.Value != (mouse ? MouseText : TouchText)) text.Value = mouse ? MouseText : TouchText;
        if (icon != null && icon.ActiveSelf == mouse) icon.SetActive(!mouse);
    }
}
