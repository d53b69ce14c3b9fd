/*
 * Pairs each weapon sound with a clip name and a synthesis recipe through Synth.Later, and hands
 * out the finished clip through a property. Reading a property takes the Value of its Lazy, so the
 * caller waits if the clip is not ready, and later reads return the same clip.
 */
using Dustline.Engine.Audio;

namespace Dustline.Game.Content;

/// <summary>The player's weapon sounds, made once and shared by every level.</summary>
public static class WeaponSounds
{
    /// <summary>
    /// The four shots share one recipe and differ only in the GunSound passed, hence the lambdas;
    /// the other recipes take no argument and are passed directly.
    /// </summary>
    private static readonly Lazy<AudioClip> MP5Shot = Synth.Later("Gunshot_MP5", () => Synth.Gunshot(GunSound.MP5));
    private static readonly Lazy<AudioClip> M4Shot = Synth.Later("Gunshot_M4", () => Synth.Gunshot(GunSound.M4));
    private static readonly Lazy<AudioClip> AkShot = Synth.Later("Gunshot_Ak47", () => Synth.Gunshot(GunSound.Ak47));
    private static readonly Lazy<AudioClip> SniperShot = Synth.Later("Gunshot_Sniper", () => Synth.Gunshot(GunSound.Sniper));
    private static readonly Lazy<AudioClip> ReloadClip = Synth.Later("Reload", Synth.Reload);
    private static readonly Lazy<AudioClip> DryClip = Synth.Later("DryFire", Synth.DryFire);
    private static readonly Lazy<AudioClip> BlastClip = Synth.Later("GrenadeExplosion", Synth.GrenadeExplosion);
    private static readonly Lazy<AudioClip> BounceClip = Synth.Later("Impact", Synth.Impact);
    private static readonly Lazy<AudioClip> HitClip = Synth.Later("Hit", Synth.Hit);

    public static AudioClip MP5 => MP5Shot.Value;
    public static AudioClip M4 => M4Shot.Value;
    public static AudioClip Ak47 => AkShot.Value;
    public static AudioClip Sniper => SniperShot.Value;
    public static AudioClip Reload => ReloadClip.Value;
    /// <summary>
    /// The clip behind this property is named DryFire, and the one behind GrenadeBounce is named
    /// Impact.
    /// </summary>
    public static AudioClip Empty => DryClip.Value;
    public static AudioClip GrenadeBlast => BlastClip.Value;
    public static AudioClip GrenadeBounce => BounceClip.Value;
    /// <summary>The tick of a shot landing on a soldier, heard by the shooter.</summary>
    public static AudioClip HitMarker => HitClip.Value;
}
