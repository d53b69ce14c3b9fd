/*
 * Packs a small staged folder as a tarball and as a zip, then unpacks each and runs the script
 * inside to prove that its execute bit survived. Stage builds the input: an executable script and
 * a private text file. The tests also read the recorded modes straight from the archives, since
 * unpacking alone would not show what was stored. RunShell and TarEntryKind are the helpers for
 * running a program and looking up a tar entry.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace Dustline.Build.Tests;

/// <summary>Packs made here unpack with their modes, as a player's tar or unzip makes them.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PackagingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dustline-packing-" + Guid.NewGuid().ToString("N"));

    public PackagingTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Stage()
    {
        var top = Path.Combine(_dir, "stage", "game");
        // Creating the inner folder also creates the ones above it, which the script needs.
        Directory.CreateDirectory(Path.Combine(top, "icons"));
        File.WriteAllText(Path.Combine(top, "run"), "#!/bin/sh\necho hello\n");
        File.SetUnixFileMode(Path.Combine(top, "run"), (UnixFileMode)0b111_101_101);
        File.WriteAllText(Path.Combine(top, "icons", "notes.txt"), "plain");
        // Set to 0600 on purpose: the tarball is expected to hold 0644, so a packer that merely
        // copied the mode would fail.
        File.SetUnixFileMode(Path.Combine(top, "icons", "notes.txt"), (UnixFileMode)0b110_000_000);
        return Path.Combine(_dir, "stage");
    }

    [Fact]
    public void A_tarball_keeps_programs_executable_and_everything_else_plain_through_tar()
    {
        var tgz = Path.Combine(_dir, "game.tar.gz");
        Archives.TarGz(Stage(), tgz);
        var into = Path.Combine(_dir, "out");
        Directory.CreateDirectory(into);
        // Unpacking has to finish before the script below can be run.
        using (var tar = Process.Start("tar", ["-xzf", tgz, "-C", into])) tar.WaitForExit();
        Assert.Equal("hello", RunShell(Path.Combine(into, "game", "run")));
        // Whatever the owner had, a plain file is packed readable by all (0644).
        using var reader = new TarReader(new GZipStream(File.OpenRead(tgz), CompressionMode.Decompress));
        var modes = new Dictionary<string, UnixFileMode>();
        while (reader.GetNextEntry() is { } e) modes[e.Name] = e.Mode;
        Assert.Equal((UnixFileMode)0b111_101_101, modes["game/run"]);
        Assert.Equal((UnixFileMode)0b110_100_100, modes["game/icons/notes.txt"]);
        Assert.Equal(TarEntryType.Directory, TarEntryKind(tgz, "game/icons/"));
    }

    [Fact]
    public void A_zip_records_unix_modes_that_unpacking_honours()
    {
        var zipPath = Path.Combine(_dir, "game.zip");
        Archives.Zip(Stage(), zipPath);
        using (var zip = ZipFile.OpenRead(zipPath))
        {
            Assert.True(Archives.IsExecutable(Archives.ModeOf(zip.GetEntry("game/run")!)));
            Assert.False(Archives.IsExecutable(Archives.ModeOf(zip.GetEntry("game/icons/notes.txt")!)));
        }
        var into = Path.Combine(_dir, "out");
        // This call makes the target folder itself, whereas tar -C needs it to exist, and on Unix
        // it applies the modes recorded in the zip.
        ZipFile.ExtractToDirectory(zipPath, into);
        Assert.Equal("hello", RunShell(Path.Combine(into, "game", "run")));
    }

    /// <summary>
    /// Reads the archive again from its start, as a TarReader only moves forward. Folder names end
    /// in a slash. A missing name gives the default value, which is not Directory, so the caller's
    /// assertion fails.
    /// </summary>
    private static TarEntryType TarEntryKind(string tgz, string name)
    {
        using var reader = new TarReader(new GZipStream(File.OpenRead(tgz), CompressionMode.Decompress));
        while (reader.GetNextEntry() is { } e)
        {
            if (e.Name == name) return e.EntryType;
        }
        return default;
    }

    private static string RunShell(string program)
    {
        using var p = Process.Start(new ProcessStartInfo(program) { RedirectStandardOutput = true })!;
        // Output is read to its end before waiting; the other way round, a program that filled the
        // pipe would block for ever. Trim drops the newline that echo adds.
        var said = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return said;
    }
}
