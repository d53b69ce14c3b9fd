/*
 * Checks a Windows package in two stages: its files are read back directly, then the program is
 * started under Wine if that is installed. The first closure in Windows unpacks the zip and
 * reports what WindowsProblems finds, and the two Wine checks rely on the folder it leaves behind.
 * Those two share one Wine prefix inside the check's folder, and both end by calling StopWine with
 * the environment they ran in. A missing Wine skips these checks, while a missing X display fails
 * the window check.
 */
using System.IO.Compression;

namespace Dustline.Build;

internal sealed partial class PackageChecks
{
    /// <summary>The Windows zip: its program read back, then started under Wine where Wine is installed.</summary>
    private void Windows(Target target, string package, string dir)
    {
        // These paths are worked out ahead of the unpacking. Nothing exists at them until the
        // first check below has extracted the zip.
        var stem = target.Stem(Release.Version);
        var unpacked = Path.Combine(dir, "unpacked");
        var game = Path.Combine(unpacked, stem);
        var exe = Path.Combine(game, target.Exe);

        Report($"{target.Rid}: a windowed x64 program with our icon, its own window library and no other, the licence and the notices", () =>
        {
            // ExtractToDirectory creates the folder but throws if a file it would write is already
            // there, so the target folder has to be fresh.
            ZipFile.ExtractToDirectory(package, unpacked);
            var tops = Directory.GetFileSystemEntries(unpacked);
            Expect(tops.Length == 1 && Path.GetFileName(tops[0]) == stem, $"expected the one folder {stem}, found [{string.Join(", ", tops.Select(Path.GetFileName))}]");
            var problems = WindowsProblems(game, target);
            problems.AddRange(TextProblems(ReadIfThere(Path.Combine(game, "LICENSE.txt")), ReadIfThere(Path.Combine(game, "THIRD-PARTY-NOTICES.txt")), RepositoryLicense));
            Expect(problems.Count == 0, string.Join("; ", problems));
        });
        // The Wine checks start this file, so they are not even listed when the package lacks it.
        if (!File.Exists(exe)) return;

        Report($"{target.Rid}: --version and --headless --frames 120 under Wine", () =>
        {
            var wine = FindWine() ?? throw new CheckSkipped("Wine is not installed here, so the Windows package was not started (apt-get install wine64 to run this check)");
            // The window check below names the same prefix, so it can reuse what this check has
            // already set up there.
            var prefix = Path.Combine(dir, "wine prefix");
            var data = Path.Combine(dir, "wine data");
            var env = new Dictionary<string, string>
            {
                ["HOME"] = dir,
                ["PATH"] = "/usr/local/bin:/usr/bin:/bin",
                ["WINEPREFIX"] = prefix,
                ["WINEDEBUG"] = "-all",
                // A new prefix would offer to fetch Wine's browser engine: not wanted, not needed. (Its
                // mscoree stays: Wine's loader goes through it for every .NET library.)
                ["WINEDLLOVERRIDES"] = "mshtml=",
            };
            try
            {
                // The generous limit leaves room for Wine to create its prefix, which happens on
                // the first start and takes far longer than the version line itself.
                var version = RunStripped(wine, [exe, "--version"], env, game, TimeSpan.FromSeconds(240));
                Expect(version.ExitCode == 0 && version.Output.Trim() == ExpectedVersionLine, $"expected \"{ExpectedVersionLine}\"; got {Shown(version.ToString())}");
                // Wine sees this machine's root as drive Z:.
                var r = RunStripped(wine, [exe, "--headless", "--frames", "120", "--data-dir", "Z:" + data.Replace('/', '\\')], env, game, TimeSpan.FromSeconds(240));
                Expect(r.ExitCode == 0, $"exit {r.ExitCode}: {Shown(r.ToString())}");
                Expect(r.Output.Contains("headless run ended after 120 frames", StringComparison.Ordinal), $"the run did not report its 120 frames: {Shown(r.ToString())}");
                // The game was given this folder as a drive Z: path, and here it is read through
                // its ordinary Unix path. Both lead to the same log file.
                var first = FirstLine(Path.Combine(data, Desktop.Hosting.GameLauncher.LogFileName));
                Expect(first.StartsWith(ExpectedVersionLine + " on win-x64", StringComparison.Ordinal), $"the log's first line is \"{first}\"");
            }
            finally
            {
                // Placed in the finally block so the server is also stopped when an expectation
                // above fails.
                StopWine(wine, env, dir);
            }
        });

        Report($"{target.Rid}: opens its window under Wine and Xvfb to the first frame", () =>
        {
            var wine = FindWine() ?? throw new CheckSkipped("Wine is not installed here, so the Windows package was not started (apt-get install wine64 to run this check)");
            // The display is opened outside the try, so it is disposed after the finally block has
            // stopped Wine, and the game does not lose its screen while still running.
            using var screen = Desktop.Hosting.VirtualDisplay.Open(out var why, screen: "1280x720x24") ?? throw new CheckFailed("no X display: " + why + " (install xvfb)");
            var env = new Dictionary<string, string>
            {
                ["HOME"] = dir,
                ["PATH"] = "/usr/local/bin:/usr/bin:/bin",
                ["WINEPREFIX"] = Path.Combine(dir, "wine prefix"),
                ["WINEDEBUG"] = "-all",
                ["WINEDLLOVERRIDES"] = "mshtml=",
                ["DISPLAY"] = screen.Display,
                [Desktop.Hosting.DesktopHost.FirstFrameVariable] = "1",
            };
            try
            {
                // The root becomes drive Z: and the slashes are turned round, so /tmp/x/wine
                // window data is passed as Z:\tmp\x\wine window data.
                var r = RunStripped(wine, [exe, "--frames", "60", "--data-dir", "Z:" + Path.Combine(dir, "wine window data").Replace('/', '\\')], env, game, TimeSpan.FromSeconds(240));
                Expect(r.ExitCode == 0, $"exit {r.ExitCode}: {Shown(r.ToString())}");
                // Unlike a check that watches a live process, this one searches the collected
                // output after the game has ended by itself at 60 frames.
                Expect(r.Output.Contains(Desktop.Hosting.DesktopHost.FirstFrameMarker, StringComparison.Ordinal), $"no first frame: {Shown(r.ToString())}");
            }
            finally
            {
                StopWine(wine, env, dir);
            }
        });
    }

