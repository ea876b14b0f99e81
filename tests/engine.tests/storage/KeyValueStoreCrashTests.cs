using System.Diagnostics;
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class KeyValueStoreCrashTests
{
    // Generous bound for a start-up on a loaded machine; only keeps a broken child from hanging the run.
    private static readonly TimeSpan s_childStartLimit = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task ValueSavedByAProcessKilledWithSigkillIsThereOnReopen()
    {
        using var dir = new TemporaryDirectory();
        using Process child = StartChild(dir.Path);
        string? firstLine;
        bool refusedWhileChildLived;
        try
        {
            firstLine = await child.StandardOutput.ReadLineAsync().WaitAsync(s_childStartLimit);
            refusedWhileChildLived = IsRefused(dir.Path);
        }
        finally
        {
            child.Kill(); // SIGKILL: no managed shutdown, no SQLite close or checkpoint
            await child.WaitForExitAsync();
        }
        Assert.True(firstLine == "saved", $"child said '{firstLine}': {await child.StandardError.ReadToEndAsync()}");
        Assert.True(refusedWhileChildLived, "the living child should hold the data directory");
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
            DataDirectory.Acquire(dataDir).Dispose();
            return false;
        }
        catch (DataDirectoryInUseException)
        {
            return true;
        }
    }

    private static Process StartChild(string dataDir)
    {
        // The child project is referenced by the test project, so its build output sits beside the tests.
        string childDll = Path.Combine(AppContext.BaseDirectory, "StoreCrashChild.dll");
        var startInfo = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        startInfo.ArgumentList.Add("exec");
        startInfo.ArgumentList.Add(childDll);
        startInfo.ArgumentList.Add(dataDir);
        return Process.Start(startInfo) ?? throw new InvalidOperationException("could not start the child");
    }
}
