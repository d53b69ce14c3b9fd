/*
 * Tests the chase camera that follows an aircraft and the flight interface drawn over it, in a
 * simulated world that moves on when a test steps it. A test builds objects in a callback, steps
 * frames so that their components start and update, then reads their state or the latest frame's
 * draw commands. FlightCameraTests covers switching views and the rig's motion. FlightHudTests
 * works from one shared scene and covers markers, sights, read-outs, the cockpit panel and the
 * pause and game-over screens. The current player, manager and interface are reached through
 * static fields of CorvaneGame, which follow the objects as they come and go.
 */
using System.Numerics;
using CorvaneKit;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Platform.Aircraft;

namespace Dustline.Game.Tests.AirCombat;

/// <summary>
/// The rig is entry 0 in the list of views and cockpit cameras follow it. No test adds a camera to
/// the rig: it is there once FlightView has been added. Expected signs rest on an unturned aircraft
/// facing +z, which makes "behind" negative z.
/// </summary>
public sealed class FlightCameraTests
{
    /// <summary>
    /// The callers pass false, so that the rig's camera is the one switched on at the start and the
    /// first switch has something to turn on.
    /// </summary>
    private static Camera CameraOn(SceneObject o, bool enabled)
    {
        var c = o.AddComponent<Camera>();
        c.Enabled = enabled;
        return c;
    }

    [Fact]
    public void WithNoListedViewsTheRigIsTheOnlyOneAndStaysOn()
    {
        using var t = Air.World();
        FlightView view = null!;
        // The local is filled inside the callback and used right after it, which works because
        // Build runs the callback before it returns.
        t.Build(w => view = w.CreateObject("Rig").AddComponent<FlightView>());
        t.Step();
        Assert.Equal(new SceneObject?[] { view.SceneObject }, view.Cameras);
        // With one entry the next index wraps from 0 straight back to 0, and the camera that is
        // switched off must be the same one that ends up on.
        view.SwitchCameras();
        Assert.Equal(0, view.IndexCamera);
        Assert.True(view.GetComponent<Camera>()!.Enabled);
    }

