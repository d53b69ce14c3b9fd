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
    /// <summary>How far a squad mate can be told something.</summary>
    public float commandRange = 6f;

    [NonSerialized] private ISquadOrders? _registry;
    [NonSerialized] private bool _looked;

    /// <summary>The last ground point the squad was sent to (for the HUD and for tests).</summary>
    [NonSerialized] public System.Numerics.Vector3? lastOrder;

    protected override void Update()
    {
        if (input == null || eye == null || !input.Pressed(PlayerButtons.Use)) return;
        Use();
    }

    public void Use()
    {
        if (eye == null) return;
        int mask = GameLayers.DefaultMask | (1 << GameLayers.HitZone) | (1 << GameLayers.SoldierBody);
        if (!World.Physics.Raycast(eye.Position, eye.Forward, out var hit, orderRange, mask)) return;
        var o = hit.Collider.SceneObject;
        if (o.GetComponentInParent<IPlayerUsable>() is { } usable)
        {
            // Only the player's own side takes orders.
            if (hit.Distance <= commandRange && o.GetComponentInParent<IDamageable>() is not { Faction: not GameLayers.PlayerFaction })
                usable.Use(SceneObject);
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
