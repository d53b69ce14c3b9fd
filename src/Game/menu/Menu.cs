using Dustline.Engine.Core;
using Dustline.Engine.UI;

namespace Dustline.Game.Menu;

/// <summary>
/// The main menu's controller. For now it carries only what the advertising controller pays through:
/// the static <see cref="i"/> and the free-video reward. The menu scene that builds it comes later.
/// </summary>
public sealed class Menu : Behaviour
{
    public static Menu? i;

    /// <summary>The gadget store's message box; its text widget receives the message.</summary>
    public SceneObject? NoMoney1;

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

    private void ShowMessage(string message)
    {
        if (NoMoney1 == null) return;
        NoMoney1.SetActive(true);
        if (NoMoney1.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Value = message;
    }
}
