/*
 * Drives the real settings panel through a menu opened by MenuFixture, pressing its buttons and
 * moving its sliders as a player would. After each change the checks compare the value kept in the
 * store, the text or control on the panel, and the effect on the world, such as a volume or the
 * canvas's reference resolution. Time and key presses reach the panel only when the host is
 * stepped, so a test sets the input first and then steps. The classes that build a world share
 * GameStatics and reset it before and after each test. The last two classes need no world: they
 * check the label functions and the menu's data file.
 */
using Dustline.Engine.Input;
using Dustline.Engine.UI;
using Dustline.Game.Menu;
using Dustline.Game.Platform;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Menu;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the constructor and Dispose bracket every one,
    /// and no static left by one test reaches the next.
    /// </summary>
    public SettingsTests() => GameStatics.Reset();
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Changes every kind of setting in one session, then restarts on the same saved data and reads
    /// it all back. The first half proves a change acts at once, the second that it was kept and is
    /// shown again.
    /// </summary>
    [Fact]
    public void EveryDesktopSettingIsAppliedAtOnceAndKeptAcrossARestart()
    {
        // The variable is given a new fixture at the restart, which a using declaration would not
        // allow, so the finally block disposes whichever fixture it holds last.
        var f = MenuFixture.Open();
        try
        {
            var s = f.World.FindObjectOfType<SettingsPanel>()!;
            var store = f.Store;
            f.Menu.OpenSettingPannel();

            s.MusicSlider!.Value = 0.5f;
            s.EffectsSlider!.Value = 0.2f;
            // The slider's level is multiplied by each source's own mix: music at 0.5 with a mix
            // of 0.35 plays at 0.175. The effects take their factor from the panel's EffectMix
            // instead of a number written here.
            Assert.Equal(0.5f * 0.35f, s.MusicSources[0]!.Volume, 4);
            Assert.Equal(0.2f * s.EffectMix[0], s.EffectSources[0]!.Volume, 4);
            // The master slider belongs to the menu and not to the panel. One move must reach the
            // world's audio and both saved keys, or the two keys would disagree about the
            // loudness.
            f.Menu.Volume!.Value = 0.6f;
            Assert.Equal((0.6f, 0.6f, 0.6f), (f.World.Audio.MasterVolume, store.GetFloat("volume"), store.GetFloat(DesktopSettings.MasterVolume)));

            s.NextScheme();
            s.SensitivitySlider!.Value = 2.5f;
            s.InvertToggle!.Press();
            s.FovSlider!.Value = 90f;
            // The first press goes from windowed to borderless, the second to full screen.
            // Together with the new resolution they fall under a single question, which one
            // KeepDisplay answers; unanswered, the countdown would undo all three.
            s.NextWindowMode();
            s.NextWindowMode();
            s.NextResolution();
            Assert.True(s.KeepDisplayPannel!.ActiveSelf);
            s.KeepDisplay();
            s.VSyncToggle!.Press();
            // The first press goes from matching the display to 30, the second to 60. The
            // interface scale likewise goes from 100 % through 110 % to 125 %.
            s.NextFrameCap();
            s.NextFrameCap();
            s.NextScale();
            s.NextScale();
            s.AdsToggle!.Press();
            // Rebind only starts the listening. The key has to be down during a host step to be
            // taken, and it is released with a further step so that it isn't still held
            // afterwards.
            s.Rebind((int)PlayerAction.Jump);
            Assert.Equal("PRESS A KEY…", s.BindingTexts[(int)PlayerAction.Jump]!.Value);
            f.World.Input.SetKey(Key.J, true);
            f.Host.Step();
            f.World.Input.SetKey(Key.J, false);
            f.Host.Step();

            // A larger interface comes from a smaller reference resolution: at 125 % both sides
            // are divided by 1.25, so the same element covers more of the screen.
            Assert.Equal(Canvas.DefaultReferenceResolution / 1.25f, f.Get<Canvas>("Menu Canvas").ReferenceResolution);

            // Restart returns another fixture, so the store and the panel must be fetched again;
            // the earlier variables still point into the old one.
            f = f.Restart();
            store = f.Store;
            s = f.World.FindObjectOfType<SettingsPanel>()!;
            Assert.Equal(ControlScheme.Touch, DesktopSettings.GetScheme(store));
            Assert.Equal(2.5f, DesktopSettings.GetMouseSensitivity(store));
            Assert.True(DesktopSettings.GetInvertY(store));
            Assert.Equal(90f, DesktopSettings.GetFieldOfView(store));
            Assert.Equal(Key.J, DesktopSettings.GetBinding(store, PlayerAction.Jump));
            // The values are in the order mode, width, height, vertical sync, frame cap: the sync
            // went off with its one press and the cap reached 60 with two.
            Assert.Equal(new DisplayPrefs(WindowMode.Fullscreen, 2560, 1440, false, 60), DesktopSettings.GetDisplay(store));
            Assert.Equal(1.25f, DesktopSettings.GetInterfaceScale(store));
            Assert.Equal(1, store.GetInt(Dustline.Game.Ads.AdsScript.AdsOffKey));
            // The saved key alone would not show that the advert script read it while starting, so
            // the running instance is asked as well.
            Assert.True(Dustline.Game.Ads.AdsScript.instance!.AdsOff);

            // The panel shows what was kept, and the sound and the interface follow it from the first frame.
            Assert.Equal((0.5f, 0.2f, 0.6f), (s.MusicSlider!.Value, s.EffectsSlider!.Value, f.Menu.Volume!.Value));
            Assert.Equal((2.5f, 90f, true, false), (s.SensitivitySlider!.Value, s.FovSlider!.Value, s.InvertToggle!.IsOn, s.VSyncToggle!.IsOn));
            Assert.Equal(("2.50", "90°"), (s.SensitivityValue!.Value, s.FovValue!.Value));
            Assert.Equal(0.5f * 0.35f, s.MusicSources[0]!.Volume, 4);
            Assert.Equal(0.6f, f.World.Audio.MasterVolume);
            Assert.False(s.AdsToggle!.IsOn);
            Assert.Equal(("FULL SCREEN", "ON-SCREEN (TOUCH)", "60 FPS", "125 %", "J"),
                (s.WindowModeText!.Value, s.SchemeText!.Value, s.FrameCapText!.Value, s.ScaleText!.Value, s.BindingTexts[(int)PlayerAction.Jump]!.Value));
            Assert.Equal(Canvas.DefaultReferenceResolution / 1.25f, f.Get<Canvas>("Menu Canvas").ReferenceResolution);

            // The reset writes to the store as well as the panel: Jump was kept as J across the
            // restart and reads Space again straight away.
            s.ResetBindings();
            Assert.Equal(Key.Space, DesktopSettings.GetBinding(store, PlayerAction.Jump));
        }
        finally { f.Dispose(); }
    }

    /// <summary>
    /// Covers both answers to the display question: silence brings back the size and the mode
    /// together, while KeepDisplay makes the change last beyond the countdown.
    /// </summary>
    [Fact]
    public void AChangedDisplayGoesBackByItselfUnlessThePlayerKeepsIt()
    {
        // A saved size gives the test a known place to return to, 1280 x 720, instead of whatever
        // the window happens to have.
        var f = MenuFixture.Open(st =>
        {
            st.SetInt(DesktopSettings.ResolutionWidth, 1280);
            st.SetInt(DesktopSettings.ResolutionHeight, 720);
        });
        try
        {
            var s = f.World.FindObjectOfType<SettingsPanel>()!;
            // The sizes on offer depend on the monitor, so it is set before the button is pressed.
            // On 1920 x 1080 the size after 1280 x 720 is 1366 x 768.
            f.World.Input.SetMonitorSize(1920, 1080);
            f.Menu.OpenSettingPannel();
            s.NextResolution();
            s.NextWindowMode();
            // The new values are written to the store at once, before the player has answered;
            // going back is therefore a second write and not a write left out.
            Assert.Equal((1366, 1), (DesktopSettings.GetResolution(f.Store).Width, (int)DesktopSettings.GetWindowMode(f.Store)));
            Assert.True(s.KeepDisplayPannel!.ActiveSelf);
            Assert.Equal("Keep this display?", s.KeepDisplayPannel.GetComponentInChildren<Text>()!.Value);
            f.Host.RunFor(5f);
            Assert.Equal("Going back in 5 s", s.KeepDisplayCountdown!.Value);
            // 5 and 5.1 seconds make 10.1, just past the ten-second limit, so the panel has closed
            // by itself.
            f.Host.RunFor(5.1f);
            Assert.False(s.KeepDisplayPannel.ActiveSelf);
            // Size and mode both return although they were changed by separate presses. The last
            // two values, sync on and no cap, were not touched here.
            Assert.Equal(new DisplayPrefs(WindowMode.Windowed, 1280, 720, true, 0), DesktopSettings.GetDisplay(f.Store));

            s.NextResolution();
            s.KeepDisplay();
            // Eleven seconds would outlast the countdown if KeepDisplay had left it running.
            f.Host.RunFor(11f);
            Assert.Equal((1366, 768), DesktopSettings.GetResolution(f.Store));
        }
        finally { f.Dispose(); }
    }

    /// <summary>
    /// A saved size that fits is left alone and a larger one is cut down: 2560 x 1440 on a 1366 x
    /// 768 monitor becomes 1366 x 768. A monitor of 0 x 0 means its size isn't known, and the saved
    /// size then comes back unchanged.
    /// </summary>
    [Theory]
    // monitor, saved size, what the window gets
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1280, 720, 1280, 720)]
    [InlineData(1366, 768, 2560, 1440, 1366, 768)]
    [InlineData(1440, 900, 1920, 1080, 1440, 900)]   // the monitor's own size is offered
    [InlineData(1024, 768, 1280, 720, 1024, 768)]
    [InlineData(0, 0, 3840, 2160, 3840, 2160)]       // no monitor known: kept
    public void ASavedWindowLargerThanTheMonitorIsCutToFitIt(int mw, int mh, int w, int h, int fw, int fh)
    {
        Assert.Equal((fw, fh), DesktopSettings.FitToMonitor(w, h, mw, mh));
        var offered = DesktopSettings.OfferedResolutions(mw, mh);
        // With no known monitor there is nothing to measure the list against, so the check is left
        // out for that row.
        if (mw > 0) Assert.All(offered, r => Assert.True(r.Width <= mw && r.Height <= mh, $"{r} on {mw}x{mh}"));
        // The result must be a size the button could offer or the saved size itself; appending the
        // latter allows for a fitting size that isn't on the list.
        Assert.Contains((fw, fh), offered.Append((w, h)));
    }

    [Fact]
    public void TheResolutionButtonOffersOnlySizesThatFitTheMonitor()
    {
        var f = MenuFixture.Open();
        try
        {
            var s = f.World.FindObjectOfType<SettingsPanel>()!;
            f.World.Input.SetMonitorSize(1280, 720);
            var seen = new HashSet<(int, int)>();
            // Twelve presses are enough to go round the four sizes three times. The set drops the
            // repeats, and the sorting below makes the result independent of the size the round
            // began at.
            for (int k = 0; k < 12; k++)
            {
                s.NextResolution();
                // Each change is answered before the next press, so no question is left open to
                // take the size back.
                s.KeepDisplay();
                seen.Add(DesktopSettings.GetResolution(f.Store));
            }
            Assert.Equal([(960, 540), (1024, 576), (1152, 648), (1280, 720)], seen.OrderBy(r => r.Item1).ToArray());
        }
        finally { f.Dispose(); }
    }

    /// <summary>
    /// The next size is the first one with more pixels than the size held. 1300 x 700 has 910,000
    /// pixels, between 1152 x 648 (746,496) and 1280 x 720 (921,600), so it goes to 1280 x 720.
    /// 1152 x 512 has 589,824, exactly as many as 1024 x 576, so it goes to 1152 x 648.
    /// </summary>
    [Theory]
    // monitor, saved size, the size the button goes to (the same: nothing to change, nothing asked)
    [InlineData(1920, 1080, 1300, 700, 1280, 720)]    // off the list: on from the nearest below it
    [InlineData(1920, 1080, 800, 450, 960, 540)]      // below them all
    [InlineData(1920, 1080, 1920, 1080, 960, 540)]    // the largest goes round to the smallest
    [InlineData(960, 540, 960, 540, 960, 540)]        // a monitor with room for one size only
    [InlineData(1920, 1080, 0, 0, 1366, 768)]         // none saved: on from the window's own size (1280 x 720 here)
    [InlineData(1920, 1080, 1366, 720, 1366, 768)]    // one side matching a listed size is not that size
    [InlineData(1920, 1080, 1152, 512, 1152, 648)]    // as many pixels as a listed size counts as below it
    public void TheResolutionButtonGoesOnFromTheSizeHeld(int mw, int mh, int w, int h, int nw, int nh)
    {
        using var f = MenuFixture.Open(st =>
        {
            st.SetInt(DesktopSettings.ResolutionWidth, w);
            st.SetInt(DesktopSettings.ResolutionHeight, h);
        });
        var s = f.World.FindObjectOfType<SettingsPanel>()!;
        // The monitor and window sizes are set after the menu has opened, so Refresh is needed
        // before the label can be checked against them.
        f.World.Input.SetMonitorSize(mw, mh);
        f.World.Input.SetScreenSize(1280, 720);
        s.Refresh();
        // A saved width of 0 stands for no saved size, and the label then shows the window's own
        // size, set to 1280 x 720 just above.
        Assert.Equal(w == 0 ? "1280 x 720" : $"{w} x {h}", s.ResolutionText!.Value);
        s.NextResolution();
        Assert.Equal((nw, nh), DesktopSettings.GetResolution(f.Store));
        // On the 960 x 540 monitor the only size leads back to itself. A press that changes
        // nothing must not raise the question, so the panel and AskingToKeep both follow this
        // flag.
        bool changed = (nw, nh) != (w, h);
        Assert.Equal(changed, s.KeepDisplayPannel!.ActiveSelf);
        Assert.Equal(changed, s.AskingToKeep);
        Assert.Equal($"{nw} x {nh}", s.ResolutionText!.Value);
    }

    /// <summary>
    /// The game starts here with adverts already off. Switching them on is saved at once, but the
    /// note tells the player that they come back only with the next start.
    /// </summary>
    [Fact]
    public void AdvertsSwitchedBackOnWaitForTheNextStart()
    {
        using var f = MenuFixture.Open(s => s.SetInt(Dustline.Game.Ads.AdsScript.AdsOffKey, 1));
        var s = f.World.FindObjectOfType<SettingsPanel>()!;
        f.Menu.OpenSettingPannel();
        Assert.False(s.AdsToggle!.IsOn);
        s.AdsToggle.Press();
        Assert.Equal(0, f.Store.GetInt(Dustline.Game.Ads.AdsScript.AdsOffKey));
        Assert.Equal("FROM THE NEXT START", s.AdsNote!.Value);
    }

    /// <summary>
    /// The counterpart of the test above: here the network has been running since the start, so
    /// both directions take effect within a step and the note stays empty.
    /// </summary>
    [Fact]
    public void TheAdvertsSwitchTakesTheBannerDownAndPutsItBackAtOnceWhenTheirNetworkRuns()
    {
        using var f = MenuFixture.Open(fill: Platform.AdNetwork.AdFill.All);
        // A few frames let the advert network deliver its banner; without them the first check
        // could look before there is one.
        f.Host.Step(3);
        var s = f.World.FindObjectOfType<SettingsPanel>()!;
        // The banners are collected afresh on each call, so the answer is for the present frame.
        // One at the top that exists but is hidden counts as not shown.
        bool TopShown()
        {
            var banners = new List<Platform.AdNetwork.BannerView>();
            Platform.AdNetwork.AdService.Of(f.World)!.GetBanners(banners);
            return banners.Any(b => b.Position == Platform.AdNetwork.AdPosition.Top && b.IsVisible);
        }
        Assert.True(TopShown());
        s.SetAds(false);
        f.Host.Step();
        Assert.Equal((1, false), (f.Store.GetInt(Dustline.Game.Ads.AdsScript.AdsOffKey), TopShown()));
        s.SetAds(true);
        f.Host.Step();
        Assert.Equal((0, true), (f.Store.GetInt(Dustline.Game.Ads.AdsScript.AdsOffKey), TopShown()));
        Assert.Equal("", s.AdsNote!.Value);
    }

    /// <summary>
    /// Escape is the one key that is not taken as a binding while listening: it ends the listening,
    /// and both the saved key and the label go back to what they were.
    /// </summary>
    [Fact]
    public void EscapeKeepsTheOldBinding()
    {
        using var f = MenuFixture.Open();
        var s = f.World.FindObjectOfType<SettingsPanel>()!;
        s.Rebind((int)PlayerAction.Reload);
        f.World.Input.SetKey(Key.Escape, true);
        f.Host.Step();
        Assert.False(s.Listening);
        Assert.Equal(Key.R, DesktopSettings.GetBinding(f.Store, PlayerAction.Reload));
        Assert.Equal("R", s.BindingTexts[(int)PlayerAction.Reload]!.Value);
    }
}

