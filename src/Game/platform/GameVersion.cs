using System.Reflection;

namespace Dustline.Game.Platform;

/// <summary>
/// Which build this is: the version the project file sets and, for a build from a git checkout, the
/// commit it was made from. The build stamps both into the assembly as one informational version
/// ("0.1.0+SHA"); everything that shows a version (--version, the splash, the log, the packages)
/// reads it from here, so they can never disagree.
/// </summary>
public static class GameVersion
{
    private const int ShortCommit = 7;

    /// <summary>The release number alone, e.g. "0.1.0".</summary>
    public static string Number { get; }

    /// <summary>The commit's first seven hex digits, or null for a build from outside a checkout.</summary>
    public static string? Commit { get; }

    /// <summary>What a player is shown: "0.1.0 (1fdff2c)", or "0.1.0" without a commit.</summary>
    public static string Text => Commit == null ? Number : $"{Number} ({Commit})";

    static GameVersion()
    {
        var informational = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        (Number, Commit) = Parse(informational ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0");
    }

    /// <summary>Splits "0.1.0+SHA" into the number and the short commit; anything after '+' that is not a hex commit is dropped.</summary>
    public static (string Number, string? Commit) Parse(string informational)
    {
        int plus = informational.IndexOf('+');
        if (plus < 0) return (informational, null);
        var number = informational[..plus];
        var meta = informational[(plus + 1)..];
        // Other build metadata may follow the commit, after a dot.
        int dot = meta.IndexOf('.');
        if (dot >= 0) meta = meta[..dot];
        if (meta.Length < ShortCommit || !meta.All(Uri.IsHexDigit)) return (number, null);
        return (number, meta[..ShortCommit].ToLowerInvariant());
    }
}
