/*
 * Checks the menu's store and loadout by calling the menu's own methods and comparing the saved
 * counts with the buttons, labels and message boxes. The store is the one record of coins, owned
 * weapons and supplies; a purchase reads and writes it, and the tests set it directly to choose a
 * starting point. Owned weapons are saved under keys numbered from 1, while the equipped weapon is
 * saved as a number from 0. The last class pays out rewarded videos through a test advert network,
 * which must be stepped before its videos and rewards arrive. GameStatics is reset around every
 * test.
 */
using Dustline.Engine.UI;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Tests.Level;
using MenuController = Dustline.Game.Menu.Menu;

namespace Dustline.Game.Tests.Menu;

public sealed class StoreTests : IDisposable
{
    private readonly MenuFixture _f;
    private MenuController M => _f.Menu;

    public StoreTests()
    {
        GameStatics.Reset();
        // The purse holds 1000 coins when the menu opens, and the tests that never call Coins
        // count on that.
        _f = MenuFixture.Open(s => s.SetInt("start", 1));
    }

    public void Dispose()
    {
        _f.Dispose();
        GameStatics.Reset();
    }

    private void Coins(int n) => _f.Store.SetInt("totalcoins", n);
    /// <summary>
    /// The box may be closed when its text is read, so inactive children are searched too.
    /// </summary>
    private string Message(Engine.Core.SceneObject box) => box.GetComponentInChildren<Text>(includeInactive: true)!.Value;

    /// <summary>
    /// The rows sit on both sides of a price, 119 and 120 coins for weapon 0. Numbers 6 and -1 lie
    /// just outside the six weapons and are refused like a missing price, however full the purse.
    /// </summary>
    [Theory]
    [InlineData(0, 119, false)]
    [InlineData(0, 120, true)]
    [InlineData(2, 439, false)]
    [InlineData(5, 1500, true)]
    [InlineData(6, 100000, false)]
    [InlineData(-1, 100000, false)]
    public void AWeaponIsBoughtOnlyForItsPrice(int weapon, int coins, bool bought)
    {
        Coins(coins);
        M.Buy_Weapon(weapon);
        Assert.Equal(!bought, M.NoMoney!.ActiveSelf);
        if (!bought)
        {
            Assert.Equal("No Money", Message(M.NoMoney));
            Assert.Equal(coins, _f.Store.GetInt("totalcoins"));
            // A refusal must leave no weapon marked as owned, whichever number was asked for, so
            // all six keys are looked at.
            for (int k = 1; k <= 6; k++) Assert.Equal(0, _f.Store.GetInt("weapon" + k));
            return;
        }
        Assert.Equal(coins - M.WeaponPrices[weapon], _f.Store.GetInt("totalcoins"));
        // Buying also equips. Weapon 2, for example, would set the key "weapon3" to 1 and the key
        // "weapon" to 2.
        Assert.Equal((1, weapon), (_f.Store.GetInt("weapon" + (weapon + 1)), _f.Store.GetInt("weapon")));
    }

    // Every price as the store's price list has it, written here rather than read from the menu's
    // own table: only some were pinned once, and a price one coin off passed every test.
    [Theory]
    [InlineData(0, 120)]
    [InlineData(1, 120)]
    [InlineData(2, 440)]
    [InlineData(3, 660)]
    [InlineData(4, 1000)]
    [InlineData(5, 1500)]
    public void EachWeaponCostsExactlyItsListedPrice(int weapon, int price)
    {
        // One coin short must be refused and the exact price accepted, which together leave only
        // one possible price.
        Coins(price - 1);
        M.Buy_Weapon(weapon);
        Assert.True(M.NoMoney!.ActiveSelf);
        Assert.Equal(0, _f.Store.GetInt("weapon" + (weapon + 1)));
        // The box from the refusal is closed by hand; otherwise it would still be open after the
        // purchase and look like a second refusal.
        M.NoMoney.SetActive(false);
        Coins(price);
        M.Buy_Weapon(weapon);
        Assert.False(M.NoMoney.ActiveSelf);
        Assert.Equal((1, 0), (_f.Store.GetInt("weapon" + (weapon + 1)), _f.Store.GetInt("totalcoins")));
    }