/// <summary>The settings panel's step buttons and what their labels say, on the real menu.</summary>
public sealed class SettingsStepTests : IDisposable
{
    private readonly MenuFixture _f;
    private readonly SettingsPanel _s;
    /// <summary>
    /// Counts the calls of ControlsChanged, the callback by which the panel tells a level that its
    /// controls have changed.
    /// </summary>
    private int _controlsChanged;

    public SettingsStepTests()
    {
        // The statics are cleared before the menu is built, since building it may fill them. The
        // callback is attached before the panel opens, so every later call is counted.
        GameStatics.Reset();
        _f = MenuFixture.Open();
        _s = _f.World.FindObjectOfType<SettingsPanel>()!;
        _s.ControlsChanged = () => _controlsChanged++;
        _f.Menu.OpenSettingPannel();
    }

    public void Dispose()
    {
        // The fixture goes first, so that any static its teardown touches is cleared after it.
        _f.Dispose();
        GameStatics.Reset();
    }

    [Fact]
    public void TheFrameCapAndTheScaleGoRoundTheirChoicesAndSayWhichIsOn()
    {
        // Each label is read before the press, so the list begins with the starting choice. There
        // are six caps, and the seventh reading shows the round has closed.
        var caps = new List<string>();
        for (int k = 0; k < 7; k++)
        {
            caps.Add(_s.FrameCapText!.Value);
            _s.NextFrameCap();
        }
        Assert.Equal(["MATCH DISPLAY", "30 FPS", "60 FPS", "120 FPS", "144 FPS", "240 FPS", "MATCH DISPLAY"], caps);

        // The scale starts in the middle of its list, at 100 %, so the round passes its end at 150
        // % and goes on from 80 %.
        var scales = new List<string>();
        for (int k = 0; k < 7; k++)
        {
            scales.Add(_s.ScaleText!.Value);
            _s.NextScale();
        }
        Assert.Equal(["100 %", "110 %", "125 %", "150 %", "80 %", "90 %", "100 %"], scales);
        // A scale saved off the list (an older build's) starts the round again from the smallest.
        _f.Store.SetFloat(DesktopSettings.InterfaceScale, 1.05f);
        _s.NextScale();
        Assert.Equal((0.8f, "80 %"), (DesktopSettings.GetInterfaceScale(_f.Store), _s.ScaleText!.Value));
        // 80 % enlarges the reference resolution, dividing it by 0.8, and so draws the interface
        // smaller.
        Assert.Equal(Canvas.DefaultReferenceResolution / 0.8f, _f.Get<Canvas>("Menu Canvas").ReferenceResolution);
    }

