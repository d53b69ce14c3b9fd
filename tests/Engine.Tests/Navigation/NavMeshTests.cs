using System.Numerics;
using Dustline.Engine.Navigation;
using static Dustline.Engine.Tests.Navigation.NavFixtures;

namespace Dustline.Engine.Tests.Navigation;

public class NavMeshTests
{
    private static readonly Vector3 WallCentre = new(0f, 1.5f, 0f);
    private static readonly Vector3 WallHalf = new(0.5f, 1.5f, 8f);

    [Fact]
    public void PathGoesAroundAWallNeverThroughItAndNearlyAsShortAsPossible()
    {
        var mesh = Bake(Wall());
        var path = new NavPath();

        Assert.True(mesh.FindPath(new Vector3(-10f, 0f, 0f), new Vector3(10f, 0f, 0f), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(new Vector3(-10f, 0f, 0f), path[0]);
        Assert.Equal(new Vector3(10f, 0f, 0f), path.End);
        // Hugging the bare wall end is 25.84 m; with the agent's clearance about 26.6 m.
        Assert.InRange(path.Length, 25.84f, 27.3f);
        Assert.InRange(path.Count, 3, 5);
        for (int i = 0; i + 1 < path.Count; i++)
        {
            Assert.False(mesh.Raycast(path[i], path[i + 1], out _), $"segment {i} leaves the mesh");
            for (float t = 0f; t <= 1f; t += 0.01f)
            {
                var p = Vector3.Lerp(path[i], path[i + 1], t);
                // Corners may sit up to about half a cell's diagonal inside the agent radius.
                Assert.True(DistanceToFootprint(p, WallCentre, WallHalf) > 0.12f, $"segment {i} passes {p} beside the wall");
            }
        }
    }

    public static TheoryData<Vector3, Vector3> OpenGround => new()
    {
        { new Vector3(-15f, 0f, -15f), new Vector3(15f, 0f, 15f) },
        { new Vector3(-15f, 0f, 1f), new Vector3(15f, 0f, 4f) },
        { new Vector3(0.3f, 0f, -15f), new Vector3(1.7f, 0f, 15f) },
        { new Vector3(2f, 0f, 2f), new Vector3(2.2f, 0f, 2.1f) },
    };

    [Theory]
    [MemberData(nameof(OpenGround))]
    public void PathsOverOpenGroundAreSingleStraightLines(Vector3 from, Vector3 to)
    {
        // Pillars off the lines cut the ground into many regions without standing in the way.
        var input = new NavBakeInput()
            .AddCylinder(new Vector3(12f, 1f, -10f), 1f, 2f)
            .AddCylinder(new Vector3(-10f, 1f, 12f), 1.5f, 2f)
            .AddBox(new Vector3(-12f, 1f, -6f), new Vector3(2f, 1f, 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f));
        var mesh = Bake(input);
        var path = new NavPath();

        Assert.True(mesh.FindPath(from, to, path));

        Assert.Equal(2, path.Count);
        Assert.Equal(Flat(from, to), path.Length, 3);
    }

    [Fact]
    public void AnUnreachableDestinationGivesAPartialPathToTheNearestReachablePoint()
    {
        // A closed pen of four walls around (10, 10); its inside is mesh, but not joined to the rest.
        var input = new NavBakeInput()
            .AddBox(new Vector3(10f, 1f, 6f), new Vector3(4.5f, 1f, 0.5f))
            .AddBox(new Vector3(10f, 1f, 14f), new Vector3(4.5f, 1f, 0.5f))
            .AddBox(new Vector3(6f, 1f, 10f), new Vector3(0.5f, 1f, 4.5f))
            .AddBox(new Vector3(14f, 1f, 10f), new Vector3(0.5f, 1f, 4.5f));
        var mesh = Bake(input);
        var path = new NavPath();
        var inside = new Vector3(8f, 0f, 10f); // nearest the west wall

        Assert.True(mesh.IsOnMesh(inside));
        Assert.False(mesh.AreConnected(new Vector3(-10f, 0f, 10f), inside));
        Assert.True(mesh.FindPath(new Vector3(-10f, 0f, 10f), inside, path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        // It stops against the outside of the pen's west wall (x = 5.5 minus the agent's clearance).
        Assert.InRange(path.End.X, 4.4f, 5.1f);
        Assert.InRange(path.End.Z, 9f, 11f);
        Assert.True(mesh.IsOnMesh(path.End));
    }

    [Fact]
    public void AnEndFarFromTheMeshGivesNoPath()
    {
        var mesh = Bake(Wall());
        var path = new NavPath();

        Assert.False(mesh.FindPath(new Vector3(-10f, 0f, 0f), new Vector3(40f, 0f, 0f), path));

        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.Count);
    }

    public static TheoryData<Vector3, float, bool, Vector3> Samples => new()
    {
        // On the mesh: the point itself, on the surface.
        { new Vector3(-5f, 0.3f, 3f), 1f, true, new Vector3(-5f, 0f, 3f) },
        // Inside the wall, near its west face: just outside the face plus the agent's clearance.
        { new Vector3(-0.3f, 1f, 2f), 2f, true, new Vector3(-1f, 0f, 2f) },
        // Past the wall's north end: straight back south of the end.
        { new Vector3(0f, 0f, 8.2f), 2f, true, new Vector3(0f, 0f, 8.5f) },
        // Beyond the field's edge: onto the edge less the clearance.
        { new Vector3(23f, 0f, 0f), 5f, true, new Vector3(19.5f, 0f, 0f) },
        // Too far for the search.
        { new Vector3(-0.3f, 1f, 2f), 0.3f, false, default },
        { new Vector3(30f, 0f, 0f), 5f, false, default },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplePositionFindsTheNearestWalkablePoint(Vector3 point, float maxDistance, bool found, Vector3 expected)
    {
        var mesh = Bake(Wall());

        Assert.Equal(found, mesh.SamplePosition(point, maxDistance, out var hit));

        Assert.Equal(found, hit.Hit);
        if (!found) return;
        // The answer lies on the walkable cells, so it is exact to within the cell grid.
        Assert.InRange(Flat(hit.Position, expected), 0f, 0.26f);
        Assert.Equal(0f, hit.Position.Y, 4);
        Assert.True(mesh.IsOnMesh(hit.Position));
        Assert.Equal(Vector3.Distance(point, hit.Position), hit.Distance, 4);
    }

    [Fact]
    public void RaycastStopsAtTheWallsClearanceAndPassesBesideIt()
    {
        var mesh = Bake(Wall());

        Assert.True(mesh.Raycast(new Vector3(-10f, 0f, 0f), new Vector3(10f, 0f, 0f), out var hit));
        Assert.InRange(hit.Position.X, -1.01f, -0.99f);
        Assert.Equal(new Vector3(-1f, 0f, 0f), hit.Normal);
        Assert.Equal(9f, hit.Distance, 2);

        Assert.False(mesh.Raycast(new Vector3(-10f, 0f, 12f), new Vector3(10f, 0f, 10f), out hit));
        Assert.Equal(new Vector3(10f, 0f, 10f), hit.Position);
    }

    public static TheoryData<Vector3, bool> Placements => new()
    {
        { new Vector3(5f, 0f, 5f), true },
        { new Vector3(5f, 0.9f, 5f), true },    // a little above the ground still counts
        { new Vector3(5f, 5f, 5f), false },     // high in the air does not
        { new Vector3(0f, 0f, 0f), false },     // inside the wall
        { new Vector3(-0.8f, 0f, 0f), false },  // beside the wall, within the agent's radius
        { new Vector3(19.8f, 0f, 0f), false },  // at the field's edge
        { new Vector3(25f, 0f, 0f), false },    // off the field
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void IsOnMeshTellsWalkableGroundFromEverythingElse(Vector3 point, bool expected)
        => Assert.Equal(expected, Bake(Wall()).IsOnMesh(point));

    [Fact]
    public void SteepGroundAndTallStepsAreNotWalkableLowOnesAndHighDecksAre()
    {
        // Ground: flat at 0 for x < 5, a 60-degree ramp from x = 5 to 7, flat again above.
        static float Ground(float x, float z) => x < 5f ? 0f : x < 7f ? (x - 5f) * 1.732f : 3.464f;
        var input = new NavBakeInput { GroundHeight = Ground }
            .AddBox(new Vector3(-10f, 0.15f, 0f), new Vector3(2f, 0.15f, 2f))        // 0.3 m kerb: stepped onto
            .AddBox(new Vector3(-10f, 0.3f, 10f), new Vector3(2f, 0.3f, 2f))         // 0.6 m block: an obstacle
            .AddBox(new Vector3(-10f, 2.6f, -10f), new Vector3(2f, 0.2f, 2f));       // deck 2.4 m up: walked under
        var mesh = Bake(input);

        Assert.False(mesh.IsWalkable(6f, 0f));
        Assert.True(mesh.IsOnMesh(new Vector3(12f, 3.464f, 0f)));
        Assert.False(mesh.AreConnected(new Vector3(0f, 0f, 0f), new Vector3(12f, 3.464f, 0f)));

        Assert.True(mesh.IsOnMesh(new Vector3(-10f, 0.3f, 0f)));
        Assert.Equal(0.3f, mesh.SurfaceHeight(-10f, 0f), 3);
        Assert.False(mesh.IsWalkable(-10f, 10f));
        Assert.True(mesh.IsOnMesh(new Vector3(-10f, 0f, -10f)));
    }

    [Fact]
    public void RotatedBoxesAndCylindersBlockTheirFootprintPlusTheRadius()
    {
        var input = new NavBakeInput()
            .AddBox(new Vector3(-8f, 1f, 0f), new Vector3(3f, 1f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f))
            .AddCylinder(new Vector3(8f, 1f, 0f), 2f, 2f);
        var mesh = Bake(input);

        // Turned 45 degrees to the right its long axis runs toward +x, -z: 3 m along it, 0.5 m across.
        Assert.False(mesh.IsWalkable(-8f + 2.1f, -2.1f));
        Assert.True(mesh.IsWalkable(-8f + 1.7f, 1.7f));
        Assert.False(mesh.IsWalkable(-8f + 0.5f, -0.5f));
        Assert.False(mesh.IsWalkable(8f + 2.3f, 0f));
        Assert.True(mesh.IsWalkable(8f + 2.8f, 0f));
        Assert.True(mesh.IsWalkable(8f, 2.8f));
    }

    [Fact]
    public void FindingPathsAllocatesNothingOnceWarm()
    {
        var mesh = Bake(Wall());
        var path = new NavPath();
        var a = new Vector3(-10f, 0f, -3f);
        var b = new Vector3(10f, 0f, 4f);
        mesh.FindPath(a, b, path);
        mesh.FindPath(b, new Vector3(-1.2f, 0f, 0f), path);

        void Search()
        {
            for (int i = 0; i < 100; i++)
            {
                mesh.FindPath(a, b, path);
                mesh.FindPath(b, new Vector3(-0.7f, 0f, 0.5f), path); // starts off the mesh: snapped
                mesh.SamplePosition(new Vector3(0f, 0f, 1f), 3f, out _);
            }
        }

        // A one-off of the runtime's while other tests run shows in one round only: judge the quietest.
        Search();
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Search();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
