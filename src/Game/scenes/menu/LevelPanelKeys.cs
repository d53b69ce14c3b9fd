using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Level;
using Dustline.Game.Menu;
using M = Dustline.Game.Content.MenuContent;
using Dustline.Game.Platform;

namespace Dustline.Game.Scenes.MenuSetup;

/// <summary>
/// The level's panels (pause, reward, complete, fail) answer the arrows, Enter and a pad the way the
/// menu does, so a level can be left for the menu without a mouse; Escape stays the level's own. The
/// level's canvases take the interface scale of the settings.
/// </summary>
public static class LevelPanelKeys
{
    private static SceneObject? FindIn(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (FindIn(root.GetChild(i), name) is { } found) return found;
        }
        return null;
    }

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
        if (level.SettingsPannel != null) nav.Panels.Add(new MenuNavigator.Panel { Root = level.SettingsPannel });
        // The end of a level comes up with its way on highlighted (claim, next, retry), so Enter or a
        // click takes it at once; the pause panel waits for the keys as the menu does.
        foreach (var (panel, first, end) in new[]
                 {
                     (level.RewardPannel, null, true), (level.PausePannel, "Resume_Button", false),
                     (level.CompletePannel, "Next_B", true), (level.FailPannel, "Restart_Button", true),
                 })
        {
            if (panel == null) continue;
            var button = first == null ? null : FindIn(panel, first)?.GetComponent<Selectable>();
            nav.Panels.Add(new MenuNavigator.Panel { Root = panel, First = button, Highlight = end });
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