    [Fact]
    public void TheWindowModeAndTheSchemeGoRoundAndTheirLabelsFollow()
    {
        // Three modes need four readings to show the return to the first. Each one is kept, so the
        // countdown plays no part here.
        var modes = new List<string>();
        for (int k = 0; k < 4; k++)
        {
            modes.Add(_s.WindowModeText!.Value);
            _s.NextWindowMode();
            _s.KeepDisplay();
        }
        Assert.Equal(["WINDOWED", "BORDERLESS", "FULL SCREEN", "WINDOWED"], modes);
        Assert.Equal("KEYBOARD & MOUSE", _s.SchemeText!.Value);
        _s.NextScheme();
        Assert.Equal(("ON-SCREEN (TOUCH)", ControlScheme.Touch), (_s.SchemeText.Value, DesktopSettings.GetScheme(_f.Store)));
        _s.NextScheme();
        Assert.Equal(("KEYBOARD & MOUSE", ControlScheme.KeyboardMouse), (_s.SchemeText.Value, DesktopSettings.GetScheme(_f.Store)));
    }

    /// <summary>
    /// The slider's value is rounded to the nearest 0.05: 1.337 is 26.74 twentieths, which rounds
    /// to 27 and is kept as 1.35. The label always has two decimals.
    /// </summary>
    [Theory]
    // slider, what is kept, what the label says
    [InlineData(1.337f, 1.35f, "1.35")]
    [InlineData(0.512f, 0.5f, "0.50")]
    [InlineData(3.01f, 3f, "3.00")]
    public void TheSensitivityKeepsTwentiethsAndTellsTheLevelAtOnce(float slider, float kept, string label)
    {
        _s.SensitivitySlider!.Value = slider;
        Assert.Equal(kept, _f.Store.GetFloat(DesktopSettings.MouseSensitivity), 5);
        Assert.Equal(label, _s.SensitivityValue!.Value);
        // Moving the slider once must tell the level once, although the value was rounded on the
        // way.
        Assert.Equal(1, _controlsChanged);
    }

