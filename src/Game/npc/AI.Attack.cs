using System.Collections;
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Routines;
using Dustline.Game.Platform.SoldierKit;

namespace Dustline.Game.Npc;

public sealed partial class AI
{
    // A soldier in a fight starts a shot sequence every second or so and a turn every two: their steps
    // are kept and run again rather than made anew, so a long fight allocates nothing.
    [NonSerialized] private AttackSteps? _attack;
    /// <summary>
    /// Begin rewinds this one object, so only one shot sequence can use it at a time; a second
    /// Begin would send a running one back to its first step.
    /// </summary>
    [NonSerialized] private ShootSteps? _shoot;
    [NonSerialized] private TurnSteps? _turn;
    [NonSerialized] private Routine? _turnRoutine;
    [NonSerialized] private Routine? _attackRoutine;

    /// <summary>
    /// Made on first use and rewound by Begin afterwards, so all engagements of this soldier share
    /// one step counter.
    /// </summary>
    private AttackSteps Attack => _attack ??= new AttackSteps(this);

    // A shot sequence always ends. Its steps can be cut off half-way (the brain spawned again, its
    // routines stopped, its object switched off and on), and a sequence that never reached its end
    // once left the soldier "shooting" for good: in range, facing its target, never firing again. So
    // the sequence carries the time by which it must be over, and whoever asks after it ends a
    // sequence that is overdue.
    [NonSerialized] private float _shotOverBy;
    private const float ShotGrace = 0.5f;

    /// <summary>A shot sequence is under way (ending one that was cut off and is overdue).</summary>
    private bool ShotUnderway
    {
        get
        {
            if (!attackFinished && Now > _shotOverBy) EndShotSequence();
            return !attackFinished;
        }
    }

    private void EndShotSequence()
    {
        attackFinished = true;
        SetAnimState(SoldierAnimState.Standing);
    }

    // A turn cut off half-way would leave "turning" set, and a soldier that believes it is turning never
    // starts the turn toward its next target: a turn too is over by its time limit, whoever stopped it.
    [NonSerialized] private float _turnOverBy;

