using Microsoft.Data.Sqlite;

namespace BayRush.Tests.Fixtures;

/// <summary>
/// Another program holding the store's write lock: a second SQLite connection with an open write
/// transaction and a row of its own written under it, until it commits, rolls back or is disposed.
/// </summary>
internal sealed class StoreWriteLock : IDisposable
{
    public const string OwnKey = "from other";
    public const int OwnValue = 9;

    private readonly SqliteConnection connection;
    private readonly SqliteTransaction transaction;
    private bool ended;

    public StoreWriteLock(string path)
    {
        connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        // BEGIN EXCLUSIVE: in WAL mode it is the write lock, and readers go on.
        using (var begin = connection.CreateCommand())
        {
            begin.CommandText = "PRAGMA busy_timeout = 5000";
            begin.ExecuteNonQuery();
        }
        transaction = connection.BeginTransaction(System.Data.IsolationLevel.Serializable, deferred: false);
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = $"INSERT INTO prefs (key, kind, value) VALUES ('{OwnKey}', 1, {OwnValue})";
        insert.ExecuteNonQuery();
    }

    public void Commit()
    {
        transaction.Commit();
        ended = true;
    }

    public void Rollback()
    {
        transaction.Rollback();
        ended = true;
    }

    public void Dispose()
    {
        if (!ended)
            transaction.Rollback();
        transaction.Dispose();
        connection.Dispose();
    }
}