    /// <summary>
    /// The setters clamp to the range 0 to 1 before saving, so 1.5 is kept as 1 and -0.5 as 0,
    /// while 0.3 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void LevelsFromOutsideTheirRangeAreSavedWithinIt(float asked, float kept)
    {
        _s.SetMusic(asked);
        _s.SetEffects(asked);
        _s.SetMaster(asked);
        Assert.Equal((kept, kept), (_f.Store.GetFloat(DesktopSettings.MusicVolume), _f.Store.GetFloat(DesktopSettings.EffectsVolume)));
        Assert.Equal((kept, kept), (_f.Store.GetFloat("volume"), _f.Store.GetFloat(DesktopSettings.MasterVolume)));
        // The key already holds the clamped level from SetMaster. If MirrorMaster did not clamp as
        // well, it would overwrite that with 1.5 or -0.5 and the check would fail.
        _s.MirrorMaster(asked);
        Assert.Equal(kept, _f.Store.GetFloat(DesktopSettings.MasterVolume));
    }

    [Fact]
    public void TheFieldOfViewKeepsWholeDegreesAndTheInvertToggleTellsTheLevelToo()
    {
        _s.FovSlider!.Value = 72.6f;
        Assert.Equal((73f, "73°"), (_f.Store.GetFloat(DesktopSettings.FieldOfView), _s.FovValue!.Value));
        _s.InvertToggle!.Press();
        Assert.Equal(1, _f.Store.GetInt(DesktopSettings.InvertY));
        _s.InvertToggle.Press();
        Assert.Equal(0, _f.Store.GetInt(DesktopSettings.InvertY));
        // One call for the field of view and one for each press of the invert toggle make three.
        Assert.Equal(3, _controlsChanged);
        // The vertical sync goes off and back on.
        _s.SetVSync(false);
        Assert.Equal(0, _f.Store.GetInt(DesktopSettings.VSync));
        _s.SetVSync(true);
        Assert.Equal(1, _f.Store.GetInt(DesktopSettings.VSync));
    }

