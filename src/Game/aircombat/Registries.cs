using Dustline.Game.Platform.Aircraft;
using Dustline.Game.Platform;

namespace CorvaneKit;

/// <summary>The kit's shared services: the target finder pool that every enemy pilot asks.</summary>
public static class Corvane
{
    private static readonly ProcessStatic<TargetFinderPool?> s_AIPool = new("Corvane.AIPool");
    public static TargetFinderPool? AIPool { get => s_AIPool.Value; set => s_AIPool.Value = value; }
}

/// <summary>The air-combat scene's singletons, published when they are created.</summary>
public static class CorvaneGame
{
    private static readonly ProcessStatic<GameManager?> s_gameManager = new("CorvaneGame.gameManager");
    public static GameManager? gameManager { get => s_gameManager.Value; set => s_gameManager.Value = value; }
    private static readonly ProcessStatic<GameUI?> s_gameUI = new("CorvaneGame.gameUI");
    public static GameUI? gameUI { get => s_gameUI.Value; set => s_gameUI.Value = value; }
    private static readonly ProcessStatic<PlayerController?> s_playerController = new("CorvaneGame.playerController");
    public static PlayerController? playerController { get => s_playerController.Value; set => s_playerController.Value = value; }
}
