using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Height fields made by code and the objects that draw them. A height field is a float[,] with
/// heights[ix, iz] the height at origin + (ix, 0, iz) x cellSize.
/// </summary>
public static class ProceduralTerrain
{
    /// <summary>
    /// Rolling ground: broad swells with finer ridges on top, heights 0 to about
    /// <paramref name="amplitude"/>; the same seed gives the same ground.
    /// </summary>
    public static float[,] Dunes(int samplesX, int samplesZ, float cellSize, float amplitude, int seed, float featureSize = 40f)
    {
        var h = new float[samplesX, samplesZ];
        var offset = new Vector3(seed * 31.7f, 0.5f, seed * 17.3f);
        float f = 1f / MathF.Max(1e-3f, featureSize);
        for (int ix = 0; ix < samplesX; ix++)
        {
            for (int iz = 0; iz < samplesZ; iz++)
            {
                float x = ix * cellSize * f, z = iz * cellSize * f;
                float broad = ProceduralNoise.Fractal(new Vector3(x, 0.5f, z) + offset, 3);
                // Ridges: a folded noise, sharp at the crest like wind-blown sand.
                float ridge = 1f - MathF.Abs(ProceduralNoise.Value(new Vector3(x * 2.3f, 0.5f, z * 1.7f) + offset) * 2f - 1f);
                h[ix, iz] = amplitude * (broad * 0.8f + ridge * ridge * 0.2f);
            }
        }
        return h;
    }

    /// <summary>The height under a point, between samples by bilinear interpolation, clamped at the edges.</summary>
    public static float SampleHeight(float[,] heights, float cellSize, Vector3 origin, float x, float z)
    {
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        float gx = Math.Clamp((x - origin.X) / cellSize, 0f, nx - 1), gz = Math.Clamp((z - origin.Z) / cellSize, 0f, nz - 1);
        int x0 = Math.Min((int)gx, nx - 2), z0 = Math.Min((int)gz, nz - 2);
        float tx = gx - x0, tz = gz - z0;
        float a = heights[x0, z0] + (heights[x0 + 1, z0] - heights[x0, z0]) * tx;
        float b = heights[x0, z0 + 1] + (heights[x0 + 1, z0 + 1] - heights[x0, z0 + 1]) * tx;
        return origin.Y + a + (b - a) * tz;
    }

    /// <summary>Levels of detail a terrain chunk gets from <see cref="Build"/>.</summary>
    public const int DetailLevels = 4;

    /// <summary>
    /// An object named <paramref name="name"/> with one child per chunk of the field, each with a
    /// renderer (not static: chunks are already big meshes, and the view leaves out those it cannot see)
    /// and coarser meshes for distance: the cells of level k are 2^k as wide and it takes over at
    /// 40 x 2^(k-1) cells away.
    /// </summary>
    public static SceneObject Build(World world, string name, float[,] heights, float cellSize, Vector3 origin, Material material,
        int chunkCells = 50, SceneObject? parent = null)
    {
        var root = world.CreateObject(name, parent);
        var chunks = Meshes.TerrainChunks(heights, cellSize, origin, chunkCells, DetailLevels, name);
        foreach (var levels in chunks)
        {
            var o = world.CreateObject(levels[0].Name, root);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = levels[0];
            r.Material = material;
            var lods = new MeshLod[levels.Length - 1];
            for (int k = 1; k < levels.Length; k++) lods[k - 1] = new MeshLod(levels[k], 40f * (1 << (k - 1)) * cellSize);
            r.Lods = lods;
        }
        return root;
    }
}
