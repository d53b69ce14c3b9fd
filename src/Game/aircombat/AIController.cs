/*
 * Steers an enemy aircraft by moving its flight model's goal point and choosing when to fire. Each
 * Update refreshes the battle centre, classifies the target's motion, runs one step of the current
 * state, and lastly lets terrain or a close wingman replace the goal. Patrol picks a target and
 * leads to Attacking, which alternates with TurnPosition; straying beyond FlyDistance in either
 * leads to Idle until the pilot is back near its goal. The states share one clock, timestatetemp,
 * so a change of state has to restart it. Start must have found the flight system, otherwise
 * Update does nothing.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Platform.Aircraft;

namespace CorvaneKit;

public enum AIState
{
    Idle = 0,
    Patrol = 1,
    Attacking = 2,
    TurnPosition = 3,
}

public enum TargetBehavior
{
    Static = 0,
    Moving = 1,
    Flying = 2,
}

/// <summary>Marks the centre of the battle; its altitude can be a floor the pilots' goals never sink below.</summary>
public sealed class BattleCenter : Behaviour
{
    public bool FixedFloor = true;
}

/// <summary>
/// An enemy pilot. It never touches the controls: it puts the flight model on autopilot and moves
/// the goal point, through patrol, attack, a break-away turn and the way back to the battle, while
/// obstacle probes pull the goal away from terrain ahead.
/// </summary>
[RequireComponent(typeof(FlightSystem))]
public sealed class AIController : Behaviour
{
    public const string MissingPoolError =
        "Need AIManager placed in this scene, please go to Corvane/Prefabs/Game/AIManager and placing AIManager prefab to the scene";

    public List<string> TargetTag = new();
    public SceneObject? Target;
    /// <summary>
    /// Seconds counted from Start before Patrol may lock a target; shootTarget can fire during the
    /// wait all the same.
    /// </summary>
    public float TimeToLock;
    /// <summary>
    /// Lowest cosine between nose and target that permits a shot: 0.5 allows up to 60 degrees off
    /// the nose.
    /// </summary>
    public float AttackDirection = 0.5f;
    public float DistanceLock = float.MaxValue;
    /// <summary>
    /// Beyond this range the pilot only speeds up; inside a third of it (100 at the default) it
    /// breaks away after the firing roll.
    /// </summary>
    public float DistanceAttack = 300f;
    /// <summary>
    /// Overwritten from CenterOfBattle in Update while that exists; without a centre, the value set
    /// here stays in use.
    /// </summary>
    public Vector3 BattlePosition;
    public BattleCenter? CenterOfBattle;
    /// <summary>
    /// Serves both as the leash around BattlePosition and as the distance to the goal at which Idle
    /// ends.
    /// </summary>
    public float FlyDistance = 1000f;
    public AIState AIstate = AIState.Patrol;
    public int WeaponSelected;
    public int AttackRate = 80;
    /// <summary>
    /// World time at which the current state began; the 5, 10 and 7 second limits in Update are
    /// measured from it.
    /// </summary>
    [NonSerialized] private float timestatetemp;
    [NonSerialized] private float timetolockcount;
    [NonSerialized] private FlightSystem? flight;
    /// <summary>
    /// True once a firing pass has been made since the last turn; it shortens Attacking's patience
    /// from 10 seconds to 5.
    /// </summary>
    [NonSerialized] private bool attacking;
    [NonSerialized] private Vector3 directionTurn;
    [NonSerialized] private TargetBehavior targetHavior = TargetBehavior.Static;
    /// <summary>
    /// Target position at the previous update, which TargetBehaviorCal compares with the present
    /// one.
    /// </summary>
    [NonSerialized] private Vector3 targetpositionTemp;
    public bool Avoidance = true;
    public float AvoidChackDistance = 100f;
    public float AvoidCheckOffset = 10f;
    [NonSerialized] private float dot;

    /// <summary>
    /// Another aircraft of the same side nearer than this is steered away from, over or under it, so
    /// two pilots never fly through one another.
    /// </summary>
    public float SeparationDistance = 120f;

    /// <summary>Closer than this (a wingspan and a little), the two are eased apart at once, each taking half.</summary>
    public float MinimumGap = 14f;

    /// <summary>
    /// Reused by avoidDirection, so probing allocates no array per update.
    /// </summary>
    [NonSerialized] private readonly Vector3[] _probes = new Vector3[5];

    /// <summary>How the current target moves, as last worked out.</summary>
    public TargetBehavior TargetHavior => targetHavior;

    /// <summary>The cosine between the nose and the target of the last firing attempt.</summary>
    public float LastDot => dot;

    protected override void Start()
    {
        timetolockcount = World.Time.Time;
        flight = GetComponent<FlightSystem>();
        if (flight != null) flight.AutoPilot = true;
        timestatetemp = 0f;
        if (CenterOfBattle == null) CenterOfBattle = World.FindObjectOfType<BattleCenter>();
    }

    protected override void Update()
    {
        if (flight == null || flight.IsDestroyPending) return;
        // Refreshed before the states run, because the leash checks and the altitude floor both
        // read BattlePosition.
        if (CenterOfBattle != null && !CenterOfBattle.IsDestroyPending) BattlePosition = CenterOfBattle.Transform.Position;
        TargetBehaviorCal();
        float now = World.Time.Time;
        var pos = Transform.Position;
        switch (AIstate)
        {
            case AIState.Idle:
                // gotoCenter has put the goal on the battle centre, so this waits until the
                // aircraft is within FlyDistance of it.
                if (Vector3.Distance(pos, flight.PositionTarget) <= FlyDistance)
                {
                    AIstate = AIState.Patrol;
                    timestatetemp = now;
                }
                break;
            case AIState.Patrol:
                // A missing pool ends the whole update here, so the avoidance step below is
                // skipped too.
                if (!Patrol(now)) return;
                break;
            case AIState.Attacking:
                if (Target != null && !Target.IsDestroyPending)
                {
                    flight.PositionTarget = Target.Transform.Position;
                    // shootTarget returns false only when the target is in range but off the nose.
                    // That is tolerated for a while, then the pilot breaks off to line up afresh.
                    if (!shootTarget(flight.PositionTarget) && now - timestatetemp > (attacking ? 5f : 10f)) turnPosition();
                }
                else
                {
                    AIstate = AIState.Patrol;
                    timestatetemp = now;
                }
                // Comes after the attack step so that the leash wins: gotoCenter drops the target
                // and replaces whatever state was just chosen.
                if (Vector3.Distance(pos, BattlePosition) > FlyDistance) gotoCenter();
                break;
            case AIState.TurnPosition:
                if (now - timestatetemp > 7f)
                {
                    timestatetemp = now;
                    AIstate = AIState.Attacking;
                }
                if (Vector3.Distance(pos, BattlePosition) > FlyDistance) gotoCenter();
                float h = flight.PositionTarget.Y;
                if (targetHavior == TargetBehavior.Static) directionTurn.Y = 0f;
                // Builds on the previous goal, so the point keeps running ahead while the turn
                // lasts. At speed 60 its height rises by 30 per update, whatever height
                // directionTurn holds.
                var goal = flight.PositionTarget + (Transform.Forward + directionTurn) * flight.Speed;
                goal.Y = h + flight.Speed * 0.5f;
                flight.PositionTarget = goal;
                break;
        }

        // Runs after the states so that it can replace their goal. Terrain comes first; a close
        // wingman is considered only when no probe hit anything.
        if (Avoidance)
        {
            var e = avoidDirection();
            if (e != Vector3.Zero)
            {
                flight.FollowTarget = true;
                flight.PositionTarget = Transform.Position + Vector3.Normalize(e) * AvoidChackDistance;
            }
            else if (Separation() is { } away)
            {
                flight.FollowTarget = true;
                flight.PositionTarget = Transform.Position + away * AvoidChackDistance;
            }
        }
    }

    /// <summary>Which way to break from the nearest aircraft of this side that is too close, if any.</summary>
    private Vector3? Separation()
    {
        var pool = Corvane.AIPool;
        if (pool == null || pool.IsDestroyPending || SeparationDistance <= 0f) return null;
        var list = pool.FindTargetTag(SceneObject.Tag);
        if (list == null) return null;
        var pos = Transform.Position;
        SceneObject? nearest = null;
        // Squared distances spare a root per aircraft: the default 120 becomes a limit of 14400,
        // which shrinks as nearer ones are found.
        float best = SeparationDistance * SeparationDistance;
        for (int i = 0; i < list.Count; i++)
        {
            var other = list[i];
            if (other == null || other == SceneObject || other.IsDestroyPending || !other.ActiveInHierarchy) continue;
            float d2 = Vector3.DistanceSquared(pos, other.Transform.Position);
            if (d2 < best)
            {
                best = d2;
                nearest = other;
            }
        }
        if (nearest == null) return null;
        var apart = pos - nearest.Transform.Position;
        float gap = apart.Length();
        // With a gap of 10 and a minimum of 14, this aircraft moves 2 away. The lower bound avoids
        // dividing by a gap near zero.
        if (gap < MinimumGap && gap > 1e-3f)
        {
            // The steering below needs a moment to bite; this keeps the wings from meeting meanwhile.
            pos += apart / gap * ((MinimumGap - gap) * 0.5f);
            Transform.Position = pos;
        }
        // The two break opposite ways, the higher climbing and the lower diving, as both see it alike.
        var there = nearest.Transform.Position;
        float side = pos.Y != there.Y ? MathF.Sign(pos.Y - there.Y) : pos.X >= there.X ? 1f : -1f;
        // Normalizing a zero vector would give NaN, so nearly coincident aircraft part along this
        // one's right axis instead. The vertical term then adds the climb or dive.
        var away = (apart.LengthSquared() > 1e-4f ? Vector3.Normalize(apart) : Transform.Right * side) + Vector3.UnitY * side;
        // Forward is kept in the sum so the break is a swerve and not a reversal; the unit length
        // lets the caller set the goal's distance.
        return Vector3.Normalize(Transform.Forward + away * 2f);
    }

    /// <summary>One patrol pass over the tags; false when the frame's step must end at once.</summary>
    private bool Patrol(float now)
    {
        // Tags are tried in list order, so an earlier tag has the first chance to supply the
        // target.
        for (int t = 0; t < TargetTag.Count; t++)
        {
            var pool = Corvane.AIPool;
            if (pool == null || pool.IsDestroyPending)
            {
                World.Log.Info(MissingPoolError);
                return false;
            }
            var list = pool.FindTargetTag(TargetTag[t]);
            if (list == null || list.Count == 0) continue;
            float nearest = 2147483648f;
            var pos = Transform.Position;
            for (int i = 0; i < list.Count; i++)
            {
                var entry = list[i];
                if (entry == null || entry.IsDestroyPending) continue;
                float distance = Vector3.Distance(pos, entry.Transform.Position);
                // Needing an empty Target means the first entry to pass the roll is kept, and
                // later entries cannot replace it in the same pass. The roll spreads locking over
                // several updates.
                if (now - timetolockcount > TimeToLock && distance < DistanceLock && distance < nearest && Target == null
                    && World.Random.Range(0, 99) > 80)
                {
                    Target = entry;
                    flight!.FollowTarget = true;
                    AIstate = AIState.Attacking;
                    timestatetemp = now;
                    WeaponSelected = World.Random.Range(0, WeaponCount - 1);
                    nearest = distance;
                }
                // Runs for live entries whether locked or not, so a patrolling pilot can fire at
                // what crosses its nose. A close pass may switch the state to TurnPosition, even
                // just after a lock.
                shootTarget(entry.Transform.Position);
            }
        }
        return true;
    }

    private int WeaponCount => flight?.WeaponControl?.WeaponCount ?? 0;

    private void TargetBehaviorCal()
    {
        if (Target != null && !Target.IsDestroyPending)
        {
            var now = Target.Transform.Position;
            // Motion is judged per update, not per second: under 0.00001 units counts as Static,
            // and a height change of 0.6 in one update as Flying.
            if (Vector3.DistanceSquared(now, targetpositionTemp) < 1e-10f) targetHavior = TargetBehavior.Static;
            else targetHavior = MathF.Abs(now.Y - targetpositionTemp.Y) > 0.5f ? TargetBehavior.Flying : TargetBehavior.Moving;
            targetpositionTemp = now;
        }
        // Lifts the goal carried over from the last update, before the states move it again.
        if (CenterOfBattle != null && CenterOfBattle.FixedFloor && flight!.PositionTarget.Y < BattlePosition.Y)
        {
            var p = flight.PositionTarget;
            p.Y = BattlePosition.Y;
            flight.PositionTarget = p;
        }
    }

    private bool shootTarget(Vector3 targetPos)
    {
        var pos = Transform.Position;
        var to = targetPos - pos;
        float d = to.Length();
        // At zero distance there is no direction, so the cosine becomes 0 instead of NaN.
        dot = Vector3.Dot(d > 0f ? to / d : Vector3.Zero, Transform.Forward);
        if (d > DistanceAttack)
        {
            flight!.SpeedUp();
            return true;
        }
        if (dot >= AttackDirection)
        {
            attacking = true;
            // The roll only decides whether a weapon is launched; the pass counts as an attack
            // either way and returns true.
            if (World.Random.Range(0, 99) <= AttackRate) flight!.WeaponControl?.LaunchWeapon(WeaponSelected);
            if (d < DistanceAttack / 3f) turnPosition();
            return true;
        }
        WeaponSelected = World.Random.Range(0, WeaponCount - 1);
        return false;
    }

    private void turnPosition()
    {
        var r = World.Random;
        directionTurn = new Vector3(r.Range(-1, 1), r.Range(-1, 1), r.Range(-1, 1));
        AIstate = AIState.TurnPosition;
        timestatetemp = World.Time.Time;
        attacking = false;
    }

    /// <summary>
    /// Clearing Target matters as much as the new goal, since Patrol locks only when Target is
    /// empty.
    /// </summary>
    private void gotoCenter()
    {
        flight!.PositionTarget = BattlePosition;
        timestatetemp = World.Time.Time;
        Target = null;
        AIstate = AIState.Idle;
    }

    /// <summary>
    /// Gives zero when the way is clear, otherwise an unnormalized direction. The first loop stops
    /// at any hit; the second returns the first free probe in the order up, down, ahead, right,
    /// left. With a hit on the left alone, the pilot therefore pulls up. If all five are blocked,
    /// it turns back.
    /// </summary>
    private Vector3 avoidDirection()
    {
        var t = Transform;
        var f = t.Forward;
        var u = t.Up;
        var r = t.Right;
        _probes[0] = f + u;
        _probes[1] = f - u;
        _probes[2] = f;
        _probes[3] = f + r;
        _probes[4] = f - r;
        var from = t.Position + f * AvoidCheckOffset;
        var physics = World.Physics;
        bool any = false;
        for (int i = 0; i < 5 && !any; i++)
            any = physics.Raycast(from, Vector3.Normalize(_probes[i]), AvoidChackDistance, AircraftLayers.ProbeMask);
        if (!any) return Vector3.Zero;
        for (int i = 0; i < 5; i++)
        {
            if (!physics.Raycast(from, Vector3.Normalize(_probes[i]), AvoidChackDistance, AircraftLayers.ProbeMask)) return _probes[i];
        }
        return -f;
    }
}
