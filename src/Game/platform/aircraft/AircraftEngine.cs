using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Platform.Aircraft;

/// <summary>
/// What an aircraft sounds and looks like as it flies: the engine's roar rising with speed, and the
/// smoke a damaged airframe trails behind it.
/// </summary>
public sealed class AircraftEngine : Behaviour
{
    public AudioClip? EngineLoop;
    public float Volume = 0.5f;
    /// <summary>Speed at which the engine's pitch is 1.</summary>
    public float CruiseSpeed = 100f;
    public ParticleEffect? Smoke;
    /// <summary>Where the smoke comes out, in the aircraft's own axes.</summary>
    public Vector3 Exhaust = new(0f, 0f, -6f);
    /// <summary>Share of the armour below which the aircraft smokes.</summary>
    public float SmokeBelow = 0.6f;

    [NonSerialized] private AudioSource? _voice;
    [NonSerialized] private Rigidbody? _body;
    [NonSerialized] private AircraftDamageManager? _damage;
    [NonSerialized] private float _nextPuff;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        _damage = GetComponent<AircraftDamageManager>();
        if (EngineLoop == null) return;
        _voice = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _voice.Clip = EngineLoop;
        _voice.Loop = true;
        _voice.Volume = Volume;
        _voice.Play();
    }

    protected override void Update()
    {
        float speed = _body?.Velocity.Length() ?? 0f;
        if (_voice != null) _voice.Pitch = Math.Clamp(0.7f + 0.3f * speed / MathF.Max(1f, CruiseSpeed), 0.5f, 1.5f);
        if (Smoke == null || _damage == null || _damage.StartHP <= 0) return;
        float health = (float)_damage.HP / _damage.StartHP;
        float now = World.Time.Time;
        if (health >= SmokeBelow || now < _nextPuff) return;
        // Thicker the worse it gets: from a puff every 0.12 s down to one every 0.03 s.
        _nextPuff = now + 0.03f + 0.09f * MathF.Max(0f, health / SmokeBelow);
        World.Rendering.Effects.Spawn(Smoke, Transform.TransformPoint(Exhaust), -Transform.Forward);
    }
}
