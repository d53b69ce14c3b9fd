/*
 * Draws the in-fight display over the player's view and keeps it in step with his weapon and
 * health. Build creates the UI objects and wires the fields, then Start subscribes to the weapon
 * and vitals events. Those handlers mostly stamp a time, and LateUpdate turns the age of each
 * stamp into a fade, so no timers run. The crosshair, order cue and counts are polled every frame
 * instead, and texts are rewritten only when a remembered value differs. Fades use unscaled time,
 * so a slowed or stopped world does not hold them up.
 */
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.UI;
using Dustline.Game.Content;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Player;

namespace Dustline.Game.Scenes.GamePlaySetup;

/// <summary>
/// What the player needs to read a fight: a crosshair that opens with the spread and shows on pale
/// sand and snow alike, a hit marker when a shot lands, a red flash and a marker pointing at whoever
/// hit him, and the rounds left with the grenades and kits.
/// </summary>
public sealed class CombatHud : Behaviour
{
    public WeaponManager? weapons;
    public PlayerVitals? vitals;
    public CameraControl? cameraControl;
    public RectTransform? crosshair;
    /// <summary>
    /// Order matters: up, down, left, right. Crosshair moves each tick by its index and Build turns
    /// the last two on their side.
    /// </summary>
    public RectTransform[] ticks = [];
    public Image? hitMarker;
    public RectTransform? damagePivot;
    public Image? damageMarker;
    public Text? ammo;
    public Text? weaponName;
    public Text? stock;
    /// <summary>The use cue: under the sights while they rest on a squad mate in reach who takes orders.</summary>
    public PlayerUse? use;
    public Text? orderCue;
    /// <summary>
    /// The images of the same four objects as ticks, kept so that OrderCue can recolour them.
    /// </summary>
    public Image[] tickImages = [];

    public static readonly Rgba OrderTint = new(0.45f, 1f, 0.55f, 1f);

    public static readonly Rgba KillMarker = new(1f, 0.25f, 0.2f, 1f);

    /// <summary>
    /// Starting at -10 puts both stamps further back than the longest fade (1.4 s), so no marker
    /// shows when the clock is still near 0.
    /// </summary>
    [NonSerialized] private float _hit = -10f, _hurt = -10f;
    [NonSerialized] private bool _killed;
    [NonSerialized] private Vector3 _hurtFrom;
    /// <summary>
    /// No normal count is -1, so the first pass of Counts writes the texts that Build left empty.
    /// </summary>
    [NonSerialized] private int _shownLeft = -1, _shownClip = -1, _shownGrenades = -1, _shownKits = -1;
    [NonSerialized] private WeaponBehaviour? _shownWeapon;
    [NonSerialized] private IDamageable? _lastTarget;
    /// <summary>
    /// Must agree with what Build leaves on screen (pill inactive, ticks white), because OrderCue
    /// acts only on a change.
    /// </summary>
    [NonSerialized] private bool _cueShown;
    [NonSerialized] private Engine.Input.Key _cueKey = Engine.Input.Key.None;

    protected override void Start()
    {
        // The references must be set before this runs: with a null here the event is never
        // subscribed, and its marker never appears.
        if (weapons != null) weapons.HitLanded += OnHit;
        if (vitals != null) vitals.Damaged += OnHurt;
    }

    protected override void OnDestroy()
    {
        if (weapons != null) weapons.HitLanded -= OnHit;
        if (vitals != null) vitals.Damaged -= OnHurt;
    }

    private void OnHit(IDamageable target)
    {
        _hit = World.Time.UnscaledTime;
        _lastTarget = target;
        // Only cleared here. LateUpdate asks the target whether it is still alive, so a death
        // counts even if it is settled after this event.
        _killed = false;
        // Quiet: in a burst the ticks overlap, and measured at 0.5 they drove the mix to full scale.
        weapons?.Audio?.PlayOneShot(WeaponSounds.HitMarker, 0.2f);
    }

    private void OnHurt(Vector3 direction, float damage)
    {
        _hurt = World.Time.UnscaledTime;
        // The hit's travel direction turned round, so it points from the player back towards the
        // shooter.
        _hurtFrom = -direction;
        var overlay = World.Rendering.Overlay;
        // A hit of 10 damage gives 0.28, and from 27 damage on the flash stays at 0.45. The Max
        // below keeps a light hit from dimming a stronger flash still on screen.
        float a = MathF.Min(0.45f, 0.18f + damage * 0.01f);
        overlay.Tint = new Rgba(0.75f, 0.02f, 0.0f, MathF.Max(overlay.Tint.A, a));
    }

