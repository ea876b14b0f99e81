using System.Globalization;
using Engine.Core;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// The persistent key/value store: int, float and string values in one SQLite file of the data directory.
/// Sets and deletes stay in memory until <see cref="Save"/> writes them in one transaction; a completed
/// Save survives a crash of the process. Disposing does not save. Main thread only.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "prefs.db";

    private const string CreateTableSql =
        "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL CHECK (kind IN ('int','float','string')), value)";

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly SqliteConnection m_connection;
    private readonly SqliteCommand m_upsert;
    private readonly SqliteParameter m_upsertKey;
    private readonly SqliteParameter m_upsertKind;
    private readonly SqliteParameter m_upsertValue;
    private readonly SqliteCommand m_delete;
    private readonly SqliteParameter m_deleteKey;
    private readonly SqliteCommand m_deleteAll;
    private readonly Dictionary<string, Entry> m_values;
    private readonly HashSet<string> m_changed = new();
    private bool m_deleteAllPending;
    private bool m_disposed;

    public string DatabasePath { get; }

    private KeyValueStore(string databasePath, SqliteConnection connection, Dictionary<string, Entry> values)
    {
        DatabasePath = databasePath;
        m_connection = connection;
        m_values = values;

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

    /// <summary>
    /// Opens (or creates) the store of a data directory. A file that cannot be read as this store
    /// is renamed aside with its -wal and -shm files, logged, and replaced by a fresh store.
    /// </summary>
    public static KeyValueStore Open(string dataDir, Logger log)
    {
        string path = Path.Combine(dataDir, FileName);
        var values = new Dictionary<string, Entry>();
        string? problem = File.Exists(path) ? ReadExisting(path, values) : null;
        if (problem != null)
        {
            string aside = MoveAside(path);
            log.Warning($"Store {path} is unreadable ({problem}); moved it to {aside} and started a fresh store");
            values.Clear();
        }
        return new KeyValueStore(path, OpenForWriting(path), values);
    }

    public bool HasKey(string key)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        return m_values.ContainsKey(key);
    }

    /// <summary>The stored int, or <paramref name="defaultValue"/> when the key is missing or holds another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) => TryGet(key, Kind.Int, out Entry entry) ? entry.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => TryGet(key, Kind.Float, out Entry entry) ? entry.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") => TryGet(key, Kind.String, out Entry entry) ? entry.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        m_values.Remove(key);
        m_changed.Add(key);
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        m_values.Clear();
        m_changed.Clear();
        m_deleteAllPending = true;
    }

    /// <summary>Writes every change since the last Save in one transaction. On failure nothing is written and the changes stay pending.</summary>
    public void Save()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (!m_deleteAllPending && m_changed.Count == 0) return;

        using (SqliteTransaction transaction = m_connection.BeginTransaction())
        {
            m_upsert.Transaction = transaction;
            m_delete.Transaction = transaction;
            m_deleteAll.Transaction = transaction;
            if (m_deleteAllPending) m_deleteAll.ExecuteNonQuery();
            foreach (string key in m_changed)
            {
                if (!m_values.TryGetValue(key, out Entry entry))
                {
                    m_deleteKey.Value = key;
                    m_delete.ExecuteNonQuery();
                    continue;
                }
                m_upsertKey.Value = key;
                m_upsertKind.Value = KindName(entry.Kind);
                m_upsertValue.Value = entry.Kind switch
                {
                    Kind.Int => (long)entry.Int,
                    // SQLite cannot hold NaN as a real; NULL under kind 'float' stands for it.
                    Kind.Float => float.IsNaN(entry.Float) ? DBNull.Value : (double)entry.Float,
                    _ => entry.Text!,
                };
                m_upsert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        m_deleteAllPending = false;
        m_changed.Clear();
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_upsert.Dispose();
        m_delete.Dispose();
        m_deleteAll.Dispose();
        m_connection.Dispose();
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        return m_values.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Set(string key, Entry entry)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        m_values[key] = entry;
        m_changed.Add(key);
    }

    private static string KindName(Kind kind) => kind switch
    {
        Kind.Int => "int",
        Kind.Float => "float",
        _ => "string",
    };

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // The file must really be closed on Dispose: it may be renamed aside or reopened by another process.
            Pooling = false,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Reads every row of an existing file into <paramref name="values"/>; the reason when it is not a readable store, else null.
    /// Read only, so that a damaged or foreign file (and its -wal) is left exactly as it was.
    /// </summary>
    private static string? ReadExisting(string path, Dictionary<string, Entry> values)
    {
        try
        {
            using SqliteConnection connection = Connect(path, SqliteOpenMode.ReadOnly);
            return CheckAndLoad(connection, values);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT)
        {
            return e.Message;
        }
    }

    private static SqliteConnection OpenForWriting(string path)
    {
        SqliteConnection connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            if ((string?)Execute(connection, "PRAGMA journal_mode=WAL") != "wal")
                throw new InvalidOperationException($"Store {path} cannot use write-ahead logging");
            // FULL syncs the log at every commit: a completed Save survives a crash of the process and of the machine.
            Execute(connection, "PRAGMA synchronous=FULL");
            if (Execute(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'") is 0L)
                Execute(connection, CreateTableSql);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Checks the file's integrity and schema and loads the rows; the problem found, or null.</summary>
    private static string? CheckAndLoad(SqliteConnection connection, Dictionary<string, Entry> values)
    {
        if (Execute(connection, "PRAGMA quick_check") is not "ok") return "integrity check failed";

        object? tableSql = Execute(connection, "SELECT sql FROM sqlite_master WHERE type = 'table' AND name = 'prefs'");
        if (tableSql == null)
            return Execute(connection, "SELECT count(*) FROM sqlite_master") is 0L ? null : "it is another database";
        if ((string)tableSql != CreateTableSql) return "its prefs table has another schema";

        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value, typeof(key), typeof(value) FROM prefs";
        using SqliteDataReader reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetString(3) != "text") return "a row has no text key";
            string key = reader.GetString(0);
            string kind = reader.GetString(1);
            string valueType = reader.GetString(4);
            Entry? entry = (kind, valueType) switch
            {
                ("int", "integer") when reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue => new Entry(Kind.Int, reader.GetInt32(2), 0f, null),
                ("float", "real" or "integer") => new Entry(Kind.Float, 0, (float)reader.GetDouble(2), null),
                ("float", "null") => new Entry(Kind.Float, 0, float.NaN, null),
                ("string", "text") => new Entry(Kind.String, 0, 0f, reader.GetString(2)),
                _ => null,
            };
            if (entry == null) return $"the value of '{key}' is not a valid {kind}";
            values[key] = entry.Value;
        }
        return null;
    }

    private static object? Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>Renames the database and its -wal/-shm files to an unused name beside them; never overwrites.</summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside) || File.Exists(aside + "-wal") || File.Exists(aside + "-shm"); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";

        File.Move(path, aside);
        foreach (string suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        return aside;
    }
}
