namespace Dustline.Game.Platform;

/// <summary>
/// What the game knows of one weapon of the loadout (index 0 MP5, 1 M4, 2 Ak47, 3 to 5 the three
/// sniper rifles): the weapon manager's slot it goes in, the keys of its ownership, magazine and
/// damage, and the rifle's skin. Its price is designer data, in the menu's data file.
/// </summary>
public sealed record WeaponFact(int Index, string Name, int Slot, string OwnershipKey, string ClipKey, string DamageKey, int? Skin)
{
    /// <summary>The level's magazine size for this weapon.</summary>
    public int Clip(ILevel level) => ClipKey switch
    {
        StoreKeys.MP5_Clip => level.MP5_Clip,
        StoreKeys.M4_Clip => level.M4_Clip,
        StoreKeys.Ak47_Clip => level.Ak47_Clip,
        StoreKeys.Sniper_Clip => level.Sniper_Clip,
        StoreKeys.Sniper_Clip2 => level.Sniper_Clip2,
        _ => level.Sniper_Clip3,
    };

    /// <summary>The level's damage per hit for this weapon.</summary>
    public int Damage(ILevel level) => DamageKey switch
    {
        StoreKeys.MP5 => level.Player_BD_MP5,
        StoreKeys.M4 => level.Player_BD_M4,
        StoreKeys.Ak47 => level.Player_BD_Ak47,
        _ => level.Player_BD_Sniper,
    };
}

/// <summary>The one table of the six weapons, read by the weapon manager, the store and the loadout.</summary>
public static class WeaponFacts
{
    public const int Count = 6;

    /// <summary>The weapon manager's fixed slots.</summary>
    public const int MP5Slot = 4, Ak47Slot = 5, M4Slot = 6, SniperSlot = 7;

    public static readonly IReadOnlyList<WeaponFact> All =
    [
        new(0, "MP5", MP5Slot, StoreKeys.Weapon1, StoreKeys.MP5_Clip, StoreKeys.MP5, null),
        new(1, "M4", M4Slot, StoreKeys.Weapon2, StoreKeys.M4_Clip, StoreKeys.M4, null),
        new(2, "Ak47", Ak47Slot, StoreKeys.Weapon3, StoreKeys.Ak47_Clip, StoreKeys.Ak47, null),
        new(3, "Sniper", SniperSlot, StoreKeys.Weapon4, StoreKeys.Sniper_Clip, StoreKeys.Sniper, 0),
        new(4, "Sniper 2", SniperSlot, StoreKeys.Weapon5, StoreKeys.Sniper_Clip2, StoreKeys.Sniper, 1),
        new(5, "Sniper 3", SniperSlot, StoreKeys.Weapon6, StoreKeys.Sniper_Clip3, StoreKeys.Sniper, 2),
    ];

    /// <summary>The weapon of a saved "weapon" value, or null for a value no weapon has.</summary>
    public static WeaponFact? Of(int weapon) => weapon >= 0 && weapon < Count ? All[weapon] : null;
}
