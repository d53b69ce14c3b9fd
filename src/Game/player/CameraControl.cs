/*
 * Runs once a frame to decide which view is wanted and then places the camera for it. Update calls
 * ViewUpdate only while time is moving, and LandingDip every frame. ViewUpdate reads the camera
 * button and the aiming rule first, because the smoothed base position depends on their result. It
 * then hands over to ThirdPerson or FirstPerson, and KeepViewClear corrects the placement last.
 * thirdPersonActive is the view asked for, while tpState tells which view was last set up, so each
 * view's entry code runs once per switch. The fields filled by Start must be in place before any
 * of this.
 */
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;

namespace Dustline.Game.Player;

/// <summary>
/// The player's view. On the camera pivot: it places the main camera and the main camera's parent
/// either at the eye (first person, smoothed, with stance height, step bob and strafe and lean roll) or
/// behind the soldier at a zoom distance, pulled in front of walls by a sphere cast, with a shoulder
/// offset (third person). The camera button switches views (a tap) or orbits (held); aiming a weapon
/// that asks for it forces first person; landing from a fall dips the gun.
/// </summary>
public sealed class CameraControl : Behaviour, IPlayerRig
{
    public bool allowThirdPerson = true, allowFirstPerson = true;
    public float camSmoothSpeed = 0.075f;
    public Vector2 offset = new(0.45f, 1.4f);
    public float minZoom = 1.45f, maxZoom = 10f;
    public float verticalMin = -25f, verticalMax = 85f;
    public float sphereSizeTpCol = 0.3f;
    /// <summary>
    /// Added to the cast result, so a negative value brings the camera further in than the hit
    /// itself.
    /// </summary>
    public float rayTestPadding = -0.5f;
    public int clipMask = GameLayers.DefaultMask;
    public float fpZoomHeadHeight = 1.27f;
    public float tpModeSwitchZoomDist = 0.65f;
    public float landTime = 0.35f, landAmt = 1f;
    public bool constantLooking;
    public bool viewUnderwater;
    /// <summary>
    /// A world time. For 0.75 seconds after it the view follows the player without smoothing and
    /// the landing dip is not passed to the gun.
    /// </summary>
    public float movingTime;

    // ---- references (the rig is wired by the scene; the rest found before the first frame) ------

    public SceneObject? playerObj;
    public Transform? mainCamera;

    [NonSerialized] private Transform? _pivot, _camParent;
    [NonSerialized] private PlayerInput? _input;
    [NonSerialized] private PlayerVitals? _vitals;
    [NonSerialized] private WeaponManager? _weapons;
    [NonSerialized] private CharacterMotor? _motor;
    [NonSerialized] private PlayerLook? _look;
    [NonSerialized] private CameraAnimation? _anim;
    [NonSerialized] private IronSights? _iron;
    [NonSerialized] private GunSway? _sway;
    [NonSerialized] private Animator? _animator;
    [NonSerialized] private SceneObject? _weaponObj;

    // ---- state ----------------------------------------------------------------------------------

