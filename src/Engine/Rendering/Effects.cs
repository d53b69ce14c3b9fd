using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

public enum ParticleKind
{
    MuzzleFlash,
    Dust,
    Sparks,
    Blood,
    Explosion,
    Smoke,
}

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

/// <summary>
/// Short-lived particle bursts (muzzle flashes, dust, sparks, blood, explosions, smoke), moved in the
/// world's update on scaled time. A fixed pool: when it is full the oldest slots are reused, and
/// nothing is allocated per burst or per frame. Its own random generator keeps effects from
/// disturbing the game's random draws.
/// </summary>
public sealed class Effects
{
    public const int DefaultCapacity = 4096;

    private readonly Particle[] _particles;
    private readonly ParticlePreset[] _presets;
    private int _count;
    private int _reuse;
    private uint _rng = 0x9E3779B9u;

    public Effects(int capacity = DefaultCapacity)
    {
        _particles = new Particle[Math.Max(1, capacity)];
        _presets = DefaultPresets();
    }

    public int Count => _count;
    public int Capacity => _particles.Length;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>The tuning of one kind, to read or change for this world.</summary>
    public ref ParticlePreset Preset(ParticleKind kind) => ref _presets[(int)kind];

    /// <summary>
    /// A burst of <paramref name="kind"/> at a point, thrown along <paramref name="direction"/> (a
    /// surface normal for impacts, the barrel for a muzzle flash); <paramref name="scale"/> sizes
    /// speed and particle size together.
    /// </summary>
    public void Spawn(ParticleKind kind, Vector3 position, Vector3 direction, float scale = 1f)
    {
        Burst(in _presets[(int)kind], position, direction, scale);
        if (kind == ParticleKind.Explosion)
        {
            Burst(in _presets[(int)ParticleKind.Smoke], position, Vector3.UnitY, scale * 1.5f);
            Burst(in _presets[(int)ParticleKind.Sparks], position, Vector3.UnitY, scale * 1.3f);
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

    private static ParticlePreset[] DefaultPresets()
    {
        var p = new ParticlePreset[Enum.GetValues<ParticleKind>().Length];
        p[(int)ParticleKind.MuzzleFlash] = new ParticlePreset
        {
            Count = 6, SpeedMin = 1.5f, SpeedMax = 5f, Spread = 0.25f, LifeMin = 0.04f, LifeMax = 0.08f,
            StartSize = 0.22f, EndSize = 0.06f, StartColor = new Rgba(1f, 0.9f, 0.55f), EndColor = new Rgba(1f, 0.45f, 0.1f, 0f),
            Additive = true,
        };
        p[(int)ParticleKind.Dust] = new ParticlePreset
        {
            Count = 10, SpeedMin = 0.6f, SpeedMax = 2.2f, Spread = 0.9f, LifeMin = 0.6f, LifeMax = 1.3f,
            StartSize = 0.15f, EndSize = 0.7f, StartColor = new Rgba(0.78f, 0.7f, 0.55f, 0.75f), EndColor = new Rgba(0.8f, 0.74f, 0.62f, 0f),
            Gravity = 0.8f, Drag = 2.5f,
        };
        p[(int)ParticleKind.Sparks] = new ParticlePreset
        {
            Count = 12, SpeedMin = 3f, SpeedMax = 8f, Spread = 0.8f, LifeMin = 0.15f, LifeMax = 0.4f,
            StartSize = 0.06f, EndSize = 0.02f, StartColor = new Rgba(1f, 0.9f, 0.5f), EndColor = new Rgba(1f, 0.4f, 0.05f, 0f),
            Gravity = 9.81f, Drag = 0.5f, Additive = true,
        };
        p[(int)ParticleKind.Blood] = new ParticlePreset
        {
            Count = 10, SpeedMin = 0.8f, SpeedMax = 2.8f, Spread = 0.7f, LifeMin = 0.3f, LifeMax = 0.6f,
            StartSize = 0.09f, EndSize = 0.05f, StartColor = new Rgba(0.55f, 0.02f, 0.02f, 0.95f), EndColor = new Rgba(0.3f, 0f, 0f, 0f),
            Gravity = 9.81f, Drag = 0.8f,
        };
        p[(int)ParticleKind.Explosion] = new ParticlePreset
        {
            Count = 28, SpeedMin = 2.5f, SpeedMax = 9f, Spread = 2f, LifeMin = 0.25f, LifeMax = 0.7f,
            StartSize = 0.9f, EndSize = 2.4f, StartColor = new Rgba(1f, 0.75f, 0.3f), EndColor = new Rgba(0.6f, 0.15f, 0.02f, 0f),
            Gravity = -1f, Drag = 3f, Additive = true,
        };
        p[(int)ParticleKind.Smoke] = new ParticlePreset
        {
            Count = 12, SpeedMin = 0.4f, SpeedMax = 1.6f, Spread = 0.8f, LifeMin = 1.5f, LifeMax = 3f,
            StartSize = 0.7f, EndSize = 3f, StartColor = new Rgba(0.35f, 0.34f, 0.32f, 0.55f), EndColor = new Rgba(0.5f, 0.5f, 0.5f, 0f),
            Gravity = -0.5f, Drag = 1.2f,
        };
        return p;
    }
}

/// <summary>
/// Fires a burst when its object becomes active (a template dropped at an impact), and again on
/// <see cref="Play"/>, along its object's forward direction.
/// </summary>
public sealed class ParticleBurst : Component
{
    public ParticleKind Kind = ParticleKind.Dust;
    public float Scale = 1f;
    public bool PlayOnEnable = true;

    public void Play() => World.Rendering.Effects.Spawn(Kind, Transform.Position, Transform.Forward, Scale);

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }
}
