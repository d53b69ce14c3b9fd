/*
 * Pins down the rules of SettingsStore apart from any file: what reads return, which keys and
 * values are refused, and when a commit reaches the backend. Most tests use a
 * MemorySettingsBackend, whose SaveCount shows whether a commit really saved. Two use the
 * FlakyBackend below, which can fail a save or run a write in the middle of one. A restart is
 * played by building a second store over the same backend, so the backend is the one thing the two
 * share.
 */
using Dustline.Engine.Storage;

namespace Dustline.Engine.Tests.Storage;

public class SettingsStoreTests
{
    [Fact]
    public void AbsentKeysReadZeroAndKeysAreCaseSensitive()
    {
        var store = new SettingsStore(new MemorySettingsBackend());
        store.SetInt("volume", 7);

        Assert.Equal(0, store.GetInt("Volume"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.False(store.HasKey("Volume"));
        Assert.True(store.HasKey("volume"));
        Assert.Equal(7, store.GetInt("volume"));
    }

    /// <summary>
    /// A key holds one value of one kind: a write of the other kind replaces the entry, and reading
    /// it as the old kind gives zero rather than a conversion.
    /// </summary>
    [Fact]
    public void AWriteReplacesTheKindAndTheOtherKindReadsZero()
    {
        var store = new SettingsStore(new MemorySettingsBackend());

        store.SetInt("k", 3);
        store.SetFloat("k", 1.5f);
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal(1.5f, store.GetFloat("k"));

        store.SetInt("k", 4);
        Assert.Equal(4, store.GetInt("k"));
        Assert.Equal(0f, store.GetFloat("k"));
        Assert.Equal(StoreValueKind.Int, Assert.Single(store.Entries).Value.Kind);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteFloatsAreRefusedAndChangeNothing(float value)
    {
        var backend = new MemorySettingsBackend();
        var store = new SettingsStore(backend);
        store.SetFloat("volume", 0.8f);
        // Committed first so that the store is clean, which lets the last check show that a
        // refused write does not mark it dirty.
        store.Commit();

        Assert.Throws<ArgumentException>(() => store.SetFloat("volume", value));
        Assert.Throws<ArgumentException>(() => store.SetFloat("fresh", value));

        Assert.Equal(0.8f, store.GetFloat("volume"));
        Assert.False(store.HasKey("fresh"));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void BadKeysAreRefused()
    {
        var store = new SettingsStore(new MemorySettingsBackend());

        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.GetFloat(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.SetFloat(null!, 1f));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));

        // A lone surrogate cannot be encoded in the file; taking it would make every later commit fail.
        Assert.Throws<ArgumentException>(() => store.SetInt("bad\uD800", 1));
        Assert.Empty(store.Entries);
    }

    /// <summary>
    /// Wrapping would turn int.MaxValue + 1 into int.MinValue, so a large count would become a huge
    /// debt; the sum is held at the nearer end instead. The last row stays in range and is plain
    /// arithmetic.
    /// </summary>
    [Theory]
    [InlineData(1340, 100, 1340 + 100)]
    [InlineData(int.MaxValue - 50, 100, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MinValue + 5, -10, int.MinValue)]
    [InlineData(7, -10, -3)]
    public void AddingToACountStopsAtTheEndsInsteadOfWrapping(int start, int amount, int expected)
    {
        var store = new SettingsStore(new MemorySettingsBackend());
        store.SetInt("totalcoins", start);
        Assert.Equal(expected, store.AddInt("totalcoins", amount));
        Assert.Equal(expected, store.GetInt("totalcoins"));
        // An absent key counts as 0, so the first addition returns the amount itself.
        Assert.Equal(amount, new SettingsStore(new MemorySettingsBackend()).AddInt("fresh", amount));
    }

    [Fact]
    public void CommitSavesOnlyWhenSomethingChanged()
    {
        var backend = new MemorySettingsBackend();
        var store = new SettingsStore(backend);

        store.Commit();
        Assert.Equal(0, backend.SaveCount);

        store.SetInt("a", 1);
        Assert.True(store.IsDirty);
        store.Commit();
        // The second commit has nothing new to write, so SaveCount stays at 1.
        store.Commit();
        Assert.Equal(1, backend.SaveCount);
        Assert.False(store.IsDirty);

        // Writing the value already held is not a change.
        store.SetInt("a", 1);
        Assert.False(store.IsDirty);

        // Same number, different kind or different bits: both are real changes.
        store.SetFloat("a", 1f);
        Assert.True(store.IsDirty);
        store.Commit();
        store.SetFloat("a", 0f);
        store.Commit();
        store.SetFloat("a", -0f);
        Assert.True(store.IsDirty);
        store.Commit();
        // The four saves are int 1, float 1, 0f and -0f; the repeated commit and the repeated int
        // 1 added none.
        Assert.Equal(4, backend.SaveCount);
    }

    [Fact]
    public void ARestartOverTheSameBackendSeesOnlyCommittedWrites()
    {
        var backend = new MemorySettingsBackend();
        var before = new SettingsStore(backend);
        before.SetInt("level", 12);
        before.SetFloat("volume", 0.25f);
        before.Commit();
        // Left uncommitted on purpose: the second store must see 12, not 13.
        before.SetInt("level", 13);

        var after = new SettingsStore(backend);

        Assert.Equal(12, after.GetInt("level"));
        Assert.Equal(0.25f, after.GetFloat("volume"));
        Assert.False(after.IsDirty);
        Assert.Equal(["level", "volume"], after.Entries.Select(e => e.Key));
    }

    [Fact]
    public void AFailedCommitKeepsTheStoreDirtyForTheNextTry()
    {
        var backend = new FlakyBackend { Failures = 1 };
        var store = new SettingsStore(backend);
        store.SetInt("coins", 5);

        Assert.Throws<IOException>(store.Commit);
        Assert.True(store.IsDirty);

        // No write comes in between, so this saves only if the failed attempt left the store
        // dirty.
        store.Commit();
        Assert.False(store.IsDirty);
        Assert.Equal(5, Assert.Single(backend.Saved!).Value.AsInt);
    }

    [Fact]
    public void AWriteLandingDuringACommitIsNotForgotten()
    {
        var backend = new FlakyBackend();
        var store = new SettingsStore(backend);
        // Runs inside Save, after the entries were taken but before Commit returns. A Commit that
        // simply cleared the dirty mark at the end would lose this write.
        backend.DuringSave = () => store.SetInt("late", 1);
        store.SetInt("early", 1);

        store.Commit();

        Assert.True(store.IsDirty);
        Assert.DoesNotContain(backend.Saved!, e => e.Key == "late");
        // Removed so that the second commit is an ordinary one with no write landing during it.
        backend.DuringSave = null;
        store.Commit();
        Assert.Contains(backend.Saved!, e => e.Key == "late");
    }

    private sealed class FlakyBackend : ISettingsBackend
    {
        public int Failures;
        public Action? DuringSave;
        public KeyValuePair<string, StoreValue>[]? Saved;

        /// <summary>
        /// Null stands for nothing stored yet, so the store starts empty.
        /// </summary>
        public IEnumerable<KeyValuePair<string, StoreValue>>? Load() => null;

        public void Save(IReadOnlyCollection<KeyValuePair<string, StoreValue>> entries)
        {
            // Throws before Saved is touched, so a failed save leaves the earlier content as it
            // was. Each failure uses up one count, after which saves succeed.
            if (Failures > 0)
            {
                Failures--;
                throw new IOException("disk full");
            }
            // Copied before the callback runs, so a write made there cannot slip into what counts
            // as saved.
            Saved = entries.ToArray();
            DuringSave?.Invoke();
        }
    }
}
