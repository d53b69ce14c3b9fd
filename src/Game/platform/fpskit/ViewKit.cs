using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// The look: the view's horizontal and vertical angles from the player's look actions, with recoil
/// that kicks the view up and settles back. It turns the body with the view, except while the third-person
/// camera orbits freely. It sits on the camera rig, the pivot's parent, and turns that.
/// </summary>
public sealed class PlayerLook : Behaviour
{
    public Transform? body;
    public PlayerInput? input;
    public CharacterMotor? motor;
    public float minVertical = -84f, maxVertical = 86f;
    /// <summary>Degrees the view tilts at full lean.</summary>
    public float leanRoll = 8f;
    /// <summary>How fast the kick of recoil settles, in degrees per second per degree.</summary>
    public float recoilReturn = 7f;
    /// <summary>The share of each kick that stays (the muzzle climbs through a burst).</summary>
    public float recoilKeep = 0.35f;

    /// <summary>Off while the camera re-seats itself or the player is dead.</summary>
    [NonSerialized] public bool enabledLook = true;
    [NonSerialized] public float horizontal, vertical;
    [NonSerialized] public float recoilX, recoilY;
    /// <summary>This frame's horizontal turn (the gun sways against it).</summary>
    [NonSerialized] public float deltaX, deltaY;
    [NonSerialized] public bool idleRotating;
    [NonSerialized] public bool thirdPersonMode;
    [NonSerialized] public float playerMovedTime = -10f;
    /// <summary>Slower turning when zoomed in, so the aim does not race.</summary>
    [NonSerialized] public float sensitivityScale = 1f;

    protected override void Start()
    {
        if (body != null && horizontal == 0f) horizontal = Euler.FromQuaternion(body.Rotation).Y;
    }

    /// <summary>Tells the look the player was moved or the view re-seated now.</summary>
    public void PlayerMoved() => playerMovedTime = World.Time.Time;

    /// <summary>Puts the view at these angles with no recoil left.</summary>
    public void ResetAngles(float h, float v)
    {
        horizontal = h;
        vertical = Math.Clamp(v, minVertical, maxVertical);
        recoilX = recoilY = deltaX = deltaY = 0f;
        Apply();
    }

    public void AddRecoil(float up, float side)
    {
        vertical = Math.Clamp(vertical + up * recoilKeep, minVertical, maxVertical);
        recoilY += up * (1f - recoilKeep);
        recoilX += side;
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        deltaX = deltaY = 0f;
        if (enabledLook && input != null)
        {
            var l = input.Actions.Look * sensitivityScale;
            deltaX = l.X;
            deltaY = l.Y;
            horizontal += l.X;
            if (horizontal > 360f) horizontal -= 360f;
            else if (horizontal < -360f) horizontal += 360f;
            vertical = Math.Clamp(vertical + l.Y, minVertical, maxVertical);
        }
        recoilY = MathX.MoveTowards(recoilY, 0f, dt * recoilReturn * MathF.Max(1f, MathF.Abs(recoilY)));
        recoilX = MathX.MoveTowards(recoilX, 0f, dt * recoilReturn * MathF.Max(1f, MathF.Abs(recoilX)));
        Apply();
    }

    private void Apply()
    {
        if (body != null)
        {
            if (!idleRotating) body.Rotation = Euler.ToQuaternion(0f, horizontal + recoilX, 0f);
            Transform.Position = body.Position;
        }
        // Leaning right dips the right side of the view (the third-person camera stays level).
        float roll = motor != null && !thirdPersonMode ? -motor.leanAmt * leanRoll : 0f;
        Transform.Rotation = Euler.ToQuaternion(-(vertical + recoilY), horizontal + recoilX, roll);
    }
}

/// <summary>
/// The camera-and-weapon animation: the rhythm of the steps, as angles and offsets from -1 to 1 that
/// the camera and the sights scale by their bob amounts.
/// </summary>
public sealed class CameraAnimation : Behaviour
{
    public CharacterMotor? motor;
    /// <summary>Steps per second at walking speed.</summary>
    public float stepRate = 1.9f;

    /// <summary>x turns, y pitches, z rolls.</summary>
    [NonSerialized] public Vector3 angleAnim;
    /// <summary>x sideways, y up.</summary>
    [NonSerialized] public Vector2 posAnim;
    [NonSerialized] private float _phase, _amount;

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        float pace = 0f;
        if (motor != null && motor.moving && (motor.Mover?.IsGrounded ?? true))
            pace = Math.Clamp(motor.speed / MathF.Max(0.1f, motor.walkSpeed), 0f, 1.6f);
        _amount = MathX.MoveTowards(_amount, pace, dt * 4f);
        _phase += dt * MathF.PI * stepRate * MathF.Max(0.6f, pace);
        if (_phase > MathF.PI * 2f) _phase -= MathF.PI * 2f;
        float s = MathF.Sin(_phase), c = MathF.Cos(_phase);
        posAnim = new Vector2(s * _amount, -MathF.Abs(c) * _amount);
        angleAnim = new Vector3(s * 0.5f * _amount, MathF.Abs(c) * _amount, s * _amount);
    }
}

