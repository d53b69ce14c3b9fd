/*
 * Checks how enemies come into the world, how aircraft are hurt by what they touch, how kills are
 * credited, and how one-time pushes move a body. Spawner, Dive and Battle build the scenes for the
 * first three groups; the push tests build their own crates. Spawner and Dive return before any
 * frame has run, so time starts with the caller's first step, while Battle runs one frame so that
 * its components have started. Tests that involve random draws pass a seed to the world, which
 * keeps their ranges and counts repeatable.
 */
using System.Numerics;
using CorvaneKit;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Tests.AirCombat;

public sealed class SpawningAndHitsTests
{
    /// <summary>
    /// The template is inactive, so it takes no part in the scene itself and only serves to be
    /// copied. The set callback runs last, after the template is listed, and can therefore change
    /// the defaults or add more templates.
    /// </summary>
    private static EnemySpawner Spawner(TestWorld t, Vector3 at, Action<EnemySpawner>? set = null)
    {
        EnemySpawner s = null!;
        t.Build(w =>
        {
            var template = w.CreateObject("Template");
            template.SetActive(false);
            var o = w.CreateObject("EnemySpawner");
            o.Transform.Position = at;
            s = o.AddComponent<EnemySpawner>();
            s.Objectman.Add(template);
            set?.Invoke(s);
        });
        return s;
    }

