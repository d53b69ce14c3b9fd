namespace Dustline.Game.Level;

/// <summary>The fixed sizes of a level's lists and spots; the scene's data file is checked against them.</summary>
public static class LevelCounts
{
    /// <summary>Levels of modes 0 and 1.</summary>
    public const int CampaignLevels = 15;

    /// <summary>Levels of modes 2, 3 and 5 that read the lists (from level 50 on, fixed values are used).</summary>
    public const int LadderLevels = 50;

    /// <summary>Spots of each map (<c>Pos</c>, <c>Pos2</c>), where the player starts and enemies come in.</summary>
    public const int MapSpots = 12;

    /// <summary>The sniper mode's posts (<c>Sniper_P_Pos</c>), one per tower.</summary>
    public const int SniperPosts = 4;

    /// <summary>Enemy spots of each sniper post (<c>Sniper_E1_Pos</c> to <c>Sniper_E4_Pos</c>).</summary>
    public const int SniperEnemySpots = 5;

    /// <summary>Death limits the deathmatch draws from (the first entries of <c>DeathWinCount</c>).</summary>
    public const int DeathWinCandidates = 5;
}
