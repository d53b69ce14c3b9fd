using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Platform.FpsKit;

namespace Dustline.Game.Npc;

/// <summary>What the kit's parts read of the brain and do to it (<see cref="ISoldierBrain"/>).</summary>
public sealed partial class AI : ISoldierBrain
{
    int ISoldierBrain.factionNum => factionNum;
    float ISoldierBrain.eyeHeight => eyeHeight;
    float ISoldierBrain.sneakRangeMod => sneakRangeMod;
    bool ISoldierBrain.heardPlayer => heardPlayer;
    bool ISoldierBrain.huntPlayer => huntPlayer;
    bool ISoldierBrain.damaged => damaged;
    bool ISoldierBrain.ignoreFriendlyFire => ignoreFriendlyFire;
    bool ISoldierBrain.playerIsBehind => playerIsBehind;
    bool ISoldierBrain.leadPlayer => leadPlayer;
    bool ISoldierBrain.followPlayer => followPlayer;
    bool ISoldierBrain.orderedMove => orderedMove;
    bool ISoldierBrain.standWatch => standWatch;
    bool ISoldierBrain.followOnUse => followOnUse;
    Transform? ISoldierBrain.playerTransform => playerTransform;
    IPlayerMotorView? ISoldierBrain.FPSWalker => FPSWalker;
    Transform? ISoldierBrain.objectWithAnims => objectWithAnims;
    Transform? ISoldierBrain.target => target;
    ISoldierBrain? ISoldierBrain.TargetAIComponent => TargetAIComponent;
    Vector3 ISoldierBrain.lastVisibleTargetPosition => lastVisibleTargetPosition;

    public void TargetPlayer()
    {
        target = playerTransform;
        targetEyeHeight = 0.25f * CapsuleHeight;
        TargetAIComponent = null;
    }

    /// <summary>Another soldier's brain becomes the target; a brain of another kind is not one this brain can fight.</summary>
    public void TargetSoldier(ISoldierBrain other, bool aimAtOnce)
    {
        if (other is not AI soldier) return;
        TargetAIComponent = soldier;
        targetEyeHeight = soldier.eyeHeight;
        target = soldier.Transform;
        if (aimAtOnce) lastVisibleTargetPosition = soldier.Transform.Position + soldier.Transform.Up * soldier.eyeHeight;
    }

    public void TurnOnPlayer()
    {
        TargetPlayer();
        playerAttacked = true;
        damaged = true;
    }

    public void TurnOn(ISoldierBrain attacker)
    {
        if (attacker is not AI) return;
        TargetSoldier(attacker, aimAtOnce: false);
        damaged = true;
    }

    public void Attacked(float time) => attackedTime = time;

    public void TurnTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        // An order given just before (a move) asked any running turn to stop: this turn is wanted.
        cancelRotate = false;
        StartTurn(position, rotationSpeed, turnTimer, attacking);
    }

    /// <summary>Whether the player's use action would be obeyed now: the player's side, commandable, awake.</summary>
    public bool TakesOrders => Enabled && !IsDestroyPending && factionNum == 1 && followOnUse;

    public void SpawnedBy(NPCSpawner spawner)
    {
        spawned = true;
        NPCSpawnerComponent = spawner;
        waypointGroup ??= spawner.waypointGroup;
    }

    public void JoinGroupMove(Vector3 point)
    {
        GoToPosition(point, true);
        followPlayer = false;
    }

    public bool SayMoveOrder()
    {
        if (moveToFx1 == null && moveToFx2 == null) return false;
        var clip = World.Random.Value > 0.5f ? moveToFx1 : moveToFx2;
        if (vocalFx is { } voice)
        {
            voice.Pitch = World.Random.Range(0.94f, 1f);
            // Said over the radio: heard at full volume wherever the squad is.
            voice.SpatialBlend = 0f;
            if (clip != null)
            {
                voice.Clip = clip;
                voice.Play();
            }
        }
        return true;
    }

    public void ShutDown()
    {
        vocalFx?.Stop();
        NPCRegistryComponent?.Unregister(this);
        if (agent != null)
        {
            agent.IsStopped = true;
            agent.ResetPath();
        }
        StopAllRoutines();
        // The gun finishes a burst for as long as its soldier has a live target: a fallen soldier
        // aims at nothing, or the rest of his burst still reached the player from the ground.
        target = null;
        TargetAIComponent = null;
        // Others drop a target whose brain is off.
        Enabled = false;
    }
}
