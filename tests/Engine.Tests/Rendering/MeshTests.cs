/*
 * Checks the geometry that the mesh factories, the merger, the builder and the terrain splitter
 * produce. The tests generate a mesh, pass it to AssertValid for the structural rules, then walk
 * its index buffer three at a time and use cross products to see which way each triangle faces.
 * Expected sizes, heights and slopes are worked out by hand from the inputs. AssertValid is
 * internal because the static batcher's tests hold merged meshes to the same rules.
 */
using Dustline.Engine.Core;
using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> ClosedShapes => new() { "box", "sphere", "capsule", "cylinder", "cone", "rock" };

    private static Mesh Make(string shape) => shape switch
    {
        "box" => Meshes.Box(new Vector3(1, 2, 3)),
        "sphere" => Meshes.Sphere(0.7f, 12, 9),
        "capsule" => Meshes.Capsule(0.3f, 1.8f, 10, 4),
        "cylinder" => Meshes.Cylinder(0.5f, 2f, 9),
        "cone" => Meshes.Cone(0.5f, 1.5f, 9),
        "rock" => Meshes.Rock(3),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>Every triangle of a shape round its centre must face away from it: a wrong winding
    /// is drawn inside out once back faces are culled.</summary>
    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesAreValidAndFaceOutward(string shape)
    {
        var mesh = Make(shape);
        AssertValid(mesh);
        var center = mesh.Bounds.Center;
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = p[idx[i]];
            var b = p[idx[i + 1]];
            var c = p[idx[i + 2]];
            // The cross product's direction follows the winding order and its length is twice the
            // area. The area is checked first because a degenerate triangle has no direction to
            // test.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-9f, $"{shape}: triangle {i / 3} has no area");
            // The vector from the shape's centre to the triangle's centroid points outward on
            // these convex or nearly convex shapes, so a positive dot product means an outward
            // face.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3 - center) > 0, $"{shape}: triangle {i / 3} faces inward");
            // Vertex normals agree with the face they belong to.
            Assert.True(Vector3.Dot(mesh.Normals[idx[i]], face) > 0, $"{shape}: normal of triangle {i / 3} points inside");
        }
    }

    [Fact]
    public void PlaneFacesUp()
    {
        var mesh = Meshes.Plane(4, 2, 3);
        AssertValid(mesh);
        // Three segments a side give 4 x 4 = 16 vertices.
        Assert.Equal(16, mesh.VertexCount);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var p = mesh.Positions;
            var face = Vector3.Cross(p[mesh.Indices[i + 1]] - p[mesh.Indices[i]], p[mesh.Indices[i + 2]] - p[mesh.Indices[i]]);
            Assert.True(face.Y > 0);
        }
        Assert.Equal(new Bounds(new Vector3(-2, 0, -1), new Vector3(2, 0, 1)), mesh.Bounds);
    }

    /// <summary>
    /// Merges one cube twice: a red copy turned a quarter round Y and moved to x = 5, and an
    /// uncoloured copy mirrored in X and moved to x = -5. A negative scale reverses the winding, so
    /// the merge has to swap the order of the mirrored triangles or they would face inward.
    /// </summary>
    [Fact]
    public void MergeCarriesPartsAndKeepsMirroredPartsFacingOut()
    {
        var box = Meshes.Cube();
        var turned = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 0, 0);
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-5, 0, 0);
        var merged = Meshes.Merge("pair", [new MeshPart(box, turned, Rgba.Red), new MeshPart(box, mirrored)]);

        AssertValid(merged);
        Assert.Equal(2 * box.VertexCount, merged.VertexCount);
        // The unit cubes reach half a unit past their centres, hence 5.5. Rounding removes the
        // small error a quarter turn by a float angle leaves in the corners.
        Assert.Equal(new Bounds(new Vector3(-5.5f, -0.5f, -0.5f), new Vector3(5.5f, 0.5f, 0.5f)), Round(merged.Bounds));
        // Parts keep their order, so the first vertex belongs to the red part and the last to the
        // part without a colour, which must come out white.
        Assert.Equal(Rgba.Red, merged.Colors![0]);
        Assert.Equal(Rgba.White, merged.Colors[^1]);
        var p = merged.Positions;
        var idx = merged.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = p[idx[i]];
            var face = Vector3.Cross(p[idx[i + 1]] - a, p[idx[i + 2]] - a);
            // The cubes lie wholly on either side of x = 0, so the sign of one corner tells which
            // centre to measure from.
            var center = a.X > 0 ? new Vector3(5, 0, 0) : new Vector3(-5, 0, 0);
            Assert.True(Vector3.Dot(face, (a + p[idx[i + 1]] + p[idx[i + 2]]) / 3 - center) > 0, $"triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void MeshesRefuseWhatSixteenBitIndicesCannotHold()
    {
        // One vertex past the limit, with a matching number of normals, so the count is the only
        // thing wrong with it.
        var tooMany = new Vector3[Mesh.MaxVertices + 1];
        Assert.Throws<ArgumentException>(() => new Mesh("big", tooMany, new Vector3[tooMany.Length], null, []));
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentException>(() => new Mesh("bad index", new Vector3[3], new Vector3[3], null, [0, 1, 3]));
        var builder = new MeshBuilder();
        // Filling the builder exactly to the limit must succeed; the next vertex is the one
        // refused.
        for (int i = 0; i < Mesh.MaxVertices; i++) builder.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero);
        Assert.Throws<InvalidOperationException>(() => builder.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero));
    }

    [Fact]
    public void TerrainChunksStayUnderTheVertexLimitAndMeetWithoutSeams()
    {
        // A tilted plane with a bump: every chunk must report the field's heights and the same smooth
        // normal along the edges it shares with its neighbours.
        const int n = 301;
        const float cell = 0.5f;
        // 301 x 301 samples make 90,601 vertices, more than a 16-bit index can address, so one
        // mesh cannot hold the field.
        var h = new float[n, n];
        for (int x = 0; x < n; x++)
        {
            for (int z = 0; z < n; z++) h[x, z] = 0.25f * x * cell + MathF.Sin(z * 0.05f) * 3f;
        }
        var origin = new Vector3(-20, 1, 10);
        // The requested chunk size far exceeds the field's 300 cells a side, so Terrain has to
        // reduce it by itself to respect the vertex limit.
        var chunks = Meshes.Terrain(h, cell, origin, chunkCells: 10_000);

        Assert.True(chunks.Length >= 4);
        var normalAt = new Dictionary<(int, int), Vector3>();
        int covered = 0;
        foreach (var chunk in chunks)
        {
            AssertValid(chunk);
            Assert.True(chunk.VertexCount <= Mesh.MaxVertices);
            for (int v = 0; v < chunk.VertexCount; v++)
            {
                var p = chunk.Positions[v];
                // Undoes the origin and cell size to find the grid sample a vertex came from;
                // rounding absorbs float error.
                int ix = (int)MathF.Round((p.X - origin.X) / cell), iz = (int)MathF.Round((p.Z - origin.Z) / cell);
                Assert.Equal(origin.Y + h[ix, iz], p.Y, 4);
                // The first chunk to reach a sample records its normal, and later chunks sharing
                // that edge must match it. Counting first visits alone lets the total be compared
                // with n * n, which shows that no sample was left out.
                if (normalAt.TryGetValue((ix, iz), out var seen)) Assert.True(Vector3.Distance(seen, chunk.Normals[v]) < 1e-5f, $"seam at {ix},{iz}");
                else { normalAt[(ix, iz)] = chunk.Normals[v]; covered++; }
            }
            for (int i = 0; i < chunk.Indices.Length; i += 3)
            {
                var a = chunk.Positions[chunk.Indices[i]];
                Assert.True(Vector3.Cross(chunk.Positions[chunk.Indices[i + 1]] - a, chunk.Positions[chunk.Indices[i + 2]] - a).Y > 0);
            }
        }
        Assert.Equal(n * n, covered);
        // Across x the field rises 0.25 a metre: the normal leans back by exactly that.
        var mid = normalAt[(150, 150)];
        Assert.Equal(-0.25f, mid.X / mid.Y, 4);
    }

    [Fact]
    public void CoarserTerrainLevelsKeepTheChunkEdgesAndHangSkirts()
    {
        var h = new float[65, 65];
        for (int x = 0; x < 65; x++)
        {
            // Heights run from 0 to 4, so any point below zero can only come from a skirt.
            for (int z = 0; z < 65; z++) h[x, z] = (x * 7 + z * 3) % 5;
        }
        // 65 samples make 64 cells, so chunks of 32 cells split the field two by two. The first
        // chunk spans 0 to 32 on both axes, and its three levels are compared.
        var levels = Meshes.TerrainChunks(h, 1f, Vector3.Zero, 32, 3)[0];

        Assert.Equal(3, levels.Length);
        for (int k = 0; k < levels.Length; k++)
        {
            AssertValid(levels[k]);
            // Corners stay where the field has them, whatever the level.
            Assert.Contains(new Vector3(32, h[32, 32], 32), levels[k].Positions);
            Assert.Contains(new Vector3(0, h[0, 0], 0), levels[k].Positions);
            // The skirt hangs below the lowest point of the chunk.
            Assert.True(levels[k].Bounds.Min.Y < 0);
            // Doubling the cell size leaves a quarter of the surface triangles. The bound of a
            // third leaves room for the skirts, which shrink more slowly.
            if (k > 0) Assert.True(levels[k].TriangleCount < levels[k - 1].TriangleCount / 3);
        }
    }

    /// <summary>
    /// Structural rules for any mesh: whole triangles, indices within the vertex array, normals of
    /// unit length to three decimals and one UV per vertex. It says nothing about winding, which
    /// callers check themselves.
    /// </summary>
    internal static void AssertValid(Mesh mesh)
    {
        Assert.True(mesh.VertexCount <= Mesh.MaxVertices);
        Assert.Equal(0, mesh.Indices.Length % 3);
        Assert.All(mesh.Indices, i => Assert.True(i < mesh.VertexCount));
        Assert.All(mesh.Normals, v => Assert.Equal(1f, v.Length(), 3));
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
    }

    private static Bounds Round(Bounds b) => new(Round(b.Min), Round(b.Max));
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
