/*
 * Drives the store, the data directory and the device id against a SmallDisk that is filled or
 * made read-only partway through a test. What must be readable later is written first, while the
 * disk still takes writes. The captured log is then cleared where setup may have logged, so the
 * warning counts cover only what happens on the bad disk.
 */
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>The store and the data directory on a real full or read-only disk: the game plays on, nothing throws.</summary>
public sealed class KeyValueStoreDiskTests : IDisposable
{
    private readonly SmallDisk m_disk = new();
    private readonly Logger m_log = new();
    private readonly CapturingLogSink m_logSink = new();

    public KeyValueStoreDiskTests() => m_log.AddSink(m_logSink);

    public void Dispose() => m_disk.Dispose();

    /// <summary>
    /// Opens and closes a store of its own, so the name is in the file, and no connection is left
    /// open, before the caller changes the state of the disk.
    /// </summary>
    private void SaveName(string name)
    {
        using KeyValueStore store = KeyValueStore.Open(m_disk.Path, m_log);
        store.SetString("name", name);
        Assert.True(store.Save());
    }

    [Fact]
    public void OnAFullDiskSavesFailWithOneWarningKeepTheValuesAndSucceedOnceThereIsRoom()
    {
        SaveName("ann");
        m_disk.Fill();
        m_logSink.Clear();

        using KeyValueStore store = KeyValueStore.Open(m_disk.Path, m_log);
        Assert.Equal("ann", store.GetString("name"));
        for (int i = 0; i < 5; i++)
        {
            // Each round adds another 64 KiB under a new key, so the unsaved changes pile up to
            // 320 KiB while five saves in a row fail.
            store.SetString($"big {i}", new string('x', 64 * 1024));
            Assert.False(store.Save());
        }
        Assert.False(store.IsPersistent);
        Assert.NotNull(store.SaveProblem);
        Assert.Equal("x", store.GetString("big 4")[..1]);
        string warning = Assert.Single(m_logSink.Messages(LogLevel.Warning));
        Assert.Contains(store.DatabasePath, warning);

        m_disk.Free();
        Assert.True(store.Save());
        Assert.True(store.IsPersistent);
        Assert.Contains(m_logSink.Messages(LogLevel.Info), m => m.Contains("saved again"));
        // Closed here because the using would close it only at the end of the method, after the
        // reopen; the using then disposes it a second time.
        store.Dispose();

        using KeyValueStore reopened = KeyValueStore.Open(m_disk.Path, m_log);
        Assert.Equal(new string('x', 64 * 1024), reopened.GetString("big 4"));
        Assert.Equal("ann", reopened.GetString("name"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnAReadOnlyDiskTheStoredValuesAreReadAndSavesFailWithoutThrowing(bool toldWritable)
    {
        SaveName("bob");
        m_disk.MakeReadOnly();
        m_logSink.Clear();

        using KeyValueStore store = KeyValueStore.Open(m_disk.Path, m_log, writable: toldWritable);
        Assert.Equal("bob", store.GetString("name"));
        store.SetString("name", "carl");
        Assert.False(store.Save());
        // The second failure must not add a second warning to the count below.
        Assert.False(store.Save());
        Assert.Equal("carl", store.GetString("name"));
        Assert.False(store.IsPersistent);
        // Told that the directory is read-only, the caller has warned already; else the store warns once.
        Assert.Equal(toldWritable ? 1 : 0, m_logSink.Messages(LogLevel.Warning).Count());
        Assert.Empty(m_logSink.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("full", "its disk is full")]
    [InlineData("read-only", "it is read-only")]
    public void ADataDirectoryThatCannotBeWrittenIsHandedOutWithItsOwnReason(string state, string reason)
    {
        // Created while the disk still takes writes; afterwards there would be no directory to
        // acquire.
        Directory.CreateDirectory(m_disk["data"]);
        if (state == "full") m_disk.Fill();
        else m_disk.MakeReadOnly();

        using DataDirectory dataDirectory = DataDirectory.Acquire(m_disk["data"]);
        Assert.Equal(reason, dataDirectory.WriteProblem);
    }

    [Fact]
    public void ADeviceIdOnAFullDiskLastsForTheRunWithoutThrowing()
    {
        m_disk.Fill();
        string id = DeviceInfo.LoadOrCreateDeviceId(m_disk.Path, m_log);
        Assert.True(Guid.TryParse(id, out _));
        Assert.Single(m_logSink.Messages(LogLevel.Warning));
        // The pattern also catches a partly written or temporary file left under a longer name.
        Assert.Empty(Directory.GetFiles(m_disk.Path, "device-id*"));
    }
}
