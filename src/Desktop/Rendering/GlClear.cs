using System.Runtime.InteropServices;

namespace Dustline.Desktop.Rendering;

/// <summary>
/// Clearing the depth buffer alone, which Raylib does not offer: glClear is part of every OpenGL
/// library since the first version, so it is taken from the system's own. Where it cannot be found
/// the caller clears colour and depth as before.
/// </summary>
internal static unsafe class GlClear
{
    private const uint DepthBufferBit = 0x00000100;

    private static readonly delegate* unmanaged<uint, void> Clear = Find();

    /// <summary>Clears depth only, in whatever target is bound; false when it cannot.</summary>
    public static bool DepthOnly()
    {
        if (Clear == null) return false;
        Clear(DepthBufferBit);
        return true;
    }

    private static delegate* unmanaged<uint, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var f))
                return (delegate* unmanaged<uint, void>)f;
        }
        return null;
    }
}
