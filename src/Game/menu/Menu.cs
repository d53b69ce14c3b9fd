/*
 * Carries the player from stored progress to a loaded level. Start marks the newest open level in
 * the two button grids, OpenLevelPannel stores the mode and opens its chooser, and a Play method
 * stores the chosen level and loads the gameplay scene, directly or through the LoadGame routine.
 * World.Store carries the choice, so those writes come before the load. The grids keep their
 * selection in selnum and selnum1 with LevelNo and LevelNo1, while the scrolling lists keep theirs
 * in static members of LevelListCell. Ordinary panels are switched by SetActive, but the scrolling
 * lists are hidden by a scale of zero.
 */
using System.Collections;
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Routines;
using Dustline.Engine.UI;
using Dustline.Game.Ads;
using Dustline.Game.Level;
using Dustline.Game.Platform.ListView;
using Dustline.Game.Platform;

namespace Dustline.Game.Menu;

/// <summary>
/// The main menu's controller: it restores progress and settings into the widgets when the menu
/// opens, and every button of the menu calls one of its operations. The store (weapons, gadgets,
/// coins) and the loadout are in the other parts of this class.
/// </summary>
public sealed partial class Menu : Behaviour, IRewardedMenu
{
    public const string GamePlayScene = Gameplay.GamePlayScene;

    /// <summary>
    /// The widgets are nullable and may be left unassigned: the helpers at the end of the class
    /// skip a null object, and At turns an index outside an array into null.
    /// </summary>
    public SceneObject? Auto_OnButton, Auto_OffButton;
    public SceneObject?[] SelWeaponButton = new SceneObject?[3];
    public SceneObject?[] UnSelWeaponButton = new SceneObject?[3];
    public SceneObject?[] SubWeaponPannel = new SceneObject?[3];
    /// <summary>
    /// S_P holds the look of the open store tab and S_D the look of the others, one picture per
    /// tab; OpenS_P picks between them.
    /// </summary>
    public Picture?[] S_P = new Picture?[3];
    public Picture?[] S_D = new Picture?[3];
    public SceneObject? MainPannel;
    public SceneObject? WeaponPannel;
    public SceneObject? NoMoney, NoMoney1;
    public SceneObject? ExitPanenl;
    public SceneObject? SettingPannel;
    public SceneObject? StorePannel;
    public SceneObject? ModePannel;
    /// <summary>
    /// Shown at scale 1 and hidden at scale 0, without being deactivated by this code.
    /// MenuNavigator.FindFront matches this by passing over a panel whose X or Y scale is 0, so
    /// another way of hiding them has to suit that test too.
    /// </summary>
    public SceneObject? ScrollPannel, ScrollPannelTeamMode, ScrollPannelSniperMode;
    public SceneObject? LoadingPannel;
    public SceneObject?[] Weapons = new SceneObject?[6];
    public SceneObject?[] AllWeapons = new SceneObject?[6];
    public SceneObject?[] BuyWeapon_Button = new SceneObject?[6];
    public SceneObject?[] BuyWeapon2_Button = new SceneObject?[6];
    public SceneObject?[] EquipWeapon_Button = new SceneObject?[6];
    public SceneObject?[] EquipWeapon2_Button = new SceneObject?[6];
    public SceneObject?[] WeaponInfo = new SceneObject?[6];
    /// <summary>
    /// The index is the level number, counted from 0, and the same number is compared with the
    /// stored progress. Level_Button1 follows the same rule for mode 1.
    /// </summary>
    public SceneObject?[] Level_Button = [];
    public SceneObject?[] PannelS = new SceneObject?[3];
    public SceneObject?[] SP_Button = new SceneObject?[3];
    public SceneObject?[] PannelA = new SceneObject?[2];
    public SceneObject?[] A_Button = new SceneObject?[2];
    public SceneObject?[] Level_Button1 = [];
    public SceneObject?[] LevelPannel = new SceneObject?[2];
    public Text[] TotalCoinsText = [];
    public Text?[] Weapon_Text = new Text?[6];
    public Text?[] AllWeapon_Text = new Text?[6];
    /// <summary>
    /// Face of the selected level button in both grids; Sel_Pic2 is the face a button gets back
    /// when the selection moves away.
    /// </summary>
    public Picture? Sel_Pic;
    public Picture? A_P, A_D;
    public Picture? Sel_Pic2;
    public string rateus = "", moregame = "", Privacy = "";
    /// <summary>
    /// The level PlayLevel will store. It is set together with selnum, which SelectLevel needs to
    /// find the button that loses its highlight; LevelNo1 and selnum1 pair up likewise for mode 1.
    /// </summary>
    private int LevelNo;
    private int LevelNo1;
    /// <summary>
    /// Check1 and Check2 follow the selection in mode 0, Check3 and Check4 (below) the one in mode
    /// 1.
    /// </summary>
    public AutoType? Check1, Check2;
    public AutoType? Check3, Check4;
    public Slider? Volume;
    public ScrollPositioner? ScrollPosition;

