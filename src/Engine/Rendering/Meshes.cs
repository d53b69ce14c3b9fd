using Dustline.Engine.Core;
using System.Numerics;

namespace Dustline.Engine.Rendering;

/// <summary>One piece of a merge: a mesh, where it goes, and a tint baked into its vertex colours.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Rgba Tint)
{
    public MeshPart(Mesh mesh, Matrix4x4 transform) : this(mesh, transform, Rgba.White) { }
}

/// <summary>
/// Ready-made meshes, centred on their origin, y up, in metres. Normals are unit length and faces
/// wind clockwise seen from outside.
/// </summary>
public static class Meshes
{
    /// <summary>A box of the given size, flat-shaded (four vertices a face).</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new MeshBuilder();
        AddBox(b, Vector3.Zero, size * 0.5f);
        return b.Build(name);
    }

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size), "Cube");

    /// <summary>Adds a box's six faces to a builder.</summary>
    public static void AddBox(MeshBuilder b, Vector3 center, Vector3 half)
    {
        Face(b, center, half, Vector3.UnitX, Vector3.UnitY);
        Face(b, center, half, -Vector3.UnitX, Vector3.UnitY);
        Face(b, center, half, Vector3.UnitZ, Vector3.UnitY);
        Face(b, center, half, -Vector3.UnitZ, Vector3.UnitY);
        Face(b, center, half, Vector3.UnitY, Vector3.UnitZ);
        Face(b, center, half, -Vector3.UnitY, -Vector3.UnitZ);
    }

    private static void Face(MeshBuilder b, Vector3 center, Vector3 half, Vector3 n, Vector3 up)
    {
        // Seen from outside, up is "up" and right = n x up; then Cross(up, right) = n, which puts the
        // clockwise corners bottom-left, top-left, top-right, bottom-right.
        var right = Vector3.Cross(n, up);
        var c = center + n * Vector3.Dot(half, Abs(n));
        var u = right * Vector3.Dot(half, Abs(right));
        var v = up * Vector3.Dot(half, Abs(up));
        int bl = b.AddVertex(c - u - v, n, new Vector2(0, 0));
        int tl = b.AddVertex(c - u + v, n, new Vector2(0, 1));
        int tr = b.AddVertex(c + u + v, n, new Vector2(1, 1));
        int br = b.AddVertex(c + u - v, n, new Vector2(1, 0));
        b.AddQuad(bl, tl, tr, br);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>A UV sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 12, string name = "Sphere")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        var rows = new (float Y, float Ring, float NormalY, float NormalRing, float V)[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            rows[i] = (c * radius, s * radius, c, s, 1f - (float)i / rings);
        }
        AddLathe(b, rows, segments);
        return b.Build(name);
    }

    /// <summary>
    /// A capsule along y: <paramref name="height"/> is the whole length, caps included (at least 2 x radius).
    /// </summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int capRings = 6, string name = "Capsule")
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float half = MathF.Max(0f, height * 0.5f - radius);
        var rows = new List<(float, float, float, float, float)>();
        float total = height <= 0 ? 1 : MathF.Max(height, 2 * radius);
        for (int hemi = 0; hemi < 2; hemi++)
        {
            for (int i = 0; i <= capRings; i++)
            {
                float theta = MathF.PI * 0.5f * (hemi == 0 ? (float)i / capRings : 1f + (float)i / capRings);
                float s = MathF.Sin(theta), c = MathF.Cos(theta);
                float y = c * radius + (hemi == 0 ? half : -half);
                rows.Add((y, s * radius, c, s, 0.5f + y / total));
            }
        }
        var b = new MeshBuilder();
        AddLathe(b, rows.ToArray(), segments);
        return b.Build(name);
    }

    /// <summary>A closed cylinder along y, centred.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 16, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float h = height * 0.5f;
        AddLathe(b, [(h, radius, 0, 1, 1), (-h, radius, 0, 1, 0)], segments);
        AddCap(b, h, radius, segments, top: true);
        AddCap(b, -h, radius, segments, top: false);
        return b.Build(name);
    }

    /// <summary>A cone along y, base at -height/2, tip at +height/2, with its base closed.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16, string name = "Cone")
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float h = height * 0.5f;
        float slant = MathF.Sqrt(radius * radius + height * height);
        float ny = radius / slant, nr = height / slant;
        // The tip is a ring of radius 0, one vertex per segment, so each side keeps its own normal.
        AddLathe(b, [(h, 0, ny, nr, 1), (-h, radius, ny, nr, 0)], segments);
        AddCap(b, -h, radius, segments, top: false);
        return b.Build(name);
    }

    /// <summary>A flat rectangle facing +y, <paramref name="divisions"/> quads a side.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int divisions = 1, string name = "Plane")
    {
        divisions = Math.Max(1, divisions);
        var b = new MeshBuilder();
        int row = divisions + 1;
        for (int iz = 0; iz <= divisions; iz++)
        {
            for (int ix = 0; ix <= divisions; ix++)
            {
                float u = (float)ix / divisions, v = (float)iz / divisions;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        for (int iz = 0; iz < divisions; iz++)
        {
            for (int ix = 0; ix < divisions; ix++)
            {
                int bl = iz * row + ix;
                b.AddQuad(bl, bl + row, bl + row + 1, bl + 1);
            }
        }
        return b.Build(name);
    }

    /// <summary>
    /// Terrain from a height field: heights[ix, iz] is the height at origin + (ix, 0, iz) x cellSize.
    /// Cut into square chunks of at most <paramref name="chunkCells"/> cells a side, each its own mesh
    /// (positions in the field's frame, so the chunk's object sits at the identity), so the view can
    /// leave out what it cannot see. Normals are taken from the whole field: chunks meet without seams.
    /// </summary>
    public static Mesh[] Terrain(float[,] heights, float cellSize, Vector3 origin, int chunkCells = 64, string name = "Terrain")
    {
        var chunks = TerrainChunks(heights, cellSize, origin, chunkCells, 1, name);
        var meshes = new Mesh[chunks.Length];
        for (int i = 0; i < chunks.Length; i++) meshes[i] = chunks[i][0];
        return meshes;
    }

    /// <summary>
    /// Like <see cref="Terrain"/>, with <paramref name="levels"/> meshes a chunk: level k takes every
    /// 2^k-th sample. Beside a neighbour drawn at another level the edges do not quite meet, so every
    /// level but a lone full one hangs a skirt down from its border to hide the crack.
    /// </summary>
    public static Mesh[][] TerrainChunks(float[,] heights, float cellSize, Vector3 origin, int chunkCells, int levels, string name = "Terrain")
    {
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2) throw new ArgumentException("a height field needs at least 2 x 2 samples", nameof(heights));
        if (cellSize <= 0) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cells must have a size");
        levels = Math.Max(1, levels);
        // (n + 1)^2 vertices plus a skirt of 4(n + 1) must stay within the 16-bit limit.
        chunkCells = Math.Clamp(chunkCells, 1, 250);
        int cx = (nx - 1 + chunkCells - 1) / chunkCells, cz = (nz - 1 + chunkCells - 1) / chunkCells;
        var chunks = new Mesh[cx * cz][];
        var b = new MeshBuilder();
        var xs = new List<int>();
        var zs = new List<int>();
        for (int kz = 0; kz < cz; kz++)
        {
            for (int kx = 0; kx < cx; kx++)
            {
                int x0 = kx * chunkCells, z0 = kz * chunkCells;
                int x1 = Math.Min(x0 + chunkCells, nx - 1), z1 = Math.Min(z0 + chunkCells, nz - 1);
                var lods = new Mesh[levels];
                for (int level = 0; level < levels; level++)
                {
                    int step = 1 << level;
                    Samples(x0, x1, step, xs);
                    Samples(z0, z1, step, zs);
                    b.Clear();
                    int row = xs.Count;
                    foreach (int iz in zs)
                    {
                        foreach (int ix in xs)
                        {
                            var p = origin + new Vector3(ix * cellSize, heights[ix, iz], iz * cellSize);
                            b.AddVertex(p, FieldNormal(heights, cellSize, ix, iz), new Vector2(p.X, p.Z));
                        }
                    }
                    for (int iz = 0; iz + 1 < zs.Count; iz++)
                    {
                        for (int ix = 0; ix + 1 < row; ix++)
                        {
                            int bl = iz * row + ix;
                            b.AddQuad(bl, bl + row, bl + row + 1, bl + 1);
                        }
                    }
                    if (levels > 1) AddSkirt(b, row, zs.Count, cellSize * step * 1.5f + 0.5f);
                    lods[level] = b.Build(levels > 1 ? $"{name} {kx},{kz} L{level}" : $"{name} {kx},{kz}");
                }
                chunks[kz * cx + kx] = lods;
            }
        }
        return chunks;
    }

    private static void Samples(int from, int to, int step, List<int> into)
    {
        into.Clear();
        for (int i = from; i < to; i += step) into.Add(i);
        into.Add(to);
    }

    // The grid's border vertices, copied lower, joined to them by quads that face outward.
    private static void AddSkirt(MeshBuilder b, int row, int rows, float depth)
    {
        Edge(b, Enumerable.Range(0, row).Select(i => i), -Vector3.UnitZ, depth);
        Edge(b, Enumerable.Range(0, row).Select(i => (rows - 1) * row + i), Vector3.UnitZ, depth);
        Edge(b, Enumerable.Range(0, rows).Select(i => i * row), -Vector3.UnitX, depth);
        Edge(b, Enumerable.Range(0, rows).Select(i => i * row + row - 1), Vector3.UnitX, depth);
    }

    private static void Edge(MeshBuilder b, IEnumerable<int> topVertices, Vector3 outward, float depth)
    {
        var top = topVertices.ToList();
        var pos = b.PositionsView;
        // Seen from outside, right = outward x up; walk the edge left to right.
        var right = Vector3.Cross(outward, Vector3.UnitY);
        if (Vector3.Dot(pos[top[^1]] - pos[top[0]], right) < 0) top.Reverse();
        var bottom = new int[top.Count];
        for (int i = 0; i < top.Count; i++)
        {
            int t = top[i];
            bottom[i] = b.AddVertex(b.PositionsView[t] - new Vector3(0, depth, 0), b.NormalsView[t], b.UvsView[t]);
        }
        for (int i = 0; i + 1 < top.Count; i++) b.AddQuad(bottom[i], top[i], top[i + 1], bottom[i + 1]);
    }

    /// <summary>The smooth normal of a height field at a sample, by central differences.</summary>
    public static Vector3 FieldNormal(float[,] h, float cell, int ix, int iz)
    {
        int nx = h.GetLength(0), nz = h.GetLength(1);
        int xa = Math.Max(ix - 1, 0), xb = Math.Min(ix + 1, nx - 1);
        int za = Math.Max(iz - 1, 0), zb = Math.Min(iz + 1, nz - 1);
        float dx = (h[xb, iz] - h[xa, iz]) / ((xb - xa) * cell);
        float dz = (h[ix, zb] - h[ix, za]) / ((zb - za) * cell);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>Parts baked into one mesh of one sub-mesh; throws past the vertex limit.</summary>
    public static Mesh Merge(string name, IEnumerable<MeshPart> parts)
    {
        var b = new MeshBuilder();
        foreach (var p in parts)
        {
            if (MeshBuilder.VerticesOf(p.Mesh) > b.VerticesLeft)
                throw new ArgumentException($"merging into {name} passes {Mesh.MaxVertices} vertices: merge fewer parts a mesh");
            b.Append(p.Mesh, p.Transform, p.Tint);
        }
        return b.Build(name);
    }

    /// <summary>
    /// A lumpy rock: a low sphere pushed in and out by noise, flattened a little, smooth-shaded.
    /// The same seed gives the same rock.
    /// </summary>
    public static Mesh Rock(int seed, float radius = 1f, float roughness = 0.35f, string name = "Rock")
    {
        var sphere = Sphere(1f, 10, 7);
        var b = new MeshBuilder();
        b.Append(sphere, Matrix4x4.Identity);
        var rock = b.Build(name);
        var pos = rock.Positions;
        var offset = new Vector3(seed * 17.31f, seed * 5.77f, seed * 11.13f);
        for (int i = 0; i < pos.Length; i++)
        {
            var d = pos[i];
            float n = ProceduralNoise.Fractal(d * 1.7f + offset, 3) * 2f - 1f;
            float r = radius * (1f + n * roughness);
            pos[i] = new Vector3(d.X * r, d.Y * r * 0.7f, d.Z * r);
        }
        // Re-derive normals from the displaced shape, shared across the sphere's seam.
        var nb = new MeshBuilder();
        nb.Append(rock, Matrix4x4.Identity);
        nb.RecalculateNormals(weldByPosition: true);
        return nb.Build(name);
    }

    // Rows of a surface of revolution from top to bottom: each has a height, a ring radius, the
    // normal's y and outward parts, and a v coordinate. Quads go (i+1, j), (i, j), (i, j+1),
    // (i+1, j+1): seen from outside the angle grows to the right and the rows go down, so that is
    // bottom-left, top-left, top-right, bottom-right, clockwise.
    private static void AddLathe(MeshBuilder b, (float Y, float Ring, float NormalY, float NormalRing, float V)[] rows, int segments)
    {
        int first = b.VertexCount;
        int stride = segments + 1;
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                var n = Vector3.Normalize(new Vector3(c * r.NormalRing, r.NormalY, s * r.NormalRing));
                b.AddVertex(new Vector3(c * r.Ring, r.Y, s * r.Ring), n, new Vector2((float)j / segments, r.V));
            }
        }
        for (int i = 0; i + 1 < rows.Length; i++)
        {
            bool topDegenerate = MathF.Abs(rows[i].Ring) < 1e-6f, bottomDegenerate = MathF.Abs(rows[i + 1].Ring) < 1e-6f;
            for (int j = 0; j < segments; j++)
            {
                int tl = first + i * stride + j, tr = tl + 1;
                int bl = tl + stride, br = bl + 1;
                // At a pole one triangle of the quad has no area: leave it out.
                if (!topDegenerate) b.AddTriangle(bl, tl, tr);
                if (!bottomDegenerate) b.AddTriangle(bl, tr, br);
            }
        }
    }

    private static void AddCap(MeshBuilder b, float y, float radius, int segments, bool top)
    {
        var n = top ? Vector3.UnitY : -Vector3.UnitY;
        int center = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            b.AddVertex(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (int j = 0; j < segments; j++)
        {
            // Seen from above the angle runs anticlockwise, so a top face takes the rim backwards.
            if (top) b.AddTriangle(center, first + j + 1, first + j);
            else b.AddTriangle(center, first + j, first + j + 1);
        }
    }
}
