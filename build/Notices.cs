using System.Text;
using System.Text.Json;

namespace Dustline.Build;

/// <summary>
/// THIRD-PARTY-NOTICES.txt: every library a package ships, with its licence. The list comes from
/// what the publish actually put in (its deps.json), so a library added to the game without a
/// notice stops the release instead of shipping unmentioned. Texts a package carries (the .NET
/// runtime's, Jitter2's) are copied from the package itself; the rest are in build/files/notices.
/// </summary>
internal static class Notices
{
    /// <summary>The libraries that have a notice, by package name; the runtime pack is matched by its prefix.</summary>
    public static readonly string[] Known = ["Raylib-cs", "Jitter2", "System.CommandLine"];

    private const string RuntimePack = "runtimepack.Microsoft.NETCore.App.Runtime.";

    /// <summary>The packages a publish shipped: name to version, from its deps.json ("project" entries are the game's own).</summary>
    public static Dictionary<string, string> Shipped(string depsJson)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(depsJson));
        var shipped = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var library in doc.RootElement.GetProperty("libraries").EnumerateObject())
        {
            var type = library.Value.GetProperty("type").GetString();
            if (type is not ("package" or "runtimepack")) continue;
            int slash = library.Name.IndexOf('/');
            shipped[library.Name[..slash]] = library.Name[(slash + 1)..];
        }
        return shipped;
    }

    /// <summary>The shipped packages that have no notice (empty when every one has).</summary>
    public static List<string> Missing(IReadOnlyDictionary<string, string> shipped)
        => shipped.Keys.Where(n => !n.StartsWith(RuntimePack, StringComparison.Ordinal) && !Known.Contains(n)).Order(StringComparer.Ordinal).ToList();

    /// <summary>The whole notices file for one package.</summary>
    public static string Compose(string version, Target target, IReadOnlyDictionary<string, string> shipped, string packagesRoot, string filesDir)
    {
        var missing = Missing(shipped);
        if (missing.Count > 0)
            throw new BuildError($"the {target.Rid} build ships {string.Join(", ", missing)} but THIRD-PARTY-NOTICES has no entry for it (build/Notices.cs)");
        var runtime = shipped.FirstOrDefault(p => p.Key.StartsWith(RuntimePack, StringComparison.Ordinal));
        if (runtime.Key == null) throw new BuildError($"the {target.Rid} build is not self-contained: no runtime pack in its deps.json");

        string Text(string name) => File.ReadAllText(Path.Combine(filesDir, "notices", name)).TrimEnd();
        string PackageFile(string id, string ver, string file)
        {
            var path = Path.Combine(packagesRoot, id.ToLowerInvariant(), ver, file);
            if (!File.Exists(path)) throw new BuildError($"the licence text {path} is not in the NuGet cache (restore the game first)");
            return File.ReadAllText(path).TrimEnd();
        }

        var s = new StringBuilder();
        void Section(int n, string title)
        {
            s.AppendLine().AppendLine().Append(n).Append(". ").AppendLine(title).AppendLine(new string('-', title.Length + 3)).AppendLine();
        }

        var head = $"Dustline {version}: third-party notices";
        s.AppendLine(head).AppendLine(new string('=', head.Length)).AppendLine();
        s.AppendLine("Dustline's own code is under the MIT licence (LICENSE.txt beside this file). This package");
        s.AppendLine("also carries the software below, each under its own licence, reproduced or named here.");

        Section(1, "raylib, the libraries built into it, and Raylib-cs");
        s.AppendLine(Text("raylib.txt").Replace("{library}", target.WindowLibrary).Replace("{raylibcs}", shipped["Raylib-cs"]));

        var jitter = shipped["Jitter2"];
        Section(2, $"Jitter2 {jitter} (physics, Jitter2.dll)");
        s.AppendLine(PackageFile("Jitter2", jitter, "LICENSE")).AppendLine().AppendLine();
        s.AppendLine(PackageFile("Jitter2", jitter, "THIRD-PARTY-NOTICES.txt"));

        Section(3, "System.CommandLine");
        s.AppendLine(Text("system-commandline.txt").Replace("{version}", shipped["System.CommandLine"]));

        var pack = runtime.Key[RuntimePack.Length..];
        var packId = "Microsoft.NETCore.App.Runtime." + pack;
        Section(4, $".NET runtime {runtime.Value} (the runtime and class libraries this package runs on)");
        s.AppendLine(PackageFile(packId, runtime.Value, "LICENSE.TXT")).AppendLine().AppendLine();
        s.AppendLine(PackageFile(packId, runtime.Value, "THIRD-PARTY-NOTICES.TXT"));

        s.AppendLine().AppendLine().AppendLine("Licence texts").AppendLine("=============");
        foreach (var (letter, title, file) in new[]
                 {
                     ("A", "zlib/libpng licence", "zlib.txt"), ("B", "MIT licence", "mit.txt"),
                     ("C", "MIT No Attribution licence", "mit-0.txt"), ("D", "Public domain (the Unlicense)", "unlicense.txt"),
                 })
        {
            s.AppendLine().Append(letter).Append(". ").AppendLine(title).AppendLine().AppendLine(Text(file));
        }
        return s.ToString().Replace("\r\n", "\n");
    }

    /// <summary>Where NuGet keeps restored packages, as NuGet itself says (its settings may move it), else its default.</summary>
    public static string PackagesRoot()
    {
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo("dotnet", ["nuget", "locals", "global-packages", "--list"]) { RedirectStandardOutput = true };
            using var p = System.Diagnostics.Process.Start(info);
            if (p != null)
            {
                var said = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                const string prefix = "global-packages:";
                var line = said.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
                if (p.ExitCode == 0 && line != null) return line[prefix.Length..].Trim();
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No dotnet on the PATH: the default below.
        }
        var env = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        if (!string.IsNullOrEmpty(env)) return env;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
    }
}

/// <summary>A release that cannot go on: the message says why, in one line.</summary>
internal sealed class BuildError(string message) : Exception(message);
