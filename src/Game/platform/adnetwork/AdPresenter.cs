/*
 * Turns the adverts held by AdService into interface objects: network sizes and positions become
 * reference-screen rectangles, and a presenter keeps one object tree per banner plus at most one
 * for the full-screen advert. SyncBanners compares the service's banner list with what is drawn,
 * then builds, refills, shows, hides or destroys to match. ShowOverlay builds the full-screen
 * tree, UpdateOverlay refreshes it each frame, and HideOverlay removes it. The state here has no
 * lock of its own, so the drawing methods belong on the main thread, where the service calls them.
 */
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;

namespace Dustline.Game.Platform.AdNetwork;

/// <summary>How the networks' units land on the interface's 1920 x 1080 reference screen.</summary>
public static class AdLayout
{
    /// <summary>Reference units per network unit: a 320 x 50 banner is 480 x 75, about a fourteenth of the height.</summary>
    public const float UnitScale = 1.5f;

    /// <summary>Above every canvas of the game, so adverts are never hidden under a scene's interface.</summary>
    public const int SortOrder = 5000;

    /// <summary>
    /// A full-width size gets width 0 because its anchors already span the screen and the width is
    /// added to that span. A 300 x 250 unit becomes 450 x 375.
    /// </summary>
    public static Vector2 ReferenceSize(AdSize size)
        => new(size.IsFullWidth ? 0f : size.Width * UnitScale, size.Height * UnitScale);

    /// <summary>
    /// A position without its own arm, the centre included, lands in the middle of the screen.
    /// </summary>
    public static Vector2 Anchor(AdPosition position) => position switch
    {
        AdPosition.Top => Anchors.Top,
        AdPosition.Bottom => Anchors.Bottom,
        AdPosition.TopLeft => Anchors.TopLeft,
        AdPosition.TopRight => Anchors.TopRight,
        AdPosition.BottomLeft => Anchors.BottomLeft,
        AdPosition.BottomRight => Anchors.BottomRight,
        _ => Anchors.Center,
    };
}

/// <summary>
/// Draws both networks' adverts as interface objects on the network's own canvas, which survives loads
/// and sits above the game's: banners in their anchored slots, and the full-screen advert with its
/// countdown and close control.
/// </summary>
internal sealed class AdPresenter : IAdPresenter
{
    private static readonly Rgba Ink = new(1f, 1f, 1f);
    private static readonly Rgba Dim = new(1f, 1f, 1f, 0.72f);

    private readonly AdService _service;
    private readonly World _world;
    private readonly SceneObject _root;
    private readonly List<BannerView> _banners = new();
    /// <summary>
    /// Keyed by banner, so a banner keeps its objects from sync to sync; an entry goes only when
    /// SyncBanners finds its banner missing from the service's list.
    /// </summary>
    private readonly Dictionary<BannerView, BannerObjects> _bannerObjects = new();
    private OverlayObjects? _overlay;
    /// <summary>
    /// The second and close state last written to the texts; UpdateOverlay skips the rewrite while
    /// both still match.
    /// </summary>
    private int _shownSecond = -1;
    private bool _shownCanClose;

    /// <summary>
    /// Runs inside AdService's own constructor, before its Presenter is set, so the service is only
    /// stored here and not called.
    /// </summary>
    private AdPresenter(AdService service, SceneObject root)
    {
        _service = service;
        _world = root.World;
        _root = root;
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = AdLayout.SortOrder;
    }

    public static IAdPresenter? Create(AdService service, SceneObject root)
        // Headless worlds draw nothing, but the objects still exist so tools can see what would show.
        => new AdPresenter(service, root);

    public SceneObject Root => _root;

    // ---- banners --------------------------------------------------------------------------------