    private static readonly ProcessStatic<int> s_selnum = new("Menu.selnum");
    public static int selnum { get => s_selnum.Value; set => s_selnum.Value = value; }
    private static readonly ProcessStatic<int> s_selnum1 = new("Menu.selnum1");
    public static int selnum1 { get => s_selnum1.Value; set => s_selnum1.Value = value; }
    private static readonly ProcessStatic<Menu?> s_i = new("Menu.i");
    public static Menu? i { get => s_i.Value; set => s_i.Value = value; }

    /// <summary>The level chosen in the mode 0 panel (for tools and tests).</summary>
    public int ChosenLevel => LevelNo;

    /// <summary>The level chosen in the mode 1 panel.</summary>
    public int ChosenLevel2 => LevelNo1;

    /// <summary>
    /// Looked up again at each use and allowed to be null, so the menu works with no advert object
    /// present.
    /// </summary>
    private static AdsScript? Ads => AdsScript.instance;

    // Published as soon as it exists too, so a reward that lands in the menu's first frame finds it.
    protected override void Awake()
    {
        i = this;
        MenuSlot.Register(World, this);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only while it still points here. If a second menu has woken before
        // this one is destroyed, i already holds the newer one and must keep it.
        if (i == this) i = null;
        MenuSlot.Unregister(World, this);
    }

    protected override void Start()
    {
        i = this;
        var store = World.Store;
        store.SetInt(StoreKeys.TotalCoins, 1000);
        World.Time.TimeScale = 1f;
        // The selections are static and can outlast a menu object, so they go back to 0 before
        // UnlockButtons, which leaves them alone when it finds no level to select.
        selnum = selnum1 = LevelNo = LevelNo1 = 0;
        Ads?.ShowTopCentertBanner();

        // A property cannot be passed by ref, so selnum and selnum1 travel through locals and are
        // copied back after both calls. LevelNo and LevelNo1 are fields and go directly.
        int sel = selnum, sel1 = selnum1;
        UnlockButtons(Level_Button, store.GetInt(StoreKeys.LevelCompleteMode1), ref sel, ref LevelNo);
        UnlockButtons(Level_Button1, store.GetInt(StoreKeys.LevelCompleteMode2), ref sel1, ref LevelNo1);
        selnum = sel;
        selnum1 = sel1;

        for (int k = 0; k < 6; k++)
        {
            // Only owned weapons are touched: buying gives way to equipping. A weapon not owned
            // keeps whatever button state the scene gave it.
            if (!Owns(store, k)) continue;
            SetActive(At(BuyWeapon_Button, k), false);
            SetActive(At(BuyWeapon2_Button, k), false);
            SetActive(At(EquipWeapon_Button, k), true);
            SetActive(At(EquipWeapon2_Button, k), true);
        }

        // A stored 1 means the first-launch values have been written before. Then the saved volume
        // is applied; otherwise defaults are saved, and the starting stock with them.
        if (store.GetInt(StoreKeys.Start) == 1)
        {
            float v = store.GetFloat(StoreKeys.Volume);
            World.Audio.MasterVolume = v;
            // Set without notifying, so that displaying the saved volume is not taken for a change
            // made by the player.
            Volume?.SetValueWithoutNotify(v);
        }
        else
        {
            World.Audio.MasterVolume = 1f;
            store.SetInt(StoreKeys.Start, 1);
            store.SetFloat(StoreKeys.Volume, 1f);
            Volume?.SetValueWithoutNotify(store.GetFloat(StoreKeys.Volume));
            WriteFirstLaunchStock(store);
            Gameplay.reward = 2;
        }

        WeaponText(store.GetInt(StoreKeys.Weapon));
        Update_CoinText();

        // The stored sense is reversed: 0 means auto fire is on and 1 means off. With another
        // value neither call runs and both buttons stay as the scene set them.
        int autofire = store.GetInt(StoreKeys.AutoFire);
        if (autofire == 0) Auto_FireOn();
        else if (autofire == 1) Auto_FireOff();
    }

