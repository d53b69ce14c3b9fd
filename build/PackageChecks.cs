using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Dustline.Desktop.Hosting;
using Dustline.Game;
using Dustline.Game.Platform;

namespace Dustline.Build;

/// <summary>A check that found a fault: the message says what.</summary>
internal sealed class CheckFailed(string message) : Exception(message);

/// <summary>A check that cannot run on this machine: the message says why, and what would let it.</summary>
internal sealed class CheckSkipped(string message) : Exception(message);

/// <summary>
/// Tests the packages as a player meets them: unpacked into an empty folder by the usual tools, run
/// with an environment stripped of the SDK (the Linux one here, the Windows one under Wine), and
/// their layouts, icons, notices and licence read back. Prints one line a check and a closing
/// "N passed, N failed, N skipped".
/// </summary>
internal sealed partial class PackageChecks(Release release, TextWriter output)
{
    private int _passed, _failed, _skipped;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private static string ExpectedVersionLine => "Dustline " + GameVersion.Text;

    public bool Run(IEnumerable<Target> targets)
    {
        var work = Path.Combine(Path.GetTempPath(), "dustline-check-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        try
        {
            foreach (var target in targets)
            {
                var package = release.PackagePath(target);
                if (!File.Exists(package))
                {
                    Report($"{target.Rid}: package made", () => throw new CheckFailed($"{package} does not exist; run the release command first"));
                    continue;
                }
                var dir = Path.Combine(work, target.Rid);
                Directory.CreateDirectory(dir);
                switch (target.Os)
                {
                    case PackageOs.Linux: Linux(target, package, dir); break;
                    case PackageOs.Windows: Windows(target, package, dir); break;
                    case PackageOs.MacOS: Mac(target, package); break;
                }
            }
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { /* a leftover temporary folder is harmless */ }
            catch (UnauthorizedAccessException) { }
        }
        output.WriteLine();
        output.WriteLine($"{_passed} passed, {_failed} failed, {_skipped} skipped");
        return _failed == 0;
    }

    private void Report(string name, Action check)
    {
        try
        {
            check();
            _passed++;
            output.WriteLine($"ok    {name}");
        }
        catch (CheckSkipped e)
        {
            _skipped++;
            output.WriteLine($"skip  {name}: {e.Message}");
        }
        catch (Exception e) when (e is CheckFailed or BuildError or IOException or InvalidDataException or UnauthorizedAccessException
                                      or FormatException or System.Xml.XmlException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _failed++;
            output.WriteLine($"FAIL  {name}: {e.Message}");
        }
    }

    private static void Expect(bool condition, string why)
    {
        if (!condition) throw new CheckFailed(why);
    }

    // ---- what every package carries ------------------------------------------------------------------

    /// <summary>Faults in a package's licence and notices (empty when there are none).</summary>
    internal static List<string> TextProblems(string? license, string? notices, string repositoryLicense)
    {
        var problems = new List<string>();
        if (license == null) problems.Add("LICENSE.txt is missing");
        else if (license.Trim() != repositoryLicense.Trim()) problems.Add("LICENSE.txt is not the project's LICENSE");
        if (notices == null) problems.Add("THIRD-PARTY-NOTICES.txt is missing");
        else
        {
            foreach (var needed in new[] { "raylib", "GLFW", "miniaudio", "Raylib-cs", "Jitter2", "System.CommandLine", ".NET runtime", "zlib/libpng licence", "MIT licence", "Permission is hereby granted" })
            {
                if (!notices.Contains(needed, StringComparison.Ordinal)) problems.Add($"THIRD-PARTY-NOTICES.txt does not mention {needed}");
            }
        }
        return problems;
    }

    private string RepositoryLicense => File.ReadAllText(Path.Combine(release.Root, "LICENSE"));

    // ---- processes -----------------------------------------------------------------------------------

    internal sealed record Ran(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit {ExitCode}\n{Output}{Error}".TrimEnd();
    }

    /// <summary>Runs a program with exactly the environment given (nothing inherited) and waits for it.</summary>
    private static Ran RunStripped(string exe, IEnumerable<string> args, IDictionary<string, string> env, string workingDirectory, TimeSpan? timeout = null)
    {
        using var p = StartStripped(exe, args, env, workingDirectory);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? Patience))
        {
            p.Kill(entireProcessTree: true);
            throw new CheckFailed($"{Path.GetFileName(exe)} {string.Join(' ', args)} did not end within {(timeout ?? Patience).TotalSeconds:0} s");
        }
        return new Ran(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static Process StartStripped(string exe, IEnumerable<string> args, IDictionary<string, string> env, string workingDirectory)
    {
        var info = new ProcessStartInfo(exe)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Clear();
        foreach (var (k, v) in env) info.Environment[k] = v;
        return Process.Start(info) ?? throw new CheckFailed($"{exe} could not be started");
    }

    /// <summary>A program on this machine's PATH, or null.</summary>
    private static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static string NullAlsaConfig(string dir)
    {
        var path = Path.Combine(dir, "null-alsa.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return path;
    }

    private static string FirstLine(string path) => File.ReadLines(path).FirstOrDefault() ?? "";

    private static string Shown(string text) => text.Length <= 600 ? text : text[..600] + " ...";
}
