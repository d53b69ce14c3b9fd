/*
 * Judges a macOS package purely by reading its zip, without unpacking it to disk or starting it.
 * Mac opens the archive for each check and turns a non-empty problem list into a failure.
 * MacProblems follows the bundle's own Info.plist to the program and the icon, examines the
 * binaries beside the program, and passes the icon's bytes to IcnsProblems. Both problem finders
 * collect faults where they can instead of stopping at the first, so one run shows as much as
 * possible.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Dustline.Build;

internal sealed partial class PackageChecks
{
    /// <summary>A macOS zip, read entry by entry: this machine cannot start it, so its layout is what is checked.</summary>
    private void Mac(Target target, string package)
    {
        Report($"{target.Rid}: Dustline.app with Info.plist, an executable signed program for its processor and the icon", () =>
        {
            using var zip = ZipFile.OpenRead(package);
            var problems = MacProblems(zip, target, Release.Version);
            Expect(problems.Count == 0, string.Join("; ", problems));
        });
        Report($"{target.Rid}: the licence and the notices, beside the app and inside it", () =>
        {
            using var zip = ZipFile.OpenRead(package);
            // Entry names inside a zip are matched as plain text with forward slashes, so they are
            // joined by hand and not with Path.Combine.
            var top = target.Stem(Release.Version) + "/";
            var problems = TextProblems(ReadEntry(zip, top + "LICENSE.txt"), ReadEntry(zip, top + "THIRD-PARTY-NOTICES.txt"), RepositoryLicense);
            problems.AddRange(TextProblems(ReadEntry(zip, top + "Dustline.app/Contents/Resources/LICENSE.txt"),
                ReadEntry(zip, top + "Dustline.app/Contents/Resources/THIRD-PARTY-NOTICES.txt"), RepositoryLicense).Select(p => "in the app: " + p));
            Expect(problems.Count == 0, string.Join("; ", problems));
        });
    }

    /// <summary>Faults in a macOS package's bundle (empty when there are none).</summary>
    internal static List<string> MacProblems(ZipArchive zip, Target target, string version)
    {
        var problems = new List<string>();
        var contents = target.Stem(version) + "/" + MacBundle.AppName + "/Contents/";
        var plistText = ReadEntry(zip, contents + "Info.plist");
        // The program, the icon and the claimed system version are all looked up through this
        // file, so without it a single fault is returned.
        if (plistText == null) return [$"no {contents}Info.plist"];
        var plist = MacBundle.ReadPlist(plistText);
        // A missing key reads as an empty string, so absent and empty values take the same path.
        // With no CFBundleExecutable, for example, exe stays null and is reported below.
        string Key(string k) => plist.TryGetValue(k, out var v) ? v : "";

        if (Key("CFBundlePackageType") != "APPL") problems.Add("Info.plist: CFBundlePackageType is not APPL");
        if (Key("CFBundleShortVersionString") != version) problems.Add($"Info.plist: CFBundleShortVersionString is \"{Key("CFBundleShortVersionString")}\", not {version}");
        if (Key("CFBundleIdentifier").Length == 0) problems.Add("Info.plist: no CFBundleIdentifier");

        var exeName = Key("CFBundleExecutable");
        var exe = exeName.Length > 0 ? zip.GetEntry(contents + "MacOS/" + exeName) : null;
        if (exe == null) problems.Add($"Info.plist's CFBundleExecutable \"{exeName}\" is not in Contents/MacOS");
        else
        {
            // The mode is shown in octal, as chmod writes it: decimal 420 appears as 644.
            if (!Archives.IsExecutable(Archives.ModeOf(exe))) problems.Add($"Contents/MacOS/{exeName} is not executable (mode {Convert.ToString((int)Archives.ModeOf(exe), 8)})");
            var macho = MachO.Read(Bytes(exe));
            if (macho == null) problems.Add($"Contents/MacOS/{exeName} is not a 64-bit macOS program");
            else
            {
                if (macho.CpuType != MachO.CpuOf(target.Rid)) problems.Add($"Contents/MacOS/{exeName} is for another processor (0x{macho.CpuType:x})");
                if (!macho.Signed) problems.Add($"Contents/MacOS/{exeName} is not signed, so Apple silicon would not run it");
            }
        }
        if (zip.GetEntry(contents + "MacOS/Dustline.Desktop.dll") == null) problems.Add("the game's assembly is not beside the program in Contents/MacOS");

        // Every binary must load on the oldest macOS the bundle claims.
        var claimed = Version.TryParse(Key("LSMinimumSystemVersion"), out var m) ? MachO.Full(m) : null;
        // With no usable version, claimed is null and the comparison in the loop is skipped, so
        // this is reported once and not again for each binary.
        if (claimed == null) problems.Add("Info.plist: no LSMinimumSystemVersion");
        var libraries = new List<string>();
        // Names ending in a slash are folder entries and have no content to examine.
        foreach (var entry in zip.Entries.Where(e => e.FullName.StartsWith(contents + "MacOS/", StringComparison.Ordinal) && !e.FullName.EndsWith('/')))
        {
            if (Target.WindowLibraries.Contains(entry.Name)) libraries.Add(entry.Name);
            var head = new byte[4];
            using (var s = entry.Open())
            {
                // Four bytes are enough to recognise a Mach-O file, which saves unpacking the
                // other files in full. A file shorter than that returns a smaller count instead of
                // throwing, and is passed over.
                if (s.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4 || !MachO.IsMachO(head)) continue;
            }
            var facts = MachO.Read(Bytes(entry));
            if (facts == null) continue;
            if (facts.CpuType != MachO.CpuOf(target.Rid)) problems.Add($"{entry.Name} is for another processor");
            // Both versions go through MachO.Full before they are compared, because Version ranks
            // 11.0 below 11.0.0 when a component is left out.
            if (claimed != null && facts.MinimumOs is { } needs && MachO.Full(needs) > claimed) problems.Add($"{entry.Name} needs macOS {needs}, but the bundle claims {claimed}");
        }
        if (!libraries.SequenceEqual([target.WindowLibrary])) problems.Add($"window libraries [{string.Join(", ", libraries)}], expected {target.WindowLibrary} alone");

        var iconName = Key("CFBundleIconFile");
        var icon = iconName.Length > 0 ? zip.GetEntry(contents + "Resources/" + iconName) : null;
        if (icon == null) problems.Add($"Info.plist's CFBundleIconFile \"{iconName}\" is not in Contents/Resources");
        else problems.AddRange(IcnsProblems(Bytes(icon)));
        return problems;
    }

    /// <summary>An .icns must say its own length and hold, for each of our types, a PNG of that type's size.</summary>
    internal static IEnumerable<string> IcnsProblems(byte[] icns)
    {
        // The file starts with an 8-byte header, the letters icns and a big-endian length. The
        // size is tested first so that the slice cannot throw.
        if (icns.Length < 8 || !icns.AsSpan(0, 4).SequenceEqual("icns"u8)) { yield return "the icon is not an .icns file"; yield break; }
        // A wrong length is reported but does not end the check: the walk below is bounded by the
        // real size of the array.
        if (BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)) != icns.Length) yield return "the .icns file's length is wrong";
        var found = new Dictionary<string, byte[]>();
        // An entry's length includes its own 8-byte header. An entry at 8 with length 108 thus
        // holds its data in bytes 16 to 115, and the next begins at 116.
        for (int at = 8; at + 8 <= icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int len = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // A length below 8 cannot cover the entry's own header, and a zero would keep the loop
            // at the same place forever.
            if (len < 8 || at + len > icns.Length) { yield return $"the .icns entry {type} runs past the file"; yield break; }
            // If a type occurs twice, the later entry replaces the earlier one and is the one
            // examined.
            found[type] = icns[(at + 8)..(at + len)];
            at += len;
        }
        foreach (var (type, size) in Icons.IcnsEntries)
        {
            if (!found.TryGetValue(type, out var png)) { yield return $"the .icns has no {type} ({size} px)"; continue; }
            // C# does not allow yield return inside a try block that has a catch, so the message
            // is held here and yielded afterwards.
            string? problem = null;
            try
            {
                var (w, h, _) = PngFile.Decode(png);
                if (w != size || h != size) problem = $"the .icns entry {type} is {w}x{h}, not {size}x{size}";
            }
            catch (InvalidDataException e)
            {
                problem = $"the .icns entry {type}: {e.Message}";
            }
            if (problem != null) yield return problem;
        }
    }

    /// <summary>
    /// The content is copied through a memory stream because a compressed entry's stream cannot
    /// tell its length in advance.
    /// </summary>
    private static byte[] Bytes(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Gives null for a missing entry, which lets callers tell an absent file from an empty one.
    /// </summary>
    private static string? ReadEntry(ZipArchive zip, string name)
        => zip.GetEntry(name) is { } e ? System.Text.Encoding.UTF8.GetString(Bytes(e)) : null;
}
