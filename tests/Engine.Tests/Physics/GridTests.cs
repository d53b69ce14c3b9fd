using System.Numerics;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using static Dustline.Engine.Tests.Physics.Scenery;

namespace Dustline.Engine.Tests.Physics;

/// <summary>
/// A map as wide as the air battle's (two markers 3.6 km apart stretch the grid to about nine
/// hundred cells a side, far too many to prepare up front) with a flight of spheres crossing it,
/// each round along new rows of cells.
/// </summary>
public class GridTests
{
    private const int Flyers = 12;
    private const float Edge = 1800f;

    private static (TestWorld, SphereCollider[]) Map()
    {
        var flyers = new SphereCollider[Flyers];
        var t = new TestWorld();
        t.Build(w =>
        {
            Box(w, "west marker", new Vector3(-Edge, 0f, -Edge), new Vector3(2f));
            Box(w, "east marker", new Vector3(Edge, 0f, Edge), new Vector3(2f));
            for (int i = 0; i < Flyers; i++) flyers[i] = Sphere(w, "flyer " + i, new Vector3(-Edge + 10f, 50f, 0f), 2.5f);
        });
        return (t, flyers);
    }

    /// <summary>Flies every sphere along its row, 6 m a step, syncing the grid each step.</summary>
    private static void Cross(TestWorld t, SphereCollider[] flyers, int round)
    {
        var physics = t.World.Physics;
        for (float x = -Edge + 10f; x < Edge - 10f; x += 6f)
        {
            for (int i = 0; i < flyers.Length; i++)
                flyers[i].Transform.Position = new Vector3(x + i * 3f, 50f, -Edge + 20f + round * 100f + i * 8f);
            physics.SyncTransforms();
        }
    }

    [Fact]
    public void BodiesCrossingNewCellsAllocateNothingOnceWarm()
    {
        var (t, flyers) = Map();
        using var world = t;
        Cross(t, flyers, 0);
        Cross(t, flyers, 1);

        // Each round reaches cells no one has been in: only recycled lists keep that free. A one-off
        // of the runtime's (a loaded machine) shows in one round only, so judge the quietest.
        long least = long.MaxValue;
        for (int round = 2; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Cross(t, flyers, round);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void RecycledCellsFindWhatIsInThemNowAndNothingThatLeft()
    {
        var (t, flyers) = Map();
        using var world = t;
        Cross(t, flyers, 0);
        Cross(t, flyers, 1);
        var physics = t.World.Physics;
        var down = -Vector3.UnitY;

        // The last flyer's cells on round 0's row were emptied and their lists handed on.
        var last = flyers[^1];
        var oldRow = new Vector3(last.Transform.Position.X, 100f, -Edge + 20f + (Flyers - 1) * 8f);
        Assert.False(physics.Raycast(oldRow, down, out _, 200f));

        // Bring one back onto the old row: the cell it enters gets a list again and is found.
        last.Transform.Position = oldRow with { Y = 50f };
        physics.SyncTransforms();
        Assert.True(physics.Raycast(oldRow, down, out var hit, 200f));
        Assert.Same(last, hit.Collider);
        Assert.True(physics.Raycast(flyers[0].Transform.Position + new Vector3(0f, 50f, 0f), down, out hit, 200f));
        Assert.Same(flyers[0], hit.Collider);
    }
}