    [Fact]
    public void CockpitCamerasJoinAfterTheRigAndSwitchingCyclesThroughThemAll()
    {
        using var t = Air.World();
        FlightView view = null!;
        Camera c1 = null!, c2 = null!;
        t.Build(w =>
        {
            view = w.CreateObject("Rig").AddComponent<FlightView>();
            var plane = Air.Plane(w, new Vector3(0, 500, 0), name: "PlayerPlane").SceneObject;
            // The cockpit cameras are children of the aircraft, which is how the later check can
            // find the aircraft as the parent of the first one.
            c1 = CameraOn(w.CreateObject("Cockpit 1", plane), false);
            c2 = CameraOn(w.CreateObject("Cockpit 2", plane), false);
            plane.AddComponent<Plane_Player>();
        });
        t.Step();
        Assert.Equal(new SceneObject?[] { view.SceneObject, c1.SceneObject, c2.SceneObject }, view.Cameras);
        // With no target named, the rig follows the player's aircraft.
        Assert.Same(c1.SceneObject.Parent, view.Target);
        // The rig goes first so that positions in this array match those in view.Cameras, and the
        // numbers collected below can be read as view indices.
        var rig = view.GetComponent<Camera>()!;
        var cameras = new[] { rig, c1, c2 };
        // The ears go with the eyes: the view switched on is the one heard from.
        var ears = cameras.Select(c => c.SceneObject.AddComponent<Dustline.Engine.Audio.AudioListener>()).ToArray();
        var on = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            view.SwitchCameras();
            t.Step();
            int k = Array.FindIndex(cameras, c => c.Enabled);
            // FindIndex gives the first camera that is on, and comparing the full list of those on
            // with that one index proves there is no second. If none were on, k would be -1 and
            // the empty list would not match it.
            Assert.Equal(new[] { k }, Enumerable.Range(0, 3).Where(j => cameras[j].Enabled));
            Assert.Equal(new[] { k }, Enumerable.Range(0, 3).Where(j => ears[j].Enabled));
            on.Add(k);
        }
        // Starting from 0 with three views, four switches give 1, 2, 0, 1. The fourth shows that
        // cycling carries on after the wrap.
        Assert.Equal(new[] { 1, 2, 0, 1 }, on);
    }

    [Fact]
    public void SwitchingToAViewThatIsGoneLeavesAllOffUntilTheRigComesBackNextFrame()
    {
        using var t = Air.World();
        FlightView view = null!;
        Camera cockpit = null!;
        t.Build(w =>
        {
            view = w.CreateObject("Rig").AddComponent<FlightView>();
            var plane = Air.Plane(w, new Vector3(0, 500, 0), name: "PlayerPlane").SceneObject;
            cockpit = CameraOn(w.CreateObject("Cockpit", plane), false);
            plane.AddComponent<Plane_Player>();
        });
        t.Step();
        var rig = view.GetComponent<Camera>()!;
        // The list keeps its entry for the destroyed camera, so the switch still lands on index 1
        // and turns the rig off with nothing to turn on in its place. The rig's recovery is left
        // to the next frame's update.
        t.World.Destroy(cockpit.SceneObject);
        view.SwitchCameras();
        Assert.Equal(1, view.IndexCamera);
        Assert.False(rig.Enabled);
        t.Step();
        Assert.True(rig.Enabled);
        // A gap in the list (a view the scene left out) is passed over the same way.
        view.AddCamera(null);
        // The list now holds the rig, the destroyed cockpit and the null entry, so the index goes
        // from 1 to 2. It stays at 2 although the rig is what is showing.
        view.SwitchCameras();
        t.Step();
        Assert.Equal(2, view.IndexCamera);
        Assert.True(rig.Enabled);
    }

    [Fact]
    public void TheRigFollowsALevelAircraftFromBehindAndAboveAndClosesHalfAGapOfFiftyInAStep()
    {
        using var t = Air.World();
        FlightView view = null!;
        SceneObject target = null!;
        t.Build(w =>
        {
            target = w.CreateObject("Target");
            target.Transform.Position = new Vector3(0, 100, 0);
            view = w.CreateObject("Rig").AddComponent<FlightView>();
            view.Target = target;
        });
        // The follow is gradual, so the rig gets ten seconds to settle before its offset is
        // measured. The target is a bare object without flight, so it stays where it was put.
        t.RunFor(10f);
        var offset = view.Transform.Position - target.Transform.Position;
        // About 11.2 (the chase direction is not normalised); the last of the gap closes ever more slowly.
        Assert.InRange(offset.Length(), 10.8f, 11.3f);
        // Ten behind and five above would give a length of √(100 + 25) ≈ 11.18, which agrees with
        // the range above. The limits of 9.5 and 4.5 leave room for the last of the gap.
        Assert.True(offset.Z < -9.5f && offset.Y > 4.5f, $"offset {offset}");
        // It looks at a point 10 ahead of the aircraft, not at the aircraft itself.
        var ahead = Vector3.Normalize(target.Transform.Position + new Vector3(0, 0, 10) - view.Transform.Position);
        Assert.True(Vectors.Angle(ahead, view.Transform.Forward) < 0.5f, $"looking along {view.Transform.Forward}");

        // A quarter turn of the aircraft: within a second the chase has swung most of the way round behind it.
        var before = target.Transform.Rotation;
        // A quarter turn about y takes the nose from +z to +x, so the place behind the aircraft
        // moves from -z to -x. That is why X must now be strongly negative and Z near zero.
        target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        t.RunFor(1f);
        offset = view.Transform.Position - target.Transform.Position;
        Assert.True(offset.X < -8f && MathF.Abs(offset.Z) < 3f, $"offset after the turn {offset}");
        target.Transform.Rotation = before;
        // Settling again matters here: any swing left over from the turn would be mixed into the
        // distance measured after the jump.
        t.RunFor(10f);

        // Jump the aircraft 50 ahead: one fixed step closes half the gap.
        t.World.Time.FixedDeltaTime = 0.02f;
        // With the frame as long as the fixed step, one call to Step should hold one fixed step.
        // With other lengths the share of the gap closed per call would not be the half that is
        // asserted.
        t.FrameTime = 0.02f;
        // One step under the new timing comes before the starting position is read, so the
        // measured step differs from it by the jump alone.
        t.Step();
        var wanted = view.Transform.Position;
        target.Transform.Position += new Vector3(0, 0, 50);
        t.Step();
        // Half of 50 is 25, and the half unit either way allows for what was still left of the
        // earlier approach.
        Assert.InRange(view.Transform.Position.Z - wanted.Z, 24.5f, 25.5f);
    }

    [Fact]
    public void TheRigNeverGoesIntoTheGroundFollowingADiveOrAfterTheCrash()
    {
        using var t = Air.World();
        FlightView view = null!;
        SceneObject target = null!;
        t.Build(w =>
        {
            // A box 10 high centred at -5 has its top at y = 0, so the rig's height can be
            // compared with GroundClearance directly.
            Air.Wall(w, new Vector3(0, -5, 0), new Vector3(2000, 10, 2000), "Scene");
            target = w.CreateObject("Target");
            target.Transform.Position = new Vector3(0, 40, 0);
            view = w.CreateObject("Rig").AddComponent<FlightView>();
            view.Target = target;
        });
        t.RunFor(3f);
        // Straight down into the ground, faster than the rig follows, then gone.
        target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        float lowest = float.MaxValue;
        // The target is moved by hand and passes through the ground: from 40 it is below zero
        // after 27 steps (27 × 1.5 = 40.5) and ends at -140 after 120. The rig is thus drawn far
        // below the surface and has to hold its own height.
        for (int i = 0; i < 120; i++)
        {
            target.Transform.Position += new Vector3(0, -1.5f, 0.3f);
            t.Step();
            lowest = MathF.Min(lowest, view.Transform.Position.Y);
        }
        // The position is copied before the object is destroyed, because the last check needs to
        // know where the rig should be looking.
        var wreck = target.Transform.Position;
        t.World.Destroy(target);
        t.RunFor(3f);
        lowest = MathF.Min(lowest, view.Transform.Position.Y);
        Assert.True(lowest >= view.GroundClearance - 0.01f, $"the rig went down to {lowest}");
        // It stays and watches the wreck, low in the view: it looks above it by 0.4 of the distance.
        var at = view.Transform.Position;
        var watched = wreck + Vector3.UnitY * (Vector3.Distance(at, wreck) * 0.4f);
        Assert.True(Vectors.Angle(watched - at, view.Transform.Forward) < 1f, $"looking along {view.Transform.Forward}");
    }
}

