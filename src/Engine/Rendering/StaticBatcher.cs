using System.Numerics;

namespace Dustline.Engine.Rendering;

/// <summary>A run of a static batch's indices and the bounds of what it draws.</summary>
public readonly record struct StaticCluster(SubMesh Range, Bounds Bounds);

/// <summary>Static scenery of one material, layer and region baked into one mesh in world space.</summary>
public sealed class StaticBatch
{
    public StaticBatch(Material material, int layer, int regionX, int regionZ, Mesh mesh, int sourceCount, IReadOnlyList<StaticCluster>? clusters = null)
    {
        Material = material;
        Layer = layer;
        RegionX = regionX;
        RegionZ = regionZ;
        Mesh = mesh;
        SourceCount = sourceCount;
        Clusters = clusters ?? [new StaticCluster(mesh.SubMeshes[0], mesh.Bounds)];
    }

    /// <summary>
    /// The batch's triangles by the finer cell of the region they stand in, each a run of the index
    /// list with its own bounds: what is out of view inside a batch in view is left out too.
    /// </summary>
    public IReadOnlyList<StaticCluster> Clusters { get; }

    public Material Material { get; }
    public int Layer { get; }
    public int RegionX { get; }
    public int RegionZ { get; }

    /// <summary>Positions are world positions: draw it at the identity.</summary>
    public Mesh Mesh { get; }

    public Bounds Bounds => Mesh.Bounds;

    /// <summary>How many sub-meshes of renderers went into it.</summary>
    public int SourceCount { get; }
}

/// <summary>
/// Merges static renderers into a few big meshes: one per material, layer and square region of the
/// ground (by where each renderer's bounds are centred), split again wherever a mesh would pass the
/// 16-bit vertex limit. Each draw call costs the same whatever it draws, so a few hundred crates
/// become a few dozen draws, and regions keep the pieces small enough to leave out of view.
/// </summary>
public static class StaticBatcher
{
    public const float DefaultRegionSize = 50f;

    /// <summary>Cells a region's side is cut into for the clusters of its batches.</summary>
    public const int ClusterCells = 4;

    public static List<StaticBatch> Build(IReadOnlyList<MeshRenderer> renderers, float regionSize = DefaultRegionSize)
    {
        if (regionSize <= 0) throw new ArgumentOutOfRangeException(nameof(regionSize), regionSize, "regions need a size");
        var open = new Dictionary<(int Material, int Layer, int X, int Z), Pending>();
        var order = new List<Pending>();
        var done = new List<StaticBatch>();
        float cellSize = regionSize / ClusterCells;

        // Taken cell by cell (in the order they came within a cell), so each cell's triangles are one
        // run of a batch's indices.
        var byCell = new List<(long Cell, int Index)>(renderers.Count);
        for (int r = 0; r < renderers.Count; r++)
        {
            var mesh = renderers[r].Mesh;
            if (mesh == null || mesh.TriangleCount == 0) continue;
            var c = renderers[r].WorldBounds.Center;
            byCell.Add((((long)(int)MathF.Floor(c.X / cellSize) << 32) | (uint)(int)MathF.Floor(c.Z / cellSize), r));
        }
        byCell.Sort(static (a, b) => a.Cell != b.Cell ? a.Cell.CompareTo(b.Cell) : a.Index.CompareTo(b.Index));

        foreach (var (cell, r) in byCell)
        {
            var renderer = renderers[r];
            var mesh = renderer.Mesh!;
            var world = renderer.Transform.LocalToWorld;
            var worldBounds = renderer.WorldBounds;
            var center = worldBounds.Center;
            int rx = (int)MathF.Floor(center.X / regionSize), rz = (int)MathF.Floor(center.Z / regionSize);
            int layer = renderer.SceneObject.Layer;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (mesh.SubMeshes[s].IndexCount == 0) continue;
                var material = renderer.MaterialFor(s) ?? Material.Default;
                var key = (material.Id, layer, rx, rz);
                if (!open.TryGetValue(key, out var pending))
                {
                    pending = new Pending(material, layer, rx, rz);
                    open[key] = pending;
                    order.Add(pending);
                }
                int needed = mesh.SubMeshCount == 1 ? mesh.VertexCount : MeshBuilder.VerticesOf(mesh, s);
                if (needed > Mesh.MaxVertices) continue;
                if (needed > pending.Builder.VerticesLeft) pending.Flush(done);
                pending.Note(cell, worldBounds);
                pending.Builder.Append(mesh, world, null, mesh.SubMeshCount == 1 ? -1 : s);
                pending.Sources++;
            }
        }
        foreach (var p in order) p.Flush(done);
        return done;
    }

    private sealed class Pending
    {
        private readonly Material _material;
        private readonly int _layer, _x, _z;
        private int _part;

        public Pending(Material material, int layer, int x, int z)
        {
            _material = material;
            _layer = layer;
            _x = x;
            _z = z;
        }

        public MeshBuilder Builder { get; } = new();
        public int Sources;
        private readonly List<(int Start, Bounds Bounds)> _clusters = new();
        private long _cell = long.MinValue;

        /// <summary>Before appending a source of <paramref name="cell"/>: a new cell starts a new cluster.</summary>
        public void Note(long cell, in Bounds bounds)
        {
            if (cell != _cell || _clusters.Count == 0)
            {
                _cell = cell;
                _clusters.Add((Builder.IndexCount, bounds));
                return;
            }
            var (start, b) = _clusters[^1];
            _clusters[^1] = (start, new Bounds(Vector3.Min(b.Min, bounds.Min), Vector3.Max(b.Max, bounds.Max)));
        }

        public void Flush(List<StaticBatch> into)
        {
            if (Builder.IndexCount == 0) return;
            int end = Builder.IndexCount;
            var mesh = Builder.Build($"static {_material.Name} [{_x},{_z}] #{_part++}");
            var clusters = new StaticCluster[_clusters.Count];
            for (int i = 0; i < clusters.Length; i++)
            {
                int start = _clusters[i].Start, stop = i + 1 < clusters.Length ? _clusters[i + 1].Start : end;
                clusters[i] = new StaticCluster(new SubMesh(start, stop - start), _clusters[i].Bounds);
            }
            into.Add(new StaticBatch(_material, _layer, _x, _z, mesh, Sources, clusters));
            Builder.Clear();
            _clusters.Clear();
            _cell = long.MinValue;
            Sources = 0;
        }
    }
}
