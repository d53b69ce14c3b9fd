using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Game.Platform.FpsKit;

namespace Dustline.Game.Platform.SoldierKit;

/// <summary>
/// Takes a soldier that stands still down on one knee: at a sniper's post, a squad mate told to stay
/// (or sent to a new post), and anyone in a fight with something low in front of him, toward his
/// target. Behind such cover he rises to fire, so his shots clear it, and ducks again between bursts.
/// Kneeling lowers his head and chest zones with the figure, so the cover shields them.
/// </summary>
public sealed class SoldierStance : Behaviour
{
    /// <summary>Kneels at his post whenever he is not moving (snipers).</summary>
    public bool crouchAtPost;

    /// <summary>How far ahead, toward the target, something low counts as cover.</summary>
    public float coverReach = 2.5f;

    /// <summary>The height the cover must reach to hide a kneeling soldier's chest.</summary>
    public float coverHeight = 0.75f;

    /// <summary>How far the head and chest zones come down while kneeling.</summary>
    public float zoneDrop = 0.38f;

    /// <summary>Seconds between looks at the stance (spread over soldiers by where each starts).</summary>
    public float interval = 0.25f;

    public Transform[] loweredZones = [];

    [NonSerialized] public bool crouched;
    [NonSerialized] private ISoldierBrain? _brain;
    [NonSerialized] private Animator? _animator;
    [NonSerialized] private float _next;
    [NonSerialized] private Vector3[] _standing = [];
    private static readonly int StateId = Animator.StringToHash(SoldierAnimator.StateParameter);
    private static readonly int CrouchId = Animator.StringToHash(SoldierAnimator.CrouchParameter);

    protected override void Start()
    {
        _brain = GetComponent<ISoldierBrain>();
        _animator = _brain?.objectWithAnims?.SceneObject.GetComponent<Animator>();
        WarmUp();
        _standing = new Vector3[loweredZones.Length];
        for (int i = 0; i < loweredZones.Length; i++) _standing[i] = loweredZones[i].LocalPosition;
        // Spread by where he starts, not by the world's random numbers, whose sequence the level's draws rely on.
        var p = Transform.Position;
        float spread = MathF.Abs(p.X * 0.37f + p.Z * 0.61f);
        _next = World.Time.Time + interval * (spread - MathF.Floor(spread));
    }

    /// <summary>
    /// Poses every move of the figure once and goes straight back, all before anything is drawn: a
    /// figure binds a move to its parts the first time it plays it, and that should not fall in the
    /// middle of a fight (the first walk after a long run, the first kneel).
    /// </summary>
    private void WarmUp()
    {
        if (_animator == null || _animator.IsInTransition()) return;
        // A figure that has not played yet starts from its first state, standing.
        var now = _animator.GetCurrentState();
        string state = now.IsValid ? now.Name : "Idle";
        float time = now.IsValid ? now.NormalizedTime : 0f;
        var states = _animator.Controller?.States;
        if (states == null) return;
        for (int i = 0; i < states.Count; i++) _animator.Play(states[i].Name);
        _animator.Play(state, time);
    }

    protected override void Update()
    {
        float now = World.Time.Time;
        if (now < _next || _brain == null || _animator == null) return;
        _next = now + interval;
        Set(Wanted(_brain, (SoldierAnimState)_animator.GetInteger(StateId)));
    }

    private bool Wanted(ISoldierBrain b, SoldierAnimState animState)
    {
        if (!b.Enabled || (animState != SoldierAnimState.Standing && animState != SoldierAnimState.Shooting)) return false;
        bool cover = b.target != null && CoverAhead(b.lastVisibleTargetPosition);
        // Behind cover he must stand to fire over it.
        if (cover) return animState == SoldierAnimState.Standing;
        if (crouchAtPost && b.standWatch && !b.followPlayer) return true;
        return b.factionNum == 1 && b.followOnUse && !b.followPlayer;
    }

    private bool CoverAhead(Vector3 aim)
    {
        var from = Transform.Position + new Vector3(0f, coverHeight, 0f);
        var dir = new Vector3(aim.X - from.X, 0f, aim.Z - from.Z);
        if (dir.LengthSquared() < 1e-4f) return false;
        return World.Physics.Raycast(from, dir, coverReach, GameLayers.SightMask);
    }

    /// <summary>Kneels or rises: the figure's stance and the zones that go down with it.</summary>
    public void Set(bool down)
    {
        if (down == crouched) return;
        crouched = down;
        _animator?.SetBool(CrouchId, down);
        for (int i = 0; i < loweredZones.Length && i < _standing.Length; i++)
            loweredZones[i].LocalPosition = _standing[i] - (down ? new Vector3(0f, zoneDrop, 0f) : Vector3.Zero);
    }
}