/// <summary>
/// Checks the interface by the pictures and texts it draws on a 1920 x 1080 screen. Rectangles have
/// y running down from the top, so the centre is at (960, 540).
/// </summary>
public sealed class FlightHudTests
{
    /// <summary>
    /// The pictures differ in size because the size enters the expected rectangles: a 20 wide
    /// marker is centred by moving it 10 to the left. Tests tell draws apart by comparing the
    /// picture itself.
    /// </summary>
    private static readonly Picture Mark = Pictures.Solid("mark", Rgba.White, 20, 20);
    private static readonly Picture Chase = Pictures.Solid("chase", Rgba.White, 40, 40);
    private static readonly Picture Inside = Pictures.Solid("inside", Rgba.White, 60, 60);
    private static readonly Picture GunIcon = Pictures.Solid("gun icon", Rgba.White, 8, 8);

    /// <summary>
    /// Handles to the parts a test changes or reads. The scene's builder fills them in, so a reload
    /// of the scene points them at the new objects.
    /// </summary>
    private sealed class Scene
    {
        public Indicator Indicator = null!;
        public Camera Cockpit1 = null!, Cockpit2 = null!, Rig = null!;
        public GameUI Ui = null!;
        public GameManager Manager = null!;
        public PlayerController Player = null!;
        public FlightSystem Flight = null!;
    }

    /// <summary>A player aircraft at the origin facing +z, a chase camera behind it, two cockpit cameras and the interface.</summary>
    private static Scene Build(TestWorld t, params Vector3[] enemies)
    {
        var s = new Scene();
        // The scene is loaded under a name instead of just built, which gives the restart button
        // something to load again. The builder then runs a second time and writes to the same
        // Scene object.
        t.Load("Air HUD", w =>
        {
            var plane = Air.Plane(w, Vector3.Zero, name: "PlayerPlane").SceneObject;
            var c1 = w.CreateObject("Cockpit 1", plane);
            s.Cockpit1 = c1.AddComponent<Camera>();
            s.Cockpit1.Enabled = false;
            s.Cockpit2 = w.CreateObject("Cockpit 2", plane).AddComponent<Camera>();
            s.Cockpit2.Enabled = false;
            plane.AddComponent<Plane_Player>();
            // The indicator, radar, player controller and flight system are fetched here without
            // being added in this method, so these lines must stay after the aircraft is built and
            // Plane_Player is on it.
            s.Indicator = plane.GetComponent<Indicator>()!;
            s.Indicator.TargetTag.Add("Enemy");
            // TargetTag and NavTexture are matched by position: the marker at index 0 belongs to
            // the tag at index 0. Add to both lists in the same order.
            s.Indicator.NavTexture.Add(Mark);
            s.Indicator.Crosshair = Chase;
            s.Indicator.Crosshair_in = Inside;
            plane.GetComponent<RadarDisplay>()!.Show = false;
            s.Player = plane.GetComponent<PlayerController>()!;
            s.Flight = plane.GetComponent<FlightSystem>()!;
            s.Flight.AutoPilot = true;
            var rig = w.CreateObject("Rig");
            rig.Transform.Position = new Vector3(0, 3, -15);
            // This rig has a plain camera without a FlightView, so it does not follow the aircraft
            // and tests can turn it freely.
            s.Rig = rig.AddComponent<Camera>();
            s.Rig.Far = 5000f;
            var ui = w.CreateObject("GameManager");
            s.Manager = ui.AddComponent<GameManager>();
            s.Ui = ui.AddComponent<GameUI>();
            foreach (var e in enemies) Air.Tagged(w, "Enemy", e, "Enemy");
        });
        // Two frames, because read-outs can come one pass after the aircraft becomes known to the
        // interface.
        t.Step(2);
        return s;
    }

