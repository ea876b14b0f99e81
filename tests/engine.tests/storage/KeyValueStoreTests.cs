/*
 * Covers the everyday contract of the store on a healthy disk: typed values, deletes, what is
 * visible before a save and what is in the file after it. Most tests set values, pass the store
 * through SaveAndReopen and read from the new instance, so the answers come from the file and not
 * from the memory of the first store. One test reads the file with plain SQL to pin down its
 * layout.
 */
using Engine.Core;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempDir m_dir = new();
    private readonly Logger m_log = new();

    public void Dispose() => m_dir.Dispose();

    private KeyValueStore OpenStore() => KeyValueStore.Open(m_dir.Path, m_log);

    /// <summary>
    /// Disposes the store it is given, so the caller must go on with the returned one and dispose
    /// that. The result of Save is not checked here; a failed save shows up as missing values in
    /// the caller's asserts.
    /// </summary>
    private KeyValueStore SaveAndReopen(KeyValueStore store)
    {
        store.Save();
        store.Dispose();
        return OpenStore();
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void IntSurvivesSaveAndReopen(int value)
    {
        KeyValueStore store = OpenStore();
        store.SetInt("k", value);
        using KeyValueStore reopened = SaveAndReopen(store);
        // The default is none of the tested values, so a lost key cannot pass for a stored one,
        // not even for 0.
        Assert.Equal(value, reopened.GetInt("k", 12345));
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(-0.1f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void FloatSurvivesSaveAndReopenBitForBit(float value)
    {
        KeyValueStore store = OpenStore();
        store.SetFloat("k", value);
        using KeyValueStore reopened = SaveAndReopen(store);
        // Comparing numbers would take -0f for 0f; their bits differ, 0x80000000 against 0.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("k", 12345f)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("it's'); DROP TABLE prefs; --")]
    [InlineData("ünïcødé 😀 \"quoted\"\nline\0nul")]
    public void StringSurvivesSaveAndReopen(string value)
    {
        KeyValueStore store = OpenStore();
        // The same text serves as key and value, so the empty string, quotes, SQL, an emoji and an
        // embedded NUL have to survive in both columns.
        store.SetString(value, value);
        using KeyValueStore reopened = SaveAndReopen(store);
        Assert.Equal(value, reopened.GetString(value, "default"));
        Assert.True(reopened.HasKey(value));
    }

    [Fact]
    public void UnsavedChangesAreLostOnReopenWhileSavedOnesStay()
    {
        KeyValueStore store = OpenStore();
        store.SetInt("saved", 1);
        store.Save();
        store.SetInt("saved", 2);
        store.SetString("unsaved", "x");
        // Overwriting and then deleting a saved key are both only pending here. Dispose drops them
        // instead of saving, so the reopened store still gives 1.
        store.DeleteKey("saved");
        store.Dispose();

        using KeyValueStore reopened = OpenStore();
        Assert.Equal(1, reopened.GetInt("saved"));
        Assert.False(reopened.HasKey("unsaved"));
    }

    [Fact]
    public void ChangesAreVisibleAtOnceBeforeSave()
    {
        using KeyValueStore store = OpenStore();
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.DeleteKey("b");
        Assert.Equal(1, store.GetInt("a"));
        Assert.False(store.HasKey("b"));
        Assert.Equal("default", store.GetString("b", "default"));
    }

    [Fact]
    public void SavedDeleteRemovesOnlyThatKey()
    {
        KeyValueStore store = OpenStore();
        store.SetInt("gone", 1);
        store.SetInt("kept", 2);
        store = SaveAndReopen(store);
        store.DeleteKey("gone");
        // Deleting a missing key neither throws nor spoils the save of the other delete.
        store.DeleteKey("never there");
        using KeyValueStore reopened = SaveAndReopen(store);
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(2, reopened.GetInt("kept"));
    }

    [Fact]
    public void DeleteAllThenSetKeepsOnlyTheKeysSetAfterIt()
    {
        KeyValueStore store = OpenStore();
        store.SetInt("old", 1);
        store.SetString("reset", "old");
        store = SaveAndReopen(store);
        store.DeleteAll();
        Assert.False(store.HasKey("old"));
        // This key is in the file, is wiped by DeleteAll and is then set again. If the save
        // applied the wipe after the new values, "reset" and "fresh" would both be lost.
        store.SetString("reset", "new");
        store.SetFloat("fresh", 1.5f);
        using KeyValueStore reopened = SaveAndReopen(store);
        Assert.False(reopened.HasKey("old"));
        Assert.Equal("new", reopened.GetString("reset"));
        Assert.Equal(1.5f, reopened.GetFloat("fresh"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void ReadingAKeyAsAnotherKindGivesTheDefault(string kind)
    {
        KeyValueStore store = OpenStore();
        switch (kind)
        {
            case "int": store.SetInt("k", 7); break;
            case "float": store.SetFloat("k", 7f); break;
            default: store.SetString("k", "7"); break;
        }
        using KeyValueStore reopened = SaveAndReopen(store);
        Assert.True(reopened.HasKey("k"));
        // Getters do not convert: a stored 7f read as an int gives -1 and the string "7" does too,
        // although HasKey says the key exists.
        Assert.Equal(kind == "int" ? 7 : -1, reopened.GetInt("k", -1));
        Assert.Equal(kind == "float" ? 7f : -1f, reopened.GetFloat("k", -1f));
        Assert.Equal(kind == "string" ? "7" : "none", reopened.GetString("k", "none"));
    }

    [Fact]
    public void SettingAnotherKindReplacesTheKey()
    {
        KeyValueStore store = OpenStore();
        store.SetInt("k", 1);
        store = SaveAndReopen(store);
        store.SetString("k", "text");
        using KeyValueStore reopened = SaveAndReopen(store);
        // A key holds one kind at a time, so the earlier 1 is gone and GetInt falls back to 0, its
        // result when no default is passed.
        Assert.Equal(0, reopened.GetInt("k"));
        Assert.Equal("text", reopened.GetString("k"));
    }

    [Fact]
    public void FileIsAWalDatabaseWithOneRowPerKeyAndItsKind()
    {
        KeyValueStore store = OpenStore();
        store.SetInt("i", 3);
        store.SetFloat("f", 0.5f);
        store.SetString("s", "x");
        store.Save();
        string path = store.DatabasePath;
        store.Dispose();

        Assert.Equal(Path.Combine(m_dir.Path, "prefs.db"), path);
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        // WAL mode is recorded in the database file, so even this new connection reports it.
        Assert.Equal("wal", command.ExecuteScalar());
        // The inner ORDER BY puts the rows in the order f, i, s. typeof shows how SQLite stored
        // each value, so an int kept as text, for example, would read i:int:text:3 and fail.
        command.CommandText = "SELECT group_concat(key || ':' || kind || ':' || typeof(value) || ':' || value, ' ') FROM (SELECT * FROM prefs ORDER BY key)";
        Assert.Equal("f:float:real:0.5 i:int:integer:3 s:string:text:x", command.ExecuteScalar());
    }

    [Fact]
    public void ChangesAfterDisposeAreRefusedRatherThanLost()
    {
        KeyValueStore store = OpenStore();
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("k", 1));
        // Save is refused even though nothing is waiting to be saved.
        Assert.Throws<ObjectDisposedException>(() => store.Save());
    }
}
