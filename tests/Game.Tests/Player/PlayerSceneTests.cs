/*
 * Loads the real "GamePlay" scene in three modes with the touch scheme and checks the names and
 * single instances that other code looks up. The test walks one world through play, control
 * editing and play again, counting active objects by name at each stage. The mode and scheme must
 * be in the store before the scene loads.
 */
using Dustline.Engine.Hosting;
using Dustline.Game.Level;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Player;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Player;

/// <summary>What scripts rely on in "GamePlay": the player's name, one camera control and one automatic trigger, the controls' names.</summary>
public sealed class PlayerSceneTests : IDisposable
{
    /// <summary>
    /// Gameplay.ins is static, so a level left by another test would otherwise still be found here.
    /// </summary>
    public PlayerSceneTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    private static readonly string[] ControlNames = ["Fire", "Aim", "Reload", "Jump", "Crouch", "Grenade", "Heal", "Switch", "Use", "Joystick", "J1", "b1"];

    private static int Active(TestWorld t, string name)
    {
        int n = 0;
        foreach (var o in t.World.Objects)
        {
            // Hidden objects and ones already marked for destruction do not count, so a control
            // and its editing handle may share a name as long as just one is showing.
            if (o.Name == name && o.ActiveInHierarchy && !o.IsDestroyPending) n++;
        }
        return n;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(5)]
    public void EachModeHasThePlayerOneCameraOneTriggerAndControlsOfUniqueNames(int mode)
    {
        using var t = new TestWorld();
        GameApp.Register(t.World);
        LevelFixture.FirstLaunch(t.World.Store);
        t.World.Store.SetInt("mode", mode);
        t.World.Store.SetInt(DesktopSettings.Scheme, (int)ControlScheme.Touch);
        t.World.Scenes.LoadNow(Scenes.GamePlayScene.SceneName);
        t.RunFor(0.5f);
        var g = Gameplay.ins!;
        Assert.Equal("Player", g.Player!.Name);
        Assert.NotNull(g.Player.GetComponent<PlayerVitals>());
        var cams = new List<CameraControl>();
        t.World.FindObjectsOfType(cams);
        Assert.Single(cams);
        var triggers = new List<AutoFire>();
        t.World.FindObjectsOfType(triggers);
        Assert.Single(triggers);
        foreach (var name in ControlNames) Assert.True(Active(t, name) == 1, $"{name}: {Active(t, name)} active");

        // With the editor open the handles take over the names.
        g.ControlSettingOn();
        // The swap between controls and handles is given two frames before the names are counted
        // again.
        t.Step(2);
        foreach (var name in ControlNames)
        {
            Assert.True(Active(t, name) == 1, $"{name} while editing: {Active(t, name)} active");
            // Find must return the draggable handle under the same name, not the control it
            // replaces.
            Assert.NotNull(t.World.Find(name)!.GetComponent<MouseDragBehaviour>());
        }
        g.ControlSettingOff();
        t.Step(2);
        Assert.Null(t.World.Find("Fire")!.GetComponent<MouseDragBehaviour>());

        // Only the weapon in hand is out.
        var weapons = g.Player.GetComponentInChildren<PlayerVitals>()!.weapons!;
        int out_ = 0;
        foreach (var w in weapons.weaponOrder)
        {
            // The pattern also passes over empty slots in the weapon order.
            if (w is { SceneObject.ActiveSelf: true }) out_++;
        }
        Assert.Equal(1, out_);
    }
}