    /// <summary>
    /// Counts the draws of one picture in the latest frame. The commands do not pile up from frame
    /// to frame, which is why tests can expect exactly 1 after several steps.
    /// </summary>
    private static int Drawn(World w, Picture p)
    {
        int n = 0;
        foreach (var c in w.Gui.Commands) if (c.Picture == p) n++;
        return n;
    }

    /// <summary>
    /// The first two rows put the limit of sight between 700 and 900. The third is √(600² + 346.4²)
    /// ≈ 693 away, near enough, but its cosine from the nose is 346.4 / 693 = 0.5, so it fails on
    /// angle alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 700f, 1)]
    [InlineData(0f, 900f, 0)]
    [InlineData(600f, 346.4f, 0)]
    // Cosines 0.72 and 0.68 from the nose, 500 away: the cone stops at 0.7.
    [InlineData(347f, 360f, 1)]
    [InlineData(366.6f, 340f, 0)]
    public void MarkersShowEnemiesAheadWithinSight(float x, float z, int markers)
    {
        using var t = Air.World();
        Build(t, new Vector3(x, 0, z));
        Assert.Equal(markers, Drawn(t.World, Mark));
    }

    [Fact]
    public void AnEnemyAheadOfTheAircraftButBehindTheCameraGetsNoMarker()
    {
        using var t = Air.World();
        var s = Build(t, new Vector3(0, 0, 500));
        Assert.Equal(1, Drawn(t.World, Mark));
        // Turning just the camera leaves the aircraft facing the enemy at the same distance. The
        // range and cone tests still pass, so the marker can vanish only because of the camera.
        s.Rig.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        t.Step();
        Assert.Equal(0, Drawn(t.World, Mark));
    }

    [Fact]
    public void TheMarkerSitsOverTheEnemyOnScreen()
    {
        using var t = Air.World();
        var s = Build(t, new Vector3(0, 0, 500));
        var sp = s.Rig.WorldToScreenPoint(new Vector3(0, 0, 500), 1920, 1080);
        var cmd = t.World.Gui.Commands.Single(c => c.Picture == Mark);
        // The marker's rectangle starts half its 20 pixels to the left of the projected point.
        Assert.Equal(sp.X - 10f, cmd.Rect.X, 1);
        // WorldToScreenPoint measures y up from the bottom and the interface measures it down from
        // the top, hence 1080 - y. A point at y = 600 gives 1080 - 600 - 10 = 470 for the top
        // edge.
        Assert.Equal(1080f - sp.Y - 10f, cmd.Rect.Y, 1);
    }

    [Fact]
    public void OnlyThePrimaryCockpitCameraTakesTheCockpitSight()
    {
        using var t = Air.World();
        var s = Build(t);
        s.Indicator.CrosshairOffset = new Vector2(5, -7);
        s.Indicator.CrosshairOffset_in = new Vector2(-3, 4);
        t.Step();
        Assert.Equal(1, Drawn(t.World, Chase));
        // For the 40 pixel chase sight the expected place is (1920 - 40) / 2 + 5 = 945 and (1080 -
        // 40) / 2 - 7 = 513.
        var centred = t.World.Gui.Commands.Single(c => c.Picture == Chase);
        // Centred, then moved by the sight's own offset, and seen through at the sight's opacity.
        Assert.Equal(new Rect(945, 513, 40, 40), centred.Rect);
        Assert.Equal(new Rgba(1f, 1f, 1f, 0.7f), centred.Color);
        // The rig's camera stays enabled throughout this test, so the mode depends on whether the
        // primary cockpit camera is on, not on the chase camera being off.
        s.Cockpit2.Enabled = true;
        t.Step();
        Assert.Equal(NavMode.Third, s.Indicator.Mode);
        Assert.Equal(1, Drawn(t.World, Chase));
        s.Cockpit2.Enabled = false;
        s.Cockpit1.Enabled = true;
        t.Step();
        Assert.Equal(NavMode.Cockpit, s.Indicator.Mode);
        Assert.Equal(1, Drawn(t.World, Inside));
        Assert.Equal(0, Drawn(t.World, Chase));
        // The cockpit sight uses its own offset: (1920 - 60) / 2 - 3 = 927 and (1080 - 60) / 2 + 4
        // = 514.
        Assert.Equal(new Rect(927, 514, 60, 60), t.World.Gui.Commands.Single(c => c.Picture == Inside).Rect);
        // Another primary: now only the second cockpit camera is the cockpit view.
        s.Indicator.PrimaryCameraIndex = 1;
        t.Step();
        // The first cockpit camera is still on, yet the mode falls back to Third, because index 1
        // now names the second cockpit camera, which is off.
        Assert.Equal(NavMode.Third, s.Indicator.Mode);
        s.Cockpit2.Enabled = true;
        t.Step();
        Assert.Equal(NavMode.Cockpit, s.Indicator.Mode);
    }

