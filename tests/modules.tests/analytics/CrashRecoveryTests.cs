using System.Diagnostics;
using Engine.Core;
using Engine.Storage;
using VModules.Analytics;

namespace Modules.Tests.Analytics;

[Collection(ModuleStateCollection.Name)]
public sealed class CrashRecoveryTests
{
    // Generous bound for a start-up on a loaded machine; only keeps a broken child from hanging the run.
    private static readonly TimeSpan s_childStartLimit = TimeSpan.FromSeconds(60);

    [Fact]
    public void RunAfterASigkillReleasesExactlyTheSavedEventsInOrder()
    {
        using var dir = new TemporaryDirectory();
        using var resources = new TemporaryDirectory();
        using Process child = StartChild(dir.Path, resources.Path, eventCount: 5);
        string? firstLine;
        try
        {
            firstLine = ReadFirstLine(child);
        }
        finally
        {
            child.Kill(); // SIGKILL: no quit, no last save
            child.WaitForExit();
        }
        Assert.True(firstLine == "pending", $"child said '{firstLine}': {child.StandardError.ReadToEnd()}");

        string saved;
        using (var store = KeyValueStore.Open(dir.Path, new Logger())) saved = store.GetString(TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY);
        List<string> savedNames = JsonQueueNames(saved);
        Assert.Equal(["LAUNCH_FIRST_TIME", "LAUNCH_SESSION_STARTED", "CHILD_EVENT", "CHILD_EVENT", "CHILD_EVENT", "CHILD_EVENT", "CHILD_EVENT"], savedNames);

        using var f = new ModuleFixture(dir.Path);
        f.Initialize();
        Assert.Equal(savedNames.Count + 2, f.Module.pendingQueue!.Count);
        while (f.Module.pendingQueue.Count > 0) f.Frames();

        List<string> released = f.Handed();
        Assert.Equal(savedNames.Select(n => "AMPLITUDE " + n).Concat(["AMPLITUDE LAUNCH_SESSION_COMPLETED", "AMPLITUDE LAUNCH_SESSION_STARTED"]), released);
        List<string> indexes = f.Messages(LogLevel.Info)
            .Where(m => m.StartsWith("InternalTrackEvent [AMPLITUDE]: CHILD_EVENT\n", StringComparison.Ordinal))
            .Select(m => m[(m.IndexOf("index: ", StringComparison.Ordinal) + 7)..m.IndexOf("\nhalf", StringComparison.Ordinal)])
            .ToList();
        Assert.Equal(["0", "1", "2", "3", "4"], indexes);
        Assert.Equal("{\"m_data\":[]}", f.StoredQueue);
        Assert.Equal(2, f.SessionRecord.sessionCount);
    }

    private static string? ReadFirstLine(Process child)
    {
        Task<string?> line = Task.Run(child.StandardOutput.ReadLine);
        return line.Wait(s_childStartLimit) ? line.Result : null;
    }

    private static List<string> JsonQueueNames(string stored) =>
        System.Text.Json.Nodes.JsonNode.Parse(stored)!["m_data"]!.AsArray().Select(e => (string)e!["eventName"]!).ToList();

    private static Process StartChild(string dataDir, string resourcesDir, int eventCount)
    {
        // The child project is referenced by the test project, so its build output sits beside the tests.
        string childDll = Path.Combine(AppContext.BaseDirectory, "AnalyticsCrashChild.dll");
        var startInfo = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        startInfo.ArgumentList.Add("exec");
        startInfo.ArgumentList.Add(childDll);
        startInfo.ArgumentList.Add(dataDir);
        startInfo.ArgumentList.Add(resourcesDir);
        startInfo.ArgumentList.Add(eventCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Process.Start(startInfo) ?? throw new InvalidOperationException("could not start the child");
    }
}