    /// <summary>
    /// Overwrites the amounts unconditionally, so it may run only in the first-launch branch of
    /// Start; on a later opening it would replace what the player has left.
    /// </summary>
    private static void WriteFirstLaunchStock(Engine.Storage.SettingsStore store)
    {
        store.SetInt(StoreKeys.Grenades, 10);
        store.SetInt(StoreKeys.HealCount, 4);
        store.SetInt(StoreKeys.MP5, 15);
        store.SetInt(StoreKeys.M4, 17);
        store.SetInt(StoreKeys.Ak47, 20);
        store.SetInt(StoreKeys.Sniper, 500);
        store.SetInt(StoreKeys.MP5_Clip, 20);
        store.SetInt(StoreKeys.M4_Clip, 20);
        store.SetInt(StoreKeys.Sniper_Clip, 2);
        store.SetInt(StoreKeys.Ak47_Clip, 20);
        store.SetInt(StoreKeys.Sniper_Clip2, 4);
        store.SetInt(StoreKeys.Sniper_Clip3, 7);
    }

    /// <summary>
    /// Opens the buttons from 1 up to the stored progress and selects the last of them. With 10
    /// buttons and progress 3, buttons 1, 2 and 3 become pressable and 3 is selected. With progress
    /// 0 nothing changes, and with progress 10 all are opened but none matches, so sel and level
    /// keep the 0 they came with.
    /// </summary>
    private void UnlockButtons(SceneObject?[] buttons, int unlocked, ref int sel, ref int level)
    {
        // Starts at 1 because level 0 needs no unlocking; its highlight for a new player is set in
        // OpenLevelPannel.
        for (int n = 1; n < buttons.Length; n++)
        {
            if (n > unlocked) continue;
            var b = buttons[n];
            // An unassigned slot is passed over before the selection test, so it cannot become the
            // selected level.
            if (b == null) continue;
            if (n == unlocked)
            {
                SetPicture(b, Sel_Pic);
                sel = level = n;
            }
            if (b.GetComponent<Button>() is { } button) button.Interactable = true;
            // The second child is hidden once the level is open; the count test protects buttons
            // that have fewer than two children.
            if (b.Transform.ChildCount > 1) b.Transform.GetChild(1).SceneObject.SetActive(false);
        }
    }

    // ---- panels ---------------------------------------------------------------------------------

    public void OpenMianPannel()
    {
        SetActive(MainPannel, true);
        SetActive(ModePannel, false);
        Ads?.HideBottomRightLargeBanner();
    }

    public void OpenModePannel()
    {
        SetActive(MainPannel, false);
        SetActive(ModePannel, true);
        Ads?.ShowBottomRightLargeBanner();
    }

    public void OpenExitPannel()
    {
        SetActive(MainPannel, false);
        SetActive(ExitPanenl, true);
    }

