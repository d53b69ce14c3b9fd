/*
 * Builds the game's particle bursts once, as static read-only presets, each pairing ranges for
 * count, speed and life with a start and end look. Every end colour has alpha 0, so a burst fades
 * out over its life instead of popping away. Explosion reuses Smoke and Sparks as follow-ups, so
 * tuning either of those changes explosions too.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Platform;

/// <summary>The game's particle bursts, shared by every world: spawn one with <c>world.Rendering.Effects.Spawn</c>.</summary>
public static class ParticleKind
{
    /// <summary>
    /// Gravity and Drag are left at the preset's defaults; with a life of at most 0.1 the flash is
    /// gone almost at once.
    /// </summary>
    public static readonly ParticleEffect MuzzleFlash = new("MuzzleFlash", new ParticlePreset
    {
        Count = 6, SpeedMin = 1.5f, SpeedMax = 5f, Spread = 0.25f, LifeMin = 0.05f, LifeMax = 0.1f,
        StartSize = 0.32f, EndSize = 0.08f, StartColor = new Rgba(1f, 0.9f, 0.55f), EndColor = new Rgba(1f, 0.45f, 0.1f, 0f),
        Additive = true,
    });

    /// <summary>
    /// Grows from 0.15 to 0.7 while fading, and its gravity of 0.8 is under a tenth of the 9.81
    /// Sparks and Blood use, so it hangs rather than drops.
    /// </summary>
    public static readonly ParticleEffect Dust = new("Dust", new ParticlePreset
    {
        Count = 10, SpeedMin = 0.6f, SpeedMax = 2.2f, Spread = 0.9f, LifeMin = 0.6f, LifeMax = 1.3f,
        StartSize = 0.15f, EndSize = 0.7f, StartColor = new Rgba(0.78f, 0.7f, 0.55f, 0.75f), EndColor = new Rgba(0.8f, 0.74f, 0.62f, 0f),
        Gravity = 0.8f, Drag = 2.5f,
    });

    /// <summary>
    /// Must stay declared above Explosion: static fields initialise in textual order, so below it
    /// Explosion would receive null.
    /// </summary>
    public static readonly ParticleEffect Sparks = new("Sparks", new ParticlePreset
    {
        Count = 12, SpeedMin = 3f, SpeedMax = 8f, Spread = 0.8f, LifeMin = 0.15f, LifeMax = 0.4f,
        StartSize = 0.06f, EndSize = 0.02f, StartColor = new Rgba(1f, 0.9f, 0.5f), EndColor = new Rgba(1f, 0.4f, 0.05f, 0f),
        Gravity = 9.81f, Drag = 0.5f, Additive = true,
    });

    /// <summary>
    /// Additive is not set here, unlike for Sparks, since adding so dark a red to the scene would
    /// barely show.
    /// </summary>
    public static readonly ParticleEffect Blood = new("Blood", new ParticlePreset
    {
        Count = 10, SpeedMin = 0.8f, SpeedMax = 2.8f, Spread = 0.7f, LifeMin = 0.3f, LifeMax = 0.6f,
        StartSize = 0.09f, EndSize = 0.05f, StartColor = new Rgba(0.55f, 0.02f, 0.02f, 0.95f), EndColor = new Rgba(0.3f, 0f, 0f, 0f),
        Gravity = 9.81f, Drag = 0.8f,
    });

    /// <summary>
    /// Negative gravity makes it rise. Like Sparks, it has to be declared before Explosion, which
    /// takes the reference while initialising.
    /// </summary>
    public static readonly ParticleEffect Smoke = new("Smoke", new ParticlePreset
    {
        Count = 12, SpeedMin = 0.4f, SpeedMax = 1.6f, Spread = 0.8f, LifeMin = 1.5f, LifeMax = 3f,
        StartSize = 0.7f, EndSize = 3f, StartColor = new Rgba(0.35f, 0.34f, 0.32f, 0.55f), EndColor = new Rgba(0.5f, 0.5f, 0.5f, 0f),
        Gravity = -0.5f, Drag = 1.2f,
    });

    /// <summary>A fireball with its smoke and sparks rising after it.</summary>
    public static readonly ParticleEffect Explosion = new("Explosion", new ParticlePreset
    {
        Count = 28, SpeedMin = 2.5f, SpeedMax = 9f, Spread = 2f, LifeMin = 0.25f, LifeMax = 0.7f,
        StartSize = 0.9f, EndSize = 2.4f, StartColor = new Rgba(1f, 0.75f, 0.3f), EndColor = new Rgba(0.6f, 0.15f, 0.02f, 0f),
        Gravity = -1f, Drag = 3f, Additive = true,
    }, new ParticleFollowUp(Smoke, 1.5f, Upward: true), new ParticleFollowUp(Sparks, 1.3f, Upward: true));
}
