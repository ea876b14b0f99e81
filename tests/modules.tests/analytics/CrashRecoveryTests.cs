/*
 * Kills a real child process while its events are still queued, then starts a run on the same data
 * directory and checks that the saved events leave first, once each and in order. The stored queue
 * is read between the two, because the new run adds its own events and then empties it.
 */
using Engine.Core;
using Engine.Storage;
using VModules.Analytics;

namespace Modules.Tests.Analytics;

[Collection(ModuleStateCollection.Name)]
public sealed class CrashRecoveryTests
{
    [Fact]
    public void RunAfterASigkillReleasesExactlyTheSavedEventsInOrder()
    {
        using var dir = new TempDir();
        using var resources = new TempDir();
        using (ChildProcess child = ChildProcess.Dotnet("AnalyticsCrashChild.dll", [dir.Path, resources.Path, "5"]))
        {
            // Waiting for this line keeps the kill from coming before the child has its events
            // pending.
            child.WaitForLine("pending");
            child.Kill(); // SIGKILL: no quit, no last save
        }

        string saved;
        using (var store = KeyValueStore.Open(dir.Path, new Logger())) saved = store.GetString(TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY);
        List<string> savedNames = JsonQueueNames(saved);
        Assert.Equal(["LAUNCH_FIRST_TIME", "LAUNCH_SESSION_STARTED", "CHILD_EVENT", "CHILD_EVENT", "CHILD_EVENT", "CHILD_EVENT", "CHILD_EVENT"], savedNames);

        using var f = new ModuleFixture(dir.Path);
        f.Initialize();
        // Seven saved events plus two from this run, 9 in all: the completion of the session the
        // child left open, and the start of the new one.
        Assert.Equal(savedNames.Count + 2, f.Module.pendingQueue!.Count);
        while (f.Module.pendingQueue.Count > 0) f.Frames();

        List<string> released = f.Handed();
        Assert.Equal(savedNames.Select(n => "AMPLITUDE " + n).Concat(["AMPLITUDE LAUNCH_SESSION_COMPLETED", "AMPLITUDE LAUNCH_SESSION_STARTED"]), released);
        // Cuts the index out of each logged event: the text after "index: ", which is 7 characters
        // long, up to the line that begins with "half".
        List<string> indexes = f.Messages(LogLevel.Info)
            .Where(m => m.StartsWith("InternalTrackEvent [AMPLITUDE]: CHILD_EVENT\n", StringComparison.Ordinal))
            .Select(m => m[(m.IndexOf("index: ", StringComparison.Ordinal) + 7)..m.IndexOf("\nhalf", StringComparison.Ordinal)])
            .ToList();
        Assert.Equal(["0", "1", "2", "3", "4"], indexes);
        Assert.Equal("{\"m_data\":[]}", f.StoredQueue);
        Assert.Equal(2, f.SessionRecord.sessionCount);
    }

    private static List<string> JsonQueueNames(string stored) =>
        System.Text.Json.Nodes.JsonNode.Parse(stored)!["m_data"]!.AsArray().Select(e => (string)e!["eventName"]!).ToList();
}