    protected override void LateUpdate()
    {
        float now = World.Time.UnscaledTime;
        float dt = World.Time.UnscaledDeltaTime;
        var w = weapons?.CurrentWeaponBehaviour;

        // The red flash fades.
        var overlay = World.Rendering.Overlay;
        // Loses 0.9 alpha a second, so the strongest hit flash (0.45) is gone in half a second.
        if (overlay.Tint.A > 0f) overlay.Tint = overlay.Tint.WithAlpha(MathF.Max(0f, overlay.Tint.A - dt * 0.9f));

        Crosshair(w);
        OrderCue();

        if (hitMarker != null)
        {
            // A target that dies after the marker has faded still sets this, but unseen: alpha is
            // 0 by then and the next hit clears it.
            if (_lastTarget is { Alive: false }) _killed = true;
            float t = now - _hit;
            // Over a quarter second the marker fades while it grows from 1 to 1.4 times its size:
            // 0.1 s after the hit, alpha is 0.6 and the scale 1.16.
            float alpha = t < 0.25f ? 1f - t / 0.25f : 0f;
            hitMarker.Color = (_killed ? KillMarker : Rgba.White).WithAlpha(alpha);
            hitMarker.Transform.LocalScale = new Vector3(1f + (1f - alpha) * 0.4f);
        }

        if (damageMarker != null && damagePivot != null)
        {
            float t = now - _hurt;
            float alpha = t < 1.4f ? 1f - t / 1.4f : 0f;
            damageMarker.Color = damageMarker.Color.WithAlpha(alpha);
            // The angle is worked out again each frame, so the marker keeps to the shooter's side
            // as the player turns. A hit without a direction leaves the last rotation.
            if (alpha > 0f && vitals != null && _hurtFrom.LengthSquared() > 1e-6f)
            {
                var forward = Vectors.Flat(vitals.Transform.Forward);
                var from = Vectors.Flat(_hurtFrom);
                float angle = Vectors.SignedAngle(forward, from, Vector3.UnitY);
                // Screen rotation turns counter-clockwise for positive z: a shooter on the right points right.
                damagePivot.Transform.LocalRotation = Euler.ToQuaternion(0f, 0f, -angle);
            }
        }

        Counts(w);
    }

    private void Crosshair(WeaponBehaviour? w)
    {
        if (crosshair == null) return;
        bool tp = cameraControl?.thirdPersonActive ?? false;
        // Aiming past halfway hides the crosshair in first person only; in third person it stays.
        // No weapon or a dead player hides it too.
        bool show = w != null && !(w.aimAmount > 0.5f && !tp) && !(vitals?.IsDead ?? false);
        // Hidden by scale, which takes the dot and the ticks with it as children; the compare
        // avoids writing the same scale every frame.
        float scale = show ? 1f : 0f;
        if (crosshair.Transform.LocalScale.X != scale) crosshair.Transform.LocalScale = new Vector3(scale);
        if (!show || w == null || weapons == null) return;
        float spread = w.IsGrenade ? 1.5f : w.CurrentSpread(weapons.MoveSpeed, weapons.Grounded);
        // Distance of each tick from the centre. A grenade without kick gives 10 + 1.5 * 7 = 20.5.
        float gap = 10f + spread * 7f + w.kick * 6f;
        for (int i = 0; i < ticks.Length; i++)
        {
            var d = i switch { 0 => new Vector2(0f, 1f), 1 => new Vector2(0f, -1f), 2 => new Vector2(-1f, 0f), _ => new Vector2(1f, 0f) };
            ticks[i].AnchoredPosition = d * gap;
        }
    }

    /// <summary>The sights turn green and say which key gives the order while they rest on a squad mate who takes one.</summary>
    private void OrderCue()
    {
        bool show = use?.orderTarget != null && !(vitals?.IsDead ?? false);
        if (show && orderCue != null)
        {
            // Read while the cue shows and ahead of the early return below, so a key rebound
            // meanwhile still reaches the text.
            var key = DesktopSettings.GetBinding(World.Store, PlayerAction.Use);
            if (key != _cueKey)
            {
                _cueKey = key;
                orderCue.Value = key.ToString().ToUpperInvariant() + ": ORDER";
            }
        }
        if (show == _cueShown) return;
        _cueShown = show;
        // The text sits on its pill: the pill comes and goes with it.
        if (orderCue != null) (orderCue.Transform.Parent?.SceneObject ?? orderCue.SceneObject).SetActive(show);
        for (int i = 0; i < tickImages.Length; i++) tickImages[i].Color = show ? OrderTint : Rgba.White;
    }