    public void SyncBanners()
    {
        // GetBanners appends, so the reused list must be emptied first. It copies under the
        // service's lock, which leaves the loop below free to build objects without holding it.
        _banners.Clear();
        _service.GetBanners(_banners);
        foreach (var banner in _banners)
        {
            // Position and size are read only at this first build; later syncs change just the
            // content and the visibility.
            if (!_bannerObjects.TryGetValue(banner, out var objects))
            {
                objects = BuildBanner(banner);
                _bannerObjects.Add(banner, objects);
            }
            // Content is filled before the object is activated, so a banner does not appear with
            // empty texts. A hidden banner is not refilled; it catches up with its latest advert
            // at the sync that shows it.
            bool visible = banner.IsVisible;
            if (visible && objects.Creative != banner.Creative) Fill(objects, banner);
            if (objects.Root.ActiveSelf != visible) objects.Root.SetActive(visible);
        }
        // Banners destroyed since the last sync.
        if (_bannerObjects.Count > _banners.Count)
        {
            // Each listed banner has an entry by now, so a larger dictionary means leftovers:
            // three entries against two banners leave one to destroy. The loop walks a copy
            // because it removes from the dictionary.
            foreach (var (banner, objects) in _bannerObjects.ToArray())
            {
                if (_banners.Contains(banner)) continue;
                _world.Destroy(objects.Root);
                _bannerObjects.Remove(banner);
            }
        }
    }

    /// <summary>
    /// Adds to the list without clearing it. A banner counts only while it and its parents are
    /// active.
    /// </summary>
    public void GetVisibleBannerRects(List<Rect> into)
    {
        foreach (var objects in _bannerObjects.Values)
        {
            if (objects.Root.ActiveInHierarchy && objects.Root.GetComponent<RectTransform>() is { } rt) into.Add(rt.GetScreenRect());
        }
    }

    /// <summary>
    /// Builds the objects empty and inactive; Fill supplies the advert's content and SyncBanners
    /// does the activating.
    /// </summary>
    private BannerObjects BuildBanner(BannerView banner)
    {
        // The same point serves as anchor and pivot, so a banner in a corner or at an edge lies
        // flush with it, with no offset.
        var anchor = AdLayout.Anchor(banner.Position);
        var size = AdLayout.ReferenceSize(banner.Size);
        // Scripts find a banner by this name.
        string name = "Banner " + banner.Position;
        // A full-width banner stretches across the screen at its anchor's height.
        var (anchorMin, anchorMax, pivot) = (anchor, anchor, anchor);
        if (banner.Size.IsFullWidth)
        {
            (anchorMin, anchorMax, pivot) = (new Vector2(0f, anchor.Y), new Vector2(1f, anchor.Y), new Vector2(0.5f, anchor.Y));
        }
        else
        {
            // The name carries the size's text only for fixed sizes, so changing how a size prints
            // also changes the name scripts look up.
            name += " " + banner.Size;
        }
        var rt = UiFactory.Rect(_world, name, _root, anchorMin, anchorMax, Vector2.Zero, size, pivot);
        var bg = rt.SceneObject.AddComponent<Image>();
        // Compared in network units, before scaling: a height of 50 gives the strip layout with
        // text at the left, 250 the stacked layout with an action at the bottom.
        bool large = banner.Size.Height > 100;
        // The floor of 480 keeps the strip's text width positive when a full-width banner reports
        // width 0: 480 - 110 = 370. A 728-unit banner gives 1092 - 110 = 982.
        var headline = UiFactory.Text(_world, "Headline", rt.SceneObject, large ? Anchors.Center : Anchors.Left,
            large ? new Vector2(0f, 40f) : new Vector2(84f, 12f),
            large ? new Vector2(size.X - 40f, 140f) : new Vector2(MathF.Max(size.X, 480f) - 110f, 36f),
            "", large ? 40 : 25, large ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft, Ink, bold: true);
        headline.Shadow = new Rgba(0f, 0f, 0f, 0.5f);
        var tagline = UiFactory.Text(_world, "Tagline", rt.SceneObject, large ? Anchors.Center : Anchors.Left,
            large ? new Vector2(0f, -50f) : new Vector2(84f, -17f),
            large ? new Vector2(size.X - 40f, 80f) : new Vector2(MathF.Max(size.X, 480f) - 110f, 26f),
            "", large ? 26 : 18, large ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft, Dim);
        string badgeText = banner.IsTest ? "TEST" : "AD";
        var badge = UiFactory.Image(_world, "Badge", rt.SceneObject, Anchors.TopLeft, new Vector2(10f, -10f), new Vector2(60f, 26f), AdArt.BadgePicture);
        UiFactory.StretchedText(_world, "Text", badge.SceneObject, badgeText, 17, TextAnchor.MiddleCenter,
            new Rgba(0.1f, 0.08f, 0.02f), bold: true);
        Image? face = null;
        Text? cta = null;
        if (large)
        {
            face = UiFactory.Image(_world, "Action", rt.SceneObject, Anchors.Bottom, new Vector2(0f, 24f), new Vector2(size.X - 60f, 56f),
                Pictures.RoundedPanel("advert banner action", 256, 56, 14, Rgba.White));
            // The face is a picture without a click handler, so it stays out of pointer hit tests.
            face.RaycastTarget = false;
            cta = UiFactory.StretchedText(_world, "Text", face.SceneObject, "", 28, TextAnchor.MiddleCenter, new Rgba(0.1f, 0.08f, 0.02f), bold: true);
        }
        rt.SceneObject.SetActive(false);
        return new BannerObjects(rt.SceneObject, bg, headline, tagline, face, cta);
    }

