/*
 * Drives the soldier while he is not fighting, through two endless routines: StandWatch holds a
 * post or follows the player, and Patrol walks the waypoints until it hands over to StandWatch.
 * Each cycle checks huntPlayer first, then calls LookOut, and either yields to AttackTarget or
 * asks the registry for a foe and moves. Moves set speedAmt before calling TravelToPoint, which
 * reads it. The post is startPosition, shared by both routines, so GoToPosition gives an order
 * just by writing fields that the running routine reads in its next cycle.
 */
using System.Collections;
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Game.Npc;

public sealed partial class AI
{
    /// <summary>
    /// The look-out at the start of every watch and patrol cycle, up to the sight test: the engagement
    /// range (six times wider for 6 s after a hit), the one-time collision switch-off against the player's
    /// body, then <see cref="CanSeeTarget"/>. True when a target is seen or heard.
    /// </summary>
    private bool LookOut()
    {
        // With attackRange 30, a hit at time 100 gives a range of 180 until time 106, then 30
        // again. CanSeeTarget and the registry search both read this value, so it must be set
        // before either runs.
        attackRangeAmt = attackedTime + 6f > Now ? 6f * attackRange : attackRange;
        if (playerObj is { ActiveInHierarchy: true } && !collisionState && FPSWalker?.BodyCapsule is { } capsule)
        {
            var physics = World.Physics;
            for (int i = 0; i < colliders.Count; i++) physics.IgnoreCollision(colliders[i], capsule);
            // Set only once a capsule was found, so the switch-off is tried again each cycle until
            // the player has a body.
            collisionState = true;
        }
        CanSeeTarget();
        // The flags may date from an earlier cycle, because CanSeeTarget can return without
        // rewriting them.
        return (target != null && targetVisible) || heardPlayer || heardTarget;
    }

    /// <summary>Nobody in view: ask the registry for the nearest foe (it shows in the next cycle's sight test).</summary>
    private void SearchForTargets()
    {
        NPCRegistryComponent?.FindClosestTarget(SceneObject, this, Transform.Position, attackRangeAmt, factionNum);
    }

    /// <summary>
    /// With pickNextDestDist at 2.5, he stops within 2.5 units of the player, walks up to 5 and
    /// runs beyond that.
    /// </summary>
    private void FollowPlayer(bool initializeAnim)
    {
        if (playerTransform == null) return;
        float dp = Vector3.Distance(playerTransform.Position, Transform.Position);
        if (dp > pickNextDestDist)
        {
            if (dp > 2f * pickNextDestDist)
            {
                speedAmt = runSpeed;
                lastRunTime = Now;
            }
            else if (lastRunTime + 2f < Now)
            {
                // Walking resumes only 2 s after the distance last called for a run, so the pace
                // doesn't flicker around the 5-unit mark.
                speedAmt = walkSpeed;
            }
            if (initializeAnim) InitializeAnim();
            // To the near side of the player's room, not onto his spot.
            var me = Transform.Position;
            var player = playerTransform.Position;
            var toMe = new Vector3(me.X - player.X, 0f, me.Z - player.Z);
            // On level ground, with the player at x = 0 and the soldier at x = 10, the goal is x =
            // 2.5.
            TravelToPoint(player + toMe / dp * pickNextDestDist);
        }
        else
        {
            StopMoving();
        }
    }

    private IEnumerator StandWatch()
    {
        while (true)
        {
            if (huntPlayer)
            {
                // SpawnNPC stops all routines, this one included, and starts the hunt, so nothing
                // may follow it here.
                SpawnNPC();
                yield break;
            }
            if (LookOut()) yield return AttackTarget();
            else SearchForTargets();

            if (attackTime < Now)
            {
                // An ordered move outranks following here, and orderedMove stays set after
                // arrival, so a soldier pushed off his post runs back to it.
                if (!followPlayer || orderedMove)
                {
                    if (Vector3.Distance(startPosition, Transform.Position) > pickNextDestDist)
                    {
                        speedAmt = orderedMove ? runSpeed : walkSpeed;
                        // The first call sets animInit, which shortens CycleEnd to one frame; the
                        // next call clears it and the 0.3 s pause returns.
                        InitializeAnim();
                        TravelToPoint(startPosition);
                    }
                    else
                    {
                        StopMoving();
                    }
                }
                else
                {
                    FollowPlayer(initializeAnim: true);
                }
            }
            yield return CycleEnd;
        }
    }