    /// <summary>
    /// Follows one purchase through everything it touches: the purse, the ownership key, two pairs
    /// of buttons, both sets of labels and the next start.
    /// </summary>
    [Fact]
    public void BuyingTheSecondSniperRifleSwapsItsButtonsAndEquipsIt()
    {
        Coins(1000);
        M.Buy_Weapon(4);
        Assert.Equal((0, 1, 4), (_f.Store.GetInt("totalcoins"), _f.Store.GetInt("weapon5"), _f.Store.GetInt("weapon")));
        Assert.False(M.BuyWeapon_Button[4]!.ActiveSelf);
        Assert.False(M.BuyWeapon2_Button[4]!.ActiveSelf);
        Assert.True(M.EquipWeapon_Button[4]!.ActiveSelf);
        Assert.True(M.EquipWeapon2_Button[4]!.ActiveSelf);
        // Only the bought weapon may read as equipped, in the store's labels and the loadout's
        // alike. The index is part of each comparison so that a failure names the weapon.
        for (int k = 0; k < 6; k++)
        {
            var (text, colour) = k == 4 ? ("EQUIPPED", MenuController.LabelGreen) : ("EQUIP", MenuController.LabelWhite);
            Assert.Equal((k, text, colour), (k, M.Weapon_Text[k]!.Value, M.Weapon_Text[k]!.Color));
            Assert.Equal((k, text, colour), (k, M.AllWeapon_Text[k]!.Value, M.AllWeapon_Text[k]!.Color));
        }
        Assert.All(_f.Menu.TotalCoinsText, t => Assert.Equal("0", t.Value));
        // The models are the equip buttons' business, not the purchase's.
        Assert.False(M.Weapons[4]!.ActiveSelf);

        // An owned weapon shows its equip buttons at the next start.
        var f = _f.Restart();
        // The restarted menu is a fixture of its own and is disposed here; Dispose only knows the
        // one held in the field.
        try
        {
            Assert.False(f.Menu.BuyWeapon_Button[4]!.ActiveSelf);
            Assert.True(f.Menu.EquipWeapon2_Button[4]!.ActiveSelf && f.Menu.EquipWeapon_Button[4]!.ActiveSelf);
            Assert.False(f.Menu.BuyWeapon2_Button[4]!.ActiveSelf);
            Assert.Equal("EQUIPPED", f.Menu.AllWeapon_Text[4]!.Value);
        }
        finally { f.Dispose(); }
    }