    [Fact]
    public void WithTheDefaultsOneEnemyAppearsJustAfterEveryThreeSecondsUpToTen()
    {
        using var t = Air.World();
        Spawner(t, Vector3.Zero);
        t.RunFor(2.95f);
        Assert.Equal(0, t.World.CountWithTag("Enemy"));
        // Each spawn comes on the first frame past its mark, so the marks slip by a frame each time.
        t.RunFor(0.35f);
        // Readings are taken at about 3.3, 6.3, 9.3 seconds and so on. The 0.3 second lead absorbs
        // the slipping marks; the tenth reading finds ten enemies and the last two show that the
        // limit holds.
        var counts = new List<int>();
        for (int mark = 1; mark <= 12; mark++)
        {
            counts.Add(t.World.CountWithTag("Enemy"));
            t.RunFor(3f);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10, 10 }, counts);
    }

    [Fact]
    public void CopiesLandWithinTheRadiusAtTheSpawnersHeightAndAwake()
    {
        using var t = Air.World(seed: 3);
        Spawner(t, new Vector3(100, 50, -20), s =>
        {
            // With no waiting time a copy can come in every frame, so 400 frames give plenty of
            // positions to judge the spread by.
            s.timeSpawn = 0f;
            s.enemyCount = 400;
        });
        t.Step(400);
        var found = new List<SceneObject>();
        t.World.FindAllWithTag("Enemy", found);
        Assert.True(found.Count > 300);
        var xs = new HashSet<float>();
        foreach (var o in found)
        {
            var p = o.Transform.Position;
            Assert.Equal(50f, p.Y);
            // Offsets run from -10 up to 9, not 10: the upper end of the radius is left out.
            Assert.InRange(p.X - 100f, -10f, 9f);
            Assert.InRange(p.Z + 20f, -10f, 9f);
            Assert.True(o.ActiveInHierarchy);
            xs.Add(p.X - 100f);
        }
        // Both ends must be hit exactly, so a spread narrower than allowed fails as well.
        Assert.Contains(-10f, xs);
        Assert.Contains(9f, xs);
    }

    [Fact]
    public void EveryTemplateTakesItsTurnAndEachCopyCarriesTheSpawnersTag()
    {
        using var t = Air.World(seed: 4);
        SceneObject second = null!;
        var s = Spawner(t, Vector3.Zero, s =>
        {
            second = s.World.CreateObject("Second template");
            second.SetActive(false);
            // This goes in beside the template the helper has already listed, so there are two to
            // choose from.
            s.Objectman.Add(second);
            s.timeSpawn = 0f;
            s.enemyCount = 60;
            s.Tag = "Bandit";
        });
        // Twenty frames more than the 60 copies need, so the limit is what stops the count and not
        // the end of the run.
        t.Step(80);
        var found = new List<SceneObject>();
        t.World.FindAllWithTag("Bandit", found);
        // One copy a frame, never a frame lost to a template that is not there.
        Assert.Equal(60, found.Count);
        Assert.Equal(0, t.World.CountWithTag("Enemy"));
        int seconds = found.Count(o => o.Name.StartsWith("Second", StringComparison.Ordinal));
        // An even choice would give about 30 of 60. The wide band accepts a random draw but
        // rejects a spawner that nearly always picks the same template.
        Assert.InRange(seconds, 15, 45);
        // Destroying one copy makes room under the limit of 60, and the count must still stay at
        // 59 while the spawner is disabled.
        s.Enabled = false;
        t.World.Destroy(found[0]);
        t.Step(5);
        Assert.Equal(59, t.World.CountWithTag("Bandit"));
    }

    [Fact]
    public void ASpawnerWithoutTemplatesSpawnsNothing()
    {
        using var t = Air.World();
        t.Build(w =>
        {
            var s = w.CreateObject("EnemySpawner").AddComponent<EnemySpawner>();
            // No waiting time, so the empty template list is met during these 20 frames and must
            // cause neither a copy nor an exception.
            s.timeSpawn = 0f;
        });
        t.Step(20);
        Assert.Equal(0, t.World.CountWithTag("Enemy"));
    }

    [Fact]
    public void ASpawnPointMarkerHidesItsLook()
    {
        using var t = Air.World();
        MeshRenderer look = null!;
        t.Build(w =>
        {
            var o = w.CreateObject("Spawn point");
            look = o.AddComponent<MeshRenderer>();
            o.AddComponent<Spawner>();
        });
        t.Step();
        // Only the renderer is switched off, and it happens within the first frame.
        Assert.False(look.Enabled);
    }

    /// <summary>An aircraft diving at full speed onto a block with the given tag.</summary>
    private static (FlightSystem plane, SceneObject block) Dive(TestWorld t, string tag, Action<FlightOnHit>? set = null)
    {
        FlightSystem plane = null!;
        SceneObject block = null!;
        t.Build(w =>
        {
            block = Air.Wall(w, new Vector3(0, -1, 0), new Vector3(200, 2, 200), tag);
            plane = Air.Plane(w, new Vector3(0, 6, 0), new Vector3(90f, 0f, 0f));
            plane.AutoPilot = true;
            // FlightOnHit keeps its default tags and damage unless the callback changes them.
            var hit = plane.SceneObject.AddComponent<FlightOnHit>();
            set?.Invoke(hit);
        });
        return (plane, block);
    }

    [Fact]
    public void TouchingSceneryWithTheDefaultDamageDestroysAFullAircraft()
    {
        using var t = Air.World();
        var (plane, _) = Dive(t, "Scene");
        // The condition is checked while destruction is still pending, so HP and position can be
        // read afterwards.
        Assert.True(t.RunUntil(() => plane.SceneObject.IsDestroyPending, 2f), $"HP {plane.HP} at {plane.Transform.Position}");
        Assert.True(plane.HP <= 0);
    }

    // Only the listed tags hurt, by the component's own amount, once per touch, with one of its sounds where it hit.
    [Theory]
    [InlineData("Scene", 30, 70)]
    [InlineData("Rock", 30, 70)]
    [InlineData("Untagged", 30, 100)]
    public void ATouchHurtsOnceByItsDamageAndIsHeardThere(string tag, int damage, int hpAfter)
    {
        using var t = Air.World();
        var heard = new Dustline.Engine.Audio.RecordingAudioBackend();
        // The recorder is put in place before the scene is built, so no sound of the first contact
        // is missed.
        t.World.Audio.Backend = heard;
        var bang = AudioClip.Create("bang", new float[400], 1, 1000);
        FlightSystem plane = null!;
        t.Build(w =>
        {
            Air.Wall(w, new Vector3(0, 0, 0), new Vector3(20, 20, 20), tag);
            plane = Air.Plane(w, new Vector3(0, 0, 0));
            var hit = plane.SceneObject.AddComponent<FlightOnHit>();
            // Rock is added to the default list. The Scene row shows that the default tag still
            // counts, the Untagged row that others do not.
            hit.Tag.Add("Rock");
            hit.Damage = damage;
            hit.SoundOnHit.Add(bang);
        });
        // Held in place inside the block: contact goes on, the damage does not.
        for (int i = 0; i < 10; i++)
        {
            plane.Transform.Position = Vector3.Zero;
            t.Step();
        }
        // One hit gives 100 - 30 = 70. Damage in each of the ten frames would have used up all 100
        // points by the fourth.
        Assert.Equal(hpAfter, plane.HP);
        var bangs = heard.Played.Where(p => p.Clip == "bang").ToList();
        // The expected number of sounds follows from the damage: a touch that does not hurt is
        // silent too.
        Assert.Equal(hpAfter < 100 ? 1 : 0, bangs.Count);
        if (bangs.Count == 1) Assert.True(Vector3.Distance(Vector3.Zero, bangs[0].Position) < 0.01f, $"heard at {bangs[0].Position}");
    }

    // The aircraft feels with five spheres: nose, middle, tail and the two wings a little behind the
    // middle. A small rock at any of them is a touch; one between them is not.
    [Theory]
    [InlineData(0f, 5f, true)]
    [InlineData(0f, -5f, true)]
    [InlineData(4f, -1f, true)]
    [InlineData(-4f, -1f, true)]
    [InlineData(4f, 5f, false)]
    [InlineData(-4f, -6f, false)]
    public void EachProbeSphereFeelsARockAtItsPlace(float x, float z, bool hurts)
    {
        using var t = Air.World();
        FlightSystem plane = null!;
        t.Build(w =>
        {
            // The rock is smaller than the gaps between the spheres, so it can lie between them:
            // (4, 5) is beside the nose but ahead of the wing.
            Air.Wall(w, new Vector3(x, 0, z), new Vector3(0.5f, 0.5f, 0.5f), "Scene");
            plane = Air.Plane(w, Vector3.Zero);
            plane.SceneObject.AddComponent<FlightOnHit>();
        });
        for (int i = 0; i < 3; i++)
        {
            // The plane flies on by itself, so it is put back before each step; otherwise the rock
            // would no longer be at the offset given by the row.
            plane.Transform.Position = Vector3.Zero;
            t.Step();
        }
        Assert.Equal(hurts, plane.HP < 100);
    }

    [Fact]
    public void ARunwayNeverDamagesEvenWhenListedAndHoldsTheAircraftInLandingMode()
    {
        using var t = Air.World();
        var (plane, _) = Dive(t, "Airport", hit => hit.Tag.Add("Airport"));
        t.RunFor(1f);
        // The tag was listed as harmful by the callback, so full HP shows that the runway rule
        // comes before the list.
        Assert.Equal(100, plane.HP);
        Assert.False(plane.SceneObject.IsDestroyPending);
        // Landing mode flies on the throttle part alone, which rolls down toward a stop.
        Assert.True(plane.VelocitySpeed < plane.Speed, $"speed {plane.VelocitySpeed}");
    }

    /// <summary>
    /// Sets up a game manager, a game UI, the player's plane and one enemy 600 units ahead of it.
    /// EnemyDead is what the scoring tests rely on, so enemies added later need it as well.
    /// </summary>
    private static (FlightSystem enemy, GameManager gm, SceneObject player) Battle(TestWorld t)
    {
        FlightSystem enemy = null!;
        GameManager gm = null!;
        SceneObject player = null!;
        t.Build(w =>
        {
            gm = w.CreateObject("GameManager").AddComponent<GameManager>();
            w.CreateObject("GameUI").AddComponent<GameUI>();
            player = Air.Plane(w, new Vector3(0, 500, -300), name: "PlayerPlane").SceneObject;
            player.AddComponent<Plane_Player>();
            enemy = Air.Plane(w, new Vector3(0, 500, 300), name: "Enemy");
            enemy.SceneObject.AddComponent<EnemyDead>();
        });
        t.Step();
        return (enemy, gm, player);
    }

    [Fact]
    public void AnEnemyShotDownByThePlayerScoresAndSoDoesOneThatCrashesAfterHisHit()
    {
        using var t = Air.World();
        var (enemy, gm, player) = Battle(t);
        // 40 points leave the enemy alive, so nothing is credited yet; the next 60 make up the
        // full 100 and give 250 points and one kill.
        enemy.ApplyDamage(40, player);
        Assert.Equal(0, gm.Killed);
        enemy.ApplyDamage(60, player);
        Assert.Equal((250, 1), (gm.Score, gm.Killed));

        var second = Air.Plane(t.World, new Vector3(0, 500, 600), name: "Enemy 2");
        second.SceneObject.AddComponent<EnemyDead>();
        // The enemy was added to a running world, so it gets a frame to start before it is
        // damaged.
        t.Step();
        second.ApplyDamage(10, player);
        // The message carries an amount but no attacker, like a crash. The credit comes from the
        // player's earlier hit of 10, and 250 + 250 = 500.
        second.SceneObject.SendMessage("ApplyDamage", 100);
        Assert.Equal((500, 2), (gm.Score, gm.Killed));
        // The manager's own way of crediting a kill does the same two sums.
        gm.AddScore(100);
        Assert.Equal((600, 3), (gm.Score, gm.Killed));
    }

    [Fact]
    public void AnEnemyThatCrashesUntouchedOrIsHitByAnotherGivesNothing()
    {
        using var t = Air.World();
        var (enemy, gm, _) = Battle(t);
        var other = Air.Plane(t.World, new Vector3(500, 500, 0), name: "Other enemy").SceneObject;
        // The attacker here is another plane, not the player, so the kill must not count.
        enemy.ApplyDamage(100, other);
        var crasher = Air.Plane(t.World, new Vector3(0, 500, 600), name: "Crasher");
        crasher.SceneObject.AddComponent<EnemyDead>();
        t.Step();
        // Nobody has hit this one before, so there is no earlier attacker to credit.
        crasher.SceneObject.SendMessage("ApplyDamage", 100);
        Assert.Equal((0, 0), (gm.Score, gm.Killed));
        // With no game manager left, a kill by the player credits no one and breaks nothing.
        var player = t.World.FindObjectOfType<PlayerManager>()!.SceneObject;
        t.World.Destroy(gm.SceneObject);
        var last = Air.Plane(t.World, new Vector3(0, 500, 900), name: "Last");
        last.SceneObject.AddComponent<EnemyDead>();
        // This frame both removes the destroyed manager and starts the new enemy, so the kill
        // below happens with no manager around.
        t.Step();
        last.ApplyDamage(100, player);
        t.Step();
        Assert.Null(CorvaneGame.gameManager);
    }

    [Fact]
    public void ThePlayersDeathEndsTheGame()
    {
        using var t = Air.World();
        var (_, _, player) = Battle(t);
        player.SendMessage("ApplyDamage", 100);
        // The UI is reached through the static CorvaneGame, and its mode changes at once, with no
        // step in between.
        Assert.Equal(1, CorvaneGame.gameUI!.Mode);
    }

    [Fact]
    public void ARandomForceIsDrawnWithinItsBoundsKeptAndAppliedOnce()
    {
        using var t = Air.World(seed: 5);
        AddForce push = null!;
        Rigidbody body = null!;
        t.Build(w =>
        {
            var o = w.CreateObject("Crate");
            body = o.AddComponent<Rigidbody>();
            body.UseGravity = false;
            o.AddComponent<BoxCollider>();
            push = o.AddComponent<AddForce>();
            // With RandomForce set, this value is the bound for the draw: Y may fall anywhere from
            // -10 to 10, while the zero X and Z can only give zero. The drawn force then replaces
            // it in the same field.
            push.Force = new Vector3(0, 10, 0);
            push.RandomForce = true;
        });
        // Frame time and physics step are made equal, so one frame is one physics step and the sum
        // below holds.
        t.World.Time.FixedDeltaTime = 0.02f;
        t.FrameTime = 0.02f;
        t.Step(3);
        Assert.Equal(0f, push.Force.X);
        Assert.Equal(0f, push.Force.Z);
        Assert.InRange(push.Force.Y, -10f, 10f);
        // Still finding 10 would mean that the bound was used as it stands and nothing was drawn.
        Assert.NotEqual(10f, push.Force.Y);
        // A force over one step: velocity change = force x step / mass, once.
        Assert.Equal(push.Force.Y * 0.02f / body.Mass, body.Velocity.Y, 3);
        t.Step(5);
        // A force applied in every step would have kept the speed growing. Gravity is off, so
        // nothing else changes it.
        Assert.Equal(push.Force.Y * 0.02f / body.Mass, body.Velocity.Y, 3);
    }

    [Fact]
    public void APushWithoutABodyDoesNothing()
    {
        using var t = Air.World();
        AddForce push = null!;
        t.Build(w =>
        {
            push = w.CreateObject("Marker").AddComponent<AddForce>();
            push.Force = new Vector3(0, 10, 0);
            push.RandomForce = true;
        });
        t.Step(2);
        // RandomForce is on, yet the value is unchanged: without a body even the draw is skipped.
        Assert.Equal(new Vector3(0, 10, 0), push.Force);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASpinIsGivenOnceTooAndARandomOneIsDrawnWithinItsBounds(bool random)
    {
        using var t = Air.World(seed: 6);
        AddForce push = null!;
        Rigidbody body = null!;
        t.Build(w =>
        {
            var o = w.CreateObject("Crate");
            body = o.AddComponent<Rigidbody>();
            body.UseGravity = false;
            o.AddComponent<BoxCollider>();
            push = o.AddComponent<AddForce>();
            push.Force = new Vector3(0, 0, 5);
            push.TurqueForce = new Vector3(0, 8, 0);
            push.RandomTurque = random;
        });
        t.World.Time.FixedDeltaTime = 0.02f;
        t.FrameTime = 0.02f;
        t.Step(3);
        // The push is left as set when only the spin is random.
        Assert.Equal(new Vector3(0, 0, 5), push.Force);
        // Only Y has a bound other than zero, so the spin stays on that axis, random or not.
        Assert.Equal((0f, 0f), (push.TurqueForce.X, push.TurqueForce.Z));
        if (random)
        {
            Assert.InRange(push.TurqueForce.Y, -8f, 8f);
            Assert.NotEqual(8f, push.TurqueForce.Y);
        }
        else Assert.Equal(8f, push.TurqueForce.Y);
        // A torque of zero would let the sign check below pass with a body that does not spin at
        // all, since both signs would be zero.
        Assert.NotEqual(0f, push.TurqueForce.Y);
        float spin = body.AngularVelocity.Y;
        Assert.True(MathF.Sign(spin) == MathF.Sign(push.TurqueForce.Y), $"spin {spin} for a torque of {push.TurqueForce.Y}");
        // Only the body's own damping slows it from here: no second push.
        t.Step(5);
        // Five more pushes would raise the spin above its first value, so the upper bound catches
        // them; the lower one allows a tenth for damping.
        Assert.InRange(MathF.Abs(body.AngularVelocity.Y), MathF.Abs(spin) * 0.9f, MathF.Abs(spin));
    }
}
