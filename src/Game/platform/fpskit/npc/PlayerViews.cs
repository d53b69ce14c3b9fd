using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// What a soldier's brain needs of the player camera: the player's body and the object the weapon
/// manager sits under. The player camera implements it; a test range implements it with a dummy.
/// </summary>
public interface IPlayerRig
{
    SceneObject? PlayerObject { get; }
    SceneObject? WeaponObject { get; }
}

/// <summary>What soldiers read of the player's character motor when they look and listen for him.</summary>
public interface IPlayerMotorView
{
    /// <summary>The body capsule (absent while the player has none, e.g. before he is built).</summary>
    Collider? BodyCapsule { get; }

    /// <summary>The body capsule's height now (lower when crouched or prone).</summary>
    float CapsuleHeight { get; }

    /// <summary>A point that moves out to the side when the player leans out from cover.</summary>
    Transform? LeanPoint { get; }

    /// <summary>The lean point's own collider, if it has one.</summary>
    Collider? LeanCollider { get; }

    /// <summary>Signed: left negative, right positive; only its size matters to a soldier.</summary>
    float LeanAmount { get; }

    bool Sprinting { get; }
    bool Crouched { get; }
    bool Prone { get; }

    /// <summary>When the player last landed from a drop or jump: gunfire right after it is not heard.</summary>
    float DropTime { get; }
}

/// <summary>What soldiers read of the player's weapon manager: the weapon in hand.</summary>
public interface IPlayerWeaponsView
{
    IPlayerWeaponView? CurrentWeapon { get; }
}

/// <summary>What soldiers read of the weapon in the player's hand to hear it.</summary>
public interface IPlayerWeaponView
{
    /// <summary>World time at which the player last started shooting.</summary>
    float ShootStartTime { get; }

    /// <summary>Suppressed shots (or a knife): nobody hears them.</summary>
    bool SilentShots { get; }
}
