/*
 * Checks what the menu writes and shows at its start, and how its panels, level choices, adverts,
 * settings and links behave afterwards. A test seeds the settings store through MenuFixture,
 * because the start reads saved progress to open buttons and mark a level. It then calls menu
 * methods, clicks named controls or simulates keys, and runs frames or seconds wherever a result
 * needs time. Outcomes are read from the store, the panels' state, the current scene and the
 * static choice numbers. Those statics outlive a world, so they are reset around each test.
 */
using Dustline.Engine.UI;
using Dustline.Game.Level;
using Dustline.Game.Menu;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Tests.Level;
using M = Dustline.Game.Content.MenuContent;

namespace Dustline.Game.Tests.Menu;

public sealed class MenuStartAndNavigationTests : IDisposable
{
    /// <summary>
    /// Tests that restart the menu store the new fixture here too, so that Dispose closes the one
    /// in use.
    /// </summary>
    private MenuFixture? _f;

    public MenuStartAndNavigationTests() => GameStatics.Reset();

    public void Dispose()
    {
        _f?.Dispose();
        GameStatics.Reset();
    }

    /// <summary>
    /// Adverts are left unfilled unless a test asks for them, which keeps them out of tests that
    /// are about something else.
    /// </summary>
    private MenuFixture Open(Action<Engine.Storage.SettingsStore>? keys = null, AdFill fill = AdFill.None) => _f = MenuFixture.Open(keys, fill: fill);

    /// <summary>
    /// The whole numbers a first launch must store. The volume is a float and is checked on its
    /// own.
    /// </summary>
    private static readonly (string Key, int Value)[] FirstLaunch =
    [
        ("start", 1), ("gernade", 10), ("HealCount", 4), ("MP5", 15), ("M4", 17), ("Ak47", 20), ("Sniper", 500),
        ("MP5_Clip", 20), ("M4_Clip", 20), ("Sniper_Clip", 2), ("Ak47_Clip", 20), ("Sniper_Clip2", 4), ("Sniper_Clip3", 7),
        ("totalcoins", 1000),
    ];

    [Fact]
    public void TheMenusSentriesBreatheAndShiftAndNotInStep()
    {
        using var f = MenuFixture.Open();
        var sentries = f.World.Find("Sentries")!;
        // The two sentries have the same parts, so the same path finds the torso in each, and
        // their rotations can be compared at the same moment.
        var a = sentries.GetChild(0).Transform.Find("Body/Torso")!;
        var b = sentries.GetChild(1).Transform.Find("Body/Torso")!;
        var a0 = a.LocalRotation;
        var b0 = b.LocalRotation;
        f.Host.RunFor(0.8f);
        Assert.NotEqual(a0, a.LocalRotation);
        Assert.NotEqual(b0, b.LocalRotation);
        Assert.NotEqual(a.LocalRotation, b.LocalRotation);
    }

    [Fact]
    public void ANewDeviceGetsTheFirstLaunchDefaultsOnceAndEveryStartResetsTheBalance()
    {
        var f = Open();
        // The key is put on both sides of the comparison only so that a failure names the entry
        // that is wrong.
        foreach (var (key, value) in FirstLaunch) Assert.Equal((key, value), (key, f.Store.GetInt(key)));
        Assert.Equal(1f, f.Store.GetFloat("volume"));
        Assert.Equal(2, Gameplay.reward);
        Assert.Equal("1000", f.Menu.TotalCoinsText[0].Value);

        // A later start: what was spent and earned stays, the balance is 1000 again, nothing else is rewritten.
        f.Store.SetInt("totalcoins", 1340);
        f.Store.SetInt("HealCount", 1);
        f.Store.SetInt("MP5", 99);
        // Restart hands back a fixture whose store still holds the earlier values; from here on
        // both variables must point to it.
        f = _f = f.Restart();
        // The first launch left 2 here and the later one leaves 0, so the reward belongs to the
        // launch that wrote the defaults.
        Assert.Equal(0, Gameplay.reward);
        Assert.Equal(1000, f.Store.GetInt("totalcoins"));
        Assert.Equal((1, 99), (f.Store.GetInt("HealCount"), f.Store.GetInt("MP5")));
        Assert.All(f.Menu.TotalCoinsText, t => Assert.Equal("1000", t.Value));
    }

