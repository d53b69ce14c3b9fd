/*
 * Builds the packages one target at a time, then prints a table of their sizes. Make calls
 * Publish, which empties the target's stage folder, runs dotnet publish into it and checks the
 * result; Pack then lays that result out under a folder named for the version and target, and
 * archives it. The steps share the stage folder on disk, so Pack depends on Publish having just
 * emptied it. A failed step throws, which ends the run before later targets are made and before
 * the table is printed.
 */
using System.Diagnostics;
using Dustline.Game;
using Dustline.Game.Platform;

namespace Dustline.Build;

/// <summary>
/// Makes the players' packages: for each target, a self-contained, precompiled publish of the game
/// (the framework trimmed, the game's own code whole), laid out the way that platform expects, with
/// its icon, notices and licence, packed into artifacts/.
/// </summary>
internal sealed class Release(string root, string output, TextWriter log)
{
    public string Root { get; } = root;
    public string Output { get; } = output;
    private string Stage => Path.Combine(Output, "stage");
    public string FilesDir => Path.Combine(AppContext.BaseDirectory, "files");

    /// <summary>The version in the package names; the commit rides along inside (--version, Info.plist).</summary>
    public static string Version => GameVersion.Number;

    /// <summary>
    /// PackageChecks looks for packages through this same path, so a check finds a package only
    /// when the output folder and the version match those it was made with.
    /// </summary>
    public string PackagePath(Target t) => Path.Combine(Output, t.FileName(Version));

    public void Make(IEnumerable<Target> targets)
    {
        Directory.CreateDirectory(Output);
        var made = new List<(Target Target, string Path)>();
        foreach (var target in targets)
        {
            var clock = Stopwatch.StartNew();
            log.WriteLine($"{target.Rid}: publishing");
            var publish = Publish(target);
            log.WriteLine($"{target.Rid}: packing");
            var package = Pack(target, publish);
            made.Add((target, package));
            log.WriteLine($"{target.Rid}: {Path.GetFileName(package)} in {clock.Elapsed.TotalSeconds:0} s");
        }
        log.WriteLine();
        log.WriteLine($"{"package",-38} {"download",10} {"unpacked",10} {"files",6}");
        foreach (var (target, package) in made)
        {
            // The laid-out folder is still in the stage, so the unpacked size and file count are
            // taken from it without opening the archive.
            var folder = Path.Combine(Stage, target.Rid, "package");
            long unpacked = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            int files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Count();
            log.WriteLine($"{Path.GetFileName(package),-38} {Megabytes(new FileInfo(package).Length),10} {Megabytes(unpacked),10} {files,6}");
        }
    }

    /// <summary>
    /// Divides by 1024 * 1024, so 1572864 bytes show as 1.5 MB.
    /// </summary>
    private static string Megabytes(long bytes) => $"{bytes / 1048576.0:0.0} MB";

    /// <summary>dotnet publish for one runtime, into a clean folder of the stage.</summary>
    private string Publish(Target target)
    {
        var dir = Path.Combine(Stage, target.Rid);
        // Pack copies without overwriting, so package files left from an earlier run would make it
        // fail, and leftover publish output would be shipped.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        var publish = Path.Combine(dir, "publish");
        var args = new List<string>
        {
            "publish", Path.Combine(Root, "src", "Desktop", "Desktop.csproj"),
            "-c", "Release", "-r", target.Rid, "--self-contained", "true", "-o", publish, "--nologo",
            "-p:DustlineRelease=true", "-p:PublishReadyToRun=true",
        };
        if (target.Os == PackageOs.Windows)
        {
            // The project is given the icon as a path, so the file must exist before the publish
            // starts. The folder may have been deleted just above, hence it is created again.
            var ico = Path.Combine(dir, "dustline.ico");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(ico, Icons.Ico());
            args.Add("-p:DustlineIcon=" + ico);
        }
        Run("dotnet", args, Root);
        // A zero exit code alone is not enough: Pack renames this file for Linux and Windows, so
        // its absence is reported here with the target's name.
        if (!File.Exists(Path.Combine(publish, target.PublishedExe)))
            throw new BuildError($"{target.Rid}: the publish made no {target.PublishedExe}");
        CheckWindowLibrary(publish, target);
        return publish;
    }

    /// <summary>Each package carries its own platform's window library and no other.</summary>
    private static void CheckWindowLibrary(string publish, Target target)
    {
        // Matches on bare file names in every subfolder, so another platform's library is caught
        // wherever it lies, and two copies of the right one fail the count too.
        var found = Directory.EnumerateFiles(publish, "*", SearchOption.AllDirectories)
            .Select(Path.GetFileName).Where(n => Target.WindowLibraries.Contains(n)).ToList();
        if (found.Count != 1 || found[0] != target.WindowLibrary)
            throw new BuildError($"{target.Rid}: expected the window library {target.WindowLibrary} alone, found [{string.Join(", ", found)}]");
    }

