using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// The player's weapons in their fixed slots (MP5 4, Ak47 5, M4 6, sniper rifle 7, grenade 10): which
/// are available, which is in hand, switching, the trigger, the sights and the scope's zoom, and the
/// weapon dropped on death. At level start it arms the player from the saved loadout.
/// </summary>
public sealed class WeaponManager : Behaviour, IPlayerWeaponsView
{
    public const int MP5Slot = WeaponFacts.MP5Slot, Ak47Slot = WeaponFacts.Ak47Slot, M4Slot = WeaponFacts.M4Slot, SniperSlot = WeaponFacts.SniperSlot, GrenadeSlot = 10;
    public const int SlotCount = 11;

    /// <summary>The firearms in the order the number keys and the switch button go through them.</summary>
    public static readonly int[] SwitchOrder = [MP5Slot, Ak47Slot, M4Slot, SniperSlot, GrenadeSlot];

    /// <summary>The ordered weapon list; slots without a weapon are null.</summary>
    public List<WeaponBehaviour?> weaponOrder = NewSlots();

    /// <summary>Which slots the player may take in hand.</summary>
    public bool[] available = new bool[SlotCount];

    public int firstWeapon = MP5Slot;

    /// <summary>The eye the shots leave from (the main camera).</summary>
    public Transform? eye;
    public Camera? viewCamera;
    public CharacterMotor? motor;
    public PlayerInput? input;
    public PlayerLook? look;
    public AudioSource? audioSource;
    /// <summary>The player's root object (the shooter of every shot).</summary>
    public SceneObject? owner;

    /// <summary>Field of view when not aiming (from the settings).</summary>
    public float baseFov = 70f;

    [NonSerialized] public int currentWeapon = -1;
    [NonSerialized] public bool dead;
    [NonSerialized] public bool thirdPerson;
    [NonSerialized] private int _lastFirearm = MP5Slot;
    [NonSerialized] private int _weaponMaskBits;

    /// <summary>A shot left the barrel (the crosshair opens with it).</summary>
    public event Action<WeaponBehaviour>? ShotFired;

    /// <summary>A shot or a blast of the player's landed on something that can be hurt (the hit marker).</summary>
    public event Action<IDamageable>? HitLanded;

    private static List<WeaponBehaviour?> NewSlots()
    {
        var l = new List<WeaponBehaviour?>(SlotCount);
        for (int i = 0; i < SlotCount; i++) l.Add(null);
        return l;
    }

    IPlayerWeaponView? IPlayerWeaponsView.CurrentWeapon => CurrentWeaponBehaviour;

    public WeaponBehaviour? CurrentWeaponBehaviour => currentWeapon >= 0 && currentWeapon < weaponOrder.Count ? weaponOrder[currentWeapon] : null;

    public GrenadeWeapon? Grenade => weaponOrder.Count > GrenadeSlot ? weaponOrder[GrenadeSlot] as GrenadeWeapon : null;

    public Transform? Eye => eye;
    public AudioSource? Audio => audioSource;
    public SceneObject? Owner => owner;
    public float MoveSpeed => motor?.speed ?? 0f;
    public bool Grounded => motor?.Mover?.IsGrounded ?? true;
    public bool Scoped => CurrentWeaponBehaviour is { Scoped: true } && !thirdPerson;

    /// <summary>How much smaller the world's view makes things than the weapon's own (for the muzzle's place).</summary>
    public float WeaponToWorldScale
    {
        get
        {
            if (viewCamera == null || viewCamera.WeaponFieldOfView <= 0f) return 1f;
            return MathF.Tan(viewCamera.WeaponFieldOfView * 0.5f * MathX.Deg2Rad) / MathF.Tan(viewCamera.FieldOfView * 0.5f * MathX.Deg2Rad);
        }
    }

    /// <summary>The player may shoot: alive, and the level neither paused nor decided.</summary>
    public bool CanFire
    {
        get
        {
            if (dead) return false;
            var level = LevelSlot.Of(World);
            return level == null || !level.GunsHold;
        }
    }

    protected override void Awake()
    {
        for (int i = 0; i < weaponOrder.Count; i++)
        {
            var w = weaponOrder[i];
            if (w == null) continue;
            w.manager = this;
            w.SceneObject.SetActive(false);
        }
        _weaponMaskBits = 1 << GameLayers.ViewModel;
    }

    protected override void Start()
    {
        if (LevelSlot.Of(World) is { } level) ArmFromLoadout(level);
        else Select(firstWeapon);
    }

