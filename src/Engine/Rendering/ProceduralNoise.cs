using System.Numerics;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Deterministic value noise for content made by code (rocks, dunes). It never touches the world's
/// random generator, so building scenery does not shift the game's own random draws.
/// </summary>
public static class ProceduralNoise
{
    /// <summary>Smooth noise in [0, 1] at a point.</summary>
    public static float Value(Vector3 p)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = Fade(p.X - x0), fy = Fade(p.Y - y0), fz = Fade(p.Z - z0);
        float a = Lerp(Hash(x0, y0, z0), Hash(x0 + 1, y0, z0), fx);
        float b = Lerp(Hash(x0, y0 + 1, z0), Hash(x0 + 1, y0 + 1, z0), fx);
        float c = Lerp(Hash(x0, y0, z0 + 1), Hash(x0 + 1, y0, z0 + 1), fx);
        float d = Lerp(Hash(x0, y0 + 1, z0 + 1), Hash(x0 + 1, y0 + 1, z0 + 1), fx);
        return Lerp(Lerp(a, b, fy), Lerp(c, d, fy), fz);
    }

    public static float Value(float x, float z) => Value(new Vector3(x, 0.5f, z));

    /// <summary>Octaves of <see cref="Value(Vector3)"/>, each twice as fine and half as strong, in [0, 1].</summary>
    public static float Fractal(Vector3 p, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(p) * amp;
            norm += amp;
            amp *= 0.5f;
            p = p * 2.03f + new Vector3(13.7f, 7.1f, 3.3f);
        }
        return norm > 0 ? sum / norm : 0;
    }

    public static float Fractal(float x, float z, int octaves) => Fractal(new Vector3(x, 0.5f, z), octaves);

    private static float Fade(float t) => t * t * (3f - 2f * t);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Hash(int x, int y, int z)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)z * 2147483647u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }
}
