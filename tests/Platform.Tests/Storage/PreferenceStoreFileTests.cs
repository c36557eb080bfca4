/*
 * Opens the preference store on files that are damaged, foreign, too new or not writable, and
 * checks which of two outcomes follows: the file is moved aside with one warning and a fresh store
 * starts, or opening throws and the file stays as it was. Each test first prepares the file at
 * path, through MakeDamaged, Raw or a store that is closed again, and then calls Open. The log
 * goes to sink, so a test can also prove that nothing was reported. Snapshot, taken before and
 * after a refused opening, proves that the folder did not change. The last tests check the Unix
 * modes the store gives to files and folders.
 */
using System.Runtime.Versioning;
using BayRush.Platform.Core;
using BayRush.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace BayRush.Platform.Tests.Storage;

/// <summary>What the store does with files it did not just write itself: damaged, foreign, locked, unreadable.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class PreferenceStoreFileTests : IDisposable
{
    private static readonly DateTimeOffset now = new(2026, 12, 23, 3, 15, 0, TimeSpan.Zero);
    /// <summary>
    /// This is the value of now written as the store puts it into a moved-aside name, so the two
    /// must be changed together.
    /// </summary>
    private const string stamp = ".corrupt-20261223T031500Z";

    private readonly TempFolder folder = new();
    private readonly MemoryLogSink sink = new();
    private readonly string path;

    public PreferenceStoreFileTests()
    {
        path = folder.File("prefs.db");
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The fixed clock makes the moved-aside name predictable. Each call makes a new store on the
    /// same path, so a test closes one before it opens the next.
    /// </summary>
    private SqlitePreferenceStore Open(int busyTimeoutSeconds = 5) =>
        new(path, new Log(LogLevel.Debug, sink), new FixedClock(now), busyTimeoutSeconds);

    [Theory]
    [InlineData("text file", "not a database", false)]
    [InlineData("text file with side files", "not a database", true)]
    [InlineData("damaged header", "not a database", false)]
    [InlineData("damaged pages", "corrupt", false)]
    [InlineData("one byte", "not a database", false)] // SQLite alone would take it for an empty database
    public void DamagedFile_IsMovedAsideWithAWarning_AndAFreshStoreStarts(string damage, string reported, bool sideFiles)
    {
        // For the damaged database cases this opens and closes a real store that logs to the same
        // sink. The single entry asserted below therefore also shows that a healthy opening logs
        // nothing.
        MakeDamaged(damage);
        if (sideFiles)
        {
            File.WriteAllText(path + "-wal", "stale log");
            File.WriteAllText(path + "-shm", "stale index");
        }
        // Read before opening, because opening moves the file away from path.
        var original = File.ReadAllBytes(path);
        var target = path + stamp;

        using (var store = Open())
        {
            // MakeDamaged wrote k0 in the damaged header and damaged pages cases, so its absence
            // shows that nothing was carried over from the old file.
            Assert.False(store.HasKey("k0"));
            store.SetInt("fresh", 1);
        }

        var warning = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"Preference store {path} is {reported}", warning.Text);
        Assert.EndsWith($"; moved it to {target} and started a fresh one.", warning.Text);
        Assert.Equal(original, File.ReadAllBytes(target));
        if (sideFiles)
        {
            Assert.Equal("stale log", File.ReadAllText(target + "-wal"));
            Assert.True(File.Exists(target + "-shm")); // SQLite rewrites this index as it reads; only its place matters
        }

        // Without this the first warning would still be in the sink, and the empty check below
        // could not show that the second opening found a healthy file.
        sink.Clear();
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("fresh"));
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void DamagedFile_NeverOverwritesAnEarlierMovedAsideFile()
    {
        File.WriteAllText(path + stamp, "moved aside earlier");
        // Only a side file of the second name exists, not the main file. That is enough to make
        // the name taken: the plain stamp is in use, -2 would collide with this log, so the store
        // has to go on to -3.
        File.WriteAllText(path + stamp + "-2-wal", "a side file of the second name");
        File.WriteAllText(path, "not a database either");

        // Opening alone moves the file, so the store is closed again without a read or a write.
        using (Open())
        {
        }

        Assert.Equal("moved aside earlier", File.ReadAllText(path + stamp));
        Assert.Equal("not a database either", File.ReadAllText(path + stamp + "-3"));
        Assert.Contains(path + stamp + "-3", Assert.Single(sink.Entries).Text);
    }

    [Theory]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("another program", "it is a database of another program")]
    [InlineData("newer schema", "written by a newer BayRush (schema 2; this build reads up to 1)")]
    public void UnusableFile_Throws_NamingFileAndReason_AndIsLeftAlone(string kind, string reason)
    {
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "another program":
                Raw("CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('ann', 3)");
                // Mode 0644 is wider than the 0600 the store gives its own files. Since Snapshot
                // records modes, the test fails if the store tightens a file it then refuses.
                File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
                break;
            case "newer schema":
                // The store has to create its own schema first; Raw then raises only the version
                // number, so the version is the one reason left to refuse the file.
                using (Open())
                {
                }
                Raw("PRAGMA user_version = 2");
                break;
        }
        // Taken after the setup, so that only what the refused opening does can make a difference.
        var before = Snapshot();

        var error = Assert.Throws<PreferenceStoreException>(() => Open(busyTimeoutSeconds: 1));
        var after = Snapshot();

        Assert.StartsWith($"Cannot open the preference store {path}: ", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.DoesNotContain('\n', error.Message);
        Assert.Equal(path, error.FilePath);
        Assert.Equal(before, after);
        Assert.Empty(sink.Entries);
    }

    /// <summary>
    /// The modes are three groups of read, write and execute bits for owner, group and others:
    /// 0b100_000_000 lets the owner read but not write, and 0 denies even reading.
    /// </summary>
    [PermissionsEnforcedTheory]
    [InlineData(0b000_000_000, "permission denied")]
    [InlineData(0b100_000_000, "read-only")]
    public void FileThisUserMayNotWrite_Throws_AndIsLeftAlone(int mode, string reason)
    {
        using (var store = Open())
            store.SetInt("k", 1);
        // The mode is changed only after the store has closed, since writing the key needs a
        // writable file.
        File.SetUnixFileMode(path, (UnixFileMode)mode);
        var before = Snapshot();

        var error = Assert.Throws<PreferenceStoreException>(() => Open());

        Assert.StartsWith($"Cannot open the preference store {path}: ", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.DoesNotContain('\n', error.Message);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void NewStore_IsPrivate_InPrivateFoldersItCreated_WithoutTouchingExistingFolders()
    {
        // Mode 0755, set explicitly so that the check at the end does not depend on the umask of
        // the test run.
        const UnixFileMode open = (UnixFileMode)0b111_101_101;
        File.SetUnixFileMode(folder.Path, open);
        // Neither data nor BayRush exists yet, so the store has to create both levels, and both
        // are checked.
        var nested = Path.Combine(folder.Path, "data", "BayRush", "prefs.db");

        using (var store = new SqlitePreferenceStore(nested, new Log(LogLevel.Debug, sink)))
        {
            store.SetInt("k", 1);
            Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(nested));
            // This has to be checked while the store is open, because SQLite removes the
            // write-ahead log when the last connection closes cleanly.
            Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(nested + "-wal"));
        }

        Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(Path.Combine(folder.Path, "data")));
        Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(Path.Combine(folder.Path, "data", "BayRush")));
        Assert.Equal(open, File.GetUnixFileMode(folder.Path));
    }

    [Fact]
    public void ExistingStoreReadableByOthers_IsMadePrivate()
    {
        using (var store = Open())
            store.SetInt("k", 1);
        // Mode 0664: the group may write and everyone may read. The next opening must narrow it to
        // 0600 and still read the value.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_110_100);

        using (var store = Open())
            Assert.Equal(1, store.GetInt("k"));

        Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(path));
    }

    private void MakeDamaged(string damage)
    {
        if (damage.StartsWith("text file", StringComparison.Ordinal))
        {
            File.WriteAllText(path, "lap times\nann 1:02.3\n");
            return;
        }
        if (damage == "one byte")
        {
            File.WriteAllBytes(path, [(byte)'x']);
            return;
        }

        // A real store, big enough to span many pages, then overwritten in place.
        using (var store = Open())
            for (var i = 0; i < 400; i++)
                store.SetString($"k{i}", new string('v', 200));
        // The store is closed by now, so its log has been merged into the main file and the bytes
        // overwritten here are the ones a later opening reads.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        // SQLite's header is the first 100 bytes, and without it the file is no database at all.
        // The other case starts at 4096 and covers three 4096-byte pages, leaving the first page
        // whole, so the file still passes for a database but is corrupt inside. The 400 values of
        // 200 characters take at least 80,000 bytes, so the garbage stays within the file.
        var garbage = new byte[damage == "damaged header" ? 100 : 3 * 4096];
        Array.Fill(garbage, (byte)0x5A);
        file.Position = damage == "damaged header" ? 0 : 4096;
        file.Write(garbage);
    }

    private void Raw(string sql)
    {
        // With pooling on, the provider would keep the file open after Dispose, and the store
        // under test would meet a second connection.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Every entry in the folder with its mode and content, to prove nothing was changed or added.</summary>
    private string Snapshot()
    {
        var lines = new List<string>();
        // The file system promises no order, so the entries are sorted to make two snapshots
        // comparable as text.
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder.Path).Order(StringComparer.Ordinal))
        {
            // The store takes its lock file before it looks at the store; that empty file is the one thing it adds.
            if (entry == path + ".lock")
                continue;
            // Only the store file is hashed; other entries count by name and mode. When path is a
            // folder, File.Exists is false and the content stays empty.
            var content = entry == path && File.Exists(entry) ? Hash(entry) : "";
            lines.Add($"{Path.GetFileName(entry)} {File.GetUnixFileMode(entry)} {content}");
        }
        return string.Join("\n", lines);
    }

    private static string Hash(string file)
    {
        // A file with mode 0 cannot be read by its owner, so both snapshots hold the same marker
        // and then differ only if the mode or the set of entries does.
        try
        {
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)));
        }
        catch (UnauthorizedAccessException)
        {
            return "(unreadable)";
        }
    }
}
