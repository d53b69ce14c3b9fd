using System.Numerics;
using Dustline.Game.Platform;
using Dustline.Game.Level;

namespace Dustline.Game.Scenes.GamePlaySetup;

/// <summary>A spot as the designer writes it: ground position, facing, and a height above the ground (towers).</summary>
public sealed class SpotData
{
    public required float x { get; init; }
    public required float z { get; init; }
    public required float yaw { get; init; }

    /// <summary>Above the ground, for the raised spots only; a spot without it stands on the ground.</summary>
    public float height { get; init; }

    public Vector2 Ground => new(x, z);

    public Spot ToSpot(Func<float, float, float> groundHeight) => Spot.At(new Vector3(x, groundHeight(x, z) + height, z), yaw);
}

/// <summary>
/// The level's tuning and placement, from scenes/data/gameplay.json: the per-level lists, the death
/// limits, the friendly soldiers' damage and count, the kill target of modes 0 and 1, and the spots.
/// </summary>
public sealed class GamePlayData : ISceneData
{
    public const int CampaignLevels = LevelCounts.CampaignLevels;
    public const int LadderLevels = LevelCounts.LadderLevels;
    public const int MapSpots = LevelCounts.MapSpots;
    public const int SniperPosts = LevelCounts.SniperPosts;
    public const int SniperEnemySpots = LevelCounts.SniperEnemySpots;
    public const int DeathWinCandidates = LevelCounts.DeathWinCandidates;

    // Every field is required: a field left out would otherwise read 0 or empty and the level would
    // start broken (the player at the origin, nothing to shoot) with nothing to say why.
    public required int TeamMate { get; init; }
    public required int TotalEnemy { get; init; }
    public required float Team_BD { get; init; }
    /// <summary>How far off the player can give a squad mate an order: as far as he can clearly make out his face.</summary>
    public required float OrderReach { get; init; }
    public required List<int> DeathWinCount { get; init; }

    public required List<float> PlayerHealth { get; init; }
    public required List<float> EnemyHealth { get; init; }
    public required List<float> Enemy_BulletDamage { get; init; }
    public required List<float> Enemy_BulletDamageTeamMode { get; init; }
    public required List<int> Spawn_Enemy { get; init; }
    public required List<int> Spawn_EnemyTeamMode { get; init; }

    public required List<SpotData> Pos { get; init; }
    public required List<SpotData> Pos2 { get; init; }
    public required SpotData SpawnPosTeamMode { get; init; }
    public required SpotData SpawnPosTeamMode2 { get; init; }
    public required List<SpotData> Sniper_P_Pos { get; init; }
    public required List<SpotData> Sniper_E1_Pos { get; init; }
    public required List<SpotData> Sniper_E2_Pos { get; init; }
    public required List<SpotData> Sniper_E3_Pos { get; init; }
    public required List<SpotData> Sniper_E4_Pos { get; init; }

    /// <summary>Where the friendly soldiers of the team groups stand, on the desert and the snow map.</summary>
    public required List<SpotData> TeamAiDesert { get; init; }
    public required List<SpotData> TeamAiSnow { get; init; }

    /// <summary>How the level's soldiers fight.</summary>
    public required SoldierData Soldiers { get; init; }

    // Ranges a designer's number must keep: wide enough for any tuning, narrow enough to catch a slip
    // of the keyboard (1e39 reads as infinity and would kill anything it touched).
    public const float MaxHealth = 100_000f;
    public const float MaxBulletDamage = 10_000f;
    public const int MaxEnemies = 1_000;
    public const float MaxSpotDistance = 100f;
    public const float MaxSpotHeight = 50f;
    /// <summary>Nearer than 12 a squad mate is hard to reach at all; beyond 60 his face is a few pixels.</summary>
    public const float MinOrderReach = 12f, MaxOrderReach = 60f;

