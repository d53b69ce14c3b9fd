using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>A simpler mesh drawn instead when the camera is at least <paramref name="Distance"/> metres away.</summary>
public readonly record struct MeshLod(Mesh Mesh, float Distance);

/// <summary>
/// Draws a shared <see cref="Rendering.Mesh"/> at its object's transform, sub-mesh i with material i
/// (the last material serves the sub-meshes past the end of the list).
/// A static renderer promises that its object never moves, so the renderer may bake it into the
/// scenery it merges; changing its mesh, materials or static flag rebuilds that scenery (editing the
/// mesh's arrays in place does not: assign the mesh again).
/// </summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private Material[] _materials = [];
    private bool _isStatic;

    [NonSerialized] internal int _registryIndex = -1;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            StaticChanged();
        }
    }

    public Material[] Materials
    {
        get => _materials;
        set
        {
            _materials = value ?? [];
            StaticChanged();
        }
    }

    /// <summary>The first material; setting it makes it the only one.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => Materials = value == null ? [] : [value];
    }

    /// <summary>
    /// Coarser stand-ins by distance, nearest first; the last whose distance the camera is past wins.
    /// Distances are for a 60 degree view and stretch with zoom. Not used for merged static scenery.
    /// </summary>
    public MeshLod[]? Lods;

    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            if (IsActiveAndEnabled) World.Rendering.Unregister(this);
            _isStatic = value;
            if (IsActiveAndEnabled) World.Rendering.Register(this);
        }
    }

    /// <summary>The material that draws sub-mesh <paramref name="subMesh"/>, or null when there are none.</summary>
    public Material? MaterialFor(int subMesh)
        => _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];

    /// <summary>The mesh's bounds carried into the world.</summary>
    public Bounds WorldBounds => _mesh == null ? default : _mesh.Bounds.Transformed(Transform.LocalToWorld);

    protected internal override void OnEnable() => World.Rendering.Register(this);

    protected internal override void OnDisable() => World.Rendering.Unregister(this);

    private void StaticChanged()
    {
        if (_isStatic && IsActiveAndEnabled) World.Rendering.MarkStaticChanged();
    }
}
