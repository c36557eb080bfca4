using System.Globalization;
using BayRush.Platform.Core;
using Microsoft.Data.Sqlite;

namespace BayRush.Platform.Storage;

/// <summary>
/// The preference store kept in one SQLite file per user, crash-safe through write-ahead logging.
/// </summary>
/// <remarks>
/// <para>All values are loaded into memory when the store opens, and that copy is the truth for the game:
/// reads never touch the disk, a write changes it at once, and a write of the value a key already holds
/// does nothing. Reads and unchanged writes allocate nothing. Changed values are handed to a writer
/// thread that commits them in the order written, each <see cref="Transaction"/> (or lone write) as one
/// SQLite transaction. A commit that fails is kept and tried again with growing pauses, and
/// <see cref="Status"/> says so; <see cref="Close"/> gives the writer a last chance and reports what is
/// still unsaved.</para>
/// <para>A file that SQLite finds corrupt, or that is not a database at all, is renamed to
/// "NAME.corrupt-STAMP" beside it with a warning on the log, and a fresh store takes its place. Any other
/// reason the file cannot be used throws <see cref="PreferenceStoreException"/> and leaves it alone.</para>
/// <para>One game per file: an OS lock on "NAME.lock" beside it refuses a second store on the same path,
/// in this process or another, until the first is closed or its process dies. Other programs may still
/// lock the database for a while; the writer waits them out. Main thread only.</para>
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    // "BRsh" in the file header marks it as ours, so a path pointing at some other program's
    // database is refused instead of rewritten.
    internal const int ApplicationId = 0x42527368;
    internal const int SchemaVersion = 1;
    private const int defaultBusyTimeoutSeconds = 5;

    private const int sqliteCorrupt = 11;
    private const int sqliteNotADatabase = 26;

    private readonly Dictionary<string, PreferenceEntry> cache = new(StringComparer.Ordinal);
    private readonly string path;
    private readonly Log log;
    private readonly TimeProvider clock;
    private readonly int busyTimeoutSeconds;
    private readonly StoreLock storeLock;
    private readonly PreferenceWriter writer;
    private int transactionDepth;
    private List<PreferenceOp>? openTransaction;
    private bool disposed;

    /// <summary>How long <see cref="Dispose"/> and a quitting game give the writer to save what is left.</summary>
    public static readonly TimeSpan QuitPatience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Set to N in the environment, the writer stops for good after its Nth commit (0: before the first)
    /// and says "held after commit N" on the error stream: crash tests kill the game there, between two commits.
    /// </summary>
    public const string HoldAfterCommitVariable = "BAYRUSH_STORE_HOLD_AFTER_COMMIT";

    /// <summary>Opens the store at <paramref name="path"/>, creating the file and its folder when absent.</summary>
    /// <param name="path">The database file, usually <see cref="DefaultPath()"/>.</param>
    /// <param name="log">Receives the warning when a corrupt file is moved aside.</param>
    /// <param name="clock">Stamps the name of a moved-aside file; the system clock when null.</param>
    /// <exception cref="PreferenceStoreException">The file cannot be used and was left as it was.</exception>
    public SqlitePreferenceStore(string path, Log log, TimeProvider? clock = null)
        : this(path, log, clock, defaultBusyTimeoutSeconds)
    {
    }

    /// <summary>Lets tests shorten the wait for another process's lock (whole seconds, at least one).</summary>
    internal SqlitePreferenceStore(string path, Log log, TimeProvider? clock, int busyTimeoutSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        // The driver treats a command time-out of zero as "wait forever".
        ArgumentOutOfRangeException.ThrowIfLessThan(busyTimeoutSeconds, 1);

        this.path = Path.GetFullPath(path);
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
        this.busyTimeoutSeconds = busyTimeoutSeconds;

        try
        {
            StoreFiles.EnsureFolder(Path.GetDirectoryName(this.path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unreadable(e is UnauthorizedAccessException
                ? "permission denied creating its folder"
                : $"cannot create its folder ({OneLine(e.Message)})", e);
        }
        // Taken before the file is looked at, so a second game never moves aside or upgrades a store in use.
        storeLock = StoreLock.Take(this.path);
        try
        {
            var connection = OpenOrStartFresh();
            // From here on only the writer waits for other programs' locks, and only briefly per try.
            connection.DefaultTimeout = 1;
            Run(connection, "PRAGMA busy_timeout = " + PreferenceWriter.BusyTimeoutMilliseconds.ToString(CultureInfo.InvariantCulture));
            writer = new PreferenceWriter(connection, HoldAfterCommitFromEnvironment());
        }
        catch
        {
            storeLock.Dispose();
            throw;
        }
    }

    /// <summary>The file this store reads and writes.</summary>
    public string FilePath => path;

    /// <summary>
    /// The per-user default: <c>$XDG_DATA_HOME/BayRush/prefs.db</c>, or <c>~/.local/share/BayRush/prefs.db</c>
    /// when that variable is unset or not an absolute path.
    /// </summary>
    public static string DefaultPath() =>
        DefaultPath(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    internal static string DefaultPath(string? xdgDataHome, string? home)
    {
        string dataHome;
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            dataHome = xdgDataHome;
        else if (!string.IsNullOrEmpty(home))
            dataHome = Path.Combine(home, ".local", "share");
        else
            throw new InvalidOperationException("Cannot find the user's data folder: neither XDG_DATA_HOME nor HOME is set.");
        return Path.Combine(dataHome, "BayRush", "prefs.db");
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ThrowIfUnusable(key);
        return cache.TryGetValue(key, out var entry) && entry.Kind == PreferenceKind.Int ? entry.Bits : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ThrowIfUnusable(key);
        return cache.TryGetValue(key, out var entry) && entry.Kind == PreferenceKind.Float
            ? BitConverter.Int32BitsToSingle(entry.Bits)
            : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ThrowIfUnusable(key);
        return cache.TryGetValue(key, out var entry) && entry.Kind == PreferenceKind.String ? entry.Text! : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ThrowIfUnusable(key);
        if (cache.TryGetValue(key, out var entry) && entry.Kind == PreferenceKind.Int && entry.Bits == value)
            return;
        Save(key, PreferenceEntry.FromInt(value));
    }

    /// <remarks>Compared bit for bit: -0 replaces 0, and a NaN with the same bits is left alone.</remarks>
    public void SetFloat(string key, float value)
    {
        ThrowIfUnusable(key);
        var bits = BitConverter.SingleToInt32Bits(value);
        if (cache.TryGetValue(key, out var entry) && entry.Kind == PreferenceKind.Float && entry.Bits == bits)
            return;
        Save(key, PreferenceEntry.FromFloatBits(bits));
    }

    public void SetString(string key, string value)
    {
        ThrowIfUnusable(key);
        ArgumentNullException.ThrowIfNull(value);
        if (cache.TryGetValue(key, out var entry) && entry.Kind == PreferenceKind.String && string.Equals(entry.Text, value, StringComparison.Ordinal))
            return;
        Save(key, PreferenceEntry.FromString(value));
    }

    public bool HasKey(string key)
    {
        ThrowIfUnusable(key);
        return cache.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ThrowIfUnusable(key);
        if (!cache.Remove(key))
            return;
        Hand(new PreferenceOp(PreferenceOpKind.Delete, key, default));
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (cache.Count == 0)
            return;
        cache.Clear();
        Hand(new PreferenceOp(PreferenceOpKind.DeleteAll, null, default));
    }

    /// <summary>Groups the writes until the scope is disposed into one commit; nested scopes join the outer one.</summary>
    public PreferenceTransaction Transaction()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        transactionDepth++;
        return new PreferenceTransaction(this);
    }

    public void EndTransaction()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (transactionDepth == 0)
            throw new InvalidOperationException("EndTransaction without a Transaction.");
        if (--transactionDepth > 0 || openTransaction == null)
            return;
        var save = openTransaction;
        openTransaction = null;
        writer.Enqueue(save);
    }

    /// <summary>How the background saving stands; cheap enough to read every frame.</summary>
    public SaveStatus Status => writer.Status;

    /// <summary>Waits until every write so far is on disk (tests and tools; the game never waits).</summary>
    /// <returns>False when <paramref name="timeout"/> ran out first.</returns>
    public bool Flush(TimeSpan timeout)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return writer.Flush(timeout);
    }

    /// <summary>
    /// Gives the writer up to <paramref name="patience"/> to save what is left, then closes the store.
    /// </summary>
    /// <returns>Null when everything was saved; otherwise one line saying what was not and why.</returns>
    public string? Close(TimeSpan patience)
    {
        if (disposed)
            return null;
        disposed = true;
        // A transaction left open by an exception still holds writes the game has already seen.
        if (openTransaction != null)
        {
            writer.Enqueue(openTransaction);
            openTransaction = null;
        }
        var (unsaved, reason) = writer.Close(patience);
        storeLock.Dispose();
        return unsaved.Count == 0 ? null : DescribeUnsaved(unsaved, reason);
    }

    public void Dispose() => Close(QuitPatience);

    private string DescribeUnsaved(List<PreferenceOp> unsaved, string? reason)
    {
        const int named = 8;
        var what = new List<string>();
        foreach (var op in unsaved)
        {
            var item = op.Kind switch
            {
                PreferenceOpKind.Upsert => op.Key!,
                PreferenceOpKind.Delete => "the deletion of " + op.Key,
                _ => "the reset of every key",
            };
            if (!what.Contains(item))
                what.Add(item);
        }
        var list = string.Join(", ", what.Take(named));
        if (what.Count > named)
            list += $" and {what.Count - named} more";
        var why = reason ?? "the writer did not finish in time";
        return $"Could not save {list} to {path}: {why}.";
    }

    /// <summary>Rows SQLite has changed through this store since it opened, once all is saved: lets tests see disk work.</summary>
    internal long TotalChanges
    {
        get
        {
            Flush(QuitPatience);
            return WithWriterConnection(connection =>
            {
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT total_changes()";
                return (long)command.ExecuteScalar()!;
            });
        }
    }

    /// <summary>Commits the writer has made (tests).</summary>
    internal int Commits => writer.Committed;

    /// <summary>Runs <paramref name="work"/> on the writer's connection between two commits (tests).</summary>
    internal T WithWriterConnection<T>(Func<SqliteConnection, T> work) => writer.WithConnection(work);

    private void ThrowIfUnusable(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(key);
    }

    private void Save(string key, PreferenceEntry entry)
    {
        cache[key] = entry;
        Hand(new PreferenceOp(PreferenceOpKind.Upsert, key, entry));
    }

    private void Hand(PreferenceOp op)
    {
        if (transactionDepth > 0)
        {
            (openTransaction ??= new List<PreferenceOp>(4)).Add(op);
            return;
        }
        writer.Enqueue(new List<PreferenceOp>(1) { op });
    }

    private static int HoldAfterCommitFromEnvironment() =>
        int.TryParse(Environment.GetEnvironmentVariable(HoldAfterCommitVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;

    private SqliteConnection OpenOrStartFresh()
    {
        var opened = TryOpen(out var damage);
        if (opened != null)
            return opened;

        string movedTo;
        try
        {
            movedTo = StoreFiles.MoveAside(path, clock.GetUtcNow());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unreadable($"it is {damage} and could not be moved aside ({OneLine(e.Message)})", e);
        }
        log.Warning($"Preference store {path} is {damage}; moved it to {movedTo} and started a fresh one.");

        return TryOpen(out damage) ?? throw Unreadable($"a fresh store came out {damage}", null);
    }

    /// <summary>Opens, checks and loads the file.</summary>
    /// <returns>Null, with the reason in <paramref name="damage"/>, when the file is corrupt or not a database.</returns>
    private SqliteConnection? TryOpen(out string damage)
    {
        damage = "";
        if (Directory.Exists(path))
            throw Unreadable("it is a folder, not a file", null);
        if (Files.FileProbe.KindOf(path) == Files.FileKind.Special)
            throw Unreadable("it is a FIFO, device or socket, not a file", null);

        var folder = Path.GetDirectoryName(path)!;
        bool created;
        try
        {
            StoreFiles.EnsureFolder(folder);
            created = StoreFiles.CreateIfAbsent(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unreadable(e is UnauthorizedAccessException
                ? "permission denied creating it or its folder"
                : $"cannot create it or its folder ({OneLine(e.Message)})", e);
        }
        if (!created && StoreFiles.IsTooShortForADatabase(path))
        {
            damage = "not a database";
            return null;
        }
        var hadLog = File.Exists(path + "-wal");

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        };
        var opened = new SqliteConnection(builder.ConnectionString);
        try
        {
            opened.Open();
            Run(opened, "PRAGMA busy_timeout = " + (busyTimeoutSeconds * 1000).ToString(CultureInfo.InvariantCulture));
            if (SQLitePCL.raw.sqlite3_db_readonly(opened.Handle, "main") == 1)
                throw Unreadable("it is read-only for this user", null);

            CheckOwnership(opened);
            var problem = QuickCheck(opened);
            if (problem != null)
            {
                damage = "corrupt (" + problem + ")";
                CloseDamaged(opened, hadLog);
                return null;
            }
            if (!string.Equals(Scalar(opened, "PRAGMA journal_mode = WAL") as string, "wal", StringComparison.OrdinalIgnoreCase))
                throw Unreadable("SQLite refused to turn on write-ahead logging for it", null);
            Run(opened, "PRAGMA synchronous = FULL");
            Upgrade(opened);
            Load(opened);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            damage = (e.SqliteErrorCode & 0xFF) == sqliteNotADatabase ? "not a database" : "corrupt";
            cache.Clear();
            CloseDamaged(opened, hadLog);
            return null;
        }
        catch (SqliteException e)
        {
            opened.Dispose();
            throw Unreadable(Reason(e), e);
        }
        catch
        {
            opened.Dispose();
            throw;
        }

        if (!created)
        {
            try
            {
                StoreFiles.Tighten(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Preference store {path} is readable by other users and could not be made private: {OneLine(e.Message)}");
            }
        }
        return opened;
    }

    // Closing the last connection normally folds the -wal into the file and deletes it; a damaged
    // file is to be moved aside as it was found, side files and all.
    private static void CloseDamaged(SqliteConnection opened, bool hadLog)
    {
        if (hadLog && opened.State == System.Data.ConnectionState.Open)
            SQLitePCL.raw.sqlite3_db_config(opened.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
        opened.Dispose();
    }

    /// <summary>Refuses a database that some other program made, before anything in it is changed.</summary>
    private void CheckOwnership(SqliteConnection opened)
    {
        var applicationId = (long)Scalar(opened, "PRAGMA application_id")!;
        var version = (long)Scalar(opened, "PRAGMA user_version")!;
        var objects = (long)Scalar(opened, "SELECT count(*) FROM sqlite_schema")!;
        var empty = applicationId == 0 && version == 0 && objects == 0;
        if (applicationId != ApplicationId && !empty)
            throw Unreadable("it is a database of another program, not a BayRush preference store", null);
        if (version > SchemaVersion)
            throw Unreadable($"it was written by a newer BayRush (schema {version}; this build reads up to {SchemaVersion})", null);
    }

    private static string? QuickCheck(SqliteConnection opened)
    {
        using var command = opened.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return "no answer to the integrity check";
        var first = reader.GetString(0);
        if (first == "ok")
            return null;
        // The report can run to a line per page, under a "*** in database main ***" heading; its first
        // finding says enough for the log.
        var lines = first.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var finding = Array.Find(lines, line => !line.StartsWith("***", StringComparison.Ordinal)) ?? OneLine(first);
        return finding.Length <= 160 ? finding : finding[..160] + "...";
    }

    /// <summary>Brings the schema to <see cref="SchemaVersion"/>.</summary>
    private static void Upgrade(SqliteConnection opened)
    {
        // A current store needs no write to open, so another program holding the write lock does not
        // keep the game from starting: it only delays the first save.
        if ((long)Scalar(opened, "PRAGMA user_version")! >= SchemaVersion)
            return;
        using var transaction = opened.BeginTransaction(deferred: false);
        // Read again under the lock: another process may have created the schema meanwhile.
        var version = (long)Scalar(opened, "PRAGMA user_version")!;
        if (version < 1)
        {
            Run(opened, "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value NOT NULL) WITHOUT ROWID");
            Run(opened, "PRAGMA application_id = " + ApplicationId.ToString(CultureInfo.InvariantCulture));
        }
        // Later versions add their steps here, each guarded by "if (version < N)".
        if (version < SchemaVersion)
            Run(opened, "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture));
        transaction.Commit();
    }

    private void Load(SqliteConnection opened)
    {
        cache.Clear();
        using var command = opened.CreateCommand();
        // Rows whose value does not fit their kind cannot come from this store; they are passed over.
        command.CommandText =
            "SELECT key, kind, value FROM prefs WHERE " +
            "(kind IN (1, 2) AND typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647) " +
            "OR (kind = 3 AND typeof(value) = 'text')";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            cache[key] = (PreferenceKind)reader.GetInt64(1) switch
            {
                PreferenceKind.Int => PreferenceEntry.FromInt((int)reader.GetInt64(2)),
                PreferenceKind.Float => PreferenceEntry.FromFloatBits((int)reader.GetInt64(2)),
                _ => PreferenceEntry.FromString(reader.GetString(2)),
            };
        }
    }

    private static bool IsDamage(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is sqliteCorrupt or sqliteNotADatabase;

    private string Reason(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        5 or 6 => $"another program kept it locked for more than {busyTimeoutSeconds} s",
        3 or 23 => "permission denied",
        8 => "it is read-only",
        13 => "the disk is full",
        14 => CannotOpenReason(),
        10 => $"an I/O error ({OneLine(e.Message)})",
        _ => OneLine(e.Message),
    };

    // SQLite only says it could not open the file; look closer to say why. This path runs only after a
    // failure, because opening and closing a file descriptor here would drop SQLite's locks on it.
    private string CannotOpenReason()
    {
        try
        {
            using var probe = File.OpenHandle(path, System.IO.FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (UnauthorizedAccessException)
        {
            return "permission denied (it must be readable and writable by this user)";
        }
        catch (IOException e)
        {
            return OneLine(e.Message);
        }
        return "SQLite could not open it or create its -wal and -shm files beside it (is the folder writable?)";
    }

    private PreferenceStoreException Unreadable(string reason, Exception? inner) =>
        new(path, $"Cannot open the preference store {path}: {reason}.", inner);

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim().TrimEnd('.');

    private static void Run(SqliteConnection opened, string sql)
    {
        using var command = opened.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection opened, string sql)
    {
        using var command = opened.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