    /// <summary>The Wine server a prefix started would outlive the check.</summary>
    private static void StopWine(string wine, Dictionary<string, string> env, string dir)
    {
        // The -k option ends the server that belongs to the WINEPREFIX in env, so the caller must
        // pass the same environment it started Wine with. If no wineserver is found nothing
        // happens, and the result is not examined, so this clean-up cannot turn a passed check
        // into a failure by its exit code.
        if (FindWineServer(wine) is { } server) RunStripped(server, ["-k"], env, dir, TimeSpan.FromSeconds(30));
    }

    /// <summary>Faults in an unpacked Windows package (empty when there are none).</summary>
    internal static List<string> WindowsProblems(string game, Target target)
    {
        // A missing or unreadable program returns at once with that single fault, since the later
        // tests need its headers. Beyond that point faults are added up and returned together.
        var problems = new List<string>();
        var exe = Path.Combine(game, target.Exe);
        if (!File.Exists(exe)) return [$"no {target.Exe} in the package"];
        var pe = PeFile.Read(File.ReadAllBytes(exe));
        if (pe == null) return [$"{target.Exe} is not a 64-bit Windows program"];
        if (pe.Machine != PeFile.Amd64) problems.Add($"{target.Exe} is for machine 0x{pe.Machine:x4}, not x64");
        if (pe.Subsystem != PeFile.WindowsGui) problems.Add($"{target.Exe} is a console program (subsystem {pe.Subsystem}): a console window would open behind the game");
        // Windows finds a program's icon through its icon group, so the images alone are not
        // enough. The number of images is compared with our list of sizes, not the sizes
        // themselves.
        if (!pe.HasIconGroup || pe.IconImages != Icons.IcoSizes.Length)
            problems.Add($"{target.Exe} holds {pe.IconImages} icon images{(pe.HasIconGroup ? "" : " and no icon group")}, expected our {Icons.IcoSizes.Length}");
        // Subfolders are searched too and repeated names are kept, so a second copy of the
        // expected library is reported like a wrong one.
        var libraries = Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Where(n => Target.WindowLibraries.Contains(n)).ToList();
        if (!libraries.SequenceEqual([target.WindowLibrary])) problems.Add($"window libraries [{string.Join(", ", libraries)}], expected {target.WindowLibrary} alone");
        return problems;
    }

    /// <summary>Debian's wine64 puts its loader outside the PATH.</summary>
    private static string? FindWine()
        => OnPath("wine64") ?? (File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : null) ?? OnPath("wine");

    /// <summary>
    /// The server beside the loader is preferred, so that both come from the same Wine
    /// installation: /usr/lib/wine/wine64 leads to /usr/lib/wine/wineserver. The PATH is searched
    /// when there is none there, and the result is null when that fails as well.
    /// </summary>
    private static string? FindWineServer(string wine)
    {
        var beside = Path.Combine(Path.GetDirectoryName(wine) ?? "", "wineserver");
        return File.Exists(beside) ? beside : OnPath("wineserver");
    }
}