    public bool thirdPersonActive;
    /// <summary>
    /// tpSwitching is true while the camera glides in toward first person. tpScopeState remembers
    /// that aiming forced first person, so that letting go of the aim brings third person back.
    /// </summary>
    [NonSerialized] public bool tpState, tpSwitching, tpScopeState;
    [NonSerialized] public float tpPressTime;
    /// <summary>
    /// True when the current press has been used up, so its release does not switch the view again.
    /// </summary>
    [NonSerialized] public bool tpPressState = true;
    /// <summary>
    /// angleState is true while ThirdPerson moves the main camera itself instead of its parent.
    /// rotated records that the soldier was moved during an orbit, and zoomState that
    /// previousZoomDist holds the zoom from before aiming.
    /// </summary>
    [NonSerialized] public bool rotating, idleRotating, rotated, angleState, zoomState;
    /// <summary>
    /// The camera stands at smoothedDistance plus currentDistance: the first follows the wanted
    /// zoom, the second is the correction for walls, normally zero or negative.
    /// </summary>
    [NonSerialized] public float previousZoomDist, zoomDistance, smoothedDistance, targetDistance, currentDistance, distanceVelocity;
    [NonSerialized] public Vector3 direction = -Vector3.UnitZ;
    [NonSerialized] public Quaternion camRotation = Quaternion.Identity;
    [NonSerialized] public float horizontal, vertical;
    [NonSerialized] public Vector3 targetPos, targetPos2, camPos, tempLerpPos, dampVel;
    [NonSerialized] public float lerpSpeedAmt;
    [NonSerialized] public float dampOrg, dampVelocity;
    [NonSerialized] public float stancePos, stancePosAmt;
    [NonSerialized] public Vector2 offsetAmt;
    [NonSerialized] public float rollAmt, lookRollAmt;
    [NonSerialized] public float returnSpeedAmt = 4f;
    [NonSerialized] public float deltaAmt;
    [NonSerialized] public Vector3 tempCamAngles;
    [NonSerialized] public Vector3 CameraAnglesAnim;
    [NonSerialized] public bool landState;
    [NonSerialized] public float landStartTime, landValue;
    [NonSerialized] public float gunDown;
    [NonSerialized] private bool _seated;

    // Soldiers find the player's body and weapons through the camera.
    SceneObject? IPlayerRig.PlayerObject => playerObj;
    /// <summary>
    /// Falls back to the player's vitals while Start has not filled the field, so a caller that
    /// asks early still gets the weapon object.
    /// </summary>
    SceneObject? IPlayerRig.WeaponObject => _weaponObj ?? playerObj?.GetComponent<PlayerVitals>()?.weaponObj;

    public PlayerLook? Look => _look;

    protected override void Start()
    {
        _pivot = Transform;
        _camParent = mainCamera?.Parent;
        var player = playerObj;
        _input = player?.GetComponent<PlayerInput>();
        _vitals = player?.GetComponent<PlayerVitals>();
        _motor = player?.GetComponent<CharacterMotor>();
        // The weapon components below are looked up on this object, so the vitals must be found
        // first.
        _weaponObj = _vitals?.weaponObj;
        _weapons = _weaponObj?.GetComponent<WeaponManager>();
        _iron = _weaponObj?.GetComponent<IronSights>();
        _sway = _weaponObj?.GetComponent<GunSway>();
        var parent = Transform.Parent?.SceneObject;
        _look = parent?.GetComponent<PlayerLook>();
        _anim = parent?.GetComponent<CameraAnimation>();
        _animator = GetComponent<Animator>();
        // A working copy: the switch to first person bends it, and third person eases it back to
        // the configured offset.
        offsetAmt = offset;
        zoomDistance = currentDistance = 0f;
        if (player != null)
        {
            tempLerpPos = player.Transform.Position;
            // Starts at the full eye height, so the view does not rise from the ground in the
            // first frames.
            dampOrg = _motor?.EyeHeight ?? 1.6f;
        }
        _seated = true;
    }

    /// <summary>An angle reduced modulo 360 (keeping its sign), then clamped.</summary>
    public static float ClampAngle(float angle, float min, float max) => Math.Clamp(angle % 360f, min, max);

    /// <summary>
    /// How far in front of the zoom distance the third-person camera must come to stay out of what is
    /// between it and the soldier: negative when something is hit, 0 when the way is clear.
    /// </summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 dir)
    {
        if (zoomDistance <= 0f) return 0f;
        if (World.Physics.SphereCast(target, sphereSizeTpCol, dir, out var hit, zoomDistance, clipMask))
        {
            var o = hit.Collider.SceneObject;
            // With a zoom of 6 and a hit at 4 this gives 4 - 6 - 0.5 = -2.5, which leaves the
            // camera at 3.5, half a unit short of the hit. Objects with either tag do not pull it
            // in.
            if (!o.CompareTag("Usable") && !o.CompareTag("NoHitMark")) return hit.Distance - zoomDistance + rayTestPadding;
        }
        return 0f;
    }