    [Fact]
    public void TheMenuRunsAtFullSpeedAndRestoresTheSavedVolume()
    {
        // The start key marks the device as already launched. Without it the first-launch defaults
        // would put the volume at 1 over the saved 0.4.
        var f = Open(s => { s.SetInt("start", 1); s.SetFloat("volume", 0.4f); });
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(0.4f, f.World.Audio.MasterVolume);
        Assert.Equal(0.4f, f.Menu.Volume!.Value);

        // Moving the slider has to write the store at once, since the restart below reads the
        // volume back from there.
        f.Menu.Volume.Value = 0.25f;
        Assert.Equal(0.25f, f.Store.GetFloat("volume"));
        // A nearly stopped clock must not carry over into the next menu, or everything in it that
        // waits on game time would appear frozen.
        f.World.Time.TimeScale = 0.001f;
        f = _f = f.Restart();
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal((0.25f, 0.25f), (f.World.Audio.MasterVolume, f.Menu.Volume!.Value));
    }

    /// <summary>
    /// An unlock value of 3 opens buttons 0 to 3, marks button 3 and makes PLAY write 3. Values of
    /// 15 and 40 open all the buttons but name no button themselves, so the start marks none and
    /// PLAY falls back to level 0.
    /// </summary>
    [Theory]
    // campaign, unlock key, buttons open (1 = only the first), button marked chosen by the start, level PlayLevel writes
    [InlineData(0, 0, 1, -1, 0)]
    [InlineData(0, 3, 4, 3, 3)]
    [InlineData(0, 14, 15, 14, 14)]
    [InlineData(0, 15, 15, -1, 0)]
    [InlineData(0, 40, 15, -1, 0)]
    [InlineData(1, 0, 1, -1, 0)]
    [InlineData(1, 6, 7, 6, 6)]
    [InlineData(1, 14, 15, 14, 14)]
    public void LevelButtonsOpenUpToTheUnlockedLevel(int campaign, int unlocked, int open, int chosen, int plays)
    {
        var f = Open(s =>
        {
            // The key numbers are one above the campaign's: campaign 0 reads mode1 and campaign 1
            // reads mode2. The line after next gives the opposite key, as 2 - 0 is 2 and 2 - 1 is
            // 1.
            s.SetInt("level_complete_mode" + (campaign + 1), unlocked);
            // The other campaign's progress is its own.
            s.SetInt("level_complete_mode" + (2 - campaign), 9);
        });
        var buttons = campaign == 0 ? f.Menu.Level_Button : f.Menu.Level_Button1;
        for (int n = 0; n < buttons.Length; n++)
        {
            var b = buttons[n]!;
            Assert.Equal((n, n < open), (n, b.GetComponent<Button>()!.Interactable));
            // The second child is active on exactly the buttons that can't be pressed.
            Assert.Equal((n, n >= open), (n, b.Transform.GetChild(1).SceneObject.ActiveSelf));
            // Button 0 is left out because its mark isn't settled until the panel opens; it is
            // checked after that call.
            if (n > 0) Assert.Equal((n, n == chosen), (n, MenuFixture.PictureOf(b) == M.LevelChosen));
        }
        f.Menu.OpenLevelPannel(campaign);
        // With nothing unlocked yet the first level is the one marked.
        Assert.Equal(unlocked == 0 || chosen == 0, MenuFixture.PictureOf(buttons[0]) == M.LevelChosen);
        // A locked button cannot be pressed: the choice stays.
        if (open < buttons.Length) buttons[open]!.GetComponent<Button>()!.Press();
        if (campaign == 0) f.Menu.PlayLevel();
        else f.Menu.PlayLevel2();
        Assert.Equal(plays, f.Store.GetInt("levelmode" + (campaign + 1)));
        // The scene changes on the frame after PLAY, so one step is needed before its name is
        // read.
        f.Host.Step();
        Assert.Equal("GamePlay", f.World.Scenes.CurrentName);
    }

