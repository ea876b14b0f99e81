/*
 * Plays two whole runs on one data directory and follows what the first leaves for the second. The
 * first queues its events until waiting for conversion data times out, drains the queue and quits;
 * its files are then read directly, and the second run must count session two and send at once.
 */
using Engine.Core;
using Engine.Storage;
using VModules.Analytics;

namespace Modules.Tests.Analytics;

[Collection(ModuleStateCollection.Name)]
public sealed class HeadlessRunTests
{
    [Fact]
    public void FreshRunQueuesTimesOutDrainsAndTheNextRunCountsSessionTwo()
    {
        using var dir = new TempDir();
        using (var first = new ModuleFixture(dir.Path))
        {
            first.Initialize();
            // At 60 frames a second, 4000 frames are about 66 seconds, enough here for the timeout
            // and for draining both events.
            first.Frames(4000);
            first.Runtime.Quit();

            Assert.Equal(["AMPLITUDE LAUNCH_FIRST_TIME", "AMPLITUDE LAUNCH_SESSION_STARTED", "AMPLITUDE LAUNCH_SESSION_COMPLETED"], first.Handed());
            List<string> released = first.Messages(LogLevel.Info).Where(m => m.StartsWith("Track Pending Event: ", StringComparison.Ordinal)).ToList();
            // LAUNCH_SESSION_COMPLETED is missing from this list because it is tracked at quit,
            // after the timeout, and so never waits in the queue.
            Assert.Equal(["Track Pending Event: LAUNCH_FIRST_TIME :: Remaining: 1", "Track Pending Event: LAUNCH_SESSION_STARTED :: Remaining: 0"], released);
            Assert.Empty(first.Errors);
        }

        using (var stored = KeyValueStore.Open(dir.Path, new Logger()))
        {
            Assert.Equal("{\"m_data\":[]}", stored.GetString(TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY));
            Assert.Contains("\"m_hasTimedOut\":true", stored.GetString(ConversionData.PLAYER_PREFS_KEY));
            Assert.Contains("\"sessionCount\":1,", stored.GetString("AnalyticsModule_User_Data"));
        }

        using var second = new ModuleFixture(dir.Path);
        second.Initialize();
        second.Frames(10);
        Assert.Equal(2, second.SessionRecord.sessionCount);
        Assert.False(second.SessionRecord.isNewUser);
        // The stored timeout still holds, so the start event goes out within 10 frames.
        Assert.Equal(["AMPLITUDE LAUNCH_SESSION_STARTED"], second.Handed());
        Assert.Equal(2, AnalyticsModule.GetUserData("session"));
        Assert.Equal("{\"m_data\":[]}", second.StoredQueue);
    }
}
