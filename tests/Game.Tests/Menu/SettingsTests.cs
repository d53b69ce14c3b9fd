using Dustline.Engine.Input;
using Dustline.Engine.UI;
using Dustline.Game.Menu;
using Dustline.Game.Platform;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Menu;

public sealed class SettingsTests : IDisposable
{
    public SettingsTests() => GameStatics.Reset();
    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void EveryDesktopSettingIsAppliedAtOnceAndKeptAcrossARestart()
    {
        var f = MenuFixture.Open();
        try
        {
            var s = f.World.FindObjectOfType<SettingsPanel>()!;
            var store = f.Store;
            f.Menu.OpenSettingPannel();

            s.MusicSlider!.Value = 0.5f;
            s.EffectsSlider!.Value = 0.2f;
            Assert.Equal(0.5f * 0.35f, s.MusicSources[0]!.Volume, 4);
            Assert.Equal(0.2f * s.EffectMix[0], s.EffectSources[0]!.Volume, 4);
            f.Menu.Volume!.Value = 0.6f;
            Assert.Equal((0.6f, 0.6f, 0.6f), (f.World.Audio.MasterVolume, store.GetFloat("volume"), store.GetFloat(DesktopSettings.MasterVolume)));

            s.NextScheme();
            s.SensitivitySlider!.Value = 2.5f;
            s.InvertToggle!.Press();
            s.FovSlider!.Value = 90f;
            s.NextWindowMode();
            s.NextWindowMode();
            s.NextResolution();
            Assert.True(s.KeepDisplayPannel!.ActiveSelf);
            s.KeepDisplay();
            s.VSyncToggle!.Press();
            s.NextFrameCap();
            s.NextFrameCap();
            s.NextScale();
            s.NextScale();
            s.AdsToggle!.Press();
            s.Rebind((int)PlayerAction.Jump);
            Assert.Equal("PRESS A KEY…", s.BindingTexts[(int)PlayerAction.Jump]!.Value);
            f.World.Input.SetKey(Key.J, true);
            f.Host.Step();
            f.World.Input.SetKey(Key.J, false);
            f.Host.Step();

            Assert.Equal(Canvas.DefaultReferenceResolution / 1.25f, f.Get<Canvas>("Menu Canvas").ReferenceResolution);

            f = f.Restart();
            store = f.Store;
            s = f.World.FindObjectOfType<SettingsPanel>()!;
            Assert.Equal(ControlScheme.Touch, DesktopSettings.GetScheme(store));
            Assert.Equal(2.5f, DesktopSettings.GetMouseSensitivity(store));
            Assert.True(DesktopSettings.GetInvertY(store));
            Assert.Equal(90f, DesktopSettings.GetFieldOfView(store));
            Assert.Equal(Key.J, DesktopSettings.GetBinding(store, PlayerAction.Jump));
            Assert.Equal(new DisplayPrefs(WindowMode.Fullscreen, 2560, 1440, false, 60), DesktopSettings.GetDisplay(store));
            Assert.Equal(1.25f, DesktopSettings.GetInterfaceScale(store));
            Assert.Equal(1, store.GetInt(Dustline.Game.Ads.AdsScript.AdsOffKey));
            Assert.True(Dustline.Game.Ads.AdsScript.instance!.AdsOff);

            // The panel shows what was kept, and the sound and the interface follow it from the first frame.
            Assert.Equal((0.5f, 0.2f, 0.6f), (s.MusicSlider!.Value, s.EffectsSlider!.Value, f.Menu.Volume!.Value));
            Assert.Equal(0.5f * 0.35f, s.MusicSources[0]!.Volume, 4);
            Assert.Equal(0.6f, f.World.Audio.MasterVolume);
            Assert.False(s.AdsToggle!.IsOn);
            Assert.Equal(("FULL SCREEN", "ON-SCREEN (TOUCH)", "60 FPS", "125 %", "J"),
                (s.WindowModeText!.Value, s.SchemeText!.Value, s.FrameCapText!.Value, s.ScaleText!.Value, s.BindingTexts[(int)PlayerAction.Jump]!.Value));
            Assert.Equal(Canvas.DefaultReferenceResolution / 1.25f, f.Get<Canvas>("Menu Canvas").ReferenceResolution);

            s.ResetBindings();
            Assert.Equal(Key.Space, DesktopSettings.GetBinding(store, PlayerAction.Jump));
        }
        finally { f.Dispose(); }
    }

    [Fact]
    public void AChangedDisplayGoesBackByItselfUnlessThePlayerKeepsIt()
    {
        var f = MenuFixture.Open(st =>
        {
            st.SetInt(DesktopSettings.ResolutionWidth, 1280);
            st.SetInt(DesktopSettings.ResolutionHeight, 720);
        });
        try
        {
            var s = f.World.FindObjectOfType<SettingsPanel>()!;
            f.World.Input.SetMonitorSize(1920, 1080);
            f.Menu.OpenSettingPannel();
            s.NextResolution();
            s.NextWindowMode();
            Assert.Equal((1366, 1), (DesktopSettings.GetResolution(f.Store).Width, (int)DesktopSettings.GetWindowMode(f.Store)));
            Assert.True(s.KeepDisplayPannel!.ActiveSelf);
            Assert.Equal("Keep this display?", s.KeepDisplayPannel.GetComponentInChildren<Text>()!.Value);
            f.Host.RunFor(5f);
            Assert.Equal("Going back in 5 s", s.KeepDisplayCountdown!.Value);
            f.Host.RunFor(5.1f);
            Assert.False(s.KeepDisplayPannel.ActiveSelf);
            Assert.Equal(new DisplayPrefs(WindowMode.Windowed, 1280, 720, true, 0), DesktopSettings.GetDisplay(f.Store));

            s.NextResolution();
            s.KeepDisplay();
            f.Host.RunFor(11f);
            Assert.Equal((1366, 768), DesktopSettings.GetResolution(f.Store));
        }
        finally { f.Dispose(); }
    }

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
        if (mw > 0) Assert.All(offered, r => Assert.True(r.Width <= mw && r.Height <= mh, $"{r} on {mw}x{mh}"));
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
            for (int k = 0; k < 12; k++)
            {
                s.NextResolution();
                s.KeepDisplay();
                seen.Add(DesktopSettings.GetResolution(f.Store));
            }
            Assert.Equal([(960, 540), (1024, 576), (1152, 648), (1280, 720)], seen.OrderBy(r => r.Item1).ToArray());
        }
        finally { f.Dispose(); }
    }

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
    }
}

public sealed class MenuDataTests
{
    [Fact]
    public void TheMenuDataLoadsWithABriefingForEveryLevelButton()
    {
        var data = Scenes.GamePlaySetup.SceneDataFile.Load<Scenes.MenuSetup.MenuData>(Scenes.MenuScene.DataFile);
        Assert.All(new[] { data.BriefingTitles, data.BriefingTitles1, data.message, data.message1 }, list => Assert.True(list.Count >= data.LevelButtons));
        Assert.Equal(6, data.Promotions.Count);
        Assert.Equal([120, 120, 440, 660, 1000, 1500], data.Weapons.Select(w => w.Price));
        Assert.Equal((3, 3, 5), (data.HealthKitOffers.Count, data.GernadeOffers.Count, data.GadgetOffers.Count));
    }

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
        Assert.Contains(find, text);
        var e = Assert.Throws<Scenes.GamePlaySetup.SceneDataException>(() =>
            Scenes.GamePlaySetup.SceneDataFile.Parse<Scenes.MenuSetup.MenuData>(text.Replace(find, with), "menu.json"));
        Assert.Contains(expected, e.Message);
    }
}
