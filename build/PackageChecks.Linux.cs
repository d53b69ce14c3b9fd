/*
 * Checks a Linux package the way a player would meet it: the tarball is unpacked into an empty
 * folder and the program inside is started with a bare environment. Linux prepares the shared
 * folders first, then hands Report one closure per check. The first closure does the unpacking
 * that the later ones depend on, so the order of the Report calls matters. The window check also
 * runs the game under a virtual X display and asks WindowFacts what the X server knows about the
 * window. InstallAndUninstall comes last and uses the unpacked scripts on the same home folder.
 */
using System.Diagnostics;
using Dustline.Desktop.Hosting;

namespace Dustline.Build;

internal sealed partial class PackageChecks
{
    /// <summary>The Linux tarball: unpacked by tar into an empty folder and run with no SDK in reach.</summary>
    private void Linux(Target target, string package, string dir)
    {
        // The same stem names the folder the tarball must contain, so the game's path is known
        // before anything is unpacked.
        var stem = target.Stem(Release.Version);
        var unpacked = Path.Combine(dir, "unpacked");
        // A home with a space in it, as some players' are: the scripts and the menu entry must cope.
        var home = Path.Combine(dir, "player home");
        var emptyBin = Path.Combine(dir, "bin");
        Directory.CreateDirectory(unpacked);
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(emptyBin);
        var game = Path.Combine(unpacked, stem);
        var exe = Path.Combine(game, target.Exe);
        var alsa = NullAlsaConfig(dir);

        // No SDK, no runtime, no tools: a PATH of one empty folder, and only what a desktop session sets.
        Dictionary<string, string> Env(string? display = null)
        {
            // A new dictionary per call lets the window check add its own variable without
            // changing what the other runs get. Without a display argument there is no DISPLAY
            // entry at all.
            var env = new Dictionary<string, string>
            {
                ["HOME"] = home,
                ["PATH"] = emptyBin,
                ["LANG"] = "C.UTF-8",
                ["ALSA_CONFIG_PATH"] = alsa,
            };
            if (display != null) env["DISPLAY"] = display;
            return env;
        }

        Report($"{target.Rid}: unpacks with tar into one folder, the program executable", () =>
        {
            Release.Run("tar", ["-xzf", package, "-C", unpacked], dir);
            var tops = Directory.GetFileSystemEntries(unpacked);
            // Exactly one entry may lie at the top, so a tarball that spills loose files beside
            // its folder fails here even when the game itself is complete.
            Expect(tops.Length == 1 && Path.GetFileName(tops[0]) == stem, $"expected the one folder {stem}, found [{string.Join(", ", tops.Select(Path.GetFileName))}]");
            Expect(File.Exists(exe), $"no {target.Exe} in the package");
            Expect(Archives.IsExecutable(Archives.ModeOf(exe)), $"{target.Exe} is not executable");
            foreach (var script in new[] { "install.sh", "uninstall.sh" })
                Expect(File.Exists(Path.Combine(game, script)) && Archives.IsExecutable(Archives.ModeOf(Path.Combine(game, script))), $"{script} is missing or not executable");
            // A self-contained .NET program lists its runtime under includedFrameworks, while one
            // that needs an installed runtime uses framework or frameworks instead. The key's
            // presence therefore tells the two apart without starting anything.
            var config = File.ReadAllText(Path.Combine(game, "Dustline.Desktop.runtimeconfig.json"));
            Expect(config.Contains("includedFrameworks", StringComparison.Ordinal), "the package is not self-contained (its runtimeconfig names no included framework)");
        });
        // What follows reads or starts the unpacked game, so without the program there is nothing
        // left to check.
        if (!File.Exists(exe)) return;

        Report($"{target.Rid}: carries its own window library and no other, the licence and the notices", () =>
        {
            // The search covers subfolders and keeps duplicates. Two copies of the right library
            // give a list of two names, which is not equal to the expected list of one, so a stray
            // second copy fails as a foreign library does.
            var libraries = Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Where(n => Target.WindowLibraries.Contains(n)).ToList();
            Expect(libraries.SequenceEqual([target.WindowLibrary]), $"window libraries [{string.Join(", ", libraries)}], expected {target.WindowLibrary} alone");
            var elf = File.ReadAllBytes(Path.Combine(game, target.WindowLibrary));
            // An ELF file starts with 0x7F and 'E', and the byte at offset 18 is the low byte of
            // its machine field, 0x3E for x86-64. The length test comes first so that a tiny file
            // fails the check instead of throwing on the index.
            Expect(elf.Length > 20 && elf[0] == 0x7F && elf[1] == 'E' && elf[18] == 0x3E, $"{target.WindowLibrary} is not an x86-64 ELF library");
            var problems = TextProblems(ReadIfThere(Path.Combine(game, "LICENSE.txt")), ReadIfThere(Path.Combine(game, "THIRD-PARTY-NOTICES.txt")), RepositoryLicense);
            Expect(problems.Count == 0, string.Join("; ", problems));
        });

        Report($"{target.Rid}: --version, with no SDK on the PATH", () =>
        {
            // This guards the check itself: with a dotnet in the folder, a passing run would no
            // longer show that the package works without one.
            Expect(!File.Exists(Path.Combine(emptyBin, "dotnet")), "the stripped PATH has a dotnet");
            var r = RunStripped(exe, ["--version"], Env(), dir);
            var said = r.Output.Trim();
            // A program that runs well but reports another Dustline version is most likely an old
            // package, so it gets a message saying what to do. A bad exit code or unrelated output
            // falls through to the general test below.
            if (r.ExitCode == 0 && said != ExpectedVersionLine && said.StartsWith("Dustline ", StringComparison.Ordinal))
                throw new CheckFailed($"the package is {said}, but this checkout is {ExpectedVersionLine}: make the package again (release) before checking it");
            Expect(r.ExitCode == 0 && said == ExpectedVersionLine, $"expected \"{ExpectedVersionLine}\" and exit 0; got {Shown(r.ToString())}");
        });

        Report($"{target.Rid}: --headless --frames 120, with no SDK on the PATH", () =>
        {
            // A data folder of its own means the log read below comes from this run and not from
            // another check's.
            var data = Path.Combine(dir, "headless data");
            var r = RunStripped(exe, ["--headless", "--frames", "120", "--data-dir", data], Env(), dir);
            Expect(r.ExitCode == 0, $"exit {r.ExitCode}: {Shown(r.ToString())}");
            Expect(r.Output.Contains("headless run ended after 120 frames", StringComparison.Ordinal), $"the run did not report its 120 frames: {Shown(r.Output)}");
            var first = FirstLine(Path.Combine(data, GameLauncher.LogFileName));
            Expect(first.StartsWith(ExpectedVersionLine + " on linux-x64", StringComparison.Ordinal), $"the log's first line is \"{first}\"");
        });

        Report($"{target.Rid}: opens its window under Xvfb to the first frame, with its icon, on its own runtime", () =>
        {
            // Open gives null and a reason when no display can be had. The display is declared
            // before the process, so it is disposed after it and outlives the game that draws on
            // it.
            using var screen = VirtualDisplay.Open(out var why, screen: "1280x720x24") ?? throw new CheckFailed("no X display: " + why + " (install xvfb)");
            var shot = Path.Combine(release.Output, "check", $"{target.Rid}-window.png");
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            var env = Env(screen.Display);
            env[DesktopHost.FirstFrameVariable] = "1";
            using var p = StartStripped(exe, ["--frames", "240", "--data-dir", Path.Combine(dir, "window data"), "--screenshot", shot], env, dir);
            // Completed from the output handler and waited on below. TrySetResult makes a second
            // marker line harmless, where SetResult would throw.
            var firstFrame = new TaskCompletionSource();
            var said = new System.Text.StringBuilder();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                // Output and error lines arrive on different threads and may overlap, and
                // StringBuilder does not allow concurrent appends, so both handlers lock the same
                // object.
                lock (said) said.AppendLine(e.Data);
                if (e.Data.StartsWith(DesktopHost.FirstFrameMarker, StringComparison.Ordinal)) firstFrame.TrySetResult();
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (said) said.AppendLine(e.Data); };
            // Reading starts after both handlers are attached, so no early line, such as the
            // first-frame marker, can slip past them.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                // Whichever comes first: the first frame, or the game's end without one.
                Task.WaitAny([firstFrame.Task, p.WaitForExitAsync()], Patience);
                // WaitAny returns without throwing when Patience runs out, so the outcome is
                // sorted out here: a timeout leaves the task incomplete, and an early end shows in
                // HasExited. The process must still be alive because its /proc entry and its
                // window are read next.
                Expect(firstFrame.Task.IsCompleted && !p.HasExited, $"no first frame: {Shown(said.ToString())}");
                // While the window is up: the runtime it runs on is the package's own, and it has our icon.
                var runtime = File.ReadLines($"/proc/{p.Id}/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "")
                    .FirstOrDefault(path => path.EndsWith("/libcoreclr.so", StringComparison.Ordinal));
                // The slash after the folder matters: without it, a runtime in a sibling folder
                // whose name merely begins with the same text would pass.
                Expect(runtime != null && runtime.StartsWith(game + "/", StringComparison.Ordinal), $"the runtime was loaded from {runtime ?? "nowhere"}, not from the package");
                var (icon, wmClass) = WindowFacts(screen.Display);
                // The menu entry's StartupWMClass ties the running window to the entry and its icon.
                Expect(wmClass.Contains("\"Dustline\"", StringComparison.Ordinal), $"the window's class is {wmClass}, not the menu entry's Dustline");
                // SequenceEqual compares order as well as values, so the same sizes handed over in
                // another order also fail.
                Expect(icon.SequenceEqual(Dustline.Game.Content.GameIcon.WindowSizes), $"the window's icon has the sizes [{string.Join(", ", icon)}]");
                // The wait has a limit so a hung game cannot hang the checks, and it comes before
                // ExitCode, which may be read only after the process has ended.
                Expect(p.WaitForExit(Patience), "the window did not close after its frames");
                Expect(p.ExitCode == 0, $"exit {p.ExitCode}: {Shown(said.ToString())}");
                Expect(File.Exists(shot) && new FileInfo(shot).Length > 2000, "no screenshot of the last frame");
            }
            finally
            {
                // A failed expectation above can leave the game running. It is killed here, before
                // the process object and the display are disposed.
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
        });

        Report($"{target.Rid}: every scenario script plays to its end on the trimmed build", () =>
        {
            var scripts = Directory.GetFiles(Path.Combine(release.Root, "scenarios"), "*.script").Order(StringComparer.Ordinal).ToList();
            Expect(scripts.Count > 0, "no scenario scripts found");
            // Failures are gathered instead of stopping at the first, so one report names each
            // script that broke.
            var failures = new List<string>();
            foreach (var script in scripts)
            {
                // Each script gets a data folder named after it, so what one run saves cannot
                // influence the next.
                var r = RunStripped(exe, ["script", script, "--data-dir", Path.Combine(dir, "script data", Path.GetFileNameWithoutExtension(script))], Env(), dir);
                if (r.ExitCode != 0) failures.Add($"{Path.GetFileName(script)}: {Shown(r.ToString())}");
            }
            Expect(failures.Count == 0, $"{failures.Count} of {scripts.Count} failed: {string.Join(" | ", failures)}");
        });

        Report($"{target.Rid}: the monkey plays across every scene on the trimmed build with every invariant held", () =>
        {
            // Random play reaches the scenes and paths no script names; a member the trimmer took shows up here.
            foreach (var seed in new[] { "1", "2" })
            {
                // The seeds are fixed, so a failure can be repeated with the seed named in the
                // message. Each seed also has its own data folder.
                var r = RunStripped(exe, ["monkey", "--frames", "30000", "--seed", seed, "--data-dir", Path.Combine(dir, "monkey data " + seed)], Env(), dir);
                Expect(r.ExitCode == 0, $"seed {seed}: {Shown(r.ToString())}");
            }
        });

        Report($"{target.Rid}: install.sh puts the game, the command, the menu entry and the icons in the user's folders; uninstall.sh takes them away", () =>
            InstallAndUninstall(target, game, home, dir, alsa));
    }