    /// <summary>
    /// Follows the listening state through its ways of ending: a key pressed, the bindings panel
    /// closed, and the bindings reset.
    /// </summary>
    [Fact]
    public void ABindingListensForOneKeyAndTheArrowsAreKeysTooMeanwhile()
    {
        var jump = _s.BindingTexts[(int)PlayerAction.Jump]!;
        _s.OpenBindings();
        Assert.True(_s.BindingsPannel!.ActiveSelf);
        Assert.Equal("SPACE", jump.Value);
        // Not an action: nothing listens.
        _s.Rebind(-1);
        // Valid numbers run from 0 to Length - 1, so -1 and Length are the nearest ones outside at
        // either end.
        _s.Rebind(_s.BindingTexts.Length);
        Assert.False(_s.Listening);
        // The first action is one.
        _s.Rebind((int)PlayerAction.MoveForward);
        Assert.True(_s.Listening);
        // Closing ends the listening for MoveForward before the next part starts. It binds
        // nothing, so it adds no call to the count checked below.
        _s.CloseBindings();
        _s.OpenBindings();

        _s.Rebind((int)PlayerAction.Jump);
        // Outside listening, the down arrow can move the menu's selection. The selected object is
        // remembered here to show that the press went to the binding alone.
        var before = _f.World.EventSystem.CurrentSelected;
        _f.World.Input.SetKey(Key.Down, true);
        _f.Host.Step();
        _f.World.Input.SetKey(Key.Down, false);
        _f.Host.Step();
        Assert.Equal(Key.Down, DesktopSettings.GetBinding(_f.Store, PlayerAction.Jump));
        Assert.Equal("DOWN", jump.Value);
        Assert.Same(before, _f.World.EventSystem.CurrentSelected);
        Assert.Equal(1, _controlsChanged);

        // Closing the panel while it listens forgets the listening.
        _s.Rebind((int)PlayerAction.Reload);
        _s.CloseBindings();
        Assert.False(_s.Listening);
        Assert.False(_s.BindingsPannel.ActiveSelf);
        // Reset while listening stops listening too.
        _s.Rebind((int)PlayerAction.Reload);
        _s.ResetBindings();
        Assert.False(_s.Listening);
        Assert.Equal(Key.Space, DesktopSettings.GetBinding(_f.Store, PlayerAction.Jump));
        Assert.Equal("SPACE", jump.Value);
        // The finished Jump binding and the reset account for the two calls; the listening given
        // up in between adds none.
        Assert.Equal(2, _controlsChanged);
    }
}

