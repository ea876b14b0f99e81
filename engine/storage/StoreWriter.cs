using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>The store's file opened for writing, with its prepared statements; one transaction per save.</summary>
internal sealed class StoreWriter : IDisposable
{
    private readonly SqliteConnection m_connection;
    private readonly SqliteCommand m_upsert;
    private readonly SqliteParameter m_upsertKey;
    private readonly SqliteParameter m_upsertKind;
    private readonly SqliteParameter m_upsertValue;
    private readonly SqliteCommand m_delete;
    private readonly SqliteParameter m_deleteKey;
    private readonly SqliteCommand m_deleteAll;

    private StoreWriter(SqliteConnection connection)
    {
        m_connection = connection;
        m_upsert = connection.CreateCommand();
        m_upsert.CommandText =
            "INSERT INTO prefs(key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        m_upsertKey = m_upsert.Parameters.Add("$key", SqliteType.Text);
        m_upsertKind = m_upsert.Parameters.Add("$kind", SqliteType.Text);
        // Untyped: each value binds as its own storage class (integer, real, text or NULL).
        m_upsertValue = m_upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });

        m_delete = connection.CreateCommand();
        m_delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        m_deleteKey = m_delete.Parameters.Add("$key", SqliteType.Text);

        m_deleteAll = connection.CreateCommand();
        m_deleteAll.CommandText = "DELETE FROM prefs";
    }

    /// <summary>Opens (or creates) the file in write-ahead-log mode with the prefs table; throws when the disk refuses.</summary>
    public static StoreWriter Open(string path, string createTableSql)
    {
        SqliteConnection connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            if ((string?)Execute(connection, "PRAGMA journal_mode=WAL") != "wal")
            {
                throw new InvalidOperationException($"Store {path} cannot use write-ahead logging");
            }
            // FULL syncs the log at every commit: a completed save survives a crash of the process and of the machine.
            Execute(connection, "PRAGMA synchronous=FULL");
            if (Execute(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'") is 0L) Execute(connection, createTableSql);
            return new StoreWriter(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Moves the given rows of prefs to the quarantine table with their reasons, in one transaction.</summary>
    public void Quarantine(string createQuarantineSql, IEnumerable<(long RowId, string Reason)> rows)
    {
        using SqliteTransaction transaction = m_connection.BeginTransaction();
        using SqliteCommand create = m_connection.CreateCommand();
        create.CommandText = createQuarantineSql;
        create.ExecuteNonQuery();
        using SqliteCommand move = m_connection.CreateCommand();
        move.CommandText =
            "INSERT INTO prefs_quarantine(key, kind, value, reason, moved_at) SELECT key, kind, value, $reason, $at FROM prefs WHERE rowid = $row; " +
            "DELETE FROM prefs WHERE rowid = $row";
        SqliteParameter row = move.Parameters.Add("$row", SqliteType.Integer);
        SqliteParameter reason = move.Parameters.Add("$reason", SqliteType.Text);
        move.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O"));
        foreach ((long rowId, string why) in rows)
        {
            row.Value = rowId;
            reason.Value = why;
            move.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public SqliteTransaction Begin()
    {
        SqliteTransaction transaction = m_connection.BeginTransaction();
        m_upsert.Transaction = transaction;
        m_delete.Transaction = transaction;
        m_deleteAll.Transaction = transaction;
        return transaction;
    }

    public void Upsert(string key, string kind, object value)
    {
        m_upsertKey.Value = key;
        m_upsertKind.Value = kind;
        m_upsertValue.Value = value;
        m_upsert.ExecuteNonQuery();
    }

    public void Delete(string key)
    {
        m_deleteKey.Value = key;
        m_delete.ExecuteNonQuery();
    }

    public void DeleteAll() => m_deleteAll.ExecuteNonQuery();

    public void Dispose()
    {
        m_upsert.Dispose();
        m_delete.Dispose();
        m_deleteAll.Dispose();
        m_connection.Dispose();
    }

    public static SqliteConnection Connect(string dataSource, SqliteOpenMode mode)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            // The file must really be closed on Dispose: it may be renamed aside or reopened by another process.
            Pooling = false,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    public static object? Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