    /// <summary>
    /// Runs install.sh, inspects what it put in place, starts the game through the installed
    /// command, then runs uninstall.sh and looks for leftovers. The steps build on each other: the
    /// log written by the installed game is what later shows that uninstalling spares the player's
    /// data.
    /// </summary>
    private void InstallAndUninstall(Target target, string game, string home, string dir, string alsa)
    {
        // The scripts need the ordinary shell tools, and nothing of the SDK.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/local/bin:/usr/bin:/bin", ["LANG"] = "C.UTF-8", ["ALSA_CONFIG_PATH"] = alsa };
        var lib = Path.Combine(home, ".local", "lib", "dustline");
        var command = Path.Combine(home, ".local", "bin", "dustline");
        var share = Path.Combine(home, ".local", "share");
        var entry = Path.Combine(share, "applications", "dustline.desktop");
        string Icon(int size) => Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "dustline.png");

        var r = RunStripped(Path.Combine(game, "install.sh"), [], env, dir);
        Expect(r.ExitCode == 0, $"install.sh: {Shown(r.ToString())}");
        Expect(File.Exists(Path.Combine(lib, target.Exe)), $"the game is not in {lib}");
        var text = File.ReadAllText(entry);
        // The quotes are part of the expected text because the home folder has a space in it, and
        // an unquoted path would be split in two. The newline right after the closing quote also
        // rules out extra arguments.
        Expect(text.Contains($"Exec=\"{Path.Combine(lib, target.Exe)}\"\n", StringComparison.Ordinal), $"the menu entry does not run the installed game:\n{text}");
        Expect(text.Contains("\nIcon=dustline\n", StringComparison.Ordinal), "the menu entry names no dustline icon");
        foreach (var size in Icons.HicolorSizes)
        {
            Expect(File.Exists(Icon(size)), $"no {size}x{size} icon installed");
            // The image is decoded because the folder name alone would not reveal, say, a 64x64
            // picture stored under 48x48.
            var (w, h, _) = PngFile.Decode(File.ReadAllBytes(Icon(size)));
            Expect(w == size && h == size, $"the {size}x{size} icon is {w}x{h}");
        }
        // This tool is optional, and the step is passed over where it is missing. Any output
        // counts as a fault, since the validator can print warnings and still exit with 0.
        if (OnPath("desktop-file-validate") is { } validate)
        {
            var v = RunStripped(validate, [entry], env, dir);
            Expect(v.ExitCode == 0 && v.Output.Trim().Length == 0, $"desktop-file-validate: {Shown(v.ToString())}");
        }
        // The command works through its link, and a run without --data-dir makes the player's data folder.
        var run = RunStripped(command, ["--headless", "--frames", "2"], env, dir);
        Expect(run.ExitCode == 0, $"{command}: {Shown(run.ToString())}");
        // The player's data lies under share/dustline and the program under lib/dustline, so one
        // can be removed while the other stays.
        var data = Path.Combine(share, "dustline", GameLauncher.LogFileName);
        Expect(File.Exists(data), $"the game kept no log in {data}");

