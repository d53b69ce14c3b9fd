/*
 * Boots the whole game with the touch scheme saved, then checks that the on-screen controls do not
 * overlap and that a position saved in the layout editor survives closing it with Escape. Both
 * tests start from Boot, which loads the start scene and then the gameplay scene, and leaves the
 * world in a field for Dispose to tear down. Static game state is reset before and after each
 * test, so that no test starts from what another left there.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Engine.UI;
using Dustline.Game.Level;
using Dustline.Game.Platform;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Platform.Touch;
using Dustline.Game.Player;
using Dustline.Game.Scenes;
using Dustline.Game.Tests.Ads;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Player;

/// <summary>The on-screen controls as a new player finds them, and the layout editor that moves them.</summary>
[Collection(GameStatics.Name)]
public sealed class TouchLayoutTests : IDisposable
{
    private TestWorld? _t;

    public TouchLayoutTests() => GameStatics.Reset();

    public void Dispose()
    {
        _t?.Dispose();
        GameStatics.Reset();
    }

    /// <summary>
    /// Settings and screen size go in before the first scene loads, so both scenes come up with
    /// them already in place.
    /// </summary>
    private TestWorld Boot(float scale, int width, int height)
    {
        var t = _t = new TestWorld(1);
        GameApp.Register(t.World);
        LevelFixture.FirstLaunch(t.World.Store);
        t.World.Store.SetInt("mode", 2);
        t.World.Store.SetFloat(DesktopSettings.InterfaceScale, scale);
        t.World.Store.SetInt(DesktopSettings.Scheme, (int)ControlScheme.Touch);
        AdNetworkControl.FillNone(t.World);
        t.World.Input.SetScreenSize(width, height);
        t.World.Scenes.LoadNow(StartScene.SceneName);
        t.Step();
        t.World.Scenes.LoadNow(GamePlayScene.SceneName);
        t.Step(3);
        return t;
    }

    [Theory]
    [MemberData(nameof(BannerClearanceTests.Screens), MemberType = typeof(BannerClearanceTests))]
    public void NoTwoControlsOfTheDefaultLayoutOverlap(float scale, int width, int height)
    {
        var t = Boot(scale, width, height);
        var controls = new List<(string Name, Rect Rect)>();
        var real = new List<SetUi>();
        t.World.FindObjectsOfType(real);
        foreach (var c in real)
        {
            if (c.SceneObject.ActiveInHierarchy && c.GetComponent<RectTransform>() is { } rt) controls.Add((c.Name, rt.GetScreenRect()));
        }
        // With no controls found the pair loop would pass without comparing anything, so a floor
        // of 12 is checked first.
        Assert.True(controls.Count >= 12, $"{controls.Count} controls");
        var problems = new List<string>();
        for (int i = 0; i < controls.Count; i++)
        {
            for (int j = i + 1; j < controls.Count; j++)
            {
                var cut = controls[i].Rect.Intersect(controls[j].Rect);
                // The shared area must exceed one unit both ways, so neighbours that only touch
                // pass: a cut of 40 by 0.5 is no overlap.
                if (cut.Width > 1f && cut.Height > 1f) problems.Add($"{controls[i].Name} {controls[i].Rect} over {controls[j].Name} {controls[j].Rect}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EscapeClosesTheEditorAsCloseDoesAndSaveSaysSo()
    {
        var t = Boot(1f, 1920, 1080);
        var level = Gameplay.ins!;
        level.Pause();
        level.ControlSettingOn();
        t.Step();
        var handles = new List<MouseDragBehaviour>();
        t.World.FindObjectsOfType(handles, includeInactive: true);
        var fire = handles.First(h => h.Name == "Fire");
        var reals = new List<SetUi>();
        t.World.FindObjectsOfType(reals, includeInactive: true);
        var real = reals.First(r => r.Name == "Fire");
        var before = real.Transform.LocalPosition;
        // The handle is placed directly, not dragged; handle and real control are matched by the
        // name they share.
        fire.Transform.LocalPosition = before + new System.Numerics.Vector3(-150f, 40f, 0f);
        Click(t, "Save_Button");
        var note = t.World.FindIncludingInactive("Saved_Note")!;
        Assert.True(note.ActiveSelf);
        Assert.Equal(Scenes.GamePlaySetup.TouchHud.SavedText, note.GetComponent<Text>()!.Value);
        // Real seconds: the level is slowed behind the editor.
        t.RunFor(3f);
        Assert.False(note.ActiveSelf);

        // Down for one step and up for the next makes a single key press.
        t.World.Input.SetKey(Key.Escape, true);
        t.Step();
        t.World.Input.SetKey(Key.Escape, false);
        t.Step();
        Assert.False(level.ControlSet!.ActiveSelf);
        Assert.True(level.PausePannel!.ActiveSelf);
        // The real control, not only its handle, must hold the saved offset.
        Assert.Equal(before + new System.Numerics.Vector3(-150f, 40f, 0f), real.Transform.LocalPosition);
    }

    private static void Click(TestWorld t, string name)
    {
        var buttons = new List<Button>();
        t.World.FindObjectsOfType(buttons);
        // First throws when no interactable button has the name, so a missing button fails the
        // test here.
        buttons.First(b => b.Name == name && b.IsInteractable()).Press();
    }
}