    /// <summary>What a level of the team mode asks of the player, as one number: more means harder.</summary>
    public static float Threat(float playerHealth, float enemyHealth, float bulletDamage, int enemies)
        => enemies * enemyHealth * bulletDamage / playerHealth;

    public void Validate(List<string> problems)
    {
        // Nulls first: every later rule reads the entries.
        foreach (var (field, spot) in AllSpots())
        {
            if (spot == null) problems.Add($"{field}: null, a spot is needed");
            else CheckSpot(problems, field, spot);
        }
        if (Soldiers == null) problems.Add($"{nameof(Soldiers)}: null, the soldiers' tuning is needed");
        else Soldiers.Validate(problems);
        if (problems.Count > 0) return;

        AtLeast(problems, nameof(PlayerHealth), PlayerHealth.Count, LadderLevels);
        AtLeast(problems, nameof(EnemyHealth), EnemyHealth.Count, LadderLevels);
        AtLeast(problems, nameof(Enemy_BulletDamage), Enemy_BulletDamage.Count, LadderLevels);
        AtLeast(problems, nameof(Enemy_BulletDamageTeamMode), Enemy_BulletDamageTeamMode.Count, LadderLevels);
        AtLeast(problems, nameof(Spawn_Enemy), Spawn_Enemy.Count, LadderLevels);
        AtLeast(problems, nameof(Spawn_EnemyTeamMode), Spawn_EnemyTeamMode.Count, LadderLevels);
        AtLeast(problems, nameof(DeathWinCount), DeathWinCount.Count, DeathWinCandidates);
        Exactly(problems, nameof(Pos), Pos.Count, MapSpots);
        Exactly(problems, nameof(Pos2), Pos2.Count, MapSpots);
        Exactly(problems, nameof(Sniper_P_Pos), Sniper_P_Pos.Count, SniperPosts);
        Exactly(problems, nameof(Sniper_E1_Pos), Sniper_E1_Pos.Count, SniperEnemySpots);
        Exactly(problems, nameof(Sniper_E2_Pos), Sniper_E2_Pos.Count, SniperEnemySpots);
        Exactly(problems, nameof(Sniper_E3_Pos), Sniper_E3_Pos.Count, SniperEnemySpots);
        Exactly(problems, nameof(Sniper_E4_Pos), Sniper_E4_Pos.Count, SniperEnemySpots);
        if (problems.Count > 0) return;

        InRange(problems, nameof(PlayerHealth), PlayerHealth, MaxHealth);
        InRange(problems, nameof(EnemyHealth), EnemyHealth, MaxHealth);
        InRange(problems, nameof(Enemy_BulletDamage), Enemy_BulletDamage, MaxBulletDamage);
        InRange(problems, nameof(Enemy_BulletDamageTeamMode), Enemy_BulletDamageTeamMode, MaxBulletDamage);
        if (!(OrderReach >= MinOrderReach && OrderReach <= MaxOrderReach))
            problems.Add($"{nameof(OrderReach)}: {OrderReach} is outside {MinOrderReach} to {MaxOrderReach}");
        if (!(Team_BD > 0f && Team_BD <= MaxBulletDamage)) problems.Add($"{nameof(Team_BD)}: {Team_BD} is outside 0 (excluded) to {MaxBulletDamage}");
        for (int i = 0; i < DeathWinCount.Count; i++)
        {
            if (DeathWinCount[i] < 1 || DeathWinCount[i] > MaxEnemies)
                problems.Add($"{nameof(DeathWinCount)}[{i}]: a death limit of 1 to {MaxEnemies} is needed");
        }
        for (int i = 0; i < Spawn_Enemy.Count; i++)
        {
            if (Spawn_Enemy[i] > MaxEnemies) problems.Add($"{nameof(Spawn_Enemy)}[{i}]: more than {MaxEnemies} enemies");
        }
        for (int i = 0; i < Spawn_EnemyTeamMode.Count; i++)
        {
            if (Spawn_EnemyTeamMode[i] > MaxEnemies) problems.Add($"{nameof(Spawn_EnemyTeamMode)}[{i}]: more than {MaxEnemies} enemies");
        }
        if (TeamMate < 0) problems.Add($"{nameof(TeamMate)}: cannot be below 0");
        if (TotalEnemy > MaxEnemies) problems.Add($"{nameof(TotalEnemy)}: more than {MaxEnemies} kills");
        if (problems.Count > 0) return;

        // Every level can be won: modes 0 and 1 need the scene's kill target out of each level's
        // enemies, modes 2, 3 and 5 one kill fewer than they spawn (so at least two must spawn).
        if (TotalEnemy < 1) problems.Add($"{nameof(TotalEnemy)}: at least one kill must be needed");
        for (int level = 0; level < CampaignLevels; level++)
        {
            if (Spawn_Enemy[level] < TotalEnemy)
                problems.Add($"{nameof(Spawn_Enemy)}[{level}]: {Spawn_Enemy[level]} enemies cannot give the {TotalEnemy} kills of {nameof(TotalEnemy)}");
        }
        for (int level = 0; level < LadderLevels; level++)
        {
            if (Spawn_Enemy[level] < 2) problems.Add($"{nameof(Spawn_Enemy)}[{level}]: at least 2 enemies are needed");
            if (Spawn_EnemyTeamMode[level] < 2) problems.Add($"{nameof(Spawn_EnemyTeamMode)}[{level}]: at least 2 enemies are needed");
        }

        // Difficulty rises level by level.
        for (int level = 1; level < LadderLevels; level++)
        {
            NotLower(problems, nameof(EnemyHealth), EnemyHealth, level);
            NotLower(problems, nameof(Enemy_BulletDamage), Enemy_BulletDamage, level);
            NotLower(problems, nameof(Enemy_BulletDamageTeamMode), Enemy_BulletDamageTeamMode, level);
            if (Spawn_Enemy[level] < Spawn_Enemy[level - 1]) problems.Add($"{nameof(Spawn_Enemy)}[{level}]: lower than the level before");
            if (Spawn_EnemyTeamMode[level] < Spawn_EnemyTeamMode[level - 1]) problems.Add($"{nameof(Spawn_EnemyTeamMode)}[{level}]: lower than the level before");
            if (Threat(level, Enemy_BulletDamage, Spawn_Enemy) <= Threat(level - 1, Enemy_BulletDamage, Spawn_Enemy))
                problems.Add($"{nameof(PlayerHealth)}[{level}]: the level is not harder than the one before");
            if (Threat(level, Enemy_BulletDamageTeamMode, Spawn_EnemyTeamMode) <= Threat(level - 1, Enemy_BulletDamageTeamMode, Spawn_EnemyTeamMode))
                problems.Add($"{nameof(Spawn_EnemyTeamMode)}[{level}]: the team level is not harder than the one before");
        }

        if (TeamAiDesert.Count != TeamMate) problems.Add($"{nameof(TeamAiDesert)}: {TeamAiDesert.Count} soldiers but {nameof(TeamMate)} is {TeamMate}");
        if (TeamAiSnow.Count != TeamMate) problems.Add($"{nameof(TeamAiSnow)}: {TeamAiSnow.Count} soldiers but {nameof(TeamMate)} is {TeamMate}");
    }

