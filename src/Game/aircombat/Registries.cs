using Dustline.Game.Platform.Aircraft;

namespace CorvaneKit;

/// <summary>The kit's shared services: the target finder pool that every enemy pilot asks.</summary>
public static class Corvane
{
    public static TargetFinderPool? AIPool;
}

/// <summary>The air-combat scene's singletons, published when they are created.</summary>
public static class CorvaneGame
{
    public static GameManager? gameManager;
    public static GameUI? gameUI;
    public static PlayerController? playerController;

    /// <summary>Forgets everything published, as a fresh process would have it.</summary>
    public static void Reset()
    {
        gameManager = null;
        gameUI = null;
        playerController = null;
        Corvane.AIPool = null;
    }
}
