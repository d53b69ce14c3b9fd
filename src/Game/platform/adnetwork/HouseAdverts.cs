using Dustline.Engine.Core;
using Dustline.Engine.UI;

namespace Dustline.Game.Platform.AdNetwork;

/// <summary>One creative of our offline networks: an advert for another part of the game itself.</summary>
public sealed record HouseAdvert(string Headline, string Tagline, string CallToAction, Rgba Top, Rgba Bottom, Rgba Accent);

/// <summary>
/// The inventory both networks serve from. Nothing is fetched: every advert is for one of the game's
/// own modes, so the player is never sent anywhere.
/// </summary>
public static class HouseAdverts
{
    public static readonly IReadOnlyList<HouseAdvert> All =
    [
        new("Try the SNOW campaign", "Fifteen frozen levels wait in the hills", "PLAY SNOW",
            new Rgba(0.62f, 0.74f, 0.86f), new Rgba(0.20f, 0.30f, 0.44f), new Rgba(0.92f, 0.97f, 1f)),
        new("Air combat: take to the skies", "Fly against enemy pilots and own the air", "FLY NOW",
            new Rgba(0.28f, 0.50f, 0.78f), new Rgba(0.10f, 0.16f, 0.30f), new Rgba(1f, 0.78f, 0.28f)),
        new("Team mode: bring your squad", "Friendly soldiers fight at your side", "JOIN THE TEAM",
            new Rgba(0.42f, 0.52f, 0.30f), new Rgba(0.16f, 0.20f, 0.12f), new Rgba(0.86f, 0.95f, 0.55f)),
        new("Deathmatch: who falls first?", "Every win makes the next fight harder", "FIGHT",
            new Rgba(0.70f, 0.24f, 0.18f), new Rgba(0.24f, 0.08f, 0.06f), new Rgba(1f, 0.86f, 0.40f)),
        new("Sniper mode: one shot, one kill", "Hold the high ground and pick them off", "TAKE AIM",
            new Rgba(0.50f, 0.46f, 0.36f), new Rgba(0.16f, 0.14f, 0.10f), new Rgba(1f, 0.92f, 0.70f)),
        new("Desert campaign", "Clear the compounds, level by level", "DEPLOY",
            new Rgba(0.86f, 0.66f, 0.38f), new Rgba(0.42f, 0.26f, 0.12f), new Rgba(1f, 0.96f, 0.84f)),
        new("New rifles in the store", "M4, Ak47 and three sniper rifles", "OPEN STORE",
            new Rgba(0.36f, 0.38f, 0.42f), new Rgba(0.10f, 0.11f, 0.13f), new Rgba(1f, 0.80f, 0.20f)),
    ];
}