    public void CancelQuit()
    {
        SetActive(MainPannel, true);
        SetActive(ExitPanenl, false);
    }

    public void Quit() => World.Quit();

    public void OpenSettingPannel()
    {
        SetActive(MainPannel, false);
        SetActive(SettingPannel, true);
    }

    public void CloseSetting()
    {
        SetActive(MainPannel, true);
        SetActive(SettingPannel, false);
    }

    public void OpenStorePannel()
    {
        SetActive(MainPannel, false);
        SetActive(ModePannel, false);
        SetActive(StorePannel, true);
        Ads?.ShowBottomRightLargeBanner();
        OpenS_P(2);
    }

    public void OpenStoreGold_4m_LevelPannel() => OpenStoreFromLevels(2);
    public void OpenStoreGadgets_4m_LevelPannel() => OpenStoreFromLevels(0);
    public void OpenStoreWeapon_4m_LevelPannel() => OpenStoreFromLevels(1);

    /// <summary>
    /// Closes the scrolling lists by scale, the way OpenLevelPannel shows them. The tab numbers are
    /// those of OpenS_P: 0 gadgets, 1 weapons, 2 gold.
    /// </summary>
    private void OpenStoreFromLevels(int tab)
    {
        SetActive(MainPannel, false);
        SetActive(ModePannel, false);
        SetScale(ScrollPannelSniperMode, 0f);
        SetScale(ScrollPannelTeamMode, 0f);
        SetScale(ScrollPannel, 0f);
        SetActive(StorePannel, true);
        OpenS_P(tab);
        Ads?.ShowBottomRightLargeBanner();
    }

    /// <summary>
    /// Returns to the main panel wherever the store was opened from, a level list included.
    /// </summary>
    public void CloseStore()
    {
        SetActive(MainPannel, true);
        SetActive(ModePannel, false);
        SetActive(StorePannel, false);
        Ads?.HideBottomRightLargeBanner();
    }

    /// <summary>
    /// Shows one store tab and hides the other two, keeping panel and tab picture in step. A number
    /// outside 0 to 2 is ignored, so the current tab stays open.
    /// </summary>
    public void OpenS_P(int a)
    {
        if (a is < 0 or > 2) return;
        for (int k = 0; k < 3; k++)
        {
            SetActive(At(PannelS, k), k == a);
            SetPicture(At(SP_Button, k), k == a ? At(S_P, k) : At(S_D, k));
        }
        // The weapons tab has pages of its own, so opening it also puts it on page 0.
        if (a == 1) OpenWeapon_P(0);
    }

    // ---- modes and levels -----------------------------------------------------------------------

