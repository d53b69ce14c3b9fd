/*
 * Decides what the soldier notices and leaves the answer in shared fields such as targetVisible,
 * heardPlayer, heardTarget and timeout. CanSeeTarget works in stages: it drops a dead target,
 * listens for the player, chooses between his body and his lean point, then casts a ray at the
 * target's aim point. It relies on attackRangeAmt, which LookOut sets just before the call. The
 * sight stage only tests a target already chosen, by hearing, hunting or the registry search.
 * SearchTarget then runs towards that target.
 */
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Game.Npc;

public sealed partial class AI
{
    private Transform? LeanPoint => FPSWalker?.LeanPoint;

    /// <summary>The player is the target: his body, or the point he leans out of cover with.</summary>
    private bool PlayerIsTarget => target != null && (target == playerTransform || (LeanPoint != null && target == LeanPoint));

    /// <summary>The target is another soldier whose brain still works.</summary>
    private bool NpcTargetLive => target != null && TargetAIComponent != null && TargetAIComponent.Enabled && !TargetAIComponent.IsDestroyPending;

    private Vector3 EyePoint => Transform.Position + upVec * eyeHeight;

    /// <summary>
    /// targetEyeHeight belongs to the current target, so code that changes target must set it too,
    /// or the aim lands too high or too low.
    /// </summary>
    private Vector3 AimPointOf(Transform t) => t.Position + t.Up * targetEyeHeight;

    private void TargetPlayerBody()
    {
        target = playerTransform;
        // A capsule 2 units high gives an aim point 0.5 above the body's position; without a body
        // the height is 0.
        targetEyeHeight = 0.25f * CapsuleHeight;
    }

    private void CanSeeTarget()
    {
        float now = Now;
        // Settling: a soldier just placed sees and hears nothing for a second.
        if (spawnTime + 1f > now) return;

        // The target died or left the scene.
        if ((TargetAIComponent != null && (!TargetAIComponent.Enabled || TargetAIComponent.IsDestroyPending))
            || (target != null && (!target.SceneObject.ActiveInHierarchy || target.SceneObject.IsDestroyPending)))
        {
            TargetAIComponent = null;
            target = null;
            targetVisible = false;
            heardTarget = false;
            return;
        }

        // The player, for every side but his own (and for his own once he has hurt it).
        if ((factionNum != 1 || playerAttacked) && FPSWalker?.BodyCapsule != null && playerTransform != null)
        {
            var playerPoint = playerTransform.Position + upVec * (0.25f * CapsuleHeight);
            float d = Vector3.Distance(EyePoint, playerPoint);
            if (heardPlayer)
            {
                // Once heard, the player isn't listened for again while heardPlayer stays set;
                // only a hunter takes him as target anew here.
                if (huntPlayer) TargetPlayerBody();
            }
            else if (huntPlayer)
            {
                TargetPlayerBody();
            }
            else if (HearsPlayer(now, d))
            {
                if (LeanPoint != null && target == LeanPoint)
                {
                    // The lean point is itself the spot to aim at, so no height is added.
                    targetEyeHeight = 0f;
                    pursueTarget = true;
                }
                else
                {
                    TargetPlayerBody();
                }
                heardPlayer = true;
                timeout = now + 6f;
                // Hearing alone makes LookOut true, so this cycle skips the sight test and
                // targetVisible keeps its earlier value.
                return;
            }

            if (d < attackRangeAmt)
            {
                float lean = MathF.Abs(FPSWalker.LeanAmount);
                // Aim moves to the lean point only for an alerted soldier, one hit in the last 6 s
                // or who has heard the player. It returns to the body when the player is nearer
                // than 2 units or his lean falls below 0.1.
                if (d > 2f && lean > 0.1f && target == playerTransform && LeanPoint != null && (attackedTime + 6f > now || heardPlayer))
                {
                    targetEyeHeight = 0f;
                    target = LeanPoint;
                }
                if ((d < 2f || lean < 0.1f) && LeanPoint != null && target == LeanPoint) TargetPlayerBody();
            }
        }

        // Sight.
        if (!PlayerIsTarget && !NpcTargetLive)
        {
            targetVisible = false;
            return;
        }
        var eye = EyePoint;
        targetPos = AimPointOf(target!);
        var toTarget = targetPos - eye;
        targetDistance = toTarget.Length();
        // Avoids a division by zero when the eye and the aim point coincide.
        targetDirection = targetDistance > 1e-6f ? toTarget / targetDistance : Transform.Forward;
        if (targetDistance > attackRangeAmt)
        {
            targetVisible = false;
            sightBlocked = true;
            return;
        }
        // The ray ends at the aim point, so nothing behind the target can block it.
        World.Physics.RaycastAll(eye, targetDirection, targetDistance, searchMask, hits);
        sightBlocked = false;

        // A dot product below -0.45 means more than about 117 degrees off the facing: a player
        // straight behind gives -1 and goes unnoticed, one at the side gives 0 and is tested.
        // Hunting, a recent hit, a sound, a running timeout or a sprinting player each lift this
        // blind spot.
        if (!huntPlayer && timeout < now && now > attackedTime + 6f && PlayerIsTarget && !heardPlayer
            && !(FPSWalker?.Sprinting ?? false) && Vector3.Dot(Transform.Forward, targetDirection) < -0.45f)
        {
            playerIsBehind = true;
            sightBlocked = true;
            targetVisible = false;
            return;
        }
        playerIsBehind = false;

        if (SightClear())
        {
            targetVisible = true;
            pursueTarget = LeanPoint != null && target == LeanPoint;
            return;
        }

        sightBlocked = true;
        // A hidden enemy soldier whose attackTime is still ahead is heard through cover within
        // listenRange, which also sets a 6 s timeout.
        if (TargetAIComponent != null && !huntPlayer && TargetAIComponent.attackTime > now
            && Vector3.Distance(TargetAIComponent.Transform.Position, Transform.Position) < listenRange)
        {
            heardTarget = true;
            timeout = now + 6f;
        }
        targetVisible = false;
    }

