/*
 * Holds the folders of src/Game to the table in docs/code-map.md and checks that table and the
 * namespaces themselves. Table parses the markdown into folder and allowed folders, Edges collects
 * the folder pairs found in the loaded assembly and in the source text, and two tests compare them
 * in opposite directions. FolderOf turns a namespace into a folder for both sources of edges, so
 * whatever it answers with null, such as system and engine namespaces, drops out of the
 * comparison. Documents and sources are read from disk at run time, so the tests must run from
 * somewhere below the repository's root.
 */
using System.Text.RegularExpressions;
using ArchUnitNET.Domain;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using Dustline.Engine.Scenes;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Dustline.Game.Tests.Architecture;

/// <summary>
/// The layers of src/Game as docs/code-map.md draws them: the table "Who may use whom" there is the
/// rule, read by these tests, and the code must match it both ways. A dependency is counted from the
/// compiled code (every type a type names) and from the source's using lines (which also catch the
/// constants the compiler folds in).
/// </summary>
public sealed partial class LayerTests
{
    /// <summary>
    /// Loaded on first use and shared by Edges and the scenes rule, as reading the assembly is
    /// needed once per run. The type is written in full because the plain name Architecture means
    /// this file's own namespace here.
    /// </summary>
    private static readonly Lazy<ArchUnitNET.Domain.Architecture> Game =
        new(() => new ArchLoader().LoadAssemblies(typeof(GameApp).Assembly).Build());

    /// <summary>
    /// Set while the class initialises, so a failing FindRoot fails the tests of this class before
    /// their bodies run.
    /// </summary>
    private static readonly string Root = FindRoot();

    /// <summary>The top folders of src/Game and the namespaces each declares; "app" is the files at the top (GameApp).</summary>
    private static readonly (string Folder, string Namespace)[] Folders =
    [
        ("platform", "Dustline.Game.Platform"),
        ("content", "Dustline.Game.Content"),
        ("npc", "Dustline.Game.Npc"),
        ("level", "Dustline.Game.Level"),
        ("player", "Dustline.Game.Player"),
        ("menu", "Dustline.Game.Menu"),
        ("aircombat", "CorvaneKit"),
        ("ads", "Dustline.Game.Ads"),
        ("scenes", "Dustline.Game.Scenes"),
    ];