    protected override void Update()
    {
        var time = World.Time;
        // ThirdPerson divides by the time scale, so a frame with stopped time must not get
        // through.
        if (_seated && time.TimeScale > 0f && time.DeltaTime > 0f && time.SmoothDeltaTime > 0f && time.Time > 0f) ViewUpdate();
        LandingDip();
    }

    private bool Aiming => _weapons?.CurrentWeaponBehaviour is { aiming: true };

    private void ViewUpdate()
    {
        var time = World.Time;
        float now = time.Time, dt = time.DeltaTime, sdt = time.SmoothDeltaTime;
        var player = playerObj!.Transform;
        var weapon = _weapons?.CurrentWeaponBehaviour;
        bool aiming = Aiming;

        // Camera button.
        if (allowThirdPerson && _input != null)
        {
            // From first person the switch happens at once and uses up the press. From third
            // person the press stays open until release, since it may turn out to be a tap or an
            // orbit.
            if (_input.Pressed(PlayerButtons.Camera))
            {
                tpPressTime = now;
                tpPressState = false;
                if (!thirdPersonActive)
                {
                    thirdPersonActive = true;
                    tpPressState = true;
                }
            }
            if (!_input.Held(PlayerButtons.Camera))
            {
                // The tap window is thirty frames long, not a fixed time: 0.5 seconds at 60 frames
                // a second, 1 second at 30. A tap in third person only starts the glide inward;
                // ThirdPerson finishes the switch.
                if (tpPressTime + dt * 30f > now && !tpPressState)
                {
                    if (!thirdPersonActive) thirdPersonActive = true;
                    else if (allowFirstPerson && !tpSwitching) tpSwitching = true;
                }
                rotating = false;
                // If the soldier was not being moved in the last orbit frame, the mark is dropped
                // and he keeps the heading the orbit ended with.
                if (idleRotating) rotated = false;
                tpPressState = true;
            }
            else if (now - tpPressTime > 0.2f && !aiming)
            {
                // Only a button held longer than 0.2 seconds, and not while aiming, starts the
                // orbit.
                rotating = true;
            }
        }

        // Aiming rule.
        if (weapon is { firstPersonAiming: true })
        {
            // Waits until the weapon's switch and ready times have passed, so first person is not
            // forced while it is still coming up.
            if (aiming && thirdPersonActive && weapon.switchTime + weapon.readyTime < now)
            {
                thirdPersonActive = false;
                tpSwitching = false;
                tpScopeState = true;
            }
            if (tpScopeState && !aiming)
            {
                tpScopeState = false;
                thirdPersonActive = true;
            }
        }
        else
        {
            // Changing to a weapon without the rule while scoped forgets the return, so the view
            // stays in first person.
            tpScopeState = false;
        }

        // FirstPerson adds these angles each frame, so they are cleared once the animation has all
        // but ended; otherwise its last tilt would stay.
        if (_animator != null && _animator.GetCurrentState().NormalizedTime > 0.99f) CameraAnglesAnim = Vector3.Zero;

        float lean = _motor?.leanPos ?? 0f;
        // Leaning shifts the view sideways only in first person.
        targetPos = thirdPersonActive ? player.Position : player.Position + player.Right * lean;

        // Position smoothing.
        float smoothTime;
        if (now - movingTime < 0.75f)
        {
            smoothTime = 0f;
        }
        else
        {
            bool ownRoot = player.Parent == null;
            // The smoothing time itself changes by at most one second per second: going from 0.01
            // to 0.075 takes 0.065 seconds, which avoids a jerk when the player gains or loses a
            // parent.
            lerpSpeedAmt = MathX.MoveTowards(lerpSpeedAmt, ownRoot ? camSmoothSpeed : 0.01f, dt);
            smoothTime = lerpSpeedAmt;
        }
        tempLerpPos = smoothTime <= 0f ? targetPos : Vectors.SmoothDamp(tempLerpPos, targetPos, ref dampVel, smoothTime, sdt);
        // Speed left over from before a stretch without smoothing would fling the view when
        // smoothing resumes.
        if (smoothTime <= 0f) dampVel = Vector3.Zero;

        dampOrg = MathX.SmoothDamp(dampOrg, _motor?.EyeHeight ?? 1.6f, ref dampVelocity, _motor?.cameraDamping ?? 0.09f, dt);

        // Stance shifts the third-person height by a share of the offset. With 1.4 that is +0.7
        // when moving crouched, -0.98 when prone and -0.42 when aiming in water; crouching still
        // gives 0.
        float t = 0f;
        if (_motor != null)
        {
            if (_motor.crouched && _motor.moving) t = offsetAmt.Y * 0.5f;
            else if (_motor.prone) t = offsetAmt.Y * -0.7f;
            else if (_motor.swimming && aiming) t = offsetAmt.Y * -0.3f;
        }
        stancePos = t;
        stancePosAmt = MathX.Lerp(stancePosAmt, t, 4f * dt);

        var up = player.Up;
        var posAnim = _anim?.posAnim ?? Vector2.Zero;
        var posBob = _iron?.posBob ?? Vector2.Zero;
        // Third person starts from the player's position and gets its height later from offsetAmt;
        // first person adds the damped eye height and the step bob here.
        camPos = thirdPersonActive
            ? tempLerpPos + up * stancePosAmt
            : tempLerpPos + player.Right * (posAnim.X * posBob.X) + new Vector3(0f, dampOrg + posAnim.Y * posBob.Y, 0f);

        if (thirdPersonActive) ThirdPerson(weapon, aiming, now, sdt);
        else FirstPerson(dt);
        KeepViewClear(player);
    }

