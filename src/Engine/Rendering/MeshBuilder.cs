using Dustline.Engine.Core;
using System.Numerics;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles into a <see cref="Mesh"/>. Triangles wind clockwise seen from
/// the front (see <see cref="Mesh"/>). Reusable: <see cref="Clear"/> keeps the storage.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Rgba> _colors = new();
    private readonly List<ushort> _indices = new();
    private readonly List<int> _subMeshStarts = new() { 0 };
    private bool _hasColors;

    public int VertexCount => _positions.Count;

    /// <summary>The vertices so far, to read back while building.</summary>
    public IReadOnlyList<Vector3> PositionsView => _positions;
    public IReadOnlyList<Vector3> NormalsView => _normals;
    public IReadOnlyList<Vector2> UvsView => _uvs;
    public int IndexCount => _indices.Count;

    /// <summary>Vertices still free before the 16-bit limit.</summary>
    public int VerticesLeft => Mesh.MaxVertices - _positions.Count;

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
        _subMeshStarts.Clear();
        _subMeshStarts.Add(0);
        _hasColors = false;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (_positions.Count >= Mesh.MaxVertices)
            throw new InvalidOperationException($"a mesh holds at most {Mesh.MaxVertices} vertices: start another one");
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(Rgba.White);
        return _positions.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Rgba color)
    {
        int i = AddVertex(position, normal, uv);
        SetColor(i, color);
        return i;
    }

    public void SetColor(int vertex, Rgba color)
    {
        _colors[vertex] = color;
        if (color != Rgba.White) _hasColors = true;
    }

    /// <summary>A triangle, clockwise seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>A quad a, b, c, d going clockwise round its front face.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Triangles added from now on belong to a new sub-mesh (drawn with the next material).</summary>
    public void BeginSubMesh()
    {
        if (_subMeshStarts[^1] == _indices.Count) return;
        _subMeshStarts.Add(_indices.Count);
    }

    /// <summary>
    /// Adds another mesh (all its sub-meshes, or one) carried through a row-vector transform, with its
    /// vertex colours multiplied by <paramref name="tint"/>. A mirroring transform keeps the faces
    /// facing out by reversing their winding.
    /// </summary>
    public void Append(Mesh mesh, in Matrix4x4 transform, Rgba? tint = null, int subMesh = -1)
    {
        int first = 0, count = mesh.Indices.Length;
        if (subMesh >= 0)
        {
            var s = mesh.SubMeshes[subMesh];
            first = s.IndexStart;
            count = s.IndexCount;
        }
        if (count == 0) return;

        // Only the vertices the chosen triangles use are copied; a map from old to new index does it.
        var remap = new int[mesh.VertexCount];
        Array.Fill(remap, -1);
        var m = transform;
        var normalMatrix = NormalMatrix(m);
        bool mirrored = m.GetDeterminant() < 0;
        var src = mesh.Indices;
        var colors = mesh.Colors;
        var t = tint ?? Rgba.White;
        for (int i = first; i < first + count; i += 3)
        {
            int a = Map(src[i]), b = Map(src[i + 1]), c = Map(src[i + 2]);
            if (mirrored) AddTriangle(a, c, b);
            else AddTriangle(a, b, c);
        }

        int Map(int v)
        {
            if (remap[v] >= 0) return remap[v];
            var n = Vector3.TransformNormal(mesh.Normals[v], normalMatrix);
            float len = n.Length();
            n = len > 1e-12f ? n / len : Vector3.UnitY;
            var color = (colors == null ? Rgba.White : colors[v]) * t;
            int i = AddVertex(Vector3.Transform(mesh.Positions[v], m), n, mesh.Uvs[v]);
            SetColor(i, color);
            remap[v] = i;
            return i;
        }
    }

    /// <summary>The vertices <paramref name="mesh"/> would add (for splitting merges below the limit).</summary>
    public static int VerticesOf(Mesh mesh, int subMesh = -1)
    {
        if (subMesh < 0) return mesh.VertexCount;
        var s = mesh.SubMeshes[subMesh];
        var seen = new bool[mesh.VertexCount];
        int n = 0;
        for (int i = s.IndexStart; i < s.IndexStart + s.IndexCount; i++)
        {
            if (!seen[mesh.Indices[i]]) { seen[mesh.Indices[i]] = true; n++; }
        }
        return n;
    }

    /// <summary>
    /// Smooth normals from the faces around each vertex, weighted by face area. With
    /// <paramref name="weldByPosition"/> vertices at the same place share one normal, so seams of
    /// duplicated vertices (a sphere's, a rock's) do not show.
    /// </summary>
    public void RecalculateNormals(bool weldByPosition = true)
    {
        int n = _positions.Count;
        var acc = new Vector3[n];
        for (int i = 0; i + 2 < _indices.Count; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            acc[a] += face;
            acc[b] += face;
            acc[c] += face;
        }
        if (weldByPosition)
        {
            var groups = new Dictionary<Vector3, Vector3>();
            for (int i = 0; i < n; i++)
            {
                groups.TryGetValue(_positions[i], out var sum);
                groups[_positions[i]] = sum + acc[i];
            }
            for (int i = 0; i < n; i++) acc[i] = groups[_positions[i]];
        }
        for (int i = 0; i < n; i++)
        {
            float len = acc[i].Length();
            _normals[i] = len > 1e-12f ? acc[i] / len : Vector3.UnitY;
        }
    }

    public Mesh Build(string name)
    {
        var subs = new SubMesh[_subMeshStarts.Count];
        for (int i = 0; i < subs.Length; i++)
        {
            int start = _subMeshStarts[i];
            int end = i + 1 < subs.Length ? _subMeshStarts[i + 1] : _indices.Count;
            subs[i] = new SubMesh(start, end - start);
        }
        return new Mesh(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray(),
            _hasColors ? _colors.ToArray() : null, subs);
    }

    /// <summary>Inverse transpose of the linear part: keeps normals perpendicular under non-uniform scale.</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var linear = m with { M41 = 0, M42 = 0, M43 = 0 };
        return Matrix4x4.Invert(linear, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
    }
}
