using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace BayRush.Platform.Storage;

/// <summary>What one queued change does to the file.</summary>
internal enum PreferenceOpKind : byte
{
    Upsert,
    Delete,
    DeleteAll,
}

/// <summary>One change, in the order the game made it.</summary>
internal readonly record struct PreferenceOp(PreferenceOpKind Kind, string? Key, PreferenceEntry Entry);

/// <summary>
/// The store's writer thread: takes saves (each a list of changes) in the order they were handed over and
/// writes each in one SQLite transaction, so a crash keeps a save whole or not at all.
/// </summary>
/// <remarks>
/// <para>A save that fails (another program's lock, a full disk, no permission) stays at the head of the
/// queue and is tried again after a growing pause; later saves wait behind it so the order holds.
/// The main thread only ever takes <see cref="gate"/> for a moment: the disk is touched outside it.</para>
/// <para>The writer owns the connection from the moment it starts.</para>
/// </remarks>
internal sealed class PreferenceWriter
{
    /// <summary>How long SQLite itself waits on another connection's lock before the writer backs off.</summary>
    public const int BusyTimeoutMilliseconds = 250;

    // Pauses between tries of a failing save; the last one repeats.
    private static readonly int[] backOffMilliseconds = [100, 250, 500, 1000, 2000];
    private const int hurriedBackOffMilliseconds = 100;

    private readonly object gate = new();
    private readonly object connectionGate = new();
    private readonly Queue<List<PreferenceOp>> queue = new();
    private readonly SqliteConnection connection;
    private readonly int holdAfterCommit;
    private readonly Thread thread;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;
    private SqliteCommand? deleteAll;

    // Guarded by gate.
    private bool stopping;
    private bool abandon;
    private bool hurry;
    private int committed;

    // Read by the main thread without the gate.
    private volatile int pending;
    private volatile string? failure;

    /// <param name="connection">Open, checked and loaded; the writer owns it from here on.</param>
    /// <param name="holdAfterCommit">After this many commits the writer stops and says so (crash tests); negative for never.</param>
    public PreferenceWriter(SqliteConnection connection, int holdAfterCommit)
    {
        this.connection = connection;
        this.holdAfterCommit = holdAfterCommit;
        thread = new Thread(Run) { IsBackground = true, Name = "Preference writer" };
        thread.Start();
    }

    public SaveStatus Status => new(pending, failure);

    /// <summary>Commits done so far (tests).</summary>
    public int Committed
    {
        get
        {
            lock (gate)
                return committed;
        }
    }

