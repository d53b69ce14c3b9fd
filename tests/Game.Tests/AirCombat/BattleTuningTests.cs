using System.Numerics;
using CorvaneKit;
using Dustline.Engine.Hosting;
using Dustline.Game.Scenes;

namespace Dustline.Game.Tests.AirCombat;

/// <summary>
/// The real battle at its default tuning, flown by a pilot who only circles near where he starts and
/// never fires: the enemy must make it a fight, and never fly through one another doing so.
/// </summary>
public sealed class BattleTuningTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ACirclingPilotWhoNeverFiresLosesHalfHisArmourInTwoMinutesAndNoTwoEnemiesMeet(int seed)
    {
        Platform.ProcessState.EnsureIsolated();
        using var t = new TestWorld(seed);
        GameApp.Register(t.World);
        t.World.Scenes.LoadNow(AirCombatScene.SceneName);
        t.Step();
        var player = t.World.Find("PlayerPlane")!;
        var flight = player.GetComponent<FlightSystem>()!;
        // The pilot's own input stays out of it: a gentle bank, the nose held at the start's height.
        player.GetComponent<PlayerController>()!.Enabled = false;
        var enemies = new List<AIController>();
        float closest = float.MaxValue;
        int hp = flight.HP;
        for (int step = 0; step < 120 * 60 && !player.IsDestroyPending; step++)
        {
            flight.AxisControl(new Vector2(0.3f, Math.Clamp((player.Transform.Position.Y - 650f) / 40f, -1f, 1f)));
            t.Step();
            hp = player.IsDestroyPending ? 0 : flight.HP;
            enemies.Clear();
            t.World.FindObjectsOfType(enemies);
            for (int i = 0; i < enemies.Count; i++)
            {
                for (int j = i + 1; j < enemies.Count; j++)
                    closest = MathF.Min(closest, Vector3.Distance(enemies[i].Transform.Position, enemies[j].Transform.Position));
            }
        }
        Assert.True(hp <= 50, $"armour left after two minutes: {hp}");
        // Centres a wingspan apart: the wings never meet.
        Assert.True(closest >= 11f, $"two enemies came {closest:0.0} apart");
    }
}
