/*
 * Drives a menu built by MenuFixture through simulated keys, pad buttons, stick and mouse, and
 * checks what gets highlighted, pressed, stepped or closed. A test opens the fixture first, since
 * the helpers read it from the shared field. It then sets input on the world and steps the host,
 * because the menu reacts to input only when a frame runs. Results are read from the event
 * system's selection, the settings store, the list's scroll target and the active panels. Static
 * game state is reset before and after each test so that one test's choices don't leak into the
 * next.
 */
using Dustline.Engine.Input;
using Dustline.Game.Menu;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Menu;

/// <summary>The menu without a pointer: held keys, the page keys on a list, the other keys and the pad's stick.</summary>
public sealed class MenuKeysTests : IDisposable
{
    /// <summary>
    /// Null until a test opens a menu, so Press and Selected may only be called after that. Dispose
    /// closes whatever was stored here last.
    /// </summary>
    private MenuFixture? _f;

    /// <summary>
    /// The test framework builds a new instance for each test case, so this reset runs before every
    /// one of them.
    /// </summary>
    public MenuKeysTests() => GameStatics.Reset();

    public void Dispose()
    {
        _f?.Dispose();
        GameStatics.Reset();
    }

    private MenuFixture Open(Action<Engine.Storage.SettingsStore>? keys = null) => _f = MenuFixture.Open(keys);

    /// <summary>
    /// Takes two frames, one with the key down and one with it up. Without the second frame the
    /// next Press of the same key would look like a key still held, and would wait for the repeat
    /// pause instead of stepping at once.
    /// </summary>
    private void Press(Key key)
    {
        _f!.World.Input.SetKey(key, true);
        _f.Host.Step();
        _f.World.Input.SetKey(key, false);
        _f.Host.Step();
    }

    private void Press(GamepadButton button)
    {
        _f!.World.Input.SetGamepadButton(button, true);
        _f.Host.Step();
        _f.World.Input.SetGamepadButton(button, false);
        _f.Host.Step();
    }

    /// <summary>
    /// The text in place of null makes a failed comparison readable when nothing is highlighted.
    /// </summary>
    private string Selected() => _f!.World.EventSystem.CurrentSelected?.Name ?? "(none)";

    [Fact]
    public void AHeldArrowStepsOnceThenRepeatsAfterAPauseAndTheSliderStopsAtItsEnds()
    {
        var f = Open();
        // The first Down only brings the highlight onto PLAY, so the fourth reaches the Settings
        // button, and Enter there opens the panel with its slider highlighted.
        for (int k = 0; k < 4; k++) Press(Key.Down);
        Press(Key.Enter);
        Assert.Equal("Volume_Slider", Selected());
        float Volume() => f.Store.GetFloat("volume");

        // A frame is a 60th: the first step at once, the next after 0.4 s, then one every 0.11 s.
        f.World.Input.SetKey(Key.Left, true);
        f.Host.Step();
        Assert.Equal(0.95f, Volume(), 3);
        // 20 frames are 0.33 s, still inside the 0.4 s pause. The next 5 bring it to 0.42 s, so
        // exactly one repeat has happened.
        f.Host.Step(20);
        Assert.Equal(0.95f, Volume(), 3);
        f.Host.Step(5);
        Assert.Equal(0.90f, Volume(), 3);
        // 5 frames are 0.08 s, short of the 0.11 s between repeats; 3 more make 0.13 s and let one
        // through.
        f.Host.Step(5);
        Assert.Equal(0.90f, Volume(), 3);
        f.Host.Step(3);
        Assert.Equal(0.85f, Volume(), 3);
        // Held on, it runs down to nothing and no further.
        f.Host.RunFor(3f);
        Assert.Equal(0f, Volume());
        f.World.Input.SetKey(Key.Left, false);
        f.Host.Step();

        // A fresh press is a step at once again, the other way, and the top holds too.
        Press(Key.Right);
        Assert.Equal(0.05f, Volume(), 3);
        f.World.Input.SetKey(Key.Right, true);
        f.Host.RunFor(3f);
        f.World.Input.SetKey(Key.Right, false);
        f.Host.Step();
        Assert.Equal(1f, Volume());
        Assert.Equal(1f, f.World.Audio.MasterVolume);
    }