    [Fact]
    public void TheLoadoutOpensOnTheEquippedWeaponsTab()
    {
        // Weapons 0 to 2 are on the first tab and 3 to 5 on the second, so with weapon 4 equipped
        // the loadout has to open on tab 1.
        _f.Store.SetInt("weapon", 4);
        M.OpenWeaponPannel();
        Assert.True(M.PannelA[1]!.ActiveSelf);
        Assert.False(M.PannelA[0]!.ActiveSelf);
        Assert.Same(M.A_P, MenuFixture.PictureOf(M.A_Button[1]));
        Assert.Same(M.A_D, MenuFixture.PictureOf(M.A_Button[0]));
        for (int k = 0; k < 6; k++) Assert.Equal((k, k == 4), (k, M.Weapons[k]!.ActiveSelf && M.WeaponInfo[k]!.ActiveSelf));
        Assert.Equal(MenuController.LabelGreen, M.Weapon_Text[4]!.Color);

        // Looking at another tab changes the model on the stand but not what is equipped: weapon 0
        // is shown while the label of weapon 4 still reads EQUIPPED.
        M.WeaponText(4);
        M.A_Weapon(0);
        Assert.True(M.Weapons[0]!.ActiveSelf && M.WeaponInfo[0]!.ActiveSelf);
        Assert.False(M.Weapons[4]!.ActiveSelf);
        Assert.Equal("EQUIPPED", M.Weapon_Text[4]!.Value);
        Assert.Equal("EQUIP", M.Weapon_Text[0]!.Value);
        // The tabs are numbered 0 and 1. Asking for 2 is ignored and leaves the display as it was.
        M.A_Weapon(2);
        Assert.True(M.Weapons[0]!.ActiveSelf);

        // Two selections in a row show that the second takes the first one's model away as well as
        // saving its own number.
        M.WeaponSelect(4);
        M.WeaponSelect(1);
        Assert.Equal(1, _f.Store.GetInt("weapon"));
        for (int k = 0; k < 6; k++)
        {
            Assert.Equal((k, k == 1), (k, M.Weapons[k]!.ActiveSelf));
            Assert.Equal((k, k == 1), (k, M.AllWeapons[k]!.ActiveSelf));
        }
        // The equip button of an owned weapon equips it for the next level.
        M.WeaponText(3);
        Assert.Equal(3, _f.Store.GetInt("weapon"));
        M.CloseWeaponPannel();
        Assert.True(M.MainPannel!.ActiveSelf);
    }

    /// <summary>
    /// On the equipped weapon's own tab the stand shows that weapon; on the other tab it shows the
    /// first one there, 0 or 3. With weapon 2 equipped, tab 1 therefore shows weapon 3, while tab 0
    /// shows weapon 2 itself.
    /// </summary>
    [Theory]
    // equipped weapon, the tab asked for (-1: the loadout just opened), the tab shown, the weapon on the stand
    [InlineData(0, -1, 0, 0)]
    [InlineData(2, -1, 0, 2)]
    [InlineData(3, -1, 1, 3)]
    [InlineData(5, -1, 1, 5)]
    [InlineData(2, 0, 0, 2)]
    [InlineData(2, 1, 1, 3)]
    [InlineData(3, 0, 0, 0)]
    [InlineData(4, 1, 1, 4)]
    public void TheLoadoutShowsTheEquippedWeaponOnItsOwnTabAndTheTabsFirstOnTheOther(int equipped, int tab, int shownTab, int shown)
    {
        _f.Store.SetInt("weapon", equipped);
        M.WeaponText(equipped);
        M.OpenWeaponPannel();
        if (tab >= 0) M.A_Weapon(tab);
        for (int k = 0; k < 2; k++)
        {
            Assert.Equal((k, k == shownTab), (k, M.PannelA[k]!.ActiveSelf));
            Assert.Same(k == shownTab ? M.A_P : M.A_D, MenuFixture.PictureOf(M.A_Button[k]));
        }
        for (int k = 0; k < 6; k++)
        {
            Assert.Equal((k, k == shown), (k, M.Weapons[k]!.ActiveSelf));
            Assert.Equal((k, k == shown), (k, M.WeaponInfo[k]!.ActiveSelf));
        }
        // The green label stays with the equipped weapon even when the stand shows a different
        // one.
        Assert.Equal(MenuController.LabelGreen, M.Weapon_Text[equipped]!.Color);
    }

