/*
 * Runs the menu's weapon and gadget shop and its loadout panel. Coins, owned weapons, the equipped
 * weapon and the kit and grenade counts all live in World.Store, and the methods read them from
 * there on each call. A purchase checks its index and the coin total first, then writes the store,
 * and only then redraws the labels, which take their values from it. Refusals end in a message box
 * with nothing written. The loadout methods switch tabs, models and sub-panels, and use the stored
 * weapon index to decide what to show.
 */
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.UI;

using Dustline.Game.Level;
using Dustline.Game.Platform;

namespace Dustline.Game.Menu;

public sealed partial class Menu
{
    public static readonly Rgba LabelWhite = new(1f, 1f, 1f, 1f);
    public static readonly Rgba LabelGreen = new(0f, 1f, 0f, 1f);

    /// <summary>Weapon prices by weapon index (the menu's data file sets them).</summary>
    public int[] WeaponPrices = [];

    /// <summary>One offer of the gadget store: what it costs, what it adds and what the box then says.</summary>
    public readonly record struct Offer(int Price, int Kits, int Grenades, string Message);

    // The gadget store's offers, set from the menu's data file.
    public Offer[] HealthKitOffers = [];
    public Offer[] GernadeOffers = [];
    public Offer[] GadgetOffers = [];

    public const string WeaponNoMoney = "No Money";
    public const string GadgetNoMoney = "NO MONEY";


    /// <summary>The key that marks weapon 0 to 5 as owned.</summary>
    public static string OwnershipKey(int weapon) => WeaponFacts.All[weapon].OwnershipKey;

    /// <summary>
    /// Whether the player has weapon 0 to 5. The MP5 is every player's: the weapon manager arms him
    /// with it whatever "weapon1" says, so it is never for sale.
    /// </summary>
    public static bool Owns(Engine.Storage.SettingsStore store, int weapon) => weapon == 0 || store.GetInt(OwnershipKey(weapon)) == 1;

    // ---- weapons --------------------------------------------------------------------------------

    public void Buy_Weapon(int a)
    {
        var store = World.Store;
        // The range tests come first so that WeaponPrices[a] is read only for a valid index; with
        // an empty price table every purchase is refused. Coins equal to the price are enough: 500
        // coins buy a weapon priced 500 and leave 0.
        if (a is < 0 or > 5 || a >= WeaponPrices.Length || store.GetInt(StoreKeys.TotalCoins) < WeaponPrices[a])
        {
            Say(NoMoney, WeaponNoMoney);
            return;
        }
        // Owns compares this key with exactly 1, so the value matters.
        store.SetInt(OwnershipKey(a), 1);
        SetActive(At(BuyWeapon_Button, a), false);
        SetActive(At(BuyWeapon2_Button, a), false);
        store.SetInt(StoreKeys.TotalCoins, store.GetInt(StoreKeys.TotalCoins) - WeaponPrices[a]);
        // Has to follow the write of the new total, because the labels are filled from the store.
        Update_CoinText();
        store.SetInt(StoreKeys.Weapon, a);
        SetActive(At(EquipWeapon2_Button, a), true);
        SetActive(At(EquipWeapon_Button, a), true);
        WeaponText(a);
    }

    public void WeaponText(int a)
    {
        // All six labels go back to plain first, since nothing here remembers which one was green;
        // doing this after marking the new weapon would wipe its mark.
        for (int k = 0; k < 6; k++)
        {
            Label(At(Weapon_Text, k), "EQUIP", LabelWhite);
            Label(At(AllWeapon_Text, k), "EQUIP", LabelWhite);
        }
        Label(At(Weapon_Text, a), "EQUIPPED", LabelGreen);
        Label(At(AllWeapon_Text, a), "EQUIPPED", LabelGreen);
        // OpenWeaponPannel and A_Weapon read this index back to choose the tab and model they
        // show.
        World.Store.SetInt(StoreKeys.Weapon, a);
    }

    public void WeaponSelect(int a)
    {
        World.Store.SetInt(StoreKeys.Weapon, a);
        // Clears both sets of models before showing one, so the earlier choice does not stay
        // visible beside the new one.
        for (int k = 0; k < 6; k++)
        {
            SetActive(At(Weapons, k), false);
            SetActive(At(AllWeapons, k), false);
        }
        SetActive(At(AllWeapons, a), true);
        SetActive(At(Weapons, a), true);
    }

    public void Update_CoinText()
    {
        var coins = Num(World.Store.GetInt(StoreKeys.TotalCoins));
        foreach (var text in TotalCoinsText)
        {
            if (text != null) text.Value = coins;
        }
    }

    public void UpdtaeCoinsTex(int amount)
    {
        World.Store.AddInt(StoreKeys.TotalCoins, amount);
        Update_CoinText();
    }

    // ---- loadout --------------------------------------------------------------------------------