    [Fact]
    public void ThePageKeysAndTheBumpersJumpTenLevelsWithinTheList()
    {
        var f = Open(s => s.SetInt("level_complete_mode3", 25));
        f.Menu.OpenLevelPannel(2);
        // Gives the list time to come to rest on the unlocked level before its target is read.
        f.Host.RunFor(1.1f);
        var positioner = f.Get<LevelList>("ScrollPannel").scrollPositioner!;
        Assert.Equal(25, positioner.Target);

        // Past the unlocked level the list scrolls there, but the choice stays where it was.
        Press(Key.PageDown);
        Assert.Equal((35, 25), (positioner.Target, LevelListCell.CheckNum));
        // The first PageUp goes from 35 back to 25, the second to 15. The choice follows the
        // target again once that is an unlocked level.
        Press(Key.PageUp);
        Press(Key.PageUp);
        Assert.Equal((15, 15), (positioner.Target, LevelListCell.CheckNum));
        Press(GamepadButton.LeftBumper);
        Assert.Equal((5, 5), (positioner.Target, LevelListCell.CheckNum));
        // From 5 a jump of ten would give -5, so the target stops at 0.
        Press(GamepadButton.LeftBumper);
        Assert.Equal((0, 0), (positioner.Target, LevelListCell.CheckNum));
        Press(GamepadButton.RightBumper);
        Assert.Equal((10, 10), (positioner.Target, LevelListCell.CheckNum));
        // Left and right step one.
        Press(Key.Right);
        Assert.Equal((11, 11), (positioner.Target, LevelListCell.CheckNum));
        Press(Key.Left);
        Press(Key.Left);
        Assert.Equal((9, 9), (positioner.Target, LevelListCell.CheckNum));
    }

    [Fact]
    public void TheLastEntryOfAListIsAsFarAsThePageKeyGoes()
    {
        // Entries count from 0, so the last one is 99,998 although the saved value is one higher.
        var f = Open(s => s.SetInt("level_complete_mode3", 99_999));
        f.Menu.OpenLevelPannel(2);
        f.Host.RunFor(1.1f);
        var positioner = f.Get<LevelList>("ScrollPannel").scrollPositioner!;
        // Every level unlocked: the list rests on its last.
        Assert.Equal(99_998, positioner.Target);
        Press(Key.PageUp);
        Assert.Equal(99_988, LevelListCell.CheckNum);
        // The first PageDown returns from 99,988 to the end; the second has nowhere to go and must
        // leave both numbers alone.
        Press(Key.PageDown);
        Press(Key.PageDown);
        Assert.Equal((99_998, 99_998), (positioner.Target, LevelListCell.CheckNum));
    }

    [Fact]
    public void TheKeypadsEnterAndSpacePressAndBackspaceAndThePadsBGoBack()
    {
        var f = Open();
        Press(Key.Down);
        Assert.Equal("Play_Button", Selected());
        Press(Key.KeypadEnter);
        Assert.True(f.Menu.ModePannel!.ActiveSelf);
        Press(Key.Backspace);
        Assert.True(f.Menu.MainPannel!.ActiveSelf);
        Assert.False(f.Menu.ModePannel.ActiveSelf);
        // No arrow is pressed after going back, so this also shows that the highlight returned to
        // PLAY.
        Press(Key.Space);
        Assert.True(f.Menu.ModePannel.ActiveSelf);
        Press(GamepadButton.B);
        Assert.True(f.Menu.MainPannel.ActiveSelf);
        // Back from the main panel asks whether to leave.
        Press(Key.Escape);
        Assert.True(f.Menu.ExitPanenl!.ActiveSelf);
    }

