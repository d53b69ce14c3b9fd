using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>One live particle. Size and colour run from their start to their end value over its life.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float StartSize;
    public float EndSize;
    /// <summary>Downward acceleration in m/s^2 (negative rises, like smoke).</summary>
    public float Gravity;
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;
    public Rgba StartColor;
    public Rgba EndColor;
    public bool Additive;

    public readonly float Progress => Life > 0 ? Math.Min(Age / Life, 1f) : 1f;
    public readonly float Size => StartSize + (EndSize - StartSize) * Progress;
    public readonly Rgba Color => Rgba.Lerp(StartColor, EndColor, Progress);
}

/// <summary>How a burst of one kind comes out.</summary>
public struct ParticlePreset
{
    public int Count;
    public float SpeedMin, SpeedMax;
    /// <summary>0 straight along the direction, 1 about a hemisphere round it, 2 every way.</summary>
    public float Spread;
    public float LifeMin, LifeMax;
    public float StartSize, EndSize;
    public Rgba StartColor, EndColor;
    public float Gravity, Drag;
    public bool Additive;
}

/// <summary>A burst that also sets off others from the same point (a blast's smoke and sparks).</summary>
public readonly record struct ParticleFollowUp(ParticleEffect Effect, float Scale, bool Upward);

/// <summary>
/// A named kind of burst: the game defines its own (muzzle flashes, blood, explosions) and shares each
/// between worlds; the pool only reads it.
/// </summary>
public sealed class ParticleEffect
{
    private readonly ParticleFollowUp[] _followUps;

    public ParticleEffect(string name, ParticlePreset preset, params ParticleFollowUp[] followUps)
    {
        Name = name;
        Preset = preset;
        _followUps = followUps;
    }

    public string Name { get; }
    public ParticlePreset Preset { get; }
    public ReadOnlySpan<ParticleFollowUp> FollowUps => _followUps;

    public override string ToString() => Name;
}

/// <summary>
/// Short-lived particle bursts of the game's <see cref="ParticleEffect"/>s, moved in the world's update
/// on scaled time. A fixed pool: when it is full the oldest slots are reused, and
/// nothing is allocated per burst or per frame. Its own random generator keeps effects from
/// disturbing the game's random draws.
/// </summary>
public sealed class Effects
{
    public const int DefaultCapacity = 4096;

    private readonly Particle[] _particles;
    private int _count;
    private int _reuse;
    private uint _rng = 0x9E3779B9u;

    public Effects(int capacity = DefaultCapacity)
    {
        _particles = new Particle[Math.Max(1, capacity)];
    }

    public int Count => _count;
    public int Capacity => _particles.Length;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>
    /// A burst of <paramref name="effect"/> at a point, thrown along <paramref name="direction"/> (a
    /// surface normal for impacts, the barrel for a muzzle flash); <paramref name="scale"/> sizes
    /// speed and particle size together.
    /// </summary>
    public void Spawn(ParticleEffect effect, Vector3 position, Vector3 direction, float scale = 1f)
    {
        var preset = effect.Preset;
        Burst(in preset, position, direction, scale);
        foreach (var follow in effect.FollowUps)
        {
            var next = follow.Effect.Preset;
            Burst(in next, position, follow.Upward ? Vector3.UnitY : direction, scale * follow.Scale);
        }
    }

    public void Emit(in Particle particle)
    {
        if (_count < _particles.Length)
        {
            _particles[_count++] = particle;
            return;
        }
        _particles[_reuse] = particle;
        _reuse = (_reuse + 1) % _particles.Length;
    }

    public void Clear()
    {
        _count = 0;
        _reuse = 0;
    }

    public void Update(float dt)
    {
        if (dt <= 0) return;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // Swap the last one in; order does not matter for additive or small alpha puffs.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity.Y -= p.Gravity * dt;
            if (p.Drag > 0) p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
            i++;
        }
        if (_reuse >= _count) _reuse = 0;
    }

    private void Burst(in ParticlePreset preset, Vector3 position, Vector3 direction, float scale)
    {
        float len = direction.Length();
        var dir = len > 1e-6f ? direction / len : Vector3.UnitY;
        for (int i = 0; i < preset.Count; i++)
        {
            var v = Vector3.Normalize(dir + RandomUnit() * preset.Spread + new Vector3(0, 1e-4f, 0));
            Emit(new Particle
            {
                Position = position,
                Velocity = v * Range(preset.SpeedMin, preset.SpeedMax) * scale,
                Life = Range(preset.LifeMin, preset.LifeMax),
                StartSize = preset.StartSize * scale * Range(0.75f, 1.25f),
                EndSize = preset.EndSize * scale * Range(0.75f, 1.25f),
                Gravity = preset.Gravity,
                Drag = preset.Drag,
                StartColor = preset.StartColor,
                EndColor = preset.EndColor,
                Additive = preset.Additive,
            });
        }
    }

    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / 16777216f;
    }

    private float Range(float a, float b) => a + (b - a) * Next();

    private Vector3 RandomUnit()
    {
        for (int tries = 0; tries < 8; tries++)
        {
            var v = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
            float sq = v.LengthSquared();
            if (sq > 1e-4f && sq <= 1f) return v / MathF.Sqrt(sq);
        }
        return Vector3.UnitY;
    }
}

/// <summary>
/// Fires a burst when its object becomes active (a template dropped at an impact), and again on
/// <see cref="Play"/>, along its object's forward direction.
/// </summary>
public sealed class ParticleBurst : Component
{
    public ParticleEffect? Effect;
    public float Scale = 1f;
    public bool PlayOnEnable = true;

    public void Play()
    {
        if (Effect != null) World.Rendering.Effects.Spawn(Effect, Transform.Position, Transform.Forward, Scale);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }
}
