/*
 * Drives a SettingsStore over a FileSettingsBackend in a real temporary folder and checks both the
 * values that come back and the files left behind. A test typically commits through one store, or
 * plants raw bytes as settings.json, then opens a second store on the same folder to stand for a
 * game restart. The outcomes covered are a plain read, a fall back to settings.json.bak, and a
 * damaged file moved aside under a time-stamped name with a log line giving the reason. The
 * folder, log and clock are shared by the stores a test opens, so log lines add up across
 * openings.
 */
using System.Text;
using System.Text.Json;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Storage;

/// <summary>
/// xunit builds a new instance for each test case, so every case starts with an empty folder and an
/// empty log, and Dispose removes the folder afterwards.
/// </summary>
public sealed class FileSettingsBackendTests : IDisposable
{
    /// <summary>
    /// The clock is frozen so that the name of a file set aside can be predicted: 8:30:00 becomes
    /// 083000 at the end of CorruptStem. Change the two together.
    /// </summary>
    private static readonly DateTime FixedNow = new(2026, 12, 23, 8, 30, 0);
    private const string CorruptStem = "settings.json.corrupt-20261223-083000";

    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each call makes a new store and a new backend, so nothing carries over in memory and
    /// whatever the store knows was read from disk.
    /// </summary>
    private SettingsStore Open() => new(new FileSettingsBackend(_folder.Path, _log, () => FixedNow));

    /// <summary>
    /// Loads before it writes, so a damaged file is dealt with by the opening, ahead of the commit
    /// that follows.
    /// </summary>
    private void CommitLevel(int level)
    {
        var store = Open();
        store.SetInt("level", level);
        store.Commit();
    }

