using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Game.Level;
using Dustline.Game.Npc;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Player.Autopilot;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Player;

/// <summary>
/// The autopilot on the player rig against soldiers that stand still: what it asks of the controls
/// (where it walks, turns, fires, reloads, heals and hides), one decision at a time.
/// </summary>
public sealed class PilotControlsTests
{
    /// <summary>The rig on flat ground with a soldier registry, and the autopilot at the controls.</summary>
    private sealed class PilotFixture : IDisposable
    {
        public readonly RigFixture Rig;
        public readonly PlayerAutopilot Pilot;

        public PilotFixture(Action<World>? scene = null, NavBakeInput? nav = null)
        {
            GameStatics.Reset();
            Rig = new RigFixture(w =>
            {
                w.CreateObject(NPCRegistry.ObjectName).AddComponent<NPCRegistry>();
                if (nav != null)
                {
                    w.Navigation.Mesh = NavMesh.Bake(new NavBakeSettings
                    {
                        MinX = -40f, MaxX = 40f, MinZ = -40f, MaxZ = 40f,
                        CellSize = 0.5f, AgentRadius = 0.4f, AgentHeight = 1.8f, MaxSlope = 40f, StepHeight = 0.4f,
                    }, nav);
                }
                scene?.Invoke(w);
            });
            // Settled first: the eye at its height, the first second's stillness over.
            Rig.Host.RunFor(1f);
            Pilot = Rig.Rig.Player.AddComponent<PlayerAutopilot>();
        }

        public World World => Rig.World;
        public ref readonly PlayerActions Actions => ref Rig.Rig.Input.Actions;
        public Vector3 Eye => World.Rendering.MainCamera!.Transform.Position;
        public WeaponBehaviour Weapon => Rig.Rig.Weapons.CurrentWeaponBehaviour!;

        /// <summary>A soldier with no legs or gun: he only stands where he is put, to be found and aimed at.</summary>
        public AI Foe(Vector3 feet, int faction = 2)
        {
            var o = World.CreateObject("Foe");
            o.Transform.Position = feet;
            var ai = o.AddComponent<AI>();
            ai.factionNum = faction;
            return ai;
        }

        public void Dispose()
        {
            Rig.Dispose();
            GameStatics.Reset();
        }
    }

    /// <summary>A wall with its footprint in the navigation mesh too, so paths go round it.</summary>
    private static (Action<World> Scene, NavBakeInput Nav) WallAt(Vector3 centre, Vector3 size)
        => (w => RigFixture.Wall(w, centre, size), new NavBakeInput().AddBox(centre, size * 0.5f));

    [Theory]
    // where the foe stands, whether a wall hides him, then: walks, runs
    [InlineData(10f, false, false, false)] // in sight and near enough: stands and fights
    [InlineData(24f, false, true, false)]  // in sight but past the keeping distance: walks in
    [InlineData(24f, true, true, false)]   // hidden: walks toward him
    [InlineData(40f, true, true, true)]    // hidden and far: runs
    [InlineData(40f, false, true, false)]  // far but in sight: walks, ready to shoot
    public void ItClosesInOnAFoeItCannotSeeOrIsFarFromAndRunsOnlyWhenHeIsHiddenAndFar(float distance, bool hidden, bool walks, bool runs)
    {
        using var f = new PilotFixture(hidden ? w => RigFixture.Wall(w, new Vector3(0f, 2f, 5f), new Vector3(20f, 4f, 0.6f)) : null);
        var foe = f.Foe(new Vector3(0f, 0f, distance));
        f.Rig.Host.Step(2);
        Assert.Same(foe, f.Pilot.Target);
        Assert.Equal(!hidden, f.Pilot.TargetInSight);
        var a = f.Actions;
        if (walks)
        {
            // Straight ahead: all forward, nothing sideways.
            Assert.Equal(1f, a.Move.Y, 0.01f);
            Assert.Equal(0f, a.Move.X, 0.01f);
        }
        else
        {
            Assert.Equal(Vector2.Zero, a.Move);
        }
        Assert.Equal(runs, a.Has(PlayerButtons.Sprint));
        if (hidden) Assert.False(a.Has(PlayerButtons.Fire));
    }

