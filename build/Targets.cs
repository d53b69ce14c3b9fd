namespace Dustline.Build;

/// <summary>The operating systems a package is made for.</summary>
internal enum PackageOs
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// One package: the runtime it is published for, what it is packed as, and the names a player meets
/// in it. The window library comes with the game's Raylib package in one build per platform; a
/// package carries its own platform's and no other.
/// </summary>
internal sealed record Target(string Rid, PackageOs Os)
{
    public static readonly Target[] All =
    [
        new("linux-x64", PackageOs.Linux),
        new("win-x64", PackageOs.Windows),
        new("osx-arm64", PackageOs.MacOS),
        new("osx-x64", PackageOs.MacOS),
    ];

    public static Target? Find(string rid) => Array.Find(All, t => t.Rid == rid);

    /// <summary>The program the publish makes, named after the game's assembly.</summary>
    public string PublishedExe => Os == PackageOs.Windows ? "Dustline.Desktop.exe" : "Dustline.Desktop";

    /// <summary>The program a player starts.</summary>
    public string Exe => Os switch
    {
        PackageOs.Windows => "Dustline.exe",
        PackageOs.MacOS => "Dustline",
        _ => "dustline",
    };

    /// <summary>The native window library of this platform.</summary>
    public string WindowLibrary => Os switch
    {
        PackageOs.Windows => "raylib.dll",
        PackageOs.MacOS => "libraylib.dylib",
        _ => "libraylib.so",
    };

    public static readonly string[] WindowLibraries = ["raylib.dll", "libraylib.dylib", "libraylib.so"];

    public string Extension => Os == PackageOs.Linux ? ".tar.gz" : ".zip";

    /// <summary>The folder a package unpacks to, and the name of the package without its extension.</summary>
    public string Stem(string version) => $"dustline-{version}-{Rid}";

    public string FileName(string version) => Stem(version) + Extension;
}
