using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Platform.AdNetwork;

namespace Dustline.Game.Menu;

/// <summary>
/// Keeps a group of the interface (a panel's card, a column of buttons) clear of the banners on
/// screen and of the other parts it is given: when one would lie over it, the group shrinks into the
/// largest free part of the screen beside, above or below each of them, and is centred there.
/// Nothing the player can press ever sits under an advert or under another part of the screen, at
/// any interface scale or screen shape.
/// </summary>
public sealed class KeepClear : Behaviour
{
    /// <summary>Screen pixels kept free between the group and whatever it keeps clear of.</summary>
    public float Margin = 6f;

    /// <summary>Parts of the screen to keep clear of besides the banners (taken while they show).</summary>
    public RectTransform?[] Avoid = [];

    [NonSerialized] private readonly List<Rect> _banners = new();
    [NonSerialized] private readonly List<Rect> _seen = new();
    [NonSerialized] private readonly List<Rect> _regions = new();
    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private Vector2 _basePosition;
    [NonSerialized] private Vector3 _baseScale = Vector3.One;
    [NonSerialized] private Vector2 _seenScreen;
    [NonSerialized] private float _seenPixelScale;
    [NonSerialized] private float _seenParentScale = -1f;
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
        foreach (var part in Avoid)
        {
            if (part is { SceneObject.ActiveInHierarchy: true } && !part.IsHidden) _banners.Add(part.GetScreenRect());
        }
        var screen = World.Input.ScreenSize;
        float pixelScale = _rect.Canvas?.ScaleFactor ?? 1f;
        if (!Changed(screen, pixelScale)) return;

        if (_fitted)
        {
            _rect.AnchoredPosition = _basePosition;
            Transform.LocalScale = _baseScale;
            _fitted = false;
        }
        var card = _rect.GetScreenRect();
        if (card.Width <= 0f || card.Height <= 0f) return;
        float edge = 2f * Margin;
        var whole = new Rect(edge, edge, screen.X - 2f * edge, screen.Y - 2f * edge);
        // A narrow screen (4:3) can leave a wide card hanging off its sides: that too is fitted.
        bool offScreen = card.XMin < 0f || card.YMin < 0f || card.XMax > screen.X || card.YMax > screen.Y;
        if (!offScreen && !UnderABanner(card)) return;

        _regions.Clear();
        Regions(whole, 0);
        // A large scale wins, but a group that would leave its place for a little more room stays:
        // the player finds his buttons where they always are.
        var pivot = card.Min + _rect.Pivot * card.Size;
        float diagonal = screen.Length();
        float scale = 0f, bestScore = 0f;
        Vector2 min = default, moved = default;
        foreach (var r in _regions)
        {
            float s = FitScale(card, r);
            if (s <= 0f) continue;
            var m = pivot + (card.Min - pivot) * s;
            var size = card.Size * s;
            var to = new Vector2(
                Math.Clamp(m.X, r.XMin, MathF.Max(r.XMin, r.XMax - size.X)),
                Math.Clamp(m.Y, r.YMin, MathF.Max(r.YMin, r.YMax - size.Y)));
            float score = s * (1f - 0.75f * MathF.Min(1f, Vector2.Distance(to, m) / diagonal));
            if (score <= bestScore) continue;
            (scale, bestScore, min, moved) = (s, score, m, to);
        }
        if (scale <= 0f) return;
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
        // A panel shown by scaling it up from nothing (the level lists) changes only its parent's scale.
        float parent = ParentScale();
        bool same = screen == _seenScreen && pixelScale == _seenPixelScale && parent == _seenParentScale && _banners.Count == _seen.Count;
        for (int i = 0; same && i < _banners.Count; i++) same = _banners[i] == _seen[i];
        if (same) return false;
        _seenScreen = screen;
        _seenPixelScale = pixelScale;
        _seenParentScale = parent;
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

    private static float FitScale(Rect card, Rect free)
        => free.Width <= 0f || free.Height <= 0f ? 0f : MathF.Min(1f, MathF.Min(free.Width / card.Width, free.Height / card.Height));

    /// <summary>Collects the free parts of <paramref name="free"/>: each side of each part to keep clear of, from <paramref name="from"/> on.</summary>
    private void Regions(Rect free, int from)
    {
        if (free.Width <= 0f || free.Height <= 0f) return;
        // A part that no longer meets the free region is no constraint.
        int k = from;
        while (k < _banners.Count)
        {
            var cut = free.Intersect(Grown(_banners[k]));
            if (cut.Width > 0f && cut.Height > 0f) break;
            k++;
        }
        if (k == _banners.Count)
        {
            if (_regions.Count < MaxRegions) _regions.Add(free);
            return;
        }
        var b = Grown(_banners[k]);
        Regions(Rect.FromMinMax(free.Min, new Vector2(MathF.Min(free.XMax, b.XMin), free.YMax)), k + 1);
        Regions(Rect.FromMinMax(new Vector2(MathF.Max(free.XMin, b.XMax), free.YMin), free.Max), k + 1);
        Regions(Rect.FromMinMax(free.Min, new Vector2(free.XMax, MathF.Min(free.YMax, b.YMin))), k + 1);
        Regions(Rect.FromMinMax(new Vector2(free.XMin, MathF.Max(free.YMin, b.YMax)), free.Max), k + 1);
    }

    private const int MaxRegions = 512;
}