    /// <summary>The saved loadout: magazines, availability, the weapon in hand and its damage.</summary>
    public void ArmFromLoadout(ILevel level)
    {
        var store = World.Store;
        // Each weapon hits as hard as the level says; the one in hand gets it again below.
        var facts = WeaponFacts.All;
        // The three rifles share one slot, and its damage.
        for (int k = 0; k <= 3; k++) SetDamage(facts[k].Slot, facts[k].Damage(level));

        // The MP5 is everyone's; the M4 and the Ak47 come with their ownership.
        SetClip(MP5Slot, facts[0].Clip(level));
        for (int k = 1; k <= 2; k++)
        {
            if (store.GetInt(facts[k].OwnershipKey) != 1) continue;
            available[facts[k].Slot] = true;
            SetClip(facts[k].Slot, facts[k].Clip(level));
        }
        // Any rifle owned opens the rifle's slot, loaded as the rifle equipped.
        var equipped = WeaponFacts.Of(store.GetInt(StoreKeys.Weapon));
        for (int k = 3; k < WeaponFacts.Count; k++)
        {
            if (store.GetInt(facts[k].OwnershipKey) != 1) continue;
            available[SniperSlot] = true;
            if (equipped is { Slot: SniperSlot }) SetClip(SniperSlot, equipped.Clip(level));
        }
        // The sniper mode hands out its rifle with the second variant's magazine, whatever is owned or equipped.
        if (level.Sniping)
        {
            available[SniperSlot] = true;
            SetClip(SniperSlot, level.Sniper_Clip2);
        }
        available[GrenadeSlot] = store.GetInt(StoreKeys.Grenades) != 0;
        if (!SelectEquipped()) Select(firstWeapon);
        // A sniper round starts with the scoped rifle in hand, whatever was equipped for the other
        // modes: targets at sniper range are specks through iron sights.
        if (level.Sniping)
        {
            firstWeapon = SniperSlot;
            SetDamage(SniperSlot, level.Player_BD_Sniper);
            Select(SniperSlot, force: true);
        }
    }

    /// <summary>The weapon-selection operation: the saved "weapon" goes in hand with its damage per hit. False for an unknown value.</summary>
    public bool SelectEquipped()
    {
        var level = LevelSlot.Of(World);
        if (level == null) return false;
        if (WeaponFacts.Of(World.Store.GetInt(StoreKeys.Weapon)) is not { } weapon) return false;
        int slot = weapon.Slot;
        float dmg = weapon.Damage(level);
        firstWeapon = slot;
        available[slot] = true;
        SetDamage(slot, dmg);
        Select(slot, force: true);
        return true;
    }

    private void SetDamage(int slot, float dmg)
    {
        if (weaponOrder[slot] is { } w) w.damage = dmg;
    }

    private void SetClip(int slot, int clip)
    {
        if (weaponOrder[slot] is not { } w) return;
        w.bulletsPerClip = w.bulletsLeft = w.bulletsToReload = clip;
    }

    /// <summary>Takes the weapon of a slot in hand, when it is there and available. Returns whether it is in hand now.</summary>
    public bool Select(int slot, bool force = false)
    {
        if (slot < 0 || slot >= weaponOrder.Count || weaponOrder[slot] is not { } next || (!available[slot] && !force)) return false;
        if (slot == currentWeapon && next.SceneObject.ActiveSelf) return true;
        if (CurrentWeaponBehaviour is { } old) old.SceneObject.SetActive(false);
        currentWeapon = slot;
        if (!next.IsGrenade) _lastFirearm = slot;
        next.SceneObject.SetActive(true);
        next.OnSelected();
        return true;
    }

    /// <summary>The next (or previous) available weapon in the switch order.</summary>
    public void Cycle(int step)
    {
        int at = Array.IndexOf(SwitchOrder, currentWeapon);
        for (int i = 1; i <= SwitchOrder.Length; i++)
        {
            int k = ((at + step * i) % SwitchOrder.Length + SwitchOrder.Length) % SwitchOrder.Length;
            if (available[SwitchOrder[k]] && weaponOrder[SwitchOrder[k]] != null)
            {
                Select(SwitchOrder[k]);
                return;
            }
        }
    }

    /// <summary>Back to the firearm last held (after the last grenade went).</summary>
    public void SelectLastFirearm()
    {
        if (!Select(_lastFirearm)) Cycle(1);
    }

    /// <summary>The grenade ran out or came back: its slot follows "gernade".</summary>
    internal void GrenadeCountChanged(int count)
    {
        available[GrenadeSlot] = count != 0;
        if (count == 0 && currentWeapon == GrenadeSlot) SelectLastFirearm();
    }

    /// <summary>Throws a grenade at once, whatever is in hand (the keyboard's grenade key).</summary>
    public void ThrowGrenadeNow()
    {
        if (Grenade is { } g && available[GrenadeSlot]) g.Throw();
    }

    internal void OnShot(WeaponBehaviour w)
    {
        if (look != null && !w.IsGrenade)
        {
            float steady = w.aiming ? 0.55f : 1f;
            if (motor is { crouched: true } or { prone: true }) steady *= 0.7f;
            look.AddRecoil(w.recoilUp * steady, World.Random.Range(-w.recoilSide, w.recoilSide) * steady);
        }
        ShotFired?.Invoke(w);
    }

