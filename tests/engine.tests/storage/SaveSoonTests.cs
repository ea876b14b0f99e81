using Engine.Core;
using Engine.Storage;
using Engine.Tests.Core;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>A save asked for during a frame reaches the file at the end of that frame, once however often it was asked.</summary>
public sealed class SaveSoonTests : IDisposable
{
    private readonly TempDir m_dir = new();

    public void Dispose() => m_dir.Dispose();

    /// <summary>What another process would read from the file now.</summary>
    private Dictionary<string, long> OnDisk()
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(m_dir.Path, KeyValueStore.FileName)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT key, value FROM prefs WHERE kind = 'int'";
        using SqliteDataReader reader = select.ExecuteReader();
        var values = new Dictionary<string, long>();
        while (reader.Read()) values[reader.GetString(0)] = reader.GetInt64(1);
        return values;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void ChangesAskedToBeSavedAreOnDiskWhenTheFrameEndsAndNotBefore(int asksInTheFrame)
    {
        var f = new HeadlessRun();
        using KeyValueStore store = KeyValueStore.Open(m_dir.Path, f.Runtime.Logger);
        f.Runtime.Store = store;
        var changer = new SceneObject("Changer").AddComponent<Changer>();
        changer.Asks = asksInTheFrame;
        changer.Store = store;
        changer.Seen = OnDisk;

        f.Frames();

        Assert.Equal(asksInTheFrame, OnDisk()["counter"]);
        // Inside the frame, after every ask, nothing had reached the file yet.
        Assert.All(changer.SeenDuringFrame, seen => Assert.False(seen.ContainsKey("counter")));
        Assert.Equal(asksInTheFrame, changer.SeenDuringFrame.Count);
        Assert.False(store.HasUnsavedChanges);

        changer.Asks = 0;
        store.SetInt("quiet", 1);
        f.Frames(3);
        // A change nobody asked to save waits for the next save.
        Assert.False(OnDisk().ContainsKey("quiet"));
        Assert.Empty(f.Errors);
    }

    private sealed class Changer : Behaviour
    {
        public int Asks;
        public KeyValueStore? Store;
        public Func<Dictionary<string, long>>? Seen;
        public readonly List<Dictionary<string, long>> SeenDuringFrame = new();

        protected internal override void Update()
        {
            for (int i = 0; i < Asks; i++)
            {
                Store!.SetInt("counter", Store.GetInt("counter") + 1);
                Store.SaveSoon();
                SeenDuringFrame.Add(Seen!());
            }
        }
    }
}
