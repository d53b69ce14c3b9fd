using Dustline.Engine.Core;
using Dustline.Engine.UI;

namespace Dustline.Game.Menu;

/// <summary>
/// The main menu's controller. For now it carries only what the adverts pay through: the static
/// <see cref="i"/>, the free-video reward and the coin texts. The menu scene that builds it comes later.
/// </summary>
public sealed class Menu : Behaviour
{
    public static Menu? i;

    /// <summary>The gadget store's message box; its text widget receives the message.</summary>
    public SceneObject? NoMoney1;

    /// <summary>Every text widget that shows the coin balance.</summary>
    public Text[] TotalCoinsText = [];

    protected override void Awake() => i = this;

    protected override void OnDestroy()
    {
        if (i == this) i = null;
    }

    /// <summary>A finished rewarded video: one health kit and one grenade, no coins.</summary>
    public void RewardGiven()
    {
        var store = World.Store;
        store.SetInt("HealCount", store.GetInt("HealCount") + 1);
        store.SetInt("gernade", store.GetInt("gernade") + 1);
        ShowMessage("ADDED 1 KITS & GERNADES");
    }

    /// <summary>Shows the saved coin balance in every coin text.</summary>
    public void Update_CoinText()
    {
        var coins = World.Store.GetInt("totalcoins").ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var text in TotalCoinsText)
        {
            if (text != null) text.Value = coins;
        }
    }

    private void ShowMessage(string message)
    {
        if (NoMoney1 == null) return;
        NoMoney1.SetActive(true);
        if (NoMoney1.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Value = message;
    }
}
