using System.Globalization;
using Dustline.Engine.Core;

namespace Dustline.Engine.Storage;

/// <summary>
/// Keeps the store in <c>settings.json</c> inside a folder, with the previous commit in
/// <c>settings.json.bak</c> (the first commit is its own backup). A save either lands whole or not at
/// all, even if the game is killed or the machine loses power mid-write, and from the first commit on
/// a readable backup is there at every instant; a damaged file is moved aside (never deleted) and the
/// game starts from the backup, or empty.
/// </summary>
public sealed class FileSettingsBackend : ISettingsBackend
{
    public const string FileName = "settings.json";
    private const string AppFolderName = "dustline";

    private readonly Log _log;
    private readonly Func<DateTime> _clock;

    public FileSettingsBackend(string folder, Log log)
        : this(folder, log, static () => DateTime.Now)
    {
    }

    internal FileSettingsBackend(string folder, Log log, Func<DateTime> clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        Folder = Path.GetFullPath(folder);
        _log = log;
        _clock = clock;
    }

    public string Folder { get; }
    public string StorePath => Path.Combine(Folder, FileName);
    public string BackupPath => StorePath + ".bak";
    public string TemporaryPath => StorePath + ".tmp";

    /// <summary>
    /// Where the game keeps its data unless the host was given another folder:
    /// <c>$XDG_DATA_HOME/dustline</c> (when set to an absolute path) or <c>~/.local/share/dustline</c>
    /// on Linux, the roaming application-data folder elsewhere.
    /// </summary>
    public static string DefaultDataFolder() => DefaultDataFolder(
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsLinux(),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    internal static string DefaultDataFolder(Func<string, string?> environment, bool isLinux, string home, string appData)
    {
        if (!isLinux) return Path.Combine(appData, AppFolderName);
        // The base-directory convention says a relative XDG path is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    public IEnumerable<KeyValuePair<string, StoreValue>>? Load()
    {
        try
        {
            DataFolder.Create(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reading may still work (a read-only folder), so carry on; saving will report its own failure.
            _log.Info($"settings: the folder {Folder} cannot be created: {e.Message}");
        }

        if (TryLoad(StorePath, out var entries)) return entries;
        if (TryLoad(BackupPath, out entries))
        {
            _log.Info($"settings: started from the backup {BackupPath}");
            return entries;
        }
        return null;
    }

    /// <summary>True when <paramref name="path"/> held a good file; a bad one is moved aside.</summary>
    private bool TryLoad(string path, out List<KeyValuePair<string, StoreValue>>? entries)
    {
        entries = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return false;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > SettingsFile.MaxBytes)
            {
                SetAside(path, $"it is {stream.Length} bytes long, far more than the game ever writes");
                return false;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, $"it cannot be read ({e.Message})");
            return false;
        }

        if (!SettingsFile.TryDecode(bytes, out var decoded, out var problem))
        {
            SetAside(path, problem);
            return false;
        }
        entries = decoded;
        return true;
    }

    // Renaming rather than deleting keeps whatever the player had for someone to recover by hand, and
    // it stops the next commit from rotating the damaged file into the backup slot.
    private void SetAside(string path, string problem)
    {
        var stem = path + ".corrupt-" + _clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var attempt = 1; attempt <= 1000; attempt++)
        {
            var target = attempt == 1 ? stem : $"{stem}-{attempt}";
            try
            {
                if (File.Exists(target) || Directory.Exists(target)) continue;
                // Without overwrite the move refuses an existing target, so a name taken between the
                // check and the move is never clobbered: it just sends us on to the next name.
                File.Move(path, target, overwrite: false);
                _log.Info($"settings: {path} was not usable because {problem}; it was kept as {target}");
                return;
            }
            catch (IOException) when (File.Exists(target) && File.Exists(path))
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Info($"settings: {path} was not usable because {problem}, and it could not be moved aside: {e.Message}");
                return;
            }
        }
        _log.Info($"settings: {path} was not usable because {problem}, and no free name was left to move it aside");
    }

    public void Save(IReadOnlyCollection<KeyValuePair<string, StoreValue>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var bytes = SettingsFile.Encode(entries);
        try
        {
            DataFolder.Create(Folder);

            // The backup is only ever replaced by a rename, so from the first commit on there is a
            // readable backup at every instant: a kill between the two renames leaves the previous
            // commit in the backup alone, which the next start reads.
            if (File.Exists(StorePath))
            {
                WriteTemporary(bytes);
                File.Move(StorePath, BackupPath, overwrite: true);
            }
            else if (!File.Exists(BackupPath))
            {
                // The very first commit seeds the backup with itself.
                WriteTemporary(bytes);
                File.Move(TemporaryPath, BackupPath, overwrite: true);
                WriteTemporary(bytes);
            }
            else
            {
                WriteTemporary(bytes);
            }
            File.Move(TemporaryPath, StorePath, overwrite: true);

            DirectorySync.Flush(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Info($"settings: could not save to {StorePath}: {e.Message}");
            throw;
        }
    }

    private void WriteTemporary(byte[] bytes)
    {
        // FileMode.Create truncates whatever a crashed commit left in the temporary file; the flush
        // keeps a rename from reaching the disk before the data it points at.
        using var stream = new FileStream(TemporaryPath, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }
}
