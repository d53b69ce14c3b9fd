using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Game.Platform;

/// <summary>
/// The physics layers the kits agree on. Ground, walls and crates stay on layer 0, so "layer-0
/// ground" is the walkable world and everything a bullet stops at.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;
    /// <summary>The player's body capsule.</summary>
    public const int Player = 8;
    /// <summary>Soldiers' body capsules: they keep soldiers apart but stop no bullets.</summary>
    public const int SoldierBody = 9;
    /// <summary>Soldiers' head, body and limb zones: what a shot at a soldier hits.</summary>
    public const int HitZone = 10;
    /// <summary>Grenades, dropped weapons and other loose bodies.</summary>
    public const int Loose = 11;
    /// <summary>The player's weapon before the eye: drawn last, in front of the whole world.</summary>
    public const int ViewModel = 12;
    /// <summary>The player's own figure, seen only from the third-person camera.</summary>
    public const int PlayerBody = 13;

    public const int DefaultMask = 1 << Default;
    /// <summary>What a shot can land on: the world, the player and soldiers' zones.</summary>
    public const int ShotMask = DefaultMask | (1 << Player) | (1 << HitZone);
    /// <summary>What blocks sight and blasts: the world only.</summary>
    public const int SightMask = DefaultMask;
    /// <summary>What the player's own shots can land on: the world and soldiers' zones, never his own body.</summary>
    public const int PlayerShotMask = DefaultMask | (1 << HitZone);
    /// <summary>The player's side.</summary>
    public const int PlayerFaction = 1;
}

/// <summary>One bullet or blast landing on something that can be hurt.</summary>
public readonly struct Hit
{
    public readonly float Damage;
    public readonly Vector3 Point;
    /// <summary>Which way the shot travelled (unit length), so the victim can tell where it came from.</summary>
    public readonly Vector3 Direction;
    /// <summary>The shooter's root object, or null for a blast with no owner.</summary>
    public readonly SceneObject? Shooter;
    /// <summary>Fired or thrown by the player: only these hits count for the level's statistics.</summary>
    public readonly bool ByPlayer;
    /// <summary>The shooter's side (1 the player's, 2 and 3 others; 0 none).</summary>
    public readonly int Faction;
    /// <summary>A blast (a grenade), not a bullet: a soldier does not turn on whoever threw it.</summary>
    public readonly bool Explosion;

    public Hit(float damage, Vector3 point, Vector3 direction, SceneObject? shooter, bool byPlayer, int faction, bool explosion = false)
    {
        Damage = damage;
        Point = point;
        Direction = direction;
        Shooter = shooter;
        ByPlayer = byPlayer;
        Faction = faction;
        Explosion = explosion;
    }

    /// <summary>
    /// Who hurts whom. The player's shots and blasts hurt everyone but himself, squad mates included
    /// (a squad mate hurt badly enough turns on him); a soldier's hurt the other sides and the player,
    /// even a squad mate's, but never a soldier of its own side.
    /// </summary>
    public static bool Hurts(bool byPlayer, int shooterFaction, IDamageable victim)
        => byPlayer ? !victim.IsPlayer : victim.IsPlayer || shooterFaction == 0 || victim.Faction != shooterFaction;
}

/// <summary>
/// Anything a shot or a blast can hurt: the player's vitals, a soldier's hit zones. A shooter finds it
/// with <c>GetComponentInParent&lt;IDamageable&gt;()</c> on the collider it hit.
/// </summary>
public interface IDamageable
{
    /// <summary>False once dead: a dead target takes no more damage and is no longer worth shooting.</summary>
    bool Alive { get; }

    /// <summary>The side this target fights for (1 the player's).</summary>
    int Faction { get; }

    /// <summary>The player himself (his own shots and blasts never hurt him; his squad's can).</summary>
    bool IsPlayer => false;

    void ApplyHit(in Hit hit);
}

/// <summary>Something the player's use action works on when he aims at it (a friendly soldier: stay or follow).</summary>
public interface IPlayerUsable
{
    void Use(SceneObject user);

    /// <summary>Whether using it now would do something (a squad mate who takes orders): the HUD shows the use cue then.</summary>
    bool TakesOrders => true;
}

/// <summary>
/// The group move order the player's use action gives when he aims at open ground. The NPC registry
/// on "NPC Manager" takes it; with no soldiers there the order reaches nobody.
/// </summary>
public interface ISquadOrders
{
    void MoveGroupTo(System.Numerics.Vector3 point);
}