    [Theory]
    // the foe's bearing from straight ahead (degrees, right positive), his feet's height, the first frame's turn
    [InlineData(10f, 0f, 6f, 0f)]     // a small turn: six tenths of the angle
    [InlineData(90f, 0f, 9f, 0f)]     // a large one: at most 9 degrees a frame
    [InlineData(-90f, 0f, -9f, 0f)]   // to the left
    [InlineData(0f, 6f, 0f, 9f)]      // high above: looks up at the turn limit
    [InlineData(0f, -1.5f, 0f, -5.12f)] // below: looks down
    public void ItTurnsTowardTheFoesChestAtMostItsTurnRateAFrameAndFiresOnceHeIsInTheSights(float bearing, float height, float yaw, float pitch)
    {
        using var f = new PilotFixture();
        float rad = bearing * MathF.PI / 180f;
        // The chest level with the eye, apart from the height asked for, 10 m off.
        var eye = f.Eye;
        var foe = f.Foe(new Vector3(eye.X + 10f * MathF.Sin(rad), eye.Y - 1.2f + height, eye.Z + 10f * MathF.Cos(rad)));
        int full = f.Weapon.bulletsLeft;
        f.Rig.Host.Step();
        Assert.Same(foe, f.Pilot.Target);
        var a = f.Actions;
        Assert.Equal(yaw, a.Look.X, 0.05f);
        Assert.Equal(pitch, a.Look.Y, 0.05f);
        Assert.Equal(Vector2.Zero, a.Move);
        // Off the sights by more than 2.2 degrees: it holds its fire.
        Assert.False(a.Has(PlayerButtons.Fire));

        Assert.True(f.Rig.Host.RunUntil(() => f.Rig.Rig.Input.Actions.Has(PlayerButtons.Fire), 2f), "never fired");
        var to = Vector3.Normalize(foe.Transform.Position + new Vector3(0f, 1.2f, 0f) - f.Eye);
        var forward = f.World.Rendering.MainCamera!.Transform.Forward;
        Assert.InRange(MathF.Acos(Math.Clamp(Vector3.Dot(to, forward), -1f, 1f)) * 180f / MathF.PI, 0f, 2.5f);
        f.Rig.Host.Step(10);
        Assert.True(f.Weapon.bulletsLeft < full);
    }

    [Fact]
    public void HoldingFireItAimsButNeverShoots()
    {
        using var f = new PilotFixture();
        f.Pilot.holdFire = true;
        f.Foe(new Vector3(0f, 0f, 10f));
        int full = f.Weapon.bulletsLeft;
        for (int i = 0; i < 90; i++)
        {
            f.Rig.Host.Step();
            Assert.False(f.Actions.Has(PlayerButtons.Fire));
        }
        Assert.Equal(full, f.Weapon.bulletsLeft);
    }

    [Fact]
    public void AFoeBeyondItsRangeIsNotShotAt()
    {
        using var f = new PilotFixture();
        f.Pilot.keepDistance = 500f;
        // Level with the eye, straight ahead: in the sights from the first frame.
        var foe = f.Foe(new Vector3(0f, f.Eye.Y - 1.2f, f.Weapon.range + 5f));
        for (int i = 0; i < 30; i++)
        {
            f.Rig.Host.Step();
            Assert.False(f.Actions.Has(PlayerButtons.Fire));
        }
        foe.Transform.Position = new Vector3(0f, f.Eye.Y - 1.2f, f.Weapon.range - 5f);
        Assert.True(f.Rig.Host.RunUntil(() => f.Rig.Rig.Input.Actions.Has(PlayerButtons.Fire), 1f), "the one in range was not shot at");
    }

    [Theory]
    // who else stands nearer than the foe at 20 m: the pilot goes after the foe all the same
    [InlineData("friend")]
    [InlineData("disabled")]
    [InlineData("none")]
    public void FriendsAndSoldiersSwitchedOffAreNotFoes(string nearer)
    {
        using var f = new PilotFixture();
        var foe = f.Foe(new Vector3(0f, 0f, 20f));
        var other = nearer == "none" ? null : f.Foe(new Vector3(3f, 0f, 5f), faction: nearer == "friend" ? 1 : 2);
        // Switched off once he is on the registry's list, as a soldier out of play is.
        f.Rig.Host.Step();
        if (nearer == "disabled") other!.Enabled = false;
        f.Rig.Host.Step(2);
        Assert.Same(foe, f.Pilot.Target);
        // On at him, and turning (back) left toward him, not toward the one on the right.
        Assert.True(f.Actions.Move.Y > 0.95f, $"moves {f.Actions.Move}");
        Assert.True(f.Actions.Look.X <= 0f, $"turns {f.Actions.Look}");
    }

