/*
 * Checks the two ways a store recovers when it opens a bad file. A database that is unreadable as
 * a whole, or is not the store's own, is renamed to prefs.db.corrupt-* and a fresh one takes its
 * place; a single unreadable row goes to a quarantine table while the rest stays in use. Damage
 * and RunSql prepare the file behind the store's back, with no store open. The captured log is
 * cleared after that setup, so the single expected warning comes from the recovery itself.
 */
using Engine.Core;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

public sealed class KeyValueStoreRecoveryTests : IDisposable
{
    private readonly TempDir m_dir = new();
    private readonly Logger m_log = new();
    private readonly CapturingLogSink m_logSink = new();

    public KeyValueStoreRecoveryTests() => m_log.AddSink(m_logSink);

    public void Dispose() => m_dir.Dispose();

    private string DatabasePath => Path.Combine(m_dir.Path, KeyValueStore.FileName);

    /// <summary>
    /// Leaves a bad file at DatabasePath in an otherwise unused directory. The last two kinds are
    /// valid SQLite files whose tables are not the store's, so they test the schema check rather
    /// than the file format. An unknown name throws, so a mistyped case cannot pass as an undamaged
    /// file.
    /// </summary>
    private void Damage(string damage)
    {
        switch (damage)
        {
            case "not a database":
                File.WriteAllText(DatabasePath, "these are my notes, not a database\n");
                break;
            case "damaged pages":
                using (KeyValueStore store = KeyValueStore.Open(m_dir.Path, m_log))
                {
                    // 200 values of 100 characters are about 20 KB, so the table spreads over
                    // several 4096-byte pages and garbage in its root cuts off the rows below.
                    for (int i = 0; i < 200; i++) store.SetString($"key {i}", new string('v', 100));
                    store.Save();
                }
                // The store is closed by now, so its log has been merged into the main file.
                // OpenWrite does not truncate: only the bytes written below change.
                using (FileStream file = File.OpenWrite(DatabasePath))
                {
                    // Page 2 is the prefs table's root; fill it with garbage.
                    file.Position = 4096;
                    file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
                }
                break;
            case "another prefs table":
                // It has the right table name but lacks the kind column that the store's own rows
                // carry.
                RunSql("CREATE TABLE prefs(key TEXT PRIMARY KEY, value)");
                break;
            case "another database":
                RunSql("CREATE TABLE scores(name TEXT, points INTEGER); INSERT INTO scores VALUES ('ann', 3)");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    private void RunSql(string sql)
    {
        // Without pooling, Dispose really closes the file, so no idle handle gets in the way when
        // the store moves it or the directory is deleted.
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private string SingleAsidePath()
    {
        // Side files moved along share the prefix, as in prefs.db.corrupt-…-wal, and would break
        // the count of one.
        string[] aside = Directory.GetFiles(m_dir.Path, "prefs.db.corrupt-*").Where(p => !p.EndsWith("-wal") && !p.EndsWith("-shm")).ToArray();
        return Assert.Single(aside);
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("damaged pages")]
    [InlineData("another prefs table")]
    [InlineData("another database")]
    public void UnreadableDatabaseIsMovedAsideWithAWarningAndAFreshStoreWorks(string damage)
    {
        Damage(damage);
        // Read before the store opens, so it can be compared with the copy moved aside, which must
        // be unchanged byte for byte.
        byte[] original = File.ReadAllBytes(DatabasePath);
        m_logSink.Clear();

        using (KeyValueStore store = KeyValueStore.Open(m_dir.Path, m_log))
        {
            Assert.False(store.HasKey("good"));
            // This key existed only in the "damaged pages" case; nothing is salvaged from a file
            // that is moved aside.
            Assert.False(store.HasKey("key 0"));
            store.SetString("after", "recovery");
            store.Save();
        }

        string aside = SingleAsidePath();
        Assert.Equal(original, File.ReadAllBytes(aside));
        string warning = Assert.Single(m_logSink.Messages(LogLevel.Warning));
        // The path moved aside begins with the database path, so without the trailing space this
        // would pass even if the warning named only the copy.
        Assert.Contains(DatabasePath + " ", warning);
        Assert.Contains(aside, warning);
        Assert.Empty(m_logSink.Messages(LogLevel.Error));

        m_logSink.Clear();
        using KeyValueStore reopened = KeyValueStore.Open(m_dir.Path, m_log);
        Assert.Equal("recovery", reopened.GetString("after"));
        Assert.Empty(m_logSink.Entries);
    }

    /// <summary>
    /// Each badRow is pasted as it stands into VALUES as key, kind and value. 10000000000 is a
    /// proper SQLite integer but lies above int.MaxValue, 2147483647. In the blob key case badKey
    /// has capitals because hex() gives 00FF for x'00ff'.
    /// </summary>
    [Theory]
    [InlineData("'bad', 'int', 'not a number'", "bad", "not a valid int")]
    [InlineData("'bad', 'int', 2.5", "bad", "not a valid int")]
    [InlineData("'bad', 'int', 10000000000", "bad", "not a valid int")]
    [InlineData("'bad', 'float', 'pi'", "bad", "not a valid float")]
    [InlineData("'bad', 'string', x'00ff'", "bad", "not a valid string")]
    [InlineData("'bad', 'string', NULL", "bad", "not a valid string")]
    [InlineData("x'00ff', 'string', 'a blob for a key'", "x'00FF'", "key is not text")]
    public void ARowThatCannotBeReadAsItsKindIsQuarantinedWithItsReasonAndEveryOtherKeyIsKept(string badRow, string badKey, string reason)
    {
        using (KeyValueStore store = KeyValueStore.Open(m_dir.Path, m_log))
        {
            store.SetString("PlayerNameKey", "ann");
            store.SetInt("sessions", 7);
            store.SetFloat("volume", 0.5f);
            Assert.True(store.Save());
        }
        RunSql($"INSERT INTO prefs VALUES ({badRow})");
        m_logSink.Clear();

        using (KeyValueStore store = KeyValueStore.Open(m_dir.Path, m_log))
        {
            Assert.Equal("ann", store.GetString("PlayerNameKey"));
            Assert.Equal(7, store.GetInt("sessions"));
            Assert.Equal(0.5f, store.GetFloat("volume"));
            Assert.False(store.HasKey(badKey));
            // One bad row must not stop the store from saving.
            Assert.True(store.IsPersistent);
        }
        Assert.Empty(Directory.GetFiles(m_dir.Path, "prefs.db.corrupt-*"));
        string warning = Assert.Single(m_logSink.Messages(LogLevel.Warning));
        Assert.Contains(KeyValueStore.QuarantineTable, warning);
        Assert.Contains($"'{badKey}'", warning);

        using (var connection = new SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            using SqliteCommand select = connection.CreateCommand();
            // A blob key is turned into the text x'00FF' so that it compares with badKey like a
            // text key. The count runs over prefs, so 3 means that the good rows stayed and the
            // bad one left.
            select.CommandText = "SELECT CASE typeof(key) WHEN 'blob' THEN 'x''' || hex(key) || '''' ELSE key END, reason, (SELECT count(*) FROM prefs) FROM prefs_quarantine";
            using SqliteDataReader reader = select.ExecuteReader();
            Assert.True(reader.Read());
            Assert.Equal(badKey, reader.GetString(0));
            Assert.Contains(reason, reader.GetString(1));
            Assert.Equal(3L, reader.GetInt64(2));
            // No second row: the bad one was quarantined exactly once.
            Assert.False(reader.Read());
        }

        // Logged once: the next start finds nothing to move.
        m_logSink.Clear();
        using (KeyValueStore again = KeyValueStore.Open(m_dir.Path, m_log)) Assert.Equal("ann", again.GetString("PlayerNameKey"));
        Assert.Empty(m_logSink.Entries);
    }

    [Fact]
    public void SideFilesOfAnUnreadableDatabaseMoveWithIt()
    {
        Damage("not a database");
        File.WriteAllText(DatabasePath + "-wal", "log");
        File.WriteAllText(DatabasePath + "-shm", "shared");

        KeyValueStore.Open(m_dir.Path, m_log).Dispose();

        string aside = SingleAsidePath();
        Assert.Equal("log", File.ReadAllText(aside + "-wal"));
        // The -shm is only SQLite's index of the log, rebuilt by whoever opens it; it moves but its bytes may change.
        Assert.True(File.Exists(aside + "-shm"));
        // The fresh store may have a -wal of its own at this path, so only one that still holds
        // the old text counts as left behind.
        Assert.False(File.Exists(DatabasePath + "-wal") && File.ReadAllText(DatabasePath + "-wal") == "log");
    }

    [Fact]
    public void EarlierCopiesMovedAsideAreNeverOverwritten()
    {
        // Three recoveries run back to back, so the names of the copies must differ even when they
        // are made moments apart.
        Damage("not a database");
        KeyValueStore.Open(m_dir.Path, m_log).Dispose();
        File.WriteAllText(DatabasePath, "second damaged file");
        KeyValueStore.Open(m_dir.Path, m_log).Dispose();
        File.WriteAllText(DatabasePath, "third damaged file");
        KeyValueStore.Open(m_dir.Path, m_log).Dispose();

        // GetFiles promises no order, so the contents are sorted before they are compared.
        string[] contents = Directory.GetFiles(m_dir.Path, "prefs.db.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["second damaged file", "these are my notes, not a database\n", "third damaged file"], contents);
    }
}