/// <summary>The level's copy of the panel on its own: the world's loudness from the saved master level and the effects level.</summary>
public sealed class LevelSoundTests : IDisposable
{
    private readonly Engine.Hosting.TestWorld _t = new();

    public LevelSoundTests() => GameStatics.Reset();

    public void Dispose()
    {
        _t.Dispose();
        GameStatics.Reset();
    }

    /// <summary>
    /// The first two rows differ in whether a level was saved: with no "volume" key the master
    /// counts as full, 1. Levels outside 0 to 1 are clamped on reading, and whether "start" is
    /// written makes no difference.
    /// </summary>
    [Theory]
    // "start" written, saved master level (null: none), what the master level counts as
    [InlineData(false, null, 1f)]
    [InlineData(false, 0.3f, 0.3f)]
    [InlineData(true, 0.3f, 0.3f)]
    [InlineData(true, 1.7f, 1f)]
    [InlineData(true, -2f, 0f)]
    public void TheLevelsLoudnessIsTheSavedMasterLevelTimesTheEffects(bool started, float? master, float counts)
    {
        var store = _t.World.Store;
        if (started) store.SetInt("start", 1);
        // For null the key is left unwritten, which is not the same as saving a 0: that would mean
        // silence.
        if (master is { } m) store.SetFloat("volume", m);
        SettingsPanel s = null!;
        Engine.Audio.AudioSource a = null!, b = null!;
        // The panel is built by hand with two sources but only one mix, and is fully set up before
        // the first step.
        _t.Build(w =>
        {
            var o = w.CreateObject("Settings");
            a = w.CreateObject("Shot").AddComponent<Engine.Audio.AudioSource>();
            b = w.CreateObject("Step").AddComponent<Engine.Audio.AudioSource>();
            s = o.AddComponent<SettingsPanel>();
            s.InLevel = true;
            // A source without its own mix plays at the level itself.
            s.EffectSources = [a, b];
            s.EffectMix = [0.5f];
        });
        _t.Step();
        s.SetEffects(0.4f);
        // With a master of 0.3 and effects at 0.4 the world plays at 0.12. Each source also gets
        // the effects level times its own mix, 0.4 x 0.5 = 0.2 for the first, while the second
        // stays at 0.4.
        Assert.Equal(counts * 0.4f, _t.World.Audio.MasterVolume, 4);
        Assert.Equal((0.2f, 0.4f), (a.Volume, b.Volume));
    }
}

