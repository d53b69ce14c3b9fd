/*
 * Walks the menu and a level through their panels at each pairing of interface scale and screen
 * size from Screens, looking for banners that cover a control. In both theories a local Check
 * changes the state, steps the world so the interface can settle, and adds what Overlaps finds to
 * one list. That list is asserted only at the end, so a single run reports the clashes of the
 * whole walk with the state each occurred in. The checks share one live world and depend on their
 * order: each starts from whatever the one before left open.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.UI;
using Dustline.Game.Level;
using Dustline.Game.Platform;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Platform.Touch;
using Dustline.Game.Scenes;
using Dustline.Game.Tests.Level;
using Dustline.Game.Tests.Menu;
using MenuController = Dustline.Game.Menu.Menu;

namespace Dustline.Game.Tests.Ads;

/// <summary>
/// No banner ever lies over something the player can press: every panel of the menu and of a level,
/// at every interface scale and on the common screen shapes, keeps its controls clear of every banner
/// it shows.
/// </summary>
public sealed class BannerClearanceTests : IDisposable
{
    public BannerClearanceTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    public static TheoryData<float, int, int> Screens()
    {
        var data = new TheoryData<float, int, int>();
        // Each scale gives three rows, in the shapes 16:9, 16:10 and 4:3. A scale added to
        // InterfaceScales is covered here without further change.
        foreach (var scale in DesktopSettings.InterfaceScales)
        {
            data.Add(scale, 1280, 720);
            data.Add(scale, 1280, 800);
            data.Add(scale, 1024, 768);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void NoMenuPanelHasAControlUnderABanner(float scale, int width, int height)
    {
        // The scale goes into the settings as the fixture opens, and the fill is All so that
        // banners are there to compare. Without a banner Overlaps returns an empty list.
        using var f = MenuFixture.Open(s => s.SetFloat(DesktopSettings.InterfaceScale, scale), fill: AdFill.All);
        f.World.Input.SetScreenSize(width, height);
        var menu = f.Menu;
        var problems = new List<string>();
        void Check(string state, Action open)
        {
            open();
            // The world has to step between the change and the measurement, because the rectangles
            // are read from the live interface.
            f.Host.Step(2);
            problems.AddRange(Overlaps(f.World, state));
        }

        Check("main", () => { });
        Check("exit", menu.OpenExitPannel);
        Check("main again", menu.CancelQuit);
        Check("settings", menu.OpenSettingPannel);
        Check("settings closed", menu.CloseSetting);
        for (int tab = 0; tab < 3; tab++)
        {
            // A lambda captures the loop variable and not its value, hence the copy for each pass.
            // Check runs the action at once, so the lambda already sees the right number here.
            int t = tab;
            Check($"store tab {t}", () => { menu.OpenStorePannel(); menu.OpenS_P(t); });
        }
        for (int w = 0; w < 6; w++)
        {
            int k = w;
            // The weapon pages are reached through store tab 1, so that tab is opened again before
            // each of them.
            Check($"store weapon {k}", () => { menu.OpenS_P(1); menu.OpenWeapon_P(k); });
        }
        Check("store closed", menu.CloseStore);
        Check("loadout", menu.OpenWeaponPannel);
        Check("loadout closed", menu.CloseWeaponPannel);
        Check("modes", menu.OpenModePannel);
        for (int mode = 0; mode <= 3; mode++)
        {
            int m = mode;
            Check($"levels of mode {m}", () => { menu.OpenModePannel(); menu.OpenLevelPannel(m); });
            Check($"back from mode {m}", () =>
            {
                // The way back depends on which list the mode opened: modes 0 and 1 share the
                // level panel, while 2 and 3 each have a scrolling panel with its own close
                // method.
                if (m < 2) menu.CloseLevelPannel();
                else if (m == 2) menu.CloseScrollPannel();
                else menu.CloseScrollTeamPannel();
            });
        }
        Check("store from the levels", menu.OpenStoreGadgets_4m_LevelPannel);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void NoPanelOfALevelHasAControlUnderABanner(float scale, int width, int height)
    {
        var t = new TestWorld(1);
        try
        {
            GameApp.Register(t.World);
            // The store is filled before any scene loads, so the scenes find the mode, scale and
            // control scheme already set when they are built.
            LevelFixture.FirstLaunch(t.World.Store);
            t.World.Store.SetInt("mode", 2);
            t.World.Store.SetFloat(DesktopSettings.InterfaceScale, scale);
            // Both schemes: the touch scheme puts its controls on the screen.
            t.World.Store.SetInt(DesktopSettings.Scheme, (int)ControlScheme.Touch);
            AdNetworkControl.FillAll(t.World);
            t.World.Input.SetScreenSize(width, height);
            t.World.Scenes.LoadNow(StartScene.SceneName);
            t.Step();
            t.World.Scenes.LoadNow(GamePlayScene.SceneName);
            t.Step(3);
            var level = Gameplay.ins!;
            var problems = new List<string>();
            // The front panel is passed as a function so that it is read only after open has run
            // and the world has stepped. A panel that open itself assigns is therefore found too.
            void Check(string state, Action open, Func<SceneObject>? front = null)
            {
                open();
                t.Step(2);
                problems.AddRange(Overlaps(t.World, state));
                // The panel in front also keeps its own controls apart and on the screen.
                if (front != null) problems.AddRange(Menu.InterfaceOverlapTests.Overlaps(t.World, state, front(), []));
            }
            Check("play", () => { });
            Check("pause", level.Pause, () => level.PausePannel!);
            Check("settings", level.OpenSettings, () => level.SettingsPannel!);
            // Fetched only now, while the settings panel is open from the check before; the next
            // two checks go through this component.
            var settings = level.SettingsPannel!.GetComponent<Game.Menu.SettingsPanel>()!;
            Check("key bindings", settings.OpenBindings, () => settings.BindingsPannel!);
            Check("settings again", settings.CloseBindings);
            Check("pause again", level.CloseSettings);
            Check("layout editor", level.ControlSettingOn);
            Check("editor closed", level.ControlSettingOff);
            Check("resumed", level.Resume);
            foreach (var panel in new[] { level.StatsPannel, level.CompletePannel, level.FailPannel, level.RewardPannel })
            {
                Check(panel!.Name, () =>
                {
                    // The end panels are switched on directly, which spares the test from winning
                    // or losing the level to see them.
                    panel.SetActive(true);
                    // The reward panel shows one offer of its three at a time.
                    if (panel == level.RewardPannel)
                        for (int k = 0; k < panel.ChildCount && k < 3; k++) panel.GetChild(k).SetActive(k == 0);
                }, () => panel);
                // Switched off again so that the next panel is measured without this one's
                // controls behind it.
                panel.SetActive(false);
            }
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
        finally
        {
            t.Dispose();
        }
    }

    /// <summary>Every visible banner against every control that can be pressed now.</summary>
    internal static List<string> Overlaps(World world, string state)
    {
        var banners = new List<(string, Rect)>();
        var rects = new List<RectTransform>();
        world.FindObjectsOfType(rects);
        foreach (var rt in rects)
        {
            var o = rt.SceneObject;
            if (!o.ActiveInHierarchy || !o.Name.StartsWith("Banner ", StringComparison.Ordinal)) continue;
            // A banner is recognised by two names together: its own, which begins with "Banner ",
            // and its parent's, "Advert Network". Both must stay in step with the names used where
            // banners are created, or the list stays empty and nothing is compared.
            if (o.Transform.Parent?.SceneObject.Name != "Advert Network") continue;
            banners.Add((o.Name, rt.GetScreenRect()));
        }
        var problems = new List<string>();
        if (banners.Count == 0) return problems;
        var controls = new List<Behaviour>();
        var selectables = new List<Selectable>();
        world.FindObjectsOfType(selectables);
        // Pressable means something different for each kind: a Selectable must be interactable,
        // while touch buttons and sticks need only be active and enabled. They are gathered by
        // separate searches into one list.
        controls.AddRange(selectables.Where(s => s.IsInteractable()));
        var buttons = new List<TouchButton>();
        world.FindObjectsOfType(buttons);
        controls.AddRange(buttons.Where(b => b.IsActiveAndEnabled));
        var sticks = new List<TouchJoystick>();
        world.FindObjectsOfType(sticks);
        controls.AddRange(sticks.Where(s => s.IsActiveAndEnabled));
        foreach (var c in controls)
        {
            if (c.GetComponent<RectTransform>() is not { } rt) continue;
            // A control without a rectangle, or one scrolled out of its mask, cannot be pressed
            // where the banner lies, so it is skipped.
            if (VisibleRect(rt) is not { } r) continue;
            foreach (var (name, b) in banners)
            {
                var cut = r.Intersect(b);
                // Both sides of the shared area must exceed 1, so edges that merely touch or are
                // off by rounding do not count. A shared strip 200 wide and 0.5 high passes; one
                // 200 wide and 3 high is reported.
                if (cut.Width > 1f && cut.Height > 1f)
                    problems.Add($"{state}: {Path(c.SceneObject)} {r} under {name} {b}");
            }
        }
        return problems;
    }

    /// <summary>The part of the control that is on screen: inside its masks, not collapsed to nothing.</summary>
    internal static Rect? VisibleRect(RectTransform rt)
    {
        var r = rt.GetScreenRect();
        // The walk begins at the parent, so a mask on the control itself does not cut it. Nested
        // masks add up, since each one cuts what the previous left.
        for (var p = rt.Transform.Parent; p != null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<RectMask>() != null && p.SceneObject.GetComponent<RectTransform>() is { } mrt)
                r = r.Intersect(mrt.GetScreenRect());
        }
        return r.Width > 1f && r.Height > 1f ? r : null;
    }

    internal static string Path(SceneObject o)
    {
        var names = new List<string>();
        // Names are gathered from the object up to its root and then reversed, giving a path such
        // as "Canvas/Panel/Button".
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
