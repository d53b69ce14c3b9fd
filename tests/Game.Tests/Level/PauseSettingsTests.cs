/*
 * Runs the real level in mode 2 and drives its pause settings as a player would, through the
 * panel's own controls and through key presses. The constructor resets the shared statics, fills
 * the store, then loads the start scene and the level in that order, with frames stepped after
 * each. The one test goes down through pause, settings and bindings and comes back up by Escape.
 * Each step relies on the panel state the step before it left, so its lines can't be reordered
 * freely.
 */
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Game.Level;
using Dustline.Game.Menu;
using Dustline.Game.Platform;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Scenes;

namespace Dustline.Game.Tests.Level;

/// <summary>The settings reached from a level's pause panel: saved, felt at once, and back to the pause panel.</summary>
public sealed class PauseSettingsTests : IDisposable
{
    private readonly TestWorld _t = new(1);

    public PauseSettingsTests()
    {
        GameStatics.Reset();
        GameApp.Register(_t.World);
        LevelFixture.FirstLaunch(_t.World.Store);
        _t.World.Store.SetInt("mode", 2);
        AdNetworkControl.FillNone(_t.World);
        _t.World.Scenes.LoadNow(StartScene.SceneName);
        _t.Step();
        _t.World.Scenes.LoadNow(GamePlayScene.SceneName);
        _t.Step(2);
    }

    public void Dispose()
    {
        _t.Dispose();
        GameStatics.Reset();
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for the next, so that two calls with the same
    /// key count as two separate presses.
    /// </summary>
    private void Press(Key key)
    {
        _t.World.Input.SetKey(key, true);
        _t.Step();
        _t.World.Input.SetKey(key, false);
        _t.Step();
    }

    [Fact]
    public void TheLevelsSettingsSaveAndTakeHoldAtOnceAndEscapeGoesBackToThePausePanel()
    {
        var level = Gameplay.ins!;
        var store = _t.World.Store;
        level.Pause();
        level.OpenSettings();
        _t.Step();
        Assert.False(level.PausePannel!.ActiveSelf);
        Assert.True(level.SettingsPannel!.ActiveSelf);
        var s = level.SettingsPannel.GetComponent<SettingsPanel>()!;
        var input = _t.World.FindObjectOfType<PlayerInput>()!;
        var weapons = _t.World.FindObjectOfType<WeaponManager>()!;

        s.SensitivitySlider!.Value = 2.5f;
        s.FovSlider!.Value = 95f;
        s.InvertToggle!.Press();
        s.MasterSlider!.Value = 0.5f;
        s.EffectsSlider!.Value = 0.4f;
        Assert.Equal(2.5f, input.Sensitivity);
        Assert.Equal(95f, weapons.baseFov);
        Assert.True(DesktopSettings.GetInvertY(store));
        // The mixer gets the product of the two sliders, 0.5 * 0.4 = 0.2, compared to four
        // decimals.
        Assert.Equal(0.5f * 0.4f, _t.World.Audio.MasterVolume, 4);
        // The master value alone is saved, under both the "volume" key and the desktop key,
        // without the effects factor.
        Assert.Equal((0.5f, 0.5f), (store.GetFloat("volume"), store.GetFloat(DesktopSettings.MasterVolume)));

        // A key bound here plays at once; Escape while binding keeps the old key and stays in the settings.
        s.OpenBindings();
        s.Rebind((int)PlayerAction.Jump);
        Press(Key.J);
        Assert.Equal(Key.J, DesktopSettings.GetBinding(store, PlayerAction.Jump));
        s.Rebind((int)PlayerAction.Reload);
        Press(Key.Escape);
        Assert.Equal(Key.R, DesktopSettings.GetBinding(store, PlayerAction.Reload));
        // The Escape that ended the rebinding was used up by it. From here each press closes one
        // layer: bindings, then settings, then the pause itself.
        Press(Key.Escape);
        Assert.False(s.BindingsPannel!.ActiveSelf);
        Assert.True(level.SettingsPannel.ActiveSelf);
        Press(Key.Escape);
        Assert.False(level.SettingsPannel.ActiveSelf);
        Assert.True(level.PausePannel.ActiveSelf);
        Assert.True(level.PauseFlag);
        Press(Key.Escape);
        Assert.False(level.PauseFlag);
    }
}
