using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Dustline.Engine.Rendering.Mesh;

namespace Dustline.Desktop.Rendering;

/// <summary>A mesh living on the GPU, uploaded from one version of an engine mesh.</summary>
internal sealed class GpuMesh
{
    public Mesh Native;
    public int Version;
    public long LastUsedFrame;
    public required WeakReference<EngineMesh> Source;
}

/// <summary>
/// Engine meshes uploaded once by id and reused every frame; uploaded again when their version
/// moves. A mesh is let go once nothing holds the engine mesh any more (its scene went away), or
/// after minutes undrawn; one merely out of sight stays, so turning round never stalls on an upload.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private readonly Dictionary<int, GpuMesh> _meshes = new();
    private readonly List<int> _stale = new();
    private long _frame;

    /// <summary>Frames a mesh may go undrawn before it is unloaded even though it still exists.</summary>
    public int KeepFrames { get; set; } = 60 * 60 * 5;

    public int Count => _meshes.Count;
    public int UploadsThisFrame { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        UploadsThisFrame = 0;
        if (_frame % 300 == 0) Evict();
    }

    public GpuMesh Get(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out var gpu))
        {
            if (gpu.Version != mesh.Version)
            {
                Raylib.UnloadMesh(gpu.Native);
                gpu.Native = Upload(mesh);
                gpu.Version = mesh.Version;
            }
        }
        else
        {
            gpu = new GpuMesh { Native = Upload(mesh), Version = mesh.Version, Source = new WeakReference<EngineMesh>(mesh) };
            _meshes[mesh.Id] = gpu;
        }
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    /// <summary>Drops a mesh at once (merged scenery that was rebuilt).</summary>
    public void Release(EngineMesh mesh)
    {
        if (_meshes.Remove(mesh.Id, out var gpu)) Raylib.UnloadMesh(gpu.Native);
    }

    private void Evict()
    {
        _stale.Clear();
        foreach (var (id, gpu) in _meshes)
        {
            if (_frame - gpu.LastUsedFrame > KeepFrames || !gpu.Source.TryGetTarget(out _)) _stale.Add(id);
        }
        foreach (var id in _stale)
        {
            Raylib.UnloadMesh(_meshes[id].Native);
            _meshes.Remove(id);
        }
    }

    private Mesh Upload(EngineMesh source)
    {
        UploadsThisFrame++;
        int n = source.VertexCount;
        var m = new Mesh { VertexCount = n, TriangleCount = source.TriangleCount };
        // Raylib copies the arrays into its buffers; ours are freed straight after.
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float));
        m.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2), sizeof(float));
        m.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)source.Indices.Length, sizeof(ushort));
        try
        {
            var pos = source.Positions;
            var nor = source.Normals;
            var uv = source.Uvs;
            var col = source.Colors;
            for (int i = 0; i < n; i++)
            {
                m.Vertices[i * 3] = pos[i].X;
                m.Vertices[i * 3 + 1] = pos[i].Y;
                m.Vertices[i * 3 + 2] = pos[i].Z;
                m.Normals[i * 3] = nor[i].X;
                m.Normals[i * 3 + 1] = nor[i].Y;
                m.Normals[i * 3 + 2] = nor[i].Z;
                m.TexCoords[i * 2] = uv[i].X;
                m.TexCoords[i * 2 + 1] = uv[i].Y;
                // Colours always go up (white when the mesh has none): the shader reads them.
                var c = col == null ? Engine.Core.Rgba.White : col[i];
                m.Colors[i * 4] = c.R8;
                m.Colors[i * 4 + 1] = c.G8;
                m.Colors[i * 4 + 2] = c.B8;
                m.Colors[i * 4 + 3] = c.A8;
            }
            source.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, source.Indices.Length));
            Raylib.UploadMesh(ref m, false);
        }
        finally
        {
            NativeMemory.Free(m.Vertices);
            NativeMemory.Free(m.Normals);
            NativeMemory.Free(m.TexCoords);
            NativeMemory.Free(m.Colors);
            NativeMemory.Free(m.Indices);
            m.Vertices = null;
            m.Normals = null;
            m.TexCoords = null;
            m.Colors = null;
            m.Indices = null;
        }
        return m;
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) Raylib.UnloadMesh(gpu.Native);
        _meshes.Clear();
    }
}