/// <summary>
/// The gun's lag behind a turning view: it swings against the turn and drifts back.
/// </summary>
public sealed class GunSway : Behaviour
{
    public PlayerLook? look;
    public float amount = 0.9f;
    public float limit = 4f;
    public float returnSpeed = 7f;

    [NonSerialized] public float localRaise, localSide;

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (look != null)
        {
            localSide = Math.Clamp(localSide - look.deltaX * amount, -limit, limit);
            localRaise = Math.Clamp(localRaise + look.deltaY * amount, -limit, limit);
        }
        float k = MathX.Clamp01(dt * returnSpeed);
        localSide -= localSide * k;
        localRaise -= localRaise * k;
    }
}

/// <summary>
/// The iron sights: where the gun sits before the eye (at the hip, raised to the eye while aiming,
/// lowered at a run, dipped by a landing and a reload, kicked back by each shot), with the bob and
/// roll amounts the camera reads.
/// </summary>
public sealed class IronSights : Behaviour
{
    public WeaponManager? weapons;
    public CharacterMotor? motor;
    public CameraAnimation? anim;
    public GunSway? sway;
    public PlayerLook? look;
    /// <summary>The object the held weapons hang from; moved here every frame.</summary>
    public Transform? pose;

    public Vector3 hipPosition = new(0.15f, -0.17f, 0.47f);
    public Vector3 sprintOffset = new(0.06f, -0.08f, -0.05f);
    public Vector3 sprintAngles = new(14f, -28f, 8f);

    /// <summary>Degrees of camera turn, pitch and roll per unit of the step animation.</summary>
    public Vector3 angleBob = new(0.25f, 0.35f, 0.4f);
    /// <summary>Camera offset sideways and up per unit of the step animation.</summary>
    public Vector2 posBob = new(0.025f, 0.035f);

    public float rollReturnSpeed = 4f, rollReturnSpeedSwim = 2f;
    public float sprintStrafeRoll = 2.2f, walkStrafeRoll = 1.1f;
    public float bulletTimeLookRoll = 0.02f, swimLookRoll = 0.01f, lookRoll = 0.012f;

    /// <summary>The gun's sideways and upward offsets from turning.</summary>
    [NonSerialized] public float side, raise;
    /// <summary>How far the gun is down after a landing (the camera's landing dip writes it).</summary>
    [NonSerialized] public float jumpOffset;
    [NonSerialized] private float _sprint, _down;

    protected override void Update()
    {
        if (pose == null) return;
        float dt = World.Time.DeltaTime;
        var w = weapons?.CurrentWeaponBehaviour;
        float aim = w?.aimAmount ?? 0f;
        if (look != null)
        {
            side = Math.Clamp(side - look.deltaX * 0.0012f, -0.03f, 0.03f);
            raise = Math.Clamp(raise - look.deltaY * 0.0012f, -0.03f, 0.03f);
        }
        float k = MathX.Clamp01(dt * 6f);
        side -= side * k;
        raise -= raise * k;

        _sprint = MathX.MoveTowards(_sprint, motor is { sprintActive: true } ? 1f : 0f, dt * 5f);
        float ready = w == null ? 1f : MathX.Clamp01((World.Time.Time - w.switchTime) / MathF.Max(0.01f, w.readyTime));
        float down = (w?.IsReloading ?? false) ? 1f : 0f;
        _down = MathX.MoveTowards(_down, down, dt * 4f);

        float bobScale = 1f - 0.85f * aim;
        var bob = anim != null ? new Vector3(anim.posAnim.X * 0.012f, anim.posAnim.Y * 0.01f, 0f) * bobScale : Vector3.Zero;
        var aimOffset = w?.aimOffset ?? Vector3.Zero;
        var p = hipPosition + aimOffset * aim + sprintOffset * _sprint + bob
                + new Vector3(side * (1f - aim), raise * (1f - aim) + jumpOffset - (1f - ready) * 0.25f - _down * 0.08f, -(w?.kick ?? 0f) * 0.035f);
        pose.LocalPosition = p;

        float kickPitch = -(w?.kick ?? 0f) * (3f - 2f * aim);
        var angles = sprintAngles * _sprint + new Vector3(kickPitch + (1f - ready) * 30f + _down * 20f, 0f, _down * -25f);
        if (sway != null && sway.IsActiveAndEnabled) angles += new Vector3(-sway.localRaise, sway.localSide, sway.localSide * 0.5f) * (1f - 0.7f * aim);
        pose.LocalRotation = Euler.ToQuaternion(angles);
    }
}
