using Dustline.Game.Platform;

namespace Dustline.Game.Level;

/// <summary>Which map a mode plays on.</summary>
public enum MapChoice
{
    None,
    Desert,
    Snow,

    /// <summary>Desert or snow, drawn when the level is set up.</summary>
    Drawn,
}

/// <summary>Where the player starts.</summary>
public enum PlayerStart
{
    None,

    /// <summary>One of the map's twelve spots, drawn.</summary>
    MapSpot,

    /// <summary>The team spot of the map in play.</summary>
    TeamSpot,

    /// <summary>One of the four sniper posts, drawn.</summary>
    SniperPost,
}

/// <summary>Which per-level lists give the enemies' bullet damage and number.</summary>
public enum LevelLists
{
    None,

    /// <summary><c>Enemy_BulletDamage</c> and <c>Spawn_Enemy</c>.</summary>
    Main,

    /// <summary><c>Enemy_BulletDamageTeamMode</c> and <c>Spawn_EnemyTeamMode</c>.</summary>
    Team,
}

/// <summary>Where enemies come in.</summary>
public enum EnemySpots
{
    None,

    /// <summary><c>AiEnemy</c> on a spot of the map in play.</summary>
    MapSpots,

    /// <summary><c>Sniper_AiEnemy</c> on a spot of the set that belongs to the player's post.</summary>
    SniperSpots,
}

/// <summary>What the kills the player did not make are counted from, on victory.</summary>
public enum TeamKills
{
    None,
    OfTotalEnemy,
    OfWinCount,
}

/// <summary>From level 50 on a ladder mode stops reading the lists and plays these.</summary>
public sealed record VeteranLevels(float DesertBulletDamage, float SnowBulletDamage, int MinEnemies, int MaxEnemies)
{
    public const float PlayerHealth = 500f;
    public const float EnemyHealth = 100f;

    public float BulletDamage(int env) => env == 1 ? SnowBulletDamage : DesertBulletDamage;
}

/// <summary>
/// One game mode as the level plays it: its keys, map, start, lists, display and rules. The level
/// reads the saved mode once, takes its row, and every later decision reads the row.
/// </summary>
public sealed record LevelMode
{
    /// <summary>The saved "mode" value.</summary>
    public required int Number { get; init; }

    /// <summary>The level to play, 0-based; none in the deathmatch.</summary>
    public string? LevelKey { get; init; }

    /// <summary>The highest unlocked level.</summary>
    public string? UnlockKey { get; init; }

    /// <summary>How many levels the mode has, when it has an end (the campaigns); a ladder has none.</summary>
    public int? Levels { get; init; }

    public MapChoice Map { get; init; }
    public PlayerStart Start { get; init; }
    public LevelLists Lists { get; init; }
    public VeteranLevels? Veteran { get; init; }
    public EnemySpots Enemies { get; init; }
    public TeamKills TeamKills { get; init; }

    public bool ShowsLevelNumber { get; init; }

    /// <summary>Kills against a target of one fewer than the enemies spawned, shown in two counter boxes.</summary>
    public bool CountsKills { get; init; }

    public bool ShowsFriendlyCount { get; init; }

    /// <summary>The map's friendly group fights beside the player.</summary>
    public bool Squad { get; init; }

    /// <summary>Both sides respawn until one reaches the death limit; wins raise "Difficulty".</summary>
    public bool Deathmatch { get; init; }

    /// <summary>Every player gets the sniper rifle (its second variant's magazine) in hand, and automatic fire reaches 100.</summary>
    public bool Sniping { get; init; }

    /// <summary>The soldiers all wear one costume (the two sides tell apart by place, not by dress).</summary>
    public bool OneCostume { get; init; }

    /// <summary>The row for the saved mode; a value no mode has gets a row that does nothing.</summary>
    public static LevelMode Of(int mode) => mode >= 0 && mode < Table.Length ? Table[mode] : new LevelMode { Number = mode };

    public const int Desert = 0;
    public const int Snow = 1;
    public const int Ladder = 2;
    public const int Team = 3;
    public const int DeathmatchMode = 4;
    public const int Sniper = 5;

    private static readonly VeteranLevels LadderVeterans = new(2.0f, 3.5f, 16, 25);

    private static readonly LevelMode[] Table =
    [
        new()
        {
            Number = Desert, LevelKey = StoreKeys.LevelMode1, UnlockKey = StoreKeys.LevelCompleteMode1, Levels = LevelCounts.CampaignLevels,
            Map = MapChoice.Desert, Start = PlayerStart.MapSpot, Lists = LevelLists.Main, Enemies = EnemySpots.MapSpots,
            ShowsFriendlyCount = true,
        },
        new()
        {
            Number = Snow, LevelKey = StoreKeys.LevelMode2, UnlockKey = StoreKeys.LevelCompleteMode2, Levels = LevelCounts.CampaignLevels,
            Map = MapChoice.Snow, Start = PlayerStart.MapSpot, Lists = LevelLists.Main, Enemies = EnemySpots.MapSpots,
            ShowsFriendlyCount = true,
        },
        new()
        {
            Number = Ladder, LevelKey = StoreKeys.LevelMode3, UnlockKey = StoreKeys.LevelCompleteMode3,
            Map = MapChoice.Drawn, Start = PlayerStart.MapSpot, Lists = LevelLists.Main, Veteran = LadderVeterans, Enemies = EnemySpots.MapSpots,
            ShowsLevelNumber = true, CountsKills = true, ShowsFriendlyCount = true,
        },
        new()
        {
            Number = Team, LevelKey = StoreKeys.LevelMode4, UnlockKey = StoreKeys.LevelCompleteMode4,
            Map = MapChoice.Drawn, Start = PlayerStart.TeamSpot, Lists = LevelLists.Team, Veteran = new(3.5f, 3.5f, 26, 35), Enemies = EnemySpots.MapSpots,
            TeamKills = TeamKills.OfTotalEnemy, ShowsLevelNumber = true, CountsKills = true, ShowsFriendlyCount = true, Squad = true, OneCostume = true,
        },
        new()
        {
            Number = DeathmatchMode,
            Map = MapChoice.Drawn, Start = PlayerStart.TeamSpot, Enemies = EnemySpots.MapSpots,
            TeamKills = TeamKills.OfWinCount, Squad = true, Deathmatch = true, OneCostume = true,
        },
        new()
        {
            Number = Sniper, LevelKey = StoreKeys.LevelMode5, UnlockKey = StoreKeys.LevelCompleteMode5,
            Map = MapChoice.Drawn, Start = PlayerStart.SniperPost, Lists = LevelLists.Main, Veteran = LadderVeterans, Enemies = EnemySpots.SniperSpots,
            TeamKills = TeamKills.OfTotalEnemy, ShowsLevelNumber = true, CountsKills = true, ShowsFriendlyCount = true, Sniping = true,
        },
    ];
}
