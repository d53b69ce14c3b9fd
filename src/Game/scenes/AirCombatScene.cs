/*
 * Builds the air battle from a JSON tuning file and defines the shape and limits of that file.
 * Build loads the data first, then creates the objects in order of need: scenery, battle centre,
 * target pool, shared explosion and missile templates, enemy spawner, player, chase rig and
 * interface. The small data classes mirror the file's nested sections. AirCombatData.Validate
 * checks them, including rules that tie one section to another, such as flying heights against the
 * height of the terrain, and adds its findings to a list instead of stopping at the first.
 */
using System.Numerics;
using CorvaneKit;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Scenes;
using Dustline.Engine.UI;
using Dustline.Game.Content;
using Dustline.Game.Platform.Aircraft;
using Dustline.Game.Scenes.GamePlaySetup;

namespace Dustline.Game.Scenes;

/// <summary>
/// The air battle: hills and scenery to crash into, a runway, the battle centre and the enemy
/// spawner with its two enemy aircraft, the player's aircraft, the chase rig, the cockpit camera and
/// the interface.
/// </summary>
public sealed class AirCombatScene : ISceneDescription
{
    public const string SceneName = "AirCombat";
    public const string DataFile = "aircombat.json";

    public string Name => SceneName;

    /// <summary>
    /// Does the same load as Build and drops the result, so the file can be checked without
    /// creating any object.
    /// </summary>
    public void CheckData() => SceneDataFile.Load<AirCombatData>(DataFile);

    public void Build(World world)
    {
        var data = SceneDataFile.Load<AirCombatData>(DataFile);
        // The overlay and the time scale belong to the world and not to this scene's objects, so
        // they are put in a known state before anything is built.
        world.Rendering.Overlay.Reset();
        world.Time.TimeScale = 1f;
        var sky = AirScenery.Build(world, data);

        var center = world.CreateObject("BattleCenter");
        center.Transform.Position = data.battleCenter.Position;
        center.AddComponent<BattleCenter>();

        var manager = world.CreateObject("AIManager");
        // A static slot: each build replaces the pool held there with this scene's own. It is
        // filled before the spawner and the aircraft are made.
        Corvane.AIPool = manager.AddComponent<TargetFinderPool>();

        // Made once and handed to both enemy templates and to the player, so a change to either
        // template reaches all three aircraft.
        var explosion = AirScenery.ExplosionTemplate(world);
        var missile = AirScenery.MissileTemplate(world);

        var spawnerObject = world.CreateObject("EnemySpawner");
        spawnerObject.Transform.Position = data.spawner.Position;
        var spawner = spawnerObject.AddComponent<EnemySpawner>();
        spawner.timeSpawn = data.spawner.timeSpawn;
        spawner.enemyCount = data.spawner.enemyCount;
        spawner.radius = data.spawner.radius;
        // The two entries differ only in name and paint; both fly with the same data.enemy tuning.
        spawner.Objectman.Add(AirScenery.EnemyTemplate(world, "EnemyPlane", Content.Aircraft.EnemyPaint, data.enemy, explosion, missile));
        spawner.Objectman.Add(AirScenery.EnemyTemplate(world, "EnemyPlane2", Content.Aircraft.EnemyPaint2, data.enemy, explosion, missile));

        // Needs the two templates above, and the chase rig needs the aircraft it returns, so this
        // order is fixed.
        var player = AirScenery.PlayerPlane(world, data, explosion, missile);
        AirScenery.ChaseRig(world, data, player);

        var ui = world.CreateObject("GameManager");
        ui.AddComponent<GameManager>();
        var gameUI = ui.AddComponent<GameUI>();
        gameUI.skin = AirScenery.Skin();
        gameUI.Logo = AirScenery.LogoPicture.Value;
        gameUI.Shade = Pictures.Solid("Pause shade", new Rgba(0.02f, 0.03f, 0.05f, 0.45f));
        gameUI.PanelFace = Pictures.RoundedPanel("Instrument panel", 512, 160, 18, new Rgba(0.16f, 0.17f, 0.18f, 0.97f),
            new Rgba(0.08f, 0.09f, 0.1f, 0.98f), new Rgba(0.45f, 0.47f, 0.5f, 0.9f), 3f);
        gameUI.GaugeFace = Pictures.RoundedPanel("Instrument gauge", 256, 160, 16, new Rgba(0.03f, 0.05f, 0.05f, 0.95f),
            new Rgba(0.02f, 0.03f, 0.03f, 0.95f), new Rgba(0.3f, 0.75f, 0.45f, 0.7f), 3f);
        gameUI.BarFill = Pictures.Solid("Instrument bar", Rgba.White);
        // The aircraft must come with a PlayerController: without one the next line would fail on
        // null.
        var pc = player.GetComponent<PlayerController>()!;
        pc.ApplyScheme(PlayerController.SavedScheme(world.Store), world.Store);
        // Read from the store again after ApplyScheme, so the help text follows the scheme that is
        // saved there.
        gameUI.HelpText = PlayerController.SavedScheme(world.Store) switch
        {
            AirControlScheme.KeyboardMouse => "Mouse : Steer   A/D : Rudder   W/S : Throttle   L Mouse : Fire   R Mouse : Switch Guns   C : Change Camera   Esc : Pause",
            // The touch controls are drawn where they are read, so they need no words here.
            AirControlScheme.Tilt => "Tilt (I J K L) : Steer   Esc : Pause",
            _ => "Esc : Pause",
        };
        _ = sky;
    }
}