    [Fact]
    public void EachTagHasItsOwnMarkerAndAHiddenSightDrawsNothing()
    {
        using var t = Air.World();
        var s = Build(t, new Vector3(0, 0, 500));
        var other = Pictures.Solid("other", Rgba.White, 30, 30);
        s.Indicator.TargetTag.Add("Ally");
        s.Indicator.NavTexture.Add(other);
        // Both targets lie nearly straight ahead and in range (the cosine here is about 0.999), so
        // the choice of marker depends on the tag alone.
        Air.Tagged(t.World, "Ally", new Vector3(20, 0, 400), "Ally");
        t.Step();
        Assert.Equal((1, 1), (Drawn(t.World, Mark), Drawn(t.World, other)));
        // A tag with no marker of its own is not marked.
        s.Indicator.TargetTag.Add("Balloon");
        Air.Tagged(t.World, "Balloon", new Vector3(-20, 0, 400), "Balloon");
        t.Step();
        // There are now three tags and two markers. Index 2 has no picture to go with it and must
        // be skipped without an error, leaving the two earlier markers.
        Assert.Equal(2, t.World.Gui.Commands.Count(c => c.Picture == Mark || c.Picture == other));
        s.Indicator.Show = false;
        t.Step();
        Assert.DoesNotContain(t.World.Gui.Commands, c => c.Picture == Mark || c.Picture == other || c.Picture == Chase);
    }

    [Fact]
    public void TheReadOutsShowScoreArmourAndTheReloadOrNothingWithInfiniteAmmunition()
    {
        using var t = Air.World();
        var s = Build(t);
        var gun = t.World.CreateObject("Gun", s.Player.SceneObject).AddComponent<CountingLauncher>();
        gun.InfinityAmmo = false;
        gun.Icon = GunIcon;
        s.Player.GetComponent<AircraftWeaponController>()!.WeaponLists.Add(gun);
        s.Manager.Score = 500;
        s.Manager.Killed = 2;
        s.Flight.HP = 80;
        // The weapon runs its own reload clock; pin the figure the read-out is about just before it draws.
        RunPass(t, () =>
        {
            gun.Ammo = 0;
            gun.ReloadingProcess = 0.25f;
        });
        // The same interface object is refilled by later passes, so this one reference is enough
        // for the rest of the test.
        var gui = t.World.Gui;
        // Where the pilot looks for each figure on a 1920 x 1080 screen, and how it is set.
        var expected = new (string text, Rect at, TextAnchor align, int size)[]
        {
            ("Kills 2", new Rect(20, 20, 200, 50), TextAnchor.UpperLeft, 30),
            ("Score 500", new Rect(20, 60, 200, 50), TextAnchor.UpperLeft, 30),
            ("ARMOR 80", new Rect(1700, 20, 200, 50), TextAnchor.UpperRight, 30),
            ("Reloading 75%", new Rect(1690, 960, 200, 30), TextAnchor.UpperRight, 16),
            (s.Ui.HelpText, new Rect(20, 1030, 250, 30), TextAnchor.UpperLeft, 16),
        };
        foreach (var (text, at, align, size) in expected)
        {
            var c = gui.Commands.Single(x => x.Text == text);
            Assert.Equal((text, at, align, size), (text, c.Rect, c.Format.Alignment, c.Format.FontSize));
        }
        // The 8 x 8 icon is stretched to 80 x 80. Its right and bottom edges fall at 1900 and
        // 1060, 20 pixels in from the corner of the screen.
        Assert.Equal(new Rect(1820, 980, 80, 80), gui.Commands.Single(c => c.Picture == GunIcon).Rect);

        // Rounds left are counted down as they are; a reload is shown to the whole per cent, rounded down.
        RunPass(t, () => gun.Ammo = 7);
        Assert.True(gui.Drew("7"));
        // Empty and the reload not begun: the count, not a reload.
        RunPass(t, () =>
        {
            gun.Ammo = 0;
            gun.ReloadingProcess = 0f;
        });
        Assert.True(gui.Drew("0"));
        RunPass(t, () =>
        {
            gun.Ammo = 0;
            gun.ReloadingProcess = 0.333f;
        });
        // The read-out shows the part already done: (1 - 0.333) × 100 = 66.7, which is cut to 66,
        // where ordinary rounding would give 67.
        Assert.True(gui.Drew("Reloading 66%"));
        gun.InfinityAmmo = true;
        // The empty action replaces the previous one, which would otherwise go on writing its
        // ammunition and reload figures.
        RunPass(t, () => { });
        Assert.DoesNotContain(gui.Commands, c => c.Text.StartsWith("Reloading", StringComparison.Ordinal) || c.Text == "0");
    }

