using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Level;
using Dustline.Game.Menu;
using M = Dustline.Game.Content.MenuContent;

namespace Dustline.Game.Scenes.MenuSetup;

/// <summary>
/// The level's panels (pause, reward, complete, fail) answer the arrows, Enter and a pad the way the
/// menu does, so a level can be left for the menu without a mouse; Escape stays the level's own. The
/// level's canvases take the interface scale of the settings.
/// </summary>
public static class LevelPanelKeys
{
    public static void Build(World world, Gameplay level)
    {

        var canvas = UiFactory.Canvas(world, "Level Keys Overlay", sortOrder: 40).SceneObject;
        var focus = UiFactory.Image(world, "Focus", canvas, Anchors.BottomLeft, Vector2.Zero, new Vector2(100f, 60f), M.FocusRing);
        focus.RectTransform.Pivot = Anchors.Center;
        focus.RaycastTarget = false;
        focus.SceneObject.SetActive(false);

        var keys = world.CreateObject("Level Keys");
        keys.AddComponent<LevelDesktopSettings>();
        var nav = keys.AddComponent<MenuNavigator>();
        nav.Focus = focus.RectTransform;
        // Front first: the reward panel sits over the complete panel, the key bindings over the settings.
        var settings = level.SettingsPannel?.GetComponent<SettingsPanel>();
        nav.Settings = settings;
        if (settings?.BindingsPannel is { } bindings) nav.Panels.Add(new MenuNavigator.Panel { Root = bindings });
        foreach (var panel in new[] { level.SettingsPannel, level.RewardPannel, level.PausePannel, level.CompletePannel, level.FailPannel })
        {
            if (panel != null) nav.Panels.Add(new MenuNavigator.Panel { Root = panel });
        }
    }
}

/// <summary>
/// Brings the menu's desktop settings into a level once its canvases have woken: the interface scale
/// on every canvas, and the effects level under the master volume (a level's sounds are all effects).
/// </summary>
public sealed class LevelDesktopSettings : Behaviour
{
    protected override void Start()
    {
        var store = World.Store;
        var reference = Platform.DesktopSettings.ReferenceResolution(store);
        foreach (var c in World.EventSystem.Canvases) c.ReferenceResolution = reference;
        // Worked out afresh each time, so a restarted level does not turn itself down again.
        bool saved = store.GetInt(StoreKeys.Start) == 1 || store.HasKey(StoreKeys.Volume);
        float master = saved ? store.GetFloat(StoreKeys.Volume) : 1f;
        World.Audio.MasterVolume = master * Platform.DesktopSettings.GetEffectsVolume(store);
    }
}
