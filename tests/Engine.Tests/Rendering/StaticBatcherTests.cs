/*
 * Checks how static mesh renderers are merged into batches and how the renderer lists follow
 * changes to an object. Place adds props to one shared TestWorld, and the batching tests then pass
 * its StaticRenderers to StaticBatcher.Build and compare the returned meshes, bounds and clusters
 * with the sources. Placement has to come first, since Build works from the list it is given. The
 * last test builds no batches and watches StaticVersion instead.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public sealed class StaticBatcherTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the renderer lists hold only what
    /// that test placed.
    /// </summary>
    private readonly TestWorld _t = new();
    private readonly Material _wood = new("wood", Rgba.White, TextureKind.Wood);
    private readonly Material _stone = new("stone", Rgba.Gray, TextureKind.Rock);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The renderer is assigned inside the callback, so this relies on TestWorld.Build running it
    /// before returning. Repeated calls add to the same world.
    /// </summary>
    private MeshRenderer Place(Mesh mesh, Material material, Vector3 position, float yaw = 0, float scale = 1, bool isStatic = true)
    {
        MeshRenderer r = null!;
        _t.Build(w =>
        {
            var o = w.CreateObject("prop");
            o.Transform.Position = position;
            o.Transform.EulerAngles = new Vector3(0, yaw, 0);
            o.Transform.LocalScale = new Vector3(scale);
            r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            r.IsStatic = isStatic;
        });
        return r;
    }

    [Fact]
    public void OneMaterialInOneRegionBecomesOneMeshInWorldSpace()
    {
        var cube = Meshes.Cube();
        var a = Place(cube, _wood, new Vector3(3, 0, 4), yaw: 45);
        var b = Place(cube, _wood, new Vector3(20, 1, 30), scale: 2);
        // Shares the material and the neighbourhood of the other two, so only its flag keeps it
        // out; if it were merged, SourceCount would be 3.
        Place(cube, _wood, new Vector3(5, 0, 5), isStatic: false);

        var batches = StaticBatcher.Build(_t.World.Rendering.StaticRenderers);

        var batch = Assert.Single(batches);
        Assert.Same(_wood, batch.Material);
        Assert.Equal(2, batch.SourceCount);
        Assert.Equal(2 * cube.VertexCount, batch.Mesh.VertexCount);
        Assert.Equal(a.WorldBounds.Encapsulate(b.WorldBounds), batch.Bounds);
        // Every corner of each source is where its object put it.
        foreach (var r in new[] { a, b })
        {
            foreach (var v in cube.Positions)
            {
                var world = r.Transform.TransformPoint(v);
                Assert.Contains(batch.Mesh.Positions, p => Vector3.Distance(p, world) < 1e-4f);
            }
        }
        MeshTests.AssertValid(batch.Mesh);
    }

    [Fact]
    public void MaterialsAndRegionsStayApartAndBigSetsSplitBelowTheVertexLimit()
    {
        var sphere = Meshes.Sphere(0.5f, 32, 24);
        // The row only runs from x = 0 to 26.7, so it is size that forces the split: 90 * 825 =
        // 74,250 vertices, more than the 65,536 a 16-bit index can address.
        for (int i = 0; i < 90; i++) Place(sphere, _stone, new Vector3(i * 0.3f, 0, 1));
        Place(sphere, _wood, new Vector3(1, 0, 1));
        Place(sphere, _wood, new Vector3(1, 0, 80));

        var batches = StaticBatcher.Build(_t.World.Rendering.StaticRenderers);

        var stone = batches.Where(b => b.Material == _stone).ToList();
        Assert.True(stone.Count > 1, "90 spheres of 825 vertices need more than one 16-bit mesh");
        Assert.All(stone, b => Assert.True(b.Mesh.VertexCount <= Mesh.MaxVertices));
        // The split may neither drop nor repeat a sphere, so the triangles of all the stone
        // batches must add up to the full 90.
        Assert.Equal(90 * sphere.TriangleCount, stone.Sum(b => b.Mesh.TriangleCount));
        var wood = batches.Where(b => b.Material == _wood).ToList();
        Assert.Equal(2, wood.Count);
        Assert.NotEqual(wood[0].RegionZ, wood[1].RegionZ);
    }

    /// <summary>
    /// Inside a region's batch the triangles come cell by cell: the clusters cover the index list end
    /// to end without overlap, and each holds just the sources of its cell, so a cell out of view can
    /// be left out of the draw.
    /// </summary>
    [Fact]
    public void ABatchIsCutIntoClustersByCellThatCoverItsIndicesAndBoundTheirSources()
    {
        var cube = Meshes.Cube();
        // Interleaved between two cells of one region (cells are 12.5 m): sources of a cell end up together.
        var near = new List<MeshRenderer>();
        var far = new List<MeshRenderer>();
        for (int i = 0; i < 6; i++)
        {
            near.Add(Place(cube, _wood, new Vector3(2 + i, 0, 2)));
            far.Add(Place(cube, _wood, new Vector3(40 + i, 0, 40)));
        }

        var batch = Assert.Single(StaticBatcher.Build(_t.World.Rendering.StaticRenderers));

        Assert.Equal(2, batch.Clusters.Count);
        // Running end of the clusters seen so far. Each must start exactly there, so a gap or an
        // overlap fails at once, and the final sum must reach the submesh's whole index count.
        int next = 0;
        foreach (var c in batch.Clusters)
        {
            Assert.Equal(next, c.Range.IndexStart);
            next += c.Range.IndexCount;
        }
        Assert.Equal(batch.Mesh.SubMeshes[0].IndexCount, next);
        // Pairs clusters with sources by position, so it also expects the near cell to come first.
        foreach (var (cluster, sources) in new[] { (batch.Clusters[0], near), (batch.Clusters[1], far) })
        {
            var expected = sources.Skip(1).Aggregate(sources[0].WorldBounds, (b, r) => b.Encapsulate(r.WorldBounds));
            Assert.Equal(expected, cluster.Bounds);
            Assert.Equal(sources.Count * cube.TriangleCount * 3, cluster.Range.IndexCount);
        }
    }

    [Fact]
    public void TheStaticVersionMovesWhenTheSetOfStaticRenderersChanges()
    {
        var rendering = _t.World.Rendering;
        var r = Place(Meshes.Cube(), _wood, Vector3.Zero);
        int v = rendering.StaticVersion;

        r.Materials = [_stone];
        // Arguments are evaluated left to right: the old v is passed first, then v takes the new
        // version for the next comparison.
        Assert.NotEqual(v, v = rendering.StaticVersion);
        r.SceneObject.SetActive(false);
        Assert.NotEqual(v, v = rendering.StaticVersion);
        Assert.Empty(rendering.StaticRenderers);
        r.SceneObject.SetActive(true);
        r.IsStatic = false;
        Assert.Empty(rendering.StaticRenderers);
        Assert.Contains(r, rendering.DynamicRenderers);
        // Spans two changes, the reactivation and the move to the dynamic list, so a version that
        // merely went up and back down would fail.
        Assert.NotEqual(v, rendering.StaticVersion);
    }
}
