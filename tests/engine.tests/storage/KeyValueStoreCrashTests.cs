/*
 * Kills a child process that has saved values in a store, then opens the same directory and checks
 * that what was saved is there and what was not is gone. The child reports with the line "saved";
 * until it is killed, IsRefused probes its hold on the directory.
 */
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class KeyValueStoreCrashTests
{
    [Fact]
    public void ValueSavedByAProcessKilledWithSigkillIsThereOnReopen()
    {
        using var dir = new TempDir();
        bool refusedWhileChildLived;
        using (ChildProcess child = ChildProcess.Dotnet("StoreCrashChild.dll", [dir.Path]))
        {
            child.WaitForLine("saved");
            refusedWhileChildLived = IsRefused(dir.Path);
            child.Kill(); // SIGKILL: no managed shutdown, no SQLite close or checkpoint
        }
        Assert.True(refusedWhileChildLived, "the living child should hold the data directory");
        // A clean close of the last connection would remove the -wal file, so its presence shows
        // that the reopen below has to read the log.
        Assert.True(File.Exists(Path.Combine(dir.Path, KeyValueStore.FileName + "-wal")), "the commit should still sit in the write-ahead log");

        var log = new Logger();
        var logSink = new CapturingLogSink();
        log.AddSink(logSink);
        using DataDirectory dataDirectory = DataDirectory.Acquire(dir.Path);
        using KeyValueStore store = KeyValueStore.Open(dataDirectory.Path, log);
        Assert.Equal(42, store.GetInt("saved int"));
        Assert.Equal(2.5f, store.GetFloat("saved float"));
        Assert.Equal("kept", store.GetString("saved string"));
        Assert.False(store.HasKey("unsaved int"));
        Assert.Empty(logSink.Entries);
    }

    private static bool IsRefused(string dataDir)
    {
        try
        {
            // Released at once, or a successful probe would itself hold the directory.
            DataDirectory.Acquire(dataDir).Dispose();
            return false;
        }
        catch (DataDirectoryInUseException)
        {
            return true;
        }
    }
}