    private void Counts(WeaponBehaviour? w)
    {
        var store = World.Store;
        int grenades = store.GetInt(StoreKeys.Grenades), kits = store.GetInt(StoreKeys.HealCount);
        // Grenades keep their count in their own field, not in bulletsLeft. With no weapon both
        // numbers are 0.
        int left = w is GrenadeWeapon g ? g.ammo : w?.bulletsLeft ?? 0;
        // -2 marks a weapon without a clip: the text below then shows the count alone, with no
        // slash.
        int clip = w is GrenadeWeapon ? -2 : w?.bulletsPerClip ?? 0;
        if (w != _shownWeapon && weaponName != null) weaponName.Value = w == null ? "" : w.IsReloading ? "RELOADING" : w.weaponName.ToUpperInvariant();
        bool reloading = w is { IsReloading: true };
        // The label itself remembers the reload state: it is rewritten when the same weapon starts
        // or ends a reload, which the weapon check above does not notice.
        if (weaponName != null && w != null && reloading != (weaponName.Value == "RELOADING"))
            weaponName.Value = reloading ? "RELOADING" : w.weaponName.ToUpperInvariant();
        _shownWeapon = w;
        if (ammo != null && (left != _shownLeft || clip != _shownClip))
        {
            ammo.Value = clip == -2 ? left.ToString(CultureInfo.InvariantCulture) : left.ToString(CultureInfo.InvariantCulture) + " / " + clip.ToString(CultureInfo.InvariantCulture);
            // Turns orange at a quarter of the clip or less: with a clip of 30, 7 rounds warn (28
            // <= 30) and 8 do not (32). Grenades (-2) and empty hands (0) never warn.
            ammo.Color = clip > 0 && left * 4 <= clip ? new Rgba(1f, 0.45f, 0.3f) : Rgba.White;
            _shownLeft = left;
            _shownClip = clip;
        }
        if (stock != null && (grenades != _shownGrenades || kits != _shownKits))
        {
            stock.Value = "GRENADES " + grenades.ToString(CultureInfo.InvariantCulture) + "    KITS " + kits.ToString(CultureInfo.InvariantCulture);
            _shownGrenades = grenades;
            _shownKits = kits;
        }
    }

    // ---- building --------------------------------------------------------------------------------

    private static readonly Rgba Outline = new(0f, 0f, 0f, 0.75f);

    /// <summary>A tick: white with a dark edge, so it reads on snow as on shade.</summary>
    private static readonly Picture Tick = new PictureBuilder("crosshair tick", 12, 28)
        .Rect(0f, 0f, 12f, 28f, Outline)
        .Rect(3f, 3f, 6f, 22f, Rgba.White)
        .Build();

    /// <summary>
    /// Drawn in order: the dark disc first, then a white one of half its radius, which leaves a
    /// dark ring.
    /// </summary>
    private static readonly Picture Dot = new PictureBuilder("crosshair dot", 12, 12)
        .Circle(6f, 6f, 6f, Outline)
        .Circle(6f, 6f, 3f, Rgba.White)
        .Build();

    /// <summary>
    /// Four diagonal strokes with an open middle, so the target stays visible. All dark strokes
    /// come before the thinner white ones, which leaves an edge on both sides.
    /// </summary>
    private static readonly Picture Marker = new PictureBuilder("hit marker", 64, 64)
        .Line(new Vector2(8f, 8f), new Vector2(24f, 24f), 7f, Outline)
        .Line(new Vector2(56f, 8f), new Vector2(40f, 24f), 7f, Outline)
        .Line(new Vector2(8f, 56f), new Vector2(24f, 40f), 7f, Outline)
        .Line(new Vector2(56f, 56f), new Vector2(40f, 40f), 7f, Outline)
        .Line(new Vector2(9f, 9f), new Vector2(23f, 23f), 3.5f, Rgba.White)
        .Line(new Vector2(55f, 9f), new Vector2(41f, 23f), 3.5f, Rgba.White)
        .Line(new Vector2(9f, 55f), new Vector2(23f, 41f), 3.5f, Rgba.White)
        .Line(new Vector2(55f, 55f), new Vector2(41f, 41f), 3.5f, Rgba.White)
        .Build();

    /// <summary>
    /// The red is in the picture, so the Image stays white and LateUpdate changes only its alpha.
    /// </summary>
    private static readonly Picture DamageArc = new PictureBuilder("damage marker", 160, 60)
        .Polygon(new Rgba(0.95f, 0.12f, 0.08f, 0.9f), new Vector2(80f, 0f), new Vector2(160f, 42f), new Vector2(150f, 60f), new Vector2(80f, 26f), new Vector2(10f, 60f), new Vector2(0f, 42f))
        .Build();

    private static readonly Picture CueFace = Pictures.RoundedPanel("order cue", 170, 38, 12, new Rgba(0.04f, 0.05f, 0.05f, 0.7f), null, new Rgba(0.45f, 1f, 0.55f, 0.5f), 2f);

    /// <summary>
    /// Same size as the box in Build; change both together or the rounded corners stretch.
    /// </summary>
    private static readonly Picture AmmoFace = Pictures.RoundedPanel("ammo box", 340, 120, 16, new Rgba(0.05f, 0.06f, 0.07f, 0.6f), null, new Rgba(1f, 1f, 1f, 0.16f), 2f);

