/*
 * Runs small scenes in a TestWorld and checks how aircraft weapons, damage, pooling, target lists,
 * the radar, engine, blast and weapon effects, touch areas and mouse capture behave. A test
 * usually creates its objects inside Build, steps once so they are running, then acts and compares
 * numbers that follow from the values it set. Time moves only through Step and RunFor, so a test
 * places its checks just before and just after a limit. The helpers supply a counting weapon, a
 * target with hit points, radar blips read from the drawing commands, and particles that count
 * puffs. Each test gets a world of its own, with the static game state reset on both sides of it.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Platform.Aircraft;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Kits;

/// <summary>
/// The aircraft kit's weapons and hit points, in small worlds: the magazine, the rate of fire and the
/// reload a pilot waits through, a cannon's reach, the death an aircraft dies once, the pool its
/// wreck goes back to, and the shared target lists.
/// </summary>
public sealed class AircraftKitTests : IDisposable
{
    private readonly TestWorld _t;

    public AircraftKitTests()
    {
        // xUnit makes a new instance of this class for each test case, so this runs before every
        // one. The reset comes before the world is built, so nothing an earlier test left in the
        // statics reaches the new one.
        GameStatics.Reset();
        _t = new TestWorld();
    }

    public void Dispose()
    {
        // The world goes first, so whatever its shutdown still writes to the statics is wiped by
        // the reset after it.
        _t.Dispose();
        GameStatics.Reset();
    }

    private World World => _t.World;

    /// <summary>A weapon that counts what it fires.</summary>
    private sealed class Gun : WeaponLauncher
    {
        public int Fired;

        /// <summary>
        /// Only the shot itself is replaced. Ammunition, rate of fire and reloading stay with
        /// WeaponLauncher, so Fired rises only when Shoot lets a shot through.
        /// </summary>
        protected override void Fire() => Fired++;
    }

    private sealed class DeathCounter : Behaviour
    {
        public int Deaths;

        /// <summary>
        /// This overrides nothing and no test calls it, so the death notice has to find it by its
        /// name. Renaming it would leave Deaths at 0.
        /// </summary>
        public void OnDead() => Deaths++;
    }

    /// <summary>
    /// Builds a lone weapon with a full magazine and steps once, so the caller gets it already
    /// running and ready for its first shot.
    /// </summary>
    private Gun Magazine(int ammo, float fireRate, float reload)
    {
        Gun gun = null!;
        _t.Build(w =>
        {
            gun = w.CreateObject("Aircraft").AddComponent<Gun>();
            gun.Ammo = gun.AmmoMax = ammo;
            gun.FireRate = fireRate;
            gun.ReloadTime = reload;
        });
        _t.Step();
        return gun;
    }

    [Fact]
    public void AMagazineFiresAtItsRateRunsDryAndReloadsByItself()
    {
        // Half a second between shots, so the second call, made in the same instant as the first,
        // is refused and costs no round.
        var gun = Magazine(ammo: 3, fireRate: 0.5f, reload: 2f);
        Assert.True(gun.Shoot());
        Assert.False(gun.Shoot());
        // 0.45 s is just short of the 0.5 s interval. The further 0.1 s makes 0.55 s, and the next
        // shot goes.
        _t.RunFor(0.45f);
        Assert.False(gun.Shoot());
        _t.RunFor(0.1f);
        Assert.True(gun.Shoot());
        _t.RunFor(0.55f);
        Assert.True(gun.Shoot());
        Assert.Equal((3, 0), (gun.Fired, gun.Ammo));
        // The third shot emptied the magazine, and this step lets the weapon notice and begin its
        // reload. The interval alone would not refuse the shots that follow for a whole 2 s.
        _t.Step();
        Assert.False(gun.Shoot());
        Assert.Equal(3, gun.Fired);

        // The reload share falls from 1 to 0 over the reload time, then the magazine is full.
        Assert.Equal(1f, gun.ReloadingProcess);
        // Half of the 2 s reload, so the share is near 0.5. Rounds do not trickle in: the count is
        // still 0 here and jumps to 3 once 2.05 s have passed.
        _t.RunFor(1f);
        Assert.InRange(gun.ReloadingProcess, 0.45f, 0.55f);
        Assert.Equal(0, gun.Ammo);
        Assert.False(gun.Shoot());
        _t.RunFor(1.05f);
        Assert.Equal((3, 0f), (gun.Ammo, gun.ReloadingProcess));
        Assert.True(gun.Shoot());
    }

    [Fact]
    public void AWeaponWithEndlessAmmunitionNeverCountsDown()
    {
        // A single round and no wait between shots: without endless ammunition the second call
        // would already fail. The count stays at 1 throughout and no reload starts.
        var gun = Magazine(ammo: 1, fireRate: 0f, reload: 2f);
        gun.InfinityAmmo = true;
        for (int i = 0; i < 5; i++)
        {
            Assert.True(gun.Shoot());
            _t.Step();
        }
        Assert.Equal((5, 1, 0f), (gun.Fired, gun.Ammo, gun.ReloadingProcess));
    }

    [Fact]
    public void TheControllerFiresTheWeaponInHandAndSwitchesRoundTheList()
    {
        AircraftWeaponController controller = null!;
        Gun cannon = null!, rack = null!;
        _t.Build(w =>
        {
            var plane = w.CreateObject("Aircraft");
            cannon = w.CreateObject("Cannon", plane).AddComponent<Gun>();
            var holder = w.CreateObject("Rack holder", plane);
            rack = w.CreateObject("Rack", holder).AddComponent<Gun>();
            // A weapon under an inactive part still belongs to the aircraft.
            holder.SetActive(false);
            // Added after both weapons, so they are already in place below the aircraft when the
            // controller collects them. The list order, cannon then rack, is what the indices
            // below rely on.
            controller = plane.AddComponent<AircraftWeaponController>();
        });
        _t.Step();
        Assert.Equal(2, controller.WeaponCount);
        Assert.Same(cannon, controller.Current);
        controller.LaunchWeapon();
        // Launching by index also takes that weapon in hand, so CurrentWeapon is 1 afterwards,
        // while the call without an index fired the one already held.
        controller.LaunchWeapon(1);
        Assert.Equal((1, 1, 1), (cannon.Fired, rack.Fired, controller.CurrentWeapon));
        Assert.Same(rack, controller.Current);
        // From index 1, the last of two, switching wraps to 0, and the next switch goes on to 1.
        controller.SwitchWeapon();
        Assert.Same(cannon, controller.Current);
        controller.SwitchWeapon();
        Assert.Same(rack, controller.Current);

        // An index past the list fires nothing and holds nothing.
        controller.LaunchWeapon(2);
        // A negative index is treated like one past the end. The unchanged counts below cover both
        // calls.
        controller.LaunchWeapon(-1);
        Assert.Null(controller.Current);
        Assert.Equal((1, 1), (cannon.Fired, rack.Fired));
    }

    [Fact]
    public void AnAircraftWithoutWeaponsHasNoneInHandAndSwitchesNothing()
    {
        AircraftWeaponController controller = null!;
        _t.Build(w => controller = w.CreateObject("Glider").AddComponent<AircraftWeaponController>());
        _t.Step();
        // With an empty list there is nothing to wrap round to, so the index must stay 0 and
        // neither call may throw.
        controller.SwitchWeapon();
        controller.LaunchWeapon();
        Assert.Equal((0, 0), (controller.WeaponCount, controller.CurrentWeapon));
        Assert.Null(controller.Current);
    }

    /// <summary>
    /// Puts a sphere of radius 1 with hit points into the world. It creates through World, the same
    /// world Build works on, so it can be called from inside a Build callback.
    /// </summary>
    private AircraftDamageManager Target(Vector3 at, int hp = 100, string name = "Target")
    {
        var o = World.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 1f;
        var damage = o.AddComponent<AircraftDamageManager>();
        damage.HP = hp;
        return damage;
    }

    [Theory]
    [InlineData(2f, true)]    // a shell passing within its radius counts
    [InlineData(4f, false)]
    public void ACannonShellHitsWhatPassesCloseAlongTheBarrel(float sideways, bool hit)
    {
        CannonLauncher cannon = null!;
        AircraftDamageManager target = null!;
        _t.Build(w =>
        {
            var plane = w.CreateObject("Shooter");
            // The cannon sits at the centre of this sphere, so its shell starts inside the
            // shooter's own collider and has to pass it by.
            plane.AddComponent<SphereCollider>().Radius = 2f;
            plane.AddComponent<AircraftDamageManager>();
            cannon = w.CreateObject("Cannon", plane).AddComponent<CannonLauncher>();
            cannon.Spread = 0f;
            cannon.Damage = 15;
            // The target's radius of 1 is added, so its near side lies exactly sideways from the
            // barrel line. At 2 the centre is 3 off and the shell hits; at 4 it is 5 off and the
            // shell misses.
            target = Target(new Vector3(sideways + 1f, 0f, 300f));
        });
        _t.Step();
        // The weapon is a child of the aircraft, so the shooter is found at the root. That object,
        // not the cannon, is credited in LatestHit.
        var shooter = cannon.Transform.Root.SceneObject.GetComponent<AircraftDamageManager>()!;
        Assert.True(cannon.Shoot());
        Assert.Equal(hit ? 85 : 100, target.HP);
        Assert.Equal(hit ? shooter.SceneObject : null, target.LatestHit);
        // The shell never hurts the aircraft that fired it.
        Assert.Equal(100, shooter.HP);
    }

    [Fact]
    public void ACannonReachesNoFurtherThanItsRangeOrTheFirstThingInTheWay()
    {
        CannonLauncher cannon = null!;
        AircraftDamageManager beyond = null!, behindWall = null!;
        _t.Build(w =>
        {
            cannon = w.CreateObject("Cannon").AddComponent<CannonLauncher>();
            cannon.Spread = 0f;
            // The near side of the target at 230 is 229 away, beyond this reach even though it
            // stands straight ahead.
            cannon.Range = 200f;
            beyond = Target(new Vector3(0f, 0f, 230f), name: "Beyond");
            var wall = w.CreateObject("Wall");
            // The wall spans x 35 to 45, clear of the first shot along x = 0. The target behind it
            // is only 150 away, inside the range, so the wall alone can save it from the second
            // shot.
            wall.Transform.Position = new Vector3(40f, 0f, 100f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 1f);
            behindWall = Target(new Vector3(40f, 0f, 150f), name: "Behind the wall");
        });
        _t.Step();
        cannon.Shoot();
        cannon.Transform.Position = new Vector3(40f, 0f, 0f);
        _t.RunFor(0.2f);
        cannon.Shoot();
        Assert.Equal((100, 100), (beyond.HP, behindWall.HP));
    }

    [Fact]
    public void AnAircraftDiesOnceWhateverHitsItInTheSameFrame()
    {
        AircraftDamageManager target = null!;
        DeathCounter deaths = null!;
        SceneObject shooter = null!;
        _t.Build(w =>
        {
            shooter = w.CreateObject("Shooter");
            target = Target(Vector3.Zero, hp: 30);
            deaths = target.SceneObject.AddComponent<DeathCounter>();
        });
        _t.Step();
        // Two hits of 10 leave 10 of the 30 points, so the aircraft is still alive for the check
        // on the credit.
        target.ApplyDamage(10, shooter);
        target.ApplyDamage(10, null);
        Assert.Equal((10, false), (target.HP, target.IsDead));
        // A hit that names no shooter leaves the credit where it was.
        Assert.Same(shooter, target.LatestHit);
        // This hit takes the last 10 points and kills. The 50 and the direct Dead call then find
        // it dead already: one notice is sent, and HP stays at 0 instead of going to -50.
        target.ApplyDamage(10);
        target.ApplyDamage(50, shooter);
        target.Dead();
        Assert.Equal((1, true, 0), (deaths.Deaths, target.IsDead, target.HP));
        // With no pool behind it, a dead aircraft is removed from the world, and after this step
        // it can no longer be found.
        _t.Step();
        Assert.Null(World.Find("Target"));
    }

    [Fact]
    public void APooledAircraftSleepsWhenItDiesAndWakesWithFullPointsAtItsNextSpawn()
    {
        SceneObject template = null!;
        _t.Build(w =>
        {
            template = w.CreateObject("Enemy template");
            template.AddComponent<SphereCollider>().Radius = 1f;
            template.AddComponent<AircraftDamageManager>().HP = 40;
            // The template sleeps, so it takes no part in the scene itself. Spawn hands out copies
            // that are awake.
            template.SetActive(false);
        });
        var shooter = World.CreateObject("Shooter");
        var first = ObjectPool.Spawn(World, template, new Vector3(1f, 2f, 3f), Quaternion.Identity);
        var damage = first.GetComponent<AircraftDamageManager>()!;
        _t.Step();
        // The copy has noted its 40 points as StartHP, the figure it is refilled to at its next
        // spawn.
        Assert.Equal(40, damage.StartHP);
        damage.ApplyDamage(40, shooter);
        // Exactly 40 points of damage kill it. A pooled object is only switched off, not
        // destroyed, which keeps it ready for reuse.
        _t.Step();
        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyPending);

        // The same object comes back, so anything kept from its last life would show here:
        // position, points, the dead flag and the last shooter must all be set anew.
        var again = ObjectPool.Spawn(World, template, new Vector3(7f, 8f, 9f), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(7f, 8f, 9f), again.Transform.Position);
        Assert.Equal((40, false), (damage.HP, damage.IsDead));
        Assert.Null(damage.LatestHit);
        // Awake and hittable again.
        damage.ApplyDamage(15);
        Assert.Equal(25, damage.HP);

        // A sleeper destroyed meanwhile is passed over for a fresh copy.
        damage.ApplyDamage(25);
        // The 25 points left were just taken, so the object is asleep in the pool when it is
        // destroyed. The pool must notice that and not hand out a dead reference.
        World.Destroy(first);
        _t.Step();
        var fresh = ObjectPool.Spawn(World, template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, fresh);
        Assert.True(fresh.ActiveSelf);
    }

    [Fact]
    public void AWreckLeavesItsExplosionDriftingWithItsSpeedUntilTheBlastsTimeIsUp()
    {
        SceneObject blast = null!;
        AircraftDamageManager plane = null!;
        _t.Build(w =>
        {
            blast = w.CreateObject("Blast template");
            blast.AddComponent<ExplosionEffect>().LifeTime = 2f;
            blast.SetActive(false);
            plane = Target(new Vector3(0f, 500f, 0f), hp: 10, name: "Plane");
            var body = plane.SceneObject.AddComponent<Rigidbody>();
            // Gravity would add a downward part to the speed, and the drift is compared exactly
            // with the speed set below.
            body.UseGravity = false;
            plane.Effect = blast;
        });
        _t.Step();
        // Set after the step and followed at once by the fatal hit, so the plane has not moved and
        // the blast must appear at exactly (0, 500, 0).
        plane.SceneObject.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 50f);
        plane.ApplyDamage(10);
        var pooled = new List<ExplosionEffect>();
        // The search passes over the sleeping template, so the single result is the copy that the
        // wreck spawned.
        World.FindObjectsOfType(pooled);
        var explosion = Assert.Single(pooled);
        Assert.Equal(new Vector3(0f, 500f, 0f), explosion.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, 50f), explosion.Drift);
        // 1.9 s is just inside the 2 s life, and the further 0.2 s ends it. The drift has to be
        // back at zero by then, or the next wreck to use this copy would inherit it.
        _t.RunFor(1.9f);
        Assert.True(explosion.SceneObject.ActiveSelf);
        Assert.True(explosion.Drift.Z is > 0f and < 50f);
        _t.RunFor(0.2f);
        Assert.False(explosion.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, explosion.Drift);
    }

    [Fact]
    public void TargetListsStartOnTheirFirstRequestAndFollowTheSceneAFrameBehind()
    {
        TargetFinderPool pool = null!;
        _t.Build(w => pool = w.CreateObject("AIManager").AddComponent<TargetFinderPool>());
        _t.Step();
        var first = World.CreateObject("First");
        first.Tag = "Enemy";
        // The first request for a tag only starts its list and returns null, so callers must cope
        // with null. The second request, with no step between, already gets it filled.
        Assert.Null(pool.FindTargetTag("Enemy"));
        var list = pool.FindTargetTag("Enemy")!;
        Assert.Equal([first], list);

        var second = World.CreateObject("Second");
        second.Tag = "Enemy";
        // The new object is missing until the next step rebuilds the list. Asking here is also
        // what earns that rebuild.
        Assert.Single(pool.FindTargetTag("Enemy")!);
        _t.Step();
        Assert.Equal(2, pool.FindTargetTag("Enemy")!.Count);
        // Uses up the rebuild earned by the request just above. From here on nobody has asked, so
        // the next two steps leave the list alone.
        _t.Step();

        // A list nobody asked for since is not rebuilt.
        var third = World.CreateObject("Third");
        third.Tag = "Enemy";
        _t.Step();
        _t.Step();
        Assert.Equal(2, list.Count);
        // This request still returns the old two, but it marks the list as wanted, so the next
        // step brings in the third. The variable list sees it too, because the same list object is
        // refilled.
        Assert.Equal(2, pool.FindTargetTag("Enemy")!.Count);
        _t.Step();
        Assert.Equal(3, list.Count);
        Assert.Null(pool.FindTargetTag("Player"));
    }

    /// <summary>The radar's blips this frame: their centres from the radar's centre, in pixels (x right, y down the screen), and their colours.</summary>
    private List<(float x, float y, Rgba color)> Blips(RadarDisplay radar)
    {
        var gui = World.Gui;
        // Single fails the test when the radar face is missing or drawn twice. Commands may carry
        // no picture, hence the null check.
        var face = gui.Commands.Single(c => c.Picture?.Name == "Radar");
        var centre = face.Rect.Center;
        // Blips keep the order in which they were drawn, and the radar test picks them out by
        // index. Rounding to a tenth of a pixel hides float noise.
        return gui.Commands.Where(c => c.Picture?.Name == "Radar blip")
            .Select(c => (MathF.Round(c.Rect.Center.X - centre.X, 1), MathF.Round(c.Rect.Center.Y - centre.Y, 1), c.Color)).ToList();
    }

    [Fact]
    public void TheRadarShowsEachTaggedObjectWhereItLiesFromTheNoseOutToItsRim()
    {
        RadarDisplay radar = null!;
        var red = new Rgba(1f, 0f, 0f);
        var blue = new Rgba(0f, 0f, 1f);
        _t.Build(w =>
        {
            radar = w.CreateObject("Carrier").AddComponent<RadarDisplay>();
            radar.TargetTag = ["Enemy", "Friend"];
            // One colour for two tags: the second tag has none of its own and is drawn in white.
            radar.TagColors = [red];
            radar.Range = 3000f;
            // Half of 180 is 90 pixels for a range of 3000, or 0.03 pixels a unit. So 1500 ahead
            // gives 45 up the screen (y = -45), 600 to the left gives x = -18, and height is
            // ignored. 9000 behind would give 270 but is held at 84, 6 pixels inside the edge of
            // the face.
            radar.Size = 180f;
            void Tagged(string tag, Vector3 at)
            {
                var o = w.CreateObject(tag);
                o.Tag = tag;
                o.Transform.Position = at;
            }
            Tagged("Enemy", new Vector3(0f, 300f, 1500f));    // straight ahead, half the range
            Tagged("Enemy", new Vector3(-600f, 0f, 0f));      // to the left
            Tagged("Friend", new Vector3(0f, 0f, -9000f));    // far behind: held at the rim
        });
        _t.Step();
        var face = World.Gui.Commands.Single(c => c.Picture?.Name == "Radar");
        Assert.Equal(new Dustline.Engine.UI.Rect(World.Gui.ScreenWidth - 20f - 180f, 80f, 180f, 180f), face.Rect);
        Assert.Equal([(0f, -45f, red), (-18f, 0f, red), (0f, 84f, Rgba.White)], Blips(radar));

        // Turned to face along x, what lies that way is ahead.
        radar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        _t.Step();
        // A quarter turn about y swings the nose from +z to +x. The object at x = -600 is now
        // straight behind, 18 down the screen, and the one at z = 1500 lies abeam at 45, with its
        // side left unchecked.
        var turned = Blips(radar);
        Assert.Equal(0f, turned[1].x, 1);
        Assert.Equal(18f, turned[1].y, 1);
        Assert.Equal(45f, MathF.Abs(turned[0].x), 1);

        radar.Show = false;
        _t.Step();
        Assert.DoesNotContain(World.Gui.Commands, c => c.Picture?.Name is "Radar" or "Radar blip");
    }

    /// <summary>One long-lived particle per puff, so the effects count the puffs.</summary>
    private static ParticleEffect Puff(string name) => new(name, new ParticlePreset { Count = 1, LifeMin = 60f, LifeMax = 60f, StartSize = 1f, EndSize = 1f });

    /// <summary>
    /// Each puff is one particle that lives 60 s, longer than any test here runs, so the number
    /// alive is the number given off so far.
    /// </summary>
    private int Puffs() => World.Rendering.Effects.Count;

    [Theory]
    [InlineData(0f, 0.7f)]
    [InlineData(100f, 1f)]
    [InlineData(500f, 1.5f)]   // held at its highest
    public void TheEngineRoarsHigherWithSpeed(float speed, float pitch)
    {
        var heard = new RecordingAudioBackend();
        // Swapped in before the plane is built, so the recording includes the moment the engine
        // loop starts.
        World.Audio.Backend = heard;
        AircraftEngine engine = null!;
        _t.Build(w =>
        {
            var plane = w.CreateObject("Plane");
            plane.AddComponent<Rigidbody>().UseGravity = false;
            engine = plane.AddComponent<AircraftEngine>();
            engine.EngineLoop = AudioClip.Create("engine", new float[400], 1, 1000);
        });
        _t.Step();
        // The pitch follows the body's speed at the next step. It goes from 0.7 at rest to 1 at
        // 100; climbing on at that rate would give 2.2 at 500, but it stops at 1.5.
        engine.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, speed);
        _t.Step();
        var voice = engine.GetComponent<AudioSource>()!;
        Assert.True(voice.IsPlaying);
        Assert.True(voice.Loop);
        Assert.Equal(pitch, voice.Pitch, 3);
        // Several steps have run, yet the loop was started only once; later steps just change its
        // pitch.
        Assert.Single(heard.Played, p => p.Clip == "engine" && p.Loop);
    }

    [Fact]
    public void ADamagedAircraftSmokesThickerTheWorseItIs()
    {
        AircraftEngine engine = null!;
        AircraftDamageManager damage = null!;
        _t.Build(w =>
        {
            var plane = w.CreateObject("Plane");
            damage = plane.AddComponent<AircraftDamageManager>();
            engine = plane.AddComponent<AircraftEngine>();
            engine.Smoke = Puff("smoke");
        });
        _t.Step();
        // A whole second at full points gives no smoke at all, so the counts below start from
        // zero.
        _t.RunFor(1f);
        Assert.Equal(0, Puffs());
        damage.HP = 59;
        _t.RunFor(1.2f);
        // 1.2 s at one puff every 0.12 s makes about 10. The figure is kept because these puffs
        // are still alive and must be subtracted from the next count, where 1.2 s at 0.03 s makes
        // about 40.
        int light = Puffs();
        // About one puff every 0.12 s just under the line.
        Assert.InRange(light, 8, 12);
        damage.HP = 1;
        _t.RunFor(1.2f);
        // About one every 0.03 s near the end.
        Assert.InRange(Puffs() - light, 30, 45);
        // The smoke comes out of the exhaust, behind the aircraft.
        Assert.Equal(-6f, World.Rendering.Effects.Particles[0].Position.Z, 1);
    }

    [Fact]
    public void AnExplosionBangsAndSmokesForTheFirstPartOfItsLife()
    {
        var heard = new RecordingAudioBackend();
        World.Audio.Backend = heard;
        SceneObject template = null!;
        _t.Build(w =>
        {
            template = w.CreateObject("Blast");
            var blast = template.AddComponent<ExplosionEffect>();
            blast.Smoke = Puff("blast smoke");
            blast.Burst = Puff("fireball");
            blast.Sound = AudioClip.Create("bang", new float[400], 1, 1000);
            blast.LifeTime = 2f;
            template.SetActive(false);
        });
        // Waking the copy is enough to set off the bang and the fireball: both are checked below
        // before any step has run.
        var copy = ObjectPool.Spawn(World, template, new Vector3(0f, 100f, 0f), Quaternion.Identity);
        var blast = copy.GetComponent<ExplosionEffect>()!;
        blast.Drift = new Vector3(0f, 0f, 40f);
        var bang = Assert.Single(heard.Played, p => p.Clip == "bang");
        Assert.Equal(new Vector3(0f, 100f, 0f), bang.Position);
        // Only the fireball so far; the smoke needs time to pass. That one puff is subtracted from
        // the later counts.
        Assert.Equal(1, Puffs());
        _t.RunFor(1.1f);
        // A puff every 0.08 s for 1.2 s of its 2 s.
        int smoke = Puffs() - 1;
        // 1.1 s at 0.08 s a puff makes about 14.
        Assert.InRange(smoke, 12, 16);
        // Drifting with the wreck, slowing down.
        var last = World.Rendering.Effects.Particles[^1].Position;
        // The last particle is the newest, so it shows how far the blast has come. At a steady 40
        // it would be near 44 after 1.1 s, so staying below 40 proves that it slows down.
        Assert.True(last.Z > 10f && last.Z < 40f, $"{last}");
        _t.RunFor(0.7f);
        // The clock goes from 1.1 s to 1.8 s, but smoking ends at 1.2 s. That leaves 0.1 s, room
        // for one or two more puffs.
        Assert.InRange(Puffs() - 1 - smoke, 0, 2);
        _t.RunFor(0.3f);
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void AWeaponsReportIsHeardFromItsAircraftOrWhereItStands()
    {
        var heard = new RecordingAudioBackend();
        World.Audio.Backend = heard;
        var clip = AudioClip.Create("report", new float[400], 1, 1000);
        Gun carried = null!, standing = null!;
        _t.Build(w =>
        {
            var plane = w.CreateObject("Plane");
            // Only the plane has a source of its own, so its report is played through that and
            // recorded under its name. The post has none, and its report is played at the post's
            // position.
            plane.AddComponent<AudioSource>();
            carried = plane.AddComponent<Gun>();
            var post = w.CreateObject("Post");
            post.Transform.Position = new Vector3(5f, 0f, 0f);
            standing = post.AddComponent<Gun>();
        });
        _t.Step();
        carried.SoundFire = standing.SoundFire = clip;
        carried.Shoot();
        standing.Shoot();
        Assert.Equal(2, heard.CountOf("report"));
        Assert.Equal("Plane", heard.Played[0].Source);
        Assert.Equal(new Vector3(5f, 0f, 0f), heard.Played[1].Position);
    }

    [Theory]
    [InlineData(100f, 50f, true)]     // the corners count
    [InlineData(300f, 150f, true)]
    [InlineData(200f, 100f, true)]
    [InlineData(99.5f, 100f, false)]
    [InlineData(300.5f, 100f, false)]
    [InlineData(200f, 49.5f, false)]
    [InlineData(200f, 150.5f, false)]
    public void ATouchAreaHoldsItsEdges(float x, float y, bool inside)
    {
        var input = World.Input;
        var area = new TouchArea(input, new Dustline.Engine.UI.Rect(100f, 50f, 200f, 100f));
        // Touches count y from the bottom of the screen and the area counts it from the top, so
        // the value is turned over here.
        input.SetTouch(1, new Vector2(x, input.ScreenHeight - y));
        _t.Step();
        Assert.Equal(inside, area.OnTouchPress());
        // The slide is measured against the area's right and bottom edges, 100 + 200 = 300 and 50
        // + 100 = 150. So (300, 150) gives (1, 1), and the near corner (100, 50) gives (0, 0),
        // which only OnTouchPress tells apart from a miss.
        if (inside) Assert.Equal(new Vector2((x - 100f) / 300f, (y - 50f) / 150f), area.SlideValue);
        else Assert.Equal(Vector2.Zero, area.SlideValue);
        // The first call has no earlier position to measure from, so the pull is zero even for a
        // finger inside.
        Assert.Equal(Vector2.Zero, area.OnDragDirection(false));
    }

    [Fact]
    public void ANewFingerInADragAreaStartsItsOwnPull()
    {
        var input = World.Input;
        var area = new TouchArea(input, new Dustline.Engine.UI.Rect(0f, 0f, 960f, 1080f));
        input.SetTouch(1, new Vector2(100f, 500f));
        _t.Step();
        // The result is dropped on purpose: this call notes (100, 500) as the start. Without it
        // the next call would be the first and return zero instead of 40.
        area.OnDragDirection(false);
        input.SetTouch(1, new Vector2(140f, 500f));
        _t.Step();
        Assert.Equal(new Vector2(40f, 0f), area.OnDragDirection(false));
        input.ReleaseTouch(1);
        // The second finger lands in the same step in which the first lifts, so the area never
        // sees a frame without a touch. Only the change of finger tells it to start over;
        // otherwise it would report a jump of (460, -200).
        input.SetTouch(2, new Vector2(600f, 300f));
        _t.Step();
        Assert.Equal(Vector2.Zero, area.OnDragDirection(false));
        input.SetTouch(2, new Vector2(600f, 330f));
        _t.Step();
        Assert.Equal(new Vector2(0f, 30f), area.OnDragDirection(false));
    }

    [Fact]
    public void TheMouseIsCapturedForFlyingAndFreedForMenus()
    {
        var input = World.Input;
        // Locking also hides the cursor, and unlocking shows it again. Both act on the input at
        // once, with no step needed.
        MouseLock.Lock(input);
        Assert.Equal((true, false), (input.CursorLocked, input.CursorVisible));
        MouseLock.Unlock(input);
        Assert.Equal((false, true), (input.CursorLocked, input.CursorVisible));
    }
}
