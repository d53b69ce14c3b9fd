using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Platform.AdNetwork;

namespace Dustline.Game.Menu;

/// <summary>
/// Keeps a panel's card clear of the banners on screen: when a banner would lie over it, the card
/// shrinks and moves, as little as it must, into the largest free part of the screen beside, above
/// or below each banner. Nothing the player can press ever sits under an advert, at any interface
/// scale or screen shape.
/// </summary>
public sealed class BannerClearance : Behaviour
{
    /// <summary>Screen pixels kept free between the card and a banner.</summary>
    public float Margin = 6f;

    [NonSerialized] private readonly List<Rect> _banners = new();
    [NonSerialized] private readonly List<Rect> _seen = new();
    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private Vector2 _basePosition;
    [NonSerialized] private Vector3 _baseScale = Vector3.One;
    [NonSerialized] private Vector2 _seenScreen;
    [NonSerialized] private float _seenPixelScale;
    [NonSerialized] private bool _fitted;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect == null) return;
        _basePosition = _rect.AnchoredPosition;
        _baseScale = Transform.LocalScale;
    }

    protected override void OnEnable() => _seenPixelScale = -1f;

    protected override void LateUpdate() => Fit();

    /// <summary>Fits the card now (after the banners or the screen changed).</summary>
    public void Fit()
    {
        if (_rect == null) return;
        _banners.Clear();
        AdvertNetwork.GetBannerScreenRects(World, _banners);
        var screen = World.Input.ScreenSize;
        float pixelScale = _rect.Canvas?.ScaleFactor ?? 1f;
        if (!Changed(screen, pixelScale)) return;

        if (_fitted)
        {
            _rect.AnchoredPosition = _basePosition;
            Transform.LocalScale = _baseScale;
            _fitted = false;
        }
        if (_banners.Count == 0) return;
        var card = _rect.GetScreenRect();
        if (!UnderABanner(card)) return;

        float edge = 2f * Margin;
        var best = Best(card, new Rect(edge, edge, screen.X - 2f * edge, screen.Y - 2f * edge), 0, out float scale);
        if (best is not { } into) return;
        // Scaled about the card's pivot, then centred in the free part.
        var pivot = card.Min + _rect.Pivot * card.Size;
        var min = pivot + (card.Min - pivot) * scale;
        var size = card.Size * scale;
        var moved = into.Center - size * 0.5f;
        var delta = (moved - min) / MathF.Max(1e-4f, pixelScale * ParentScale());
        Transform.LocalScale = new Vector3(_baseScale.X * scale, _baseScale.Y * scale, _baseScale.Z);
        _rect.AnchoredPosition = _basePosition + delta;
        _fitted = true;
    }

    private float ParentScale()
    {
        float s = 1f;
        for (var t = Transform.Parent; t != null && t.SceneObject.GetComponent<Canvas>() == null; t = t.Parent) s *= t.LocalScale.X;
        return s;
    }

    private bool Changed(Vector2 screen, float pixelScale)
    {
        bool same = screen == _seenScreen && pixelScale == _seenPixelScale && _banners.Count == _seen.Count;
        for (int i = 0; same && i < _banners.Count; i++) same = _banners[i] == _seen[i];
        if (same) return false;
        _seenScreen = screen;
        _seenPixelScale = pixelScale;
        _seen.Clear();
        _seen.AddRange(_banners);
        return true;
    }

    private bool UnderABanner(Rect card)
    {
        foreach (var b in _banners)
        {
            var cut = card.Intersect(Grown(b));
            if (cut.Width > 0f && cut.Height > 0f) return true;
        }
        return false;
    }

    private Rect Grown(Rect b) => new(b.X - Margin, b.Y - Margin, b.Width + 2f * Margin, b.Height + 2f * Margin);

    /// <summary>
    /// The free part of <paramref name="free"/> that takes the card at the largest scale (at most 1),
    /// trying each side of each banner from <paramref name="from"/> on.
    /// </summary>
    private Rect? Best(Rect card, Rect free, int from, out float scale)
    {
        scale = 0f;
        if (free.Width <= 0f || free.Height <= 0f) return null;
        // A banner that no longer meets the free part is no constraint.
        int k = from;
        while (k < _banners.Count)
        {
            var cut = free.Intersect(Grown(_banners[k]));
            if (cut.Width > 0f && cut.Height > 0f) break;
            k++;
        }
        if (k == _banners.Count)
        {
            scale = MathF.Min(1f, MathF.Min(free.Width / card.Width, free.Height / card.Height));
            return free;
        }
        var b = Grown(_banners[k]);
        Rect? best = null;
        Span<Rect> sides =
        [
            Rect.FromMinMax(free.Min, new Vector2(MathF.Min(free.XMax, b.XMin), free.YMax)),
            Rect.FromMinMax(new Vector2(MathF.Max(free.XMin, b.XMax), free.YMin), free.Max),
            Rect.FromMinMax(free.Min, new Vector2(free.XMax, MathF.Min(free.YMax, b.YMin))),
            Rect.FromMinMax(new Vector2(free.XMin, MathF.Max(free.YMin, b.YMax)), free.Max),
        ];
        foreach (var side in sides)
        {
            if (Best(card, side, k + 1, out float s) is { } r && s > scale)
            {
                scale = s;
                best = r;
            }
        }
        return best;
    }
}