/// <summary>A point the designer writes as x, y, z.</summary>
public sealed class PointData
{
    public required float x { get; init; }
    public required float y { get; init; }
    public required float z { get; init; }
    /// <summary>Optional: 0, facing +z, when left out.</summary>
    public float yaw { get; init; }
    /// <summary>
    /// Worked out anew at each read and leaves yaw out, so a caller that needs the facing must read
    /// it separately.
    /// </summary>
    public Vector3 Position => new(x, y, z);
}

/// <summary>
/// The ground is a square reaching halfSize either side of the origin, cut into cells of size cell.
/// Other sections are checked against height, so raising it can make the battle centre, spawner or
/// player start invalid.
/// </summary>
public sealed class TerrainData
{
    public required float halfSize { get; init; }
    public required float cell { get; init; }
    public required float height { get; init; }
    public required float featureSize { get; init; }
    public required int seed { get; init; }
    /// <summary>Radius of the levelled valley round the runway.</summary>
    public required float runwayFlat { get; init; }
}

public sealed class SpawnerData
{
    public required float x { get; init; }
    public required float y { get; init; }
    public required float z { get; init; }
    public required int radius { get; init; }
    public required float timeSpawn { get; init; }
    public required int enemyCount { get; init; }
    public Vector3 Position => new(x, y, z);
}

/// <summary>
/// One shape serves both weapons. A figure that belongs to the other kind is not reported if the
/// file gives it; Validate simply does not look at it.
/// </summary>
public sealed class WeaponData
{
    public required int damage { get; init; }
    /// <summary>
    /// An interval in seconds, not a frequency: 0.5 means two shots a second, and a larger figure
    /// makes a slower gun.
    /// </summary>
    public required float fireRate { get; init; }
    public required int ammo { get; init; }
    public required float reloadTime { get; init; }
    public required float range { get; init; }
    // The cannon's alone (0 for a missile):
    public float spread { get; init; }
    public float radius { get; init; }
    // The missile's alone (0 for a cannon):
    public float speed { get; init; }
    public float turnSpeed { get; init; }
}

/// <summary>
/// Shared by the player and the enemy. The optional figures read 0 when left out, which is why
/// Pilot has to be told which kind it is checking.
/// </summary>
public sealed class PilotData
{
    public required int hp { get; init; }
    public required float speed { get; init; }
    public required float speedMax { get; init; }
    // An enemy pilot's alone (the player's aircraft leaves them out):
    public int scoreAdd { get; init; }
    public float flyDistance { get; init; }
    public float distanceAttack { get; init; }
    public int attackRate { get; init; }
    public required WeaponData cannon { get; init; }
    public required WeaponData missile { get; init; }
}

public sealed class ChaseData
{
    public required float offsetX { get; init; }
    public required float offsetY { get; init; }
    public required float offsetZ { get; init; }
    public required float followSpeedMult { get; init; }
    public required float turnSpeedMult { get; init; }
}

/// <summary>The air battle's tuning, from scenes/data/aircombat.json.</summary>
public sealed class AirCombatData : ISceneData
{
    /// <summary>The highest ground allowed: pilots fly about the battle centre and must clear it.</summary>
    public const float HighestGround = 2500f;

    public required TerrainData terrain { get; init; }
    public required PointData battleCenter { get; init; }
    public required SpawnerData spawner { get; init; }
    public required PointData playerStart { get; init; }
    public required PilotData player { get; init; }
    public required PilotData enemy { get; init; }
    public required ChaseData chase { get; init; }
    public required int clouds { get; init; }

    // Generous bounds: wide enough for any balance worth flying, narrow enough that a slip of the
    // keyboard (an enemy count of 100000, a spawn every 0 s, a gun that fires every 0 s) is caught
    // here and not by a battle that freezes or runs out of memory.
    public const int MostEnemies = 40, MostClouds = 400;

