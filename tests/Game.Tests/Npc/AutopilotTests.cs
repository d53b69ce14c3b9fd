/*
 * Boots a level with the autopilot switched on, runs it until the game flags completion or
 * failure, then checks the outcome. Gameplay.ins is static, so each test reads it only after its
 * own boot.
 */
using Dustline.Engine.Hosting;
using Dustline.Game.Level;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Player.Autopilot;
using Dustline.Game.Scenes;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Npc;

/// <summary>The autopilot plays real levels against the level's real soldiers, through the player's own controls.</summary>
public sealed class AutopilotTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every seed starts from reset statics.
    /// </summary>
    public AutopilotTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    private static TestWorld Level(int mode, int seed, Action<Engine.Storage.SettingsStore>? keys = null)
        => LevelFixture.Boot(mode, seed, keys, w => AutopilotSwitch.Of(w).On = true);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheAutopilotWinsTheFirstDesertLevelAgainstItsSoldiers(int seed)
    {
        using var t = Level(0, seed, s => s.SetInt("levelmode1", 0));
        var g = Gameplay.ins!;
        // Either flag stops the run, so false here means time ran out undecided; the next assert
        // catches a loss.
        Assert.True(t.RunUntil(() => g.CompleteFlag || g.FailFlag, 400f), $"undecided: {g.EnemyKilled} kills");
        Assert.True(g.CompleteFlag, $"lost with {g.EnemyKilled} kills");
        Assert.True(g.EnemyKilled_Player > 0);
        Assert.NotNull(AutopilotSwitch.Of(t.World).Pilot);
    }

    [Fact]
    public void TheAutopilotPlaysTheDeathmatchToAResult()
    {
        using var t = Level(4, 3);
        var g = Gameplay.ins!;
        Assert.True(t.RunUntil(() => g.CompleteFlag || g.FailFlag, 600f), $"undecided: {g.EnemyDeathCounter} to {g.TeamDeathCounter} of {g.WinCount}");
        // Either side reaching WinCount passes, so a lost match is a valid result too.
        Assert.True(g.EnemyDeathCounter == g.WinCount || g.TeamDeathCounter == g.WinCount);
    }
}
