using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Platform.Aircraft;

/// <summary>
/// A blast in the air: a fireball, its smoke and debris when it wakes, a bang heard from afar, and
/// a column of smoke drifting with the wreck's speed until it goes back to its pool.
/// </summary>
public sealed class ExplosionEffect : Behaviour
{
    public ParticleEffect? Burst;
    public ParticleEffect? Smoke;
    public float Scale = 1f;
    public AudioClip? Sound;
    public float Volume = 1f;
    public float LifeTime = 3f;

    /// <summary>The velocity the wreck had; the smoke follows it, slowing down.</summary>
    [NonSerialized] public Vector3 Drift;

    [NonSerialized] private float _born, _nextPuff;
    [NonSerialized] private Vector3 _at;

    protected override void OnEnable()
    {
        _born = World.Time.Time;
        _nextPuff = _born;
        _at = Transform.Position;
        if (Burst != null) World.Rendering.Effects.Spawn(Burst, _at, Vector3.UnitY, Scale);
        if (Sound != null) World.Audio.PlayClipAtPoint(Sound, _at, Volume);
    }

    protected override void OnDisable() => Drift = Vector3.Zero;

    protected override void Update()
    {
        float now = World.Time.Time;
        float dt = World.Time.DeltaTime;
        Drift *= MathF.Max(0f, 1f - dt * 1.5f);
        _at += Drift * dt;
        if (Smoke != null && now >= _nextPuff && now - _born < LifeTime * 0.6f)
        {
            _nextPuff = now + 0.08f;
            World.Rendering.Effects.Spawn(Smoke, _at, Vector3.UnitY, Scale);
        }
        if (now - _born < LifeTime) return;
        if (GetComponent<PooledObject>() is { } pooled) pooled.Release();
        else World.Destroy(SceneObject);
    }
}
