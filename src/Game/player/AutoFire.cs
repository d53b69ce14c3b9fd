using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Level;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;

namespace Dustline.Game.Player;

/// <summary>
/// Automatic fire: while the level's switch is on, the weapon in hand fires by itself whenever the
/// line of sight (this object's forward) rests on a living enemy within range.
/// </summary>
public sealed class AutoFire : Behaviour
{
    public float weaponRange = 50f;
    public SceneObject? MP5;
    public SceneObject? Ak47;
    public SceneObject? Sniper;
    public SceneObject? M4;

    protected override void Start()
    {
        if (LevelMode.Of(World.Store.GetInt(StoreKeys.Mode)).Sniping) weaponRange = 100f;
    }

    protected override void Update()
    {
        var level = Gameplay.ins;
        if (level == null || !level.AutoFire) return;
        if (!World.Physics.Raycast(Transform.Position, Transform.Forward, out var hit, weaponRange, LayerMask.All)) return;
        var o = hit.Collider.SceneObject;
        if (!o.CompareTag("enemy")) return;
        // The hit zone belongs to a soldier: a fallen one, still lying there, is no target, and the
        // trigger pulls itself only for the other side, since the player's bullets hurt his squad too.
        if (o.GetComponentInParent<IDamageable>() is not { Alive: true } target || target.Faction == GameLayers.PlayerFaction) return;
        Weapon(MP5, Ak47, Sniper, M4)?.Fire();
    }

    private static WeaponBehaviour? Weapon(SceneObject? a, SceneObject? b, SceneObject? c, SceneObject? d)
    {
        if (a is { ActiveInHierarchy: true }) return a.GetComponent<WeaponBehaviour>();
        if (b is { ActiveInHierarchy: true }) return b.GetComponent<WeaponBehaviour>();
        if (c is { ActiveInHierarchy: true }) return c.GetComponent<WeaponBehaviour>();
        if (d is { ActiveInHierarchy: true }) return d.GetComponent<WeaponBehaviour>();
        return null;
    }
}

/// <summary>Gives the sniper rifle's model the skin of the equipped sniper variant.</summary>
public sealed class ChangeMaterial : Behaviour
{
    public Material[] theNewMaterial = [];
    public Material[] mats = [];

    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        mats = (Material[])r.Materials.Clone();
        if (WeaponFacts.Of(World.Store.GetInt(StoreKeys.Weapon)) is { Skin: int skin } && mats.Length > 0) mats[0] = theNewMaterial[skin];
        r.Materials = mats;
    }
}

/// <summary>Dresses a soldier: the same costume for everyone in the team and deathmatch modes, a random one otherwise.</summary>
public sealed class CostumeSet1 : Behaviour
{
    public Material[] theNewMaterial = [];
    public Material[] theNewMaterial2 = [];
    public Material[] mats = [];

    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        mats = (Material[])r.Materials.Clone();
        if (LevelMode.Of(World.Store.GetInt(StoreKeys.Mode)).OneCostume)
        {
            mats[0] = theNewMaterial[1];
            mats[1] = theNewMaterial2[1];
        }
        else
        {
            var random = World.Random;
            int i = random.Range(0, theNewMaterial.Length - 1);
            int j = random.Range(0, theNewMaterial2.Length - 1);
            mats[0] = theNewMaterial[i];
            mats[1] = theNewMaterial2[j];
        }
        r.Materials = mats;
    }
}