    /// <summary>How far the view keeps from anything solid: more than the near plane's half-diagonal, so nothing is cut open.</summary>
    public const float ViewClearance = 0.12f;

    /// <summary>
    /// The last word on where the view goes: seen from the soldier's own head (inside his body, which
    /// never enters a wall), anything between the head and the camera (a lean past a corner, a bob
    /// into a crate, a third-person swing into a roof) pulls the camera in to just short of it.
    /// </summary>
    private void KeepViewClear(Transform player)
    {
        var main = mainCamera;
        if (main == null) return;
        // The lower of the damped and the true eye height keeps the start of the cast inside the
        // body, both when he ducks and the damped value lags above, and when he rises and it lags
        // below.
        var head = player.Position + player.Up * MathF.Min(dampOrg, _motor?.EyeHeight ?? dampOrg);
        var to = main.Position - head;
        float d = to.Length();
        // A camera practically at the head has no usable direction, and dividing by its distance
        // would give a broken one.
        if (d < 1e-4f) return;
        var dir = to / d;
        if (World.Physics.SphereCast(head, ViewClearance, dir, out var hit, d, clipMask))
            main.Position = head + dir * MathF.Max(0f, hit.Distance - 0.01f);
    }

    private void ThirdPerson(WeaponBehaviour? weapon, bool aiming, float now, float sdt)
    {
        var look = _look;
        var camParent = _camParent;
        var main = mainCamera;
        if (look == null || camParent == null || main == null) return;
        var player = playerObj!.Transform;
        var up = player.Up;

        // First frame of this view: heading and rotation are taken from the camera's parent so the
        // picture does not jump. The distance starts at 0.65 - 0.2 = 0.45 (0.3 when sprinting) and
        // glides out toward 10 * 0.65 = 6.5.
        if (!tpState)
        {
            look.PlayerMoved();
            look.horizontal = Euler.FromQuaternion(camParent.Rotation).Y;
            camRotation = camParent.Rotation;
            currentDistance = 0f;
            zoomDistance = maxZoom * 0.65f;
            smoothedDistance = tpModeSwitchZoomDist - (_motor is { sprintActive: true } ? 0.35f : 0.2f);
            if (_sway != null) _sway.Enabled = false;
            tpState = true;
        }
        if (_weaponObj != null) _weaponObj.Transform.Rotation = main.Rotation;
        look.thirdPersonMode = true;

        horizontal = ClampAngle(look.horizontal, -360f, 360f);
        vertical = ClampAngle(look.vertical + look.recoilY, verticalMin, verticalMax);
        smoothedDistance = MathX.Lerp(smoothedDistance, zoomDistance, 9f * sdt);
        targetPos2 = camPos + up * (offsetAmt.Y * 1.25f);
        float scale = World.Time.TimeScale;
        // At normal speed and 60 frames a second this covers 0.35 of the remaining turn per frame.
        // Dividing by the time scale raises that share in slow motion, so the view does not turn
        // sluggish.
        camRotation = Rotations.Slerp(camRotation, Euler.ToQuaternion(-vertical, horizontal, 0f), sdt * 0.35f * 60f / scale);
        // The side offset is divided by the distance because the placement below multiplies by it
        // again: 0.45 at distance 3 gives 0.15, and 0.15 * 3 is 0.45. At distance zero the last
        // direction is kept instead of dividing by it.
        if (smoothedDistance != 0f) direction = Vector3.Transform(-Vector3.UnitZ - Vector3.UnitX * (offsetAmt.X / smoothedDistance), camRotation);

        if (tpSwitching)
        {
            float k = 6f * sdt;
            offsetAmt = new Vector2(MathX.Lerp(offsetAmt.X, 0f, k), MathX.Lerp(offsetAmt.Y, fpZoomHeadHeight, k));
            zoomDistance = tpModeSwitchZoomDist;
            currentDistance = MathX.SmoothDamp(currentDistance, 0f, ref distanceVelocity, 0.075f, sdt);
            // The glide counts as finished below 0.65 + 0.2 = 0.85. Clearing thirdPersonActive
            // here makes FirstPerson take over in the next frame.
            if (smoothedDistance < tpModeSwitchZoomDist + 0.2f)
            {
                zoomDistance = smoothedDistance = currentDistance = targetDistance = 0f;
                targetPos2 = camPos + up * offsetAmt.Y * ((_motor?.CapsuleHeight ?? 1.8f) * 0.5f);
                thirdPersonActive = false;
                tpSwitching = false;
            }
        }
        else
        {
            targetDistance = AdjustLineOfSight(targetPos2, direction);
            // The upper limit acts at once and only the rest is eased. For a target of -2.5 the
            // correction is never above -2, which with the default padding is the hit distance
            // itself.
            currentDistance = MathF.Min(targetDistance + 0.5f, MathX.SmoothDamp(currentDistance, targetDistance, ref distanceVelocity, 0.15f, sdt));
            float k = 6f * sdt;
            offsetAmt = Vector2.Lerp(offsetAmt, offset, MathX.Clamp01(k));
            if (aiming)
            {
                // The zoom is saved only on the first aiming frame; later it would be overwritten
                // with minZoom and the old distance lost.
                if (!zoomState)
                {
                    previousZoomDist = zoomDistance;
                    zoomState = true;
                }
                if (weapon != null && weapon.switchTime + weapon.readyTime < now && weapon.meleeSwingDelay == 0f) zoomDistance = minZoom;
            }
            else
            {
                if (zoomState)
                {
                    zoomDistance = previousZoomDist;
                    zoomState = false;
                }
                // One unit of scroll changes the zoom by 0.1 * 5 = 0.5, inward when positive, and
                // only during an orbit.
                if (rotating && _input != null) zoomDistance = Math.Clamp(zoomDistance + ScrollAxis * -5f, minZoom, maxZoom);
            }
        }

        Transform placed;
        // While orbiting or idle the main camera turns alone and its parent keeps the soldier's
        // heading. Otherwise the parent is placed and carries the camera along.
        if (rotating || Idle(weapon, aiming, now))
        {
            if (!angleState)
            {
                camParent.Rotation = main.Rotation;
                angleState = true;
            }
            bool moveInput = _input != null && _input.Actions.Move != Vector2.Zero;
            idleRotating = !(rotating && moveInput);
            if (rotating && moveInput) rotated = true;
            look.idleRotating = true;
            main.Rotation = camRotation;
            placed = main;
        }
        else
        {
            if (angleState)
            {
                // If he was moved during the orbit, the look returns to the heading the parent
                // kept; if not, it goes on from where the camera was looking.
                if (rotated) look.horizontal = Euler.FromQuaternion(camParent.Rotation).Y;
                main.Position = camParent.Position;
                main.Rotation = camParent.Rotation;
                angleState = false;
            }
            look.idleRotating = false;
            camParent.Rotation = camRotation;
            placed = camParent;
        }

        if (_motor is { moving: false } && _iron != null)
        {
            _iron.side = 0f;
            _iron.raise = 0f;
        }
        // Must come after the orbit choice, which decides what is placed and resets the main
        // camera to its parent when the orbit ends.
        placed.Position = camPos + direction * (currentDistance + smoothedDistance) + up * offsetAmt.Y;
        if (placed == camParent) main.LocalPosition = Vector3.Zero;
    }