public sealed class DisplayCountdownTests : IDisposable
{
    public DisplayCountdownTests() => GameStatics.Reset();
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Makes two changes 6.5 seconds apart. The second must restart the count but must not become
    /// the state that is returned to.
    /// </summary>
    [Fact]
    public void EachChangeGivesTheFullTenSecondsAgainAndGoingBackReturnsToBeforeTheFirst()
    {
        using var f = MenuFixture.Open();
        var s = f.World.FindObjectOfType<SettingsPanel>()!;
        f.Menu.OpenSettingPannel();
        s.NextWindowMode();
        Assert.Equal("Going back in 10 s", s.KeepDisplayCountdown!.Value);
        // Whole seconds rounded up: 9.5 left still reads ten.
        f.Host.RunFor(0.5f);
        Assert.Equal("Going back in 10 s", s.KeepDisplayCountdown.Value);
        f.Host.RunFor(6f);
        s.NextWindowMode();
        Assert.Equal("Going back in 10 s", s.KeepDisplayCountdown.Value);
        // This is 12.5 seconds after the first change but only 6 after the second, so a count that
        // had not started again would be over by now.
        f.Host.RunFor(6f);
        Assert.True(s.AskingToKeep);
        Assert.Equal(WindowMode.Fullscreen, DesktopSettings.GetWindowMode(f.Store));
        // 6 and 4.2 seconds make 10.2 since the second change. The mode returns to windowed, as it
        // was before both, and not to the borderless step between them.
        f.Host.RunFor(4.2f);
        Assert.False(s.AskingToKeep);
        Assert.Equal((WindowMode.Windowed, "WINDOWED"), (DesktopSettings.GetWindowMode(f.Store), s.WindowModeText!.Value));
    }
}

public sealed class GraphicsRowTests : IDisposable
{
    public GraphicsRowTests() => GameStatics.Reset();
    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void TheRenderScaleGoesRoundFromTheTopAndTheLightingRowFlipsBack()
    {
        using var f = MenuFixture.Open();
        var s = f.World.FindObjectOfType<SettingsPanel>()!;
        s.OpenGraphics();
        Assert.True(s.GraphicsPannel!.ActiveSelf);
        Assert.Equal(("HIGH", "100 %", "100 %"), (s.PresetText!.Value, s.RenderScaleText!.Value, s.DrawDistanceText!.Value));
        // 100 % is the largest render scale, so the first press wraps round to 50 %. Changing a
        // single row also means the HIGH preset no longer describes the settings, and its label
        // turns to CUSTOM.
        s.NextRenderScale();
        Assert.Equal((0.5f, "50 %", "CUSTOM"), (GraphicsSettings.Get(f.Store).RenderScale, s.RenderScaleText.Value, s.PresetText.Value));
        s.NextRenderScale();
        Assert.Equal("60 %", s.RenderScaleText.Value);
        s.NextLighting();
        Assert.Equal((true, "FAST (PER VERTEX)"), (GraphicsSettings.Get(f.Store).VertexLighting, s.LightingText!.Value));
        s.NextLighting();
        Assert.Equal((false, "FULL (PER PIXEL)"), (GraphicsSettings.Get(f.Store).VertexLighting, s.LightingText.Value));
        // The draw distance wraps in the same way, but its smallest choice is 60 %.
        s.NextDrawDistance();
        Assert.Equal((0.6f, "60 %"), (GraphicsSettings.Get(f.Store).DrawDistance, s.DrawDistanceText.Value));
        s.CloseGraphics();
        Assert.False(s.GraphicsPannel.ActiveSelf);
    }
}

/// <summary>
/// The two label functions are static and work from the enum value alone, so there is no world to
/// build and nothing to reset.
/// </summary>
public sealed class BindingLabelTests
{
    /// <summary>
    /// The words are parted before a capital letter or a digit inside the name and written in
    /// capitals: Weapon3 becomes WEAPON 3.
    /// </summary>
    [Theory]
    [InlineData(PlayerAction.MoveForward, "MOVE FORWARD")]
    [InlineData(PlayerAction.Jump, "JUMP")]
    [InlineData(PlayerAction.LeanRight, "LEAN RIGHT")]
    [InlineData(PlayerAction.Weapon3, "WEAPON 3")]
    public void AnActionReadsAsCapitalWords(PlayerAction action, string label) => Assert.Equal(label, SettingsPanel.ActionName(action));

