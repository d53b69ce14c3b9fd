/*
 * Presses the methods of a RewardedVideoButton and checks that coins are paid for a finished coin
 * video, but not for a skipped one, for another reward or when no video is available. Each test
 * first calls Build, which sets the fill, stores 1000 coins and builds a small scene; the video is
 * then ended through AdNetworkControl. The object fields are assigned inside Build and must not be
 * read before it. The button and the menu are reached through statics, so these are reset around
 * each test.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.UI;
using Dustline.Game.Ads;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Tests.Level;
using MenuController = Dustline.Game.Menu.Menu;

namespace Dustline.Game.Tests.Ads;

public sealed class RewardedVideoButtonTests : IDisposable
{
    private readonly TestWorld _t = new();
    private RewardedVideoButton _button = null!;
    private Text _message = null!;
    private SceneObject _skipText = null!;

    public RewardedVideoButtonTests()
    {
        GameStatics.Reset();
        // Cleared so that the instance a test finds is the one its own Build created.
        RewardedVideoButton.instance = null;
    }

    public void Dispose()
    {
        // The world is disposed first, so that statics touched during its teardown are still reset
        // afterwards.
        _t.Dispose();
        GameStatics.Reset();
    }

    private void Build(bool fill, bool menu = false)
    {
        // Set before Initialize, so that the very first load requests already follow it.
        AdNetworkControl.SetFill(_t.World, fill ? AdFill.All : AdFill.None);
        _t.World.Store.SetInt("totalcoins", 1000);
        _t.Load("Menu", w =>
        {
            VideoNetwork.Initialize(w, "5905908", testMode: true);
            _button = w.CreateObject("Videos").AddComponent<RewardedVideoButton>();
            var box = w.CreateObject("Coin100Text");
            box.AddComponent<RectTransform>();
            _message = w.CreateObject("Text", box).AddComponent<Text>();
            _message.Value = "scene text";
            // Both text boxes start hidden; a test can then tell from ActiveSelf that the button
            // has shown them.
            box.SetActive(false);
            _button.Coin100Text = box;
            _skipText = w.CreateObject("SkipLevelText");
            _skipText.SetActive(false);
            _button.SkipLevelText = _skipText;
            if (menu)
            {
                var m = w.CreateObject("Menu").AddComponent<MenuController>();
                m.TotalCoinsText = [w.CreateObject("Coins").AddComponent<Text>()];
            }
        });
        _t.Step();
    }

    [Fact]
    public void AFinishedCoinVideoPaysTwentyCoinsAndRefreshesTheMenu()
    {
        Build(fill: true, menu: true);
        Assert.Same(_button, RewardedVideoButton.instance);
        _button.Coin100();
        Assert.Equal(VideoNetwork.RewardedPlacement, AdNetworkControl.Showing(_t.World)!.Placement);
        AdNetworkControl.Finish(_t.World);
        Assert.Equal(1020, _t.World.Store.GetInt("totalcoins"));
        Assert.Equal("1020", MenuController.i!.TotalCoinsText[0].Value);
        Assert.Equal(RewardedVideoButton.CoinsAddedText, _message.Value);
        Assert.True(_message.SceneObject.Parent!.ActiveSelf);
    }

    [Fact]
    public void ASkippedVideoOrAnotherVideoPaysNothing()
    {
        Build(fill: true);
        _button.Coin100();
        AdNetworkControl.Skip(_t.World);
        _button.DoubleCoin();
        // The double coin video leaves Reward at 3, and finishing it must touch neither the 1000
        // coins nor the message, which still holds the scene's own text.
        Assert.Equal(3, _button.Reward);
        AdNetworkControl.Finish(_t.World);
        Assert.Equal(1000, _t.World.Store.GetInt("totalcoins"));
        Assert.Equal("scene text", _message.Value);
    }

    [Fact]
    public void WithoutAVideoTheButtonsSaySoAndPayNothing()
    {
        Build(fill: false);
        _button.Coin100();
        Assert.Equal(RewardedVideoButton.NoAdText, _message.Value);
        _button.SkipLevel();
        Assert.True(_skipText.ActiveSelf);
        Assert.False(AdNetworkControl.IsShowing(_t.World));
        Assert.Equal(1000, _t.World.Store.GetInt("totalcoins"));

        var b = UiFactory.Button(_t.World, "Video", UiFactory.Canvas(_t.World, "C").SceneObject, Anchors.Center, default, new(10, 10), "");
        _button.CheckRewardedButton(b);
        Assert.False(b.Interactable);
        _button.CheckRewardedObject(b.SceneObject);
        // CheckRewardedObject returns nothing to assert on, so its answer is read from the last
        // line of the log.
        Assert.Equal("False", _t.World.Log.Recent[^1]);
    }
}