    [Fact]
    public void TheStickPushedFirmlyMovesTheHighlightAndADiagonalGoesSideways()
    {
        var f = Open();
        var input = f.World.Input;
        // One frame pushed, one frame centred. The return to the centre makes the next push a new
        // step rather than a held one.
        void Stick(float x, float y)
        {
            input.SetGamepad(true, new System.Numerics.Vector2(x, y), default, 0f, 0f);
            f.Host.Step();
            input.SetGamepad(true, default, default, 0f, 0f);
            f.Host.Step();
        }
        Press(Key.Down);
        Press(Key.Enter);
        Assert.Equal("Mode_Desert", Selected());
        // A light push (under 0.6 after the dead zone) is nothing; a firmer one is a step.
        Stick(0.66f, 0f);
        Assert.Equal("Mode_Desert", Selected());
        Stick(0.72f, 0f);
        Assert.Equal("Mode_Snow", Selected());
        Stick(-1f, 0f);
        Assert.Equal("Mode_Desert", Selected());
        // Pushed down and right at once it is read as right: from the row's last tile that is nowhere,
        // not down to the row below.
        Stick(1f, 0f);
        Stick(1f, 0f);
        Stick(1f, 0f);
        Assert.Equal("Mode_Team", Selected());
        Stick(0.8f, -0.8f);
        Assert.Equal("Mode_Team", Selected());
        // Straight down does find a tile, which proves that the diagonal push had somewhere to go
        // and was still read as sideways.
        Stick(0f, -1f);
        Assert.Equal("Mode_AirCombat", Selected());
    }