    /// <summary>
    /// Needs a banner whose Creative is set; SyncBanners calls it only for a visible banner whose
    /// advert differs from the one drawn.
    /// </summary>
    private static void Fill(BannerObjects objects, BannerView banner)
    {
        var creative = banner.Creative!;
        // Remembering the drawn advert is what stops SyncBanners from refilling the banner until
        // its advert changes.
        objects.Creative = creative;
        objects.Background.Picture = AdArt.Banner(creative, banner.Size);
        objects.Headline.Value = creative.Headline;
        objects.Headline.Color = creative.Accent;
        objects.Tagline.Value = creative.Tagline;
        // The action's text and face exist only in the large layout.
        if (objects.Action != null) objects.Action.Value = creative.CallToAction;
        if (objects.ActionFace != null) objects.ActionFace.Color = creative.Accent;
    }

    // ---- the full-screen advert -----------------------------------------------------------------

    public void ShowOverlay(AdOverlay overlay)
    {
        // Null clears whatever advert is still drawn, so two trees never stand on the canvas
        // together.
        HideOverlay(null);
        _overlay = BuildOverlay(overlay);
        // Without this reset, an advert starting at the same second and close state as the last
        // one written would keep its empty countdown until the next change.
        _shownSecond = -1;
        UpdateOverlay(overlay);
    }

    public void HideOverlay(AdOverlay? overlay)
    {
        // A given advert removes only its own objects. A hide queued from the event thread can run
        // after the main thread has already drawn the next advert, and must then leave that one
        // alone.
        if (_overlay == null || (overlay != null && _overlay.Advert != overlay)) return;
        _world.Destroy(_overlay.Root);
        _overlay = null;
    }

    public void UpdateOverlay(AdOverlay overlay)
    {
        var o = _overlay;
        // The service makes an advert current before a ShowOverlay queued from another thread has
        // run, so a frame's update can arrive while nothing, or an earlier advert, is drawn here.
        if (o == null || o.Advert != overlay) return;
        // The bar moves on every call, ahead of the once-a-second check. A duration of zero counts
        // as full, which avoids dividing by it; 3 of 15 seconds gives 0.2.
        if (o.Progress != null) o.Progress.FillAmount = overlay.Duration <= 0f ? 1f : overlay.Elapsed / overlay.Duration;
        // Rounding up shows 5 while 4.2 seconds remain, and 0 only once no time is left.
        int second = (int)MathF.Ceiling(overlay.Remaining);
        bool canClose = overlay.CanClose;
        // Texts change once a second, not every frame.
        if (second == _shownSecond && canClose == _shownCanClose && !(overlay.IsComplete && o.Note != null && !o.NoteDone)) return;
        // Reached when the second or the close state changed, or when a completed advert's note
        // has yet to switch.
        _shownSecond = second;
        _shownCanClose = canClose;
        o.Close.SceneObject.SetActive(canClose);
        o.Countdown.Value = CountdownText(overlay, second);
        // NoteDone makes the switch happen once; it also ends the exception that lets a completed
        // advert past the check above.
        if (o.Note != null && overlay.IsComplete && !o.NoteDone)
        {
            o.NoteDone = true;
            o.Note.Value = "Reward earned! Close the advert to collect it.";
            o.Note.Color = new Rgba(0.55f, 1f, 0.55f);
        }
    }