    /// <summary>The wheel as the engine's axis reads it: a tenth per notch.</summary>
    private float ScrollAxis => (_input?.Actions.Scroll ?? 0f) * 0.1f;

    /// <summary>Nothing asked of the soldier: the third-person camera may drift round him.</summary>
    private bool Idle(WeaponBehaviour? weapon, bool aiming, float now)
    {
        if (_input == null || constantLooking || aiming) return false;
        var a = _input.Actions;
        if (a.Move != Vector2.Zero || a.Has(PlayerButtons.Fire) || a.Has(PlayerButtons.Grenade)) return false;
        if (weapon is { IsGrenade: true } && a.Has(PlayerButtons.Fire)) return false;
        // Holds the drift back until 0.1 seconds after the weapon's releaseTime.
        if (weapon != null && weapon.releaseTime + 0.1f > now) return false;
        return true;
    }

    private void FirstPerson(float dt)
    {
        var look = _look;
        var camParent = _camParent;
        var main = mainCamera;
        var pivot = _pivot!;
        if (camParent == null || main == null) return;

        // First frame after third person: the angles reached there are handed to the look
        // component, so the player goes on facing where the camera pointed.
        if (tpState)
        {
            if (look != null)
            {
                look.PlayerMoved();
                look.enabledLook = false;
            }
            var r = Euler.ToQuaternion(-vertical, horizontal, 0f);
            camParent.Rotation = r;
            main.Rotation = r;
            if (look != null)
            {
                look.enabledLook = true;
                look.ResetAngles(horizontal, vertical);
                look.idleRotating = false;
            }
            if (_sway != null)
            {
                _sway.Enabled = true;
                _sway.localRaise = 0f;
                _sway.localSide = 0f;
            }
            tpState = false;
            angleState = false;
        }

        // The view hangs from the pivot: its parent and the camera sit at the eye, turned only by the pivot.
        camParent.LocalRotation = Quaternion.Identity;
        // The tilt below is built on this local rotation, so clearing it each frame keeps the tilt
        // from piling up.
        main.LocalRotation = Quaternion.Identity;
        camParent.Position = camPos;
        // Set after the parent, whose move would otherwise carry the camera off the eye.
        main.Position = camPos;
        if (look != null) look.thirdPersonMode = false;

        var iron = _iron;
        float scale = World.Time.TimeScale;
        returnSpeedAmt = World.Time.TimeSinceLevelLoad < 1f ? 32f : iron == null ? 4f : viewUnderwater ? iron.rollReturnSpeedSwim : iron.rollReturnSpeed;
        bool sprint = _motor is { sprintActive: true };
        rollAmt = iron == null ? 0f : sprint ? iron.sprintStrafeRoll : iron.walkStrafeRoll;
        // Sprinting is tested first, so it wins over water. Its roll depends on slow motion alone:
        // at normal speed the factor 1 - 1 makes it zero.
        if (iron == null) lookRollAmt = 0f;
        else if (sprint) lookRollAmt = (1f - scale) * -1000f * iron.bulletTimeLookRoll;
        else if (viewUnderwater) lookRollAmt = iron.swimLookRoll * -100f;
        else if (scale < 1f) lookRollAmt = (1f - scale) * -500f * iron.bulletTimeLookRoll;
        else lookRollAmt = iron.lookRoll * -100f;

        pivot.LocalRotation = Rotations.Slerp(pivot.LocalRotation, Quaternion.Identity, dt * returnSpeedAmt);
        // Scales bob and animation angles by frame time: 1.25 at 60 frames a second, and capped at
        // 75 after a very long frame.
        deltaAmt = Math.Clamp(dt, 0f, 1f) * 75f;
        var camLocal = Euler.FromQuaternion(main.LocalRotation);
        camLocal = new Vector3(MathX.SignedAngle(camLocal.X), MathX.SignedAngle(camLocal.Y), MathX.SignedAngle(camLocal.Z));
        var angleAnim = _anim?.angleAnim ?? Vector3.Zero;
        var angleBob = iron?.angleBob ?? Vector3.Zero;
        float leanAmt = _motor?.leanAmt ?? 0f;
        float strafe = _input?.Actions.Move.X ?? 0f;
        float side = iron?.side ?? 0f;
        float k = dt * returnSpeedAmt;
        // Bob is crossed over: its Y part tilts the view up and down and its X part turns it
        // sideways. Lean, strafing and looking sideways add only to the roll.
        tempCamAngles = new Vector3(
            camLocal.X - angleAnim.Y * angleBob.Y * deltaAmt + deltaAmt * CameraAnglesAnim.X,
            camLocal.Y - angleAnim.X * angleBob.X * deltaAmt + deltaAmt * CameraAnglesAnim.Y,
            camLocal.Z - angleAnim.Z * angleBob.Z * deltaAmt + deltaAmt * CameraAnglesAnim.Z
            - 3f * leanAmt * k - strafe * rollAmt * k - side * lookRollAmt * k);
        pivot.LocalRotation = Euler.ToQuaternion(tempCamAngles);
    }

