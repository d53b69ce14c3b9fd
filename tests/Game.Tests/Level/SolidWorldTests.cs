/*
 * Plays real levels frame by frame and checks, with physics queries of its own, that bodies and
 * cameras keep out of solid things. The first class gathers the map's props, walks the player into
 * each, then backs him against it in third person; faults are collected in a list, so one run
 * reports many props at once. The second class follows the squad mates and keeps their nearest
 * distance to the player. Both start from RealLevel.Start and then read Gameplay.ins, so the
 * statics are reset before and after each case.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Level;
using Dustline.Game.Platform;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Player;
using Dustline.Game.Scenes;

namespace Dustline.Game.Tests.Level;

/// <summary>
/// The maps are solid: walked into, every crate, barrel, sandbag wall, wall, house, log pile, rock, pine
/// and mast stops the player, the view never ends up inside one, in first person or in third, and the
/// soldiers' walkable ground goes round each.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class SolidWorldTests : IDisposable
{
    public SolidWorldTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Matched as a prefix followed by a space, so an object needs a suffix after the word to
    /// count: "Wall 3" would, a bare "Wall" would not.
    /// </summary>
    private static readonly string[] Solids = ["Crate", "Barrel", "Sandbags", "Wall", "Building", "Cabin", "Log pile", "Rock", "Pine", "Mast"];

    /// <summary>
    /// Takes the place of the player's input source, so the test steers by setting Move; no other
    /// action is written.
    /// </summary>
    private sealed class Walker : IPlayerInputSource
    {
        public Vector2 Move;
        public void Fill(PlayerInput reader, ref PlayerActions actions) => actions.Move = Move;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ThePlayerStopsAtEverySolidThingOfTheMapAndTheViewNeverGoesInside(int mode)
    {
        using var t = RealLevel.Start(mode, seed: 5);
        var g = Gameplay.ins!;
        // Set before the first frame is stepped, so that enemies don't disturb the walks.
        g.SpawnEnemyNo = 0;
        t.Step(5);

        var player = g.Player!;
        var motor = player.GetComponent<CharacterMotor>()!;
        var input = player.GetComponent<PlayerInput>()!;
        var look = t.World.FindObjectOfType<PlayerLook>()!;
        var cam = t.World.FindObjectOfType<CameraControl>()!;
        var view = t.World.Rendering.MainCamera!.Transform;
        var walker = new Walker();
        input.Source = walker;
        var physics = t.World.Physics;

        var props = new List<BoxCollider>();
        var root = (mode == 0 ? g.DesertEnv : g.SnowEnv)!;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var o = root.GetChild(i);
            if (Solids.Any(s => o.Name.StartsWith(s + " ", StringComparison.Ordinal)) && o.GetComponent<BoxCollider>() is { } box) props.Add(box);
        }
        // Guards against an empty pass: if the names or the map root changed, the loop below would
        // find no faults simply because it had nothing to test.
        Assert.True(props.Count > 40, $"{props.Count} props found");

        int walked = 0;
        var faults = new List<string>();
        var mesh = t.World.Navigation.Mesh!;
        foreach (var box in props)
        {
            var bounds = box.SceneObject.GetComponent<MeshRenderer>()!.WorldBounds;
            var centre = bounds.Center;
            // Soldiers walk the navigation mesh: none of it may run through the prop.
            if (mesh.SamplePosition(new Vector3(centre.X, bounds.Min.Y + 0.3f, centre.Z), 0.1f, out var through) && MathF.Abs(through.Position.Y - bounds.Min.Y) < 1.5f)
                faults.Add($"{box.SceneObject.Name}: soldiers may walk through it, at {through.Position}");
            // Points from the prop toward the map's origin. The 0.01 on X keeps a prop standing
            // exactly at the origin from giving a zero vector, which would normalise to NaN.
            var dir = Vector3.Normalize(new Vector3(-centre.X, 0f, -centre.Z) + new Vector3(0.01f, 0f, 0f));
            float reach = MathF.Max(bounds.Extents.X, bounds.Extents.Z) + 2.5f;
            // From the side that faces the middle of the map, walking in.
            var start = centre + dir * reach;
            // The ray runs from height 60 down to -60. A start with nothing below it, or with
            // something other than terrain, is skipped and not counted as walked.
            if (!physics.Raycast(new Vector3(start.X, 60f, start.Z), -Vector3.UnitY, out var ground, 120f, GameLayers.DefaultMask)) continue;
            if (ground.Collider is not TerrainCollider) continue;
            start = ground.Point + new Vector3(0f, 0.05f, 0f);
            // A start already blocked by a neighbouring thing would blame the wrong prop, so it is
            // skipped too.
            if (physics.CheckCapsule(start + new Vector3(0f, 0.4f, 0f), start + new Vector3(0f, 1.5f, 0f), 0.4f, GameLayers.DefaultMask)) continue;
            var facing = Rotations.Look(-dir);
            motor.Place(start, facing);
            look.ResetAngles(Euler.FromQuaternion(facing).Y, 0f);
            cam.thirdPersonActive = false;
            walked++;

            walker.Move = new Vector2(0f, 1f);
            // Checked after every frame rather than at the end, since the view could dip into the
            // prop and come out again within the 90 frames.
            for (int f = 0; f < 90; f++)
            {
                t.Step();
                if (physics.CheckSphere(view.Position, 0.05f, GameLayers.DefaultMask))
                {
                    faults.Add($"{box.SceneObject.Name}: the first-person view at {view.Position} is inside something");
                    break;
                }
            }
            var p = player.Transform.Position;
            // This capsule is thinner than the one used for the start, 0.25 against 0.4, so a
            // player pressed up against the prop passes and only real overlap is a fault.
            if (physics.CheckCapsule(p + new Vector3(0f, 0.5f, 0f), p + new Vector3(0f, 1.3f, 0f), 0.25f, GameLayers.DefaultMask))
                faults.Add($"{box.SceneObject.Name}: the player walked into it, at {p}");

            // Back to it in third person: the camera behind him must come in front of it.
            walker.Move = Vector2.Zero;
            // Leaves the player 0.6 beyond the prop's larger extent, facing away. With an extent
            // of 1, reach is 3.5, the shift is 3.5 - 1 - 0.6 = 1.9, and he stands 1.6 from the
            // centre.
            motor.Place(start - dir * (reach - MathF.Max(bounds.Extents.X, bounds.Extents.Z) - 0.6f), Rotations.Look(dir));
            look.ResetAngles(Euler.FromQuaternion(Rotations.Look(dir)).Y, 0f);
            cam.thirdPersonActive = true;
            for (int f = 0; f < 60; f++)
            {
                t.Step();
                // Frames 0 to 5 are not judged, which gives the camera time to swing round after
                // the jump and the change of view.
                if (f > 5 && physics.CheckSphere(view.Position, 0.05f, GameLayers.DefaultMask))
                {
                    faults.Add($"{box.SceneObject.Name}: the third-person view at {view.Position} is inside something");
                    break;
                }
            }
            // Goes back to first person and lets 30 frames pass, so the next prop's walk doesn't
            // begin in the middle of a camera change.
            cam.thirdPersonActive = false;
            cam.tpSwitching = true;
            t.Step(30);
        }
        // Props skipped for a bad start don't count, so this fails if too many were passed over
        // for the result to mean much.
        Assert.True(walked > 30, $"only {walked} props could be walked at");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(12)) + $"\n({faults.Count} in all, {walked} props walked)");
    }
}

/// <summary>Squad mates start clear of the player: never in the edge of his view at the start of team ops or a deathmatch.</summary>
[Collection(GameStatics.Name)]
public sealed class SquadStartTests : IDisposable
{
    public SquadStartTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    [Theory]
    [InlineData(3, 1, 180, false)]
    [InlineData(3, 2, 180, false)]
    [InlineData(4, 1, 180, false)]
    [InlineData(4, 2, 180, false)]
    // Team mode over a fight, the player walking into it: the mates follow, fight and get shoved round him.
    [InlineData(3, 1, 1200, true)]
    [InlineData(3, 2, 1200, true)]
    public void EverySquadMateStaysTwoMetresOrMoreFromThePlayer(int mode, int seed, int frames, bool fight)
    {
        using var t = RealLevel.Start(mode, seed, autopilot: fight);
        var player = Gameplay.ins!.Player!.Transform;
        var registry = t.World.Find(Platform.FpsKit.NPCRegistry.ObjectName)!.GetComponent<Platform.FpsKit.NPCRegistry>()!;
        float nearest = float.PositiveInfinity;
        string what = "";
        int mates = 0;
        for (int f = 0; f < frames; f++)
        {
            t.Step();
            // Counted afresh each frame, so the check after the loop is about the mates still
            // present in the last frame.
            mates = 0;
            foreach (var npc in registry.Npcs)
            {
                // Faction 1 is counted as the player's side; disabled soldiers are passed over.
                if (npc.factionNum != 1 || !npc.Enabled) continue;
                mates++;
                var d = npc.Transform.Position - player.Position;
                // Distance on the ground plane only: a mate straight above or below the player
                // counts as 0 away.
                float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                // Must come before nearest is lowered, because it compares with the old minimum to
                // tell whether this is a new closest approach worth describing.
                if (flat < nearest) what = $"{npc.Transform.SceneObject.Name} at frame {f}, {npc.Transform.Position} by the player at {player.Position}";
                nearest = MathF.Min(nearest, flat);
            }
        }
        Assert.True(mates > 0);
        Assert.True(nearest >= 2f, $"a squad mate came within {nearest:0.00} m: {what}");
    }
}