    /// <summary>Every spot field, the lists entry by entry (an entry may be null until checked).</summary>
    private IEnumerable<(string Field, SpotData? Spot)> AllSpots()
    {
        var lists = new (string, List<SpotData>)[]
        {
            (nameof(Pos), Pos), (nameof(Pos2), Pos2), (nameof(Sniper_P_Pos), Sniper_P_Pos),
            (nameof(Sniper_E1_Pos), Sniper_E1_Pos), (nameof(Sniper_E2_Pos), Sniper_E2_Pos),
            (nameof(Sniper_E3_Pos), Sniper_E3_Pos), (nameof(Sniper_E4_Pos), Sniper_E4_Pos),
            (nameof(TeamAiDesert), TeamAiDesert), (nameof(TeamAiSnow), TeamAiSnow),
        };
        foreach (var (name, list) in lists)
        {
            for (int i = 0; i < list.Count; i++) yield return ($"{name}[{i}]", list[i]);
        }
        yield return (nameof(SpawnPosTeamMode), SpawnPosTeamMode);
        yield return (nameof(SpawnPosTeamMode2), SpawnPosTeamMode2);
    }

    private static void CheckSpot(List<string> problems, string field, SpotData spot)
    {
        if (!(MathF.Abs(spot.x) <= MaxSpotDistance)) problems.Add($"{field}.x: {spot.x} is off the map (at most {MaxSpotDistance} from the centre)");
        if (!(MathF.Abs(spot.z) <= MaxSpotDistance)) problems.Add($"{field}.z: {spot.z} is off the map (at most {MaxSpotDistance} from the centre)");
        if (!(MathF.Abs(spot.yaw) <= 360f)) problems.Add($"{field}.yaw: {spot.yaw} is not an angle of -360 to 360 degrees");
        if (!(spot.height >= 0f && spot.height <= MaxSpotHeight)) problems.Add($"{field}.height: {spot.height} is outside 0 to {MaxSpotHeight}");
    }