    /// <summary>
    /// Needs a player rig already built, as it takes the weapons, vitals and camera control from
    /// it. Everything is placed under one root, and the markers start transparent.
    /// </summary>
    public static CombatHud Build(World world, SceneObject hud, PlayerRig.Built player)
    {
        var root = UiFactory.Stretched(world, "CombatHud", hud).SceneObject;
        var h = root.AddComponent<CombatHud>();
        h.weapons = player.Weapons;
        h.vitals = player.Vitals;
        h.cameraControl = player.CameraControl;

        var cross = UiFactory.Rect(world, "Crosshair", root, Anchors.Center, Vector2.Zero, new Vector2(80f, 80f));
        h.crosshair = cross;
        var dot = UiFactory.Image(world, "Dot", cross.SceneObject, Anchors.Center, Vector2.Zero, new Vector2(8f, 8f), Dot);
        // None of the display's images or texts takes the pointer, so they cannot swallow clicks
        // meant for other UI.
        dot.RaycastTarget = false;
        h.ticks = new RectTransform[4];
        h.tickImages = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            var t = UiFactory.Image(world, "Tick", cross.SceneObject, Anchors.Center, Vector2.Zero, new Vector2(8f, 18f), Tick);
            t.RaycastTarget = false;
            // The tick picture is upright; the left and right ones lie on their side.
            if (i >= 2) t.Transform.LocalRotation = Euler.ToQuaternion(0f, 0f, 90f);
            h.ticks[i] = t.RectTransform;
            h.tickImages[i] = t;
        }
        // A player without this component leaves it null, and the cue then never shows.
        h.use = player.Player.GetComponent<PlayerUse>();
        // On a dark pill: the cue must read on snow and sand as on shade.
        var cueBox = UiFactory.Image(world, "OrderCue", root, Anchors.Center, new Vector2(0f, -78f), new Vector2(170f, 38f), CueFace);
        cueBox.RaycastTarget = false;
        h.orderCue = UiFactory.Text(world, "OrderCueText", cueBox.SceneObject, Anchors.Center, Vector2.Zero, new Vector2(170f, 38f), "F: ORDER", 24,
            TextAnchor.MiddleCenter, OrderTint, bold: true);
        h.orderCue.RaycastTarget = false;
        // Left active, the pill would stay up until a first cue had come and gone.
        cueBox.SceneObject.SetActive(false);
        var marker = UiFactory.Image(world, "HitMarker", root, Anchors.Center, Vector2.Zero, new Vector2(46f, 46f), Marker, Rgba.Clear);
        marker.RaycastTarget = false;
        h.hitMarker = marker;

        // Sits at the screen centre with the arc 190 above it, so turning the pivot swings the arc
        // round the crosshair.
        var pivot = UiFactory.Rect(world, "DamageDirection", root, Anchors.Center, Vector2.Zero, new Vector2(10f, 10f));
        h.damagePivot = pivot;
        var arc = UiFactory.Image(world, "DamageMarker", pivot.SceneObject, Anchors.Center, new Vector2(0f, 190f), new Vector2(150f, 56f), DamageArc,
            new Rgba(1f, 1f, 1f, 0f));
        arc.RaycastTarget = false;
        h.damageMarker = arc;

        var box = UiFactory.Image(world, "AmmoBox", root, Anchors.Bottom, new Vector2(0f, 24f), new Vector2(340f, 120f), AmmoFace);
        box.RectTransform.Pivot = Anchors.Bottom;
        // With the pivot on the bottom edge, this is the gap between the box and the bottom of the
        // screen.
        box.RectTransform.AnchoredPosition = new Vector2(0f, 24f);
        box.RaycastTarget = false;
        h.ammo = UiFactory.Text(world, "Ammo", box.SceneObject, Anchors.Right, new Vector2(-20f, 12f), new Vector2(300f, 60f), "", 48, TextAnchor.MiddleRight,
            Rgba.White, bold: true);
        h.ammo.RaycastTarget = false;
        h.weaponName = UiFactory.Text(world, "WeaponName", box.SceneObject, Anchors.Left, new Vector2(18f, 12f), new Vector2(200f, 40f), "", 24,
            TextAnchor.MiddleLeft, Rgba.FromHex("#f2b233"), bold: true);
        h.weaponName.RaycastTarget = false;
        h.stock = UiFactory.Text(world, "Stock", box.SceneObject, Anchors.Bottom, new Vector2(0f, 22f), new Vector2(320f, 30f), "", 20,
            TextAnchor.MiddleCenter, Rgba.FromHex("#b8b2a6"), bold: true);
        h.stock.RaycastTarget = false;
        return h;
    }
}