    [Fact]
    public void ChoosingALevelMovesTheMarkAndTypesItsBriefing()
    {
        var f = Open(s => s.SetInt("level_complete_mode1", 8));
        var m = f.Menu;
        m.OpenLevelPannel(0);
        Assert.Equal((8, 8), (m.Check1!.a, m.Check2!.a));
        Assert.True(m.Check1.Typing && m.Check2.Typing);
        // Two choices in a row, so that the mark has to leave a button the player chose as well as
        // the one the start chose.
        m.SelectLevel(5);
        m.SelectLevel(2);
        Assert.Same(M.LevelChosen, MenuFixture.PictureOf(m.Level_Button[2]));
        Assert.Same(M.LevelPlain, MenuFixture.PictureOf(m.Level_Button[5]));
        // The level the start marked lost its mark with the first choice.
        Assert.Same(M.LevelPlain, MenuFixture.PictureOf(m.Level_Button[8]));
        // Choosing the same level again unmarks and marks one and the same button. If the old mark
        // were cleared last, the button would end up plain.
        m.SelectLevel(2);
        Assert.Same(M.LevelChosen, MenuFixture.PictureOf(m.Level_Button[2]));
        // The choice is held twice, in a static and in the menu itself, and the two must agree.
        Assert.Equal((2, 2), (Dustline.Game.Menu.Menu.selnum, m.ChosenLevel));
        Assert.Equal((2, 2), (m.Check1!.a, m.Check2!.a));
        Assert.True(m.Check2.Typing);

        // Mode 1 keeps its own choice, and its own briefings.
        m.CloseLevelPannel();
        Assert.True(m.ModePannel!.ActiveSelf);
        Assert.False(m.LevelPannel[0]!.ActiveSelf);
        m.OpenLevelPannel(1);
        // Nothing is unlocked in this campaign, so opening its panel marks the first level, and
        // choosing that level keeps the mark.
        Assert.Same(M.LevelChosen, MenuFixture.PictureOf(m.Level_Button1[0]));
        m.SelectLevel2(0);
        Assert.Same(M.LevelChosen, MenuFixture.PictureOf(m.Level_Button1[0]));
        m.PlayLevel2();
        Assert.Equal((1, 0), (f.Store.GetInt("mode"), f.Store.GetInt("levelmode2")));
        // Playing the other campaign must not disturb the desert's choice, which is still 2.
        Assert.Equal((2, 2), (Dustline.Game.Menu.Menu.selnum, m.ChosenLevel));
    }

    [Fact]
    public void TheSnowCampaignMovesItsOwnMarkAndTypesItsOwnBriefing()
    {
        // Different unlock values, 8 and 6, make it visible if one campaign reads or moves the
        // other's mark.
        var f = Open(s => { s.SetInt("level_complete_mode1", 8); s.SetInt("level_complete_mode2", 6); });
        var m = f.Menu;
        m.OpenLevelPannel(1);
        Assert.Same(M.LevelChosen, MenuFixture.PictureOf(m.Level_Button1[6]));
        // Opened, it types the briefing of the level the start chose.
        Assert.Equal((6, 6), (m.Check3!.a, m.Check4!.a));
        Assert.True(m.Check3.Typing && m.Check4.Typing);
        m.SelectLevel2(4);
        Assert.Same(M.LevelChosen, MenuFixture.PictureOf(m.Level_Button1[4]));
        Assert.Same(M.LevelPlain, MenuFixture.PictureOf(m.Level_Button1[6]));
        // The desert's buttons keep their own mark.
        Assert.Same(M.LevelChosen, MenuFixture.PictureOf(m.Level_Button[8]));
        // The desert's choice stays at 8 while the snow's moves from 6 to 4.
        Assert.Equal((4, 4, 8), (Dustline.Game.Menu.Menu.selnum1, m.ChosenLevel2, m.ChosenLevel));
        Assert.Equal((4, 4), (m.Check3!.a, m.Check4!.a));
        Assert.True(m.Check3.Typing && m.Check4.Typing);
        // 400 frames are about 6.7 s, enough for the briefing to be typed to its end, so the whole
        // text can be compared.
        f.Host.Step(400);
        Assert.Equal(m.Check3.message1[4], m.Check3.GetComponent<Text>()!.Value);
        m.PlayLevel2();
        Assert.Equal(4, f.Store.GetInt("levelmode2"));
    }

