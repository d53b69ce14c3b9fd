namespace Dustline.Engine.Core;

/// <summary>
/// The folder the game keeps the player's data in. It is made readable by its owner alone (0700 on
/// Unix), as the base-directory rules ask of a folder an application creates for its user; a folder
/// that is there already keeps the permissions its owner gave it.
/// </summary>
public static class DataFolder
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates <paramref name="path"/> and any missing parents above it; throws as <see cref="Directory.CreateDirectory(string)"/> does.</summary>
    public static DirectoryInfo Create(string path)
    {
        if (OperatingSystem.IsWindows()) return Directory.CreateDirectory(path);
        return Directory.CreateDirectory(path, OwnerOnly);
    }
}