        // The installed copy of the script is run, not the one in the unpacked package, because
        // that is the copy a player would have.
        var u = RunStripped(Path.Combine(lib, "uninstall.sh"), [], env, dir);
        Expect(u.ExitCode == 0, $"uninstall.sh: {Shown(u.ToString())}");
        // IsLink is needed for the command: once the game is gone, a forgotten link points at
        // nothing and File.Exists reports false for it.
        var left = new[] { lib, command, entry }.Concat(Icons.HicolorSizes.Select(Icon)).Where(p => File.Exists(p) || Directory.Exists(p) || IsLink(p)).ToList();
        Expect(left.Count == 0, $"uninstall.sh left {string.Join(", ", left)}");
        Expect(File.Exists(data), "uninstall.sh removed the player's data folder");
    }

    /// <summary>
    /// LinkTarget is null for an ordinary file and for a missing path, but is set for a link whose
    /// target no longer exists.
    /// </summary>
    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    private static string? ReadIfThere(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    /// <summary>The sizes of the icon the game's window gives the X server (_NET_WM_ICON) and its WM_CLASS, read with xprop.</summary>
    private static (List<int> IconSizes, string WmClass) WindowFacts(string display)
    {
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["PATH"] = "/usr/bin:/bin" };
        var tool = OnPath("xdotool") ?? throw new CheckFailed("xdotool is not installed (apt-get install xdotool)");
        var xprop = OnPath("xprop") ?? throw new CheckFailed("xprop is not installed (apt-get install x11-utils)");
        // The pattern is anchored at both ends so that a window whose title merely contains the
        // name is not picked. xdotool prints one window id per line, and the first is used.
        var found = RunStripped(tool, ["search", "--name", "^Dustline$"], env, "/", TimeSpan.FromSeconds(20));
        var window = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault()
                     ?? throw new CheckFailed("no window named Dustline on the display");
        // The 32c format prints the property as unsigned 32-bit numbers separated by commas, the
        // form the parsing below expects, and -notype leaves the type name out.
        var r = RunStripped(xprop, ["-id", window, "-notype", "32c", "_NET_WM_ICON"], env, "/", TimeSpan.FromSeconds(20));
        // "_NET_WM_ICON = 16, 16, pixels..., 32, 32, ...": each image is its width, height and then width*height pixels.
        var wmClass = RunStripped(xprop, ["-id", window, "WM_CLASS"], env, "/", TimeSpan.FromSeconds(20)).Output.Trim();
        // A window without the property yields a message with no equals sign. The empty list
        // returned then fails the caller's comparison with a readable message.
        var eq = r.Output.IndexOf('=');
        if (eq < 0) return ([], wmClass);
        // Text that is not a number becomes -1, which ends the walk below if it lands where a
        // width or height is expected.
        var values = r.Output[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(v => long.TryParse(v, out var n) ? n : -1).ToArray();
        var sizes = new List<int>();
        // Each step jumps over one image: a 16x16 icon at 0 takes 2 + 256 values, so the next pair
        // is at 258, and a 32x32 icon there leads on to 1284. The long arithmetic keeps w * h from
        // overflowing for large values.
        for (long at = 0; at + 2 <= values.Length;)
        {
            long w = values[at], h = values[at + 1];
            // A negative size could move the position backwards, so the walk stops and returns the
            // sizes found so far.
            if (w <= 0 || h <= 0) break;
            sizes.Add((int)w);
            at += 2 + w * h;
        }
        return (sizes, wmClass);
    }
}
