using System.Collections;
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Routines;
using Dustline.Engine.UI;
using Dustline.Game.Ads;
using Dustline.Game.Level;
using Dustline.Game.Menu;
using Dustline.Game.Platform;

namespace Dustline.Game.Scenes.MenuSetup;

/// <summary>Turns the loadout stand and shows it only while the loadout panel is open (the sentries step out of its way).</summary>
internal sealed class Turntable : Behaviour
{
    public SceneObject? Set;
    public SceneObject? Sentries;
    public SceneObject? Stand;
    public SceneObject? Panel;
    public float DegreesPerSecond = 28f;

    protected override void Update()
    {
        if (Set == null || Stand == null) return;
        bool show = Panel != null && Panel.ActiveInHierarchy;
        if (Set.ActiveSelf != show) Set.SetActive(show);
        if (Sentries != null && Sentries.ActiveSelf == show) Sentries.SetActive(!show);
        if (show) Stand.Transform.Rotate(new Vector3(0f, DegreesPerSecond * World.Time.UnscaledDeltaTime, 0f));
    }
}

/// <summary>A weapon's information card: its damage and magazine read from the store whenever it shows.</summary>
internal sealed class WeaponInfoCard : Behaviour
{
    public int Weapon;
    public Text? Damage, Magazine, Price;
    public string PriceText = "";

    [NonSerialized] private int _owned = -1;

    private static readonly string[] DamageKeys = [StoreKeys.MP5, StoreKeys.M4, StoreKeys.Ak47, StoreKeys.Sniper, StoreKeys.Sniper, StoreKeys.Sniper];
    private static readonly string[] ClipKeys = [StoreKeys.MP5_Clip, StoreKeys.M4_Clip, StoreKeys.Ak47_Clip, StoreKeys.Sniper_Clip, StoreKeys.Sniper_Clip2, StoreKeys.Sniper_Clip3];

    protected override void OnEnable()
    {
        var store = World.Store;
        var inv = CultureInfo.InvariantCulture;
        if (Damage != null) Damage.Value = store.GetInt(DamageKeys[Weapon]).ToString(inv);
        if (Magazine != null) Magazine.Value = store.GetInt(ClipKeys[Weapon]).ToString(inv);
        _owned = -1;
        ShowPrice();
    }

    // A weapon bought while its card is open stops showing a price at once.
    protected override void Update() => ShowPrice();

    private void ShowPrice()
    {
        int owned = Menu.Menu.Owns(World.Store, Weapon) ? 1 : 0;
        if (owned == _owned || Price == null) return;
        _owned = owned;
        Price.Value = owned == 1 ? "OWNED" : PriceText;
    }
}

/// <summary>Shows the level a scrolling list has chosen, rewriting the text only when it changes.</summary>
internal sealed class ListChoiceLabel : Behaviour
{
    public Text? Label;
    public bool Team, Sniper;
    [NonSerialized] private int _shown = -1;

    protected override void Update()
    {
        int n = Team ? LevelListCell.CheckNumTeam : Sniper ? LevelListCell.CheckNumSniper : LevelListCell.CheckNum;
        if (n == _shown || Label == null) return;
        _shown = n;
        Label.Value = "LEVEL " + (n + 1).ToString(CultureInfo.InvariantCulture) + " CHOSEN";
    }
}

/// <summary>Keeps a video button pressable only while a video is ready.</summary>
internal sealed class VideoReadiness : Behaviour
{
    public Button? Target;
    [NonSerialized] private float _next;

    protected override void OnEnable() => _next = 0f;

    protected override void Update()
    {
        if (World.Time.UnscaledTime < _next || Target == null) return;
        _next = World.Time.UnscaledTime + 0.5f;
        RewardedVideoButton.instance?.CheckRewardedButton(Target);
    }
}

/// <summary>The loading screen's bar: it fills over the time a level takes to start.</summary>
internal sealed class LoadingBar : Behaviour
{
    public Image? Fill;
    public float Seconds = 2f;
    [NonSerialized] private float _t;

    protected override void OnEnable()
    {
        _t = 0f;
        if (Fill != null) Fill.FillAmount = 0f;
    }

    protected override void Update()
    {
        _t += World.Time.UnscaledDeltaTime;
        if (Fill != null) Fill.FillAmount = Math.Clamp(_t / Seconds, 0f, 1f);
    }
}

/// <summary>The menu's sounds: a click for every button and the music fading in.</summary>
internal sealed class MenuSounds : Behaviour
{
    public AudioSource? Effects;
    public AudioSource? Music;
    public AudioSource? Jingle;

    public void Click() => Effects?.PlayOneShot(Content.MenuContent.Click);

    protected override void Start()
    {
        Music?.Play();
        Jingle?.Play();
    }
}

/// <summary>
/// The loadout's answer to a weapon the purse cannot pay for: what it costs and what the purse holds,
/// so a press never seems to do nothing.
/// </summary>
internal sealed class PurseCheck : Behaviour
{
    public SceneObject? Box;
    public Text? Message;
    public Menu.Menu? menu;

    public void Tell(int weapon)
    {
        if (weapon is < 0 or > 5 || Box == null || Message == null || menu == null || weapon >= menu.WeaponPrices.Length) return;
        var store = World.Store;
        int price = menu.WeaponPrices[weapon], coins = store.GetInt(StoreKeys.TotalCoins);
        if (Menu.Menu.Owns(store, weapon) || coins >= price) return;
        var inv = CultureInfo.InvariantCulture;
        Message.Value = "NOT ENOUGH COINS\n" + price.ToString(inv) + " NEEDED, " + coins.ToString(inv) + " IN YOUR PURSE";
        // Shown again, its time to close starts afresh.
        Box.SetActive(false);
        Box.SetActive(true);
    }
}
