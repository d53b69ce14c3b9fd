namespace Dustline.Engine.Storage;

/// <summary>
/// The one key-value store behind everything the game saves. The in-memory map is the truth: a write
/// is visible to every reader at once, and <see cref="Commit"/> is what makes it survive a restart.
/// Keys are case-sensitive and are never deleted; each holds an int or a finite float, and reading a
/// key as the other kind (or reading a key that was never written) gives 0.
/// Safe to use from several threads, since reward callbacks may arrive off the main thread.
/// </summary>
public sealed class SettingsStore
{
    private readonly ISettingsBackend _backend;
    private readonly Dictionary<string, StoreValue> _map = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly object _commitGate = new();

    // Counting changes rather than keeping a flag lets a write that lands while a commit is on disk
    // keep the store dirty instead of being forgotten.
    private long _version;
    private long _committedVersion;

    public SettingsStore(ISettingsBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
        var loaded = backend.Load();
        if (loaded is null) return;
        foreach (var (key, value) in loaded)
        {
            ArgumentNullException.ThrowIfNull(key);
            _map[key] = value;
        }
    }

    /// <summary>True when something changed since the last successful commit.</summary>
    public bool IsDirty
    {
        get { lock (_gate) return _version != _committedVersion; }
    }

    /// <summary>A snapshot of every entry, in ordinal key order, for tools and debug views.</summary>
    public IEnumerable<KeyValuePair<string, StoreValue>> Entries
    {
        get { lock (_gate) return Snapshot(); }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _map.ContainsKey(key);
    }

    public int GetInt(string key) => Get(key).AsInt;

    public float GetFloat(string key) => Get(key).AsFloat;

    public void SetInt(string key, int value) => Set(key, StoreValue.FromInt(value));

    /// <summary>
    /// Adds <paramref name="amount"/> to an integer key and returns the new value. A count that would
    /// pass the largest or smallest integer stays there instead of wrapping round to the other end:
    /// a purse at its limit that wins again is still full, not deep in debt.
    /// </summary>
    public int AddInt(string key, int amount)
    {
        lock (_gate)
        {
            long sum = (long)Get(key).AsInt + amount;
            int value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
            Set(key, StoreValue.FromInt(value));
            return value;
        }
    }

    /// <exception cref="ArgumentException">NaN or infinity; the store is left as it was.</exception>
    public void SetFloat(string key, float value) => Set(key, StoreValue.FromFloat(value));

    /// <summary>
    /// Hands the entries to the backend when anything changed since the last commit, and does nothing
    /// otherwise, so calling it often is cheap. When the backend throws, the store stays dirty and the
    /// next commit tries again.
    /// </summary>
    public void Commit()
    {
        lock (_commitGate)
        {
            KeyValuePair<string, StoreValue>[] entries;
            long version;
            lock (_gate)
            {
                if (_version == _committedVersion) return;
                entries = Snapshot();
                version = _version;
            }
            _backend.Save(entries);
            lock (_gate) _committedVersion = version;
        }
    }

    private StoreValue Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _map.TryGetValue(key, out var value) ? value : default;
    }

    private void Set(string key, StoreValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsWellFormed(key))
            throw new ArgumentException("a key must be well-formed text (it has an unpaired surrogate)", nameof(key));
        lock (_gate)
        {
            if (_map.TryGetValue(key, out var old) && old == value) return;
            _map[key] = value;
            _version++;
        }
    }

    private KeyValuePair<string, StoreValue>[] Snapshot()
    {
        var entries = _map.ToArray();
        Array.Sort(entries, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    // An unpaired surrogate cannot be written as UTF-8; refusing it here keeps one bad key from
    // making every later commit fail.
    private static bool IsWellFormed(string key)
    {
        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }
}