    private string Pack(Target target, string publish)
    {
        // The archive is made from this folder, whose one entry is the top folder, so the files
        // sit together under a name such as dustline-1.2.0-win-x64 for version 1.2.0.
        var package = Path.Combine(Stage, target.Rid, "package");
        var top = Path.Combine(package, target.Stem(Version));
        Directory.CreateDirectory(top);
        var shipped = Notices.Shipped(Path.Combine(publish, "Dustline.Desktop.deps.json"));
        var notices = Notices.Compose(Version, target, shipped, Notices.PackagesRoot(), FilesDir);

        void Texts(string folder, string readme)
        {
            File.WriteAllText(Path.Combine(folder, "THIRD-PARTY-NOTICES.txt"), notices);
            File.Copy(Path.Combine(Root, "LICENSE"), Path.Combine(folder, "LICENSE.txt"), overwrite: true);
            File.WriteAllText(Path.Combine(folder, "README.txt"), readme);
        }

        string Readme(string name) => File.ReadAllText(Path.Combine(FilesDir, name)).Replace("{version}", GameVersion.Text);

        switch (target.Os)
        {
            case PackageOs.Linux:
                CopyTree(publish, top);
                File.Move(Path.Combine(top, target.PublishedExe), Path.Combine(top, target.Exe));
                foreach (var size in Icons.HicolorSizes)
                {
                    var apps = Path.Combine(top, "icons", "hicolor", $"{size}x{size}", "apps");
                    Directory.CreateDirectory(apps);
                    File.WriteAllBytes(Path.Combine(apps, "dustline.png"), Icons.Png(size));
                }
                foreach (var file in new[] { "dustline.desktop", "install.sh", "uninstall.sh" })
                    File.Copy(Path.Combine(FilesDir, "linux", file), Path.Combine(top, file));
                MakeExecutable(Path.Combine(top, "install.sh"));
                MakeExecutable(Path.Combine(top, "uninstall.sh"));
                MakeExecutable(Path.Combine(top, target.Exe));
                Texts(top, Readme("README-linux.txt"));
                break;
            case PackageOs.Windows:
                CopyTree(publish, top);
                File.Move(Path.Combine(top, target.PublishedExe), Path.Combine(top, target.Exe));
                // Only the readme has its line feeds turned into CR LF here; the notices and
                // licence go out as they come.
                Texts(top, Readme("README-windows.txt").Replace("\n", "\r\n"));
                break;
            case PackageOs.MacOS:
                var app = MacBundle.Make(top, publish, target, Version, GameVersion.Text);
                MakeExecutable(Path.Combine(app, "Contents", "MacOS", target.Exe));
                // 12.0 is used when MinimumOs returns null.
                var minimum = MacBundle.MinimumOs(Path.Combine(app, "Contents", "MacOS")) ?? new Version(12, 0);
                var arm = target.Rid.EndsWith("arm64", StringComparison.Ordinal);
                // Texts has to run before the two copies below, which read the files it writes
                // into the top folder.
                Texts(top, Readme("README-macos.txt")
                    .Replace("{arch}", arm ? "Apple silicon" : "Intel")
                    .Replace("{chip}", arm ? "a Mac with an Apple M-series chip" : "an Intel Mac")
                    .Replace("{minimum}", $"{minimum.Major}.{minimum.Minor}"));
                // The bundle carries its own copy of the notices, so the app stands alone once dragged away.
                File.Copy(Path.Combine(top, "THIRD-PARTY-NOTICES.txt"), Path.Combine(app, "Contents", "Resources", "THIRD-PARTY-NOTICES.txt"));
                File.Copy(Path.Combine(top, "LICENSE.txt"), Path.Combine(app, "Contents", "Resources", "LICENSE.txt"));
                break;
        }

        var path = PackagePath(target);
        // An earlier package stays in place until the new one is ready to be archived, so a failed
        // publish does not remove it.
        if (File.Exists(path)) File.Delete(path);
        if (target.Os == PackageOs.Linux) Archives.TarGz(package, path);
        else Archives.Zip(package, path);
        return path;
    }

    /// <summary>
    /// Adds the execute bits to the mode already there, so 644 becomes 755. Windows has no Unix
    /// modes and the call would throw, so nothing is done there.
    /// </summary>
    private static void MakeExecutable(string path)
    {
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
    }

    /// <summary>Copies a folder's contents, keeping each file's mode (the game's symbols too, so a stack in the log names its lines).</summary>
    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Folders come first because File.Copy does not create them; it also throws when the
        // destination file exists, so the destination must hold none of these files yet.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    /// <summary>Runs a tool to its end; its output is shown only when it fails.</summary>
    public static void Run(string exe, IEnumerable<string> args, string workingDirectory)
    {
        var info = new ProcessStartInfo(exe) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new BuildError($"{exe} could not be started");
        // Both pipes are read while the tool runs. If they were not drained, a tool that writes a
        // lot would block on a full pipe and WaitForExit would not return.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new BuildError($"{exe} {string.Join(' ', info.ArgumentList)} failed ({p.ExitCode}):\n{stdout.Result}{stderr.Result}");
    }
}