    /// <summary>One frame, with a fix-up run just before the interface pass draws.</summary>
    private static void RunPass(TestWorld t, Action beforeDraw)
    {
        // One hook serves the whole world: the first call creates it and later calls find it by
        // type. Its action stays in place after the step and runs again in later frames until
        // another replaces it.
        var hook = t.World.FindObjectOfType<PassHook>() ?? t.World.CreateObject("Pass hook").AddComponent<PassHook>();
        hook.Before = beforeDraw;
        t.Step();
    }

    /// <summary>
    /// Runs its action in LateUpdate, after the frame's Update calls and before the interface
    /// draws. Values set there reach the screen before the weapon's own update can change them.
    /// </summary>
    public sealed class PassHook : Behaviour
    {
        public Action? Before;
        protected override void LateUpdate() => Before?.Invoke();
    }

    [Fact]
    public void APlayerAircraftNotYetKnownIsFoundAndItsReadOutsComeFromTheNextPass()
    {
        using var t = Air.World();
        var s = Build(t);
        var gun = t.World.CreateObject("Gun", s.Player.SceneObject).AddComponent<CountingLauncher>();
        gun.InfinityAmmo = false;
        gun.Ammo = 12;
        s.Player.GetComponent<AircraftWeaponController>()!.WeaponLists.Add(gun);
        // Clears the registered player and switches its control off, so the next pass must find
        // the aircraft and turn control back on by itself.
        CorvaneGame.playerController = null;
        s.Player.Active = false;
        t.Step();
        Assert.Same(s.Player, CorvaneGame.playerController);
        // The pass that finds the aircraft does not yet draw its figures, so even the kill count
        // is missing until the following one.
        Assert.False(t.World.Gui.Drew("Kills 0"));
        t.Step();
        Assert.True(t.World.Gui.Drew("Kills 0") && t.World.Gui.Drew("ARMOR 100") && t.World.Gui.Drew("12"));
        Assert.True(s.Player.Active);
        // The aircraft gone, the interface forgets it.
        t.World.Destroy(s.Player.SceneObject);
        t.Step();
        Assert.Null(CorvaneGame.playerController);
    }

