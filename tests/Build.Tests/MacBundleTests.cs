/*
 * Builds a macOS bundle from fake Mach-O files in a temporary folder, zips it and asks the package
 * check what is wrong with it. Bundle does the laying out: it fills a publish folder, has
 * MacBundle.Make turn it into an app, packs the stage folder and returns the opened archive. Two
 * hooks let a test damage the files before or after the app is made. The sound bundle must give no
 * problems, and each spoilt one must give a problem with the expected words. xUnit makes a new
 * instance for each test case, so each has its own folder.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Dustline.Build.Tests;

/// <summary>The macOS bundle laid out from a small fake publish, then read back by the package check.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class MacBundleTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dustline-bundle-" + Guid.NewGuid().ToString("N"));
    private static readonly Target Arm = Target.Find("osx-arm64")!;

    public void Dispose()
    {
        // Only Bundle creates the folder, so a test that fails earlier leaves nothing to delete.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A thin 64-bit Mach-O header with a build-version command and, if asked, a code signature.</summary>
    private static byte[] FakeMachO(uint cpu, int minimumMajor, bool signed)
    {
        // The header takes 32 bytes, the build-version command 24 and the signature command 16: 72
        // bytes when signed, 56 when not.
        var data = new byte[32 + 24 + (signed ? 16 : 0)];
        BinaryPrimitives.WriteUInt32LittleEndian(data, 0xFEEDFACF);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(4), cpu);
        // The count of load commands has to match what is written below, or a reader would miss
        // the signature or run past the end.
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(16), signed ? 2u : 1u);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(32), 0x32);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(36), 24);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(40), 1); // macOS
        // The major version sits in the upper 16 bits: 12 is stored as 0x000C0000, which reads as
        // 12.0.
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(44), (uint)minimumMajor << 16);
        if (signed)
        {
            // The signature command starts right after the build version, at 32 + 24 = 56. Only
            // its kind and length are filled in; its last 8 bytes stay zero.
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(56), 0x1D);
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(60), 16);
        }
        return data;
    }

    /// <summary>
    /// The moment of the damage matters: spoilPublish runs before MacBundle.Make, so the app is
    /// made from damaged input, while spoilApp runs on the finished app, after its plist is
    /// written. The caller disposes the returned archive.
    /// </summary>
    private ZipArchive Bundle(Action<string>? spoilPublish = null, Action<string>? spoilApp = null)
    {
        var publish = Path.Combine(_dir, "publish");
        Directory.CreateDirectory(publish);
        File.WriteAllBytes(Path.Combine(publish, "Dustline.Desktop"), FakeMachO(MachO.Arm64, 12, signed: true));
        // A newly written file has no execute bits, so the program is given 0755 by hand.
        File.SetUnixFileMode(Path.Combine(publish, "Dustline.Desktop"), (UnixFileMode)0b111_101_101);
        File.WriteAllBytes(Path.Combine(publish, "libraylib.dylib"), FakeMachO(MachO.Arm64, 15, signed: true));
        File.WriteAllText(Path.Combine(publish, "Dustline.Desktop.dll"), "not really an assembly");
        spoilPublish?.Invoke(publish);
        var top = Path.Combine(_dir, "stage", Arm.Stem("0.1.0"));
        var app = MacBundle.Make(top, publish, Arm, "0.1.0", "0.1.0 (abcdef0)");
        spoilApp?.Invoke(app);
        var zip = Path.Combine(_dir, "bundle.zip");
        Archives.Zip(Path.Combine(_dir, "stage"), zip);
        return ZipFile.OpenRead(zip);
    }

    [Fact]
    public void A_sound_bundle_passes_and_claims_the_newest_macOS_its_binaries_need()
    {
        using var zip = Bundle();
        Assert.Empty(PackageChecks.MacProblems(zip, Arm, "0.1.0"));
        using var plist = new StreamReader(zip.GetEntry(Arm.Stem("0.1.0") + "/Dustline.app/Contents/Info.plist")!.Open());
        var keys = MacBundle.ReadPlist(plist.ReadToEnd());
        // The program asks for macOS 12 and the library for 15; the bundle has to claim the higher
        // one, or it would start on a system where the library cannot load.
        Assert.Equal("15.0", keys["LSMinimumSystemVersion"]);
        Assert.Equal("Dustline", keys["CFBundleExecutable"]);
        Assert.Equal("true", keys["NSHighResolutionCapable"]);
    }

    public static TheoryData<string, string> Spoilt() => new()
    {
        { "unsigned program", "not signed" },
        { "program not executable", "not executable" },
        { "program for Intel", "another processor" },
        { "a second window library", "window libraries" },
        { "no icon", "CFBundleIconFile" },
        { "a library newer than the bundle claims", "needs macOS" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_spoilt_bundle_is_caught(string fault, string said)
    {
        Action<string>? publish = null, app = null;
        switch (fault)
        {
            case "unsigned program":
                // Overwriting an existing file keeps its mode, so the program stays executable and
                // the missing signature is the only fault.
                publish = p => File.WriteAllBytes(Path.Combine(p, "Dustline.Desktop"), FakeMachO(MachO.Arm64, 12, signed: false));
                break;
            case "program not executable":
                publish = p => File.SetUnixFileMode(Path.Combine(p, "Dustline.Desktop"), (UnixFileMode)0b110_100_100);
                break;
            case "program for Intel":
                publish = p => File.WriteAllBytes(Path.Combine(p, "Dustline.Desktop"), FakeMachO(MachO.X64, 12, signed: true));
                break;
            case "a second window library":
                // The file is empty, so its name alone has to give it away.
                publish = p => File.WriteAllText(Path.Combine(p, "raylib.dll"), "");
                break;
            case "no icon":
                app = a => File.Delete(Path.Combine(a, "Contents", "Resources", MacBundle.IconName));
                break;
            case "a library newer than the bundle claims":
                // Added after the plist was written from what was there.
                app = a => File.WriteAllBytes(Path.Combine(a, "Contents", "MacOS", "libextra.dylib"), FakeMachO(MachO.Arm64, 26, signed: true));
                break;
        }
        using var zip = Bundle(publish, app);
        var problems = PackageChecks.MacProblems(zip, Arm, "0.1.0");
        // Looks for one matching problem among possibly several, since one fault may upset more
        // than one check.
        Assert.Contains(problems, p => p.Contains(said, StringComparison.Ordinal));
    }
}
