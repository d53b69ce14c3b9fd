/*
 * Tries out the soldier kit's health, hit zones, death, gun, bullets and tracers in a test world
 * that holds just what each test builds. Soldier assembles a body with a chest zone on a child
 * object, and hits given to that zone travel to the health and, at zero, on to the death. Bullet
 * tests fly straight along Z past Dummy targets that add up the damage they take. Gun tests have
 * no direct view of a shot's direction, so ShotDirections reads it from the last particle of the
 * tracer. Objects are built first and a frame is stepped before they are used.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Platform;
using Dustline.Game.Platform.SoldierKit;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Kits;

/// <summary>
/// The soldier kit's parts on a bare range, with no level around them: what a zone passes to the
/// health, what a bullet flies through and stops at, and a body that falls and is taken away.
/// </summary>
public sealed class SoldierPartsTests : IDisposable
{
    private readonly TestWorld _t = new();

    public SoldierPartsTests() => GameStatics.Reset();

    public void Dispose()
    {
        _t.Dispose();
        GameStatics.Reset();
    }

    private World World => _t.World;

    /// <summary>
    /// A target whose state is set by the test and not by damage: a hit adds to taken but never
    /// kills it, so the same one can be shot at twice. Its default faction, 2, differs from the 1
    /// the bullets are flown with, which makes it a target unless a test changes that.
    /// </summary>
    private sealed class Dummy : Behaviour, IDamageable
    {
        public bool alive = true;
        public int faction = 2;
        public float taken;

        public bool Alive => alive;
        public int Faction => faction;

        public void ApplyHit(in Hit hit) => taken += hit.Damage;
    }

    /// <summary>A soldier standing at <paramref name="at"/>: health, death, and a chest zone of the given multiplier.</summary>
    private (SoldierHealth health, HitZone chest, SoldierDeath death) Soldier(Vector3 at, float hitPoints = 100f, float multiplier = 1f)
    {
        SoldierHealth health = null!;
        HitZone chest = null!;
        SoldierDeath death = null!;
        _t.Build(w =>
        {
            var s = w.CreateObject("Soldier");
            s.Transform.Position = at;
            health = s.AddComponent<SoldierHealth>();
            health.hitPoints = hitPoints;
            death = s.AddComponent<SoldierDeath>();
            death.isEnemy = true;
            // This capsule and the zone's sphere are the two colliders that the death test expects
            // to find switched off.
            s.AddComponent<CapsuleCollider>();
            var zone = w.CreateObject("Chest Zone", s);
            zone.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
            zone.AddComponent<SphereCollider>().Radius = 0.4f;
            chest = zone.AddComponent<HitZone>();
            chest.damageMultiplier = multiplier;
        });
        _t.Step();
        return (health, chest, death);
    }

    /// <summary>
    /// Tests vary the damage alone. The remaining values are fixed, and the zone and health results
    /// don't hinge on them.
    /// </summary>
    private static Hit Shot(float damage) => new(damage, Vector3.Zero, Vector3.UnitZ, null, byPlayer: false, faction: 2);

    /// <summary>
    /// The multiplier scales the damage before it is taken off: 2.5 * 10 = 25 leaves 75. NaN needs
    /// a case of its own because subtracting it would turn the hit points into NaN, and comparisons
    /// with NaN are false, so no later check for zero would hold.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 90f)]
    [InlineData(2.5f, 10f, 75f)]
    [InlineData(1f, 0f, 100f)]       // nothing to take
    [InlineData(1f, -20f, 100f)]     // a negative hit never heals
    [InlineData(1f, float.NaN, 100f)]
    public void AZonePassesItsShareOfTheHitToTheSoldiersHealth(float multiplier, float damage, float left)
    {
        var (health, chest, death) = Soldier(new Vector3(0f, 0f, 10f), multiplier: multiplier);
        chest.ApplyHit(Shot(damage));
        Assert.Equal(left, health.hitPoints, 3);
        Assert.True(chest.Alive);
        Assert.False(death.IsDead);
        Assert.Equal(100f, health.InitialHitPoints);
    }

    [Fact]
    public void AKilledSoldierFallsOutOfTheWayAndHisBodyGoesAfterAWhile()
    {
        var (health, chest, death) = Soldier(new Vector3(0f, 0f, 10f), hitPoints: 30f);
        // Added after the soldier has been built and stepped, and death must still find it and
        // switch it off.
        var agent = health.SceneObject.AddComponent<NavAgent>();
        // Exactly what he had left is enough.
        chest.ApplyHit(Shot(30f));
        Assert.False(chest.Alive);
        Assert.True(death.IsDead);
        // A body stops no bullets and blocks nobody's way.
        var colliders = new List<Collider>();
        // The search takes in the soldier and the child zone, hence two colliders.
        health.SceneObject.GetComponentsInChildren(colliders);
        Assert.Equal(2, colliders.Count);
        Assert.All(colliders, c => Assert.False(c.Enabled));
        Assert.False(agent.Enabled);
        // A dead soldier takes nothing more.
        chest.ApplyHit(Shot(10f));
        // The hit points stay at exactly 0; a second hit taken off would have left -10.
        Assert.Equal(0f, health.hitPoints);

        // Looks 0.2 s before the removal time and again 0.2 s after it, so rounding to whole
        // frames can't upset either check.
        _t.RunFor(death.removeAfter - 0.2f);
        Assert.NotNull(World.Find("Soldier"));
        _t.RunFor(0.4f);
        Assert.Null(World.Find("Soldier"));
    }

    [Fact]
    public void ABulletPassesItsShootersOwnCollidersAndTheDeadAndStopsAtTheFirstLivingTarget()
    {
        SceneObject shooter = null!;
        Dummy dead = null!, alive = null!, behind = null!;
        _t.Build(w =>
        {
            shooter = w.CreateObject("Shooter");
            var arm = w.CreateObject("Arm", shooter);
            // The arm's sphere covers Z from 0.2 to 0.8, right on the line of flight from the
            // origin, so the bullet would stop there if the shooter's child colliders counted.
            arm.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
            arm.AddComponent<SphereCollider>().Radius = 0.3f;
            Dummy Target(string name, float z)
            {
                var o = w.CreateObject(name);
                o.Transform.Position = new Vector3(0f, 0f, z);
                o.AddComponent<SphereCollider>().Radius = 0.5f;
                return o.AddComponent<Dummy>();
            }
            dead = Target("Dead", 5f);
            dead.alive = false;
            alive = Target("Alive", 10f);
            behind = Target("Behind", 15f);
        });
        // Without a frame between building and shooting, the ray casts might not yet see the
        // colliders where they were placed.
        _t.Step();
        var bullet = SoldierBullet.Create(World, friendly: false, rangeDamage: 7f);
        var hits = new List<RaycastHit>();
        // Fly returns the target it hurt, or null, and puts the stopping point in end. The hits
        // list is handed in by the caller and reused for the second flight.
        var hurt = bullet.Fly(World, Vector3.Zero, Vector3.UnitZ, 50f, shooter, faction: 1, hits, out var end);
        Assert.Same(alive, hurt);
        Assert.Equal((0f, 7f, 0f), (dead.taken, alive.taken, behind.taken));
        // The living target's near surface: centre 10 less radius 0.5. The dead one at 5 was flown
        // through.
        Assert.Equal(9.5f, end.Z, 2);

        // One of the shooter's own side in the way takes it harmlessly, and it goes no further.
        alive.faction = 1;
        // Null means nobody was hurt, not that nothing was struck: the bullet still ends at 9.5,
        // taken stays at the 7 from the first shot, and the target behind is untouched.
        Assert.Null(bullet.Fly(World, Vector3.Zero, Vector3.UnitZ, 50f, shooter, faction: 1, hits, out end));
        Assert.Equal((7f, 0f), (alive.taken, behind.taken));
        Assert.Equal(9.5f, end.Z, 2);
    }

    [Fact]
    public void ABulletStopsAtAWallAndOtherwiseFliesItsFullRange()
    {
        SceneObject shooter = null!;
        Dummy target = null!;
        _t.Build(w =>
        {
            shooter = w.CreateObject("Shooter");
            var wall = w.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0f, 0f, 8f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
            var o = w.CreateObject("Target");
            o.Transform.Position = new Vector3(0f, 0f, 12f);
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            target = o.AddComponent<Dummy>();
        });
        _t.Step();
        var bullet = SoldierBullet.Create(World, friendly: true, rangeDamage: 7f);
        Assert.True(bullet.Friendly);
        var hits = new List<RaycastHit>();
        Assert.Null(bullet.Fly(World, Vector3.Zero, Vector3.UnitZ, 50f, shooter, faction: 1, hits, out var end));
        // The wall is centred on 8 and 1 thick, so its near face is at 7.5, well short of the
        // target at 12.
        Assert.Equal(7.5f, end.Z, 2);
        Assert.Equal(0f, target.taken);
        // Ten units to the side clears the wall, which reaches 2 units from its centre, so the
        // flight ends at origin + direction * range.
        bullet.Fly(World, new Vector3(10f, 0f, 0f), Vector3.UnitZ, 30f, shooter, faction: 1, hits, out end);
        Assert.Equal(new Vector3(10f, 0f, 30f), end);
    }

    [Fact]
    public void AGunAimedAtItsOwnMuzzleFiresNothing()
    {
        SoldierGun gun = null!;
        _t.Build(w => gun = w.CreateObject("Rifleman").AddComponent<SoldierGun>());
        _t.Step();
        Assert.Equal(new Vector3(0f, 1.35f, 0.6f), gun.MuzzlePosition);
        // Aiming at the muzzle gives a direction of zero length that can't be normalised; Fire
        // returns false and the shot isn't counted, as the total of 1 shows afterwards.
        Assert.False(gun.Fire(gun.MuzzlePosition, 0f, 2));
        Assert.True(gun.Fire(new Vector3(0f, 1.35f, 30f), 3f, 2));
        Assert.Equal(1, gun.ShotsFired);
    }

    /// <summary>
    /// 12 / 1.2 gives 10 points. 0.6 / 1.2 would give less than one and is raised to 2, and 200 /
    /// 1.2 would give over 160 and is cut to 40.
    /// </summary>
    [Theory]
    [InlineData(12f, 10)]    // a point every 1.2 m
    [InlineData(0.6f, 2)]    // however short, a streak of two
    [InlineData(200f, 40)]   // and never more than forty
    public void ATracerRunsEvenlyFromTheMuzzleToWhereTheBulletStopped(float length, int points)
    {
        var effects = new Effects();
        var from = new Vector3(3f, 1f, -2f);
        var to = from + new Vector3(0f, 0f, length);
        SoldierBullet.Tracer(effects, from, to);
        var streak = effects.Particles.ToArray();
        Assert.Equal(points, streak.Length);
        // The spacing follows from the final count, so a limited streak still spans the whole
        // length: 200 m over 40 points is 5 m a point.
        var step = new Vector3(0f, 0f, length / points);
        for (int i = 0; i < points; i++)
        {
            // The i + 1 puts the first point one step ahead of the muzzle and the last one exactly
            // where the bullet stopped, which other tests here rely on to read a shot's end.
            Assert.Equal(from + step * (i + 1), streak[i].Position);
            Assert.Equal(step * 2f, streak[i].Velocity);
            Assert.True(streak[i].Additive);
        }
        // The end nearest the shooter goes first, the far end lasts a tenth of a second.
        Assert.Equal(0.05f + 0.05f / points, streak[0].Life, 4);
        Assert.Equal(0.1f, streak[^1].Life, 4);

        effects.Clear();
        // Over 0.4 m no streak is drawn at all, although 0.6 m above still gets two points.
        SoldierBullet.Tracer(effects, from, from + new Vector3(0.4f, 0f, 0f));
        Assert.Equal(0, effects.Count);
    }

    [Fact]
    public void AShotThatHitsLeavesItsTracerUpToThePointHit()
    {
        SceneObject shooter = null!;
        _t.Build(w =>
        {
            shooter = w.CreateObject("Shooter");
            var o = w.CreateObject("Target");
            o.Transform.Position = new Vector3(0f, 0f, 10f);
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            o.AddComponent<Dummy>();
        });
        _t.Step();
        // Emptied first, so that the last particle read below belongs to this shot.
        World.Rendering.Effects.Clear();
        SoldierBullet.Create(World, friendly: false, rangeDamage: 7f)
            .Fly(World, Vector3.Zero, Vector3.UnitZ, 50f, shooter, faction: 1, new List<RaycastHit>(), out _);
        Assert.Equal(9.5f, World.Rendering.Effects.Particles[^1].Position.Z, 2);
    }

    /// <summary>Where the gun's shots toward <paramref name="aim"/> would end, read from the far end of each tracer.</summary>
    private List<Vector3> ShotDirections(Vector3 aim, float spread, int shots)
    {
        SoldierGun gun = null!;
        _t.Build(w => gun = w.CreateObject("Rifleman").AddComponent<SoldierGun>());
        _t.Step();
        var directions = new List<Vector3>();
        for (int i = 0; i < shots; i++)
        {
            // Without clearing before each shot, the list would mix points of earlier tracers with
            // this one.
            World.Rendering.Effects.Clear();
            Assert.True(gun.Fire(aim, spread, 2));
            directions.Add(Vector3.Normalize(World.Rendering.Effects.Particles[^1].Position - gun.MuzzlePosition));
        }
        return directions;
    }

    /// <summary>
    /// Ahead, sideways, straight up and almost straight down. The steep ones matter because a cone
    /// built around an aim parallel to the up axis gets a zero cross product with it and would
    /// collapse.
    /// </summary>
    public static TheoryData<Vector3> Aims => new() { new(0f, 0f, 1f), new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, -1f, 0.1f) };

    [Theory]
    [MemberData(nameof(Aims))]
    public void ShotsSpreadOverTheWholeConeAndNoFurther(Vector3 toward)
    {
        const float cone = 6f;
        var along = Vector3.Normalize(toward);
        // The same muzzle position the gun reports when it stands unturned at the origin; the aim
        // is laid out 30 units from it so the expected direction is exactly along.
        var muzzle = new Vector3(0f, 1.35f, 0.6f);
        var directions = ShotDirections(muzzle + along * 30f, cone, 300);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN, hence the clamp.
        var angles = directions.Select(d => MathF.Acos(Math.Clamp(Vector3.Dot(d, along), -1f, 1f)) * 180f / MathF.PI).ToList();
        Assert.All(angles, a => Assert.InRange(a, 0f, cone + 0.01f));
        // Most near the middle, a few out at the rim: an even spread over the cone's disc.
        Assert.InRange(angles.Count(a => a < cone / 2f), 50, 110);
        Assert.True(angles.Max() > cone * 0.9f);
        // All round the aim, not to one side.
        var mean = directions.Aggregate(Vector3.Zero, (s, d) => s + (d - along)) / directions.Count;
        Assert.True(mean.Length() < 0.01f, $"off to one side by {mean}");
        // Shows that the shots really differ from one another, leaving room for a few equal ones.
        Assert.True(directions.Distinct().Count() > 290);

        // With no spread a single shot must follow the aim itself, apart from rounding.
        var straight = ShotDirections(muzzle + along * 30f, 0f, 1).Single();
        Assert.True(Vector3.Distance(straight, along) < 1e-4f);
    }
}