    [Fact]
    public void StoreTabsAndWeaponPagesShowOneAtATime()
    {
        M.OpenStorePannel();
        Assert.True(M.PannelS[2]!.ActiveSelf);
        // Opening the weapons tab also chooses its first page, so the pages need no call of their
        // own before they can be checked.
        M.OpenS_P(1);
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(k == 1, M.PannelS[k]!.ActiveSelf);
            Assert.Same(k == 1 ? M.S_P[k] : M.S_D[k], MenuFixture.PictureOf(M.SP_Button[k]));
            Assert.Equal(k == 0, M.SubWeaponPannel[k]!.ActiveSelf);
        }
        M.OpenWeapon_P(2);
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(k == 2, M.SubWeaponPannel[k]!.ActiveSelf && M.SelWeaponButton[k]!.ActiveSelf);
            Assert.Equal(k != 2, M.UnSelWeaponButton[k]!.ActiveSelf);
        }
        // Tabs and pages both run from 0 to 2, so 3 and -1 are ignored and the last valid choice
        // stays in view.
        M.OpenS_P(3);
        M.OpenWeapon_P(-1);
        Assert.True(M.PannelS[1]!.ActiveSelf && M.SubWeaponPannel[2]!.ActiveSelf);
        // Back to the weapons tab from another: it opens on its first page again.
        M.OpenS_P(0);
        M.OpenS_P(1);
        for (int k = 0; k < 3; k++) Assert.Equal((k, k == 0), (k, M.SubWeaponPannel[k]!.ActiveSelf));
    }

    /// <summary>
    /// The two weapons are on different tabs, so the model shown at the first opening has to be put
    /// away at the second, or both would stand there together.
    /// </summary>
    [Fact]
    public void TheLoadoutOpenedAgainShowsOnlyTheWeaponNowEquipped()
    {
        M.WeaponText(0);
        M.OpenWeaponPannel();
        Assert.True(M.Weapons[0]!.ActiveSelf && M.WeaponInfo[0]!.ActiveSelf);
        M.CloseWeaponPannel();
        M.WeaponText(4);
        M.OpenWeaponPannel();
        for (int k = 0; k < 6; k++)
        {
            Assert.Equal((k, k == 4), (k, M.Weapons[k]!.ActiveSelf));
            Assert.Equal((k, k == 4), (k, M.WeaponInfo[k]!.ActiveSelf));
        }
    }

    [Theory]
    // the list the player was in, the store button pressed there, the tab that opens
    [InlineData(2, "OpenStoreGold_4m_LevelPannel", 2)]
    [InlineData(3, "OpenStoreGadgets_4m_LevelPannel", 0)]
    [InlineData(6, "OpenStoreWeapon_4m_LevelPannel", 1)]
    public void TheStoreOpensFromALevelListOnItsTabAndPutsTheListAway(int mode, string op, int tab)
    {
        M.OpenModePannel();
        M.OpenLevelPannel(mode);
        // The method is found by its name at run time, so renaming it in the menu breaks this test
        // without any error from the compiler.
        typeof(MenuController).GetMethod(op)!.Invoke(M, null);
        Assert.True(M.StorePannel!.ActiveSelf);
        Assert.False(M.ModePannel!.ActiveSelf || M.MainPannel!.ActiveSelf);
        // The level lists are put away by scaling them to zero and not by switching them off, so
        // their scale is what has to be checked. The name is there to make a failure readable.
        foreach (var list in new[] { M.ScrollPannel!, M.ScrollPannelTeamMode!, M.ScrollPannelSniperMode! })
            Assert.Equal((list.Name, 0f), (list.Name, list.Transform.LocalScale.X));
        for (int k = 0; k < 3; k++) Assert.Equal((k, k == tab), (k, M.PannelS[k]!.ActiveSelf));
        // Closing the store leads to the main panel, not back to the level list the player came
        // from.
        M.CloseStore();
        Assert.True(M.MainPannel!.ActiveSelf);
        Assert.False(M.StorePannel.ActiveSelf);
    }

    /// <summary>
    /// Offers are numbered from 1. The prices and amounts are written out here and not read from
    /// the menu's data, so a wrong number there cannot agree with itself.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string> Offers => new()
    {
        // operation, offer, price, kits added, grenades added, message
        { "Add_HealthKit", 1, 200, 1, 0, "ADDED 1 KITS" },
        { "Add_HealthKit", 2, 600, 8, 0, "ADDED 8 KITS" },
        { "Add_HealthKit", 3, 1000, 20, 0, "ADDED 20 KITS" },
        { "Add_Gernade", 1, 150, 0, 2, "ADDED 2 GERNADE" },
        { "Add_Gernade", 2, 500, 0, 5, "ADDED 5 GERNADE" },
        { "Add_Gernade", 3, 900, 0, 15, "ADDED 15 GERNADE" },
        { "Add_Gadgets", 1, 220, 5, 0, "ADDED 5 KITS" },
        { "Add_Gadgets", 2, 330, 0, 5, "ADDED 5 GERNADES" },
        { "Add_Gadgets", 3, 450, 5, 5, "ADDED 5 KITS & GERNADES" },
        { "Add_Gadgets", 4, 1000, 15, 0, "ADDED 15 KITS" },
        { "Add_Gadgets", 5, 1000, 0, 15, "ADDED 15 GERNADES" },
    };

    private void Buy(string op, int n) => typeof(MenuController).GetMethod(op)!.Invoke(M, [n]);

    [Theory]
    [MemberData(nameof(Offers))]
    public void EachGadgetOfferCostsItsPriceAndSaysWhatItAdded(string op, int n, int price, int kits, int grenades, string message)
    {
        // The stock is read first, so the test checks what was added without depending on what a
        // new game starts with.
        int kits0 = _f.Store.GetInt("HealCount"), grenades0 = _f.Store.GetInt("gernade");
        Coins(price - 1);
        Buy(op, n);
        Assert.Equal("NO MONEY", Message(M.NoMoney1!));
        Assert.Equal((price - 1, kits0, grenades0), (_f.Store.GetInt("totalcoins"), _f.Store.GetInt("HealCount"), _f.Store.GetInt("gernade")));

        Coins(price);
        Buy(op, n);
        // Success and refusal use the same box, so seeing it open proves little; the text tells
        // which of the two happened.
        Assert.True(M.NoMoney1!.ActiveSelf);
        Assert.Equal(message, Message(M.NoMoney1));
        Assert.Equal((0, kits0 + kits, grenades0 + grenades), (_f.Store.GetInt("totalcoins"), _f.Store.GetInt("HealCount"), _f.Store.GetInt("gernade")));
        Assert.All(M.TotalCoinsText, t => Assert.Equal("0", t.Value));
    }

    /// <summary>
    /// The numbers lie just outside each list, such as 0 and 6 for the five gadget offers, or well
    /// below it. With 100000 coins in hand the refusal can only come from the offer's number.
    /// </summary>
    [Theory]
    [InlineData("Add_Gadgets", 0)]
    [InlineData("Add_Gadgets", 6)]
    [InlineData("Add_HealthKit", 4)]
    [InlineData("Add_Gernade", 0)]
    [InlineData("Add_Gernade", -3)]
    public void AnOfferTheStoreDoesNotHaveSaysNoMoney(string op, int n)
    {
        Coins(100000);
        Buy(op, n);
        Assert.Equal("NO MONEY", Message(M.NoMoney1!));
        Assert.Equal(100000, _f.Store.GetInt("totalcoins"));
    }

    /// <summary>
    /// Each pack costs 500 and holds 5 grenades, so the opening 1000 coins pay for exactly two and
    /// the third finds the purse empty.
    /// </summary>
    [Fact]
    public void TwoGrenadePacksEmptyThePurseAndAThirdIsRefused()
    {
        int g = _f.Store.GetInt("gernade");
        M.Add_Gernade(2);
        M.Add_Gernade(2);
        M.Add_Gernade(2);
        Assert.Equal((0, g + 10, "NO MONEY"), (_f.Store.GetInt("totalcoins"), _f.Store.GetInt("gernade"), Message(M.NoMoney1!)));
    }

    [Fact]
    public void CoinsAddedFromOutsideShowEverywhere()
    {
        M.UpdtaeCoinsTex(200);
        // 200 is added to the opening 1000 and saved, and both coin labels must follow without the
        // store being opened.
        Assert.Equal(1200, _f.Store.GetInt("totalcoins"));
        Assert.Equal(2, M.TotalCoinsText.Length);
        Assert.All(M.TotalCoinsText, t => Assert.Equal("1200", t.Value));
    }

    [Fact]
    public void AStoreMessageClosesItselfAfterItsDelay()
    {
        M.OpenStorePannel();
        // There is no kit offer 9, so this raises the message without spending anything.
        M.Add_HealthKit(9);
        Assert.True(M.NoMoney1!.ActiveSelf);
        // The box is still open after 1.9 seconds and closed after 2.1, which places its delay at
        // about two seconds.
        _f.Host.RunFor(1.9f);
        Assert.True(M.NoMoney1!.ActiveSelf);
        _f.Host.RunFor(0.2f);
        Assert.False(M.NoMoney1.ActiveSelf);
    }
}

