using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content;

namespace Dustline.Game.Level.StandIns;

/// <summary>
/// The sound and sight of the stand-ins' shots: a report from the gun, a muzzle flash, and blood or
/// dust where the bullet lands. Clips are made once, off the main thread, and shared by every shooter.
/// </summary>
internal static class StandInGunfire
{
    // Made on worker threads from the first soldier's arrival, so neither the load nor the first shot waits for them.
    private static readonly AudioClip[] Reports =
    [
        AudioClip.Later("Gunshot_MP5", () => Synth.Gunshot(GunSound.MP5)),
        AudioClip.Later("Gunshot_M4", () => Synth.Gunshot(GunSound.M4)),
        AudioClip.Later("Gunshot_Ak47", () => Synth.Gunshot(GunSound.Ak47)),
        AudioClip.Later("Gunshot_Sniper", () => Synth.Gunshot(GunSound.Sniper)),
    ];

    /// <summary>The report of the weapon of that index (0 MP5, 1 M4, 2 Ak47, 3 to 5 the sniper rifles).</summary>
    public static AudioClip Report(int weapon) => Reports[weapon switch { 1 => 1, 2 => 2, 3 or 4 or 5 => 3, _ => 0 }];

    /// <summary>A source on the shooter for its reports, heard from far off across the map.</summary>
    public static AudioSource Source(SceneObject shooter, bool spatial)
    {
        var source = shooter.GetComponent<AudioSource>() ?? shooter.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = spatial ? 1f : 0f;
        source.Rolloff = AudioRolloff.Linear;
        source.MinDistance = 5f;
        source.MaxDistance = 160f;
        return source;
    }

    public static void Shot(World world, AudioSource source, AudioClip report, Vector3 muzzle, Vector3 direction, float volume)
    {
        source.PlayOneShot(report, volume);
        world.Rendering.Effects.Spawn(ParticleKind.MuzzleFlash, muzzle, direction);
    }

    /// <summary>Where a bullet lands: blood on a body, dust on the ground.</summary>
    public static void Impact(World world, Vector3 point, Vector3 from, bool body)
        => world.Rendering.Effects.Spawn(body ? ParticleKind.Blood : ParticleKind.Dust, point, Vector3.Normalize(from - point));
}
