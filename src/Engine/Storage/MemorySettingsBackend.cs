namespace Dustline.Engine.Storage;

/// <summary>
/// Keeps the saved entries in memory. Two stores built over one instance behave like the game
/// before and after a restart, which is how the tests exercise persistence without a disk.
/// </summary>
public sealed class MemorySettingsBackend : ISettingsBackend
{
    private readonly object _gate = new();
    private KeyValuePair<string, StoreValue>[]? _saved;

    /// <summary>How many times <see cref="Save"/> has been called.</summary>
    public int SaveCount { get; private set; }

    public IEnumerable<KeyValuePair<string, StoreValue>>? Load()
    {
        lock (_gate) return _saved?.ToArray();
    }

    public void Save(IReadOnlyCollection<KeyValuePair<string, StoreValue>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var copy = entries.ToArray();
        lock (_gate)
        {
            _saved = copy;
            SaveCount++;
        }
    }
}
