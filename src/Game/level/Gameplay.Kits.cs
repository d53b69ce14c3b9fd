using Dustline.Engine.UI;
using Dustline.Game.Platform;

namespace Dustline.Game.Level;

/// <summary>The level as the kits reach it: its fields seen through <see cref="ILevel"/>.</summary>
public sealed partial class Gameplay : ILevel
{
    float ILevel.Enemy_Health => Enemy_Health;
    float ILevel.Enemy_BD => Enemy_BD;
    float ILevel.Team_BD => Team_BD;
    float ILevel.Player_Health => Player_Health;
    float ILevel.HealValue => HealValue;
    int ILevel.Player_BD_MP5 => Player_BD_MP5;
    int ILevel.Player_BD_M4 => Player_BD_M4;
    int ILevel.Player_BD_Sniper => Player_BD_Sniper;
    int ILevel.Player_BD_Ak47 => Player_BD_Ak47;
    int ILevel.MP5_Clip => MP5_Clip;
    int ILevel.M4_Clip => M4_Clip;
    int ILevel.Sniper_Clip => Sniper_Clip;
    int ILevel.Ak47_Clip => Ak47_Clip;
    int ILevel.Sniper_Clip2 => Sniper_Clip2;
    int ILevel.Sniper_Clip3 => Sniper_Clip3;
    Spot ILevel.NewPos => NewPos;
    int ILevel.WinCount => WinCount;
    bool ILevel.Deathmatch => _mode.Deathmatch;
    bool ILevel.Sniping => _mode.Sniping;

    int ILevel.TeamDeathCounter
    {
        get => TeamDeathCounter;
        set => TeamDeathCounter = value;
    }

    bool ILevel.testSprint
    {
        get => testSprint;
        set => testSprint = value;
    }

    bool ILevel.check
    {
        get => check;
        set => check = value;
    }

    Slider? ILevel.HealthSlider => HealthSlider;
    Image? ILevel.H_S => H_S;
    Text? ILevel.H_Text => H_Text;
    Text? ILevel.G_Text => G_Text;

    /// <summary>A soldier the player shot or blew up died.</summary>
    public void CountPlayerKill() => EnemyKilled_Player++;

    /// <summary>A head shot by the player: counted, and the head-shot sound once.</summary>
    public void CountHeadshot()
    {
        Headshot_Counter++;
        Audio_Source?.PlayOneShot(HeadShot_Clip);
    }
}
