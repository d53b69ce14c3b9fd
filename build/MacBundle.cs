/*
 * Builds a macOS .app folder from a publish folder, and reads back the property list it writes.
 * Make copies the published files, renames the program, writes the icon, then scans the copied
 * binaries for the macOS version they need and passes it to InfoPlist, so the copy must come
 * before the scan. ReadPlist is the reverse of InfoPlist, turning the XML into a flat map of
 * strings. Nothing is kept between calls.
 */
using System.Security;
using System.Text;
using System.Xml.Linq;

namespace Dustline.Build;

/// <summary>
/// The macOS application bundle: Dustline.app/Contents with Info.plist, the program and everything it
/// loads in MacOS/, the icon in Resources/.
/// </summary>
internal static class MacBundle
{
    public const string AppName = "Dustline.app";
    public const string Identifier = "org.dustline.game";
    /// <summary>
    /// Names both the file written to Resources and the CFBundleIconFile entry, so the two cannot
    /// drift apart.
    /// </summary>
    public const string IconName = "Dustline.icns";

    /// <summary>Lays the bundle out under <paramref name="parent"/> from a publish folder; returns the .app's path.</summary>
    public static string Make(string parent, string publish, Target target, string version, string commitText)
    {
        var app = Path.Combine(parent, AppName);
        var contents = Path.Combine(app, "Contents");
        var macos = Path.Combine(contents, "MacOS");
        var resources = Path.Combine(contents, "Resources");
        Release.CopyTree(publish, macos);
        // The new name must equal CFBundleExecutable, which InfoPlist receives as target.Exe
        // below; macOS starts the program by that entry. The move throws if another file already
        // has the name.
        File.Move(Path.Combine(macos, target.PublishedExe), Path.Combine(macos, target.Exe));
        Directory.CreateDirectory(resources);
        File.WriteAllBytes(Path.Combine(resources, IconName), Icons.Icns());
        // Falls back to 12.0 when no copied binary states a minimum.
        var minimum = MinimumOs(macos) ?? new Version(12, 0);
        File.WriteAllText(Path.Combine(contents, "Info.plist"), InfoPlist(target.Exe, version, commitText, minimum));
        return app;
    }

    /// <summary>The newest of the minimum macOS versions the bundle's binaries were built for: below it, one of them would not load.</summary>
    public static Version? MinimumOs(string folder)
    {
        Version? newest = null;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var head = new byte[4];
            using (var s = File.OpenRead(file))
            {
                // Four bytes are enough to tell a Mach-O file, so other files are not read whole;
                // files shorter than that are skipped.
                if (s.Read(head) < 4 || !MachO.IsMachO(head)) continue;
            }
            // Keeps the highest version: binaries needing 11.0.0 and 12.0.0 give 12.0.0. A file
            // that MachO.Read rejects, or that states no minimum, leaves the result as it was.
            if (MachO.Read(File.ReadAllBytes(file))?.MinimumOs is { } v && (newest == null || v > newest)) newest = v;
        }
        return newest;
    }

    public static string InfoPlist(string executable, string version, string commitText, Version minimum)
    {
        // Each value must be a bool or a string, because the loop below casts whatever is not a
        // bool to string.
        var entries = new (string Key, object Value)[]
        {
            ("CFBundleDevelopmentRegion", "en"),
            ("CFBundleDisplayName", "Dustline"),
            ("CFBundleExecutable", executable),
            ("CFBundleIconFile", IconName),
            ("CFBundleIdentifier", Identifier),
            ("CFBundleInfoDictionaryVersion", "6.0"),
            ("CFBundleName", "Dustline"),
            ("CFBundlePackageType", "APPL"),
            ("CFBundleShortVersionString", version),
            ("CFBundleVersion", version),
            ("LSApplicationCategoryType", "public.app-category.action-games"),
            ("LSMinimumSystemVersion", $"{minimum.Major}.{Math.Max(0, minimum.Minor)}"),
            ("NSHighResolutionCapable", true),
            ("NSHumanReadableCopyright", $"Dustline {commitText}. Free software under the MIT licence."),
        };
        var s = new StringBuilder();
        s.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        s.Append("<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">\n");
        s.Append("<plist version=\"1.0\">\n<dict>\n");
        foreach (var (key, value) in entries)
        {
            s.Append("  <key>").Append(SecurityElement.Escape(key)).Append("</key>\n");
            s.Append(value is bool b ? (b ? "  <true/>\n" : "  <false/>\n") : $"  <string>{SecurityElement.Escape((string)value)}</string>\n");
        }
        s.Append("</dict>\n</plist>\n");
        return s.ToString();
    }

    /// <summary>The string and boolean entries of an Info.plist's top dictionary.</summary>
    public static Dictionary<string, string> ReadPlist(string xml)
    {
        // The DOCTYPE only names Apple's schema: skipped, never fetched.
        using var reader = System.Xml.XmlReader.Create(new StringReader(xml),
            new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore, XmlResolver = null });
        var doc = XDocument.Load(reader);
        var dict = doc.Root?.Element("dict") ?? throw new FormatException("Info.plist has no top-level dict");
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        // Holds the last key until its value element arrives; a value with no key before it is
        // ignored, and a repeated key keeps its last value.
        string? key = null;
        foreach (var e in dict.Elements())
        {
            if (e.Name == "key") key = e.Value;
            else if (key != null)
            {
                // A plist boolean is an empty element whose name is the value, so the name is
                // stored instead of the text.
                result[key] = e.Name.LocalName switch { "true" => "true", "false" => "false", _ => e.Value };
                key = null;
            }
        }
        return result;
    }
}