    internal void OnHitLanded(IDamageable target) => HitLanded?.Invoke(target);

    // ---- the frame ------------------------------------------------------------------------------

    protected override void Update()
    {
        var w = CurrentWeaponBehaviour;
        bool live = !dead && input != null && input.InputEnabled && CanFire;
        if (w != null) w.aiming = live && input!.Held(PlayerButtons.Aim) && !w.IsGrenade && !w.IsReloading && !(motor?.sprintActive ?? false);
        if (motor != null) motor.Aiming = w is { aiming: true };
        if (live)
        {
            var a = input!.Actions;
            if (a.SelectWeapon is >= 1 and <= 4) Select(SwitchOrder[a.SelectWeapon - 1]);
            if (input.Pressed(PlayerButtons.Switch)) Cycle(1);
            if (input.Pressed(PlayerButtons.SelectGrenade)) Select(GrenadeSlot);
            bool zoomWheel = w is { hasScope: true, aiming: true } || input.Held(PlayerButtons.Camera);
            if (a.Scroll != 0f && !zoomWheel) Cycle(a.Scroll > 0f ? -1 : 1);
            if (input.Pressed(PlayerButtons.Grenade)) ThrowGrenadeNow();
            w = CurrentWeaponBehaviour;
            if (w != null)
            {
                if (input.Pressed(PlayerButtons.Reload)) w.Reload();
                if (w.hasScope && w.aiming && a.Scroll != 0f) w.scopeFov = Math.Clamp(w.scopeFov - a.Scroll * 3f, w.scopeFovMin, w.scopeFovMax);
                bool trigger = w.semiAuto || w.IsGrenade ? input.Pressed(PlayerButtons.Fire) : input.Held(PlayerButtons.Fire);
                if (trigger) w.Fire();
                if (input.Released(PlayerButtons.Fire)) w.TriggerReleased();
            }
        }
        View(CurrentWeaponBehaviour);
    }

    /// <summary>Zoom and scope: the field of view follows the sights; through the scope the gun goes and the mask comes.</summary>
    private void View(WeaponBehaviour? w)
    {
        if (viewCamera == null) return;
        float amount = w?.aimAmount ?? 0f;
        float target = w == null ? baseFov : w.hasScope ? w.scopeFov : w.aimFov;
        if (thirdPerson && w is { firstPersonAiming: false }) target = MathX.Lerp(baseFov, w.aimFov, 0.5f);
        viewCamera.FieldOfView = MathX.Lerp(baseFov, target, amount);
        viewCamera.WeaponFieldOfView = baseFov;
        bool scoped = Scoped;
        ShowReticle(scoped ? w : null);
        int mask = viewCamera.CullingMask;
        viewCamera.CullingMask = scoped || thirdPerson ? mask & ~_weaponMaskBits : mask | _weaponMaskBits;
        if (look != null) look.sensitivityScale = viewCamera.FieldOfView / baseFov;
    }

    private void ShowReticle(WeaponBehaviour? scopedWeapon)
    {
        var mask = World.Rendering.Overlay.Mask;
        if (scopedWeapon?.reticle is { } look) mask.CopyFrom(look);
        else mask.Clear();
        mask.Enabled = scopedWeapon != null;
    }

    /// <summary>The player fell: the weapon in hand drops to the ground (not in the deathmatch mode, where he comes back with it).</summary>
    public void OnDeath()
    {
        dead = true;
        var w = CurrentWeaponBehaviour;
        if (w != null) w.aiming = false;
        ShowReticle(null);
        if (LevelSlot.Of(World) is { Deathmatch: true } || w?.model == null || w.IsGrenade || eye == null) return;
        DropModel(w.model);
        w.SceneObject.SetActive(false);
    }

    public void OnRespawn()
    {
        dead = false;
        if (CurrentWeaponBehaviour is { } w && !w.SceneObject.ActiveSelf) w.SceneObject.SetActive(true);
    }

    private void DropModel(SceneObject model)
    {
        var copy = World.Instantiate(model);
        copy.Transform.SetParent(null);
        copy.Transform.Position = eye!.Position + eye.Forward * 0.5f - new Vector3(0f, 0.3f, 0f);
        copy.Transform.Rotation = eye.Rotation;
        SetLayer(copy, GameLayers.Loose);
        var box = copy.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.08f, 0.2f, 0.7f);
        var body = copy.AddComponent<Rigidbody>();
        body.Mass = 3f;
        body.Velocity = eye.Forward * 1.5f + Vector3.UnitY;
        body.AngularVelocity = new Vector3(1.5f, 0.5f, 2f);
        copy.SetActive(true);
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        for (int i = 0; i < o.ChildCount; i++) SetLayer(o.GetChild(i), layer);
    }
}
