namespace Dustline.Game.Platform.SoldierKit;

/// <summary>The values of a soldier animator's integer parameter "AnimState", set by the brain.</summary>
public enum SoldierAnimState
{
    Standing = 0,
    Walking = 1,
    Running = 2,
    Shooting = 3,
}

/// <summary>The parameters a soldier's animator offers: what the brain, the stance and the figure's moves agree on.</summary>
public static class SoldierAnimator
{
    /// <summary>The integer that holds a <see cref="SoldierAnimState"/>.</summary>
    public const string StateParameter = "AnimState";

    /// <summary>The trigger fired once per shot.</summary>
    public const string ShootTrigger = "Attack";

    /// <summary>The flag that takes the figure down on one knee.</summary>
    public const string CrouchParameter = "Crouch";
}