    public void OpenLevelPannel(int a)
    {
        var store = World.Store;
        // Stored before the switch because modes 4 and 5 start loading from inside it. A number
        // without a case is still stored, and the banner hidden, but no panel changes.
        store.SetInt(StoreKeys.Mode, a);
        Ads?.HideBottomRightLargeBanner();
        switch (a)
        {
            case 0:
                SetActive(ModePannel, false);
                SetActive(At(LevelPannel, 0), true);
                Check1?.TextChange(selnum);
                Check2?.TextChange(selnum);
                // With no progress UnlockButtons has selected nothing, so the first button gets
                // its highlight here and the selection is put at 0.
                if (store.GetInt(StoreKeys.LevelCompleteMode1) == 0)
                {
                    SetPicture(At(Level_Button, 0), Sel_Pic);
                    selnum = LevelNo = 0;
                }
                break;
            case 1:
                SetActive(ModePannel, false);
                SetActive(At(LevelPannel, 1), true);
                Check3?.TextChange(selnum1);
                Check4?.TextChange(selnum1);
                if (store.GetInt(StoreKeys.LevelCompleteMode2) == 0)
                {
                    SetPicture(At(Level_Button1, 0), Sel_Pic);
                    selnum1 = LevelNo1 = 0;
                }
                break;
            case 2:
                SetActive(ModePannel, false);
                SetScale(ScrollPannel, 1f);
                // Preselects the newest open level, which PlayScroll reads back, so Play has a
                // level even if the player never touches the list. The team and sniper lists below
                // do the same with their own members.
                LevelListCell.CheckNum = store.GetInt(StoreKeys.LevelCompleteMode3);
                ScrollPosition?.ScrollTo(store.GetInt(StoreKeys.LevelCompleteMode3), 1f);
                break;
            case 3:
                SetActive(ModePannel, false);
                SetScale(ScrollPannelTeamMode, 1f);
                LevelListCell.CheckNumTeam = store.GetInt(StoreKeys.LevelCompleteMode4);
                ScrollPannelTeamMode?.GetComponent<ScrollPositioner>()?.ScrollTo(store.GetInt(StoreKeys.LevelCompleteMode4), 1f);
                break;
            case 4:
            case 5:
                // These two modes offer no level choice here and go straight to the loading
                // screen.
                SetActive(ModePannel, false);
                StartRoutine(LoadGame(), nameof(LoadGame));
                break;
            case 6:
                // Choice 6 is mode 5 with a level list in front, so the 6 written above is
                // replaced by 5 before a level can start.
                store.SetInt(StoreKeys.Mode, 5);
                SetActive(ModePannel, false);
                SetScale(ScrollPannelSniperMode, 1f);
                LevelListCell.CheckNumSniper = store.GetInt(StoreKeys.LevelCompleteMode5);
                ScrollPannelSniperMode?.GetComponent<ScrollPositioner>()?.ScrollTo(store.GetInt(StoreKeys.LevelCompleteMode5), 1f);
                break;
        }
    }

    /// <summary>
    /// Closes both grids, so the same operation serves as the way back from either mode.
    /// </summary>
    public void CloseLevelPannel()
    {
        SetActive(At(LevelPannel, 0), false);
        SetActive(At(LevelPannel, 1), false);
        SetActive(ModePannel, true);
        Ads?.ShowBottomRightLargeBanner();
    }

    public void CloseScrollPannel() => CloseList(ScrollPannel);
    public void CloseScrollTeamPannel() => CloseList(ScrollPannelTeamMode);
    public void CloseScrollSniperPannel() => CloseList(ScrollPannelSniperMode);

    /// <summary>
    /// Shared way back from a scrolling list: scale to zero, then the mode panel and its banner
    /// return, undoing what OpenLevelPannel did.
    /// </summary>
    private void CloseList(SceneObject? list)
    {
        SetScale(list, 0f);
        SetActive(ModePannel, true);
        Ads?.ShowBottomRightLargeBanner();
    }

    /// <summary>
    /// Relies on the buttons' Interactable state to keep locked levels out; the index is not
    /// compared with the progress here.
    /// </summary>
    public void SelectLevel(int a)
    {
        SetPicture(At(Level_Button, a), Sel_Pic);
        // With 2 selected, pressing 5 highlights 5 and gives 2 its ordinary face. Pressing 5 again
        // must skip this step, or the button just highlighted would lose its look.
        if (a != selnum) SetPicture(At(Level_Button, selnum), Sel_Pic2);
        selnum = LevelNo = a;
        Check2?.TextChange(a);
        Check1?.TextChange(a);
    }

    public void SelectLevel2(int a)
    {
        SetPicture(At(Level_Button1, a), Sel_Pic);
        if (a != selnum1) SetPicture(At(Level_Button1, selnum1), Sel_Pic2);
        selnum1 = LevelNo1 = a;
        Check3?.TextChange(a);
        Check4?.TextChange(a);
    }

    /// <summary>
    /// Loads the scene at once, without the loading screen and advert that the scrolling lists go
    /// through. PlayLevel2 does the same for mode 1.
    /// </summary>
    public void PlayLevel()
    {
        World.Store.SetInt(StoreKeys.LevelMode1, LevelNo);
        World.Scenes.Load(GamePlayScene);
    }