    [Fact]
    public void TheOutlineFramesTheHighlightedControlAndTheMouseHidesIt()
    {
        // A larger interface: the outline's canvas is not one pixel a unit.
        var f = Open(s => s.SetFloat(Platform.DesktopSettings.InterfaceScale, 1.25f));
        var focus = f.Obj("Focus").GetComponent<Engine.UI.RectTransform>()!;
        Assert.False(focus.SceneObject.ActiveSelf);
        Press(Key.Down);
        Assert.True(focus.SceneObject.ActiveSelf);
        var play = f.Obj("Play_Button").GetComponent<Engine.UI.RectTransform>()!.GetScreenRect();
        var ring = focus.GetScreenRect();
        // Centred on the button, 13 units wider on every side.
        float scale = focus.Canvas!.ScaleFactor;
        Assert.Equal(1.25f, scale, 3);
        Assert.Equal(play.Center.X, ring.Center.X, 1);
        Assert.Equal(play.Center.Y, ring.Center.Y, 1);
        // 13 units on both sides make 26, and at a scale of 1.25 that is 32.5 pixels. The screen
        // rectangles are in pixels, so the margin has to be scaled before it is added.
        Assert.Equal(play.Width + 26f * scale, ring.Width, 1);
        Assert.Equal(play.Height + 26f * scale, ring.Height, 1);

        // Two different positions, a frame apart, guarantee that the second frame sees the pointer
        // move, wherever it started.
        f.World.Input.SetMousePosition(new System.Numerics.Vector2(10f, 10f));
        f.Host.Step();
        f.World.Input.SetMousePosition(new System.Numerics.Vector2(40f, 30f));
        f.Host.Step();
        Assert.False(focus.SceneObject.ActiveSelf);
        // An arrow brings it back.
        Press(Key.Down);
        Assert.True(focus.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each row fills exactly one of the two columns; the test presses whichever isn't null.
    /// </summary>
    public static TheoryData<Key?, GamepadButton?> AdvertKeys => new()
    {
        { Key.Enter, null }, { Key.KeypadEnter, null }, { Key.Space, null }, { Key.Escape, null },
        { null, GamepadButton.A }, { null, GamepadButton.B },
    };

    [Theory]
    [MemberData(nameof(AdvertKeys))]
    public void EachPressAndBackKeyClosesAnAdvertInFrontAndNothingBehindMoves(Key? key, GamepadButton? button)
    {
        // Opened directly because the Open helper has no parameter for the advert fill. It is
        // still stored in the field, which Press and Dispose rely on.
        var f = _f = MenuFixture.Open(fill: Platform.AdNetwork.AdFill.All);
        f.Host.Step(3);
        Press(Key.Down);
        Assert.Equal("Play_Button", Selected());
        f.Menu.RewardedAdd_Health_Gernade();
        Assert.True(Platform.AdNetwork.AdNetworkControl.IsShowing(f.World));
        // The arrows do nothing meanwhile.
        Press(Key.Down);
        Assert.Equal("Play_Button", Selected());
        if (key is { } k) Press(k);
        else Press(button!.Value);
        f.Host.Step();
        Assert.False(Platform.AdNetwork.AdNetworkControl.IsShowing(f.World));
        // PLAY is highlighted behind the advert, so a leaked press key would have opened the mode
        // panel and a leaked back key the exit panel.
        Assert.True(f.Menu.MainPannel!.ActiveSelf);
        Assert.False(f.Menu.ModePannel!.ActiveSelf || f.Menu.ExitPanenl!.ActiveSelf);
    }

    [Fact]
    public void AfterTheMouseOpensAPanelTheFirstKeyHighlightsItsFirstControlAndPressesNothing()
    {
        var f = Open();
        f.Click("Store_Button");
        Assert.True(f.Menu.StorePannel!.ActiveSelf);
        // After a click nothing in the new panel is highlighted, so this Enter is spent on placing
        // the highlight. The unchanged 1000 coins show that it bought nothing.
        Press(Key.Enter);
        var first = f.World.EventSystem.CurrentSelected!;
        Assert.True(first.ActiveInHierarchy);
        Assert.True(first.Transform.IsChildOf(f.Menu.StorePannel.Transform), first.Name);
        Assert.True(f.Menu.StorePannel.ActiveSelf);
        Assert.Equal(1000, f.Store.GetInt("totalcoins"));
    }

    [Fact]
    public void EnterFlipsAHighlightedToggleAndTheArrowsNeverLandOnALockedLevel()
    {
        // A saved value of 1 opens levels 0 and 1 and leaves the others locked.
        var f = Open(s => s.SetInt("level_complete_mode1", 1));
        f.Menu.OpenSettingPannel();
        Press(Key.Down);
        var invert = f.Get<Engine.UI.Toggle>("InvertY_Toggle");
        // Selected directly, so the test doesn't depend on where the toggle sits among the
        // settings.
        invert.Select();
        Press(Key.Enter);
        Assert.True(invert.IsOn);
        Assert.Equal(1, f.Store.GetInt(Platform.DesktopSettings.InvertY));
        Press(Key.Escape);

        f.Menu.OpenModePannel();
        f.Menu.OpenLevelPannel(0);
        f.Host.Step();
        var seen = new HashSet<string>();
        // The walk pushes in all four directions, often towards locked buttons, and checks the
        // landing after each key. The names are collected so that standing still on one button
        // can't pass the test.
        foreach (var key in new[] { Key.Up, Key.Up, Key.Up, Key.Left, Key.Right, Key.Right, Key.Right, Key.Down, Key.Right, Key.Up, Key.Right })
        {
            Press(key);
            var selected = f.World.EventSystem.CurrentSelected!;
            seen.Add(selected.Name);
            Assert.True(selected.GetComponent<Engine.UI.Selectable>()!.IsInteractable(), selected.Name);
        }
        // The two unlocked levels are reached.
        Assert.Contains(f.Menu.Level_Button[0]!.Name, seen);
        Assert.Contains(f.Menu.Level_Button[1]!.Name, seen);
    }

    [Fact]
    public void AClickWithoutAMoveHidesTheOutlineToo()
    {
        var f = Open();
        var focus = f.Obj("Focus");
        Press(Key.Down);
        Assert.True(focus.ActiveSelf);
        // The pointer position isn't touched here, so only the button press can be what hides the
        // outline.
        f.World.Input.SetKey(Key.MouseLeft, true);
        f.Host.Step();
        f.World.Input.SetKey(Key.MouseLeft, false);
        f.Host.Step();
        Assert.False(focus.ActiveSelf);
    }
}