    [Fact]
    public void TheManagerStartsAtNothingAndTheRegistryForgetsWhatIsGone()
    {
        using var t = Air.World();
        GameManager gm = null!;
        t.Build(w =>
        {
            gm = w.CreateObject("GameManager").AddComponent<GameManager>();
            gm.Score = 40;
            gm.Killed = 2;
            // No player in this scene: the interface starts all the same.
            w.CreateObject("GameUI").AddComponent<GameUI>();
        });
        t.Step();
        // The 40 and 2 set while building are lost when the manager starts in the first step.
        // Tests that need a score therefore set it after the scene is running.
        Assert.Equal((0, 0), (gm.Score, gm.Killed));
        var spare = t.World.CreateObject("Spare").AddComponent<GameManager>();
        // The newest manager takes over the registry as soon as it is added, without waiting for a
        // step.
        Assert.Same(spare, CorvaneGame.gameManager);
        t.World.Destroy(gm.SceneObject);
        t.Step();
        // Destroying the older manager must not clear an entry that already points to its
        // successor. It is cleared below, when the registered one goes.
        Assert.Same(spare, CorvaneGame.gameManager);
        t.World.Destroy(spare.SceneObject);
        t.World.Destroy(t.World.FindObjectOfType<GameUI>()!.SceneObject);
        t.Step();
        Assert.Null(CorvaneGame.gameManager);
        Assert.Null(CorvaneGame.gameUI);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EscapeOrTheGamepadsStartPauses(bool pad)
    {
        using var t = Air.World();
        var s = Build(t);
        var input = t.World.Input;
        if (pad) input.SetGamepadButton(GamepadButton.Start, true);
        else input.SetKey(Key.Escape, true);
        t.Step();
        // Mode 2 is the pause screen, 1 is game over and 0 is normal play.
        Assert.Equal(2, s.Ui.Mode);
    }

    [Fact]
    public void EscapePausesFromTheNextPassAndResumeStartsTimeAgain()
    {
        using var t = Air.World();
        var s = Build(t);
        var input = t.World.Input;
        // The lock is set by hand, so that finding it released later shows that pausing did it.
        input.CursorLocked = true;
        input.SetKey(Key.Escape, true);
        t.Step();
        input.SetKey(Key.Escape, false);
        Assert.Equal(2, s.Ui.Mode);
        t.Step();
        Assert.True(t.World.Gui.Drew("Pause"));
        // The pointer is handed back for the buttons.
        Assert.False(input.CursorLocked);
        Assert.Equal(0f, t.World.Time.TimeScale);
        Assert.True(t.World.Audio.HoldAll);
        Assert.False(s.Player.Active);
        // The point (960, 610) lies inside the first button, which spans 590 to 630 down the
        // screen. The click is handled with the time scale at 0, so input and interface passes go
        // on while the game stands still.
        Click(t, 960, 540 + 70);
        Assert.Equal(0, s.Ui.Mode);
        Assert.Equal(1f, t.World.Time.TimeScale);
        Assert.False(t.World.Audio.HoldAll);
        // Control of the aircraft is checked after one more frame, since the resume itself changes
        // the mode and the clock.
        t.Step();
        Assert.True(s.Player.Active);
    }

    [Fact]
    public void TheCockpitViewHasItsInstrumentsInPlaceOfTheChaseViewsReadOuts()
    {
        using var t = Air.World();
        var s = Build(t);
        var gun = t.World.CreateObject("Gun", s.Player.SceneObject).AddComponent<CountingLauncher>();
        gun.InfinityAmmo = false;
        gun.Ammo = 42;
        s.Player.GetComponent<AircraftWeaponController>()!.WeaponLists.Add(gun);
        s.Ui.PanelFace = Pictures.Solid("panel", Rgba.White);
        s.Flight.HP = 64;
        var gui = t.World.Gui;
        t.Step();
        Assert.False(gui.Drew("SPEED"));
        s.Cockpit1.Enabled = true;
        t.Step(2);
        Assert.True(gui.Drew("SPEED") && gui.Drew("ALTITUDE") && gui.Drew("HEADING") && gui.Drew("ARMOUR") && gui.Drew("AMMO"));
        // Facing +z is heading 000; the armour and the gun in hand are read from the aircraft.
        Assert.True(gui.Drew("000°") && gui.Drew("64") && gui.Drew("GUN 42"));
        // Drew matches a whole text, not part of one: "GUN 42" is on the panel, while the bare
        // "42" of the chase view must be gone.
        Assert.False(gui.Drew(s.Ui.HelpText) || gui.Drew("42"));
        Assert.Contains(gui.Commands, c => c.Text.EndsWith(" km/h", StringComparison.Ordinal));
        Assert.Equal(1, Drawn(t.World, s.Ui.PanelFace));
    }

    // The panel reads the aircraft as it flies: its true speed, height, compass heading, armour
    // (the bar red when low) and both weapons' rounds, the one in hand on top.
    [Theory]
    [InlineData(0f, 1234.4f, 100, "000°", true)]
    [InlineData(90f, 80f, 36, "090°", true)]
    [InlineData(200f, 0f, 35, "200°", false)]
    [InlineData(-90f, 0f, 10, "270°", false)]
    [InlineData(359.6f, 0f, 10, "000°", false)]
    public void TheCockpitInstrumentsReadTheAircraft(float heading, float height, int hp, string compass, bool green)
    {
        // The rows hold the edge cases: -90 wraps to 270, 359.6 rounds to 360 and must read 000,
        // and armour of 36 is still green where 35 is red.
        using var t = Air.World();
        var s = Build(t);
        var gun = t.World.CreateObject("Gun", s.Player.SceneObject).AddComponent<CountingLauncher>();
        gun.Ammo = 42;
        var rack = t.World.CreateObject("Rack", s.Player.SceneObject).AddComponent<MissileLauncher>();
        rack.Ammo = 4;
        var weapons = s.Player.GetComponent<AircraftWeaponController>()!;
        weapons.WeaponLists.Add(gun);
        weapons.WeaponLists.Add(rack);
        var bar = Pictures.Solid("bar", Rgba.White);
        s.Ui.BarFill = bar;
        s.Flight.HP = hp;
        s.Flight.Transform.Position = new Vector3(0, height, 0);
        // The heading goes in as the turn about y in degrees, with no pitch. Level flight keeps
        // the height from changing over the two frames, so 1234.4 still rounds to 1234 m.
        s.Flight.Transform.Rotation = Euler.ToQuaternion(0f, heading, 0f);
        s.Cockpit1.Enabled = true;
        t.Step(2);
        var gui = t.World.Gui;
        Assert.True(gui.Drew(compass), compass);
        Assert.True(gui.Drew($"{MathF.Round(height):0} m"));
        // Cruise is 100 units a second, the whole of it, not only the throttle's part.
        Assert.True(gui.Drew("360 km/h"));
        Assert.True(gui.Drew(hp.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var big = gui.Commands.Single(c => c.Text == "GUN 42");
        var small = gui.Commands.Single(c => c.Text == "MSL 4");
        // The weapon in hand is set in larger type and has the smaller y, which is higher up the
        // screen.
        Assert.True(big.Format.FontSize > small.Format.FontSize && big.Rect.Y < small.Rect.Y);
        var fill = gui.Commands.Single(c => c.Picture == bar);
        // The colour is judged by its stronger part, green over red, so the exact shades can
        // change without breaking the test.
        Assert.Equal(green, fill.Color.G > fill.Color.R);
        // The bar's length is the share of armour left.
        var face = gui.Commands.Single(c => c.Text == "ARMOUR").Rect;
        // The full bar is 0.8 of the label's width. With a label 200 wide and armour at 36, the
        // bar would be 200 × 0.8 × 36 / 100 = 57.6.
        Assert.Equal(face.Width * 0.8f * hp / 100f, fill.Rect.Width, 1);
        // The missile in hand swaps the two lines.
        weapons.SwitchWeapon();
        t.Step();
        Assert.True(gui.Commands.Single(c => c.Text == "MSL 4").Format.FontSize > gui.Commands.Single(c => c.Text == "GUN 42").Format.FontSize);
    }

    [Fact]
    public void AfterGameOverTimeRunsOnAndRestartReloadsTheScene()
    {
        using var t = Air.World();
        var s = Build(t);
        s.Manager.Killed = 3;
        s.Manager.Score = 750;
        s.Manager.GameOver();
        t.Step();
        Assert.True(t.World.Gui.Drew("Game Over"));
        // What the sortie came to, either side of the centre line under the buttons.
        var kills = t.World.Gui.Commands.Single(c => c.Text == "Kills 3");
        var score = t.World.Gui.Commands.Single(c => c.Text == "Score 750");
        // Right-aligned text ends at 940 and the left-aligned score starts at 980, each 20 from
        // the centre at 960. At y = 700 both sit below the last button, which ends at 680.
        Assert.Equal((new Rect(0, 700, 940, 40), TextAnchor.MiddleRight), (kills.Rect, kills.Format.Alignment));
        Assert.Equal((new Rect(980, 700, 960, 40), TextAnchor.MiddleLeft), (score.Rect, score.Format.Alignment));
        Assert.False(s.Player.Active);
        float before = t.World.Time.Time;
        t.Step(10);
        // Unlike pausing, game over leaves the clock running.
        Assert.True(t.World.Time.Time > before);
        // The old interface is kept in a local because the reload runs the builder again and
        // overwrites s.Ui with the new one.
        var old = s.Ui;
        Click(t, 960, 540 + 70);
        Assert.Equal("Air HUD", t.World.Scenes.CurrentName);
        Assert.True(old.IsDestroyed);
        Assert.Equal(0, CorvaneGame.gameUI!.Mode);
    }

    [Theory]
    [InlineData(2, "Pause", "Resume")]
    [InlineData(1, "Game Over", "Restart")]
    public void ThePauseAndGameOverScreensShareOneLayoutAndTheMainMenuButtonLeavesWithTimeRunning(int mode, string title, string first)
    {
        using var t = Air.World();
        var s = Build(t);
        // The main menu is registered as an empty scene, so that leaving has a scene to load by
        // that name.
        t.World.Scenes.Register(GameUI.MainMenuScene, _ => { });
        var logo = Pictures.Solid("logo", Rgba.White, 100, 60);
        s.Ui.Logo = logo;
        var shade = Pictures.Solid("shade", Rgba.Black);
        s.Ui.Shade = shade;
        // Setting the mode directly skips the key press and the call to GameOver. The time scale
        // checked below therefore follows from the mode during the pass itself.
        s.Ui.Mode = mode;
        t.Step();
        var gui = t.World.Gui;
        var heading = gui.Commands.Single(c => c.Text == title);
        Assert.Equal((new Rect(0, 550, 1920, 30), TextAnchor.MiddleCenter, 30), (heading.Rect, heading.Format.Alignment, heading.Format.FontSize));
        Assert.Equal(new Rect(910, 390, 100, 60), gui.Commands.Single(c => c.Picture == logo).Rect);
        Assert.Equal(new Rect(0, 0, 1920, 1080), gui.Commands.Single(c => c.Picture == shade).Rect);
        // Both buttons are 300 wide and centred, 960 - 150 = 810. Their tops are 50 and 100 below
        // the middle of the screen, so the clicks at +70 and +120 hit them halfway down.
        Assert.Equal(new Rect(810, 590, 300, 40), gui.Commands.Single(c => c.Text == first).Rect);
        Assert.Equal(new Rect(810, 640, 300, 40), gui.Commands.Single(c => c.Text == "Main menu").Rect);
        Assert.Equal(mode == 2 ? 0f : 1f, t.World.Time.TimeScale);
        Click(t, 960, 540 + 120);
        Assert.Equal(GameUI.MainMenuScene, t.World.Scenes.CurrentName);
        // Leaving from the pause screen must also undo the stopped clock and the held sound, or
        // the next scene would start frozen and silent.
        Assert.Equal(1f, t.World.Time.TimeScale);
        Assert.False(t.World.Audio.HoldAll);
    }

    /// <summary>
    /// Presses the mouse for one frame and releases it in the next, so two frames have passed when
    /// it returns. The position uses the interface's coordinates, with y running down.
    /// </summary>
    private static void Click(TestWorld t, float x, float y)
    {
        var input = t.World.Input;
        input.SetMousePosition(new Vector2(x, y));
        input.SetKey(Key.MouseLeft, true);
        t.Step();
        input.SetKey(Key.MouseLeft, false);
        t.Step();
    }
}
