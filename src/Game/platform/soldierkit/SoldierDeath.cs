using System.Collections;
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Routines;

namespace Dustline.Game.Platform.SoldierKit;

/// <summary>
/// A soldier's death, run once: the report to the level (an enemy's death with its effect, or a
/// friend's), the fall, and the body taken away after a while.
/// </summary>
public sealed class SoldierDeath : Behaviour
{
    public bool isEnemy;

    /// <summary>The team variant reports enemies only: a friend's death goes unreported.</summary>
    public bool teamVariant;

    /// <summary>Seconds the body lies before it is removed.</summary>
    public float removeAfter = 4f;

    /// <summary>The animated model that falls.</summary>
    public Animator? model;

    [NonSerialized] private bool _dead;
    [NonSerialized] private List<Collider>? _colliders;

    public bool IsDead => _dead;

    public void Die(Vector3 shotDirection)
    {
        if (_dead) return;
        _dead = true;
        var level = LevelSlot.Of(World);
        if (isEnemy)
        {
            level?.Kill_Enemy();
            World.Rendering.Effects.Spawn(ParticleKind.Blood, Transform.Position + new Vector3(0f, 1.3f, 0f), shotDirection, 1.6f);
        }
        else if (!teamVariant)
        {
            level?.Kill_TeamMate();
        }
        Fall();
    }

    private void Fall()
    {
        // A body stops no bullets and blocks nobody's way.
        _colliders ??= new List<Collider>();
        SceneObject.GetComponentsInChildren(_colliders);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].Enabled = false;
        if (GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
        model?.Play("Die");
        StartRoutine(RemoveBody());
    }

    private IEnumerator RemoveBody()
    {
        yield return new WaitSeconds(removeAfter);
        World.Destroy(SceneObject);
    }
}