    [Fact]
    public void ComingBackToTheMenuForgetsTheLastVisitsChoiceAndLeavingItLeavesNoMenuBehind()
    {
        // Every level unlocked: the start marks none, so only the reset keeps a stale choice out.
        var f = Open(s => s.SetInt("level_complete_mode1", 15));
        f.Menu.OpenLevelPannel(0);
        f.Menu.SelectLevel(5);
        f.Host.Step();
        Assert.NotNull(AutoType.ins);
        // The game scene replaces the menu. Afterwards the static references and the world's menu
        // slot must be empty, or later code would reach a menu that is gone.
        f.World.Scenes.LoadNow(Scenes.GamePlayScene.SceneName);
        f.Host.Step();
        Assert.Null(Dustline.Game.Menu.Menu.i);
        Assert.Null(AutoType.ins);
        Assert.Null(Platform.MenuSlot.Of(f.World));
        f.World.Scenes.LoadNow(Scenes.MenuScene.SceneName);
        f.Host.Step();
        // Read again after the scene change, because the menu from before it no longer exists. The
        // comparison with the menu slot below confirms that this is the new one.
        var m = f.Menu;
        m.OpenLevelPannel(0);
        // The briefing typed is the level PLAY starts.
        Assert.Equal((0, 0, 0), (Dustline.Game.Menu.Menu.selnum, m.ChosenLevel, m.Check1!.a));
        Assert.Same(m, Platform.MenuSlot.Of(f.World));
    }

    /// <summary>
    /// The argument isn't always the stored mode: 6 opens the sniper list but stores mode 5.
    /// Arguments 4 and 5 skip any choice of level and go straight to loading, and 7 stores its mode
    /// and leaves the mode panel open.
    /// </summary>
    [Theory]
    // argument, final mode, what opens
    [InlineData(0, 0, "LevelPannel0")]
    [InlineData(1, 1, "LevelPannel1")]
    [InlineData(2, 2, "ScrollPannel")]
    [InlineData(3, 3, "ScrollPannelTeamMode")]
    [InlineData(4, 4, "LoadingPannel")]
    [InlineData(5, 5, "LoadingPannel")]
    [InlineData(6, 5, "ScrollPannelSniperMode")]
    [InlineData(7, 7, null)]
    public void EachModeOpensItsOwnPanel(int a, int mode, string? opens)
    {
        // The team list takes its unlocked level from the mode4 key and the sniper list from
        // mode5, hence 12 and 3 below.
        var f = Open(s => { s.SetInt("level_complete_mode4", 12); s.SetInt("level_complete_mode5", 3); });
        var m = f.Menu;
        m.OpenModePannel();
        m.OpenLevelPannel(a);
        f.Host.Step();
        Assert.Equal(mode, f.Store.GetInt("mode"));
        Assert.Equal(opens == null, m.ModePannel!.ActiveSelf);
        if (opens == null) return;
        var panel = f.Obj(opens);
        // Being active isn't enough to prove that a list is open: the scrolling lists close by
        // shrinking to a scale of 0, as the team list does further down.
        Assert.True(panel.ActiveInHierarchy && panel.Transform.LocalScale.X == 1f);
        if (a == 3) Assert.Equal(12, LevelListCell.CheckNumTeam);
        if (a == 3)
        {
            // The team list scrolls to its highest unlocked level, and PLAY there starts it.
            f.Host.RunFor(1.1f);
            Assert.Equal(12, f.Get<LevelList>("ScrollPannelTeamMode").scrollPositioner!.Target);
            m.PlayTeamScroll();
            Assert.Equal(12, f.Store.GetInt("levelmode4"));
            Assert.Equal(0f, panel.Transform.LocalScale.X);
            Assert.True(m.LoadingPannel!.ActiveSelf);
            // Loading takes two seconds before the level replaces the menu, so the wait is just
            // over that.
            f.Host.RunFor(2.1f);
            Assert.Equal("GamePlay", f.World.Scenes.CurrentName);
        }
        if (a == 6) Assert.Equal(3, LevelListCell.CheckNumSniper);
    }

