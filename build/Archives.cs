using System.Formats.Tar;
using System.IO.Compression;

namespace Dustline.Build;

/// <summary>
/// Packs a staged folder into what a player downloads. Every entry carries its Unix mode, so the
/// programs and scripts unpack executable on Linux and macOS, whichever tool unpacks them; entries go
/// in name order, so two builds of one commit differ only in their time stamps.
/// </summary>
internal static class Archives
{
    private const UnixFileMode Executable = (UnixFileMode)0b111_101_101; // 0755
    private const UnixFileMode Plain = (UnixFileMode)0b110_100_100; // 0644

    /// <summary>The mode a file is packed with: 0755 when its owner may run it here, else 0644.</summary>
    public static UnixFileMode ModeOf(string path)
    {
        if (OperatingSystem.IsWindows()) return Plain;
        return (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0 ? Executable : Plain;
    }

    /// <summary>Every file and folder under <paramref name="root"/>, as archive names ('/' separated, folders ending in '/').</summary>
    private static List<(string Name, string? Path)> Entries(string root)
    {
        var entries = new List<(string, string?)>();
        var top = new DirectoryInfo(root);
        foreach (var dir in top.EnumerateDirectories("*", SearchOption.AllDirectories))
            entries.Add((Relative(top, dir.FullName) + "/", null));
        foreach (var file in top.EnumerateFiles("*", SearchOption.AllDirectories))
            entries.Add((Relative(top, file.FullName), file.FullName));
        entries.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return entries;
    }

    private static string Relative(DirectoryInfo top, string path)
        => Path.GetRelativePath(top.FullName, path).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>A gzip-compressed POSIX tar of everything under <paramref name="root"/> (the folder itself is not an entry).</summary>
    public static void TarGz(string root, string output)
    {
        using var file = File.Create(output);
        using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax, leaveOpen: false);
        var now = DateTimeOffset.UtcNow;
        foreach (var (name, path) in Entries(root))
        {
            if (path == null)
            {
                tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, name) { Mode = Executable, ModificationTime = now });
                continue;
            }
            using var data = File.OpenRead(path);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, name) { Mode = ModeOf(path), ModificationTime = now, DataStream = data });
        }
    }

    /// <summary>A zip of everything under <paramref name="root"/>, marked as made on Unix so the modes are honoured.</summary>
    public static void Zip(string root, string output)
    {
        using var file = File.Create(output);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (name, path) in Entries(root))
        {
            if (path == null)
            {
                var dir = zip.CreateEntry(name, CompressionLevel.NoCompression);
                dir.ExternalAttributes = UnixAttributes(0x4000, Executable);
                continue;
            }
            var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
            entry.ExternalAttributes = UnixAttributes(0x8000, ModeOf(path));
            entry.LastWriteTime = DateTimeOffset.Now;
            using var to = entry.Open();
            using var from = File.OpenRead(path);
            from.CopyTo(to);
        }
    }

    /// <summary>The Unix file type and mode live in the high 16 bits of a zip entry's external attributes.</summary>
    private static int UnixAttributes(int type, UnixFileMode mode) => (type | (int)mode) << 16;

    /// <summary>The Unix mode a zip entry records (0 when the maker did not record one).</summary>
    public static UnixFileMode ModeOf(ZipArchiveEntry entry) => (UnixFileMode)((entry.ExternalAttributes >> 16) & 0xFFF);

    public static bool IsExecutable(UnixFileMode mode) => (mode & UnixFileMode.UserExecute) != 0;
}
