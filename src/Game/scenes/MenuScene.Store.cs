/*
 * Builds the store with its gadget, weapon and coin tabs, the loadout panel, the exit question and
 * the loading screen. The builders put their objects into arrays on the menu controller, indexed
 * by tab, page or weapon, so it can switch them by number. A weapon's number from 0 to 5 is the
 * shared key: it picks its data, its price and its place in the store and loadout arrays alike. A
 * weapon has a buy and an equip button in both panels, and equip starts hidden. BuildLoadout reads
 * c.TopBar, so the top bar must be built before it.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Ads;
using Dustline.Game.Menu;
using Dustline.Game.Scenes.MenuSetup;
using MenuController = Dustline.Game.Menu.Menu;
using M = Dustline.Game.Content.MenuContent;

namespace Dustline.Game.Scenes;

public sealed partial class MenuScene
{
    /// <summary>
    /// Builds the card, its three tab buttons, a second coin display and the three pages, and
    /// returns the panel. The pages start inactive, so none shows until the controller opens one.
    /// </summary>
    private static SceneObject BuildStore(Ctx c, SceneObject root)
    {
        var m = c.Menu;
        var w = c.World;
        var panel = Panel(c, root, "StorePannel", new Vector2(1700f, 860f), "STORE", out var card);

        var tabs = new[] { "GADGETS", "WEAPONS", "COINS" };
        // Tab k passes k to OpenS_P, and the page for it is stored in PannelS[k] below. The
        // captions and those three assignments must keep the same order, or a tab would open
        // another tab's page.
        for (int k = 0; k < 3; k++)
        {
            var b = Btn(c, card, "Tab_" + tabs[k], tabs[k], Anchors.Top, new Vector2(-340f + k * 340f, -120f), new Vector2(320f, 80f), null, M.TabOff, 32);
            b.OnClick.AddListener(m.OpenS_P, k);
            m.SP_Button[k] = b.SceneObject;
        }
        var coinBox = UiFactory.Image(w, "Store Coins", card, Anchors.TopRight, new Vector2(-40f, -36f), new Vector2(260f, 72f), M.Tile);
        coinBox.RaycastTarget = false;
        Coin(c, coinBox.SceneObject, Anchors.Left, new Vector2(44f, 0f), 48f);
        // Joins the top bar's label in c.Coins, so that both figures are in reach of whatever
        // updates the list.
        c.Coins.Add(Label(c, coinBox.SceneObject, "Store_Coins_Text", "1000", Anchors.Left, new Vector2(164f, 0f), new Vector2(160f, 60f), 38, TextAnchor.MiddleLeft, M.Ink, bold: true));

        m.PannelS[0] = BuildGadgets(c, card);
        m.PannelS[1] = BuildWeaponTab(c, card);
        m.PannelS[2] = BuildCoinTab(c, card);

        // The message boxes are given the card as parent and not a page, so switching tabs does
        // not take them away with the page they answered.
        m.NoMoney = MessageBox(c, card, "NoMoney", c.Data.MessageSeconds);
        m.NoMoney1 = MessageBox(c, card, "NoMoney1", c.Data.MessageSeconds);

        Btn(c, card, "Close_Button", "CLOSE", Anchors.Bottom, new Vector2(0f, 30f), new Vector2(300f, 80f), m.CloseStore);
        return panel;
    }

    /// <summary>
    /// Makes an empty, inactive area below the tabs that the caller fills. The pages share one
    /// place on the card, so two of them active at once would overlap.
    /// </summary>
    private static SceneObject Page(Ctx c, SceneObject card, string name)
    {
        var page = UiFactory.Rect(c.World, name, card, Anchors.Center, new Vector2(0f, -80f), new Vector2(1580f, 520f)).SceneObject;
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Gathers the health kit, grenade and mixed offers into one list and lays them out after a
    /// free offer: 3 + 3 + 5 + 1 makes twelve cells, which fill four columns by three rows.
    /// </summary>
    private static SceneObject BuildGadgets(Ctx c, SceneObject card)
    {
        var m = c.Menu;
        var page = Page(c, card, "Gadgets");
        // The last field is the number given to the buy handler. It counts from 1 while the offer
        // arrays count from 0, so HealthKitOffers[0] is bought with Add_HealthKit(1). The handler
        // is kept beside it because the three kinds are bought through different methods.
        var offers = new List<(string title, int price, Action<int> buy, int n)>();
        // The counts are fixed here, so the three offer arrays must hold at least 3, 3 and 5
        // entries; any beyond that are not shown.
        for (int k = 0; k < 3; k++) offers.Add((Kits(m.HealthKitOffers[k]), m.HealthKitOffers[k].Price, m.Add_HealthKit, k + 1));
        for (int k = 0; k < 3; k++) offers.Add((Kits(m.GernadeOffers[k]), m.GernadeOffers[k].Price, m.Add_Gernade, k + 1));
        for (int k = 0; k < 5; k++) offers.Add((Kits(m.GadgetOffers[k]), m.GadgetOffers[k].Price, m.Add_Gadgets, k + 1));
        // The free offer leads; the corner the large banner may cover holds the last bundle.
        for (int k = 0; k < offers.Count + 1; k++)
        {
            // k = 6 gives column 2, row 1 and so (195, 0). As cell 0 is the free offer, that cell
            // shows offers[5], the third grenade bundle.
            int col = k % 4, row = k / 4;
            var pos = new Vector2(-585f + col * 390f, 165f - row * 165f);
            // The free cell has no price and no entry in the list, and skipping on here keeps the
            // index k - 1 below from becoming -1.
            if (k == 0)
            {
                var free = Btn(c, page, "FreeGadgets_Button", "", Anchors.Center, pos, new Vector2(370f, 150f), m.RewardedAdd_Health_Gernade, M.GreenFace);
                Label(c, free.SceneObject, "Text", "FREE KIT + GRENADE", Anchors.Center, new Vector2(0f, 26f), new Vector2(350f, 50f), 30, TextAnchor.MiddleCenter, M.Dark, bold: true);
                Label(c, free.SceneObject, "Sub", "WATCH A VIDEO", Anchors.Center, new Vector2(0f, -30f), new Vector2(350f, 40f), 26, TextAnchor.MiddleCenter, M.Dark);
                continue;
            }
            var (title, price, buy, n) = offers[k - 1];
            var b = Btn(c, page, "Offer " + Num(k), "", Anchors.Center, pos, new Vector2(370f, 150f), null, M.Tile);
            // Handler and number both come from the offer itself, so the cell's place on the page
            // has no influence on what is bought.
            b.OnClick.AddListener(buy, n);
            Label(c, b.SceneObject, "Text", title, Anchors.Center, new Vector2(0f, 30f), new Vector2(350f, 60f), 30, TextAnchor.MiddleCenter, M.Ink, bold: true);
            Coin(c, b.SceneObject, Anchors.Center, new Vector2(-50f, -34f), 40f);
            Label(c, b.SceneObject, "Price", Num(price), Anchors.Center, new Vector2(40f, -34f), new Vector2(140f, 50f), 34, TextAnchor.MiddleLeft, M.Amber, bold: true);
        }
        return page;
    }

    /// <summary>
    /// Words an offer by what it contains. Bundles with both are tested first: 2 kits and 4
    /// grenades give "2 KITS + 4 GRENADES". Kits alone have a singular, so 1 gives "1 HEALTH KIT"
    /// and 3 gives "3 HEALTH KITS". Whatever is left is worded as grenades.
    /// </summary>
    private static string Kits(MenuController.Offer o)
    {
        if (o.Kits > 0 && o.Grenades > 0) return Num(o.Kits) + " KITS + " + Num(o.Grenades) + " GRENADES";
        if (o.Kits > 0) return Num(o.Kits) + (o.Kits == 1 ? " HEALTH KIT" : " HEALTH KITS");
        return Num(o.Grenades) + " GRENADES";
    }

    /// <summary>
    /// Splits the six weapons over three sub-pages of two cards. The buttons and sub-pages are
    /// registered on the controller under the page number p.
    /// </summary>
    private static SceneObject BuildWeaponTab(Ctx c, SceneObject card)
    {
        var m = c.Menu;
        var w = c.World;
        var page = Page(c, card, "Weapons");
        var pageNames = new[] { "SMG & RIFLE", "ASSAULT", "SNIPERS" };
        for (int p = 0; p < 3; p++)
        {
            var pos = new Vector2(-420f + p * 420f, 220f);
            // The lit and the unlit button share one place, caption and handler. The look of the
            // tab is changed by switching which of the two is active, so they must be kept the
            // same size and position.
            var sel = Btn(c, page, "SelWeapon " + Num(p), pageNames[p], Anchors.Center, pos, new Vector2(360f, 70f), null, M.TabOn, 28, M.Dark);
            sel.OnClick.AddListener(m.OpenWeapon_P, p);
            var unsel = Btn(c, page, "UnSelWeapon " + Num(p), pageNames[p], Anchors.Center, pos, new Vector2(360f, 70f), null, M.TabOff, 28);
            unsel.OnClick.AddListener(m.OpenWeapon_P, p);
            m.SelWeaponButton[p] = sel.SceneObject;
            m.UnSelWeaponButton[p] = unsel.SceneObject;
            // The three sub-pages also lie on one spot and are left active here, so the controller
            // has to pick one through OpenWeapon_P before the page reads properly.
            var sub = UiFactory.Rect(w, "SubWeaponPannel " + Num(p), page, Anchors.Center, new Vector2(0f, -50f), new Vector2(1500f, 340f)).SceneObject;
            m.SubWeaponPannel[p] = sub;
            for (int s = 0; s < 2; s++)
            {
                // Two weapons to a page: page 2, second card, is weapon 5. The loadout groups the
                // same numbers by three, so reordering the weapons affects both layouts.
                int weapon = p * 2 + s;
                WeaponCard(c, sub, weapon, new Vector2(-380f + s * 760f, 0f));
            }
        }
        return page;
    }

    /// <summary>
    /// Builds one store card and registers its frame, its two buttons and the equip caption on the
    /// controller under the weapon's number. That number must be valid in the weapon data, the
    /// price table and those arrays.
    /// </summary>
    private static void WeaponCard(Ctx c, SceneObject parent, int weapon, Vector2 pos)
    {
        var m = c.Menu;
        var w = c.World;
        var info = c.Data.Weapons[weapon];
        var tile = UiFactory.Image(w, "Weapon Card " + Num(weapon), parent, Anchors.Center, pos, new Vector2(700f, 340f), M.Tile).SceneObject;
        // The frame covers the whole tile, so it is taken out of pointer hits. It starts hidden
        // because whether the weapon is equipped is not looked up here.
        var frame = UiFactory.StretchedImage(w, "Equipped Frame", tile, M.Frame);
        frame.RaycastTarget = false;
        frame.SceneObject.SetActive(false);
        m.AllWeapons[weapon] = frame.SceneObject;
        Label(c, tile, "Name", info.Name, Anchors.Top, new Vector2(0f, -50f), new Vector2(640f, 60f), 46, TextAnchor.MiddleCenter, M.Amber, bold: true);
        Label(c, tile, "Kind", info.Kind, Anchors.Top, new Vector2(0f, -100f), new Vector2(640f, 40f), 26, TextAnchor.MiddleCenter, M.Dim);
        var about = Label(c, tile, "About", info.About, Anchors.Center, new Vector2(0f, 0f), new Vector2(620f, 90f), 28, TextAnchor.MiddleCenter, M.Ink);
        about.Wrap = true;

        // Buy and Equip have the same place and size, so one of them has to be hidden at any time.
        // Equip is switched off below, which makes a card start out as not yet owned.
        var buy = Btn(c, tile, "Buy " + Num(weapon), "", Anchors.Bottom, new Vector2(0f, 24f), new Vector2(340f, 90f), null, M.AmberFace);
        buy.OnClick.AddListener(m.Buy_Weapon, weapon);
        Coin(c, buy.SceneObject, Anchors.Center, new Vector2(-80f, 0f), 44f);
        // The price is written into the caption once, so a later change to WeaponPrices would not
        // show on a card that is already built.
        Label(c, buy.SceneObject, "Text", "BUY " + Num(c.Menu.WeaponPrices[weapon]), Anchors.Center, new Vector2(30f, 0f), new Vector2(220f, 70f), 34, TextAnchor.MiddleCenter, M.Dark, bold: true);
        m.BuyWeapon_Button[weapon] = buy.SceneObject;

        var equip = Btn(c, tile, "Equip " + Num(weapon), "", Anchors.Bottom, new Vector2(0f, 24f), new Vector2(340f, 90f), null, M.DarkFace);
        // WeaponText is added ahead of WeaponSelect here and in the loadout. Listeners run in the
        // order they were added, so keep the two places alike.
        equip.OnClick.AddListener(m.WeaponText, weapon);
        equip.OnClick.AddListener(m.WeaponSelect, weapon);
        // The caption is kept by the controller, unlike the fixed text on Buy, so that it can be
        // rewritten as the equipped weapon changes.
        m.AllWeapon_Text[weapon] = UiFactory.StretchedText(w, "Text", equip.SceneObject, "EQUIP", 34, TextAnchor.MiddleCenter, Rgba.White, bold: true, inset: 8f);
        equip.SceneObject.SetActive(false);
        m.EquipWeapon_Button[weapon] = equip.SceneObject;
    }

    /// <summary>
    /// Offers coins for a watched video at the left and a reminder of the victory reward at the
    /// right; the right tile is plain display with no button.
    /// </summary>
    private static SceneObject BuildCoinTab(Ctx c, SceneObject card)
    {
        var w = c.World;
        var page = Page(c, card, "Coins");
        // The component that handles the video gets an object of its own under the page. It is
        // created first because the button below needs its Coin100 method as the press handler.
        var holder = w.CreateObject("RewardedVideoButton", page);
        var video = holder.AddComponent<RewardedVideoButton>();

        var watch = Btn(c, page, "Coin100_Button", "", Anchors.Center, new Vector2(-300f, 40f), new Vector2(520f, 300f), video.Coin100, M.GreenFace);
        Coin(c, watch.SceneObject, Anchors.Center, new Vector2(0f, 70f), 96f);
        Label(c, watch.SceneObject, "Text", "WATCH A VIDEO", Anchors.Center, new Vector2(0f, -30f), new Vector2(480f, 60f), 40, TextAnchor.MiddleCenter, M.Dark, bold: true);
        // The figure is taken from the CoinReward constant, so the caption follows when that
        // constant changes.
        Label(c, watch.SceneObject, "Sub", "+" + Num(RewardedVideoButton.CoinReward) + " COINS", Anchors.Center, new Vector2(0f, -90f), new Vector2(480f, 50f), 34, TextAnchor.MiddleCenter, M.Dark);
        var readiness = watch.SceneObject.AddComponent<VideoReadiness>();
        readiness.Target = watch;

        var win = UiFactory.Image(w, "Win Coins", page, Anchors.Center, new Vector2(300f, 40f), new Vector2(520f, 300f), M.Tile).SceneObject;
        Coin(c, win, Anchors.Center, new Vector2(0f, 70f), 96f);
        Label(c, win, "Text", "WIN A LEVEL", Anchors.Center, new Vector2(0f, -30f), new Vector2(480f, 60f), 40, TextAnchor.MiddleCenter, M.Amber, bold: true);
        // This amount is plain text, unlike the one on the video button, so it has to be edited by
        // hand if the reward for a victory changes.
        Label(c, win, "Sub", "+100 COINS EACH VICTORY", Anchors.Center, new Vector2(0f, -90f), new Vector2(480f, 50f), 30, TextAnchor.MiddleCenter, M.Ink);
        Label(c, page, "Note", "Your purse refills to 1000 coins every time you return to the menu.", Anchors.Center, new Vector2(0f, -200f), new Vector2(1200f, 50f), 28, TextAnchor.MiddleCenter, M.Dim);

        // Set after the button is wired, which is soon enough: the page is still inactive, so no
        // press can arrive before the field is filled.
        video.Coin100Text = MessageBox(c, card, "Coin100Text", c.Data.MessageSeconds);
        return page;
    }

    // ---- loadout ----------------------------------------------------------------------------------

    private static PurseCheck PurseMessage(Ctx c, SceneObject panel)
    {
        // Creates the hidden message box for the loadout and the PurseCheck that uses it. The
        // check is returned and not the box, because the caller needs its Tell method as a
        // listener on the buy buttons.
        var box = UiFactory.Image(c.World, "Loadout_Message", panel, Anchors.Center, new Vector2(0f, 0f), new Vector2(900f, 190f), M.Card).SceneObject;
        var text = UiFactory.StretchedText(c.World, "Message", box, "", 40, TextAnchor.MiddleCenter, M.Amber, bold: true, inset: 16f);
        var onOff = box.AddComponent<OnOff>();
        // The OnOff component sits on the box and is also given the box as its target, with the
        // same display time as the store's messages.
        onOff.obj = box;
        onOff.time = c.Data.MessageSeconds;
        box.SetActive(false);
        // The check is put on the panel and not on the box, as the box is inactive between
        // messages while the panel is active whenever its buttons can be pressed.
        var check = panel.AddComponent<PurseCheck>();
        check.Box = box;
        check.Message = text;
        check.menu = c.Menu;
        return check;
    }

    /// <summary>
    /// Builds the weapon rows at the left, an information card per weapon at the right and a model
    /// per weapon for the stand. Rows, cards and models are registered on the controller by weapon
    /// number, so one number is enough to bring up a matching set. The panel is returned hidden.
    /// </summary>
    private static SceneObject BuildLoadout(Ctx c, SceneObject root, SceneObject stand)
    {
        var m = c.Menu;
        var w = c.World;
        var panel = UiFactory.Stretched(w, "WeaponPannel", root).SceneObject;
        var title = Label(c, panel, "Title", "LOADOUT", Anchors.Top, new Vector2(0f, -150f), new Vector2(800f, 70f), 56, TextAnchor.MiddleCenter, M.Amber, bold: true);

        var left = UiFactory.Image(w, "Weapon List", panel, Anchors.Left, new Vector2(80f, -40f), new Vector2(560f, 720f), M.Card).SceneObject;
        // The store's own message box waits on the store's card: the loadout answers a press it cannot pay for here.
        var purse = PurseMessage(c, panel);
        var tabNames = new[] { "RIFLES", "SNIPERS" };
        // Tab t passes t to A_Weapon and its page is stored in PannelA[t]. Here the first page
        // starts active, unlike the store's pages, so the rifles show at once.
        for (int t = 0; t < 2; t++)
        {
            var b = Btn(c, left, "Tab_" + tabNames[t], tabNames[t], Anchors.Top, new Vector2(-130f + t * 260f, -70f), new Vector2(240f, 80f), null, M.TabOff, 30);
            b.OnClick.AddListener(m.A_Weapon, t);
            m.A_Button[t] = b.SceneObject;
            var page = UiFactory.Rect(w, "PannelA " + Num(t), left, Anchors.Center, new Vector2(0f, -40f), new Vector2(520f, 540f)).SceneObject;
            m.PannelA[t] = page;
            page.SetActive(t == 0);
            for (int r = 0; r < 3; r++)
            {
                // Three weapons to a tab: the sniper tab's last row is 1 * 3 + 2 = 5. This relies
                // on the data listing the three rifles first and the sniper rifles after them.
                int weapon = t * 3 + r;
                var row = UiFactory.Image(w, "Row " + Num(weapon), page, Anchors.Top, new Vector2(0f, -80f - r * 165f), new Vector2(500f, 150f), M.Tile).SceneObject;
                Label(c, row, "Name", c.Data.Weapons[weapon].Name, Anchors.Left, new Vector2(24f, 30f), new Vector2(230f, 60f), 40, TextAnchor.MiddleLeft, M.Ink, bold: true);
                Label(c, row, "Kind", c.Data.Weapons[weapon].Kind, Anchors.Left, new Vector2(24f, -28f), new Vector2(230f, 40f), 22, TextAnchor.MiddleLeft, M.Dim);

                var buy = Btn(c, row, "Buy2 " + Num(weapon), "", Anchors.Right, new Vector2(-20f, 0f), new Vector2(220f, 90f), null, M.AmberFace);
                // Told before the purchase runs, while the purse still holds what it held when pressed.
                buy.OnClick.AddListener(purse.Tell, weapon);
                buy.OnClick.AddListener(m.Buy_Weapon, weapon);
                Coin(c, buy.SceneObject, Anchors.Center, new Vector2(-62f, 0f), 36f);
                Label(c, buy.SceneObject, "Text", Num(c.Menu.WeaponPrices[weapon]), Anchors.Center, new Vector2(24f, 0f), new Vector2(140f, 60f), 34, TextAnchor.MiddleCenter, M.Dark, bold: true);
                m.BuyWeapon2_Button[weapon] = buy.SceneObject;

                // Lies exactly over the Buy button of the row, so it is hidden below until the
                // controller swaps the two.
                var equip = Btn(c, row, "Equip2 " + Num(weapon), "", Anchors.Right, new Vector2(-20f, 0f), new Vector2(220f, 90f), null, M.DarkFace);
                equip.OnClick.AddListener(m.WeaponText, weapon);
                equip.OnClick.AddListener(m.WeaponSelect, weapon);
                // Runs after the two equip handlers and passes the tab this row belongs to, so the
                // list stays on the same tab after a press.
                equip.OnClick.AddListener(m.A_Weapon, t);
                m.Weapon_Text[weapon] = UiFactory.StretchedText(w, "Text", equip.SceneObject, "EQUIP", 30, TextAnchor.MiddleCenter, Rgba.White, bold: true, inset: 8f);
                equip.SceneObject.SetActive(false);
                m.EquipWeapon2_Button[weapon] = equip.SceneObject;
            }
        }

        var right = UiFactory.Rect(w, "Weapon Info", panel, Anchors.Right, new Vector2(-80f, -40f), new Vector2(500f, 620f)).SceneObject;
        // The six cards are stretched over the same area and start hidden, so one at a time should
        // be active. The loop needs six entries in the weapon data and in the price table.
        for (int k = 0; k < 6; k++)
        {
            var info = c.Data.Weapons[k];
            var cardObj = UiFactory.StretchedImage(w, "WeaponInfo " + Num(k), right, M.Card).SceneObject;
            Label(c, cardObj, "Name", info.Name, Anchors.Top, new Vector2(0f, -60f), new Vector2(440f, 70f), 56, TextAnchor.MiddleCenter, M.Amber, bold: true);
            Label(c, cardObj, "Kind", info.Kind, Anchors.Top, new Vector2(0f, -115f), new Vector2(440f, 40f), 26, TextAnchor.MiddleCenter, M.Dim);
            Label(c, cardObj, "Damage Label", "DAMAGE", Anchors.Top, new Vector2(-100f, -200f), new Vector2(220f, 50f), 30, TextAnchor.MiddleLeft, M.Dim);
            // Damage and magazine start empty and are passed to the WeaponInfoCard below, which
            // has the weapon's number to look the values up with.
            var dmg = Label(c, cardObj, "Damage", "", Anchors.Top, new Vector2(110f, -200f), new Vector2(200f, 50f), 40, TextAnchor.MiddleRight, M.Ink, bold: true);
            Label(c, cardObj, "Magazine Label", "MAGAZINE", Anchors.Top, new Vector2(-100f, -260f), new Vector2(220f, 50f), 30, TextAnchor.MiddleLeft, M.Dim);
            var mag = Label(c, cardObj, "Magazine", "", Anchors.Top, new Vector2(110f, -260f), new Vector2(200f, 50f), 40, TextAnchor.MiddleRight, M.Ink, bold: true);
            Label(c, cardObj, "Price Label", "PRICE", Anchors.Top, new Vector2(-100f, -320f), new Vector2(220f, 50f), 30, TextAnchor.MiddleLeft, M.Dim);
            var price = Label(c, cardObj, "Price", Num(c.Menu.WeaponPrices[k]), Anchors.Top, new Vector2(110f, -320f), new Vector2(200f, 50f), 40, TextAnchor.MiddleRight, M.Amber, bold: true);
            var about = Label(c, cardObj, "About", info.About, Anchors.Bottom, new Vector2(0f, 40f), new Vector2(440f, 180f), 28, TextAnchor.UpperLeft, M.Ink);
            about.Wrap = true;
            var card = cardObj.AddComponent<WeaponInfoCard>();
            card.Weapon = k;
            card.Damage = dmg;
            card.Magazine = mag;
            card.Price = price;
            // The price is handed over as text besides its label, so the component can write the
            // label again without going to the controller's price table.
            card.PriceText = Num(c.Menu.WeaponPrices[k]);
            cardObj.SetActive(false);
            m.WeaponInfo[k] = cardObj;

            // The model is stored under the same index as its card. It is switched on its own
            // through m.Weapons, so showing or hiding a card does not by itself change the model.
            var model = M.WeaponModel(w, k, stand);
            // The rifles and the longer sniper rifles fill the stand alike.
            model.Transform.LocalScale = new Vector3(k < 3 ? 2.3f : 1.6f);
            model.SetActive(false);
            m.Weapons[k] = model;
        }

        var close = Btn(c, panel, "Close_Button", "CLOSE", Anchors.Bottom, new Vector2(0f, 80f), new Vector2(300f, 90f), m.CloseWeaponPannel);
        // Gathered last because it needs the rectangle of the close button. Both side columns get
        // the same array and so keep clear of the top bar, the title and the button.
        RectTransform?[] keepOff = [.. c.TopBar, title.RectTransform, close.GetComponent<RectTransform>()];
        left.AddComponent<KeepClear>().Avoid = keepOff;
        right.AddComponent<KeepClear>().Avoid = keepOff;
        panel.SetActive(false);
        return panel;
    }

    // ---- exit and loading -------------------------------------------------------------------------

    private static SceneObject BuildExit(Ctx c, SceneObject root)
    {
        var m = c.Menu;
        // The name is part of the object's identity in the scene, so keep its spelling in step
        // with any lookup by name. The question lies over a dimmed background.
        var panel = Panel(c, root, "ExitPanenl", new Vector2(900f, 440f), "LEAVE THE BATTLEFIELD?", out var card, dim: true);
        Label(c, card, "Text", "Your progress is saved.", Anchors.Center, new Vector2(0f, 20f), new Vector2(800f, 60f), 34, TextAnchor.MiddleCenter, M.Dim);
        // The amber face goes to STAY, the answer that changes nothing, while QUIT gets the
        // button's default look.
        Btn(c, card, "No_Button", "STAY", Anchors.Bottom, new Vector2(-180f, 80f), new Vector2(300f, 90f), m.CancelQuit, M.AmberFace, 36, M.Dark);
        Btn(c, card, "Yes_Button", "QUIT", Anchors.Bottom, new Vector2(180f, 80f), new Vector2(300f, 90f), m.Quit);
        return panel;
    }

    /// <summary>
    /// Builds a full-screen cover with a progress bar and returns it hidden, so the caller can show
    /// it when a scene starts to load.
    /// </summary>
    private static SceneObject BuildLoading(Ctx c, SceneObject root)
    {
        var w = c.World;
        var panel = UiFactory.Stretched(w, "LoadingPannel", root).SceneObject;
        UiFactory.StretchedImage(w, "Background", panel, Pictures.Gradient("loading background", 16, 256, new Rgba(0.12f, 0.1f, 0.08f), new Rgba(0.03f, 0.03f, 0.04f)));
        Label(c, panel, "Text", "LOADING", Anchors.Center, new Vector2(0f, 80f), new Vector2(1200f, 120f), 90, TextAnchor.MiddleCenter, M.Amber, bold: true);
        var track = UiFactory.Image(w, "Track", panel, Anchors.Center, new Vector2(0f, -40f), new Vector2(900f, 30f), M.Track);
        // The inset of 3 leaves 894 by 24 inside the 900 by 30 track. Being a horizontally filled
        // image, it grows by its fill fraction and not by its width: at one half, 447 units are
        // drawn, and the rectangle stays as it is.
        var fill = UiFactory.StretchedImage(w, "Fill", track.SceneObject, M.Fill, M.Amber, inset: 3f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The bar sits on the panel itself, so it is inactive along with it. It has to be given
        // the fill image, which lies two levels further down.
        var bar = panel.AddComponent<LoadingBar>();
        bar.Fill = fill;
        Label(c, panel, "Tip", "Tip: every third victory earns a free health kit or grenade.", Anchors.Center, new Vector2(0f, -120f), new Vector2(1400f, 50f), 30, TextAnchor.MiddleCenter, M.Dim);
        panel.SetActive(false);
        return panel;
    }
}
