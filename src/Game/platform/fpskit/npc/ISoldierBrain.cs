using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// A soldier's brain as the kit's parts see it: what they read of it, and the operations by which they
/// change it (turn it on an attacker, hand it a target, spawn it, send it with the group, shut it
/// down). The parts never write the brain's fields themselves, so every change of its target has one
/// place in the brain that makes it.
/// </summary>
public interface ISoldierBrain
{
    // ---- the component underneath ----------------------------------------------------------------

    Transform Transform { get; }
    bool Enabled { get; }
    bool IsActiveAndEnabled { get; }
    bool IsDestroyPending { get; }
    void StopAllRoutines();

    // ---- what the kit reads ----------------------------------------------------------------------

    int factionNum { get; }
    float eyeHeight { get; }
    float sneakRangeMod { get; }
    bool heardPlayer { get; }
    bool huntPlayer { get; }
    bool damaged { get; }
    bool ignoreFriendlyFire { get; }
    bool playerIsBehind { get; }
    bool leadPlayer { get; }
    bool followPlayer { get; }
    bool orderedMove { get; }
    bool standWatch { get; }
    bool followOnUse { get; }
    Transform? playerTransform { get; }
    IPlayerMotorView? FPSWalker { get; }
    Transform? objectWithAnims { get; }
    Transform? target { get; }

    /// <summary>The brain of the soldier targeted; null when the target is the player or nobody.</summary>
    ISoldierBrain? TargetAIComponent { get; }

    /// <summary>Where the brain aims.</summary>
    Vector3 lastVisibleTargetPosition { get; }

    // ---- operations ------------------------------------------------------------------------------

    /// <summary>The player becomes the target, aimed at a quarter of his body's height.</summary>
    void TargetPlayer();

    /// <summary><paramref name="other"/> becomes the target; <paramref name="aimAtOnce"/> also moves the aim onto its eyes.</summary>
    void TargetSoldier(ISoldierBrain other, bool aimAtOnce);

    /// <summary>Hurt by the player: he is the target, and the brain remembers he started it.</summary>
    void TurnOnPlayer();

    /// <summary>Hurt by a soldier of another side: that soldier is the target.</summary>
    void TurnOn(ISoldierBrain attacker);

    /// <summary>A hit landed at <paramref name="time"/>.</summary>
    void Attacked(float time);

    /// <summary>Made by <paramref name="spawner"/>: it runs its own spawning, and takes the spawner's route unless it has one.</summary>
    void SpawnedBy(NPCSpawner spawner);

    void SpawnNPC();
    void GoToPosition(Vector3 position, bool runToPos);

    /// <summary>Turns to face <paramref name="position"/> (or, when <paramref name="attacking"/>, its live target) for up to <paramref name="turnTimer"/> seconds.</summary>
    void TurnTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking);

    /// <summary>The group move order reached this soldier: it runs to <paramref name="point"/> and stops following.</summary>
    void JoinGroupMove(Vector3 point);

    /// <summary>Acknowledges the group move over the radio; false when it has nothing to say.</summary>
    bool SayMoveOrder();

    /// <summary>The hit points ran out: silent, out of the registry, stopped for good.</summary>
    void ShutDown();
}
