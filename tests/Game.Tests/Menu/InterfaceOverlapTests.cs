/*
 * Walks the real menu through its panels on one screen size and interface scale per test case, and
 * collects a line of text for each layout collision it meets. The test opens a menu fixture and
 * drives it through a fixed sequence of states, where each step starts from the panel the one
 * before left in front. After each step, Overlaps measures the interactable controls of the front
 * panel in screen pixels and compares them with the screen, with one another and with the title
 * and coin display. Nothing is asserted until the walk ends, so a failure lists the collisions of
 * all states together.
 */
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Platform;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Tests.Ads;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Menu;

/// <summary>
/// At every interface scale and on the common screen shapes, no two controls of the panel in front
/// lie over one another, nothing of it covers the title or the purse, and it stays on the screen.
/// </summary>
public sealed class InterfaceOverlapTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory case, so the statics are cleared before and
    /// after each scale and screen size.
    /// </summary>
    public InterfaceOverlapTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    [Theory]
    [MemberData(nameof(BannerClearanceTests.Screens), MemberType = typeof(BannerClearanceTests))]
    public void NoMenuPanelOverlapsItselfTheTopBarOrTheScreenEdge(float scale, int width, int height)
    {
        // The scale is written to the store before the scenes load, so the menu starts up with it.
        using var f = MenuFixture.Open(s => s.SetFloat(DesktopSettings.InterfaceScale, scale), fill: AdFill.All);
        f.World.Input.SetScreenSize(width, height);
        var menu = f.Menu;
        var settings = f.World.FindObjectOfType<Game.Menu.SettingsPanel>()!;
        var topBar = new[] { f.Obj("Game Title"), f.Obj("Coins") };
        var problems = new List<string>();
        // The front panel is passed as a function because it is looked up only after the opening
        // action and two frames have run.
        void Check(string state, Action open, Func<SceneObject> front)
        {
            open();
            f.Host.Step(2);
            problems.AddRange(Overlaps(f.World, state, front(), topBar));
        }

        Check("main", () => { }, () => menu.MainPannel!);
        Check("modes", menu.OpenModePannel, () => menu.ModePannel!);
        Check("levels of mode 0", () => menu.OpenLevelPannel(0), () => menu.LevelPannel[0]!);
        Check("back", menu.CloseLevelPannel, () => menu.ModePannel!);
        Check("list of mode 2", () => menu.OpenLevelPannel(2), () => menu.ScrollPannel!);
        Check("back again", menu.CloseScrollPannel, () => menu.ModePannel!);
        Check("main again", menu.OpenMianPannel, () => menu.MainPannel!);
        for (int tab = 0; tab < 3; tab++)
        {
            int t = tab;
            Check($"store tab {t}", () => { menu.OpenStorePannel(); menu.OpenS_P(t); }, () => menu.StorePannel!);
        }
        Check("store closed", menu.CloseStore, () => menu.MainPannel!);
        Check("loadout", menu.OpenWeaponPannel, () => menu.WeaponPannel!);
        Check("loadout closed", menu.CloseWeaponPannel, () => menu.MainPannel!);
        Check("settings", menu.OpenSettingPannel, () => menu.SettingPannel!);
        Check("bindings", settings.OpenBindings, () => settings.BindingsPannel!);
        Check("bindings closed", settings.CloseBindings, () => menu.SettingPannel!);
        Check("keep display?", settings.NextResolution, () => settings.KeepDisplayPannel!);
        Check("kept", settings.KeepDisplay, () => menu.SettingPannel!);
        // Settings are still open after the display is kept, so they are closed before the exit
        // panel comes up.
        Check("exit", () => { menu.CloseSetting(); menu.OpenExitPannel(); }, () => menu.ExitPanenl!);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The controls under <paramref name="front"/> against one another, the top bar and the screen.</summary>
    internal static List<string> Overlaps(World world, string state, SceneObject front, SceneObject[] topBar)
    {
        var problems = new List<string>();
        var controls = new List<(SceneObject Obj, Rect Rect)>();
        var selectables = new List<Selectable>();
        world.FindObjectsOfType(selectables);
        foreach (var s in selectables)
        {
            // A control that can't be used, or belongs to a panel other than the front one, takes
            // no part in the comparison.
            if (!s.IsInteractable() || !Below(s.SceneObject, front)) continue;
            if (s.GetComponent<RectTransform>() is { } rt && BannerClearanceTests.VisibleRect(rt) is { } r) controls.Add((s.SceneObject, r));
        }
        // Read on each call, so the edge follows the size the input reports in that state.
        var screen = new Rect(0f, 0f, world.Input.ScreenWidth, world.Input.ScreenHeight);
        for (int i = 0; i < controls.Count; i++)
        {
            var (a, ra) = controls[i];
            var inside = ra.Intersect(screen);
            // Up to one pixel may be lost on each axis: a control 100 wide with 99.5 inside
            // passes, with 98 inside it is reported.
            if (inside.Width < ra.Width - 1f || inside.Height < ra.Height - 1f)
                problems.Add($"{state}: {BannerClearanceTests.Path(a)} {ra} is partly off the screen");
            // Starting after i compares each pair once and never a control with itself.
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (b, rb) = controls[j];
                // A control nested in another lies over it by design. This also skips two
                // selectables on one object, since Below counts the object itself.
                if (Below(a, b) || Below(b, a)) continue;
                var cut = ra.Intersect(rb);
                // Both sides of the shared area must exceed one pixel, so neighbours that merely
                // touch, or share a 0.5 pixel strip, pass.
                if (cut.Width > 1f && cut.Height > 1f) problems.Add($"{state}: {BannerClearanceTests.Path(a)} {ra} over {BannerClearanceTests.Path(b)} {rb}");
            }
        }
        // The panel's card (or, on the main panel, its controls) keeps off the top bar.
        var card = front.Transform.ChildCount > 0 ? FindCard(front) : null;
        foreach (var bar in topBar)
        {
            // A bar that is hidden, or is itself part of the front panel, can't be covered by it.
            if (!bar.ActiveInHierarchy || Below(bar, front)) continue;
            var rb = bar.GetComponent<RectTransform>()!.GetScreenRect();
            var rects = card is { } c ? [c] : controls.Select(x => x.Rect).ToList();
            foreach (var r in rects)
            {
                var cut = r.Intersect(rb);
                if (cut.Width > 1f && cut.Height > 1f) problems.Add($"{state}: {front.Name} {r} over {bar.Name} {rb}");
            }
        }
        return problems;
    }

    /// <summary>
    /// Looks at direct children only and takes the first active one; null makes the caller fall
    /// back to the separate controls.
    /// </summary>
    private static Rect? FindCard(SceneObject panel)
    {
        for (int i = 0; i < panel.Transform.ChildCount; i++)
        {
            var child = panel.Transform.GetChild(i).SceneObject;
            if (child.Name == "Card" && child.ActiveInHierarchy) return child.GetComponent<RectTransform>()!.GetScreenRect();
        }
        return null;
    }

    /// <summary>
    /// Climbs the parents from the object itself, so an object counts as below itself.
    /// </summary>
    private static bool Below(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == root) return true;
        }
        return false;
    }
}
