/*
 * Checks how soldiers, their guns and bullets, and the player's weapons report to the level and to
 * the brains. Each test runs in a fresh level from the constructor, and Dispose resets the game's
 * statics afterwards. Soldier builds a figure far out at (500, 0, 500), and tests that need him in
 * the player's line of fire then move him. Hits go in through a named zone, a bullet, a gun or a
 * grenade, and the outcome is read from the level's counters, the soldier's health or his brain.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Content;
using Dustline.Game.Level;
using Dustline.Game.Platform;
using Dustline.Game.Platform.SoldierKit;
using Dustline.Game.Tests.Level;
using Dustline.Game.Scenes.GamePlaySetup;
using Dustline.Game.Npc;
using Dustline.Game.Platform.FpsKit;

namespace Dustline.Game.Tests.Npc;

/// <summary>The soldier kit's reports to the level: damage, kills, head shots, deaths, bullet damage, held guns.</summary>
public sealed class SoldierKitTests : IDisposable
{
    private readonly LevelFixture _f;

    /// <summary>
    /// The statics are cleared before the level exists, so that nothing carries over from an
    /// earlier test. The stored settings, mode 0 among them, are written while the level is being
    /// created, and one step then lets it start.
    /// </summary>
    public SoldierKitTests()
    {
        GameStatics.Reset();
        _f = LevelFixture.Create(s =>
        {
            LevelFixture.FirstLaunch(s);
            s.SetInt("mode", 0);
        });
        _f.Host.Step();
    }

    public void Dispose()
    {
        _f.Dispose();
        GameStatics.Reset();
    }

    private Gameplay Level => _f.Level;

    /// <summary>
    /// Builds an enemy of faction 2 or a friend of faction 1. The figure has to be made inside
    /// Host.Build, and the reference is carried out through the captured variable.
    /// </summary>
    private SceneObject Soldier(bool enemy, bool teamVariant = false)
    {
        SceneObject? s = null;
        var kind = new SoldierKind { Style = new FigureStyle(new Rgba(0.5f, 0.4f, 0.3f)), Faction = enemy ? 2 : 1, Enemy = enemy };
        _f.Host.Build(w =>
        {
            s = SoldierFigures.Build(w, enemy ? "Enemy soldier" : "Friendly soldier", kind);
            s.Transform.Position = new Vector3(500f, 0f, 500f);
        });
        // Set before the first step, so that the flag is in place by the time the soldier begins
        // to run.
        s!.GetComponent<SoldierDeath>()!.teamVariant = teamVariant;
        _f.Host.Step();
        return s;
    }

    private static HitZone Zone(SceneObject soldier, string name)
        => soldier.Transform.Find(name)!.SceneObject.GetComponent<HitZone>()!;

    /// <summary>
    /// A hit credited to the player, with faction 1 and no source object; the zone it is applied to
    /// decides any multiplier.
    /// </summary>
    private static Hit ByPlayer(float damage) => new(damage, Vector3.Zero, Vector3.UnitZ, null, byPlayer: true, faction: 1);

    [Fact]
    public void AKillByThePlayerCountsOnlyTheHitPointsThatWereLeft()
    {
        var s = Soldier(enemy: true);
        var health = s.GetComponent<SoldierHealth>()!;
        Assert.Equal(Level.Enemy_Health, health.hitPoints);
        // With 20 points left, a hit of 500 may add no more than 20 to the damage count.
        health.hitPoints = 20f;
        float damage = Level.DamageCount;
        Zone(s, "Chest Zone").ApplyHit(ByPlayer(500f));
        Assert.Equal(damage + 20f, Level.DamageCount);
        // One kill by the player raises both his own counter and the overall one.
        Assert.Equal(1, Level.EnemyKilled_Player);
        Assert.Equal(1, Level.EnemyKilled);
        // A dead soldier takes nothing more.
        Zone(s, "Chest Zone").ApplyHit(ByPlayer(500f));
        Assert.Equal(damage + 20f, Level.DamageCount);
        Assert.Equal(1, Level.EnemyKilled);
    }

    [Fact]
    public void AHeadZoneCountsOneHeadShotAndHitsBySoldiersCountNothing()
    {
        var s = Soldier(enemy: true);
        // Enough health to survive every hit below, since a death would stop the damage from being
        // counted.
        s.GetComponent<SoldierHealth>()!.hitPoints = 10000f;
        var head = Zone(s, "Head Zone");
        head.ApplyHit(ByPlayer(10f));
        head.ApplyHit(ByPlayer(10f));
        Assert.Equal(1, Level.Headshot_Counter);
        // Both hits count in full with the head multiplier, although the head shot counter rises
        // just once for the same soldier.
        Assert.Equal(10f * SoldierFigures.HeadMultiplier * 2f, Level.DamageCount, 3);

        float before = Level.DamageCount;
        head.ApplyHit(new Hit(10f, Vector3.Zero, Vector3.UnitZ, null, byPlayer: false, faction: 1));
        Assert.Equal(before, Level.DamageCount);
        Assert.Equal(1, Level.Headshot_Counter);
    }

    /// <summary>
    /// An enemy's death adds a kill, and a friend's takes one from the squad count. A friend with
    /// teamVariant set changes neither.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1, 0)]
    [InlineData(false, false, 0, -1)]
    [InlineData(false, true, 0, 0)]
    public void ADeathIsReportedByTheSoldiersFlag(bool enemy, bool teamVariant, int kills, int friendsChange)
    {
        var s = Soldier(enemy, teamVariant);
        int friends = Level.TeamMate;
        // Faction 3 is hostile to both sides, and the player gets no credit, so the report depends
        // on the victim's own flags.
        Zone(s, "Chest Zone").ApplyHit(new Hit(100000f, Vector3.Zero, Vector3.UnitZ, null, byPlayer: false, faction: 3));
        Assert.Equal(kills, Level.EnemyKilled);
        Assert.Equal(friends + friendsChange, Level.TeamMate);
        Assert.True(s.GetComponent<SoldierDeath>()!.IsDead);
    }

    [Fact]
    public void BulletsTakeTheirDamageFromTheLevelByTheirFlag()
    {
        Assert.Equal(Level.Team_BD, SoldierBullet.Create(_f.World, friendly: true, rangeDamage: 5f).Damage);
        Assert.Equal(Level.Enemy_BD, SoldierBullet.Create(_f.World, friendly: false, rangeDamage: 5f).Damage);
        // Cleared last, because the two checks above need the level. Without one, the bullet falls
        // back to the range damage of 5 it was given.
        LevelSlot.Clear(_f.World);
        Assert.Equal(5f, SoldierBullet.Create(_f.World, friendly: false, rangeDamage: 5f).Damage);
    }

    [Fact]
    public void GunsHoldFireWhileTheLevelIsWonLostOrPaused()
    {
        var gun = Soldier(enemy: true).GetComponent<SoldierGun>()!;
        var aim = new Vector3(500f, 1f, 520f);
        Assert.True(gun.Fire(aim, 0f, 2));
        // Each flag is lowered again before the next is raised, so every refusal is down to a
        // single flag.
        foreach (var flag in new Action<Gameplay, bool>[] { (g, v) => g.CompleteFlag = v, (g, v) => g.FailFlag = v, (g, v) => g.PauseFlag = v })
        {
            flag(Level, true);
            Assert.False(gun.Fire(aim, 0f, 2));
            flag(Level, false);
        }
        // The shot fired before the loop is the one that counts; refused shots leave the counter
        // alone.
        Assert.Equal(1, gun.ShotsFired);
    }

    /// <summary>A squad mate standing <paramref name="ahead"/> units straight in the player's line of fire.</summary>
    private SceneObject MateInTheLineOfFire(float ahead)
    {
        var mate = Soldier(enemy: false);
        var eye = _f.Rig.Camera.Transform;
        // Follows the camera's forward direction but keeps the player's ground height, so that the
        // mate stands level with him even if the view is tilted.
        var at = eye.Position + eye.Forward * ahead;
        mate.Transform.Position = new Vector3(at.X, _f.Player.Transform.Position.Y, at.Z);
        _f.Host.Step();
        return mate;
    }

    // Friendly fire was impossible: the player's rounds passed through his squad unfelt, so the rule
    // that a badly hurt squad mate turns on him could never fire.
    [Fact]
    public void ThePlayersRoundsHurtASquadMateWhoTurnsOnHimOnceBadlyHurt()
    {
        var mate = MateInTheLineOfFire(5f);
        var health = mate.GetComponent<SoldierHealth>()!;
        var brain = mate.GetComponent<AI>()!;
        float full = health.hitPoints;
        var w = _f.Rig.Weapons.CurrentWeaponBehaviour!;
        // With no spread the rounds go straight where the camera looks, so hits do not depend on
        // chance.
        w.spreadHip = w.spreadMove = w.spreadAim = 0f;
        // Fires until the mate is below 65 percent of his starting health, for example under 65 of
        // 100, with 15 rounds as the limit so that a miss cannot loop forever.
        for (int i = 0; i < 15 && health.hitPoints >= 0.65f * full; i++)
        {
            w.Fire();
            _f.RunGameSeconds(0.2f);
        }
        Assert.True(health.hitPoints < 0.65f * full, $"{health.hitPoints} of {full} left");
        // The round that takes him below the limit does not turn him yet; the next one, landing
        // when he is already badly hurt, does.
        Assert.False(brain.playerAttacked);
        w.Fire();
        Assert.True(brain.playerAttacked);
        Assert.Same(_f.Player.Transform, brain.target);
    }

    [Fact]
    public void ASquadMatesBulletHurtsThePlayerButNotAnotherSquadMate()
    {
        var vitals = _f.Player.GetComponent<PlayerVitals>()!;
        float before = vitals.hitPoints;
        var mate = Soldier(enemy: false);
        var scratch = new List<Engine.Physics.RaycastHit>();
        var chest = _f.Player.Transform.Position + new Vector3(0f, 1f, 0f);
        var bullet = SoldierBullet.Create(_f.World, friendly: true, rangeDamage: 5f);
        // The bullet starts 6 units south of the player's chest and flies north for up to 20, with
        // a distant squad mate as the shooter.
        Assert.NotNull(bullet.Fly(_f.World, chest + new Vector3(0f, 0f, -6f), Vector3.UnitZ, 20f, mate, faction: 1, scratch, out _));
        // The loss equals the level's squad bullet damage, not the range damage of 5.
        Assert.Equal(before - Level.Team_BD, vitals.hitPoints, 3);
    }

    // A grenade counted as a bullet for turning on the attacker: the health told the brain "no blast"
    // whatever hit it.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ABadlyHurtSquadMateTurnsOnThePlayersBulletNotOnHisGrenade(bool grenade, bool turns)
    {
        var mate = MateInTheLineOfFire(4f);
        var health = mate.GetComponent<SoldierHealth>()!;
        var brain = mate.GetComponent<AI>()!;
        // Already below 0.65 of what he started with; the hits below are light, so he lives.
        health.hitPoints = 0.6f * health.InitialHitPoints;
        _f.RunGameSeconds(1f);
        // Read after the second has run, so that the comparison below covers just the hit that
        // follows.
        float before = health.hitPoints;
        if (grenade)
        {
            var o = _f.World.Instantiate(_f.Rig.GrenadeTemplate);
            o.Transform.Position = mate.Transform.Position + new Vector3(0.5f, 0.3f, 0f);
            // The copy is switched on by hand and Explode is called directly, so no throw or fuse
            // is involved.
            o.SetActive(true);
            var g = o.GetComponent<Grenade>()!;
            g.owner = _f.Player.SceneObject;
            g.faction = 1;
            g.byPlayer = true;
            g.maxDamage = 5f;
            g.Explode();
        }
        else
        {
            var w = _f.Rig.Weapons.CurrentWeaponBehaviour!;
            w.spreadHip = w.spreadMove = w.spreadAim = 0f;
            w.damage = 5f;
            w.Fire();
        }
        // Proves that the hit landed; otherwise a mate who did not turn would prove nothing about
        // grenades.
        Assert.True(health.hitPoints < before);
        Assert.Equal(turns, brain.playerAttacked);
    }

    [Fact]
    public void ABulletHurtsTheOtherSideButNeverItsOwn()
    {
        var enemy = Soldier(enemy: true);
        var friend = Soldier(enemy: false);
        // The friend stands 5 units beyond the muzzle and the enemy shooter 5 units behind it, so
        // the friend alone is in the path.
        friend.Transform.Position = new Vector3(500f, 0f, 510f);
        _f.Host.Step();
        float hp = friend.GetComponent<SoldierHealth>()!.hitPoints;
        var scratch = new List<Engine.Physics.RaycastHit>();
        var from = new Vector3(500f, 1.2f, 505f);
        var bullet = SoldierBullet.Create(_f.World, friendly: false, rangeDamage: 5f);
        // The faction passed to Fly decides who can be hit: as faction 1 the round passes through
        // the friend, and as faction 2 the same bullet strikes him.
        Assert.Null(bullet.Fly(_f.World, from, Vector3.UnitZ, 50f, enemy, faction: 1, scratch, out _));
        Assert.Equal(hp, friend.GetComponent<SoldierHealth>()!.hitPoints);
        Assert.NotNull(bullet.Fly(_f.World, from, Vector3.UnitZ, 50f, enemy, faction: 2, scratch, out _));
        Assert.Equal(hp - Level.Enemy_BD, friend.GetComponent<SoldierHealth>()!.hitPoints, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void ACostumeIsDrawnPerSoldierAndWornHeadToFoot(int mode)
    {
        // Written before any soldier is built, as the mode in the store decides how costumes are
        // handed out.
        _f.Store.SetInt("mode", mode);
        var costumes = new[] { new FigureStyle(new Rgba(1f, 0f, 0f)), new FigureStyle(new Rgba(0f, 1f, 0f)), new FigureStyle(new Rgba(0f, 0f, 1f)) };
        var kind = new SoldierKind { Style = costumes[0], Faction = 2, Enemy = true, Costumes = costumes };
        var worn = new HashSet<Engine.Rendering.Material>();
        for (int n = 0; n < 6; n++)
        {
            SceneObject? s = null;
            _f.Host.Build(w => s = SoldierFigures.Build(w, "Dressed", kind));
            // The figure is given two steps before its materials are read.
            _f.Host.Step(2);
            var model = s!.Transform.Find(SoldierFigures.ModelName)!;
            var uniform = model.Find("Body/Torso")!.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!.Material!;
            // Comparing references shows that the leg and arm share the torso's very material, not
            // merely one of the same colour.
            Assert.Same(uniform, model.Find("Body/LeftLeg")!.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!.Material);
            Assert.Same(uniform, model.Find("Body/Torso/RightArm")!.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!.Material);
            // The set keeps distinct uniforms: six soldiers in mode 3 must leave one entry, and in
            // mode 0 at least two.
            worn.Add(uniform);
        }
        // The team modes dress everybody alike, in the second costume; the others draw one each.
        if (mode == 3) Assert.Equal([costumes[1].Uniform], worn);
        else Assert.True(worn.Count > 1);
    }
}
