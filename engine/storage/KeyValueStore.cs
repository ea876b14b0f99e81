using System.Globalization;
using Engine.Core;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// The persistent key/value store: int, float and string values in one SQLite file of the data directory.
/// Sets and deletes stay in memory until <see cref="Save"/> writes them in one transaction; a completed
/// Save survives a crash of the process. When the file cannot be written (a read-only or full disk) the store
/// plays on in memory and tries again at every save. Disposing does not save. Main thread only.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "prefs.db";
    public const string QuarantineTable = "prefs_quarantine";

    private const string CreateTableSql =
        "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL CHECK (kind IN ('int','float','string')), value)";

    private const string CreateQuarantineSql =
        "CREATE TABLE IF NOT EXISTS prefs_quarantine(key, kind, value, reason TEXT NOT NULL, moved_at TEXT NOT NULL)";

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    /// <summary>A row that cannot be read as its kind; it waits for a writable file to be moved to the quarantine table.</summary>
    private readonly record struct UnreadableRow(long RowId, string Key, string Reason);

    private readonly Logger m_log;
    private readonly Dictionary<string, Entry> m_values;
    private readonly List<UnreadableRow> m_unreadable;
    private readonly HashSet<string> m_changed = new();
    private readonly bool m_fileIsForeign;
    private StoreWriter? m_writer;
    private bool m_deleteAllPending;
    private bool m_saveRequested;
    private bool m_disposed;

    public string DatabasePath { get; }

    /// <summary>Why the last attempt to write the file failed; null while the file holds every change saved so far.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Whether changes reach the file; false while the store lives in memory only.</summary>
    public bool IsPersistent => m_writer != null && SaveProblem == null;

    public bool HasUnsavedChanges => m_deleteAllPending || m_changed.Count > 0;

    private KeyValueStore(string databasePath, Logger log, Dictionary<string, Entry> values, List<UnreadableRow> unreadable, bool fileIsForeign)
    {
        DatabasePath = databasePath;
        m_log = log;
        m_values = values;
        m_unreadable = unreadable;
        m_fileIsForeign = fileIsForeign;
    }

    /// <summary>
    /// Opens (or creates) the store of a data directory. A file that cannot be read as this store is renamed
    /// aside with its -wal and -shm files, logged, and replaced by a fresh store; a row that cannot be read as
    /// its kind is moved to the "prefs_quarantine" table with the reason, logged, and every other row is kept.
    /// When the file cannot be written the store keeps its values in memory and says so in one warning; with
    /// <paramref name="writable"/> false the caller has told the player already, and it starts that way quietly.
    /// </summary>
    public static KeyValueStore Open(string dataDir, Logger log, bool writable = true)
    {
        string path = Path.Combine(dataDir, FileName);
        var values = new Dictionary<string, Entry>();
        var unreadable = new List<UnreadableRow>();
        bool damaged = false;
        string? problem = File.Exists(path) ? ReadExisting(path, values, unreadable, out damaged) : null;
        if (problem != null)
        {
            values.Clear();
            unreadable.Clear();
            if (!writable || !damaged || !TryMoveAside(path, out string aside))
            {
                // The file stays where it is, untouched: this run keeps its values in memory only.
                log.Warning($"Store {path} is unreadable ({problem}); playing on with an empty store in memory");
                return new KeyValueStore(path, log, values, unreadable, fileIsForeign: true) { SaveProblem = problem };
            }
            log.Warning($"Store {path} is unreadable ({problem}); moved it to {aside} and started a fresh store");
        }

        var store = new KeyValueStore(path, log, values, unreadable, fileIsForeign: false);
        if (!writable) store.SaveProblem = "the data directory cannot be written";
        else if (!store.TryOpenWriter(out string? reason)) store.ReportSaveFailure(reason);
        return store;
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

    /// <summary>
    /// Asks for a <see cref="Save"/> at the end of the frame: a change that must survive a crash, made where a
    /// save would cost the frame more than once (several of them in one frame make one transaction).
    /// </summary>
    public void SaveSoon()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        m_saveRequested = true;
    }

    /// <summary>Runs the save asked for by <see cref="SaveSoon"/>, if any; the frame loop calls it once per frame.</summary>
    public void SaveIfRequested()
    {
        if (m_saveRequested && !m_disposed) Save();
    }

    /// <summary>
    /// Writes every change since the last Save in one transaction; true when the file holds them all. On failure
    /// nothing is written, the changes stay pending for the next Save, and the first failure of a run of them is
    /// logged in one warning. Never throws for a disk that is full, read-only or gone.
    /// </summary>
    public bool Save()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        m_saveRequested = false;
        if (!HasUnsavedChanges && (m_writer != null || SaveProblem == null)) return true;
        if (m_fileIsForeign) return false;

        string? reason = null;
        if (m_writer == null && !TryOpenWriter(out reason))
        {
            ReportSaveFailure(reason);
            return false;
        }
        try
        {
            StoreWriter writer = m_writer!;
            using SqliteTransaction transaction = writer.Begin();
            if (m_deleteAllPending) writer.DeleteAll();
            foreach (string key in m_changed)
            {
                if (!m_values.TryGetValue(key, out Entry entry))
                {
                    writer.Delete(key);
                    continue;
                }
                writer.Upsert(key, KindName(entry.Kind), entry.Kind switch
                {
                    Kind.Int => (long)entry.Int,
                    // SQLite cannot hold NaN as a real; NULL under kind 'float' stands for it.
                    Kind.Float => float.IsNaN(entry.Float) ? DBNull.Value : (double)entry.Float,
                    _ => entry.Text!,
                });
            }
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            ReportSaveFailure(e.Message);
            return false;
        }
        m_deleteAllPending = false;
        m_changed.Clear();
        if (SaveProblem != null) m_log.Info($"Store {DatabasePath} is saved again");
        SaveProblem = null;
        return true;
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_writer?.Dispose();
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

    private void ReportSaveFailure(string reason)
    {
        // One warning per run of failures: a full disk is retried at every save, and each retry is not news.
        if (SaveProblem == null)
        {
            m_log.Warning($"Store {DatabasePath} cannot be written ({reason}); playing on with the store in memory and trying again at the next save");
        }
        SaveProblem = reason;
    }

    private static string KindName(Kind kind) => kind switch
    {
        Kind.Int => "int",
        Kind.Float => "float",
        _ => "string",
    };

    /// <summary>Opens the file for writing and moves the unreadable rows found at open to the quarantine table.</summary>
    private bool TryOpenWriter(out string reason)
    {
        reason = "";
        StoreWriter? writer = null;
        try
        {
            writer = StoreWriter.Open(DatabasePath, CreateTableSql);
            if (m_unreadable.Count > 0)
            {
                writer.Quarantine(CreateQuarantineSql, m_unreadable.Select(r => (r.RowId, r.Reason)));
                m_log.Warning($"Store {DatabasePath}: {m_unreadable.Count} unreadable row(s) moved to {QuarantineTable}, every other key kept ("
                    + string.Join("; ", m_unreadable.Select(r => $"'{r.Key}': {r.Reason}")) + ")");
                m_unreadable.Clear();
            }
            m_writer = writer;
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            writer?.Dispose();
            reason = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads every row of an existing file into <paramref name="values"/>; the reason when it is not a readable store, else null.
    /// Read only, so that a damaged or foreign file (and its -wal) is left exactly as it was. <paramref name="damaged"/> tells
    /// a file that is not this store (to be moved aside) from one the disk would not let us open (to be left alone).
    /// </summary>
    private static string? ReadExisting(string path, Dictionary<string, Entry> values, List<UnreadableRow> unreadable, out bool damaged)
    {
        damaged = true;
        try
        {
            try
            {
                using SqliteConnection connection = StoreWriter.Connect(path, SqliteOpenMode.ReadOnly);
                return CheckAndLoad(connection, values, unreadable);
            }
            catch (SqliteException e) when (!IsDamage(e))
            {
                // A write-ahead-logged file on a read-only or full disk can only be read as one that nobody changes.
                values.Clear();
                unreadable.Clear();
                using SqliteConnection connection = StoreWriter.Connect($"file:{Uri.EscapeDataString(path).Replace("%2F", "/")}?immutable=1", SqliteOpenMode.ReadOnly);
                return CheckAndLoad(connection, values, unreadable);
            }
        }
        catch (SqliteException e)
        {
            damaged = IsDamage(e);
            return e.Message;
        }
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT;

    /// <summary>Checks the file's integrity and schema and loads the rows; the problem found, or null.</summary>
    private static string? CheckAndLoad(SqliteConnection connection, Dictionary<string, Entry> values, List<UnreadableRow> unreadable)
    {
        if (StoreWriter.Execute(connection, "PRAGMA quick_check") is not "ok") return "integrity check failed";

        object? tableSql = StoreWriter.Execute(connection, "SELECT sql FROM sqlite_master WHERE type = 'table' AND name = 'prefs'");
        if (tableSql == null) return StoreWriter.Execute(connection, "SELECT count(*) FROM sqlite_master") is 0L ? null : "it is another database";
        if ((string)tableSql != CreateTableSql) return "its prefs table has another schema";

        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT rowid, key, kind, value, typeof(key), typeof(value) FROM prefs";
        using SqliteDataReader reader = select.ExecuteReader();
        while (reader.Read())
        {
            long rowId = reader.GetInt64(0);
            if (reader.GetString(4) != "text")
            {
                object rawKey = reader.GetValue(1);
                string shown = rawKey is byte[] bytes ? $"x'{Convert.ToHexString(bytes)}'" : Convert.ToString(rawKey, CultureInfo.InvariantCulture) ?? "";
                unreadable.Add(new UnreadableRow(rowId, shown, "the key is not text"));
                continue;
            }
            string key = reader.GetString(1);
            string kind = reader.GetString(2);
            string valueType = reader.GetString(5);
            Entry? entry = (kind, valueType) switch
            {
                ("int", "integer") when reader.GetInt64(3) is >= int.MinValue and <= int.MaxValue => new Entry(Kind.Int, reader.GetInt32(3), 0f, null),
                ("float", "real" or "integer") => new Entry(Kind.Float, 0, (float)reader.GetDouble(3), null),
                ("float", "null") => new Entry(Kind.Float, 0, float.NaN, null),
                ("string", "text") => new Entry(Kind.String, 0, 0f, reader.GetString(3)),
                _ => null,
            };
            if (entry == null) unreadable.Add(new UnreadableRow(rowId, key, $"the value is not a valid {kind} (it is {valueType})"));
            else values[key] = entry.Value;
        }
        return null;
    }

    /// <summary>Renames the database and its -wal/-shm files to an unused name beside them; never overwrites. False when the directory refuses.</summary>
    private static bool TryMoveAside(string path, out string aside)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside) || File.Exists(aside + "-wal") || File.Exists(aside + "-shm"); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        foreach (string suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        return true;
    }
}
