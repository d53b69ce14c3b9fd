namespace Dustline.Game.Platform;

/// <summary>
/// The names of the game's keys in the settings store, in one place: a key misspelt in one reader is
/// a value silently read as 0. The names are the saved data's and never change, misspellings included
/// ("gernade").
/// </summary>
public static class StoreKeys
{
    // ---- progress -------------------------------------------------------------------------------

    public const string Mode = "mode";
    public const string TotalCoins = "totalcoins";
    public const string Difficulty = "Difficulty";

    public const string LevelMode1 = "levelmode1";
    public const string LevelMode2 = "levelmode2";
    public const string LevelMode3 = "levelmode3";
    public const string LevelMode4 = "levelmode4";
    public const string LevelMode5 = "levelmode5";

    public const string LevelCompleteMode1 = "level_complete_mode1";
    public const string LevelCompleteMode2 = "level_complete_mode2";
    public const string LevelCompleteMode3 = "level_complete_mode3";
    public const string LevelCompleteMode4 = "level_complete_mode4";
    public const string LevelCompleteMode5 = "level_complete_mode5";

    // ---- loadout and consumables ----------------------------------------------------------------

    public const string Weapon = "weapon";
    public const string Weapon1 = "weapon1";
    public const string Weapon2 = "weapon2";
    public const string Weapon3 = "weapon3";
    public const string Weapon4 = "weapon4";
    public const string Weapon5 = "weapon5";
    public const string Weapon6 = "weapon6";

    public const string MP5 = "MP5";
    public const string M4 = "M4";
    public const string Ak47 = "Ak47";
    public const string Sniper = "Sniper";
    public const string MP5_Clip = "MP5_Clip";
    public const string M4_Clip = "M4_Clip";
    public const string Ak47_Clip = "Ak47_Clip";
    public const string Sniper_Clip = "Sniper_Clip";
    public const string Sniper_Clip2 = "Sniper_Clip2";
    public const string Sniper_Clip3 = "Sniper_Clip3";

    public const string Grenades = "gernade";
    public const string HealCount = "HealCount";

    // ---- settings and bookkeeping ---------------------------------------------------------------

    public const string Start = "start";
    public const string Volume = "volume";
    public const string AutoFire = "autofire";
    public const string RewardType = "RewardType";

    /// <summary>Adverts off for good when it reads 1 (a setting of ours, beside the game's own keys).</summary>
    public const string AdsOff = "adsoff";
}
