using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Physics;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// The player's body: walks, sprints, crouches, goes prone, jumps, falls and leans on the engine's
/// <see cref="CharacterMover"/>, and says where the eye is. The camera reads the eye height, the lean
/// offset, the stance and the falling distance from here.
/// </summary>
public sealed class CharacterMotor : Behaviour, ICrouchControl, IPlayerMotorView
{
    public float walkSpeed = 4.2f;
    public float sprintSpeed = 7.4f;
    public float crouchSpeed = 2.1f;
    public float proneSpeed = 0.9f;
    /// <summary>Speed while aiming down the sights (a steadier, slower walk).</summary>
    public float aimSpeed = 2.6f;
    public float jumpSpeed = 5.2f;
    /// <summary>How fast the body reaches its speed and stops, in units per second per second.</summary>
    public float acceleration = 30f;

    public float standHeight = 1.8f, crouchHeight = 1.2f, proneHeight = 0.6f;
    public float radius = 0.35f;
    public float standEye = 1.62f, crouchEye = 1.05f, proneEye = 0.42f, deadEye = 0.35f;

    /// <summary>Seconds the eye takes to follow a change of stance (the camera's damping).</summary>
    public float cameraDamping = 0.09f;

    /// <summary>How far the eye leans out sideways at full lean.</summary>
    public float leanDistance = 0.45f;
    public float leanSpeed = 5f;

    // ---- state the camera and the weapons read ------------------------------------------------

    [NonSerialized] public bool crouched;
    [NonSerialized] public bool prone;
    [NonSerialized] public bool jumping;
    [NonSerialized] public bool sprintActive;
    [NonSerialized] public bool moving;
    [NonSerialized] public bool swimming;
    [NonSerialized] public bool dead;
    /// <summary>-1 full left to 1 full right.</summary>
    [NonSerialized] public float leanAmt;
    /// <summary>The eye's sideways offset from the lean, in world units.</summary>
    [NonSerialized] public float leanPos;
    /// <summary>How far the body has dropped from the highest point of the current time in the air; 0 on the ground.</summary>
    [NonSerialized] public float fallingDistance;
    /// <summary>The strafe input this frame, -1 to 1 (the camera rolls with it).</summary>
    [NonSerialized] public float strafe;
    /// <summary>Horizontal speed this frame.</summary>
    [NonSerialized] public float speed;

    [NonSerialized] private CharacterMover? _mover;
    [NonSerialized] private PlayerInput? _input;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private float _airTop;
    [NonSerialized] private bool _aiming;

    public CharacterMover? Mover => _mover;

    /// <summary>The eye's height above the feet for the current stance.</summary>
    public float EyeHeight => dead ? deadEye : prone ? proneEye : crouched ? crouchEye : standEye;

    /// <summary>The capsule's height now.</summary>
    public float CapsuleHeight => _mover?.Height ?? standHeight;

    /// <summary>
    /// A point at the eye that moves out to the side with the lean: a soldier who sees the player lean
    /// out of cover aims at it rather than at the body behind the wall.
    /// </summary>
    [NonSerialized] private Transform? _leanPoint;

    /// <summary>When the body last landed from a fall.</summary>
    [NonSerialized] public float landTime = -100f;

    Engine.Physics.Collider? IPlayerMotorView.BodyCapsule => _mover;
    Transform? IPlayerMotorView.LeanPoint => _leanPoint;
    Engine.Physics.Collider? IPlayerMotorView.LeanCollider => null;
    float IPlayerMotorView.LeanAmount => leanAmt;
    bool IPlayerMotorView.Sprinting => sprintActive;
    bool IPlayerMotorView.Crouched => crouched;
    bool IPlayerMotorView.Prone => prone;
    float IPlayerMotorView.DropTime => landTime;

    public bool Crouched
    {
        get => crouched;
        set
        {
            if (value == crouched) return;
            if (!value && !CanStand(standHeight)) return;
            crouched = value;
            if (value) prone = false;
            Resize();
        }
    }

    /// <summary>Set by the weapons while the sights are up: the body walks slower.</summary>
    public bool Aiming
    {
        set => _aiming = value;
    }

    protected override void Awake()
    {
        _mover = GetComponent<CharacterMover>() ?? SceneObject.AddComponent<CharacterMover>();
        _mover.Radius = radius;
        _mover.Height = standHeight;
        _mover.Center = new Vector3(0f, standHeight * 0.5f, 0f);
        _input = GetComponent<PlayerInput>();
    }