    public void OpenWeaponPannel()
    {
        int w = World.Store.GetInt(StoreKeys.Weapon);
        SetActive(MainPannel, false);
        SetActive(WeaponPannel, true);
        // Weapons 0 to 2 are on tab 0 and the rest on tab 1: weapon 2 opens tab 0, weapon 3 opens
        // tab 1.
        int tab = w < 3 ? 0 : 1;
        ShowLoadoutTab(tab);
        HideLoadoutModels();
        SetActive(At(Weapons, w), true);
        SetActive(At(WeaponInfo, w), true);
        if (At(Weapon_Text, w) is { } label) label.Color = LabelGreen;
    }

    public void CloseWeaponPannel()
    {
        SetActive(WeaponPannel, false);
        SetActive(MainPannel, true);
    }

    public void A_Weapon(int a)
    {
        if (a is < 0 or > 1) return;
        int w = World.Store.GetInt(StoreKeys.Weapon);
        ShowLoadoutTab(a);
        HideLoadoutModels();
        // With weapon 4 stored, tab 1 gives true and shows weapon 4; tab 0 gives false and falls
        // back to weapon 0.
        bool onTab = a == 0 ? w is >= 0 and <= 2 : w is >= 3 and <= 5;
        if (onTab)
        {
            SetActive(At(Weapons, w), true);
            SetActive(At(WeaponInfo, w), true);
            if (At(Weapon_Text, w) is { } label) label.Color = LabelGreen;
        }
        else
        {
            // Only a preview of the tab's first weapon: the stored choice is not changed and no
            // label turns green.
            int first = a == 0 ? 0 : 3;
            SetActive(At(Weapons, first), true);
            SetActive(At(WeaponInfo, first), true);
        }
    }

    private void ShowLoadoutTab(int tab)
    {
        for (int k = 0; k < 2; k++)
        {
            SetActive(At(PannelA, k), k == tab);
            SetPicture(At(A_Button, k), k == tab ? A_P : A_D);
        }
    }

    private void HideLoadoutModels()
    {
        for (int k = 0; k < 6; k++)
        {
            SetActive(At(Weapons, k), false);
            SetActive(At(WeaponInfo, k), false);
        }
    }

    /// <summary>
    /// Opens one of three sub-panels and closes the other two; an index outside 0 to 2 returns
    /// early, leaving the open one as it was.
    /// </summary>
    public void OpenWeapon_P(int a)
    {
        if (a is < 0 or > 2) return;
        SetActive(At(SubWeaponPannel, a), true);
        SetActive(At(SelWeaponButton, a), true);
        SetActive(At(UnSelWeaponButton, a), false);
        for (int k = 0; k < 3; k++)
        {
            if (k == a) continue;
            SetActive(At(SelWeaponButton, k), false);
            SetActive(At(SubWeaponPannel, k), false);
            SetActive(At(UnSelWeaponButton, k), true);
        }
    }

    // ---- gadgets --------------------------------------------------------------------------------

    public void Add_HealthKit(int a) => Buy(HealthKitOffers, a);
    public void Add_Gernade(int a) => Buy(GernadeOffers, a);
    public void Add_Gadgets(int a) => Buy(GadgetOffers, a);

    /// <summary>
    /// Offers are numbered from 1, so number 2 reads offers[1]. Zero, a number past the end or an
    /// empty array is refused before any price is read, with the same message as too few coins.
    /// </summary>
    private void Buy(Offer[] offers, int number)
    {
        var store = World.Store;
        if (number < 1 || number > offers.Length || store.GetInt(StoreKeys.TotalCoins) < offers[number - 1].Price)
        {
            Say(NoMoney1, GadgetNoMoney);
            return;
        }
        var offer = offers[number - 1];
        store.SetInt(StoreKeys.TotalCoins, store.GetInt(StoreKeys.TotalCoins) - offer.Price);
        // A zero count skips its write, so one offer may hold kits, grenades or both.
        if (offer.Kits != 0) store.AddInt(StoreKeys.HealCount, offer.Kits);
        if (offer.Grenades != 0) store.AddInt(StoreKeys.Grenades, offer.Grenades);
        Say(NoMoney1, offer.Message);
        Update_CoinText();
    }

    public void RewardedAdd_Health_Gernade()
    {
        // Stored before the video is requested, and stored even when Ads is null and no video
        // starts.
        World.Store.SetInt(StoreKeys.RewardType, 1);
        Ads?.ShowRewardedVideo();
    }

    /// <summary>A finished rewarded video: one health kit and one grenade, no coins.</summary>
    public void RewardGiven()
    {
        var store = World.Store;
        store.AddInt(StoreKeys.HealCount, 1);
        store.AddInt(StoreKeys.Grenades, 1);
        Say(NoMoney1, "ADDED 1 KITS & GERNADES");
    }

    // ---- helpers --------------------------------------------------------------------------------

    private static void Label(Text? text, string value, Rgba colour)
    {
        if (text == null) return;
        text.Color = colour;
        text.Value = value;
    }

    /// <summary>Shows a message box with its text (the box closes itself when it carries an <see cref="OnOff"/>).</summary>
    private static void Say(SceneObject? box, string message)
    {
        if (box == null) return;
        box.SetActive(true);
        // Inactive children are searched too, so a hidden text still gets the message; a box
        // without a text is shown all the same.
        if (box.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Value = message;
    }
}
