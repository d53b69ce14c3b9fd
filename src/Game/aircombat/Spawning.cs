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

/// <summary>On an aircraft's collider parts: tagged scenery hurts, a runway holds the aircraft in landing mode.</summary>
public sealed class FlightOnHit : Behaviour, ICollisionHandler
{
    public List<string> Tag = new() { "Scene" };
    public string AirportTag = "Airport";
    public int Damage = 100;
    public List<AudioClip?> SoundOnHit = new();

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.CompareTag(AirportTag) || !Tag.Contains(other.Tag)) return;
        if (SoundOnHit.Count > 0)
            World.Audio.PlayClipAtPoint(SoundOnHit[World.Random.Range(0, SoundOnHit.Count - 1)], Transform.Position);
        Transform.Root.SceneObject.SendMessage("ApplyDamage", Damage);
    }

    public void OnCollisionStay(Collision collision)
    {
        if (collision.SceneObject.CompareTag(AirportTag)) Transform.Root.SceneObject.SendMessage("Landing");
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
