using Dustline.Engine.Core;
using Dustline.Engine.UI;

namespace Dustline.Game.Platform;

/// <summary>
/// The level as the kits see it: the values the player's and the soldiers' parts take from it, the
/// reports they make to it, and the few widgets of its heads-up display they keep current. The level
/// controller implements it and registers in its world (<see cref="LevelSlot"/>); the kits ask the
/// world, so a kit works the same with no level at all (a test range) and never reaches up into the
/// level's own code.
/// </summary>
public interface ILevel
{
    // ---- what the soldiers take ------------------------------------------------------------------

    float Enemy_Health { get; }
    float Enemy_BD { get; }
    float Team_BD { get; }

    // ---- what the player takes -------------------------------------------------------------------

    float Player_Health { get; }
    float HealValue { get; }
    int Player_BD_MP5 { get; }
    int Player_BD_M4 { get; }
    int Player_BD_Sniper { get; }
    int Player_BD_Ak47 { get; }
    int MP5_Clip { get; }
    int M4_Clip { get; }
    int Sniper_Clip { get; }
    int Ak47_Clip { get; }
    int Sniper_Clip2 { get; }
    int Sniper_Clip3 { get; }

    /// <summary>Where the deathmatch brings the player back.</summary>
    Spot NewPos { get; }

    /// <summary>The deathmatch's target of deaths on either side.</summary>
    int WinCount { get; }

    /// <summary>Friendly deaths, the player's own included.</summary>
    int TeamDeathCounter { get; set; }

    /// <summary>The mode's rules the kits follow: the deathmatch respawns the player and keeps his weapon; the sniper mode hands out the rifle.</summary>
    bool Deathmatch { get; }
    bool Sniping { get; }

    /// <summary>Paused, won or lost: no one fires and the pointer is free.</summary>
    bool GunsHold { get; }

    /// <summary>The long push forward on the stick that starts a sprint, and the sprint it keeps running.</summary>
    bool testSprint { get; set; }
    bool check { get; set; }

    // ---- the heads-up display's widgets the kits keep current ------------------------------------

    Slider? HealthSlider { get; }
    Image? H_S { get; }
    Text? H_Text { get; }
    Text? G_Text { get; }

    void UpdateHealthText(float HelathValue);

    // ---- reports ---------------------------------------------------------------------------------

    void GameOver();
    void LevelFail();
    void Kill_Enemy();
    void Kill_TeamMate();
    void BulletDamage(float Dam);
    void CrouchDisable();

    /// <summary>The player's shot or blast killed a soldier.</summary>
    void CountPlayerKill();

    /// <summary>The player's shot found a head zone for the first time: counted, with its sound.</summary>
    void CountHeadshot();
}

/// <summary>
/// Where a world keeps its level while one runs. The level registers when it is set up and leaves when
/// it goes, so two worlds of one process (tests, tools) never see each other's level.
/// </summary>
public sealed class LevelSlot : IWorldSystem
{
    public ILevel? Current { get; private set; }

    /// <summary>The level running in <paramref name="world"/>, or null (the menu, a test range, the air war).</summary>
    public static ILevel? Of(World world) => world.GetSystem<LevelSlot>()?.Current;

    public static void Register(World world, ILevel level)
    {
        var slot = world.GetSystem<LevelSlot>() ?? world.AddSystem(new LevelSlot());
        slot.Current = level;
    }

    /// <summary>Takes <paramref name="level"/> out, unless a newer level has taken its place already.</summary>
    public static void Unregister(World world, ILevel level)
    {
        if (world.GetSystem<LevelSlot>() is { } slot && ReferenceEquals(slot.Current, level)) slot.Current = null;
    }

    /// <summary>Takes whatever level is there out (tests that play the kits without one).</summary>
    public static void Clear(World world)
    {
        if (world.GetSystem<LevelSlot>() is { } slot) slot.Current = null;
    }
}
