/*
 * Runs the release tool from the command line: it makes the packages, tests them, or writes the
 * icon files. Main hands the arguments to Run, which picks the command, gathers the targets and
 * the output folder, and finds the checkout through Repository. It then calls Release.Make,
 * PackageChecks.Run or both, making before checking. The exit code is 0 on success, 1 when a build
 * or check fails and 2 when the command line is not understood.
 */
namespace Dustline.Build;

/// <summary>
/// The release tool.
///   release [--rid RID]... [--output DIR] [--check]   make the packages (all four by default) in DIR (artifacts/)
///   check [--rid RID]... [--output DIR]               test packages made before
///   icons DIR                                         write the icon files, to look at
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: dotnet run --project build -- release [--rid RID]... [--output DIR] [--check]\n" +
        "       dotnet run --project build -- check [--rid RID]... [--output DIR]\n" +
        "       dotnet run --project build -- icons DIR\n" +
        "RID: linux-x64, win-x64, osx-arm64, osx-x64 (all four when none is given)";

    public static int Main(string[] args)
    {
        // Only BuildError becomes a one-line message and exit code 1; an exception of another type
        // passes through with its stack trace.
        try
        {
            return Run(args);
        }
        catch (BuildError e)
        {
            Console.Error.WriteLine("release: " + e.Message);
            return 1;
        }
    }

    private static int Run(string[] args)
    {
        if (args.Length == 0) return Fail("no command given");
        var command = args[0];
        if (command == "icons")
        {
            if (args.Length != 2) return Fail("icons takes one folder");
            WriteIcons(args[1]);
            return 0;
        }
        if (command is not ("release" or "check")) return Fail($"unknown command \"{command}\"");

        var targets = new List<Target>();
        string? output = null;
        bool check = command == "check";
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option: with --rid as the last argument it is
                // false, and the default case reports the option as incomplete. The ++i steps over
                // the value, and a target named twice is kept once.
                case "--rid" when i + 1 < args.Length:
                    var t = Target.Find(args[++i]);
                    if (t == null) return Fail($"there is no package for \"{args[i]}\"");
                    if (!targets.Contains(t)) targets.Add(t);
                    break;
                case "--output" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                // Accepted after release alone; "check --check" falls to the default case.
                case "--check" when command == "release":
                    check = true;
                    break;
                default:
                    return Fail($"unknown or incomplete option \"{args[i]}\"");
            }
        }
        if (targets.Count == 0) targets.AddRange(Target.All);
        var root = Repository.Root();
        var release = new Release(root, Path.GetFullPath(output ?? Path.Combine(root, "artifacts")), Console.Out);
        // A BuildError thrown here leaves Run at once, so the checks start only after every
        // requested package was made.
        if (command == "release") release.Make(targets);
        if (!check) return 0;
        Console.WriteLine();
        return new PackageChecks(release, Console.Out).Run(targets) ? 0 : 1;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("release: " + why);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static void WriteIcons(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var s in Icons.HicolorSizes) File.WriteAllBytes(Path.Combine(dir, $"dustline-{s}.png"), Icons.Png(s));
        File.WriteAllBytes(Path.Combine(dir, "dustline.ico"), Icons.Ico());
        File.WriteAllBytes(Path.Combine(dir, "dustline.icns"), Icons.Icns());
        Console.WriteLine($"icons written to {Path.GetFullPath(dir)}");
    }
}

internal static class Repository
{
    /// <summary>The checkout the tool runs in: the folder with Dustline.sln above the working folder, or above the tool.</summary>
    public static string Root()
    {
        // The working folder and its parents are searched first; the tool's own folder counts only
        // when none of them holds the solution.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Dustline.sln"))) return dir.FullName;
            }
        }
        throw new BuildError("the repository (a folder with Dustline.sln) is not above the working folder");
    }
}
