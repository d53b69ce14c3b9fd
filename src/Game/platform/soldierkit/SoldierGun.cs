using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Physics;

namespace Dustline.Game.Platform.SoldierKit;

/// <summary>
/// A soldier's rifle: one shot at a time, with its report and muzzle flash, and nothing at all while
/// the level is won, lost or paused.
/// </summary>
public sealed class SoldierGun : Engine.Core.Behaviour
{
    /// <summary>Set on the guns of friendly soldiers: their bullets do <c>Team_BD</c>.</summary>
    public bool friendlyBullets;

    /// <summary>Damage of one bullet where no level sets it (the test range).</summary>
    public float rangeDamage = 5f;

    public float range = 250f;

    /// <summary>What the rifle is called where the player is told what killed him ("AK47", "SNIPER RIFLE").</summary>
    public string weaponName = "RIFLE";

    /// <summary>The muzzle: shots leave from here.</summary>
    public Engine.Core.Transform? muzzle;

    public AudioClip? report;
    // Below the player's own gun: several soldiers firing at once must not drive the mix past full scale.
    public float reportVolume = 0.25f;

    [NonSerialized] private AudioSource? _source;
    [NonSerialized] private readonly List<RaycastHit> _hits = new(64);
    [NonSerialized] private int _shots;

    /// <summary>Shots fired so far.</summary>
    public int ShotsFired => _shots;

    public static bool Held(ILevel? level) => level is { GunsHold: true };

    public Vector3 MuzzlePosition => muzzle?.Position ?? Transform.Position + new Vector3(0f, 1.35f, 0f) + Transform.Forward * 0.6f;

    protected override void Awake()
    {
        _source = SceneObject.AddComponent<AudioSource>();
        _source.PlayOnAwake = false;
        _source.SpatialBlend = 1f;
        _source.Rolloff = AudioRolloff.Linear;
        _source.MinDistance = 5f;
        _source.MaxDistance = 180f;
    }

    /// <summary>Fires one bullet toward <paramref name="aim"/>, spread by up to <paramref name="spreadDegrees"/>; false while the level holds fire.</summary>
    public bool Fire(Vector3 aim, float spreadDegrees, int faction)
    {
        if (Held(LevelSlot.Of(World))) return false;
        var from = MuzzlePosition;
        var dir = aim - from;
        if (dir.LengthSquared() < 1e-6f) return false;
        dir = Vector3.Normalize(dir);
        if (spreadDegrees > 0f) dir = Spread(dir, spreadDegrees);
        _shots++;
        if (report != null) _source?.PlayOneShot(report, reportVolume);
        World.Rendering.Effects.Spawn(ParticleKind.MuzzleFlash, from, dir);
        var bullet = SoldierBullet.Create(World, friendlyBullets, rangeDamage);
        bullet.Fly(World, from, dir, range, SceneObject, faction, _hits, out _);
        return true;
    }

    private Vector3 Spread(Vector3 dir, float degrees)
    {
        var random = World.Random;
        // Uniform over the cone's disc: most shots near the middle, a few at the rim.
        float r = MathF.Tan(degrees * MathF.PI / 180f) * MathF.Sqrt(random.Value);
        float a = random.Value * MathF.PI * 2f;
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY, dir));
        var up = Vector3.Cross(dir, side);
        return Vector3.Normalize(dir + side * (r * MathF.Cos(a)) + up * (r * MathF.Sin(a)));
    }
}