    [Fact]
    public void TheNearestFoeWithinItsAwarenessIsTheTarget()
    {
        using var f = new PilotFixture();
        f.Pilot.awareness = 50f;
        f.Foe(new Vector3(0f, 0f, 55f));
        f.Rig.Host.Step(2);
        // Nobody within reach: it stands and looks nowhere.
        Assert.Null(f.Pilot.Target);
        Assert.Equal(default(PlayerActions), f.Actions);

        var far = f.Foe(new Vector3(-30f, 0f, 0f));
        var near = f.Foe(new Vector3(25f, 0f, 0f));
        f.Rig.Host.Step(2);
        Assert.Same(near, f.Pilot.Target);
        Assert.True(f.Actions.Look.X > 0f);
        f.World.Destroy(near.SceneObject);
        f.Rig.Host.Step(2);
        Assert.Same(far, f.Pilot.Target);
    }

    [Fact]
    public void AFoeInSightIsKeptOverANearerOneBehindAWallAndStillWalkedTo()
    {
        using var f = new PilotFixture(w => RigFixture.Wall(w, new Vector3(-8f, 2f, 0f), new Vector3(0.6f, 4f, 10f)));
        var seen = f.Foe(new Vector3(0f, 0f, 24f));
        f.Rig.Host.Step(2);
        Assert.True(f.Pilot.TargetInSight);
        // 20 m off, behind the wall: nearer than the one in sight, but not by half.
        f.Foe(new Vector3(-20f, 0f, 0f));
        f.Rig.Host.Step(2);
        Assert.Same(seen, f.Pilot.Target);
        // Counted at half to choose him, but 24 m is past the keeping distance: it walks on.
        Assert.True(f.Actions.Move.Y > 0.9f);
    }

    [Fact]
    public void AnEmptyMagazineIsReloaded()
    {
        using var f = new PilotFixture();
        f.Weapon.bulletsLeft = 0;
        f.Rig.Host.Step(2);
        Assert.True(f.Weapon.reloading);
        Assert.True(f.Rig.Host.RunUntil(() => f.Weapon.bulletsLeft == f.Weapon.bulletsPerClip, 4f));
    }

    [Theory]
    // hit points of 100, kits in the pack, kits used in ten frames
    [InlineData(40f, 10, 5)] // hurt: a fresh press every other frame, each one a kit
    [InlineData(44f, 1, 1)]
    [InlineData(45f, 3, 0)]  // at the line: not yet
    [InlineData(80f, 3, 0)]
    [InlineData(20f, 0, 0)]  // nothing to heal with
    public void BelowTheHealingLineItUsesAKitOnEveryFreshPress(float hitPoints, int kits, int used)
    {
        using var f = new PilotFixture();
        f.World.Store.SetInt(StoreKeys.HealCount, kits);
        f.Rig.Rig.Vitals.hitPoints = hitPoints;
        f.Rig.Host.Step(10);
        Assert.Equal(kits - used, f.World.Store.GetInt(StoreKeys.HealCount));
    }

    [Theory]
    // hit points, an empty magazine, a wall at hand: whether it leaves its place for the wall's shelter
    [InlineData(20f, false, true, true)]  // low: hides
    [InlineData(100f, true, true, true)]  // reloading in view of the foe: hides
    [InlineData(50f, false, true, false)] // neither: holds its ground and fights
    [InlineData(20f, false, false, false)] // nowhere to hide: stays where it is
    public void LowOrReloadingUnderFireItTakesCoverBehindTheNearestWall(float hitPoints, bool empty, bool wall, bool hides)
    {
        var (scene, nav) = WallAt(new Vector3(-3f, 1.5f, 2f), new Vector3(3f, 3f, 0.5f));
        using var f = wall ? new PilotFixture(scene, nav) : new PilotFixture(nav: new NavBakeInput());
        f.World.Store.SetInt(StoreKeys.HealCount, 0);
        f.Rig.Rig.Vitals.hitPoints = hitPoints;
        var foe = f.Foe(new Vector3(0f, 0f, 12f));
        f.Rig.Host.Step();
        Assert.True(f.Pilot.TargetInSight);
        if (empty) f.Weapon.bulletsLeft = 0;
        f.Rig.Host.RunFor(1.5f);
        var at = f.Rig.Rig.Player.Transform.Position;
        var chest = foe.Transform.Position + new Vector3(0f, 1.2f, 0f);
        bool sheltered = f.World.Physics.Linecast(at + new Vector3(0f, 1.5f, 0f), chest, GameLayers.DefaultMask);
        Assert.Equal(hides, sheltered);
        if (!hides) Assert.True(Vector3.Distance(at, Vector3.Zero) < 0.5f, $"wandered to {at}");
        if (!wall) Assert.Equal(Vector2.Zero, f.Actions.Move);
    }

