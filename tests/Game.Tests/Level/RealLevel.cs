using Dustline.Engine.Hosting;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Scenes;

namespace Dustline.Game.Tests.Level;

/// <summary>The real "GamePlay" scene of a mode, on a device that has seen the menu once, with no adverts.</summary>
internal static class RealLevel
{
    public static TestWorld Start(int mode, int seed, Action<Engine.Storage.SettingsStore>? keys = null, bool autopilot = false)
    {
        Platform.ProcessState.EnsureIsolated();
        var t = new TestWorld(seed);
        GameApp.Register(t.World);
        LevelFixture.FirstLaunch(t.World.Store);
        t.World.Store.SetInt("mode", mode);
        keys?.Invoke(t.World.Store);
        AdNetworkControl.FillNone(t.World);
        t.World.Scenes.LoadNow(StartScene.SceneName);
        t.Step();
        if (autopilot) Dustline.Game.Player.Autopilot.AutopilotSwitch.Of(t.World).On = true;
        t.World.Scenes.LoadNow(GamePlayScene.SceneName);
        return t;
    }
}