    /// <summary>Hands a save over; it is written after every save handed over before it. Never waits on the disk.</summary>
    public void Enqueue(List<PreferenceOp> save)
    {
        lock (gate)
        {
            if (stopping)
                throw new InvalidOperationException("The preference writer has stopped.");
            queue.Enqueue(save);
            pending = queue.Count;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until everything handed over is on disk, retrying without the long pauses.</summary>
    /// <returns>False when <paramref name="timeout"/> ran out first.</returns>
    public bool Flush(TimeSpan timeout)
    {
        lock (gate)
        {
            hurry = true;
            Monitor.PulseAll(gate);
            var drained = WaitDrained(timeout);
            hurry = stopping;
            return drained;
        }
    }

    /// <summary>
    /// Saves what is left, for at most <paramref name="timeout"/>, then stops the thread and closes the
    /// connection. Returns what could not be saved, oldest first, with the last reason; empty when all was saved.
    /// </summary>
    public (List<PreferenceOp> Unsaved, string? Reason) Close(TimeSpan timeout)
    {
        var unsaved = new List<PreferenceOp>();
        string? reason;
        lock (gate)
        {
            if (stopping)
                return (unsaved, null);
            stopping = true;
            hurry = true;
            Monitor.PulseAll(gate);
            if (!WaitDrained(timeout))
            {
                abandon = true;
                Monitor.PulseAll(gate);
                foreach (var save in queue)
                    unsaved.AddRange(save);
            }
            reason = failure;
        }
        // A try under way may still sit in SQLite's own wait for a lock; it is short.
        if (thread.Join(TimeSpan.FromSeconds(5)))
        {
            upsert?.Dispose();
            delete?.Dispose();
            deleteAll?.Dispose();
            connection.Dispose();
        }
        return (unsaved, reason);
    }

    /// <summary>Runs <paramref name="work"/> on the connection while the writer is between saves (tests).</summary>
    internal T WithConnection<T>(Func<SqliteConnection, T> work)
    {
        lock (connectionGate)
            return work(connection);
    }

    private bool WaitDrained(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (queue.Count > 0)
        {
            var left = timeout - clock.Elapsed;
            if (left <= TimeSpan.Zero)
                return false;
            Monitor.Wait(gate, left);
        }
        return true;
    }

    private void Run()
    {
        int failures = 0;
        if (holdAfterCommit == 0)
            Hold();
        while (true)
        {
            List<PreferenceOp> save;
            lock (gate)
            {
                while (queue.Count == 0 && !stopping)
                    Monitor.Wait(gate);
                if (queue.Count == 0 || abandon)
                    return;
                save = queue.Peek();
            }

            string? reason;
            lock (connectionGate)
                reason = TryWrite(save);

            bool hold;
            lock (gate)
            {
                if (reason == null)
                {
                    queue.Dequeue();
                    pending = queue.Count;
                    failure = null;
                    failures = 0;
                    committed++;
                    hold = committed == holdAfterCommit;
                    Monitor.PulseAll(gate);
                }
                else
                {
                    // Keep the same string while the reason stays, so the notice does not rebuild its text.
                    if (!string.Equals(failure, reason, StringComparison.Ordinal))
                        failure = reason;
                    hold = false;
                    var pause = backOffMilliseconds[Math.Min(failures, backOffMilliseconds.Length - 1)];
                    failures++;
                    PauseBeforeRetry(pause);
                }
                if (abandon)
                    return;
            }
            if (hold)
                Hold();
        }
    }

    // Called with the gate held. Ends early on hurry or abandon, not on new saves: they wait behind this one anyway.
    private void PauseBeforeRetry(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (!abandon)
        {
            var limit = hurry ? Math.Min(milliseconds, hurriedBackOffMilliseconds) : milliseconds;
            var left = limit - (int)clock.ElapsedMilliseconds;
            if (left <= 0)
                return;
            Monitor.Wait(gate, left);
        }
    }

    // For the crash tests: the state on disk is now exactly the first N commits, and stays so until the
    // process is killed. Nothing but BAYRUSH_STORE_HOLD_AFTER_COMMIT turns this on.
    private void Hold()
    {
        Console.Error.WriteLine("held after commit " + holdAfterCommit.ToString(CultureInfo.InvariantCulture));
        lock (gate)
            while (!abandon)
                Monitor.Wait(gate);
    }

    /// <returns>Null when the save is on disk; otherwise why it is not.</returns>
    private string? TryWrite(List<PreferenceOp> save)
    {
        try
        {
            upsert ??= Prepare(
                "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value", "$key", "$kind", "$value");
            delete ??= Prepare("DELETE FROM prefs WHERE key = $key", "$key");
            deleteAll ??= Prepare("DELETE FROM prefs");

            using var transaction = connection.BeginTransaction(deferred: false);
            foreach (var op in save)
            {
                switch (op.Kind)
                {
                    case PreferenceOpKind.Upsert:
                        upsert.Parameters[0].Value = op.Key;
                        upsert.Parameters[1].Value = (long)op.Entry.Kind;
                        var value = upsert.Parameters[2];
                        if (op.Entry.Kind == PreferenceKind.String)
                        {
                            value.SqliteType = SqliteType.Text;
                            value.Value = op.Entry.Text;
                        }
                        else
                        {
                            // Floats go in as their bits: SQLite would turn a NaN into NULL.
                            value.SqliteType = SqliteType.Integer;
                            value.Value = (long)op.Entry.Bits;
                        }
                        Execute(upsert, transaction);
                        break;
                    case PreferenceOpKind.Delete:
                        delete.Parameters[0].Value = op.Key;
                        Execute(delete, transaction);
                        break;
                    default:
                        Execute(deleteAll, transaction);
                        break;
                }
            }
            transaction.Commit();
            return null;
        }
        catch (SqliteException e)
        {
            return Reason(e);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return OneLine(e.Message);
        }
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
            command.Parameters.Add(name, name == "$key" ? SqliteType.Text : SqliteType.Integer);
        return command;
    }

    private static void Execute(SqliteCommand command, SqliteTransaction transaction)
    {
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    /// <summary>The reason in the player's words: it follows "Could not save: ".</summary>
    internal static string Reason(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        5 or 6 => "another program has the store locked",
        13 => "the disk is full",
        3 or 23 => "permission denied",
        8 => "the store is read-only",
        10 => "a disk error",
        11 or 26 => "the store file is damaged",
        14 => "the store file cannot be opened",
        _ => OneLine(e.Message),
    };

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim().TrimEnd('.');
}
