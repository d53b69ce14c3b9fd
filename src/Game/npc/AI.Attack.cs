using System.Collections;
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Mathematics;

namespace Dustline.Game.Npc;

public sealed partial class AI
{
    private void VoiceLine(float volume, List<AudioClip> clips)
    {
        if (vocalFx != null && clips.Count > 0)
        {
            vocalFx.Volume = volume;
            vocalFx.Pitch = World.Random.Range(0.94f, 1f);
            vocalFx.SpatialBlend = 1f;
            vocalFx.Clip = clips[World.Random.Range(0, clips.Count - 1)];
            vocalFx.Play();
        }
        lastTauntTime = Now;
    }

    private IEnumerator AttackTarget()
    {
        while (true)
        {
            // 1. Nobody opens fire while the scene is still settling.
            if (World.Time.TimeSinceLevelLoad < 1f) yield return SettleWait;

            // 2.
            if (target == null || (TargetAIComponent != null && !TargetAIComponent.Enabled && !huntPlayer))
            {
                heardPlayer = false;
                heardTarget = false;
                damaged = false;
                TargetAIComponent = null;
                timeout = 0f;
                yield break;
            }

            float now = Now;
            // 3. Taunts only once the alert has been shouted (or there is none to shout).
            if (lastTauntTime + tauntDelay < now && World.Random.Value < tauntChance && (alertTaunt || alertSnds.Count == 0) && tauntSnds.Count > 0)
                VoiceLine(tauntVol, tauntSnds);
            // 4.
            if (!alertTaunt && alertSnds.Count > 0)
            {
                VoiceLine(alertVol, alertSnds);
                alertTaunt = true;
            }

            // 5.
            float d = Vector3.Distance(Transform.Position, target.Position);

            // 6.
            if (huntPlayer)
            {
                InitializeAnim();
                target = playerTransform;
                speedAmt = runSpeed;
                if (playerTransform != null) TravelToPoint(playerTransform.Position);
            }
            else
            {
                if (heardPlayer && PlayerIsTarget)
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget(lastVisibleTargetPosition);
                }
                if (heardTarget)
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget(lastVisibleTargetPosition);
                }
                if (d > attackRangeAmt)
                {
                    target = null;
                    speedAmt = walkSpeed;
                    yield break;
                }
            }
            if (target == null)
            {
                // A hunter whose player is gone has nobody left to chase.
                yield return CycleEnd;
                continue;
            }

            // 7.
            lastVisibleTargetPosition = pursueTarget && LeanPoint != null ? LeanPoint.Position : AimPointOf(target);

            // 8.
            CanSeeTarget();

            if (target != null && targetVisible)
            {
                // 9.
                timeout = Now + 6f;
                if (d > shootRange)
                {
                    if (!huntPlayer) SearchTarget(lastVisibleTargetPosition);
                }
                else
                {
                    if (!turning)
                    {
                        StopRoutine("RotateTowards");
                        StartRoutine(RotateTowards(lastVisibleTargetPosition, 20f, 2f, true), "RotateTowards");
                    }
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent != null) agent.Speed = 0f;
                }
                InitializeAnim();
                speedAmt = runSpeed;

                var aim = lastVisibleTargetPosition - EyePoint;
                aim.Y = 0f;
                float facing = Vectors.Angle(aim, Transform.Forward);
                if (d < shootRange && facing < shootAngle)
                {
                    if (attackFinished)
                    {
                        yield return StartRoutine(Shoot(), "Shoot");
                        yield return CycleEnd;
                        continue;
                    }
                    StopMoving();
                }
            }
            else
            {
                // 10. A hunter, or one still in a shot sequence, just waits for the next cycle.
                if (huntPlayer || !attackFinished)
                {
                    yield return CycleEnd;
                    continue;
                }
                if (timeout > Now)
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SetSpeed(runSpeed);
                    SearchTarget(lastVisibleTargetPosition);
                }
                else
                {
                    heardTarget = false;
                    heardPlayer = false;
                    alertTaunt = false;
                    StopMoving();
                    target = null;
                    yield break;
                }
            }
            // 11.
            yield return CycleEnd;
        }
    }

    private IEnumerator Shoot()
    {
        speedAmt = 0f;
        attackFinished = false;
        SetSpeed(0f);
        if (agent != null) agent.IsStopped = true;
        SetAnimState(3);
        AnimatorComponent?.SetTrigger(AttackId);

        _shotWait!.Seconds = delayShootTime;
        yield return _shotWait;

        NPCAttackComponent?.Fire();
        if (cancelAttackTaunt) vocalFx?.Stop();
        attackTime = Now + 2f;

        // The pause after the shot: 0.75 s of spread is fixed (randShotDelay is the designer's, unused).
        _shotWait.Seconds = delayShootTime + World.Random.Range(shotDuration, shotDuration + 0.75f);
        yield return _shotWait;

        attackFinished = true;
        SetAnimState(0);
    }

    public IEnumerator RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        turnTime = Now;
        SetSpeed(0f);
        if (agent != null) agent.IsStopped = true;
        while (Now < turnTime + turnTimer && !cancelRotate)
        {
            turning = true;
            Vector3 look;
            if (pursueTarget && LeanPoint != null)
            {
                position = LeanPoint.Position;
                look = lastVisibleTargetPosition;
            }
            else
            {
                look = target != null && attacking && (target == playerTransform || NpcTargetLive) ? AimPointOf(target) : position;
                lastVisibleTargetPosition = look;
            }
            var dir = look - Transform.Position;
            if (dir.X == 0f || dir.Z == 0f) break;
            var goal = Rotations.Look(new Vector3(dir.X, 0f, dir.Z));
            var turned = Quaternion.Slerp(Transform.Rotation, goal, MathF.Min(1f, rotationSpeed * World.Time.DeltaTime));
            float yaw = Euler.FromQuaternion(turned).Y;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
            yield return null;
        }
        cancelRotate = false;
        turning = false;
    }
}