    /// <summary>Gunfire of the player's weapon in hand, started within 2 s, not right after a drop, not silenced, in earshot.</summary>
    private bool HearsPlayer(float now, float d)
    {
        if (FPSWalker == null || !(now > FPSWalker.DropTime + 2.5f) || !(d < listenRange)) return false;
        // A soldier busy with another target ignores the player's gunfire.
        if (target != null && target != playerTransform && target != LeanPoint) return false;
        if (PlayerWeaponsComponent?.CurrentWeapon is not { } weapon) return false;
        WeaponBehaviorComponent = weapon;
        // Fire that started at time 10 is heard until time 12.
        return now < weapon.ShootStartTime + 2f && !weapon.SilentShots;
    }

    /// <summary>The first hit that decides: anything but the target and the soldier itself blocks.</summary>
    private bool SightClear()
    {
        var self = Transform;
        var capsule = FPSWalker?.BodyCapsule;
        var leanCollider = FPSWalker?.LeanCollider;
        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            var t = hit.Transform;
            bool onTarget = t.IsChildOf(target!);
            // Hits are judged in list order, and the soldier's own colliders are passed over.
            if (!onTarget && !t.IsChildOf(self)) return false;
            // For the player's own side, his body counts as a block until he has attacked them,
            // even when he is the target.
            if (factionNum == 1 && !playerAttacked && (ReferenceEquals(hit.Collider, capsule) || (leanCollider != null && ReferenceEquals(hit.Collider, leanCollider)))) return false;
            if (onTarget)
            {
                attackHit = hit;
                return true;
            }
        }
        // Nothing was hit except perhaps the soldier himself, so the line is clear; attackHit
        // keeps its old value.
        return true;
    }

    private void SearchTarget(Vector3 position)
    {
        if (ShotUnderway) return;
        if (!PlayerIsTarget && !NpcTargetLive)
        {
            // With no live target left, the alert ends here instead of running out its time.
            damaged = false;
            timeout = 0f;
            return;
        }
        if (huntPlayer) return;
        // TravelToPoint takes its pace from speedAmt, so this must come first.
        speedAmt = runSpeed;
        TravelToPoint(target!.Position);
    }
}
