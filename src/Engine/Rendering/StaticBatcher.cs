using System.Numerics;

namespace Dustline.Engine.Rendering;

/// <summary>Static scenery of one material, layer and region baked into one mesh in world space.</summary>
public sealed class StaticBatch
{
    public StaticBatch(Material material, int layer, int regionX, int regionZ, Mesh mesh, int sourceCount)
    {
        Material = material;
        Layer = layer;
        RegionX = regionX;
        RegionZ = regionZ;
        Mesh = mesh;
        SourceCount = sourceCount;
    }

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

    public static List<StaticBatch> Build(IReadOnlyList<MeshRenderer> renderers, float regionSize = DefaultRegionSize)
    {
        if (regionSize <= 0) throw new ArgumentOutOfRangeException(nameof(regionSize), regionSize, "regions need a size");
        var open = new Dictionary<(int Material, int Layer, int X, int Z), Pending>();
        var order = new List<Pending>();
        var done = new List<StaticBatch>();

        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var mesh = renderer.Mesh;
            if (mesh == null || mesh.TriangleCount == 0) continue;
            var world = renderer.Transform.LocalToWorld;
            var center = renderer.WorldBounds.Center;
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

        public void Flush(List<StaticBatch> into)
        {
            if (Builder.IndexCount == 0) return;
            var mesh = Builder.Build($"static {_material.Name} [{_x},{_z}] #{_part++}");
            into.Add(new StaticBatch(_material, _layer, _x, _z, mesh, Sources));
            Builder.Clear();
            Sources = 0;
        }
    }
}
