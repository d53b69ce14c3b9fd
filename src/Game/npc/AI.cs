using System.Collections;
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Routines;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Platform.SoldierKit;

namespace Dustline.Game.Npc;

/// <summary>
/// The brain of an NPC soldier: it places itself on the navigation mesh, stands watch, patrols or
/// follows the player, looks and listens for targets by faction, fights them, and obeys the player's
/// squad commands. It never moves the body itself: the navigation agent walks, the NPC attack
/// component fires, the character damage component takes the hits. Every behaviour is a timed routine;
/// nothing runs per frame outside them.
/// </summary>
public sealed partial class AI : Behaviour, IPlayerUsable
{
    public const string NavMeshMessage = "<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.";

    /// <summary>Layers 0, 10, 11, 13 and 20: the world, soldiers' hit zones, loose bodies and two spare layers.</summary>
    public const int SightLayers = 1059841;

    private static readonly int AnimStateId = Animator.StringToHash(SoldierAnimator.StateParameter);
    private static readonly int AttackId = Animator.StringToHash(SoldierAnimator.ShootTrigger);
    private static readonly WaitSeconds CycleWait = new(0.3f);
    private static readonly WaitSeconds SettleWait = new(1f);

    public bool spawned;
    public SceneObject? playerObj;
    public Transform? playerTransform;
    public SceneObject? NPCMgrObj;
    public SceneObject? weaponObj;
    public IPlayerMotorView? FPSWalker;
    public NPCAttack? NPCAttackComponent;
    public IPlayerWeaponsView? PlayerWeaponsComponent;
    private IPlayerWeaponView? WeaponBehaviorComponent;
    public CharacterDamage? TargetCharacterDamageComponent;
    public CharacterDamage? CharacterDamageComponent;
    public NPCSpawner? NPCSpawnerComponent;
    public NPCRegistry? NPCRegistryComponent;
    public AI? TargetAIComponent;
    public NavAgent? agent;
    public List<Collider> colliders = new();
    private bool collisionState;
    public Animation? AnimationComponent;
    public Animator? AnimatorComponent;
    // Declared by the design and read by name by tools and scripts; no code of the brain reads it.
#pragma warning disable CS0169
    private float animSpeed;
#pragma warning restore CS0169
    public bool recycleNpcObjOnDeath;
    public Transform? objectWithAnims;
    public float randomSpawnChance = 1f;
    public float runSpeed = 6f;
    public float walkSpeed = 1f;
    public float walkAnimSpeed = 1f;
    public float runAnimSpeed = 1f;
    private float speedAmt = 1f;
    private float lastRunTime;
    public float idleYaw;
    public float movingYaw;
    private float yawAmt;
    public int factionNum = 1;
    public bool ignoreFriendlyFire;
    public bool playerAttacked;
    public float attackedTime;
    public Transform? myTransform;
    private Vector3 upVec;
    public bool huntPlayer;
    public bool patrolOnce;
    public bool walkOnPatrol = true;
    private Transform? curWayPoint;
    public WaypointGroup? waypointGroup;
    public int firstWaypoint = 1;
    public bool standWatch;
    public bool followPlayer;
    public bool followOnUse;
    public bool leadPlayer;
    public bool orderedMove;
    public bool playerFollow;
    private bool animInit;
    private bool animInitialized;
    private float commandedTime;
    private float talkedTime;
    private bool countBackwards;
    public float pickNextDestDist = 2.5f;
    private Vector3 startPosition;
    private float spawnTime;
    public float vocalVol = 0.7f;
    public AudioClip? stayFx1;
    public AudioClip? stayFx2;
    public AudioClip? followFx1;
    public AudioClip? followFx2;
    public AudioClip? moveToFx1;
    public AudioClip? moveToFx2;
    public AudioClip? jokeFx;
    public AudioClip? jokeFx2;
    public int jokeActivate = 33;
    private float jokePlaying;
    private int jokeCount;
    public List<AudioClip> tauntSnds = new();
    public bool cancelAttackTaunt;
    private float lastTauntTime;
    public float tauntDelay = 2f;
    public float tauntChance = 0.5f;
    public float tauntVol = 0.7f;
    public List<AudioClip> alertSnds = new();
    public float alertVol = 0.7f;
    private bool alertTaunt;
    public AudioSource? vocalFx;
    private AudioSource? footstepsFx;
    public List<AudioClip> footSteps = new();
    public float footStepVol = 0.5f;
    public float walkStepTime = 1f;
    public float runStepTime = 1f;
    private float stepInterval;
    // Declared by the design and read by name by tools and scripts; no code of the brain reads it.
#pragma warning disable CS0169
    private float stepTime;
#pragma warning restore CS0169
    public float shootRange = 15f;
    public float attackRange = 30f;
    public float listenRange = 30f;
    public float shotDuration;
    public float shootAnimSpeed = 1f;
    public float attackRangeAmt = 30f;
    public float sneakRangeMod = 0.4f;
    private float shootAngle = 3f;
    public float delayShootTime = 0.35f;
    public float randShotDelay = 0.75f;
    public float eyeHeight = 0.4f;
    public bool drawDebugGizmos;
    public Transform? target;
    public bool targetVisible;
    // Declared by the design and read by name by tools and scripts; no code of the brain reads it.
#pragma warning disable CS0169
    private float lastVisibleTime;
#pragma warning restore CS0169
    private Vector3 targetPos;
    public float targetRadius;
    public float attackTime = -16f;
    private bool attackFinished = true;
    private bool turning;
    public bool cancelRotate;
    public bool followed;
    private float targetDistance;
    private Vector3 targetDirection;
    private List<RaycastHit> hits = new(64);
    // Declared by the design and read by name by tools and scripts; no code of the brain reads it.
#pragma warning disable CS0414
    private bool sightBlocked;
#pragma warning restore CS0414
    public bool playerIsBehind;
    public float targetEyeHeight;
    private bool pursueTarget;
    public Vector3 lastVisibleTargetPosition;
    public float timeout;
    public bool heardPlayer;
    public bool heardTarget;
    public bool damaged;
    // Declared by the design and read by name by tools and scripts; no code of the brain reads it.
#pragma warning disable CS0169
    private bool damagedState;
#pragma warning restore CS0169
    public float lastDamageTime;
    public LayerMask searchMask;
    public RaycastHit attackHit;

