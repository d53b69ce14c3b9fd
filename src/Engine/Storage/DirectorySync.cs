using System.Runtime.InteropServices;

namespace Dustline.Engine.Storage;

/// <summary>
/// Makes renames inside a folder durable. On Linux a rename lives in the folder's own metadata, which
/// is only certain to be on disk once the folder itself has been synced. Other systems are left to
/// their file flush.
/// </summary>
internal static partial class DirectorySync
{
    private const int ReadOnly = 0;

    private static bool _unavailable;

    public static void Flush(string folder)
    {
        if (!OperatingSystem.IsLinux() || _unavailable) return;
        int fd;
        try
        {
            fd = Open(folder, ReadOnly | DirectoryFlag());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return;
        }
        if (fd < 0) return;
        try
        {
            // Some file systems refuse to sync a folder (EINVAL); the data itself is already flushed,
            // so there is nothing better to do than carry on.
            _ = FSync(fd);
        }
        finally
        {
            _ = Close(fd);
        }
    }

    // O_DIRECTORY is not the same number on every Linux architecture.
    private static int DirectoryFlag() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le => 0x4000,
        _ => 0x10000,
    };

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
