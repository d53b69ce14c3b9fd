namespace Dustline.Engine.Storage;

/// <summary>Where a <see cref="SettingsStore"/> keeps its entries between runs.</summary>
public interface ISettingsBackend
{
    /// <summary>
    /// The entries of the last complete save, or null when nothing has been saved yet. A backend that
    /// finds damaged data deals with it itself and returns what it could recover (or null): the game
    /// has to start whatever is on disk.
    /// </summary>
    IEnumerable<KeyValuePair<string, StoreValue>>? Load();

    /// <summary>
    /// Replaces everything saved with <paramref name="entries"/>, all or nothing. Throws (an
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>) when it could not; the
    /// previous save is then still intact.
    /// </summary>
    void Save(IReadOnlyCollection<KeyValuePair<string, StoreValue>> entries);
}
