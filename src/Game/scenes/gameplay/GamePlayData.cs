using System.Numerics;
using Dustline.Game.Level;

namespace Dustline.Game.Scenes.GamePlaySetup;

/// <summary>A spot as the designer writes it: ground position, facing, and a height above the ground (towers).</summary>
public sealed class SpotData
{
    public float x { get; init; }
    public float z { get; init; }
    public float yaw { get; init; }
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
    /// <summary>Levels of modes 0 and 1.</summary>
    public const int CampaignLevels = 15;

    /// <summary>Levels of modes 2, 3 and 5 that read the lists (from level 50 on, fixed values are used).</summary>
    public const int LadderLevels = 50;

    public int TeamMate { get; init; }
    public int TotalEnemy { get; init; }
    public float Team_BD { get; init; }
    public List<int> DeathWinCount { get; init; } = new();

    public List<float> PlayerHealth { get; init; } = new();
    public List<float> EnemyHealth { get; init; } = new();
    public List<float> Enemy_BulletDamage { get; init; } = new();
    public List<float> Enemy_BulletDamageTeamMode { get; init; } = new();
    public List<int> Spawn_Enemy { get; init; } = new();
    public List<int> Spawn_EnemyTeamMode { get; init; } = new();

    public List<SpotData> Pos { get; init; } = new();
    public List<SpotData> Pos2 { get; init; } = new();
    public SpotData SpawnPosTeamMode { get; init; } = new();
    public SpotData SpawnPosTeamMode2 { get; init; } = new();
    public List<SpotData> Sniper_P_Pos { get; init; } = new();
    public List<SpotData> Sniper_E1_Pos { get; init; } = new();
    public List<SpotData> Sniper_E2_Pos { get; init; } = new();
    public List<SpotData> Sniper_E3_Pos { get; init; } = new();
    public List<SpotData> Sniper_E4_Pos { get; init; } = new();

    /// <summary>Where the friendly soldiers of the team groups stand, on the desert and the snow map.</summary>
    public List<SpotData> TeamAiDesert { get; init; } = new();
    public List<SpotData> TeamAiSnow { get; init; } = new();

    /// <summary>How the level's soldiers fight.</summary>
    public SoldierData Soldiers { get; init; } = new();

    /// <summary>What a level of the team mode asks of the player, as one number: more means harder.</summary>
    public static float Threat(float playerHealth, float enemyHealth, float bulletDamage, int enemies)
        => enemies * enemyHealth * bulletDamage / playerHealth;

    public void Validate(List<string> problems)
    {
        AtLeast(problems, nameof(PlayerHealth), PlayerHealth.Count, LadderLevels);
        AtLeast(problems, nameof(EnemyHealth), EnemyHealth.Count, LadderLevels);
        AtLeast(problems, nameof(Enemy_BulletDamage), Enemy_BulletDamage.Count, LadderLevels);
        AtLeast(problems, nameof(Enemy_BulletDamageTeamMode), Enemy_BulletDamageTeamMode.Count, LadderLevels);
        AtLeast(problems, nameof(Spawn_Enemy), Spawn_Enemy.Count, LadderLevels);
        AtLeast(problems, nameof(Spawn_EnemyTeamMode), Spawn_EnemyTeamMode.Count, LadderLevels);
        AtLeast(problems, nameof(DeathWinCount), DeathWinCount.Count, 5);
        Exactly(problems, nameof(Pos), Pos.Count, 12);
        Exactly(problems, nameof(Pos2), Pos2.Count, 12);
        Exactly(problems, nameof(Sniper_P_Pos), Sniper_P_Pos.Count, 4);
        Exactly(problems, nameof(Sniper_E1_Pos), Sniper_E1_Pos.Count, 5);
        Exactly(problems, nameof(Sniper_E2_Pos), Sniper_E2_Pos.Count, 5);
        Exactly(problems, nameof(Sniper_E3_Pos), Sniper_E3_Pos.Count, 5);
        Exactly(problems, nameof(Sniper_E4_Pos), Sniper_E4_Pos.Count, 5);
        if (problems.Count > 0) return;

        Positive(problems, nameof(PlayerHealth), PlayerHealth);
        Positive(problems, nameof(EnemyHealth), EnemyHealth);
        Positive(problems, nameof(Enemy_BulletDamage), Enemy_BulletDamage);
        Positive(problems, nameof(Enemy_BulletDamageTeamMode), Enemy_BulletDamageTeamMode);
        if (Team_BD <= 0f) problems.Add($"{nameof(Team_BD)}: must be above 0");
        for (int i = 0; i < DeathWinCount.Count; i++)
        {
            if (DeathWinCount[i] < 1) problems.Add($"{nameof(DeathWinCount)}[{i}]: a death limit of at least 1 is needed");
        }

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
        Soldiers.Validate(problems);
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

    private static void Positive(List<string> problems, string field, List<float> values)
    {
        for (int i = 0; i < values.Count; i++)
        {
            if (!(values[i] > 0f)) problems.Add($"{field}[{i}]: must be above 0");
        }
    }

    private static void NotLower(List<string> problems, string field, List<float> values, int level)
    {
        if (values[level] < values[level - 1]) problems.Add($"{field}[{level}]: lower than the level before");
    }
}