    [Fact]
    public void ValuesSurviveARestartBitForBit()
    {
        // Edge cases for printing and parsing: values with no exact decimal form, the smallest
        // subnormal and smallest normal floats, both extremes, negative zero, and 2^24, past which
        // floats skip whole numbers.
        var floats = new[] { 0.1f, 1f / 3f, float.Epsilon, float.MaxValue, float.MinValue, -0f, 1.17549435E-38f, 16777216f, 123456.79f };
        // Keys that JSON must escape or encode in several bytes. The empty key is stored with its
        // length, 0, the same number an absent key reads as, so it takes the comparison of entries
        // to show that it survived.
        var keys = new[] { "", "with \"quotes\" and \\", "ключ", "pad 🎮", "line\nbreak", "<tag>&+" };
        var store = Open();
        for (var i = 0; i < floats.Length; i++) store.SetFloat($"f{i}", floats[i]);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        foreach (var key in keys) store.SetInt(key, key.Length);
        store.Commit();

        var reopened = Open();

        // StoreValue equality compares bits, so -0f and 0f or a one-ulp drift would both fail here.
        Assert.Equal(store.Entries, reopened.Entries);
        // Compared as bits because 0f == -0f holds for floats; f5 is the key made from index 5,
        // where -0f sits.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(reopened.GetFloat("f5")));
        // Also shows that the first opening, on a folder with no file yet, is not worth a log
        // line.
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void TheFileIsVersionedJsonWithIntsAndFloatsApart()
    {
        var store = Open();
        // The key goes from int to float and back to int, so a writer that left an entry behind in
        // the old section would put "k" in both.
        store.SetInt("k", 3);
        store.SetFloat("volume", 1f);
        store.SetFloat("k", 0.1f);
        store.SetInt("k", 3);
        store.Commit();

        // People read the file too: one entry to a line.
        var text = File.ReadAllText(_folder.File("settings.json"));
        // Line endings are normalised first, so the check of indentation and layout holds
        // whichever kind the platform writes.
        Assert.Contains("\n  \"ints\": {\n    \"k\": 3\n  }", text.Replace("\r\n", "\n"));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_folder.File("settings.json")));
        var root = doc.RootElement;
        Assert.Equal(2, root.GetProperty("version").GetInt32());
        // A SHA-256 hash is 32 bytes, which takes 64 characters in hex.
        Assert.Equal(64, root.GetProperty("sha256").GetString()!.Length);
        // "k" was a float for a while; only its last kind may be written.
        Assert.Equal("3", Assert.Single(root.GetProperty("ints").EnumerateObject(), p => p.Name == "k").Value.GetRawText());
        // The float 1f is written as a bare 1, just as an int would be, so the section is what
        // tells the kind on reading.
        Assert.Equal("1", Assert.Single(root.GetProperty("floats").EnumerateObject()).Value.GetRawText());
        // The first commit is its own backup, so a backup exists from then on.
        Assert.Equal(["settings.json", "settings.json.bak"], _folder.Names());
        Assert.Equal(File.ReadAllBytes(_folder.File("settings.json")), File.ReadAllBytes(_folder.File("settings.json.bak")));
    }

    [Fact]
    public void EachCommitKeepsThePreviousOneAsTheBackup()
    {
        // After the two commits settings.json holds 2 and the backup holds 1, which is why
        // deleting the main file below brings back 1 and not 2.
        CommitLevel(1);
        CommitLevel(2);
        Assert.Equal(["settings.json", "settings.json.bak"], _folder.Names());

        File.Delete(_folder.File("settings.json"));

        Assert.Equal(1, Open().GetInt("level"));
        Assert.Contains(_log.Recent, line => line.Contains("backup"));

        // Left with the backup alone (a kill between a commit's two renames), the next commit keeps it.
        CommitLevel(3);
        // Still 1: with no main file to rotate, the commit could have made its own content the
        // backup, as a first commit does, and this would then read 3.
        Assert.Equal(1, new SettingsStore(new SingleFile(_folder.File("settings.json.bak"))).GetInt("level"));
        Assert.Equal(3, Open().GetInt("level"));
    }

    [Fact]
    public void ALeftoverTemporaryFileIsIgnoredAndReplaced()
    {
        CommitLevel(4);
        // Cut off in mid-object and holding 99, so using it would show up either as the wrong
        // level or as a complaint in the log.
        File.WriteAllText(_folder.File("settings.json.tmp"), "{\"version\":1,\"ints\":{\"level\":99");

        var store = Open();
        Assert.Equal(4, store.GetInt("level"));
        store.SetInt("level", 5);
        store.Commit();

        Assert.Equal(5, Open().GetInt("level"));
        // The commit used up the temporary name, so the stale file cannot linger.
        Assert.DoesNotContain("settings.json.tmp", _folder.Names());
        Assert.Empty(_log.Recent);
    }

    // Each damage, and what the log line must say of it: the player's file was moved aside, and
    // whoever looks at it next needs to know why.
    private static readonly Dictionary<string, (Func<byte[]> Bytes, string Reason)> Damaged = new()
    {
        ["empty"] = (() => [], "because it is empty"),
        ["truncated"] = (() => Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"level\":7},\"floats\":{\"volu"), "it is not valid JSON"),
        ["random bytes"] = (() =>
        {
            // A fixed seed gives the same bytes on every run, so the expected reason stays the
            // same too.
            var bytes = new byte[300];
            new System.Random(7).NextBytes(bytes);
            return bytes;
        }, "it is not valid JSON"),
        ["zeros"] = (() => new byte[4096], "it is not valid JSON"),
        ["array at top"] = (() => "[1,2,3]"u8.ToArray(), "its top level is an array, not an object"),
        ["number at top"] = (() => "7"u8.ToArray(), "its top level is a number, not an object"),
        ["no version"] = (() => "{\"ints\":{},\"floats\":{}}"u8.ToArray(), "it has no version number"),
        ["version as text"] = (() => "{\"version\":\"1\",\"ints\":{},\"floats\":{}}"u8.ToArray(), "it has no version number"),
        ["future version"] = (() => "{\"version\":3,\"ints\":{},\"floats\":{}}"u8.ToArray(), "its version is 3, and only 1 and 2 are understood"),
        ["no checksum"] = (() => "{\"version\":2,\"ints\":{\"level\":7},\"floats\":{}}"u8.ToArray(), "it has no checksum"),
        ["checksum not text"] = (() => "{\"version\":2,\"ints\":{\"level\":7},\"floats\":{},\"sha256\":5}"u8.ToArray(), "it has no checksum"),
        ["checksum of other content"] = (() => "{\"version\":2,\"ints\":{\"level\":7},\"floats\":{},\"sha256\":\"00\"}"u8.ToArray(), "its content does not match its checksum"),
        ["missing section"] = (() => "{\"version\":1,\"ints\":{\"level\":7}}"u8.ToArray(), "it has no \"floats\" object"),
        ["section as an array"] = (() => "{\"version\":1,\"ints\":[],\"floats\":{}}"u8.ToArray(), "it has no \"ints\" object"),
        ["string value"] = (() => "{\"version\":1,\"ints\":{\"level\":\"7\"},\"floats\":{}}"u8.ToArray(), "\"level\" in \"ints\" is a string, not a number"),
        ["null value"] = (() => "{\"version\":1,\"ints\":{\"level\":null},\"floats\":{}}"u8.ToArray(), "\"level\" in \"ints\" is null, not a number"),
        ["boolean value"] = (() => "{\"version\":1,\"ints\":{},\"floats\":{\"volume\":true}}"u8.ToArray(), "\"volume\" in \"floats\" is a boolean, not a number"),
        ["object value"] = (() => "{\"version\":1,\"ints\":{\"level\":{}},\"floats\":{}}"u8.ToArray(), "\"level\" in \"ints\" is an object, not a number"),
        ["int overflow"] = (() => "{\"version\":1,\"ints\":{\"level\":3000000000},\"floats\":{}}"u8.ToArray(), "\"level\" in \"ints\" is 3000000000, not a 32-bit integer"),
        ["fractional int"] = (() => "{\"version\":1,\"ints\":{\"level\":1.5},\"floats\":{}}"u8.ToArray(), "is 1.5, not a 32-bit integer"),
        ["infinite float"] = (() => "{\"version\":1,\"ints\":{},\"floats\":{\"volume\":1e999}}"u8.ToArray(), "\"volume\" in \"floats\" is 1e999, not a finite float"),
        ["key in both sections"] = (() => "{\"version\":1,\"ints\":{\"a\":1},\"floats\":{\"a\":2}}"u8.ToArray(), "the key \"a\" appears more than once"),
        ["key of invalid UTF-8"] = (() => [.. "{\"version\":1,\"ints\":{\"a"u8, 0xFF, .. "\":5},\"floats\":{}}"u8], "a key in \"ints\" is not valid text"),
        ["key with a lone surrogate"] = (() => "{\"version\":1,\"ints\":{},\"floats\":{\"a\\ud800\":0.5}}"u8.ToArray(), "a key in \"floats\" is not valid text"),
    };

    /// <summary>
    /// Hands over just the names, which xunit can serialise and show in the test list; the test
    /// looks up the bytes and the reason itself.
    /// </summary>
    public static TheoryData<string> DamagedCases => new(Damaged.Keys);

    /// <summary>
    /// With no backup present, each damaged file must leave an empty store, its bytes intact under
    /// the new name, and a single log line that names the place and the reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void ADamagedStoreIsKeptAsideAndTheGameStartsClean(string damage)
    {
        var (make, reason) = Damaged[damage];
        var bytes = make();
        File.WriteAllBytes(_folder.File("settings.json"), bytes);

        var store = Open();

        Assert.Empty(store.Entries);
        Assert.Equal([CorruptStem], _folder.Names());
        Assert.Equal(bytes, File.ReadAllBytes(_folder.File(CorruptStem)));
        var line = Assert.Single(_log.Recent);
        Assert.Contains(_folder.File("settings.json"), line);
        Assert.Contains(_folder.File(CorruptStem), line);
        Assert.Contains(reason, line);

        // The store must be usable after the move. Opening it again reads the new file, and the
        // log still holds just the one line from the first opening.
        store.SetInt("level", 1);
        store.Commit();
        Assert.Equal(1, Open().GetInt("level"));
        Assert.Single(_log.Recent);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void AFileUpToTheSizeLimitIsReadAndALargerOneKeptAsideForTheBackup(int overLimit, bool read)
    {
        // A good file padded with spaces to the limit, or one byte past it; the backup holds an older level.
        var good = "{\"version\":1,\"ints\":{\"level\":7},\"floats\":{}}"u8.ToArray();
        // JSON allows trailing spaces, so the padding changes the length and nothing else: at
        // MaxBytes the file is read, at MaxBytes + 1 it is refused.
        var bytes = new byte[SettingsFile.MaxBytes + overLimit];
        // Fill before copying, or the spaces would wipe out the JSON. Left as zero bytes the
        // padding would not be valid JSON.
        Array.Fill(bytes, (byte)' ');
        good.CopyTo(bytes, 0);
        File.WriteAllBytes(_folder.File("settings.json"), bytes);
        File.WriteAllText(_folder.File("settings.json.bak"), "{\"version\":1,\"ints\":{\"level\":5},\"floats\":{}}");

        var store = Open();

        // The level tells which file was used: 7 comes from the main file and 5 from the backup.
        Assert.Equal(read ? 7 : 5, store.GetInt("level"));
        Assert.Equal(read, File.Exists(_folder.File("settings.json")));
        if (!read) Assert.Contains(_log.Recent, l => l.Contains($"it is {bytes.Length} bytes long"));
    }

    [Fact]
    public void AStoreWithAFewBytesFlippedEitherReadsOrIsKeptAside()
    {
        var store = Open();
        store.SetInt("level", 12);
        store.SetInt("ключ", 3);
        store.SetFloat("volume", 0.75f);
        store.Commit();
        var good = File.ReadAllBytes(_folder.File("settings.json"));
        // Seeded so that the round number in a failure message leads back to the same damage.
        var random = new System.Random(300);
        for (int round = 0; round < 300; round++)
        {
            var bytes = (byte[])good.Clone();
            // One to three flips, as the upper bound of Next is exclusive. The mask runs from 1 to
            // 255, never 0, so each flip does change its byte, though two on the same byte may
            // cancel out.
            for (int flips = random.Next(1, 4); flips > 0; flips--) bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
            // Clears the backup and the previous round's set-aside file. A leftover backup would
            // fill the store that is expected to be empty, and a leftover CorruptStem would make
            // the check below pass by itself.
            foreach (var name in _folder.Names()) File.Delete(_folder.File(name));
            File.WriteAllBytes(_folder.File("settings.json"), bytes);

            var reopened = Open();

            // A file that was read stays in place and a refused one is moved, so its presence
            // tells the two outcomes apart.
            bool read = File.Exists(_folder.File("settings.json"));
            Assert.True(read || File.Exists(_folder.File(CorruptStem)), $"round {round}: the file was neither read nor kept");
            if (!read) Assert.Empty(reopened.Entries);
        }
    }

    /// <summary>
    /// Every single bit of a saved file flipped in turn, the previous save beside it as the backup: a
    /// flip the checksum cannot see changes nothing, any other sets the file aside and the backup is
    /// read. No flip may give a changed value, or a renamed key that reads 0.
    /// </summary>
    [Fact]
    public void NoSingleBitFlipIsReadAsAChangedValue()
    {
        var store = Open();
        store.SetInt("totalcoins", 1340);
        store.SetInt("HealCount", 4);
        store.SetInt("level_complete_mode1", 7);
        store.SetFloat("volume", 0.75f);
        store.Commit();
        // Copied before the next write, so this keeps 1340 while the copy taken after the second
        // commit has 1440.
        var previous = store.Entries.ToArray();
        store.SetInt("totalcoins", 1440);
        store.Commit();
        var latest = store.Entries.ToArray();
        var good = File.ReadAllBytes(_folder.File("settings.json"));
        var backup = File.ReadAllBytes(_folder.File("settings.json.bak"));

        // Failures are collected instead of stopping at the first, so one run shows every bit that
        // gets through.
        var changed = new List<string>();
        for (int bit = 0; bit < good.Length * 8; bit++)
        {
            var bytes = (byte[])good.Clone();
            // Bit 19, for example, is in byte 2 with the mask 1 << 3.
            bytes[bit / 8] ^= (byte)(1 << (bit % 8));
            foreach (var name in _folder.Names()) File.Delete(_folder.File(name));
            File.WriteAllBytes(_folder.File("settings.json"), bytes);
            // Both files are put back for each bit, since the previous opening may have moved the
            // main one aside.
            File.WriteAllBytes(_folder.File("settings.json.bak"), backup);

            var read = Open().Entries.ToArray();

            // Whole entry lists are compared, so a renamed key, a lost entry or an empty store
            // counts as a failure just as a changed number does.
            if (!read.SequenceEqual(latest) && !read.SequenceEqual(previous))
                changed.Add($"bit {bit} (byte {bit / 8} '{(char)good[bit / 8]}'): {string.Join(", ", read.Select(e => $"{e.Key}={e.Value}"))}");
        }
        Assert.Empty(changed);
    }

    [Fact]
    public void AFileWrittenBeforeTheChecksumStillReads()
    {
        // Version 1 has no checksum and is accepted without one; the same shape marked version 2
        // is refused in the damage table above.
        File.WriteAllText(_folder.File("settings.json"), "{\"version\":1,\"ints\":{\"totalcoins\":1340,\"HealCount\":4},\"floats\":{\"volume\":0.5}}");

        var store = Open();

        Assert.Equal(1340, store.GetInt("totalcoins"));
        Assert.Equal(4, store.GetInt("HealCount"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void ADamagedStoreFallsBackToAGoodBackup()
    {
        CommitLevel(1);
        CommitLevel(2);
        var good = File.ReadAllBytes(_folder.File("settings.json"));
        // Half of the file that holds 2, while the backup still holds 1.
        File.WriteAllBytes(_folder.File("settings.json"), good[..(good.Length / 2)]);

        Assert.Equal(1, Open().GetInt("level"));
        Assert.Equal(good[..(good.Length / 2)], File.ReadAllBytes(_folder.File(CorruptStem)));
        // One line more than when there is no backup to fall back to.
        Assert.Equal(2, _log.Recent.Count);

        // The next commit must not rotate anything damaged into the backup slot.
        CommitLevel(3);
        // Commit 3 finds no main file and leaves the backup at 1; commit 4 then rotates 3 into the
        // backup. The truncated file was moved away before either of them.
        CommitLevel(4);
        Assert.Equal(3, new SettingsStore(new SingleFile(_folder.File("settings.json.bak"))).GetInt("level"));
    }

    [Fact]
    public void WhenBothFilesAreDamagedBothAreKeptAside()
    {
        File.WriteAllText(_folder.File("settings.json"), "{");
        File.WriteAllText(_folder.File("settings.json.bak"), "");

        Assert.Empty(Open().Entries);

        // The suffix goes after the full file name, so the two files cannot collide even with the
        // same time stamp.
        Assert.Equal(["settings.json.bak.corrupt-20261223-083000", CorruptStem], _folder.Names());
        Assert.Equal(2, _log.Recent.Count);
    }

    [Fact]
    public void KeepingAFileAsideNeverOverwritesAnEarlierOne()
    {
        // Two later names are taken beforehand, one by a file and one by a directory. With the
        // clock frozen every attempt starts from the same stem, so the three bad files must land
        // on the plain name, -4 and -5.
        File.WriteAllText(_folder.File(CorruptStem + "-2"), "someone else's");
        Directory.CreateDirectory(_folder.File(CorruptStem + "-3"));
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllText(_folder.File("settings.json"), $"bad {i}");
            // Building the store is enough to load the file and move it aside; the result is not
            // needed.
            Open();
        }

        Assert.Equal("bad 0", File.ReadAllText(_folder.File(CorruptStem)));
        Assert.Equal("someone else's", File.ReadAllText(_folder.File(CorruptStem + "-2")));
        Assert.True(Directory.Exists(_folder.File(CorruptStem + "-3")));
        Assert.Equal("bad 1", File.ReadAllText(_folder.File(CorruptStem + "-4")));
        Assert.Equal("bad 2", File.ReadAllText(_folder.File(CorruptStem + "-5")));
    }

    [Fact]
    public void AMissingFolderIsCreatedAndAnUnusableOneStillLetsTheGameStart()
    {
        var nested = Path.Combine(_folder.Path, "a", "b");
        var store = new SettingsStore(new FileSettingsBackend(nested, _log));
        store.SetInt("level", 1);
        store.Commit();
        Assert.True(File.Exists(Path.Combine(nested, "settings.json")));

        // An ordinary file where the folder should be: loading must put up with it quietly, but a
        // commit has to report that nothing was saved and leave the store dirty.
        var blocker = _folder.File("not-a-folder");
        File.WriteAllText(blocker, "");
        var stuck = new SettingsStore(new FileSettingsBackend(blocker, _log));
        Assert.Empty(stuck.Entries);
        stuck.SetInt("level", 1);
        Assert.Throws<IOException>(stuck.Commit);
        Assert.True(stuck.IsDirty);
    }

    [Fact]
    public void MissingPartsAreRefusedAtOnceRatherThanOnTheFirstCommit()
    {
        Assert.Throws<ArgumentNullException>(() => new SettingsStore(null!));
        Assert.Throws<ArgumentNullException>(() => new FileSettingsBackend(_folder.Path, null!));
        Assert.Throws<ArgumentNullException>(() => new FileSettingsBackend(_folder.Path, _log).Save(null!));
        // The refused calls, Save(null) included, must not have created any file.
        Assert.Empty(_folder.Names());
    }

    /// <summary>
    /// On Linux an absolute XDG_DATA_HOME wins, while an unset, empty or relative one falls back to
    /// .local/share under the home folder. Elsewhere the variable is ignored and the application
    /// data folder is used.
    /// </summary>
    [Theory]
    [InlineData(true, "/xdg/data", "/xdg/data/dustline")]
    [InlineData(true, null, "/home/p/.local/share/dustline")]
    [InlineData(true, "", "/home/p/.local/share/dustline")]
    [InlineData(true, "relative/data", "/home/p/.local/share/dustline")]
    [InlineData(false, "/xdg/data", "/appdata/dustline")]
    public void TheDefaultDataFolderFollowsThePlatform(bool linux, string? xdg, string expected)
    {
        // The environment, platform and base folders are passed in, so every case runs on any
        // machine.
        var folder = FileSettingsBackend.DefaultDataFolder(
            name => name == "XDG_DATA_HOME" ? xdg : null, linux, "/home/p", "/appdata");

        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>Reads one settings file directly, to check what a backup holds.</summary>
    private sealed class SingleFile(string path) : ISettingsBackend
    {
        public IEnumerable<KeyValuePair<string, StoreValue>>? Load()
        {
            // An undecodable file fails the test with the decoder's own reason, rather than
            // passing for an empty store.
            Assert.True(SettingsFile.TryDecode(File.ReadAllBytes(path), out var entries, out var problem), problem);
            return entries;
        }

        public void Save(IReadOnlyCollection<KeyValuePair<string, StoreValue>> entries) => throw new NotSupportedException();
    }
}
