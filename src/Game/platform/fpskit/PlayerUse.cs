using Dustline.Engine.Core;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// The use action. Aimed at a squad mate it commands him (stay or follow); aimed at open ground
/// within reach it sends the squad there through the NPC registry on "NPC Manager".
/// </summary>
public sealed class PlayerUse : Behaviour
{
    public const string RegistryName = "NPC Manager";

    public PlayerInput? input;
    public Transform? eye;
    /// <summary>How far the group move order reaches.</summary>
    public float orderRange = 500f;
    /// <summary>
    /// How far a squad mate can be told something: as far as the player can clearly make out his face
    /// (the level sets it from its data, at least 12).
    /// </summary>
    public float commandRange = 14f;

    [NonSerialized] private ISquadOrders? _registry;
    [NonSerialized] private bool _looked;

    /// <summary>The last ground point the squad was sent to (for the HUD and for tests).</summary>
    [NonSerialized] public System.Numerics.Vector3? lastOrder;

    /// <summary>The squad mate in reach under the sights who would take an order now (the HUD's use cue), or none.</summary>
    [NonSerialized] public IPlayerUsable? orderTarget;

    private const int UseMask = GameLayers.DefaultMask | (1 << GameLayers.HitZone) | (1 << GameLayers.SoldierBody);

    protected override void Update()
    {
        orderTarget = null;
        if (eye == null) return;
        bool aimed = World.Physics.Raycast(eye.Position, eye.Forward, out var hit, orderRange, UseMask);
        if (aimed) orderTarget = Commandable(hit);
        if (input == null || !input.Pressed(PlayerButtons.Use) || !aimed) return;
        Use(hit);
    }

    /// <summary>A soldier of the player's own side, in reach, who takes orders, or none.</summary>
    private IPlayerUsable? Commandable(in Engine.Physics.RaycastHit hit)
    {
        var o = hit.Collider.SceneObject;
        if (hit.Distance > commandRange || o.GetComponentInParent<IPlayerUsable>() is not { TakesOrders: true } usable) return null;
        return o.GetComponentInParent<IDamageable>() is { Faction: not GameLayers.PlayerFaction } ? null : usable;
    }

    public void Use()
    {
        if (eye == null) return;
        if (World.Physics.Raycast(eye.Position, eye.Forward, out var hit, orderRange, UseMask)) Use(hit);
    }

    private void Use(in Engine.Physics.RaycastHit hit)
    {
        var o = hit.Collider.SceneObject;
        if (o.GetComponentInParent<IPlayerUsable>() is { } usable)
        {
            // Only the player's own side takes orders, and only within reach.
            if (Commandable(hit) != null) usable.Use(SceneObject);
            return;
        }
        if (o.Layer != GameLayers.Default) return;
        if (!_looked || _registry is Component { IsDestroyed: true })
        {
            _looked = true;
            _registry = World.Find(RegistryName)?.GetComponent<ISquadOrders>();
        }
        lastOrder = hit.Point;
        _registry?.MoveGroupTo(hit.Point);
    }
}
