using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Platform.AdNetwork;

namespace Dustline.Game.Ads;

using Dustline.Game.Platform;

/// <summary>
/// Video buttons of the second network: a skip-level, a double-coin and a coin video behind
/// buttons, of which only a finished coin video pays (20 coins). Results arrive on the main thread.
/// </summary>
public sealed class RewardedVideoButton : Behaviour
{
    public const string NoAdText = "NO AD AVAILABLE";
    public const string CoinsAddedText = "20 COINS ADDED";
    public const int CoinReward = 20;

    public string zoneId = VideoNetwork.RewardedPlacement;

    /// <summary>The video being shown: 2 skip level, 3 double coins, 4 coins. Kept after the video.</summary>
    private int CarNo;

    public SceneObject? Coin100Text;
    public SceneObject? SkipLevelText;
    public SceneObject? DoubleCoinText;

    private static readonly ProcessStatic<RewardedVideoButton?> s_instance = new("RewardedVideoButton.instance");
    public static RewardedVideoButton? instance { get => s_instance.Value; set => s_instance.Value = value; }

    [NonSerialized] private VideoShowOptions? _options;

    /// <summary>The last video pressed for (for tools and tests).</summary>
    public int Reward => CarNo;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private bool Ready => VideoNetwork.IsReady(World, zoneId);

    public void SkipLevel()
    {
        if (!Ready)
        {
            SkipLevelText?.SetActive(true);
            return;
        }
        CarNo = 2;
        AdVidShow();
    }

    public void DoubleCoin()
    {
        if (!Ready)
        {
            DoubleCoinText?.SetActive(true);
            return;
        }
        CarNo = 3;
        AdVidShow();
    }

    public void Coin100()
    {
        if (Ready)
        {
            CarNo = 4;
            AdVidShow();
        }
        else
        {
            Say(NoAdText);
        }
    }

    public void AdVidShow()
    {
        _options ??= new VideoShowOptions { ResultCallback = HandleShowResult };
        if (Ready) VideoNetwork.Show(World, zoneId, _options);
    }

    /// <summary>The end of a video: only a finished coin video pays.</summary>
    public void HandleShowResult(VideoShowResult result)
    {
        if (result != VideoShowResult.Finished || CarNo != 4) return;
        var store = World.Store;
        store.AddInt(StoreKeys.TotalCoins, CoinReward);
        MenuSlot.Of(World)?.Update_CoinText();
        Say(CoinsAddedText);
    }

    public void CheckRewardedButton(Button button) => button.Interactable = Ready;

    public void CheckRewardedObject(SceneObject obj)
    {
        _ = obj;
        World.Log.Info(Ready ? "True" : "False");
    }

    private void Say(string message)
    {
        if (Coin100Text == null) return;
        Coin100Text.SetActive(true);
        if (Coin100Text.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Value = message;
    }
}