public sealed class MenuVideoTests : IDisposable
{
    public MenuVideoTests() => GameStatics.Reset();
    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void TheCoinVideoPaysTwentyCoinsWhenFilledAndSaysSoWhenNot()
    {
        // Each half has a menu of its own, and the first is disposed before the second opens. The
        // statics are reset in between because the video button is reached through a static
        // instance.
        using (var f = MenuFixture.Open(fill: AdFill.All))
        {
            f.Host.Step(3);
            f.Menu.OpenStorePannel();
            var video = Dustline.Game.Ads.RewardedVideoButton.instance!;
            f.Click("Coin100_Button");
            Assert.True(AdNetworkControl.IsShowing(f.World));
            // Nothing is paid while the video is showing. It has to be finished, and the steps
            // after that let the reward reach the purse: 1000 and 20 make 1020.
            AdNetworkControl.Finish(f.World);
            f.Host.Step(2);
            Assert.Equal(1020, f.Store.GetInt("totalcoins"));
            Assert.All(f.Menu.TotalCoinsText, t => Assert.Equal("1020", t.Value));
            Assert.Equal("20 COINS ADDED", video.Coin100Text!.GetComponentInChildren<Text>(includeInactive: true)!.Value);
        }
        GameStatics.Reset();
        using (var f = MenuFixture.Open(fill: AdFill.None))
        {
            f.Menu.OpenStorePannel();
            var video = Dustline.Game.Ads.RewardedVideoButton.instance!;
            // Forty frames give the network time to answer that it has no video, so the button is
            // seen in its settled state.
            f.Host.Step(40);
            // No video: the button cannot be pressed, and pressed from code it only says so.
            Assert.False(f.Get<Button>("Coin100_Button").Interactable);
            video.Coin100();
            Assert.Equal(1000, f.Store.GetInt("totalcoins"));
            Assert.Equal("NO AD AVAILABLE", video.Coin100Text!.GetComponentInChildren<Text>(includeInactive: true)!.Value);
        }
    }

    [Fact]
    public void TheFreeKitVideoPaysOneKitAndOneGrenadeAndNoCoins()
    {
        using var f = MenuFixture.Open(fill: AdFill.All);
        f.Host.Step(3);
        int kits = f.Store.GetInt("HealCount"), grenades = f.Store.GetInt("gernade");
        f.Menu.RewardedAdd_Health_Gernade();
        // The kind of reward is saved when the video is asked for, so that the payout knows to
        // give supplies instead of coins.
        Assert.Equal(1, f.Store.GetInt("RewardType"));
        AdNetworkControl.Finish(f.World);
        // The network's events are waited for before the steps in which the menu acts on them;
        // without this the counts could be read too early.
        AdNetworkControl.WaitForEvents(f.World);
        f.Host.Step(2);
        Assert.Equal((kits + 1, grenades + 1, 1000), (f.Store.GetInt("HealCount"), f.Store.GetInt("gernade"), f.Store.GetInt("totalcoins")));
        Assert.Equal("ADDED 1 KITS & GERNADES", f.Menu.NoMoney1!.GetComponentInChildren<Text>(includeInactive: true)!.Value);
    }
}
