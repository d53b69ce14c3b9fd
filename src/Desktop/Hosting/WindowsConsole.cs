using System.Runtime.InteropServices;

namespace Dustline.Desktop.Hosting;

/// <summary>
/// The Windows package is a windowed program, so double-clicking it opens no console window. Started
/// from a console (--version, --help, --headless), it writes to that console all the same: it
/// attaches to its parent's, unless its output already goes somewhere (a pipe, a file).
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;
    private const int StdErrorHandle = -12;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (HasHandle(StdOutputHandle) || HasHandle(StdErrorHandle)) return;
        // Fails harmlessly when there is no parent console (a start from Explorer).
        AttachConsole(AttachParentProcess);
    }

    private static bool HasHandle(int which)
    {
        var h = GetStdHandle(which);
        return h != IntPtr.Zero && h != new IntPtr(-1);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);
}
