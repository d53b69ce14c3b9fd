using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Rendering;

namespace CorvaneKit;

/// <summary>
/// The chase camera rig: follows the player's aircraft from behind and above, and switches between
/// its own view and the other listed views (the cockpit), keeping exactly one of them on.
/// </summary>
[RequireComponent(typeof(Camera))]
public sealed class FlightView : Behaviour
{
    public SceneObject? Target;
    public List<SceneObject?> Cameras = new();
    public float FollowSpeedMult = 0.5f;
    public float TurnSpeedMult = 5f;
    [NonSerialized] private int indexCamera;
    /// <summary>
    /// X is how far ahead of the target to look, Z the trailing distance, and Y the height as a
    /// share of Z: the defaults settle 10 behind and 5 above.
    /// </summary>
    public Vector3 Offset = new(10f, 0.5f, 10f);
    [NonSerialized] private Vector3 positionTargetUp;

    public int IndexCamera => indexCamera;

    protected override void Awake() => AddCamera(SceneObject);

    protected override void Start()
    {
        if (Target == null) Target = World.FindObjectOfType<PlayerManager>()?.SceneObject;
    }

    public void AddCamera(SceneObject? cam)
    {
        var longer = new List<SceneObject?>(Cameras.Count + 1);
        longer.AddRange(Cameras);
        longer.Add(cam);
        Cameras = longer;
    }

    public void SwitchCameras()
    {
        indexCamera += 1;
        if (indexCamera >= Cameras.Count) indexCamera = 0;
        for (int i = 0; i < Cameras.Count; i++)
        {
            var o = Cameras[i];
            if (o == null || o.IsDestroyPending) continue;
            Switch(o, false);
        }
        // If this entry is null or being destroyed, no listed view is on after the loop; the next
        // Update turns the rig on, and the index stays here.
        var chosen = Cameras[indexCamera];
        if (chosen != null && !chosen.IsDestroyPending) Switch(chosen, true);
    }

    private static void Switch(SceneObject o, bool on)
    {
        if (o.GetComponent<Camera>() is { } c) c.Enabled = on;
        if (o.GetComponent<AudioListener>() is { } l) l.Enabled = on;
    }

    protected override void Update()
    {
        for (int i = 0; i < Cameras.Count; i++)
        {
            var o = Cameras[i];
            if (o == null || o.IsDestroyPending) continue;
            if (o.GetComponent<Camera>() is { Enabled: true }) return;
        }
        Switch(SceneObject, true);
    }

    /// <summary>The least height the rig keeps over the ground (and anything else that is not an aircraft).</summary>
    public float GroundClearance = 4f;

    [NonSerialized] private Vector3 _lastTargetAt;
    [NonSerialized] private bool _followed;

    protected override void FixedUpdate()
    {
        if (Target == null || Target.IsDestroyPending)
        {
            // The aircraft is gone: the rig stays where it was and watches the wreck burn, low in the
            // view, under the game-over screen's words and buttons.
            if (_followed) Transform.LookAt(_lastTargetAt + Vector3.UnitY * (Vector3.Distance(Transform.Position, _lastTargetAt) * 0.4f));
            KeepAboveGround();
            return;
        }
        float dt = World.Time.DeltaTime;
        var t = Target.Transform;
        var at = t.Position;
        var fwd = t.Forward;
        Transform.LookAt(at + fwd * Offset.X);
        positionTargetUp = Vectors.Lerp(positionTargetUp, -fwd + t.Up * Offset.Y, dt * TurnSpeedMult);
        var wanted = at + positionTargetUp * Offset.Z;
        float d = Vector3.Distance(Transform.Position, wanted);
        Transform.Position = Vectors.Lerp(Transform.Position, wanted, dt * d * FollowSpeedMult);
        _lastTargetAt = at;
        _followed = true;
        KeepAboveGround();
    }

    /// <summary>
    /// Lagging behind an aircraft that dives into a hill, the rig would sink into it; it stays above
    /// the ground instead, in flight and after the crash alike.
    /// </summary>
    private void KeepAboveGround()
    {
        var p = Transform.Position;
        const float Reach = 2000f;
        if (!World.Physics.Raycast(p + Vector3.UnitY * (Reach * 0.5f), -Vector3.UnitY, out var hit, Reach, Dustline.Game.Platform.Aircraft.AircraftLayers.ProbeMask)) return;
        float floor = hit.Point.Y + GroundClearance;
        if (p.Y < floor) Transform.Position = new Vector3(p.X, floor, p.Z);
    }
}
