/*
 * Checks the ordinary behaviour of the SQLite preference store: typed reads with defaults, exact
 * values after reopening, and when writes reach the disk. Setters take effect for reads at once,
 * while the commit may come later, so tests call Flush before they count commits or look at the
 * file, and poll Status to see a failure. Most round trips close the store and open a second one
 * on the same path, which shows what was really saved. StoreWriteLock plays another program that
 * holds the database's write lock. Sample, Fallback, Read and Write let the table-driven tests
 * pick a type by name or by value.
 */
using BayRush.Platform.Core;
using BayRush.Platform.Storage;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MemoryLogSink sink = new();
    private readonly string path;

    public SqlitePreferenceStoreTests()
    {
        path = folder.File("prefs.db");
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Only one store at a time may have this path open, so a test must dispose the first before it
    /// calls this again.
    /// </summary>
    private SqlitePreferenceStore Open() => new(path, new Log(LogLevel.Debug, sink));

    /// <summary>
    /// Pairs four stored states with three ways to read, twelve cases in all.
    /// </summary>
    public static TheoryData<string, string> StoredAndRead()
    {
        var data = new TheoryData<string, string>();
        foreach (var stored in new[] { "absent", "int", "float", "string" })
            foreach (var read in new[] { "int", "float", "string" })
                data.Add(stored, read);
        return data;
    }

    [Theory]
    [MemberData(nameof(StoredAndRead))]
    public void Read_GivesTheValueOnlyForItsOwnType_AndTheDefaultOtherwise(string stored, string read)
    {
        // With an int stored and a float read, the expected result is -7.5, not 42 converted.
        // "absent" matches no type to read, so it always expects the fallback.
        object expected = stored == read ? Sample(read) : Fallback(read);
        using (var store = Open())
        {
            if (stored != "absent")
                Write(store, "key", Sample(stored));
            Assert.Equal(expected, Read(store, "key", read));
            // The key exists whatever its type, even when the read above gave the default.
            Assert.Equal(stored != "absent", store.HasKey("key"));
        }
        // The same read again, now answered from what the file holds and not from the first
        // store's memory.
        using (var reopened = Open())
            Assert.Equal(expected, Read(reopened, "key", read));
    }

    [Fact]
    public void Values_ComeBackExactlyAfterReopening()
    {
        // These include values that a conversion to text or a numeric comparison would blur, such
        // as negative zero and NaNs with particular bits.
        var floats = new[]
        {
            0.1f, -0f, float.Epsilon, float.MaxValue, float.MinValue, float.PositiveInfinity, float.NegativeInfinity,
            BitConverter.Int32BitsToSingle(0x7FC0_0001), // a NaN with a payload
            BitConverter.Int32BitsToSingle(unchecked((int)0xFFBA_DBAD)),
        };
        var ints = new[] { int.MinValue, -1, 0, int.MaxValue };
        // The set covers characters outside ASCII, a NUL in the middle that must not cut the text
        // short, a long value, and quotes that would break SQL built by joining strings.
        var strings = new[] { "", "Ünïcödé 🚗 カー", "nul\0inside", new string('z', 100_000), "it's \"quoted\"; DROP TABLE prefs" };

        using (var store = Open())
        {
            for (var i = 0; i < floats.Length; i++)
                store.SetFloat($"f{i}", floats[i]);
            for (var i = 0; i < ints.Length; i++)
                store.SetInt($"i{i}", ints[i]);
            for (var i = 0; i < strings.Length; i++)
                store.SetString($"s{i}", strings[i]);
            store.SetInt("retyped", 3);
            store.SetString("retyped", "now text");
        }

        using var reopened = Open();
        // Compared as bits, because 0 and -0 are equal as numbers and NaN payloads would not show.
        // The default 99 is not among the values, so a lost key cannot pass.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat($"f{i}", 99f)));
        for (var i = 0; i < ints.Length; i++)
            Assert.Equal(ints[i], reopened.GetInt($"i{i}", 99));
        for (var i = 0; i < strings.Length; i++)
            Assert.Equal(strings[i], reopened.GetString($"s{i}", "missing"));
        // The second write replaced the type along with the value, so an int read must no longer
        // find the old 3.
        Assert.Equal(99, reopened.GetInt("retyped", 99));
        Assert.Equal("now text", reopened.GetString("retyped"));
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void Deletes_LastAcrossReopening()
    {
        using (var store = Open())
        {
            store.SetInt("kept", 1);
            store.SetFloat("dropped", 2f);
            store.DeleteKey("dropped");
            // Deleting a key that does not exist must be accepted without an error.
            store.DeleteKey("never there");
        }
        using (var store = Open())
        {
            Assert.True(store.HasKey("kept"));
            Assert.False(store.HasKey("dropped"));
            Assert.Equal(-1f, store.GetFloat("dropped", -1f));
            store.DeleteAll();
            Assert.False(store.HasKey("kept"));
            // Written after the reset, so it must survive: the reset may not be applied later than
            // the write that follows it.
            store.SetString("after", "yes");
        }
        using var reopened = Open();
        Assert.False(reopened.HasKey("kept"));
        Assert.Equal("yes", reopened.GetString("after"));
    }

    /// <summary>
    /// Each row holds the first value, the second value, and whether the second write must change
    /// the file.
    /// </summary>
    public static TheoryData<object, object, bool> Rewrites() => new()
    {
        { 5, 5, false },
        { 5, 6, true },
        { "same", new string(['s', 'a', 'm', 'e']), false }, // equal text in another instance
        { "same", "other", true },
        { 2.5f, 2.5f, false },
        { 0f, -0f, true }, // equal as numbers, not as bits
        { float.NaN, float.NaN, false },
        { float.NaN, BitConverter.Int32BitsToSingle(0x7FC0_0001), true },
        { 1, 1f, true }, // same number, another type
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void Rewrite_TouchesTheDiskOnlyWhenTheStoredValueChanges(object first, object second, bool changes)
    {
        using var store = Open();
        Write(store, "key", first);
        var changesBefore = store.TotalChanges;
        // A commit goes to the write-ahead log first, so its length and write time reveal disk
        // activity that a row count alone would miss.
        var wal = new FileInfo(path + "-wal");
        var (lengthBefore, writtenBefore) = (wal.Length, wal.LastWriteTimeUtc);

        Write(store, "key", second);
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));

        // FileInfo keeps the values it read first; without a refresh the comparison below would
        // compare them with themselves.
        wal.Refresh();
        if (changes)
        {
            // One key is one row, so a real change adds exactly one.
            Assert.Equal(changesBefore + 1, store.TotalChanges);
        }
        else
        {
            Assert.Equal(changesBefore, store.TotalChanges);
            Assert.Equal((lengthBefore, writtenBefore), (wal.Length, wal.LastWriteTimeUtc));
        }
    }

    [Fact]
    public void ReadsAndUnchangedWrites_AllocateNothing()
    {
        using var store = Open();
        var text = "a string value";
        store.SetInt("int", 7);
        store.SetFloat("float", 0.25f);
        store.SetString("string", text);

        // Collects every result so that the reads have a use; the last assertion checks it.
        var sum = 0f;
        void Frame()
        {
            // These are the values already stored, so the three setters should find nothing to
            // save.
            store.SetInt("int", 7);
            store.SetFloat("float", 0.25f);
            store.SetString("string", text);
            sum += store.GetInt("int") + store.GetFloat("float") + store.GetString("string").Length;
            // The misses must be free as well: an absent key, and an int read as a float, both of
            // which return the default.
            sum += store.GetInt("absent", 1) + store.GetFloat("int", 1f) + store.GetString("absent").Length;
            sum += store.HasKey("string") ? 1 : 0;
        }

        Frame(); // first calls may JIT-compile
        // The counter covers only the current thread, the one a game would call from; allocations
        // on other threads are not included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
            Frame();
        // Read before any assertion runs, because assertions may allocate.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.NotEqual(0f, sum);
    }

    [Fact]
    public void AnotherConnectionsLock_NeitherBlocksNorLosesWrites_AndTheirOrderHolds()
    {
        // Creates the database first, so that the lock is taken on an existing store and the later
        // opening has no schema to write.
        using (var created = Open())
            created.SetInt("mine", 0);
        using var holder = new StoreWriteLock(path);

        // Opening needs no write lock, and the writes return at once: the game sees them straight away.
        using var store = Open();
        store.SetInt("mine", 1);
        using (store.Transaction())
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
        }
        store.SetInt("mine", 2);
        Assert.Equal(2, store.GetInt("mine"));

        Assert.True(SpinWait.SpinUntil(() => store.Status.Failure != null, TimeSpan.FromSeconds(10)));
        // Three saves are waiting: the first "mine", the transaction with both its keys, and the
        // second "mine".
        Assert.Equal(new SaveStatus(3, "another program has the store locked"), store.Status);
        // A flush that runs out of time returns false and leaves the saves pending; they go
        // through after the lock is released.
        Assert.False(store.Flush(TimeSpan.FromMilliseconds(300)));

        holder.Commit();
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(new SaveStatus(0, null), store.Status);
        // Closed here so that the path is free for the next opening. The using declaration
        // disposes it once more at the end of the test, so a second Dispose must be harmless.
        store.Dispose();

        using var reopened = Open();
        // "mine" is 2 only if the two writes were applied in order, and the 9 is the other
        // connection's own commit, which must not be overwritten.
        Assert.Equal((2, 1, "x", 9), (reopened.GetInt("mine"), reopened.GetInt("a"), reopened.GetString("b"), reopened.GetInt(StoreWriteLock.OwnKey)));
    }

    [Fact]
    public void Transaction_IsOneCommit_NestedOnesJoinIt_AndOneThatChangesNothingCommitsNothing()
    {
        using (var store = Open())
        {
            store.SetInt("a", 0);
            // Gets the first write's commit out of the way, so that it is not counted after before
            // is read.
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
            var before = store.Commits;

            using (store.Transaction())
            {
                store.SetInt("a", 1);
                using (store.Transaction())
                    store.SetFloat("b", 2f);
                // Sets and then deletes the same key inside one transaction; the deletion comes
                // last, so "a" must be gone after reopening.
                store.DeleteKey("a");
                store.SetString("c", "3");
            }
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(before + 1, store.Commits);

            using (store.Transaction())
                store.SetString("c", "3");
            store.SetInt("d", 4);
            store.SetInt("e", 5);
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
            // The sum is 1 for the first transaction, 0 for the one that writes the same "3"
            // again, and 2 for "d" and "e".
            Assert.Equal(before + 3, store.Commits); // the two lone writes are a commit each
        }

        using var reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.Equal((2f, "3", 4, 5), (reopened.GetFloat("b"), reopened.GetString("c"), reopened.GetInt("d"), reopened.GetInt("e")));
    }

    [Fact]
    public void Close_WhileStillLocked_SaysInOneLineWhatWasNotSaved()
    {
        using (var created = Open())
            created.SetInt("kept", 1);
        // Opened before the lock is taken and without a using, because Close below ends it and its
        // result is what the test is about.
        var store = Open();
        string? line;
        using (var holder = new StoreWriteLock(path))
        {
            using (store.Transaction())
            {
                store.SetInt("CreditsTotal", 850);
                store.SetFloat("BestRaceTime", 15.5f);
            }
            store.DeleteAll();
            Assert.True(SpinWait.SpinUntil(() => store.Status.Failure != null, TimeSpan.FromSeconds(10)));

            // The lock is still held, so Close has to give up after its second and return the loss
            // as text instead of throwing.
            line = store.Close(TimeSpan.FromSeconds(1));
            // Rolled back so that the other connection leaves nothing behind in the file.
            holder.Rollback();
        }

        // The unsaved changes are listed in the order they were made, with DeleteAll named in
        // words because it has no key.
        Assert.Equal($"Could not save CreditsTotal, BestRaceTime, the reset of every key to {path}: another program has the store locked.", line);
        using var reopened = Open();
        // Neither the transaction nor the reset reached the file, so the old value is still there.
        Assert.Equal((1, false), (reopened.GetInt("kept"), reopened.HasKey("CreditsTotal")));
    }

    [Fact]
    public void SecondStoreOnTheSameFile_IsRefusedUntilTheFirstIsClosed()
    {
        using (var first = Open())
        {
            var error = Assert.Throws<PreferenceStoreException>(() => Open());
            Assert.Equal($"BayRush is already running with {path}", error.Message);
            // The refused opening must leave the first store usable; the value is read back after
            // reopening.
            first.SetInt("k", 1);
            // Another file beside it is a store of its own, as each test engine's is.
            using var neighbour = new SqlitePreferenceStore(folder.File("other.db"), new Log(LogLevel.Debug, sink));
        }
        using var again = Open();
        Assert.Equal(1, again.GetInt("k"));
    }

    [Theory]
    [InlineData("/data/home", "/home/ann", "/data/home/BayRush/prefs.db")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/BayRush/prefs.db")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/BayRush/prefs.db")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/BayRush/prefs.db")] // only absolute paths count
    public void DefaultPath_UsesXdgDataHome_ElseTheHomeFolder(string? xdgDataHome, string home, string expected)
    {
        // The variable and the home folder are passed in as text, so the test neither changes the
        // environment nor needs these folders to exist.
        Assert.Equal(expected, SqlitePreferenceStore.DefaultPath(xdgDataHome, home));
    }

    [Fact]
    public void DefaultPath_WithoutAnyFolder_SaysWhy()
    {
        var error = Assert.Throws<InvalidOperationException>(() => SqlitePreferenceStore.DefaultPath(null, ""));
        Assert.Contains("XDG_DATA_HOME", error.Message);
    }

    /// <summary>
    /// The samples differ from the values in Fallback, so a test can tell a stored value from a
    /// default.
    /// </summary>
    private static object Sample(string type) => type switch
    {
        "int" => 42,
        "float" => 2.5f,
        _ => "stored",
    };

    private static object Fallback(string type) => type switch
    {
        "int" => -7,
        "float" => -7.5f,
        _ => "fallback",
    };

    /// <summary>
    /// The defaults repeat the values in Fallback; if one changes, the other must too, or the
    /// expected results no longer match.
    /// </summary>
    private static object Read(IPreferenceStore store, string key, string type) => type switch
    {
        "int" => store.GetInt(key, -7),
        "float" => store.GetFloat(key, -7.5f),
        _ => store.GetString(key, "fallback"),
    };

    private static void Write(IPreferenceStore store, string key, object value)
    {
        // The runtime type of the boxed value picks the setter, which is how 1 and 1f reach
        // different ones. Anything that is not an int or a float has to be a string, or the cast
        // throws.
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            default: store.SetString(key, (string)value); break;
        }
    }
}
