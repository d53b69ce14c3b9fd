using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;

namespace CorvaneKit;

/// <summary>Keeps the sky busy: while fewer than <see cref="enemyCount"/> objects carry the tag, a copy of a random template appears near it every few seconds.</summary>
public sealed class EnemySpawner : Behaviour
{
    public new bool Enabled = true;
    public List<SceneObject?> Objectman = new();
    public float timeSpawn = 3f;
    public int enemyCount = 10;
    public int radius = 10;
    public string Tag = "Enemy";
    public string Type = "Enemy";
    [NonSerialized] private float timetemp;
    [NonSerialized] private int indexSpawn;

    protected override void Start()
    {
        indexSpawn = World.Random.Range(0, Objectman.Count - 1);
        timetemp = World.Time.Time;
    }

    protected override void Update()
    {
        if (!Enabled) return;
        if (World.CountWithTag(Tag) >= enemyCount) return;
        float now = World.Time.Time;
        if (now - timetemp <= timeSpawn) return;
        timetemp = now;
        var r = World.Random;
        var at = Transform.Position + new Vector3(r.Range(-radius, radius - 1), 0f, r.Range(-radius, radius - 1));
        if (indexSpawn >= 0 && indexSpawn < Objectman.Count && Objectman[indexSpawn] is { } template)
        {
            var copy = World.Instantiate(template, at, Quaternion.Identity);
            copy.Tag = Tag;
            copy.SetActive(true);
        }
        indexSpawn = r.Range(0, Objectman.Count - 1);
    }
}

/// <summary>
/// On an aircraft: tagged scenery hurts on first touch, a runway holds the aircraft in landing mode
/// for as long as it touches it. Contacts are found by the aircraft's own probe spheres along its
/// fuselage, checked every physics step: the dynamics do not report contacts for a body whose
/// velocity is set outright every step, as the flight model does.
/// </summary>
public sealed class FlightOnHit : Behaviour
{
    public List<string> Tag = new() { "Scene" };
    public string AirportTag = "Airport";
    public int Damage = 100;
    public List<AudioClip?> SoundOnHit = new();

    /// <summary>Radius of the probe spheres: about half the fuselage's height, and a little more.</summary>
    public float ContactRadius = 1.6f;
    /// <summary>How far ahead and behind the centre the nose and tail spheres sit.</summary>
    public float ContactSpan = 5f;
    /// <summary>How far out the wing spheres sit, either side.</summary>
    public float ContactWing = 4f;

    [NonSerialized] private List<Collider> _touching = new();
    [NonSerialized] private List<Collider> _now = new();
    [NonSerialized] private readonly List<Collider> _found = new();

    public IReadOnlyList<Collider> Touching => _touching;

    protected override void FixedUpdate()
    {
        var root = Transform.Root;
        var physics = World.Physics;
        _now.Clear();
        for (int k = 0; k < 5; k++)
        {
            // Nose, middle, tail, and the two wings a little behind the middle.
            var at = k < 3 ? new Vector3(0f, 0f, (k - 1) * ContactSpan) : new Vector3(k == 3 ? -ContactWing : ContactWing, 0f, -1f);
            physics.OverlapSphere(Transform.TransformPoint(at), ContactRadius, LayerMask.All, _found);
            for (int i = 0; i < _found.Count; i++)
            {
                var c = _found[i];
                if (c.Transform.Root == root || _now.Contains(c)) continue;
                _now.Add(c);
            }
        }
        for (int i = 0; i < _now.Count; i++)
        {
            var c = _now[i];
            if (c.IsDestroyPending) continue;
            if (!_touching.Contains(c)) OnContactEnter(c.SceneObject);
            if (IsDestroyPending) break;
            OnContactStay(c.SceneObject);
        }
        (_touching, _now) = (_now, _touching);
    }

    private void OnContactEnter(SceneObject other)
    {
        if (other.CompareTag(AirportTag) || !Tag.Contains(other.Tag)) return;
        if (SoundOnHit.Count > 0)
            World.Audio.PlayClipAtPoint(SoundOnHit[World.Random.Range(0, SoundOnHit.Count - 1)], Transform.Position);
        Transform.Root.SceneObject.SendMessage("ApplyDamage", Damage);
    }

    private void OnContactStay(SceneObject other)
    {
        if (other.CompareTag(AirportTag)) Transform.Root.SceneObject.SendMessage("Landing");
    }
}

/// <summary>Reacts to its aircraft's death (the message "OnDead").</summary>
[RequireComponent(typeof(FlightSystem))]
public class FlightOnDead : Behaviour
{
    [NonSerialized] protected FlightSystem? flight;

    protected override void Awake() => flight = GetComponent<FlightSystem>();

    public virtual void OnDead() { }
}

/// <summary>An enemy's death: the player gets the score and the kill when his weapon hit it last.</summary>
public sealed class EnemyDead : FlightOnDead
{
    public int ScoreAdd = 250;

    public override void OnDead()
    {
        var last = flight?.LatestHit;
        if (last == null || last.IsDestroyed || last.GetComponent<PlayerManager>() == null) return;
        var gm = CorvaneGame.gameManager;
        if (gm == null) return;
        gm.Score += ScoreAdd;
        gm.Killed += 1;
    }
}

/// <summary>The player's death ends the game.</summary>
public sealed class PlayerDead : FlightOnDead
{
    public override void OnDead() => CorvaneGame.gameManager?.GameOver();
}

/// <summary>A one-time push (and spin) when its object starts, optionally of a random size.</summary>
public sealed class AddForce : Behaviour
{
    public Vector3 Force;
    public bool RandomForce;
    public Vector3 TurqueForce;
    public bool RandomTurque;
    [NonSerialized] private Rigidbody? body;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        if (body == null) return;
        var r = World.Random;
        if (RandomForce) Force = new Vector3(r.Range(-Force.X, Force.X), r.Range(-Force.Y, Force.Y), r.Range(-Force.Z, Force.Z));
        body.AddForce(Force, ForceMode.Force);
        if (RandomTurque) TurqueForce = new Vector3(r.Range(-TurqueForce.X, TurqueForce.X), r.Range(-TurqueForce.Y, TurqueForce.Y), r.Range(-TurqueForce.Z, TurqueForce.Z));
        body.AddTorque(TurqueForce, ForceMode.Force);
    }
}

/// <summary>A spawn-point marker: it only hides its own look.</summary>
public sealed class Spawner : Behaviour
{
    // Kept for scenes that set them; nothing here reads them.
#pragma warning disable CS0649
    [NonSerialized] private SceneObject? template;
    [NonSerialized] private float timer;
    [NonSerialized] private float timerLimit;
    [NonSerialized] private int count;
#pragma warning restore CS0649
    public int radian;

    protected override void Start()
    {
        if (GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        _ = (template, timer, timerLimit, count);
    }
}