    protected override void Update()
    {
        if (_mover == null) return;
        float dt = World.Time.DeltaTime;
        if (dt <= 0f) return;
        var a = _input != null && !dead ? _input.Actions : default;
        bool pressedJump = _input != null && !dead && _input.Pressed(PlayerButtons.Jump);

        if (_input != null && !dead)
        {
            if (_input.Pressed(PlayerButtons.Crouch)) Crouched = !crouched;
            if (_input.Pressed(PlayerButtons.Prone)) SetProne(!prone);
        }

        // Jumping stands a crouched player up first (the level's jump hook does the same).
        if (pressedJump)
        {
            if (prone) SetProne(false);
            else if (crouched) Crouched = false;
            else if (_mover.Jump(jumpSpeed)) jumping = true;
        }

        var move = a.Move;
        strafe = move.X;
        var level = LevelSlot.Of(World);
        bool levelSprint = level != null && level.check;
        bool startSprint = level != null && level.check && level.testSprint;
        bool wantSprint = (a.Has(PlayerButtons.Sprint) || startSprint || (sprintActive && levelSprint)) && move.Y > 0.1f;
        sprintActive = wantSprint && !crouched && !prone && !_aiming;

        float top = prone ? proneSpeed : crouched ? crouchSpeed : sprintActive ? sprintSpeed : _aiming ? aimSpeed : walkSpeed;
        var forward = Vectors.Flat(Transform.Forward);
        var right = Vectors.Flat(Transform.Right);
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        forward = Vector3.Normalize(forward);
        right = Vector3.Normalize(right);
        var wish = (forward * move.Y + right * move.X) * top;
        // In the air the body keeps most of its run.
        float accel = _mover.IsGrounded ? acceleration : acceleration * 0.2f;
        _velocity = Vectors.MoveTowards(_velocity, wish, accel * dt);
        _mover.SimpleMove(_velocity);
        speed = Vectors.Flat(_mover.Velocity).Length();
        moving = speed > 0.3f && move.LengthSquared() > 0.01f;

        TrackFall();
        Lean(a, dt);
    }

    private void TrackFall()
    {
        if (_mover == null) return;
        float y = Transform.Position.Y;
        if (_mover.IsGrounded)
        {
            // Soldiers do not hear gunfire right after a landing.
            if (fallingDistance > 0.5f) landTime = World.Time.Time;
            fallingDistance = 0f;
            _airTop = y;
            if (jumping && _mover.VerticalSpeed <= 0f) jumping = false;
            return;
        }
        if (y > _airTop) _airTop = y;
        fallingDistance = _airTop - y;
    }

    private void Lean(in PlayerActions a, float dt)
    {
        float want = 0f;
        if (a.Has(PlayerButtons.LeanLeft)) want -= 1f;
        if (a.Has(PlayerButtons.LeanRight)) want += 1f;
        if (sprintActive || prone) want = 0f;
        if (want != 0f && !CanLean(want)) want = 0f;
        leanAmt = MathX.MoveTowards(leanAmt, want, leanSpeed * dt);
        leanPos = leanAmt * leanDistance;
        if (_leanPoint == null)
        {
            var o = World.CreateObject("Lean Point", SceneObject);
            o.Layer = SceneObject.Layer;
            _leanPoint = o.Transform;
        }
        _leanPoint.LocalPosition = new Vector3(leanPos, EyeHeight, 0f);
    }

    /// <summary>Leaning out stops at a wall: the eye never goes into one.</summary>
    private bool CanLean(float side)
    {
        var eye = Transform.Position + new Vector3(0f, EyeHeight, 0f);
        return !World.Physics.SphereCast(eye, 0.15f, Transform.Right * side, out _, leanDistance + 0.1f, GameLayers.SightMask);
    }

    private void SetProne(bool on)
    {
        if (on == prone) return;
        if (!on && !CanStand(standHeight)) return;
        prone = on;
        if (on) crouched = false;
        Resize();
    }

    private bool CanStand(float height)
    {
        if (_mover == null) return true;
        var p = Transform.Position;
        float r = radius * 0.9f;
        return !World.Physics.CheckCapsule(p + new Vector3(0f, r + 0.05f, 0f), p + new Vector3(0f, height - r, 0f), r, GameLayers.DefaultMask);
    }

    private void Resize()
    {
        if (_mover == null) return;
        float h = prone ? proneHeight : crouched ? crouchHeight : standHeight;
        _mover.Height = h;
        _mover.Center = new Vector3(0f, h * 0.5f, 0f);
    }

    /// <summary>Puts the body somewhere at once (a start spot, a respawn), standing and still.</summary>
    public void Place(Vector3 position, Quaternion rotation)
    {
        Transform.Rotation = rotation;
        _velocity = Vector3.Zero;
        crouched = prone = jumping = false;
        Resize();
        if (_mover != null) _mover.Teleport(position);
        else Transform.Position = position;
        _airTop = position.Y;
        fallingDistance = 0f;
    }
}