    /// <summary>The gun dips for a moment after every landing, less while aiming.</summary>
    private void LandingDip()
    {
        float now = World.Time.Time;
        float dt = World.Time.DeltaTime;
        if (_motor != null)
        {
            // A drop shorter than 1.25 without a jump still counts as standing, so steps and kerbs
            // cause no dip.
            if (_motor.fallingDistance < 1.25f && !_motor.jumping)
            {
                if (!landState)
                {
                    landStartTime = now;
                    landState = true;
                }
            }
            else if (landState && landStartTime + landTime < now)
            {
                // Being in the air clears the mark only after landTime has run out, so a quick hop
                // cannot restart a dip in progress.
                landState = false;
            }
        }
        float since = now - landStartTime;
        if (since >= 0f && since < landTime)
        {
            float step = landAmt * MathF.Min(0.1f, dt);
            // Down in the first half and back up in the second: with 0.35 seconds and an amount of
            // 1 the lowest point is about -0.175. The frame time is capped at 0.1 so one slow
            // frame cannot throw the gun far down.
            landValue += since < landTime * 0.5f ? -step : step;
        }
        else
        {
            // Uneven frames rarely add up to exactly zero, so the remainder is dropped here.
            landValue = 0f;
        }
        gunDown = landValue * (Aiming ? 0.1f : 0.3f);
        if (_iron != null) _iron.jumpOffset = now - movingTime < 0.75f ? 0f : gunDown;
    }
}
