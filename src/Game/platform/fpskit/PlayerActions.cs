using System.Numerics;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>The player's buttons, as held this frame. A press is a button held now and not last frame.</summary>
[Flags]
public enum PlayerButtons
{
    None = 0,
    Fire = 1 << 0,
    Aim = 1 << 1,
    Sprint = 1 << 2,
    Jump = 1 << 3,
    Crouch = 1 << 4,
    Prone = 1 << 5,
    LeanLeft = 1 << 6,
    LeanRight = 1 << 7,
    Reload = 1 << 8,
    /// <summary>Throws a grenade at once, whatever is in hand (the keyboard's G).</summary>
    Grenade = 1 << 9,
    Heal = 1 << 10,
    /// <summary>The next weapon in the slot order.</summary>
    Switch = 1 << 11,
    Use = 1 << 12,
    /// <summary>The camera button: a tap changes view, holding it orbits the third-person camera.</summary>
    Camera = 1 << 13,
    /// <summary>Takes the grenade in hand (the on-screen grenade control); fire then throws one.</summary>
    SelectGrenade = 1 << 14,
}

/// <summary>
/// Everything the player does in one frame, in the player's own terms. Devices fill it (keyboard and
/// mouse, gamepad, the on-screen controls), or an autopilot does in their place; the motor, the look,
/// the weapons and the camera read only this.
/// </summary>
public struct PlayerActions
{
    /// <summary>x strafes right, y walks forward, each -1 to 1.</summary>
    public Vector2 Move;

    /// <summary>Degrees to turn this frame: x to the right, y up.</summary>
    public Vector2 Look;

    /// <summary>Wheel notches this frame (up positive): the weapon wheel, or the third-person zoom while the camera button is held.</summary>
    public float Scroll;

    public PlayerButtons Held;

    /// <summary>1 to 4 picks that firearm this frame; 0 picks nothing.</summary>
    public int SelectWeapon;

    public readonly bool Has(PlayerButtons b) => (Held & b) != 0;

    public void Set(PlayerButtons b, bool on)
    {
        if (on) Held |= b;
        else Held &= ~b;
    }

    public void Clear() => this = default;
}

/// <summary>
/// Where the player's actions come from. The input reader asks its source once per frame; with no
/// source set it reads the devices. An autopilot sets itself as the source and fills the same
/// actions a player would, so everything downstream runs exactly as in play.
/// </summary>
public interface IPlayerInputSource
{
    /// <summary>Fills this frame's actions (they arrive cleared).</summary>
    void Fill(PlayerInput reader, ref PlayerActions actions);
}