    [Fact]
    public void TheLargeBannerShowsBesideTheModesTheStoreAndTheListsOnlyAndTheTopOneAlways()
    {
        var f = Open(fill: AdFill.All);
        f.Host.Step(3);
        var m = f.Menu;
        // Asks the advert service for its banners and counts one as shown only if size, position
        // and visibility all match. A hidden banner may still be in the list.
        bool Shown(string size, AdPosition where)
        {
            var banners = new List<BannerView>();
            AdService.Of(f.World)!.GetBanners(banners);
            return banners.Any(b => b.Size.ToString() == size && b.Position == where && b.IsVisible);
        }
        (string step, Action act, bool large)[] steps =
        [
            ("modes", m.OpenModePannel, true),
            ("desert campaign", () => m.OpenLevelPannel(0), false),
            ("back to the modes", m.CloseLevelPannel, true),
            ("endless list", () => m.OpenLevelPannel(2), false),
            ("back from the list", m.CloseScrollPannel, true),
            ("team list", () => m.OpenLevelPannel(3), false),
            ("back from the team list", m.CloseScrollTeamPannel, true),
            ("sniper list", () => m.OpenLevelPannel(6), false),
            ("back from the sniper list", m.CloseScrollSniperPannel, true),
            ("main", m.OpenMianPannel, false),
            ("store", m.OpenStorePannel, true),
            ("store closed", m.CloseStore, false),
            ("store from a list", () => { m.OpenModePannel(); m.OpenLevelPannel(3); m.OpenStoreGold_4m_LevelPannel(); }, true),
            ("store closed again", m.CloseStore, false),
        ];
        // Before any step the main panel is open, where only the small top banner belongs.
        Assert.True(Shown("320x50", AdPosition.Top));
        Assert.False(Shown("300x250", AdPosition.BottomRight));
        // The steps depend on their order, as each starts from the panel the one before left open.
        // A new step has to fit between its neighbours. The name is compared along with the result
        // so that a failure tells which step broke.
        foreach (var (step, act, large) in steps)
        {
            act();
            f.Host.Step();
            Assert.Equal((step, large), (step, Shown("300x250", AdPosition.BottomRight)));
            Assert.True(Shown("320x50", AdPosition.Top), step);
        }
    }

    [Fact]
    public void TheLoadingRoutineShowsAnInterstitialHalfASecondInAndTheLevelTwoSecondsIn()
    {
        // A device past its first minutes of play, so the interstitial is within the pacing.
        var f = Open(s => s.SetFloat(AdPacing.PlayedKey, 1000f), fill: AdFill.All);
        f.Host.Step(5);
        f.Menu.OpenLevelPannel(4);
        Assert.True(f.Menu.LoadingPannel!.ActiveSelf);
        // The checks stand just before and just after each moment: 0.45 s and 0.55 s around the
        // interstitial, then 1.95 s and 2.05 s around the level. Nothing closes the advert in
        // between, so the routine must not wait for it.
        f.Host.RunFor(0.45f);
        Assert.False(AdNetworkControl.IsShowing(f.World));
        f.Host.RunFor(0.1f);
        Assert.True(AdNetworkControl.IsShowing(f.World));
        f.Host.RunFor(1.4f);
        Assert.Equal("Menu", f.World.Scenes.CurrentName);
        f.Host.RunFor(0.1f);
        Assert.Equal("GamePlay", f.World.Scenes.CurrentName);
    }

