/*
 * Checks the queue of events that wait to be sent: the exact JSON it is stored as, how entries
 * come back, and what loading does with absent, corrupted or partly damaged text. Enqueue fills a
 * queue, Save writes it under EVENTS_TO_TRACK_KEY and the static Load reads it, so a fixture with
 * its store must exist first. Values pass through as texts in parallel key and value lists, with a
 * marker text for null. A dequeued entry may be reused by a later Enqueue, so its content has to
 * be read before that.
 */
using Engine.Core;
using VModules.Analytics;

namespace Modules.Tests.Analytics;

[Collection(ModuleStateCollection.Name)]
public sealed class EventQueueTests
{
    /// <summary>
    /// The key at each position belongs to the value at the same position. Numbers are stored as
    /// texts, null as the marker, and endPoint as the number of the enum member, 0 for AMPLITUDE.
    /// </summary>
    private const string Example =
        "{\"m_data\":[{\"eventName\":\"LAUNCH_SESSION_STARTED\",\"m_eventDataKeys\":[\"session_during_day\",\"time_since_last\"],\"m_eventDataValues\":[\"1\",\"0\"]," +
        "\"m_userDataKeys\":[\"session\",\"appsflyer_id\"],\"m_userDataValues\":[\"1\",\"__ANALYTICS_MODULE_NULL_VALUE\"],\"endPoint\":0}]}";

    [Fact]
    public void QueueIsStoredByteForByteInTheStoredForm()
    {
        using var f = new ModuleFixture();
        var queue = new TrackEventCacheDataQueue();
        queue.Save();
        Assert.Equal("{\"m_data\":[]}", f.StoredQueue);

        queue.Enqueue("LAUNCH_SESSION_STARTED",
            new Dictionary<string, object?> { ["session_during_day"] = 1, ["time_since_last"] = 0L },
            new Dictionary<string, object?> { ["session"] = 1, ["appsflyer_id"] = null },
            ETrackingEndpoint.AMPLITUDE);
        queue.Save();

        Assert.Equal(Example, f.StoredQueue);
        // A second store opened on the same directory sees the text while the first is still open,
        // so Save on the queue must reach the disk and not only the memory of the store.
        using var reopened = Engine.Storage.KeyValueStore.Open(f.DataDir, new Logger());
        Assert.Equal(Example, reopened.GetString(TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY));
    }

    [Fact]
    public void StoredEntriesComeBackAsTextOrAbsentValues()
    {
        using var f = new ModuleFixture();
        var queue = new TrackEventCacheDataQueue();
        // "fake" carries the marker text itself and therefore comes back as null, just like "nil".
        // The other values lose their type: 1 returns as "1" and true as "True".
        queue.Enqueue("A", new Dictionary<string, object?> { ["n"] = 1, ["b"] = true, ["d"] = 2.5, ["nil"] = null, ["fake"] = AnalyticsValues.STRING_NULL_VALUE },
            null, ETrackingEndpoint.FIREBASE);
        queue.Save();

        TrackEventCacheDataQueue loaded = TrackEventCacheDataQueue.Load();
        TrackEventCacheData entry = loaded.Dequeue();
        Assert.Equal(("A", ETrackingEndpoint.FIREBASE), (entry.eventName, entry.endPoint));
        Assert.Equal(new Dictionary<string, object?> { ["n"] = "1", ["b"] = "True", ["d"] = "2.5", ["nil"] = null, ["fake"] = null }, entry.GetEventData());
        // User data passed as null reads back as an empty dictionary, not as null.
        Assert.Empty(entry.GetUserData());
    }

