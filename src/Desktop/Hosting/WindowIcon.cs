using Dustline.Engine.UI;
using Dustline.Game.Content;
using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Dustline.Desktop.Hosting;

/// <summary>
/// The window's icon, drawn from the game's icon picture at the sizes a desktop asks for. The
/// pictures are drawn on another thread while the window opens, so the first frame waits for none
/// of it. macOS takes its icon from the application bundle instead, and ignores the call.
/// </summary>
internal static class WindowIcon
{
    public static Task<byte[][]> Draw() => Task.Run(() =>
    {
        var sizes = GameIcon.WindowSizes;
        var images = new byte[sizes.Length][];
        for (int i = 0; i < sizes.Length; i++) images[i] = PictureRaster.Render(GameIcon.Picture, sizes[i], sizes[i]);
        return images;
    });

    /// <summary>Hands the drawn sizes to the window (the library copies them); a failed drawing leaves the default icon.</summary>
    public static unsafe void Apply(Task<byte[][]> drawn, Dustline.Engine.Core.Log? log)
    {
        if (OperatingSystem.IsMacOS()) return;
        byte[][] pixels;
        try
        {
            pixels = drawn.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException)
        {
            log?.Info($"window icon: not drawn: {e.Message}");
            return;
        }
        var sizes = GameIcon.WindowSizes;
        var handles = new System.Runtime.InteropServices.GCHandle[pixels.Length];
        var images = new RImage[pixels.Length];
        try
        {
            for (int i = 0; i < pixels.Length; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(pixels[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new RImage
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = sizes[i],
                    Height = sizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (RImage* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles)
            {
                if (h.IsAllocated) h.Free();
            }
        }
    }
}