    /// <summary>
    /// The saved number runs against intuition: 0 means automatic fire is on and 1 means it is off.
    /// The button of the current choice carries the mark and can't be pressed, so the two expected
    /// columns are opposites.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    public void TheAutomaticFireButtonsShowTheSavedChoice(int autofire, bool onPressable, bool onMarked)
    {
        var f = Open(s => s.SetInt("autofire", autofire));
        var on = f.Menu.Auto_OnButton!;
        var off = f.Menu.Auto_OffButton!;
        Assert.Equal(onPressable, on.GetComponent<Button>()!.Interactable);
        Assert.Equal(!onPressable, off.GetComponent<Button>()!.Interactable);
        Assert.Equal(onMarked, on.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal(!onMarked, off.Transform.GetChild(0).SceneObject.ActiveSelf);
        // The other choice swaps both marks.
        if (onMarked) f.Menu.Auto_FireOff();
        else f.Menu.Auto_FireOn();
        Assert.Equal((!onMarked, onMarked), (on.Transform.GetChild(0).SceneObject.ActiveSelf, off.Transform.GetChild(0).SceneObject.ActiveSelf));
        Assert.Equal((!onPressable, onPressable), (on.GetComponent<Button>()!.Interactable, off.GetComponent<Button>()!.Interactable));
    }

    [Fact]
    public void AnUnknownAutomaticFireValueLeavesTheButtonsAsBuilt()
    {
        // 7 is neither of the two known values, so no choice is applied and neither button gets
        // disabled.
        var f = Open(s => s.SetInt("autofire", 7));
        Assert.True(f.Menu.Auto_OnButton!.GetComponent<Button>()!.Interactable);
        Assert.True(f.Menu.Auto_OffButton!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void EveryPanelIsReachedAndLeftWithTheMouse()
    {
        var f = Open();
        var m = f.Menu;
        (string open, Func<Engine.Core.SceneObject> panel, string close)[] trips =
        [
            ("Play_Button", () => m.ModePannel!, "ModePannel/Card/Back_Button"),
            ("Store_Button", () => m.StorePannel!, "StorePannel/Card/Close_Button"),
            ("Loadout_Button", () => m.WeaponPannel!, "WeaponPannel/Close_Button"),
            ("Settings_Button", () => m.SettingPannel!, "SettingPannel/Card/Close_Button"),
            ("Exit_Button", () => m.ExitPanenl!, "ExitPanenl/Card/No_Button"),
        ];
        // The panels are fetched through functions, so each is looked up when it is checked. Each
        // trip has to end on the main panel, since the next one clicks a button there.
        foreach (var (open, panel, close) in trips)
        {
            f.Click(open);
            Assert.True(panel().ActiveSelf, open);
            Assert.False(m.MainPannel!.ActiveSelf);
            // The closing buttons are given by path because several panels have one with the same
            // name.
            f.Click(close);
            Assert.True(m.MainPannel.ActiveSelf, close);
            Assert.False(panel().ActiveSelf);
        }
        // Yes on the exit panel leaves the game.
        f.Click("Exit_Button");
        // The click on Exit only opens the question; the request to quit may come from the answer
        // alone.
        Assert.False(f.World.QuitRequested);
        m.Quit();
        Assert.True(f.World.QuitRequested);
    }

    [Fact]
    public void TheKeyboardAloneReachesALevel()
    {
        // The endless list gets five levels of progress while the desert gets none, so the two
        // numbers checked later, 3 and 0, can't be mixed up.
        var f = Open(s => s.SetInt("level_complete_mode3", 5));
        void Press(Engine.Input.Key key)
        {
            f.World.Input.SetKey(key, true);
            f.Host.Step();
            f.World.Input.SetKey(key, false);
            f.Host.Step();
        }
        string Selected() => f.World.EventSystem.CurrentSelected!.Name;

        Press(Engine.Input.Key.Down);         // the highlight lands on PLAY
        Assert.Equal("Play_Button", Selected());
        Press(Engine.Input.Key.Down);
        Assert.Equal("Store_Button", Selected());
        // Back up to PLAY, which Enter then presses.
        Press(Engine.Input.Key.Up);
        Press(Engine.Input.Key.Enter);
        Assert.True(f.Menu.ModePannel!.ActiveSelf);
        Press(Engine.Input.Key.Escape);
        Assert.True(f.Menu.MainPannel!.ActiveSelf);
        Press(Engine.Input.Key.Enter);        // PLAY again; the first tile takes the highlight
        Assert.Equal("Mode_Desert", Selected());
        Press(Engine.Input.Key.Right);
        Press(Engine.Input.Key.Right);
        Assert.Equal("Mode_Endless", Selected());

        // A list: the arrows choose among the unlocked levels, Enter plays the choice.
        Press(Engine.Input.Key.Enter);
        // Lets the list finish scrolling to level 5 before the arrows start to choose.
        f.Host.RunFor(1.1f);
        Assert.Equal("Play_List_Button", Selected());
        // The highlight rests on the list's PLAY button, yet left and right change the level: two
        // steps from 5 give 3.
        Press(Engine.Input.Key.Left);
        Press(Engine.Input.Key.Left);
        Assert.Equal(3, LevelListCell.CheckNum);
        Press(Engine.Input.Key.Escape);
        Assert.Equal(0f, f.Menu.ScrollPannel!.Transform.LocalScale.X);

        // Closing the list puts the highlight back on the Endless tile it was opened from, so two
        // steps left reach Desert.
        Press(Engine.Input.Key.Left);
        Press(Engine.Input.Key.Left);
        Assert.Equal("Mode_Desert", Selected());
        Press(Engine.Input.Key.Enter);
        Assert.True(f.Menu.LevelPannel[0]!.ActiveSelf);
        Assert.Equal("Play_Level_Button", Selected());
        Press(Engine.Input.Key.Enter);
        Assert.Equal("GamePlay", f.World.Scenes.CurrentName);
        // With no desert progress the level started is 0, and the mode is that of the desert
        // rather than the endless one visited before.
        Assert.Equal((0, 0), (f.Store.GetInt("mode"), f.Store.GetInt("levelmode1")));
    }

    [Fact]
    public void TheKeyboardTurnsTheVolumeDownAndLeavesTheSettings()
    {
        var f = Open();
        void Press(Engine.Input.Key key)
        {
            f.World.Input.SetKey(key, true);
            f.Host.Step();
            f.World.Input.SetKey(key, false);
            f.Host.Step();
        }
        // The first press brings the highlight to PLAY and the other three move it down to
        // Settings.
        Press(Engine.Input.Key.Down);
        Press(Engine.Input.Key.Down);
        Press(Engine.Input.Key.Down);
        Press(Engine.Input.Key.Down);
        Assert.Equal("Settings_Button", f.World.EventSystem.CurrentSelected!.Name);
        Press(Engine.Input.Key.Enter);
        Assert.Equal("Volume_Slider", f.World.EventSystem.CurrentSelected!.Name);
        // Two separate presses of 0.05 each take the volume from 1 to 0.9. The stored value and
        // the one heard are checked apart, as the slider has to change both.
        Press(Engine.Input.Key.Left);
        Press(Engine.Input.Key.Left);
        Assert.Equal(0.9f, f.Store.GetFloat("volume"), 3);
        Assert.Equal(0.9f, f.World.Audio.MasterVolume, 3);
        // Up and down still move between controls while a slider is highlighted; only left and
        // right change its value.
        Press(Engine.Input.Key.Down);
        Assert.Equal("Music_Slider", f.World.EventSystem.CurrentSelected!.Name);
        Press(Engine.Input.Key.Escape);
        Assert.True(f.Menu.MainPannel!.ActiveSelf);
        Assert.False(f.Menu.SettingPannel!.ActiveSelf);
    }

    [Fact]
    public void AnAdvertInFrontTakesTheKeysAndEscapeClosesIt()
    {
        var f = Open(fill: AdFill.All);
        f.Host.Step(3);
        f.Menu.RewardedAdd_Health_Gernade();
        Assert.True(AdNetworkControl.IsShowing(f.World));
        f.World.Input.SetKey(Engine.Input.Key.Escape, true);
        f.Host.Step();
        f.World.Input.SetKey(Engine.Input.Key.Escape, false);
        // One frame for the release and one more, so that a late reaction of the menu behind the
        // advert would show up in the checks below.
        f.Host.Step(2);
        Assert.False(AdNetworkControl.IsShowing(f.World));
        // The key went to the advert, not to the panel behind it.
        Assert.True(f.Menu.MainPannel!.ActiveSelf);
        Assert.False(f.Menu.ExitPanenl!.ActiveSelf);
    }

    [Fact]
    public void APadDrivesTheMenuToo()
    {
        var f = Open();
        void Press(Engine.Input.GamepadButton b)
        {
            f.World.Input.SetGamepadButton(b, true);
            f.Host.Step();
            f.World.Input.SetGamepadButton(b, false);
            f.Host.Step();
        }
        // As with the arrow keys, the first press only places the highlight on PLAY and the second
        // moves it to the store.
        Press(Engine.Input.GamepadButton.DPadDown);
        Press(Engine.Input.GamepadButton.DPadDown);
        Assert.Equal("Store_Button", f.World.EventSystem.CurrentSelected!.Name);
        Press(Engine.Input.GamepadButton.A);
        Assert.True(f.Menu.StorePannel!.ActiveSelf);
        Press(Engine.Input.GamepadButton.B);
        Assert.True(f.Menu.MainPannel!.ActiveSelf);
        Assert.False(f.Menu.StorePannel.ActiveSelf);
    }

    [Fact]
    public void LinksOpenOnlyAbsoluteWebAddresses()
    {
        var f = Open();
        f.Menu.RateUs();
        f.Menu.PrivacyPolicy();
        // Plain http opens too.
        f.Menu.moregame = "http://dustline.example/games";
        f.Menu.MoreGames();
        // The opened links are compared as a list, so their order and the absence of any extra one
        // are checked too.
        Assert.Equal([f.Menu.rateus, f.Menu.Privacy, "http://dustline.example/games"], f.Opened);
        // Nothing at all, a script, a local file, an address without a scheme, another protocol,
        // and a scheme with no host after it. Each must be turned down with one line in the log
        // and leave the opened list at three.
        foreach (var bad in new[] { "", "javascript:alert(1)", "file:///etc/passwd", "www.example.com/page", "ftp://example.com/x", "https://" })
        {
            f.Menu.moregame = bad;
            f.Menu.MoreGames();
        }
        Assert.Equal(3, f.Opened.Count);
        Assert.Equal(6, f.Log.Count(l => l.StartsWith("link refused", StringComparison.Ordinal)));
        // Tools learn whether the link opened.
        Assert.True(Links.Open(f.World, "https://dustline.example/x"));
        Assert.False(Links.Open(f.World, "ftp://example.com/x"));
    }

    [Fact]
    public void ALinkThatDoesNotOpenSaysSoOnScreenInOneLineForAWhile()
    {
        var f = Open();
        var notice = f.Obj("Link Notice");
        Assert.False(notice.ActiveSelf);
        f.Menu.moregame = "javascript:alert(1)";
        f.Menu.MoreGames();
        // The notice is looked at only after a frame has run, as it is with the second failure
        // below.
        f.Host.Step();
        Assert.True(notice.ActiveSelf);
        Assert.Equal(Links.CannotOpen, notice.GetComponent<Text>()!.Value);
        // The window's browser opener reports from its own thread when no browser took the link.
        var opener = new Thread(() => f.World.ReportLinkFailure(Links.NoBrowser));
        opener.Start();
        opener.Join();
        f.Host.Step();
        Assert.Equal(Links.NoBrowser, notice.GetComponent<Text>()!.Value);
        // Counted from the second message; after a little over four seconds the notice must have
        // hidden itself.
        f.Host.RunFor(4.2f);
        Assert.False(notice.ActiveSelf);
    }
}