    private IEnumerator Patrol()
    {
        while (true)
        {
            if (huntPlayer)
            {
                SpawnNPC();
                yield break;
            }
            if (curWayPoint == null || waypointGroup == null)
            {
                StartRoutine(StandWatch());
                yield break;
            }
            var w = curWayPoint.Position;
            float dw = Vector3.Distance(w, Transform.Position);
            int i = waypointGroup.IndexOf(curWayPoint);
            int n = waypointGroup.wayPoints.Count;

            // With four waypoints, a patrolOnce route ends at index 3. Until he is close enough to
            // it, neither branch runs and he keeps heading there.
            if ((patrolOnce && i == n - 1) || (dw < pickNextDestDist && n == 1))
            {
                if (dw < pickNextDestDist)
                {
                    speedAmt = 0f;
                    // The last waypoint becomes the post that StandWatch will hold.
                    startPosition = w;
                    StartRoutine(StandWatch());
                    yield break;
                }
            }
            else if (dw < pickNextDestDist)
            {
                // w still holds the waypoint just reached, so the new one becomes the destination
                // in the next cycle.
                curWayPoint = PickNextWaypoint(curWayPoint, i);
                if (spawned) walkOnPatrol = true;
            }

            if (LookOut())
            {
                yield return AttackTarget();
            }
            else
            {
                SearchForTargets();
                if (attackTime < Now)
                {
                    if (orderedMove && !followPlayer)
                    {
                        if (Vector3.Distance(startPosition, Transform.Position) > pickNextDestDist)
                        {
                            speedAmt = runSpeed;
                            TravelToPoint(startPosition);
                        }
                        else
                        {
                            StopMoving();
                            // An order ends the patrol for good: on arrival he stands watch at the
                            // ordered point.
                            StartRoutine(StandWatch());
                            yield break;
                        }
                    }
                    else if (followPlayer && !orderedMove)
                    {
                        FollowPlayer(initializeAnim: false);
                    }
                    else
                    {
                        // Reached when neither flag is set, and also when both are.
                        speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                        TravelToPoint(w);
                    }
                }
            }
            yield return CycleWait;
        }
    }

    /// <summary>The next waypoint of a route walked forth and back: 0, 1, 2, 3, 2, 1, 0, 1, ...</summary>
    private Transform? PickNextWaypoint(Transform? currentWaypoint, int curWaypointNumber)
    {
        var points = waypointGroup!.wayPoints;
        int i = curWaypointNumber;
        int n = points.Count;
        int next;
        if (!countBackwards)
        {
            if (i < n - 1)
            {
                next = i + 1;
            }
            else
            {
                next = i - 1;
                countBackwards = true;
            }
        }
        else if (i != 0)
        {
            next = i - 1;
        }
        else
        {
            next = 1;
            countBackwards = false;
        }
        // A group of one point gives -1 going forwards or 1 going backwards; both are out of
        // range, so the current waypoint stays.
        return next >= 0 && next < n ? points[next] : currentWaypoint;
    }

    /// <summary>Moves the post; with <paramref name="runToPos"/> the move becomes an order, run at full speed.</summary>
    public void GoToPosition(Vector3 position, bool runToPos)
    {
        // Asks a running turn to stop, so that it doesn't hold up the move. Without runToPos only
        // the post changes: a soldier on watch walks to it, while one on patrol keeps to his
        // route.
        cancelRotate = true;
        orderedMove = runToPos;
        startPosition = position;
    }
}