    [Fact]
    public void ItWalksRoundAWallToAFoeBehindIt()
    {
        var (scene, nav) = WallAt(new Vector3(0f, 1.5f, 6f), new Vector3(12f, 3f, 0.6f));
        using var f = new PilotFixture(scene, nav);
        f.Foe(new Vector3(0f, 0f, 14f));
        f.Rig.Host.Step(2);
        Assert.False(f.Pilot.TargetInSight);
        // The way round starts at one of the wall's ends, not straight into it.
        Assert.True(MathF.Abs(f.Actions.Move.X) > 0.3f, $"moves {f.Actions.Move}");
        Assert.True(f.Rig.Host.RunUntil(() => f.Pilot.TargetInSight, 12f), $"stuck at {f.Rig.Rig.Player.Transform.Position}");
    }

    [Fact]
    public void TheSwitchPutsAPilotOnEveryScenesPlayerAndHandsTheControlsBack()
    {
        GameStatics.Reset();
        using var host = new Engine.Hosting.TestWorld(seed: 3);
        var w = host.World;
        PlayerInput Scene(string name)
        {
            host.Load(name, world =>
            {
                RigFixture.Ground(world);
                if (name != "Empty") Scenes.GamePlaySetup.PlayerRig.Build(world);
            });
            host.Step();
            return w.FindObjectOfType<PlayerInput>()!;
        }
        var input = Scene("First");
        var sw = AutopilotSwitch.Of(w);
        Assert.Same(sw, AutopilotSwitch.Of(w));
        Assert.Null(sw.Pilot);
        sw.On = true;
        host.Step();
        var pilot = sw.Pilot;
        Assert.NotNull(pilot);
        Assert.True(pilot!.Enabled);
        Assert.Same(pilot, input.Source);

        // Off: the devices have the controls again; on again: the same pilot takes them back.
        sw.On = false;
        host.Step();
        Assert.False(pilot.Enabled);
        Assert.Null(input.Source);
        sw.On = true;
        host.Step();
        Assert.Same(pilot, sw.Pilot);
        Assert.True(pilot.Enabled);
        var pilots = new List<PlayerAutopilot>();
        input.SceneObject.GetComponents(pilots);
        Assert.Single(pilots);

        // A scene without a player has no pilot; the next one with a player gets its own.
        Scene("Empty");
        host.Step();
        Assert.Null(sw.Pilot);
        var next = Scene("Second");
        host.Step();
        Assert.NotNull(sw.Pilot);
        Assert.NotSame(pilot, sw.Pilot);
        Assert.Same(sw.Pilot, next.Source);
        GameStatics.Reset();
    }

    [Theory]
    // what stops the pilot: it leaves the controls untouched, a foe in its sights or not
    [InlineData("dead")]
    [InlineData("won")]
    [InlineData("lost")]
    [InlineData("paused")]
    public void ItLetsGoOfTheControlsWhenDeadOrTheLevelIsDecidedOrPaused(string state)
    {
        using var f = new PilotFixture();
        // The level's flags only: a controller that never wakes.
        var holder = f.World.CreateObject("Level");
        holder.SetActive(false);
        var level = holder.AddComponent<Gameplay>();
        Gameplay.ins = level;
        f.Foe(new Vector3(0f, f.Eye.Y - 1.2f, 10f));
        f.Rig.Host.Step(2);
        Assert.True(f.Actions.Has(PlayerButtons.Fire));
        switch (state)
        {
            case "dead": f.Rig.Rig.Vitals.ApplyDamage(1000f); break;
            case "won": level.CompleteFlag = true; break;
            case "lost": level.FailFlag = true; break;
            case "paused": level.PauseFlag = true; break;
        }
        f.Rig.Host.Step(2);
        Assert.Equal(default(PlayerActions), f.Actions);
    }
}