    /// <summary>The start time of the running turn.</summary>
    private float turnTime;

    // Waits whose length changes from one use to the next: one each, set before every yield.
    [NonSerialized] private WaitSeconds? _stepWait;
    /// <summary>
    /// Belongs to one soldier, because changing a shared wait would also change the pause of
    /// others.
    /// </summary>
    [NonSerialized] private WaitSeconds? _shotWait;

    private float Now => World.Time.Time;

    /// <summary>The post the soldier holds when it stands watch.</summary>
    public Vector3 Post => startPosition;

    /// <summary>Whether a shot sequence is running (for the overlay and tools).</summary>
    public bool Shooting => ShotUnderway;

    // ---- set-up -------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        // Where it stands and what it remembers, afresh.
        myTransform = Transform;
        upVec = Vector3.UnitY;
        startPosition = Transform.Position;
        attackedTime = -16f;
        timeout = 0f;
        // No joke counts as playing at the start.
        if (jokeFx != null) jokePlaying = -2f * jokeFx.Length;
        // Collisions with the player are switched off again by the next cycle.
        collisionState = false;
        // Footsteps and voice. The emitters of an earlier activation are set up afresh rather than joined by two new
        // ones each time: an NPC switched off and on again keeps two emitters, not two more per waking.
        footstepsFx = Emitter(footstepsFx, footStepVol);
        // Measured in the mix, a voice heard only within ten units was never heard at all: soldiers
        // call out from where they fight, so the voice carries further than the footsteps.
        vocalFx = Emitter(vocalFx, vocalVol, VoiceDistance);
        // What blocks its sight.
        searchMask = SightLayers;
        // The animated model (its own object unless set).
        objectWithAnims ??= Transform;
        AnimatorComponent = objectWithAnims.SceneObject.GetComponent<Animator>();
        // The player's rig.
        FindPlayer();
        // Its own kit parts and agent.
        NPCAttackComponent = GetComponent<NPCAttack>();
        CharacterDamageComponent = GetComponent<CharacterDamage>();
        agent = GetComponent<NavAgent>();
        if (agent != null)
        {
            agent.Speed = runSpeed;
            agent.Acceleration = 60f;
        }
        // Its colliders, and its attack range back to the designed one.
        SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        attackRangeAmt = attackRange;
        // Standing, with its routines' steps ready.
        SetAnimState(SoldierAnimState.Standing);
        _stepWait ??= new WaitSeconds(0f);
        _shotWait ??= new WaitSeconds(0f);
        _attack ??= new AttackSteps(this);
        _shoot ??= new ShootSteps(this);
        _turn ??= new TurnSteps(this);
        _turnRoutine ??= ReservedRoutine(nameof(RotateTowards));
        _attackRoutine ??= ReservedRoutine(nameof(AttackTarget));
        // A soldier placed in the scene spawns itself; a spawner's copies are spawned by it.
        if (!spawned) SpawnNPC();
    }

    /// <summary>How far a soldier's voice carries; footsteps carry ten units.</summary>
    public const float VoiceDistance = 60f;

    private AudioSource Emitter(AudioSource? earlier, float volume, float maxDistance = 10f)
    {
        var source = earlier is { IsDestroyPending: false } && earlier.SceneObject == SceneObject ? earlier : SceneObject.AddComponent<AudioSource>();
        source.Stop();
        source.Clip = null;
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.Pitch = 1f;
        source.DopplerLevel = 0f;
        source.BypassEffects = true;
        source.BypassListenerEffects = true;
        source.BypassReverbZones = true;
        source.MaxDistance = maxDistance;
        source.Rolloff = AudioRolloff.Linear;
        return source;
    }

    /// <summary>
    /// Without a rig or a player object these fields become null, and the perception and movement
    /// code checks for that before using them.
    /// </summary>
    private void FindPlayer()
    {
        var rig = PlayerRig();
        playerObj = rig?.PlayerObject;
        playerTransform = playerObj?.Transform;
        // A camera that names no weapon object (no vitals on the body) leaves the weapons under the body.
        PlayerWeaponsComponent = (rig?.WeaponObject ?? playerObj)?.GetComponentInChildren<IPlayerWeaponsView>();
        FPSWalker = playerObj?.GetComponent<IPlayerMotorView>();
    }

    /// <summary>The player camera's rig: on the main camera, else wherever one is (a camera may wake after its soldiers).</summary>
    private IPlayerRig? PlayerRig()
        => World.Rendering.MainCamera?.GetComponent<IPlayerRig>() ?? World.FindObjectOfType<IPlayerRig>();

    protected override void Start()
    {
        // Into the registry before the first frame.
        NPCMgrObj = World.Find(NPCRegistry.ObjectName);
        NPCRegistryComponent = NPCMgrObj?.GetComponent<NPCRegistry>();
        NPCRegistryComponent?.Register(this);
        // The player's body (a camera may have woken after this soldier). Its transform and views
        // with it: a squad placed in the scene wakes before the player's camera, and a follower
        // that knows the player's object but not where he stands never follows him nor sees him.
        playerObj = PlayerRig()?.PlayerObject;
        if (playerObj != null && playerTransform != playerObj.Transform) FindPlayer();
        // The random thinning. Destroyed before its first frame: it must not linger in the registry's list.
        if (World.Random.Value > randomSpawnChance)
        {
            NPCRegistryComponent?.Unregister(this);
            World.Destroy(SceneObject);
        }
    }

    protected override void OnDestroy() => NPCRegistryComponent?.Unregister(this);

    // ---- spawning and moving ------------------------------------------------------------------------

    public void SpawnNPC()
    {
        StopAllRoutines();
        // Whatever was stopped half-way is over: a spawned soldier is neither shooting nor turning.
        if (!attackFinished) EndShotSequence();
        turning = false;
        cancelRotate = false;
        if (agent == null || !agent.IsOnNavMesh)
        {
            World.Log.Info(NavMeshMessage);
            return;
        }
        spawnTime = Now;
        StartRoutine(PlayFootSteps());
        if (objectWithAnims != Transform) StartRoutine(UpdateModelYaw());

        if (huntPlayer)
        {
            factionNum = 2;
            target = playerTransform;
            targetEyeHeight = 0.25f * CapsuleHeight;
            if (target != null) lastVisibleTargetPosition = target.Position + target.Up * targetEyeHeight;
            attackRange = 2048f;
            StartAttackTarget();
            speedAmt = runSpeed;
            if (playerTransform != null) TravelToPoint(playerTransform.Position);
            return;
        }

        var first = FirstWaypoint();
        if (standWatch || waypointGroup == null || first == null)
        {
            TravelToPoint(startPosition);
            StartRoutine(StandWatch());
        }
        else
        {
            curWayPoint = first;
            speedAmt = runSpeed;
            startPosition = first.Position;
            TravelToPoint(first.Position);
            StartRoutine(Patrol());
        }
    }

    private Transform? FirstWaypoint()
    {
        if (waypointGroup == null) return null;
        int i = firstWaypoint - 1;
        // A firstWaypoint of 0 gives index -1 and therefore null, as does a number beyond the end
        // of the list.
        return i >= 0 && i < waypointGroup.wayPoints.Count ? waypointGroup.wayPoints[i] : null;
    }

    private void TravelToPoint(Vector3 position)
    {
        if (ShotUnderway || agent == null) return;
        agent.SetDestination(position);
        agent.IsStopped = false;
        agent.Speed = speedAmt;
        SetSpeed(speedAmt);
    }

    private void SetSpeed(float speed)
    {
        bool path = agent != null && agent.HasPath;
        if (speed > walkSpeed && path)
        {
            SetAnimState(SoldierAnimState.Running);
            stepInterval = runStepTime;
        }
        else if (speed > 0f && path)
        {
            SetAnimState(SoldierAnimState.Walking);
            stepInterval = walkStepTime;
        }
        else
        {
            if (!ShotUnderway && attackTime < Now) SetAnimState(SoldierAnimState.Standing);
            stepInterval = -1f;
        }
    }

    /// <summary>
    /// The first call sets both flags and the second clears animInit. Since animInitialized stays
    /// set, later calls change nothing.
    /// </summary>
    private void InitializeAnim()
    {
        if (animInit || animInitialized)
        {
            animInit = false;
        }
        else
        {
            animInit = true;
            animInitialized = true;
        }
    }

    private void SetAnimState(SoldierAnimState state) => AnimatorComponent?.SetInteger(AnimStateId, (int)state);

    /// <summary>
    /// Halts the agent without clearing its destination here; the next TravelToPoint releases it
    /// again.
    /// </summary>
    private void StopMoving()
    {
        speedAmt = 0f;
        if (agent != null) agent.IsStopped = true;
        SetSpeed(0f);
    }

    /// <summary>
    /// Without a player body this is 0, so aim heights derived from it fall to the target's own
    /// position.
    /// </summary>
    private float CapsuleHeight => FPSWalker?.BodyCapsule != null ? FPSWalker.CapsuleHeight : 0f;

    /// <summary>The pause at the end of a watch or attack cycle: one frame right after the first animation set-up, else 0.3 s.</summary>
    private WaitSeconds? CycleEnd => animInit ? null : CycleWait;

    /// <summary>
    /// While the soldier stands, the loop checks every frame, so the first step sounds soon after
    /// it sets off.
    /// </summary>
    private IEnumerator PlayFootSteps()
    {
        while (true)
        {
            if (footSteps.Count > 0 && stepInterval > 0f && footstepsFx != null)
            {
                footstepsFx.Pitch = 1f;
                footstepsFx.Volume = footStepVol;
                footstepsFx.Clip = footSteps[World.Random.Range(0, footSteps.Count - 1)];
                footstepsFx.Play();
            }
            if (stepInterval > 0f)
            {
                // The gait may have changed since the last step, so the length is set anew before
                // each yield.
                _stepWait!.Seconds = stepInterval;
                yield return _stepWait;
            }
            else
            {
                yield return null;
            }
        }
    }

    /// <summary>
    /// Turns the model towards movingYaw or idleYaw at no more than 180 degrees per second, so a
    /// change of 90 degrees takes half a second. Only the model's local rotation changes, not the
    /// soldier's heading.
    /// </summary>
    private IEnumerator UpdateModelYaw()
    {
        while (true)
        {
            float goal = stepInterval > 0f ? movingYaw : idleYaw;
            yawAmt = MathX.MoveTowards(yawAmt, goal, 180f * World.Time.DeltaTime);
            if (objectWithAnims != null) objectWithAnims.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawAmt * MathX.Deg2Rad);
            yield return null;
        }
    }
}
