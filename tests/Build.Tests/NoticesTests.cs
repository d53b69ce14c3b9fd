/*
 * Composes the third-party notices from a made-up dependency list and a made-up NuGet folder, then
 * checks the text and the errors. Deps writes the JSON that Notices.Shipped reads; its result goes
 * to Notices.Compose with the licence files from Packages and the texts in FilesDir. A library
 * without a notice or a missing licence file has to end in a BuildError. The last test calls the
 * package check directly with texts that lack something.
 */
namespace Dustline.Build.Tests;

public sealed class NoticesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dustline-notices-" + Guid.NewGuid().ToString("N"));
    private static readonly Target Linux = Target.Find("linux-x64")!;

    public NoticesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each extra is a raw JSON member, with a "name/version" key and its value, joined to the
    /// others by commas. Every call writes the same file, so a second call in one test would
    /// replace the first list.
    /// </summary>
    private string Deps(params string[] extra)
    {
        var libraries = new List<string>
        {
            "\"Dustline.Desktop/0.1.0\": { \"type\": \"project\" }",
            "\"runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/10.0.12\": { \"type\": \"runtimepack\" }",
            "\"Jitter2/2.13.0\": { \"type\": \"package\" }",
            "\"Raylib-cs/7.0.2\": { \"type\": \"package\" }",
            "\"System.CommandLine/2.0.0\": { \"type\": \"package\" }",
        };
        libraries.AddRange(extra);
        var path = Path.Combine(_dir, "game.deps.json");
        File.WriteAllText(path, "{ \"libraries\": { " + string.Join(", ", libraries) + " } }");
        return path;
    }

    /// <summary>A NuGet folder holding the licence files the notices copy, each naming its package.</summary>
    private string Packages()
    {
        // Folder names are lower case, as NuGet lays them out, while the dependency list says
        // "Jitter2" and puts "runtimepack." before the runtime's name. Compose has to bridge both
        // differences to find the files.
        var root = Path.Combine(_dir, "packages");
        void Put(string id, string version, string file)
        {
            var dir = Path.Combine(root, id, version);
            Directory.CreateDirectory(dir);
            // The text names its package and file, so a test can tell exactly which file was
            // copied.
            File.WriteAllText(Path.Combine(dir, file), $"text of {id} {file}");
        }
        Put("jitter2", "2.13.0", "LICENSE");
        Put("jitter2", "2.13.0", "THIRD-PARTY-NOTICES.txt");
        Put("microsoft.netcore.app.runtime.linux-x64", "10.0.12", "LICENSE.TXT");
        Put("microsoft.netcore.app.runtime.linux-x64", "10.0.12", "THIRD-PARTY-NOTICES.TXT");
        return root;
    }

    /// <summary>
    /// Read from beside the test assembly, so the folder has to be copied to the build output.
    /// </summary>
    private static string FilesDir => Path.Combine(AppContext.BaseDirectory, "files");

    [Fact]
    public void The_notices_carry_each_shipped_librarys_own_texts_and_pass_the_package_check()
    {
        var text = Notices.Compose("0.1.0", Linux, Notices.Shipped(Deps()), Packages(), FilesDir);
        foreach (var copied in new[] { "text of jitter2 LICENSE", "text of jitter2 THIRD-PARTY-NOTICES.txt",
                     "text of microsoft.netcore.app.runtime.linux-x64 LICENSE.TXT", "text of microsoft.netcore.app.runtime.linux-x64 THIRD-PARTY-NOTICES.TXT" })
            Assert.Contains(copied, text);
        Assert.Contains("libraylib.so", text);
        Assert.Contains("Raylib-cs 7.0.2", text);
        var license = File.ReadAllText(Path.Combine(Repository.Root(), "LICENSE"));
        // The same licence is passed as the packed and the expected one, so only the notices could
        // cause a problem here.
        Assert.Empty(PackageChecks.TextProblems(license, text, license));
    }

    [Fact]
    public void A_library_shipped_without_a_notice_stops_the_release()
    {
        var shipped = Notices.Shipped(Deps("\"Some.New.Library/1.0.0\": { \"type\": \"package\" }"));
        // The exact list also proves that none of the standard entries from Deps, the project
        // itself included, counts as missing.
        Assert.Equal(["Some.New.Library"], Notices.Missing(shipped));
        var e = Assert.Throws<BuildError>(() => Notices.Compose("0.1.0", Linux, shipped, Packages(), FilesDir));
        Assert.Contains("Some.New.Library", e.Message);
    }

    [Fact]
    public void A_licence_text_missing_from_the_nuget_folder_stops_the_release()
    {
        var packages = Packages();
        // The package's folder and its other text stay, so the one missing file has to be noticed
        // by itself.
        File.Delete(Path.Combine(packages, "jitter2", "2.13.0", "LICENSE"));
        var e = Assert.Throws<BuildError>(() => Notices.Compose("0.1.0", Linux, Notices.Shipped(Deps()), packages, FilesDir));
        Assert.Contains("LICENSE", e.Message);
    }

    [Fact]
    public void The_package_check_names_what_the_texts_lack()
    {
        var problems = PackageChecks.TextProblems("some other licence", "raylib only", "MIT License\n...");
        Assert.Contains(problems, p => p.Contains("not the project's LICENSE", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("Jitter2", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains(".NET runtime", StringComparison.Ordinal));
        // Null stands for a file the package does not hold. The comparison is exact, so an absent
        // text gives one problem and no follow-up complaints about its content.
        Assert.Equal(["LICENSE.txt is missing", "THIRD-PARTY-NOTICES.txt is missing"], PackageChecks.TextProblems(null, null, "x"));
    }
}