    public void PlayLevel2()
    {
        World.Store.SetInt(StoreKeys.LevelMode2, LevelNo1);
        World.Scenes.Load(GamePlayScene);
    }

    public void PlayScroll()
    {
        World.Store.SetInt(StoreKeys.LevelMode3, LevelListCell.CheckNum);
        // The list goes before the loading screen comes up; left at scale 1 it would still count
        // as shown for the navigator.
        SetScale(ScrollPannel, 0f);
        StartRoutine(LoadGame(), nameof(LoadGame));
    }

    public void PlayTeamScroll()
    {
        World.Store.SetInt(StoreKeys.LevelMode4, LevelListCell.CheckNumTeam);
        SetScale(ScrollPannelTeamMode, 0f);
        StartRoutine(LoadGame(), nameof(LoadGame));
    }

    public void PlaySniperScroll()
    {
        World.Store.SetInt(StoreKeys.LevelMode5, LevelListCell.CheckNumSniper);
        SetScale(ScrollPannelSniperMode, 0f);
        StartRoutine(LoadGame(), nameof(LoadGame));
    }

    /// <summary>The loading screen, an interstitial half a second in, then the level.</summary>
    public IEnumerator LoadGame()
    {
        SetActive(LoadingPannel, true);
        yield return new WaitSeconds(0.5f);
        Ads?.ShowInterstitial();
        // A fixed wait, not a wait for the advert to end: the level is requested after two waits
        // that add up to 2 seconds.
        yield return new WaitSeconds(1.5f);
        World.Scenes.Load(GamePlayScene);
    }

    // ---- settings and links ---------------------------------------------------------------------

    public void Sound(float value)
    {
        // Saved as well as applied, because Start sets the master volume from the stored value the
        // next time the menu opens.
        World.Store.SetFloat(StoreKeys.Volume, value);
        World.Audio.MasterVolume = value;
    }

    public void Auto_FireOn() => ShowAutoFire(Auto_OnButton, Auto_OffButton);

    public void Auto_FireOff() => ShowAutoFire(Auto_OffButton, Auto_OnButton);

    /// <summary>
    /// The state in force has its button disabled and its first child shown, so it cannot be
    /// pressed again; the other button is enabled with its first child hidden. Both calls pass the
    /// same pair in opposite order, which keeps exactly one marked.
    /// </summary>
    private static void ShowAutoFire(SceneObject? current, SceneObject? other)
    {
        if (current?.GetComponent<Button>() is { } c) c.Interactable = false;
        FirstChild(current)?.SetActive(true);
        if (other?.GetComponent<Button>() is { } o) o.Interactable = true;
        FirstChild(other)?.SetActive(false);
    }

    public void RateUs() => Links.Open(World, rateus);
    public void MoreGames() => Links.Open(World, moregame);
    public void PrivacyPolicy() => Links.Open(World, Privacy);

    // ---- small helpers --------------------------------------------------------------------------

    private static T? At<T>(T?[] array, int index) where T : class =>
        (uint)index < (uint)array.Length ? array[index] : null;

    /// <summary>
    /// Gives null for a missing object or one without children, so callers can chain with a null
    /// check instead of risking an index error.
    /// </summary>
    private static SceneObject? FirstChild(SceneObject? obj) =>
        obj != null && obj.Transform.ChildCount > 0 ? obj.Transform.GetChild(0).SceneObject : null;

    private static void SetActive(SceneObject? obj, bool active) => obj?.SetActive(active);

    private static void SetScale(SceneObject? obj, float s)
    {
        if (obj != null) obj.Transform.LocalScale = new System.Numerics.Vector3(s, s, s);
    }

    /// <summary>Gives an object's image a picture (a button's face, a tab's look).</summary>
    private static void SetPicture(SceneObject? obj, Picture? picture)
    {
        if (obj?.GetComponent<Image>() is { } image) image.Picture = picture;
    }

    /// <summary>
    /// Invariant formatting keeps the text the same whatever the regional settings of the machine.
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