    /// <summary>
    /// The guarded arm serves the remaining kinds while they cannot yet be closed: skippable after
    /// 5 with 1.4 elapsed reads "Skip in 4". Once closing is allowed, or if there is no skip time,
    /// the plain seconds left are shown.
    /// </summary>
    private static string CountdownText(AdOverlay overlay, int second)
    {
        string n = second.ToString(CultureInfo.InvariantCulture);
        return overlay.Kind switch
        {
            AdOverlayKind.Interstitial => overlay.IsComplete ? "" : "Close in " + n,
            AdOverlayKind.Rewarded => overlay.IsComplete ? "Reward earned" : "Reward in " + n,
            _ when overlay.SkippableAfter > 0f && !overlay.CanClose => "Skip in " + ((int)MathF.Ceiling(overlay.SkippableAfter - overlay.Elapsed)).ToString(CultureInfo.InvariantCulture),
            _ => n + " s",
        };
    }

    /// <summary>
    /// Builds the whole tree once per advert. Parts that change later are returned in
    /// OverlayObjects; note and progress stay null where the kind has none, and UpdateOverlay tests
    /// for that.
    /// </summary>
    private OverlayObjects BuildOverlay(AdOverlay advert)
    {
        var creative = advert.Creative;
        var root = UiFactory.StretchedImage(_world, "Advert Overlay", _root, AdArt.Backdrop);
        var card = UiFactory.Image(_world, "Card", root.SceneObject, Anchors.Center, new Vector2(0f, 10f), new Vector2(1280f, 720f),
            AdArt.Card(creative));
        card.RaycastTarget = false;
        var c = card.SceneObject;

        bool video = advert.Kind == AdOverlayKind.Video;
        // The video kind covers rewarded and unrewarded placements alike, so for videos the
        // placement name decides whether the reward note appears.
        bool rewarded = advert.Kind == AdOverlayKind.Rewarded || (video && advert.Placement == VideoNetwork.RewardedPlacement);
        string badgeText = (video ? "VIDEO" : "AD") + (advert.IsTest ? " · TEST ADVERT" : "");
        var badge = UiFactory.Image(_world, "Badge", c, Anchors.TopLeft, new Vector2(32f, -30f), new Vector2(advert.IsTest ? 250f : 120f, 46f), AdArt.BadgePicture);
        UiFactory.StretchedText(_world, "Text", badge.SceneObject, badgeText, 22,
            TextAnchor.MiddleCenter, new Rgba(0.1f, 0.08f, 0.02f), bold: true);

        var headline = UiFactory.Text(_world, "Headline", c, Anchors.Center, new Vector2(0f, 140f), new Vector2(1160f, 130f),
            creative.Headline, 74, TextAnchor.MiddleCenter, creative.Accent, bold: true);
        headline.Shadow = new Rgba(0f, 0f, 0f, 0.55f);
        headline.ShadowOffset = new Vector2(3f, -3f);
        UiFactory.Text(_world, "Tagline", c, Anchors.Center, new Vector2(0f, 50f), new Vector2(1100f, 60f),
            creative.Tagline, 38, TextAnchor.MiddleCenter, Dim);

        if (video)
        {
            var play = UiFactory.Image(_world, "Play", c, Anchors.Center, new Vector2(0f, -80f), new Vector2(120f, 120f), AdArt.PlayPicture);
            play.RaycastTarget = false;
        }
        else
        {
            var action = UiFactory.Button(_world, "Action", c, Anchors.Center, new Vector2(0f, -90f), new Vector2(420f, 96f),
                creative.CallToAction, AdArt.ActionFace(creative), 38, new Rgba(0.1f, 0.08f, 0.02f));
            // Only an interstitial's action leads to the advert's Click; a rewarded advert shows
            // the same button, but disabled.
            if (advert.Kind == AdOverlayKind.Interstitial) action.OnClick.AddListener(advert.Click);
            else action.Interactable = false;
        }

        Text? note = null;
        if (rewarded)
        {
            const string watchToTheEnd = "Watch to the end to earn your reward. Closing early earns nothing.";
            note = UiFactory.Text(_world, "Note", c, Anchors.Bottom, new Vector2(0f, 70f), new Vector2(1100f, 50f),
                watchToTheEnd, 30, TextAnchor.MiddleCenter, Ink, bold: true);
            note.Shadow = new Rgba(0f, 0f, 0f, 0.6f);
        }

        Image? progress = null;
        if (advert.Kind != AdOverlayKind.Interstitial)
        {
            var track = UiFactory.Image(_world, "Progress", c, Anchors.Bottom, new Vector2(0f, 30f), new Vector2(1180f, 12f), AdArt.ProgressTrack);
            track.RaycastTarget = false;
            progress = UiFactory.StretchedImage(_world, "Fill", track.SceneObject, AdArt.ProgressFill);
            // FillAmount, which UpdateOverlay sets between 0 and 1 as time passes, needs the
            // filled image type to have an effect.
            progress.Type = ImageType.Filled;
            progress.FillMethod = FillMethod.Horizontal;
            progress.FillAmount = 0f;
            progress.RaycastTarget = false;
        }

        var countdown = UiFactory.Text(_world, "Countdown", c, Anchors.TopRight, new Vector2(-140f, -30f), new Vector2(300f, 50f),
            "", 30, TextAnchor.MiddleRight, Ink, bold: true);
        countdown.Shadow = new Rgba(0f, 0f, 0f, 0.6f);

        var close = UiFactory.Button(_world, "Close", c, Anchors.TopRight, new Vector2(-24f, -22f), new Vector2(84f, 84f), "", AdArt.ClosePicture);
        var cross = UiFactory.StretchedImage(_world, "Cross", close.SceneObject, AdArt.CloseCross, inset: 22f);
        // The cross covers part of the button, so it must let the pointer through to it.
        cross.RaycastTarget = false;
        // The button only tells the advert; the objects go when the service calls HideOverlay.
        close.OnClick.AddListener(advert.Close);
        // Hidden until UpdateOverlay sees that the advert can be closed.
        close.SceneObject.SetActive(false);

        return new OverlayObjects(advert, root.SceneObject, close, countdown, note, progress);
    }

    /// <summary>
    /// Creative is the advert last drawn, null until the first Fill; the action parts are null in
    /// the strip layout.
    /// </summary>
    private sealed class BannerObjects(SceneObject root, Image background, Text headline, Text tagline, Image? actionFace, Text? action)
    {
        public Image? ActionFace { get; } = actionFace;
        public SceneObject Root { get; } = root;
        public Image Background { get; } = background;
        public Text Headline { get; } = headline;
        public Text Tagline { get; } = tagline;
        public Text? Action { get; } = action;
        public HouseAdvert? Creative { get; set; }
    }

    /// <summary>
    /// Advert ties the tree to its owner, so updates and hides meant for another advert can be told
    /// apart and ignored.
    /// </summary>
    private sealed class OverlayObjects(AdOverlay advert, SceneObject root, Button close, Text countdown, Text? note, Image? progress)
    {
        public AdOverlay Advert { get; } = advert;
        public SceneObject Root { get; } = root;
        public Button Close { get; } = close;
        public Text Countdown { get; } = countdown;
        public Text? Note { get; } = note;
        public Image? Progress { get; } = progress;
        public bool NoteDone { get; set; }
    }
}