    private float Threat(int level, List<float> damage, List<int> spawn)
        => Threat(PlayerHealth[level], EnemyHealth[level], damage[level], spawn[level]);

    /// <summary>Every spot with the name of its field, for checks against the maps.</summary>
    public IEnumerable<(string Field, SpotData Spot)> SpotsOfDesert()
    {
        for (int i = 0; i < Pos.Count; i++) yield return ($"{nameof(Pos)}[{i}]", Pos[i]);
        yield return (nameof(SpawnPosTeamMode), SpawnPosTeamMode);
        for (int i = 0; i < TeamAiDesert.Count; i++) yield return ($"{nameof(TeamAiDesert)}[{i}]", TeamAiDesert[i]);
    }

    public IEnumerable<(string Field, SpotData Spot)> SpotsOfSnow()
    {
        for (int i = 0; i < Pos2.Count; i++) yield return ($"{nameof(Pos2)}[{i}]", Pos2[i]);
        yield return (nameof(SpawnPosTeamMode2), SpawnPosTeamMode2);
        for (int i = 0; i < TeamAiSnow.Count; i++) yield return ($"{nameof(TeamAiSnow)}[{i}]", TeamAiSnow[i]);
    }

    /// <summary>The sniper mode's spots, used on both maps.</summary>
    public IEnumerable<(string Field, SpotData Spot)> SniperSpots()
    {
        var enemySets = new[] { Sniper_E1_Pos, Sniper_E2_Pos, Sniper_E3_Pos, Sniper_E4_Pos };
        for (int s = 0; s < enemySets.Length; s++)
        {
            for (int i = 0; i < enemySets[s].Count; i++) yield return ($"Sniper_E{s + 1}_Pos[{i}]", enemySets[s][i]);
        }
    }

    private static void AtLeast(List<string> problems, string field, int count, int min)
    {
        if (count < min) problems.Add($"{field}: {count} entries, at least {min} are needed");
    }

    private static void Exactly(List<string> problems, string field, int count, int n)
    {
        if (count != n) problems.Add($"{field}: {count} entries, {n} are needed");
    }

    private static void InRange(List<string> problems, string field, List<float> values, float max)
    {
        for (int i = 0; i < values.Count; i++)
        {
            if (!(values[i] > 0f && values[i] <= max)) problems.Add($"{field}[{i}]: {values[i]} is outside 0 (excluded) to {max}");
        }
    }

    private static void NotLower(List<string> problems, string field, List<float> values, int level)
    {
        if (values[level] < values[level - 1]) problems.Add($"{field}[{level}]: lower than the level before");
    }
}
