using System.Collections;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Routines;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// A trigger volume that moves soldiers when the player walks into it: each listed soldier is sent to
/// <see cref="movePosition"/> (running, unless told to walk) and, once there, turns to face
/// <see cref="facePosition"/> if one is set. It fires once unless <see cref="repeat"/> is set. The
/// volume is the trigger collider on the same object.
/// </summary>
public sealed class NPCMoveTrigger : Behaviour, ITriggerHandler
{
    public List<SceneObject?> npcsToMove = new();
    public Transform? movePosition;
    public bool runToPos = true;

    /// <summary>The point the soldiers face on arrival; none leaves them as they arrive.</summary>
    public Transform? facePosition;
    public float rotationSpeed = 10f;
    public float turnTimer = 2f;
    /// <summary>Track a live target during the turn instead of the point.</summary>
    public bool attackingTurn;

    public bool repeat;

    /// <summary>How near the post counts as arrived, and how long the trigger waits for stragglers.</summary>
    public float arrivalRadius = 2.5f;
    public float giveUpAfter = 30f;

    [NonSerialized] private bool _fired;
    [NonSerialized] private Routine? _facing;
    [NonSerialized] private readonly List<ISoldierBrain> _waiting = new();
    [NonSerialized] private static readonly WaitSeconds Poll = new(0.3f);

    public bool Fired => _fired;

    public void OnTriggerEnter(Collider other)
    {
        if (_fired && !repeat) return;
        if (!other.SceneObject.CompareTag("Player") && other.SceneObject.GetComponentInParent<IDamageable>() is not { IsPlayer: true }) return;
        Move();
    }

    /// <summary>Sends the soldiers now, as the player's entering would.</summary>
    public void Move()
    {
        if (movePosition == null) return;
        _fired = true;
        _waiting.Clear();
        var post = movePosition.Position;
        foreach (var o in npcsToMove)
        {
            var brain = o == null || o.IsDestroyPending ? null : o.GetComponent<ISoldierBrain>();
            if (brain == null || !brain.Enabled) continue;
            brain.GoToPosition(post, runToPos);
            _waiting.Add(brain);
        }
        _facing?.Stop();
        if (facePosition != null && _waiting.Count > 0) _facing = StartRoutine(FaceOnArrival(post));
    }

    private IEnumerator FaceOnArrival(Vector3 post)
    {
        float until = World.Time.Time + giveUpAfter;
        while (_waiting.Count > 0 && World.Time.Time < until)
        {
            for (int i = _waiting.Count - 1; i >= 0; i--)
            {
                var brain = _waiting[i];
                if (brain.IsDestroyPending || !brain.Enabled)
                {
                    _waiting.RemoveAt(i);
                    continue;
                }
                var here = brain.Transform.Position;
                if (Vector2.Distance(new Vector2(here.X, here.Z), new Vector2(post.X, post.Z)) > arrivalRadius) continue;
                if (facePosition != null) brain.TurnTowards(facePosition.Position, rotationSpeed, turnTimer, attackingTurn);
                _waiting.RemoveAt(i);
            }
            yield return Poll;
        }
        _waiting.Clear();
    }
}