    /// <summary>
    /// The dot added to the prefix keeps a namespace such as Dustline.Game.Levels from counting as
    /// "level", while Dustline.Game.Level.X does. Bare Dustline.Game matches exactly or not at all:
    /// an unlisted Dustline.Game.X gives null, not "app".
    /// </summary>
    private static string? FolderOf(string ns)
    {
        foreach (var (folder, prefix) in Folders)
        {
            if (ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal)) return folder;
        }
        return ns == "Dustline.Game" ? "app" : null;
    }

    private static string FindRoot()
    {
        // Climbs from the test binaries' folder until the solution file turns up; Parent is null
        // at the top of the drive, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dustline.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository's root (Dustline.sln) is not above " + AppContext.BaseDirectory);
    }

    // ---- the table ------------------------------------------------------------------------------

    [GeneratedRegex(@"`([a-z]+)`")]
    private static partial Regex Quoted();

    /// <summary>The rows of the table under "## Who may use whom" in docs/code-map.md.</summary>
    internal static Dictionary<string, HashSet<string>> Table()
    {
        var lines = File.ReadAllLines(Path.Combine(Root, "docs", "code-map.md"));
        int start = Array.FindIndex(lines, l => l.StartsWith("## Who may use whom", StringComparison.Ordinal));
        Assert.True(start >= 0, "docs/code-map.md has no section \"## Who may use whom\"");
        var table = new Dictionary<string, HashSet<string>>();
        // The section runs to the next "## " heading or the end of the file. A "### " heading does
        // not end it, since its third character is not a space.
        for (int i = start + 1; i < lines.Length && !lines[i].StartsWith("## ", StringComparison.Ordinal); i++)
        {
            // The outer bars give empty first and last cells: "| `menu` | `level` |" splits into
            // four, with the folder at 1 and its uses at 2. The header and the dashed line are
            // skipped because their first cell has no backtick.
            var cells = lines[i].Split('|', StringSplitOptions.TrimEntries);
            if (cells.Length < 4 || !cells[1].StartsWith('`')) continue;
            string folder = Quoted().Match(cells[1]).Groups[1].Value;
            // Words outside backticks are ignored, so a cell of plain prose gives an empty set:
            // the folder is known but may use nothing.
            table[folder] = Quoted().Matches(cells[2]).Select(m => m.Groups[1].Value).ToHashSet();
        }
        return table;
    }

    // ---- the code -------------------------------------------------------------------------------

    /// <summary>Every dependency between two top folders, with one example of what makes it.</summary>
    internal static SortedDictionary<(string From, string To), string> Edges()
    {
        var edges = new SortedDictionary<(string, string), string>();
        void Add(string? from, string? to, string why)
        {
            // Null stands for a namespace outside the game's folders, and a use within one folder
            // is no edge.
            if (from == null || to == null || from == to) return;
            // The first reason found is kept. Types are walked before source files, so a type's
            // example wins over a using line.
            edges.TryAdd((from, to), why);
        }
        foreach (var type in Game.Value.Types)
        {
            string? from = FolderOf(type.Namespace.FullName);
            foreach (var d in type.Dependencies) Add(from, FolderOf(d.Target.Namespace.FullName), $"{type.Name} uses {d.Target.Name}");
        }
        string src = Path.Combine(Root, "src", "Game");
        foreach (var file in SourceFiles(src))
        {
            string rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            // The folder comes from the path, not the declared namespace: "menu/X.cs" gives
            // "menu", and a file with no slash gives "app".
            string from = rel.Contains('/') ? rel[..rel.IndexOf('/')] : "app";
            foreach (Match m in UsingLine().Matches(File.ReadAllText(file)))
                Add(from, FolderOf(m.Groups[1].Value), $"{rel} has using {m.Groups[1].Value}");
        }
        return edges;
    }

    /// <summary>
    /// Matches plain using lines at the start of a line; aliases, using static and global using do
    /// not fit the pattern.
    /// </summary>
    [GeneratedRegex(@"^using ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// The separators on both sides limit the exclusion to folders named exactly obj or bin, whose
    /// generated sources would otherwise be counted.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string dir)
        => Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    // ---- the rules ------------------------------------------------------------------------------

    [Fact]
    public void NoFolderUsesOneItsRowDoesNotName()
    {
        // A folder without a row counts as allowed nothing, so its uses are reported too.
        var table = Table();
        var outside = Edges()
            .Where(e => !table.TryGetValue(e.Key.From, out var allowed) || !allowed.Contains(e.Key.To))
            .Select(e => $"{e.Key.From} -> {e.Key.To} ({e.Value})")
            .ToList();
        Assert.True(outside.Count == 0,
            "dependencies outside the table in docs/code-map.md (remove them, or change the table if the layers are meant to change):\n"
            + string.Join("\n", outside));
    }

    [Fact]
    public void EveryUseTheTableAllowsIsMade()
    {
        var edges = Edges();
        // Flattens each row into pairs, so a row for menu naming level and npc must find both
        // (menu, level) and (menu, npc) among the edges.
        var unused = Table()
            .SelectMany(row => row.Value.Select(to => (row.Key, to)))
            .Where(e => !edges.ContainsKey(e))
            .Select(e => $"{e.Key} -> {e.to}")
            .ToList();
        Assert.True(unused.Count == 0, "the table in docs/code-map.md allows uses the code no longer makes (take them out):\n" + string.Join("\n", unused));
    }

    [Fact]
    public void TheTableNamesEveryFolderAndHasNoCycle()
    {
        var table = Table();
        Assert.Equal(Folders.Select(f => f.Folder).Append("app").Order(), table.Keys.Order());
        // Depth-first: a folder met again while it is still being walked closes a cycle.
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        // State 0 is unseen, 1 is on the current path and 2 is finished. With a -> b -> c -> b the
        // path is a, b, c when b is met in state 1; skipping up to b and appending it prints "b ->
        // c -> b".
        void Walk(string f)
        {
            state[f] = 1;
            path.Add(f);
            foreach (var to in table.GetValueOrDefault(f, []))
            {
                if (state.GetValueOrDefault(to) == 1) Assert.Fail("the table has a cycle: " + string.Join(" -> ", path.SkipWhile(p => p != to).Append(to)));
                if (state.GetValueOrDefault(to) == 0) Walk(to);
            }
            path.RemoveAt(path.Count - 1);
            state[f] = 2;
        }
        // Starts from each folder not yet seen, since one walk reaches just what its first folder
        // leads to.
        foreach (var f in table.Keys) if (state.GetValueOrDefault(f) == 0) Walk(f);
    }

    [Fact]
    public void EverySourceFileDeclaresTheNamespaceOfItsFolder()
    {
        string src = Path.Combine(Root, "src", "Game");
        var wrong = new List<string>();
        foreach (var file in SourceFiles(src))
        {
            string rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            string folder = rel.Contains('/') ? rel[..rel.IndexOf('/')] : "app";
            foreach (Match m in NamespaceLine().Matches(File.ReadAllText(file)))
            {
                // A folder missing from Folders is reported as well, because no namespace maps to
                // its name.
                if (FolderOf(m.Groups[1].Value) != folder) wrong.Add($"{rel}: namespace {m.Groups[1].Value}");
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void OnlyTheScenesFolderAssemblesScenes()
    {
        // The pattern takes the Scenes namespace and those below it, but not one that merely
        // begins with the same letters.
        Classes().That().ImplementInterface(typeof(ISceneDescription)).Should()
            .ResideInNamespaceMatching(@"^Dustline\.Game\.Scenes(\..*)?$")
            .Check(Game.Value);
    }
}