    /// <summary>
    /// Mouse buttons, modifiers and the digit row have wording of their own. The rest show their
    /// enum name in capitals without parting it, which is why Keypad1 reads KEYPAD1 and not KEYPAD
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(Key.MouseLeft, "LEFT MOUSE")]
    [InlineData(Key.MouseRight, "RIGHT MOUSE")]
    [InlineData(Key.MouseMiddle, "MIDDLE MOUSE")]
    [InlineData(Key.LeftShift, "LEFT SHIFT")]
    [InlineData(Key.RightShift, "RIGHT SHIFT")]
    [InlineData(Key.LeftControl, "LEFT CTRL")]
    [InlineData(Key.RightControl, "RIGHT CTRL")]
    [InlineData(Key.LeftAlt, "LEFT ALT")]
    [InlineData(Key.RightAlt, "RIGHT ALT")]
    [InlineData(Key.Alpha0, "0")]
    [InlineData(Key.Alpha4, "4")]
    [InlineData(Key.Alpha9, "9")]
    [InlineData(Key.Z, "Z")]
    [InlineData(Key.Space, "SPACE")]
    [InlineData(Key.Keypad1, "KEYPAD1")]
    public void AKeyReadsAsThePlayerKnowsIt(Key key, string label) => Assert.Equal(label, SettingsPanel.KeyName(key));
}

public sealed class MenuDataTests
{
    [Fact]
    public void TheMenuDataLoadsWithABriefingForEveryLevelButton()
    {
        var data = Scenes.GamePlaySetup.SceneDataFile.Load<Scenes.MenuSetup.MenuData>(Scenes.MenuScene.DataFile);
        // Each list may be longer than the number of level buttons but not shorter, since every
        // button needs an entry of its own.
        Assert.All(new[] { data.BriefingTitles, data.BriefingTitles1, data.message, data.message1 }, list => Assert.True(list.Count >= data.LevelButtons));
        Assert.Equal(6, data.Promotions.Count);
        // The order matters as much as the prices: a weapon's place in this list is the number the
        // store buys it by.
        Assert.Equal([120, 120, 440, 660, 1000, 1500], data.Weapons.Select(w => w.Price));
        Assert.Equal((3, 3, 5), (data.HealthKitOffers.Count, data.GernadeOffers.Count, data.GadgetOffers.Count));
    }

    /// <summary>
    /// Each row breaks one thing in the real file: a link, a count, a field's name, a title, a
    /// price or an offer's contents. Places in lists count from zero, so the fifteenth title is
    /// reported as BriefingTitles[14]. An offer with neither kits nor grenades is refused as a
    /// whole, under the offer's own name.
    /// </summary>
    [Theory]
    [InlineData("\"rateus\": \"https://dustline.example/rate\"", "\"rateus\": \"javascript:alert(1)\"", "rateus")]
    [InlineData("\"Link\": \"https://dustline.example/games/frost-line\"", "\"Link\": \"frost-line.html\"", "Promotions[1].Link")]
    [InlineData("\"LevelButtons\": 15", "\"LevelButtons\": 16", "LevelButtons")]
    [InlineData("\"Weapons\": [", "\"Weaponz\": [", "Weaponz")]
    [InlineData("\"OPERATION LAST LIGHT\"", "\"\"", "BriefingTitles[14]")]
    [InlineData("\"Price\": 440,", "\"Price\": 0,", "Weapons[2].Price")]
    [InlineData("\"Price\": 1500,", "\"Price\": 12.5,", "Price")]
    [InlineData("{ \"Price\": 150, \"Kits\": 0,", "{ \"Price\": -150, \"Kits\": 0,", "GernadeOffers[0].Price")]
    [InlineData("\"Kits\": 8, \"Grenades\": 0,", "\"Kits\": 0, \"Grenades\": 0,", "HealthKitOffers[1]")]
    public void ABrokenMenuDataFileNamesTheField(string find, string with, string expected)
    {
        var text = Scenes.GamePlaySetup.SceneDataFile.ReadText(Scenes.MenuScene.DataFile);
        // If the file's wording changes, Replace would find nothing and the unbroken text would
        // parse. This check then fails first and shows that the row is out of date.
        Assert.Contains(find, text);
        var e = Assert.Throws<Scenes.GamePlaySetup.SceneDataException>(() =>
            Scenes.GamePlaySetup.SceneDataFile.Parse<Scenes.MenuSetup.MenuData>(text.Replace(find, with), "menu.json"));
        Assert.Contains(expected, e.Message);
    }
}
