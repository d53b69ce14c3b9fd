using System.Diagnostics;

namespace Dustline.Bench;

/// <summary>
/// The plain start in the window, on a new device, the way each kind of player meets it: a developer
/// through `dotnet run` (the build already made), and a player through the released Linux package
/// (self-contained and precompiled), unpacked from the newest tarball in artifacts/. Reported beside
/// the figures above, not judged.
/// </summary>
public sealed partial class StartupBench
{
    private static void CompareWithRelease(string display, int runs, TextWriter output)
    {
        var root = RepositoryRoot();
        if (root == null)
        {
            output.WriteLine("   released build: skipped, the repository is not above the benchmark");
            return;
        }
        output.WriteLine("   plain start in the window, by how it is launched:");
        var desktop = Path.Combine(root, "src", "Desktop");
        var viaRun = Median("dotnet", ["run", "--project", desktop, "-c", "Release", "--no-build", "--", "--size", "1280x720"], display, runs, again: false);
        output.WriteLine($"   {"dotnet run",-31} {Show(viaRun)}");

        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("   released package: skipped, the Linux package starts on Linux only");
            return;
        }
        var tarball = Directory.Exists(Path.Combine(root, "artifacts"))
            ? new DirectoryInfo(Path.Combine(root, "artifacts")).GetFiles("dustline-*-linux-x64.tar.gz").OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()
            : null;
        if (tarball == null)
        {
            output.WriteLine("   released package: none in artifacts/ (make it with: dotnet run --project build -- release --rid linux-x64)");
            return;
        }
        var unpacked = Path.Combine(Path.GetTempPath(), "dustline-release-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(unpacked);
        try
        {
            using (var tar = Process.Start("tar", ["-xzf", tarball.FullName, "-C", unpacked])) tar.WaitForExit();
            var exe = Directory.GetDirectories(unpacked).Select(d => Path.Combine(d, "dustline")).FirstOrDefault(File.Exists);
            if (exe == null)
            {
                output.WriteLine($"   released package: {tarball.Name} holds no dustline program");
                return;
            }
            var released = Median(exe, ["--size", "1280x720"], display, runs, again: false);
            output.WriteLine($"   {"released Linux package",-31} {Show(released)}  ({tarball.Name})");
        }
        finally
        {
            Remove(unpacked);
        }
    }

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dustline.sln"))) return dir.FullName;
        }
        return null;
    }
}
