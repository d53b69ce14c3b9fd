/*
 * Draws the air-combat pictures and defines the particle effects in code. Each picture method
 * starts a new PictureBuilder with a name and a pixel size, lists its shapes from the background
 * forward and finishes with Build, so every call repeats the drawing. The effects are static
 * fields instead, created once and shared by whoever plays them. An explosion carries the smoke
 * and debris effects as follow-ups, so changing either of those changes explosions too.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Dustline.Game.Content;

/// <summary>The air war's pictures: gun sights, the target marker, weapon icons and the title.</summary>
public static class AirArt
{
    /// <summary>
    /// Shared by both crosshairs, so a change here recolours the chase and cockpit sights together.
    /// </summary>
    private static readonly Rgba Sight = new(0.55f, 1f, 0.6f);
    /// <summary>
    /// Black at 0.45 alpha for the full ring behind the chase sight's four arcs. The weapon icons
    /// repeat the same value inline, so editing this leaves their panels as they are.
    /// </summary>
    private static readonly Rgba Shadow = new(0f, 0f, 0f, 0.45f);

    /// <summary>The chase view's sight: a broken ring with a centre dot.</summary>
    public static Picture ChaseCrosshair() => new PictureBuilder("Crosshair", 96, 96)
        .Ring(48, 48, 30, 4f, Shadow)
        .Ring(48, 48, 29, 2.5f, Sight, 20, 50).Ring(48, 48, 29, 2.5f, Sight, 110, 50)
        .Ring(48, 48, 29, 2.5f, Sight, 200, 50).Ring(48, 48, 29, 2.5f, Sight, 290, 50)
        .Line(new Vector2(48, 4), new Vector2(48, 16), 2.5f, Sight).Line(new Vector2(48, 80), new Vector2(48, 92), 2.5f, Sight)
        .Line(new Vector2(4, 48), new Vector2(16, 48), 2.5f, Sight).Line(new Vector2(80, 48), new Vector2(92, 48), 2.5f, Sight)
        .Circle(48, 48, 3f, Sight)
        .Build();

    /// <summary>The cockpit's gun sight: a reflector pipper with range ticks and a horizon bar.</summary>
    public static Picture CockpitCrosshair() => new PictureBuilder("Crosshair cockpit", 220, 160)
        .Ring(110, 80, 42, 2f, Sight)
        .Circle(110, 80, 3.5f, Sight)
        .Line(new Vector2(20, 80), new Vector2(70, 80), 2.5f, Sight).Line(new Vector2(150, 80), new Vector2(200, 80), 2.5f, Sight)
        .Line(new Vector2(110, 20), new Vector2(110, 36), 2f, Sight).Line(new Vector2(110, 124), new Vector2(110, 140), 2f, Sight)
        .Line(new Vector2(80, 124), new Vector2(140, 124), 1.5f, Sight)
        .Build();

    /// <summary>Brackets drawn round an enemy in sight.</summary>
    public static Picture EnemyMarker()
    {
        var red = new Rgba(1f, 0.28f, 0.2f);
        var b = new PictureBuilder("Enemy marker", 56, 56);
        // Each entry is a corner point and the direction that leads inward from it, so one loop
        // body draws all four brackets. For (52, 4, -1, 1) the arms run from (52, 4) to (38, 4)
        // and to (52, 18).
        foreach (var (x, y, dx, dy) in new[] { (4f, 4f, 1f, 1f), (52f, 4f, -1f, 1f), (4f, 52f, 1f, -1f), (52f, 52f, -1f, -1f) })
        {
            // With 14-pixel arms the top edge is drawn from 4 to 18 and from 38 to 52, leaving a
            // 20-pixel opening; arms of 24 or more would close the brackets into a box.
            b.Line(new Vector2(x, y), new Vector2(x + dx * 14, y), 3f, red);
            b.Line(new Vector2(x, y), new Vector2(x, y + dy * 14), 3f, red);
        }
        // A small diamond centred on (28, 28), the middle of the 56-pixel picture, reaching 5
        // pixels sideways and 6 up and down.
        return b.Polygon(red, new Vector2(28, 22), new Vector2(33, 28), new Vector2(28, 34), new Vector2(23, 28)).Build();
    }

    /// <summary>
    /// The barrel and the muzzle share the centre line y = 40 (34 + 12/2 and 37 + 6/2) and overlap
    /// from x = 60 to 64, so no gap shows between them.
    /// </summary>
    public static Picture CannonIcon() => new PictureBuilder("Cannon", 80, 80)
        .RoundedRect(0, 0, 80, 80, 10, new Rgba(0f, 0f, 0f, 0.45f))
        .Rect(12, 34, 52, 12, new Rgba(0.8f, 0.82f, 0.8f)).Rect(60, 37, 10, 6, new Rgba(0.9f, 0.9f, 0.88f))
        .Rect(16, 46, 16, 14, new Rgba(0.6f, 0.62f, 0.6f))
        .Circle(66, 22, 5, new Rgba(1f, 0.8f, 0.3f)).Circle(56, 18, 3, new Rgba(1f, 0.8f, 0.3f))
        .Build();

    /// <summary>
    /// The nose's base lies on the body's right end at x = 58 (14 + 44), and the fins mirror each
    /// other about y = 40. Moving or resizing the body means moving all three polygons with it.
    /// </summary>
    public static Picture MissileIcon() => new PictureBuilder("Missile", 80, 80)
        .RoundedRect(0, 0, 80, 80, 10, new Rgba(0f, 0f, 0f, 0.45f))
        .Rect(14, 36, 44, 8, new Rgba(0.9f, 0.9f, 0.88f))
        .Polygon(new Rgba(0.9f, 0.3f, 0.2f), new Vector2(58, 36), new Vector2(70, 40), new Vector2(58, 44))
        .Polygon(new Rgba(0.7f, 0.7f, 0.7f), new Vector2(14, 36), new Vector2(8, 28), new Vector2(22, 36))
        .Polygon(new Rgba(0.7f, 0.7f, 0.7f), new Vector2(14, 44), new Vector2(8, 52), new Vector2(22, 44))
        .Build();

    /// <summary>The mode's title, drawn on the pause and game-over screens and the title screen.</summary>
    public static Picture Logo() => new PictureBuilder("Air combat logo", 520, 130)
        .RoundedRect(0, 0, 520, 130, 16, new Rgba(0.04f, 0.07f, 0.12f, 0.78f), new Rgba(0.08f, 0.12f, 0.2f, 0.78f))
        .Border(0, 0, 520, 130, 16, 3f, new Rgba(0.95f, 0.72f, 0.3f, 0.9f))
        .Text(0, 14, 520, 64, "DUSTLINE", new Rgba(0.98f, 0.86f, 0.55f))
        .Text(0, 76, 520, 40, "AIR COMBAT", new Rgba(0.75f, 0.85f, 0.95f))
        .Build();
}

/// <summary>Explosions and smoke sized for aircraft: hundreds of metres away they must still read.</summary>
public static class AirEffects
{
    /// <summary>
    /// Negative gravity makes the puffs rise, the opposite of the falling debris. They grow from 3
    /// to 11 while alpha drops to 0, so they thin out rather than vanish abruptly.
    /// </summary>
    public static readonly ParticleEffect Smoke = new("Air smoke", new ParticlePreset
    {
        Count = 4, SpeedMin = 0.5f, SpeedMax = 2f, Spread = 0.9f, LifeMin = 2f, LifeMax = 3.5f,
        StartSize = 3f, EndSize = 11f, StartColor = new Rgba(0.2f, 0.19f, 0.18f, 0.7f), EndColor = new Rgba(0.45f, 0.45f, 0.45f, 0f),
        Gravity = -1.5f, Drag = 0.8f,
    });

    /// <summary>
    /// Launch speed alone carries the fastest, longest-lived piece 45 × 1.6 = 72 units; drag
    /// shortens that.
    /// </summary>
    public static readonly ParticleEffect Debris = new("Air debris", new ParticlePreset
    {
        Count = 24, SpeedMin = 15f, SpeedMax = 45f, Spread = 2f, LifeMin = 0.6f, LifeMax = 1.6f,
        StartSize = 0.7f, EndSize = 0.3f, StartColor = new Rgba(1f, 0.85f, 0.45f), EndColor = new Rgba(0.5f, 0.2f, 0.05f, 0f),
        Gravity = 9.81f, Drag = 0.4f, Additive = true,
    });

    /// <summary>
    /// Static fields are initialised from top to bottom, so Smoke and Debris must stay declared
    /// above this one; below it, they would still be null when passed here.
    /// </summary>
    public static readonly ParticleEffect Explosion = new("Air explosion", new ParticlePreset
    {
        Count = 18, SpeedMin = 5f, SpeedMax = 18f, Spread = 2f, LifeMin = 0.45f, LifeMax = 1.1f,
        StartSize = 4.5f, EndSize = 11f, StartColor = new Rgba(1f, 0.62f, 0.2f, 0.55f), EndColor = new Rgba(0.55f, 0.12f, 0.02f, 0f),
        Gravity = -2f, Drag = 2f, Additive = true,
    }, new ParticleFollowUp(Smoke, 2f, Upward: true), new ParticleFollowUp(Debris, 1f, Upward: true));

    /// <summary>A missile's exhaust: a bright spark that leaves a grey puff.</summary>
    public static readonly ParticleEffect MissileTrail = new("Missile trail", new ParticlePreset
    {
        Count = 1, SpeedMin = 0.2f, SpeedMax = 1f, Spread = 0.4f, LifeMin = 1.2f, LifeMax = 1.8f,
        StartSize = 1.2f, EndSize = 4f, StartColor = new Rgba(0.85f, 0.83f, 0.8f, 0.6f), EndColor = new Rgba(0.7f, 0.7f, 0.7f, 0f),
        Gravity = -0.3f, Drag = 1f,
    });

    /// <summary>
    /// Living 0.04 to 0.07 seconds, a flash lasts about two to four frames at 60 per second.
    /// Gravity and drag are left at the preset's defaults.
    /// </summary>
    public static readonly ParticleEffect MuzzleFlash = new("Cannon flash", new ParticlePreset
    {
        Count = 3, SpeedMin = 5f, SpeedMax = 15f, Spread = 0.2f, LifeMin = 0.04f, LifeMax = 0.07f,
        StartSize = 0.6f, EndSize = 0.2f, StartColor = new Rgba(1f, 0.9f, 0.55f), EndColor = new Rgba(1f, 0.45f, 0.1f, 0f),
        Additive = true,
    });

    /// <summary>
    /// A smaller relative of Debris with the same gravity and end colour: 8 pieces instead of 24,
    /// thrown at most about 12 × 0.5 = 6 units by their launch speed.
    /// </summary>
    public static readonly ParticleEffect ShellImpact = new("Shell impact", new ParticlePreset
    {
        Count = 8, SpeedMin = 4f, SpeedMax = 12f, Spread = 0.9f, LifeMin = 0.2f, LifeMax = 0.5f,
        StartSize = 0.8f, EndSize = 0.3f, StartColor = new Rgba(1f, 0.85f, 0.4f), EndColor = new Rgba(0.5f, 0.2f, 0.05f, 0f),
        Gravity = 9.81f, Drag = 0.5f, Additive = true,
    });

    /// <summary>A hit aircraft trails this, thicker as it loses its armour.</summary>
    public static readonly ParticleEffect DamageSmoke = new("Damage smoke", new ParticlePreset
    {
        Count = 1, SpeedMin = 0.2f, SpeedMax = 1f, Spread = 0.6f, LifeMin = 1.5f, LifeMax = 2.5f,
        StartSize = 0.8f, EndSize = 5f, StartColor = new Rgba(0.32f, 0.31f, 0.3f, 0.5f), EndColor = new Rgba(0.55f, 0.55f, 0.55f, 0f),
        Gravity = -0.5f, Drag = 0.6f,
    });
}
