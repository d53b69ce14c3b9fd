/*
 * Builds the player in one call: a body object, a separate camera rig, and the weapons hung under
 * the main camera. The parts are wired together by assigning references directly, and the motor,
 * input and look components are shared by most of the wiring. The order matters: the camera has to
 * exist before the weapons that hang from it, and the iron sights before the firearms that read
 * their hip position. Two behaviours then work each frame in LateUpdate: one poses the player's
 * figure from the motor and look, the other matches the camera mask and weapons to the current
 * view.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Level;
using Dustline.Game.Content;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Player;

namespace Dustline.Game.Scenes.GamePlaySetup;

/// <summary>
/// The player as every scene with one builds him: the body ("Player": motor, vitals, input reader,
/// fader, his own figure for the third-person view), the camera rig (look and step animation, the
/// pivot with <see cref="CameraControl"/>, the main camera with <see cref="AutoFire"/>) and the weapons
/// before the eye in their slots.
/// </summary>
public static class PlayerRig
{
    public static readonly FigureStyle PlayerStyle = new(new Rgba(0.34f, 0.36f, 0.26f), helmet: new Rgba(0.26f, 0.28f, 0.2f));

    /// <summary>
    /// Synthesised on the first read of Value and then shared by later builds, so a session that
    /// never reaches snow does not make the snow set here.
    /// </summary>
    private static readonly Lazy<AudioClip[]> SandSteps = new(() => [Synth.FootstepSand(0), Synth.FootstepSand(1), Synth.FootstepSand(2)]);
    private static readonly Lazy<AudioClip[]> SnowSteps = new(() => [Synth.FootstepSnow(0), Synth.FootstepSnow(1), Synth.FootstepSnow(2)]);

    /// <summary>
    /// The handles a scene needs after building. The fields start as null! and Build fills them all
    /// before it returns, so an instance made elsewhere holds nulls.
    /// </summary>
    public sealed class Built
    {
        public SceneObject Player = null!;
        public PlayerInput Input = null!;
        public CharacterMotor Motor = null!;
        public PlayerVitals Vitals = null!;
        public PlayerLook Look = null!;
        public CameraControl CameraControl = null!;
        public Camera Camera = null!;
        public WeaponManager Weapons = null!;
        public AutoFire AutoFire = null!;
        public SceneObject GrenadeTemplate = null!;
        public SceneObject Figure = null!;
    }

    /// <summary>
    /// Makes a fresh set of objects on each call. The yaw turns only the body; the camera rig
    /// stands at the world's root and receives the body's transform through PlayerLook.
    /// </summary>
    public static Built Build(World world, Vector3 position = default, float yaw = 0f)
    {
        var b = new Built();
        var player = world.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = GameLayers.Player;
        player.Transform.Position = position;
        player.Transform.Rotation = Engine.Mathematics.Euler.ToQuaternion(0f, yaw, 0f);
        b.Player = player;
        player.AddComponent<CharacterMover>();
        b.Input = player.AddComponent<PlayerInput>();
        b.Motor = player.AddComponent<CharacterMotor>();
        b.Vitals = player.AddComponent<PlayerVitals>();
        var fader = player.AddComponent<ScreenFader>();
        // The links are set by hand once the components exist. The vitals' links to weapons and
        // look wait until those are built further down.
        b.Vitals.fader = fader;
        b.Vitals.motor = b.Motor;
        b.Vitals.input = b.Input;

        // His own figure, seen only from behind in the third person.
        b.Figure = Figures.BuildSoldier(world, "PlayerFigure", PlayerStyle, player);
        // Layers belong to single objects, so the whole finished figure is walked. A part added
        // after this call would keep its own layer and escape the camera mask that hides the
        // figure.
        SetLayer(b.Figure, GameLayers.PlayerBody);

        var rig = world.CreateObject("CameraRig");
        b.Look = rig.AddComponent<PlayerLook>();
        b.Look.body = player.Transform;
        b.Look.input = b.Input;
        b.Look.motor = b.Motor;
        var anim = rig.AddComponent<CameraAnimation>();
        anim.motor = b.Motor;
        // Nested as CameraRig, CameraPivot, CameraParent, Main Camera, so what moves the rig, the
        // pivot or the parent carries the eye with it.
        var pivot = world.CreateObject("CameraPivot", rig);
        var camParent = world.CreateObject("CameraParent", pivot);
        var eye = world.CreateObject("Main Camera", camParent);
        eye.Tag = Camera.MainCameraTag;
        var camera = eye.AddComponent<Camera>();
        // One setting feeds the camera, the weapon view and the weapons' base, and the tuning
        // lambdas below capture it, so aimed views scale with the player's choice.
        float fov = DesktopSettings.GetFieldOfView(world.Store);
        camera.FieldOfView = fov;
        camera.WeaponFieldOfView = fov;
        camera.Near = 0.06f;
        camera.Far = 650f;
        camera.WeaponMask = 1 << GameLayers.ViewModel;
        // Every layer but the player's own figure, which suits the first person. PlayerViewSync
        // later switches just this one bit.
        camera.CullingMask = ~(1 << GameLayers.PlayerBody);
        b.Camera = camera;
        eye.AddComponent<AudioListener>();

        // The weapons hang before the eye.
        var weaponsObj = world.CreateObject("Weapons", eye);
        var weapons = weaponsObj.AddComponent<WeaponManager>();
        b.Weapons = weapons;
        weapons.eye = eye.Transform;
        weapons.viewCamera = camera;
        weapons.motor = b.Motor;
        weapons.input = b.Input;
        weapons.look = b.Look;
        weapons.owner = player;
        weapons.baseFov = fov;
        var audio = weaponsObj.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        // Not positional, since the source sits at the listener. The player's footsteps are played
        // through this same source.
        audio.SpatialBlend = 0f;
        weapons.audioSource = audio;
        var sway = weaponsObj.AddComponent<GunSway>();
        sway.look = b.Look;
        var pose = world.CreateObject("WeaponPose", weaponsObj);
        // Must come before the firearms: each one reads hipPosition to work out its aiming offset.
        var iron = weaponsObj.AddComponent<IronSights>();
        iron.weapons = weapons;
        iron.motor = b.Motor;
        iron.anim = anim;
        iron.sway = sway;
        iron.look = b.Look;
        iron.pose = pose.Transform;
        b.Vitals.weaponObj = weaponsObj;
        b.Vitals.weapons = weapons;
        b.Vitals.look = b.Look;

        // The aimed field of view is a share of the setting: at 60 the MP5 aims at 46.8, the Ak47
        // at 43.2 and the M4 at 40.8.
        var mp5 = Firearm(world, pose, "MP5", WeaponModels.MP5(), iron.hipPosition, w =>
        {
            w.fireRate = 0.075f; w.recoilUp = 0.55f; w.recoilSide = 0.3f; w.spreadHip = 2.4f; w.spreadAim = 0.45f;
            w.reloadTime = 1.7f; w.range = 160f; w.aimFov = fov * 0.78f; w.fireClip = WeaponSounds.MP5;
        });
        var ak = Firearm(world, pose, "Ak47", WeaponModels.Ak47(), iron.hipPosition, w =>
        {
            w.fireRate = 0.1f; w.recoilUp = 1.1f; w.recoilSide = 0.55f; w.spreadHip = 2.8f; w.spreadAim = 0.5f;
            w.reloadTime = 2.1f; w.range = 220f; w.aimFov = fov * 0.72f; w.fireClip = WeaponSounds.Ak47;
        });
        var m4 = Firearm(world, pose, "M4", WeaponModels.M4(), iron.hipPosition, w =>
        {
            w.fireRate = 0.085f; w.recoilUp = 0.8f; w.recoilSide = 0.35f; w.spreadHip = 2.2f; w.spreadAim = 0.3f;
            w.reloadTime = 1.9f; w.range = 240f; w.aimFov = fov * 0.68f; w.fireClip = WeaponSounds.M4;
        });
        // Unlike the other firearms it sets scopeFov, a fixed 12 that does not follow the player's
        // setting. The three bullet counts are set together so the rifle starts with a full clip
        // of five.
        var sniper = Firearm(world, pose, "Sniper", WeaponModels.Sniper(), iron.hipPosition, w =>
        {
            w.semiAuto = true; w.fireRate = 1.1f; w.recoilUp = 4.5f; w.recoilSide = 0.8f; w.spreadHip = 4f; w.spreadAim = 0.02f;
            w.spreadMove = 4f; w.reloadTime = 2.6f; w.range = 600f; w.hasScope = true; w.firstPersonAiming = true;
            w.scopeFov = 12f; w.reticle = ScopeReticle.Look; w.fireClip = WeaponSounds.Sniper;
            w.bulletsPerClip = w.bulletsLeft = w.bulletsToReload = 5;
        });
        // Firearm has already set the model, so the null-forgiving mark holds here.
        var skin = sniper.model!.AddComponent<ChangeMaterial>();
        skin.theNewMaterial = WeaponModels.SniperSkins;

        b.GrenadeTemplate = GrenadeTemplate(world);
        var grenadeObj = world.CreateObject("Grenades", pose);
        var grenade = grenadeObj.AddComponent<GrenadeWeapon>();
        grenade.weaponName = "Grenade";
        grenade.grenadeTemplate = b.GrenadeTemplate;
        grenade.readyTime = 0.35f;
        grenade.fireClip = WeaponSounds.Empty;
        var held = WeaponModels.Place(world, grenadeObj, "Grenade Model", WeaponModels.HeldGrenade(), GameLayers.ViewModel);
        held.Transform.LocalPosition = new Vector3(0.02f, 0.02f, 0.05f);
        grenade.model = held;

        // The slot constants are the indexes, so a weapon's place comes from WeaponManager and not
        // from the order of creation above.
        weapons.weaponOrder[WeaponManager.MP5Slot] = mp5;
        weapons.weaponOrder[WeaponManager.Ak47Slot] = ak;
        weapons.weaponOrder[WeaponManager.M4Slot] = m4;
        weapons.weaponOrder[WeaponManager.SniperSlot] = sniper;
        weapons.weaponOrder[WeaponManager.GrenadeSlot] = grenade;
        // All five slots are filled, but only the MP5 is marked available here.
        weapons.available[WeaponManager.MP5Slot] = true;

        var cc = pivot.AddComponent<CameraControl>();
        cc.playerObj = player;
        cc.mainCamera = eye.Transform;
        // Over the right shoulder, far enough aside that the crosshair stays clear of the soldier.
        cc.offset = new Vector2(-0.9f, 1.35f);
        b.CameraControl = cc;

        // Takes the weapons' scene objects, not their behaviours, and covers the four firearms
        // without the grenade.
        var auto = eye.AddComponent<AutoFire>();
        auto.MP5 = mp5.SceneObject;
        auto.Ak47 = ak.SceneObject;
        auto.Sniper = sniper.SceneObject;
        auto.M4 = m4.SceneObject;
        b.AutoFire = auto;

        var steps = player.AddComponent<Footsteps>();
        steps.motor = b.Motor;
        steps.source = audio;
        // The ground is read from the store once, at build time; the mode must be stored before
        // Build runs, and a later change does not swap the clips.
        steps.clips = world.Store.GetInt(StoreKeys.Mode) == LevelMode.Snow ? SnowSteps.Value : SandSteps.Value;
        var walk = b.Figure.AddComponent<PlayerFigureAnimation>();
        walk.motor = b.Motor;
        walk.look = b.Look;

        var use = player.AddComponent<PlayerUse>();
        use.input = b.Input;
        use.eye = eye.Transform;

        var sync = rig.AddComponent<PlayerViewSync>();
        sync.cameraControl = cc;
        sync.weapons = weapons;
        sync.viewCamera = camera;
        return b;
    }

    /// <summary>
    /// Makes a firearm with its model, muzzle and sounds. The aim offset cancels the hip position
    /// and the sight height: a hip of (0.2, -0.2, 0.4) with sights 0.08 high gives (-0.2, 0.12,
    /// 0.1), which puts the sights at height 0.
    /// </summary>
    private static WeaponBehaviour Firearm(World world, SceneObject pose, string name, WeaponModels.Model model, Vector3 hip, Action<WeaponBehaviour> tune)
    {
        var o = world.CreateObject(name, pose);
        var w = o.AddComponent<WeaponBehaviour>();
        w.weaponName = name;
        w.reloadClip = WeaponSounds.Reload;
        w.emptyClip = WeaponSounds.Empty;
        var m = WeaponModels.Place(world, o, name + " Model", model, GameLayers.ViewModel);
        w.model = m;
        var muzzle = world.CreateObject("Muzzle", m);
        // Relative to the model, its parent, so the muzzle follows the weapon as it moves.
        muzzle.Transform.LocalPosition = model.Muzzle;
        w.muzzle = muzzle.Transform;
        // Aiming brings the sights onto the line of the eye.
        w.aimOffset = new Vector3(-hip.X, -hip.Y - model.SightHeight, 0.1f);
        // Runs last, so a weapon's own tuning can override anything set above.
        tune(w);
        return w;
    }

    /// <summary>The grenade thrown: a small ball that bounces and rolls, swept so it never passes through the ground.</summary>
    public static SceneObject GrenadeTemplate(World world)
    {
        var o = world.CreateObject("Thrown Grenade");
        o.Layer = GameLayers.Loose;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = 0.06f;
        sphere.Bounciness = 0.35f;
        sphere.Friction = 0.6f;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 0.4f;
        body.Drag = 0.05f;
        body.AngularDrag = 0.8f;
        body.CollisionDetection = CollisionDetectionMode.Continuous;
        var g = o.AddComponent<Grenade>();
        g.blastClip = WeaponSounds.GrenadeBlast;
        g.bounceClip = WeaponSounds.GrenadeBounce;
        var a = o.AddComponent<AudioSource>();
        a.PlayOnAwake = false;
        // Fully positional, so bounces and the blast are heard from where the grenade is, unlike
        // the weapons' own source.
        a.SpatialBlend = 1f;
        var model = WeaponModels.Place(world, o, "Model", WeaponModels.ThrownGrenade(), GameLayers.Loose);
        model.Transform.LocalScale = new Vector3(0.9f);
        // Switched off once complete: this object is only the pattern, and a grenade made from it
        // has to be active to fly.
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Sets the layer on the object and, by recursion, on all its descendants as they are now.
    /// </summary>
    internal static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        for (int i = 0; i < o.ChildCount; i++) SetLayer(o.GetChild(i), layer);
    }
}

/// <summary>
/// The player's own figure, seen from behind: legs and arms swing with his pace, the body lowers when
/// he crouches or lies down and leans with him, and the torso pitches with his aim.
/// </summary>
public sealed class PlayerFigureAnimation : Behaviour
{
    public CharacterMotor? motor;
    public PlayerLook? look;

    /// <summary>
    /// The parts are looked up once in Start. _phase is the stride's angle in radians; _low runs
    /// from 0 standing to 1 lying down.
    /// </summary>
    [NonSerialized] private Transform? _body, _torso, _leftArm, _rightArm, _leftLeg, _rightLeg;
    [NonSerialized] private float _phase, _low;

    protected override void Start()
    {
        // The paths follow the nesting made by Figures.BuildSoldier, so renaming or moving a part
        // there breaks the lookup. Without a body nothing is animated; any other missing part is
        // simply skipped.
        _body = Transform.Find(Figures.Body);
        _torso = Transform.Find(Figures.Body + "/" + Figures.Torso);
        _leftArm = Transform.Find(Figures.Body + "/" + Figures.Torso + "/" + Figures.LeftArm);
        _rightArm = Transform.Find(Figures.Body + "/" + Figures.Torso + "/" + Figures.RightArm);
        _leftLeg = Transform.Find(Figures.Body + "/" + Figures.LeftLeg);
        _rightLeg = Transform.Find(Figures.Body + "/" + Figures.RightLeg);
    }

    protected override void LateUpdate()
    {
        if (motor == null || _body == null) return;
        float dt = World.Time.DeltaTime;
        // Speed as a multiple of walking pace: 9 against a walk of 4 is 2.25, held to 1.8. The
        // floor of 0.1 keeps a zero walk speed from dividing by zero.
        float pace = motor.moving ? Math.Clamp(motor.speed / MathF.Max(0.1f, motor.walkSpeed), 0f, 1.8f) : 0f;
        // At walking pace the angle grows by 7 a second, a full stride in about 0.9 s; at the 1.8
        // limit it takes about 0.5 s.
        _phase += dt * pace * 7f;
        // The swing reaches at most 32 degrees, so running quickens the steps without widening
        // them. Standing still gives 0 at once.
        float swing = MathF.Sin(_phase) * 32f * MathF.Min(1f, pace);
        float low = motor.prone ? 1f : motor.crouched ? 0.45f : 0f;
        // Covers a share of the remaining distance each frame, about 13% at 60 frames a second.
        // The clamp stops a frame longer than an eighth of a second from overshooting.
        _low += (low - _low) * Math.Clamp(dt * 8f, 0f, 1f);
        // Lying down leaves 45% of the hip height, crouching (0.45) about 75%.
        _body.LocalPosition = new Vector3(0f, Figures.HipHeight * (1f - _low * 0.55f), 0f);
        _body.LocalRotation = Engine.Mathematics.Euler.ToQuaternion(motor.prone ? 80f * _low : 0f, 0f, -motor.leanAmt * 12f);
        float aim = look != null ? -look.vertical * 0.6f : 0f;
        if (_torso != null) _torso.LocalRotation = Engine.Mathematics.Euler.ToQuaternion(aim + _low * 20f, swing * 0.12f, 0f);
        // The legs swing in opposition, and lowering turns both the same way by up to 60 degrees,
        // 27 when crouched.
        if (_leftLeg != null) _leftLeg.LocalRotation = Engine.Mathematics.Euler.ToQuaternion(swing - _low * 60f, 0f, 0f);
        if (_rightLeg != null) _rightLeg.LocalRotation = Engine.Mathematics.Euler.ToQuaternion(-swing - _low * 60f, 0f, 0f);
        // The rest pose is multiplied first, so the small swing, at most 4.8 degrees, is added to
        // the arm's hold on the gun.
        if (_leftArm != null) _leftArm.LocalRotation = Figures.LeftArmRest * Engine.Mathematics.Euler.ToQuaternion(swing * 0.15f, 0f, 0f);
        if (_rightArm != null) _rightArm.LocalRotation = Figures.RightArmRest * Engine.Mathematics.Euler.ToQuaternion(-swing * 0.15f, 0f, 0f);
    }
}

/// <summary>
/// Keeps what the camera shows in step with the view: the player's own figure only from behind, the
/// weapon before the eye only in the first person, and the weapons told which view is on.
/// </summary>
public sealed class PlayerViewSync : Behaviour
{
    public CameraControl? cameraControl;
    public WeaponManager? weapons;
    public Camera? viewCamera;

    protected override void LateUpdate()
    {
        // The camera control and the camera are both needed; the weapons are optional.
        if (cameraControl == null || viewCamera == null) return;
        bool tp = cameraControl.thirdPersonActive;
        if (weapons != null) weapons.thirdPerson = tp;
        int body = 1 << GameLayers.PlayerBody;
        // Sets or clears only the figure's bit and keeps the other layers as they are. It is
        // rewritten every frame, so a change made to this bit elsewhere does not last.
        viewCamera.CullingMask = tp ? viewCamera.CullingMask | body : viewCamera.CullingMask & ~body;
    }
}
