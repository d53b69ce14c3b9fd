using Dustline.Engine.Core;

namespace Dustline.Game.Platform;

/// <summary>
/// The open menu as the advert controllers see it: the two things a paid reward does to it. The menu
/// registers in its world while it is open (<see cref="MenuSlot"/>), so the adverts, which outlive
/// every scene, never reach up into the menu's own code.
/// </summary>
public interface IRewardedMenu
{
    /// <summary>A rewarded video paid one health kit and one grenade.</summary>
    void RewardGiven();

    /// <summary>The coin balance changed under the menu.</summary>
    void Update_CoinText();
}

/// <summary>Where a world keeps its open menu; empty outside the menu scene.</summary>
public sealed class MenuSlot : IWorldSystem
{
    public IRewardedMenu? Current { get; private set; }

    public static IRewardedMenu? Of(World world) => world.GetSystem<MenuSlot>()?.Current;

    public static void Register(World world, IRewardedMenu menu)
    {
        var slot = world.GetSystem<MenuSlot>() ?? world.AddSystem(new MenuSlot());
        slot.Current = menu;
    }

    public static void Unregister(World world, IRewardedMenu menu)
    {
        if (world.GetSystem<MenuSlot>() is { } slot && ReferenceEquals(slot.Current, menu)) slot.Current = null;
    }
}