    public void Validate(List<string> problems)
    {
        // Written as not-above so that NaN is caught as well. The else matters for a negative
        // cell, whose negative quotient would pass the size test. That test counts grid points:
        // halfSize 6000 with cell 50 gives 241 and passes, with cell 40 it gives 301 and is
        // reported.
        if (!(terrain.cell > 0)) problems.Add("terrain.cell: must be above 0");
        else if (terrain.halfSize / terrain.cell * 2 + 1 > 256) problems.Add("terrain: halfSize / cell gives more than 255 cells a side");
        if (!(terrain.halfSize >= 6000)) problems.Add("terrain.halfSize: the ground must reach at least 6000 from the origin");
        Range(problems, "terrain.height", terrain.height, 0, HighestGround);
        if (!(terrain.featureSize > 0)) problems.Add("terrain.featureSize: must be above 0");
        Range(problems, "terrain.runwayFlat", terrain.runwayFlat, 0, terrain.halfSize);
        // A centre exactly level with terrain.height passes. The 2400 is compared with y itself,
        // measured from zero, so the two tests together also need terrain.height to be 2400 at
        // most, tighter than its own bound above.
        if (battleCenter.y - terrain.height < 0 || battleCenter.y > 2400) problems.Add("battleCenter.y: the battle must fly above the hills and within 2400 of the ground");
        // Stricter than the battle centre: with a terrain.height of 400, a spawner at 400 is
        // reported.
        if (spawner.y <= terrain.height) problems.Add("spawner.y: enemies must appear above the hills");
        Range(problems, "spawner.radius", spawner.radius, 1, 3000);
        Range(problems, "spawner.timeSpawn", spawner.timeSpawn, 0.25f, 600);
        Range(problems, "spawner.enemyCount", spawner.enemyCount, 0, MostEnemies);
        // Only half the terrain height is asked for: with hills of 400 the player may start at
        // 201, below the highest tops.
        if (playerStart.y <= terrain.height * 0.5f) problems.Add("playerStart.y: the player starts in the air");
        Pilot("player", player, enemyPilot: false, problems);
        Pilot("enemy", enemy, enemyPilot: true, problems);
        // Positive z is behind the aircraft here, and 0 is refused. The x and y offsets are free.
        if (!(chase.offsetZ > 0)) problems.Add("chase.offsetZ: the rig must sit behind the aircraft");
        Range(problems, "chase.followSpeedMult", chase.followSpeedMult, 0.01f, 50);
        Range(problems, "chase.turnSpeedMult", chase.turnSpeedMult, 0.01f, 50);
        Range(problems, "clouds", clouds, 0, MostClouds);
    }

    private static void Pilot(string name, PilotData p, bool enemyPilot, List<string> problems)
    {
        Range(problems, $"{name}.hp", p.hp, 1, 100000);
        Range(problems, $"{name}.speed", p.speed, 1, 1000);
        Range(problems, $"{name}.speedMax", p.speedMax, 1, 1000);
        // The player's file section leaves these out, so they read 0 there, and the lower bounds
        // of flyDistance and distanceAttack would report a fault that is none.
        if (enemyPilot)
        {
            Range(problems, $"{name}.scoreAdd", p.scoreAdd, 0, 1000000);
            // The upper bound equals the least halfSize that the terrain check accepts.
            Range(problems, $"{name}.flyDistance", p.flyDistance, 100, 6000);
            Range(problems, $"{name}.distanceAttack", p.distanceAttack, 1, 10000);
            Range(problems, $"{name}.attackRate", p.attackRate, 0, 100);
        }
        // Checks what both weapons share. The names become part of the reported path, as in
        // enemy.cannon.fireRate, so they must match the file's keys.
        foreach (var (weapon, w) in new[] { ("cannon", p.cannon), ("missile", p.missile) })
        {
            string f = $"{name}.{weapon}";
            Range(problems, $"{f}.damage", w.damage, 0, 100000);
            // Seconds between shots: a gun faster than a frame would fire one round a frame regardless.
            Range(problems, $"{f}.fireRate", w.fireRate, 0.01f, 60);
            Range(problems, $"{f}.ammo", w.ammo, 1, 10000);
            Range(problems, $"{f}.reloadTime", w.reloadTime, 0, 120);
            Range(problems, $"{f}.range", w.range, 1, 20000);
        }
        // The figures of one weapon alone. When left out they read 0, which passes for spread,
        // radius and turnSpeed, but a missile without a speed is reported because its least is 1.
        Range(problems, $"{name}.cannon.spread", p.cannon.spread, 0, 0.5f);
        Range(problems, $"{name}.cannon.radius", p.cannon.radius, 0, 100);
        Range(problems, $"{name}.missile.speed", p.missile.speed, 1, 5000);
        Range(problems, $"{name}.missile.turnSpeed", p.missile.turnSpeed, 0, 1000);
    }

    private static void Range(List<string> problems, string field, float value, float min, float max)
    {
        // Both ends are allowed. The test is a negated "inside" and not an "outside", so NaN,
        // which fails each comparison, is reported too. Whole numbers arrive converted to float,
        // which is exact up to 16,777,216 and so covers the bounds used here.
        if (!(value >= min && value <= max)) problems.Add($"{field}: {value} is outside {min} to {max}");
    }
}