    /// <summary>A turn is under way (ending one that was cut off and is overdue).</summary>
    private bool TurnUnderway
    {
        get
        {
            if (turning && Now > _turnOverBy)
            {
                turning = false;
                cancelRotate = false;
            }
            return turning;
        }
    }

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
        // Stamped even when no clip could play, and for alerts as well as taunts, so tauntDelay
        // also counts from the alert shout.
        lastTauntTime = Now;
    }

    /// <summary>The engagement: one cycle after another until the target is gone, out of range or lost.</summary>
    private AttackSteps AttackTarget() => Attack.Begin();

    /// <summary>Starts the engagement as a routine of its own (a hunter's, which nobody waits for).</summary>
    private void StartAttackTarget() => _attackRoutine = RestartRoutine(_attackRoutine, Attack.Begin(), nameof(AttackTarget));

    /// <summary>One shot: a wait, the shot, a pause.</summary>
    private ShootSteps Shoot() => (_shoot ??= new ShootSteps(this)).Begin();

    /// <summary>
    /// Gives each caller its own steps, so the kept _turn is not rewound under it. The turning,
    /// turnTime and cancelRotate fields are still shared with other turns of this soldier.
    /// </summary>
    public IEnumerator RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
        => new TurnSteps(this).Begin(position, rotationSpeed, turnTimer, attacking);

    /// <summary>Ends any running turn and starts a new one.</summary>
    private void StartTurn(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        // Stopping comes first because Begin rewinds the same _turn object that a running turn may
        // still be stepping through.
        StopRoutine(nameof(RotateTowards));
        var steps = (_turn ??= new TurnSteps(this)).Begin(position, rotationSpeed, turnTimer, attacking);
        _turnRoutine = RestartRoutine(_turnRoutine, steps, nameof(RotateTowards));
    }

    private enum CycleOutcome
    {
        /// <summary>The engagement is over.</summary>
        Over,
        /// <summary>Wait for the next cycle.</summary>
        Next,
        /// <summary>Run a shot sequence, then wait for the next cycle.</summary>
        Fire,
    }

    /// <summary>One engagement cycle, from the hunter's check to the decision to shoot; the waits around it are the caller's.</summary>
    private CycleOutcome AttackCycle()
    {
        // A hunter's engagement is his whole life: with his target gone he goes back to hunting the
        // player, or, while there is no player to hunt, stands watch where he is until there is one.
        if (huntPlayer && target == null)
        {
            if (playerObj is { ActiveInHierarchy: true, IsDestroyPending: false } && playerTransform != null)
            {
                TargetPlayer();
            }
            else
            {
                heardPlayer = false;
                StopMoving();
                return CycleOutcome.Next;
            }
        }
        if (target == null || (TargetAIComponent != null && !TargetAIComponent.Enabled && !huntPlayer))
        {
            heardPlayer = false;
            heardTarget = false;
            damaged = false;
            TargetAIComponent = null;
            timeout = 0f;
            return CycleOutcome.Over;
        }

        float now = Now;
        // Taunts only once the alert has been shouted (or there is none to shout).
        if (lastTauntTime + tauntDelay < now && World.Random.Value < tauntChance && (alertTaunt || alertSnds.Count == 0) && tauntSnds.Count > 0)
            VoiceLine(tauntVol, tauntSnds);
        // The alert, once per engagement.
        if (!alertTaunt && alertSnds.Count > 0)
        {
            VoiceLine(alertVol, alertSnds);
            alertTaunt = true;
        }

        // How far the target is.
        float d = Vector3.Distance(Transform.Position, target.Position);

        // Closing in: a hunter runs at the player, others chase what they heard or give up out of range.
        if (huntPlayer)
        {
            InitializeAnim();
            target = playerTransform;
            speedAmt = runSpeed;
            if (playerTransform == null) return CycleOutcome.Next;
            TravelToPoint(playerTransform.Position);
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
                return CycleOutcome.Over;
            }
        }

        // The aim point: the lean point while pursuing, else the target's eyes.
        lastVisibleTargetPosition = pursueTarget && LeanPoint != null ? LeanPoint.Position : AimPointOf(target!);

        // Look again.
        CanSeeTarget();

        if (target != null && targetVisible)
        {
            // In sight: stay alert six more seconds.
            timeout = Now + 6f;
            if (d > shootRange)
            {
                if (!huntPlayer) SearchTarget(lastVisibleTargetPosition);
            }
            else
            {
                if (!TurnUnderway) StartTurn(lastVisibleTargetPosition, 20f, 2f, true);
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
                if (!ShotUnderway) return CycleOutcome.Fire;
                StopMoving();
            }
            return CycleOutcome.Next;
        }

        // A hunter, or one still in a shot sequence, just waits for the next cycle.
        if (huntPlayer || ShotUnderway) return CycleOutcome.Next;
        if (timeout > Now)
        {
            InitializeAnim();
            speedAmt = runSpeed;
            SetSpeed(runSpeed);
            SearchTarget(lastVisibleTargetPosition);
            return CycleOutcome.Next;
        }
        heardTarget = false;
        heardPlayer = false;
        alertTaunt = false;
        StopMoving();
        target = null;
        return CycleOutcome.Over;
    }

    /// <summary>Steps of a shot sequence: the "Shoot" routine.</summary>
    private sealed class ShootSteps(AI b) : IEnumerator
    {
        private int _step;

        public object? Current { get; private set; }

        public ShootSteps Begin()
        {
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    b.speedAmt = 0f;
                    b._shotOverBy = b.Now + 2f * b.delayShootTime + b.shotDuration + 0.75f + ShotGrace;
                    b.attackFinished = false;
                    b.SetSpeed(0f);
                    if (b.agent != null) b.agent.IsStopped = true;
                    b.SetAnimState(SoldierAnimState.Shooting);
                    b.AnimatorComponent?.SetTrigger(AttackId);
                    b._shotWait!.Seconds = b.delayShootTime;
                    Current = b._shotWait;
                    return true;
                case 1:
                    b.NPCAttackComponent?.Fire();
                    if (b.cancelAttackTaunt) b.vocalFx?.Stop();
                    b.attackTime = b.Now + 2f;
                    // The pause after the shot: 0.75 s of spread is fixed (randShotDelay is the designer's, unused).
                    b._shotWait!.Seconds = b.delayShootTime + b.World.Random.Range(b.shotDuration, b.shotDuration + 0.75f);
                    b._shotOverBy = b.Now + b._shotWait.Seconds + ShotGrace;
                    Current = b._shotWait;
                    return true;
                case 2:
                    b.EndShotSequence();
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Begin();
    }

    /// <summary>Steps of an engagement: the "AttackTarget" routine.</summary>
    private sealed class AttackSteps(AI b) : IEnumerator
    {
        /// <summary>
        /// The usual round is Settle, Cycle, then Settle again, with AfterShot in between when a
        /// shot was fired; Done makes further calls return false.
        /// </summary>
        private const int Settle = 0, Cycle = 1, AfterShot = 2, Done = 3;
        private int _step;

        public object? Current { get; private set; }

        public AttackSteps Begin()
        {
            _step = Settle;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            while (true)
            {
                switch (_step)
                {
                    case Settle:
                        // Nobody opens fire while the scene is still settling.
                        _step = Cycle;
                        // The step has already moved to Cycle, so an early start waits once and
                        // then decides without looking at the clock again. Later rounds pass
                        // straight on to Cycle in the same call and lose no frame.
                        if (b.World.Time.TimeSinceLevelLoad < 1f)
                        {
                            Current = SettleWait;
                            return true;
                        }
                        continue;
                    case Cycle:
                        switch (b.AttackCycle())
                        {
                            case CycleOutcome.Over:
                                _step = Done;
                                Current = null;
                                return false;
                            case CycleOutcome.Fire:
                                _step = AfterShot;
                                // Yields the shot sequence itself, so the engagement goes on at
                                // AfterShot only when that sequence has ended.
                                Current = b.Shoot();
                                return true;
                            default:
                                // The cycle ends with its pause, then settles again.
                                _step = Settle;
                                Current = b.CycleEnd;
                                return true;
                        }
                    case AfterShot:
                        _step = Settle;
                        Current = b.CycleEnd;
                        return true;
                    default:
                        return false;
                }
            }
        }

        public void Reset() => Begin();
    }

    /// <summary>Steps of a turn toward a point or the live target: the "RotateTowards" routine.</summary>
    private sealed class TurnSteps(AI b) : IEnumerator
    {
        private Vector3 _position;
        private float _rotationSpeed, _turnTimer;
        private bool _attacking, _started, _done;

        public object? Current => null;

        public TurnSteps Begin(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
        {
            _position = position;
            _rotationSpeed = rotationSpeed;
            _turnTimer = turnTimer;
            _attacking = attacking;
            _started = false;
            _done = false;
            return this;
        }

        public bool MoveNext()
        {
            if (_done) return false;
            if (!_started)
            {
                _started = true;
                b.turnTime = b.Now;
                b._turnOverBy = b.Now + _turnTimer + ShotGrace;
                b.SetSpeed(0f);
                if (b.agent != null) b.agent.IsStopped = true;
            }
            if (b.Now < b.turnTime + _turnTimer && !b.cancelRotate && Turn()) return true;
            b.cancelRotate = false;
            b.turning = false;
            _done = true;
            return false;
        }

        /// <summary>One frame of the turn; false once the soldier faces the look point (well within its shooting angle) and the turn ends.</summary>
        private bool Turn()
        {
            b.turning = true;
            Vector3 look;
            if (b.pursueTarget && b.LeanPoint != null)
            {
                _position = b.LeanPoint.Position;
                look = b.lastVisibleTargetPosition;
            }
            else
            {
                look = b.target != null && _attacking && (b.target == b.playerTransform || b.NpcTargetLive) ? b.AimPointOf(b.target) : _position;
                b.lastVisibleTargetPosition = look;
            }
            var dir = look - b.Transform.Position;
            var flat = new Vector3(dir.X, 0f, dir.Z);
            // Done once it faces the point, whichever way that lies (a point straight above or below
            // has no way to face). Testing for a zero x or z instead never turned a soldier toward a
            // target due north, south, east or west of it, and so it never fired.
            if (flat.LengthSquared() < 1e-8f) return false;
            var forward = b.Transform.Forward;
            forward.Y = 0f;
            if (Vectors.Angle(flat, forward) <= 0.5f * b.shootAngle) return false;
            var goal = Rotations.Look(flat);
            var turned = Quaternion.Slerp(b.Transform.Rotation, goal, MathF.Min(1f, _rotationSpeed * b.World.Time.DeltaTime));
            float yaw = Euler.FromQuaternion(turned).Y;
            b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
            return true;
        }

        public void Reset() => Begin(_position, _rotationSpeed, _turnTimer, _attacking);
    }
}
