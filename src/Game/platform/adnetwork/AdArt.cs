using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;

namespace Dustline.Game.Platform.AdNetwork;

/// <summary>
/// The pictures the adverts are drawn with: the house adverts' backgrounds in each shape, their action
/// buttons, and the badge, close, play and progress pictures. Made once per advert and shape, shared by
/// every world.
/// </summary>
internal static class AdArt
{
    public static readonly Picture BadgePicture = Pictures.RoundedPanel("advert badge", 96, 40, 10, new Rgba(1f, 0.82f, 0.16f));
    public static readonly Picture ClosePicture = Pictures.Circle("advert close", 96, new Rgba(0.08f, 0.08f, 0.1f, 0.85f), new Rgba(1f, 1f, 1f, 0.9f), 4f);
    public static readonly Picture CloseCross = Pictures.Cross("advert close cross", 64, Rgba.White);
    public static readonly Picture PlayPicture = Pictures.Play("advert play", 128, new Rgba(1f, 1f, 1f, 0.9f));
    public static readonly Picture Backdrop = Pictures.Solid("advert backdrop", new Rgba(0.02f, 0.02f, 0.03f, 0.92f));
    public static readonly Picture ProgressTrack = Pictures.RoundedPanel("advert progress track", 64, 12, 6, new Rgba(1f, 1f, 1f, 0.22f));
    public static readonly Picture ProgressFill = Pictures.RoundedPanel("advert progress fill", 64, 12, 6, new Rgba(1f, 0.82f, 0.16f));

    private static readonly Dictionary<(HouseAdvert, int), Picture> Made = new();

    /// <summary>A banner's background: the strip of a standard banner, or the panel of a medium rectangle.</summary>
    public static Picture Banner(HouseAdvert creative, AdSize size) => Creative(creative, size.Height > 100 ? 1 : 0);

    /// <summary>The full-screen card.</summary>
    public static Picture Card(HouseAdvert creative) => Creative(creative, 2);

    public static Picture ActionFace(HouseAdvert creative) => Creative(creative, 3);

    private static Picture Creative(HouseAdvert creative, int shape)
    {
        lock (Made)
        {
            if (Made.TryGetValue((creative, shape), out var p)) return p;
            if (shape == 3)
            {
                p = Pictures.ButtonFace($"house advert {creative.Headline} action", 420, 96, 22, creative.Accent, Rgba.Lerp(creative.Accent, Rgba.Black, 0.25f),
                    new Rgba(0f, 0f, 0f, 0.5f));
                Made[(creative, shape)] = p;
                return p;
            }
            var (w, h) = shape switch { 0 => (480, 75), 1 => (450, 375), _ => (1280, 720) };
            var b = new PictureBuilder($"house advert {creative.Headline} {shape}", w, h)
                .RoundedRect(0, 0, w, h, shape == 0 ? 8 : 18, creative.Top, creative.Bottom)
                // A few diagonal stripes give the creative some life without any art.
                .Polygon(creative.Accent.WithAlpha(0.10f), new Vector2(w * 0.55f, 0), new Vector2(w * 0.70f, 0), new Vector2(w * 0.45f, h), new Vector2(w * 0.30f, h))
                .Polygon(creative.Accent.WithAlpha(0.07f), new Vector2(w * 0.78f, 0), new Vector2(w * 0.86f, 0), new Vector2(w * 0.66f, h), new Vector2(w * 0.58f, h))
                .Border(0, 0, w, h, shape == 0 ? 8 : 18, shape == 0 ? 2 : 4, creative.Accent.WithAlpha(0.65f));
            p = b.Build();
            Made[(creative, shape)] = p;
            return p;
        }
    }
}
