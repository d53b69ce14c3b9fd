/*
 * Tests that particle effects fill a fixed pool, die out as time runs and leave the world's random
 * sequence untouched. The test compares against a second world with the same seed that spawns
 * nothing.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public sealed class ContentTests : IDisposable
{
    private readonly TestWorld _t = new(seed: 4);

    public void Dispose() => _t.Dispose();

    private static readonly ParticleEffect Smoke = new("Smoke", new ParticlePreset { Count = 12, SpeedMin = 0.4f, SpeedMax = 1.6f, Spread = 0.8f, LifeMin = 1.5f, LifeMax = 3f, Gravity = -0.5f, Drag = 1.2f });
    private static readonly ParticleEffect Blast = new("Blast", new ParticlePreset { Count = 28, SpeedMin = 2.5f, SpeedMax = 9f, Spread = 2f, LifeMin = 0.25f, LifeMax = 0.7f, Drag = 3f },
        new ParticleFollowUp(Smoke, 1.5f, Upward: true));

    [Fact]
    public void EffectsStayInTheirPoolAndLeaveTheGameRandomAlone()
    {
        var reference = new TestWorld(seed: 4);
        var effects = _t.World.Rendering.Effects;
        // Each spawn asks for 28 particles and no time passes in the loop, so none can expire
        // before the count is compared with the capacity.
        for (int i = 0; i < 1000; i++) effects.Spawn(Blast, new Vector3(i, 0, 0), Vector3.UnitY);

        Assert.Equal(effects.Capacity, effects.Count);
        Assert.Equal(reference.World.Random.Range(0, 1000), _t.World.Random.Range(0, 1000));
        // Blast particles live 0.25 to 0.7 s, so by 0.5 s some are gone.
        _t.RunFor(0.5f);
        Assert.InRange(effects.Count, 1, effects.Capacity - 1);
        _t.RunFor(4f);
        Assert.Equal(0, effects.Count);
        reference.Dispose();
    }
}