    [Fact]
    public void OlderMemberNamesLoadWithTheSameContent()
    {
        using var f = new ModuleFixture();
        // Removes the "m_" prefix from the four list names to get the older form. Saving after the
        // load must give the current form again, without a log entry.
        f.Store.SetString(TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY, Example
            .Replace("m_eventDataKeys", "eventDataKeys").Replace("m_eventDataValues", "eventDataValues")
            .Replace("m_userDataKeys", "userDataKeys").Replace("m_userDataValues", "userDataValues"));

        TrackEventCacheDataQueue queue = TrackEventCacheDataQueue.Load();
        queue.Save();

        Assert.Equal(Example, f.StoredQueue);
        Assert.Empty(f.Log.Entries);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void NothingStoredGivesAnEmptyQueueSilently(string? stored)
    {
        using var f = new ModuleFixture();
        // The null row leaves the key unset, the other stores an empty text; both mean a first run
        // and must not be reported as corruption.
        if (stored != null) f.Store.SetString(TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY, stored);
        Assert.Equal(0, TrackEventCacheDataQueue.Load().Count);
        Assert.Empty(f.Log.Entries);
    }

    /// <summary>
    /// Covers text that is no JSON, JSON cut off in the middle, an object where the list belongs,
    /// and a list at the root. In these cases nothing is rescued: one error, then an empty queue.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"m_data\":[{\"eventName\":\"A\"")]
    [InlineData("{\"m_data\":{\"eventName\":\"A\"}}")]
    [InlineData("[1,2]")]
    public void CorruptedStoredTextGivesTheErrorAndAnEmptyQueue(string stored)
    {
        using var f = new ModuleFixture();
        f.Store.SetString(TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY, stored);
        Assert.Equal(0, TrackEventCacheDataQueue.Load().Count);
        Assert.Equal(["Saved data is corrupted, creating new Queue"], f.Errors);
    }

    /// <summary>
    /// Damage inside one entry: lists of different lengths, a key that occurs twice, a list that is
    /// null, and an entry that is null itself.
    /// </summary>
    [Theory]
    [InlineData("{\"eventName\":\"BAD\",\"m_eventDataKeys\":[\"a\",\"b\"],\"m_eventDataValues\":[\"1\"]}")]
    [InlineData("{\"eventName\":\"BAD\",\"m_userDataKeys\":[\"a\",\"a\"],\"m_userDataValues\":[\"1\",\"2\"]}")]
    [InlineData("{\"eventName\":\"BAD\",\"m_eventDataKeys\":null}")]
    [InlineData("null")]
    public void DamagedEntryIsDroppedWithAnErrorAndTheOthersKept(string damaged)
    {
        using var f = new ModuleFixture();
        // FIRST has neither lists nor an endpoint and is still kept, so missing members are no
        // damage, unlike a list given as null.
        f.Store.SetString(TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY,
            "{\"m_data\":[{\"eventName\":\"FIRST\"}," + damaged + ",{\"eventName\":\"LAST\",\"endPoint\":1}]}");

        TrackEventCacheDataQueue queue = TrackEventCacheDataQueue.Load();

        Assert.Equal(2, queue.Count);
        Assert.Equal("FIRST", queue.Dequeue().eventName);
        TrackEventCacheData last = queue.Dequeue();
        Assert.Equal(("LAST", ETrackingEndpoint.APPSFLYER), (last.eventName, last.endPoint));
        // One damaged entry gives one error, and its neighbours keep their order.
        Assert.Single(f.Errors);
        Assert.Contains("damaged", f.Errors[0]);
    }

    [Fact]
    public void ReusedEntryCarriesOnlyTheNewEventsData()
    {
        using var f = new ModuleFixture();
        var queue = new TrackEventCacheDataQueue();
        // OLD has more event keys than NEW and also user data, so anything left over from it would
        // show in the reused entry.
        queue.Enqueue("OLD", new Dictionary<string, object?> { ["a"] = 1, ["b"] = 2 }, new Dictionary<string, object?> { ["u"] = 1 }, ETrackingEndpoint.APPSFLYER);
        TrackEventCacheData released = queue.Dequeue();

        queue.Enqueue("NEW", new Dictionary<string, object?> { ["c"] = 3 }, null, ETrackingEndpoint.AMPLITUDE);
        TrackEventCacheData reused = queue.Dequeue();

        // The same object must come back; otherwise the checks below would pass without testing
        // that an entry is cleared for reuse.
        Assert.Same(released, reused);
        Assert.Equal(("NEW", ETrackingEndpoint.AMPLITUDE), (reused.eventName, reused.endPoint));
        Assert.Equal(new Dictionary<string, object?> { ["c"] = "3" }, reused.GetEventData());
        Assert.Empty(reused.GetUserData());
    }
}
