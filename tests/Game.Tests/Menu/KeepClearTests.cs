using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.UI;
using Dustline.Game.Menu;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Menu;

/// <summary>
/// A card of 800 x 400 in the middle of a 1920 x 1080 screen (one pixel a unit) and one part of the
/// screen it keeps clear of, placed where each case needs it.
/// </summary>
public sealed class KeepClearTests : IDisposable
{
    private readonly TestWorld _t = new();
    private RectTransform _card = null!, _part = null!;
    private SceneObject _holder = null!;

    public KeepClearTests() => GameStatics.Reset();

    public void Dispose()
    {
        _t.Dispose();
        GameStatics.Reset();
    }

    private void Build(Rect part, bool partShown = true, float cardRaised = 0f, bool hidden = false, float cardRight = 0f)
    {
        _t.Build(w =>
        {
            var canvas = UiFactory.Canvas(w, "Canvas").SceneObject;
            _holder = UiFactory.Stretched(w, "Holder", canvas).SceneObject;
            if (hidden) _holder.Transform.LocalScale = Vector3.Zero;
            _card = UiFactory.Rect(w, "Card", _holder, Anchors.Center, new Vector2(cardRight, cardRaised), new Vector2(800f, 400f), Anchors.Center);
            _part = UiFactory.Rect(w, "Part", canvas, Anchors.BottomLeft, part.Min, part.Size, Anchors.BottomLeft);
            _part.SceneObject.SetActive(partShown);
            _card.SceneObject.AddComponent<KeepClear>().Avoid = [_part];
        });
        _t.Step();
    }

    private Rect Card => _card.GetScreenRect();

    private static void Near(Rect expected, Rect actual)
    {
        Assert.True(Vector2.Distance(expected.Min, actual.Min) < 0.5f && Vector2.Distance(expected.Max, actual.Max) < 0.5f,
            $"expected {expected}, got {actual}");
    }

    private static readonly Rect Middle = new(560f, 340f, 800f, 400f);

    [Fact]
    public void ACardWithNothingOverItStaysWhereItIs()
    {
        Build(new Rect(0f, 0f, 300f, 200f));
        Near(Middle, Card);
        Assert.Equal(Vector3.One, _card.Transform.LocalScale);
    }

    [Theory]
    // the part (x, y, width, height), where the card's lower left corner goes
    [InlineData(0f, 0f, 1920f, 400f, 560f, 406f)]      // a strip along the bottom: up, 6 px clear of it
    [InlineData(0f, 680f, 1920f, 400f, 560f, 274f)]    // along the top: down
    [InlineData(1300f, 0f, 620f, 1080f, 494f, 340f)]   // on the right: left, not up or down
    [InlineData(0f, 0f, 620f, 1080f, 626f, 340f)]      // on the left: right
    [InlineData(0f, 500f, 1920f, 100f, 560f, 94f)]     // across its middle: to the nearer side, below
    public void ACardOverlappingAPartMovesTheLeastWayOffItAMarginClear(float x, float y, float w, float h, float toX, float toY)
    {
        Build(new Rect(x, y, w, h));
        Near(new Rect(toX, toY, 800f, 400f), Card);
        Assert.Equal(Vector3.One, _card.Transform.LocalScale);
    }

    [Theory]
    // screen, the card's parent's scale, the strip's height in pixels: the card rises to 6 px above it
    [InlineData(1280, 720, 1f, 300f)]
    [InlineData(1920, 1080, 0.5f, 500f)]
    public void ACardIsMovedInScreenPixelsWhateverTheInterfaceScale(int width, int height, float parentScale, float strip)
    {
        _t.World.Input.SetScreenSize(width, height);
        float units = 1080f / height;
        Build(new Rect(0f, 0f, 1920f, strip * units));
        _holder.Transform.LocalScale = new Vector3(parentScale, parentScale, 1f);
        _t.Step();
        Assert.Equal(strip + 6f, Card.YMin, 1);
        Assert.Equal(400f / units * parentScale, Card.Height, 1);
    }

    [Fact]
    public void ACardComesBackToItsPlaceWhenThePartItMovedForGoes()
    {
        Build(new Rect(0f, 0f, 1920f, 400f));
        Assert.NotEqual(Vector2.Zero, _card.AnchoredPosition);
        _part.SceneObject.SetActive(false);
        _t.Step();
        Near(Middle, Card);
        Assert.Equal(Vector2.Zero, _card.AnchoredPosition);
        // Shown again, the part moves it again; hidden by its scale, it is no part to keep clear of.
        _part.SceneObject.SetActive(true);
        _t.Step();
        Near(new Rect(560f, 406f, 800f, 400f), Card);
        _part.Transform.LocalScale = Vector3.Zero;
        _t.Step();
        Near(Middle, Card);
    }

    [Theory]
    // the card moved right and up from the middle, where its lower left corner goes
    [InlineData(0f, 400f, 560f, 668f)]      // off the top
    [InlineData(0f, -400f, 560f, 12f)]      // off the bottom
    [InlineData(-700f, 0f, 12f, 340f)]      // off the left
    [InlineData(700f, 0f, 1108f, 340f)]     // off the right
    public void ACardHangingOffAnyEdgeComesBackOntoTheScreen(float right, float up, float toX, float toY)
    {
        Build(new Rect(0f, 0f, 10f, 10f), partShown: false, cardRaised: up, cardRight: right);
        Near(new Rect(toX, toY, 800f, 400f), Card);
    }

    [Fact]
    public void ACardWithNoRoomBesideAPartShrinksIntoTheLargestRoomLeft()
    {
        // Everything below 800 is taken: 1080 - 806 - 12 leaves 262 px of height, room for 0.655 of the card.
        Build(new Rect(0f, 0f, 1920f, 800f));
        float s = 262f / 400f;
        Assert.Equal(s, _card.Transform.LocalScale.X, 3);
        Assert.Equal(s, _card.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, _card.Transform.LocalScale.Z);
        var card = Card;
        Assert.Equal(806f, card.YMin, 1);
        Assert.Equal(1068f, card.YMax, 1);
        // Shrunk round its centre, it keeps its place across.
        Assert.Equal(960f, card.Center.X, 1);
    }

    [Fact]
    public void ACardHangingOffANarrowScreenIsFittedToIt()
    {
        Build(new Rect(0f, 0f, 10f, 10f), partShown: false);
        _t.World.Input.SetScreenSize(720, 1080);
        _t.Step();
        // 720 less a 12 px edge each side for a card 800 wide.
        var card = Card;
        Assert.Equal(696f / 800f, _card.Transform.LocalScale.X, 3);
        Assert.Equal((12f, 708f), (card.XMin, card.XMax), new RectEdgeComparer());
        Assert.Equal(540f, card.Center.Y, 1);
    }

    [Fact]
    public void ACardShownByScalingItsParentUpIsFittedThenToo()
    {
        Build(new Rect(0f, 0f, 1920f, 400f), hidden: true);
        _holder.Transform.LocalScale = Vector3.One;
        _t.Step();
        Near(new Rect(560f, 406f, 800f, 400f), Card);
    }

    private sealed class RectEdgeComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.5f && MathF.Abs(a.Item2 - b.Item2) < 0.5f;
        public int GetHashCode((float, float) v) => 0;
    }
}
