using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Platform.SoldierKit;

/// <summary>
/// One soldier's bullet: it takes its damage from the level when it is made (friendly bullets
/// <c>Team_BD</c>, the others <c>Enemy_BD</c>), flies straight to the first thing in its way, hurts
/// it unless it fights on the shooter's side, and leaves a tracer behind.
/// </summary>
public readonly struct SoldierBullet
{
    public readonly float Damage;
    public readonly bool Friendly;

    private SoldierBullet(float damage, bool friendly)
    {
        Damage = damage;
        Friendly = friendly;
    }

    /// <summary>A bullet of a friendly or an enemy gun; without a level (a test range) it does <paramref name="rangeDamage"/>.</summary>
    public static SoldierBullet Create(World world, bool friendly, float rangeDamage)
    {
        var level = LevelSlot.Of(world);
        float damage = level == null ? rangeDamage : friendly ? level.Team_BD : level.Enemy_BD;
        return new SoldierBullet(damage, friendly);
    }

    /// <summary>
    /// Flies from <paramref name="from"/> along <paramref name="direction"/>, skipping the shooter's own
    /// colliders; returns the damageable it hurt, if any. <paramref name="hits"/> is scratch space.
    /// </summary>
    public IDamageable? Fly(World world, Vector3 from, Vector3 direction, float range, SceneObject shooter, int faction, List<RaycastHit> hits, out Vector3 end)
    {
        end = from + direction * range;
        world.Physics.RaycastAll(from, direction, range, GameLayers.ShotMask, hits);
        var shooterRoot = shooter.Transform;
        IDamageable? hurt = null;
        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            if (hit.Transform.IsChildOf(shooterRoot)) continue;
            end = hit.Point;
            var victim = hit.SceneObject.GetComponentInParent<IDamageable>();
            if (victim == null)
            {
                world.Rendering.Effects.Spawn(ParticleKind.Dust, hit.Point, hit.Normal, 0.6f);
                break;
            }
            if (!victim.Alive) continue;
            // A soldier of the shooter's own side in the way takes the bullet harmlessly.
            if (!Hit.Hurts(byPlayer: false, faction, victim)) break;
            victim.ApplyHit(new Hit(Damage, hit.Point, direction, shooter, byPlayer: false, faction));
            world.Rendering.Effects.Spawn(ParticleKind.Blood, hit.Point, -direction, 0.8f);
            hurt = victim;
            break;
        }
        Tracer(world.Rendering.Effects, from, end);
        return hurt;
    }

    private static readonly Rgba TracerHead = new(1f, 0.86f, 0.5f, 0.95f);
    private static readonly Rgba TracerTail = new(1f, 0.6f, 0.2f, 0f);

    /// <summary>A streak of glowing points along the bullet's path, gone in a tenth of a second.</summary>
    public static void Tracer(Effects effects, Vector3 from, Vector3 to)
    {
        var path = to - from;
        float length = path.Length();
        if (length < 0.5f) return;
        int n = Math.Clamp((int)(length / 1.2f), 2, 40);
        var step = path / n;
        for (int i = 1; i <= n; i++)
        {
            effects.Emit(new Particle
            {
                Position = from + step * i,
                Velocity = step * 2f,
                Life = 0.05f + 0.05f * i / n,
                // Thick enough to show at a rifleman's range: where the fire comes from must be seen.
                StartSize = 0.09f,
                EndSize = 0.035f,
                StartColor = TracerHead,
                EndColor = TracerTail,
                Additive = true,
            });
        }
    }
}
