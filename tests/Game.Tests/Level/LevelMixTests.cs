/*
 * Boots the game in mode 2 with the autopilot fighting, and measures the peak of the software mix
 * in three stretches: in the fight, paused and resumed. After each world step the mixdown is
 * advanced by a sixtieth of a second, so game and sound move on together.
 */
using Dustline.Engine.Audio;
using Dustline.Engine.Hosting;
using Dustline.Game.Level;
using Dustline.Game.Scenes;
namespace Dustline.Game.Tests.Level;

/// <summary>The level's sound as the software mix hears it: silent while paused.</summary>
[Collection(GameStatics.Name)]
public sealed class LevelMixTests
{
    [Fact]
    public void APausedLevelIsSilentAndResumingBringsTheFightBack()
    {
        GameStatics.Reset();
        using var t = new TestWorld(1);
        GameApp.Register(t.World);
        LevelFixture.FirstLaunch(t.World.Store);
        t.World.Store.SetInt("mode", 2);
        t.World.Scenes.LoadNow(StartScene.SceneName);
        t.Step();
        t.World.Scenes.LoadNow(GamePlayScene.SceneName);
        using var mix = new AudioMixdown(new MemoryStream());
        t.World.Audio.Backend = mix;
        Dustline.Game.Player.Autopilot.AutopilotSwitch.Of(t.World).On = true;
        float Run(float seconds)
        {
            float peak = 0f;
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                t.Step();
                mix.Advance(1f / 60f);
                peak = MathF.Max(peak, mix.Peak);
            }
            return peak;
        }
        Run(12f);
        Assert.True(mix.Peak > 0.05f, $"the fight was heard at {mix.Peak}");
        Gameplay.ins!.Pause();
        Run(0.5f);
        // The half second after Pause still went to the first mixdown, so sound dying away there
        // is not counted. This new one only ever receives paused frames.
        var quiet = new AudioMixdown(new MemoryStream());
        t.World.Audio.Backend = quiet;
        for (int i = 0; i < 120; i++)
        {
            t.Step();
            quiet.Advance(1f / 60f);
        }
        Assert.True(quiet.Peak < 1e-4f, $"paused, the mix still peaked at {quiet.Peak}");
        Gameplay.ins!.Resume();
        var again = new AudioMixdown(new MemoryStream());
        t.World.Audio.Backend = again;
        // Ends at the first frame that reaches 0.05, and gives up after 600 frames, ten seconds at
        // 60 a second.
        for (int i = 0; i < 600 && again.Peak < 0.05f; i++)
        {
            t.Step();
            again.Advance(1f / 60f);
        }
        Assert.True(again.Peak >= 0.05f, $"after Resume the fight peaked at {again.Peak}");
    }
}
