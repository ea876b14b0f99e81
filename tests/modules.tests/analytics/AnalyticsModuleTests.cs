/*
 * Drives the analytics module through whole runs: launch, the wait for conversion data, the
 * draining of its event queue, sessions, revenue, user data and the report. Each test opens a
 * ModuleFixture, prepares stored state or settings before Initialize reads them, then steps frames
 * by hand, so time passes only as frames do. Results are read from the log through Handed and
 * Messages, from the store and from the run report. Events wait in pendingQueue until conversion
 * data arrives or the wait times out, then leave one per frame.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using VModules.Analytics;

namespace Modules.Tests.Analytics;

[Collection(ModuleStateCollection.Name)]
public sealed class AnalyticsModuleTests
{
    /// <summary>
    /// The conversion-data wait is 60 seconds, which at 60 frames a second is 3600 frames.
    /// </summary>
    private const int FramesToTimeout = 3600;

    /// <summary>
    /// Calls the section's delegate anew, so a test must ask again after a change instead of
    /// reusing an earlier dictionary.
    /// </summary>
    private static Dictionary<string, object?> Report(ModuleFixture f) => (Dictionary<string, object?>)f.Runtime.Subsystem<RunReport>().Sections["analytics"]()!;

    [Fact]
    public void WithoutConversionDataEventsWaitUntilTheTimeoutAndThenLeaveOnePerFrame()
    {
        using var f = new ModuleFixture();
        f.Initialize();
        // Two frames short, at about 59.97 s, both launch events must still be queued.
        f.Frames(FramesToTimeout - 2);
        Assert.Empty(f.Handed());
        Assert.Equal(2, f.Module.pendingQueue!.Count);
        Assert.Equal("waiting", Report(f)["conversionData"]);

        int timeoutFrame = 0;
        while (f.Handed().Count == 0)
        {
            f.Frames();
            timeoutFrame = f.Runtime.Clock.FrameCount;
        }
        // The range allows a frame or so either way around 60 s, as a frame lasts about 0.017 s.
        Assert.InRange(f.Runtime.Clock.RealtimeSinceStartup, 59.99f, 60.02f);
        Assert.Equal(["AMPLITUDE LAUNCH_FIRST_TIME"], f.Handed());
        Assert.Equal(["ConversionData Timed out!"], f.Warnings);
        f.Frames();
        Assert.Equal(["AMPLITUDE LAUNCH_FIRST_TIME", "AMPLITUDE LAUNCH_SESSION_STARTED"], f.Handed());
        // With the wait over and the queue empty the module switches itself off, and the stored
        // queue is emptied too, so a next run would not send these events again.
        Assert.False(f.Module.Enabled);
        Assert.Equal("{\"m_data\":[]}", f.StoredQueue);

        // Nothing is left to wait for, so this event is handed over within Track, without a frame.
        new TestTracker().Track("AFTER");
        Assert.Equal("AMPLITUDE AFTER", f.Handed()[^1]);
        Assert.Equal("timedOut", Report(f)["conversionData"]);
        Assert.True(timeoutFrame > FramesToTimeout - 3);
    }

    [Fact]
    public void ConversionDataReleasesTheQueueInOrderOnePerFrame()
    {
        using var f = new ModuleFixture();
        f.Initialize();
        f.Frames(30);

        f.Module.UpdateAppsFlyerConversionData("{\"media_source\":\"x\"}");
        // The arrival of the data sends nothing by itself; it queues two
        // INSTALL_PARAMETERS_RECEIVED events behind the two launch events, and the frames release
        // them.
        Assert.Empty(f.Handed());
        var released = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            f.Frames();
            released.Add(f.Handed().Count);
        }

        // Four queued events take four frames; the fifth shows that nothing more was queued.
        Assert.Equal([1, 2, 3, 4, 4], released);
        Assert.Equal(["AMPLITUDE LAUNCH_FIRST_TIME", "AMPLITUDE LAUNCH_SESSION_STARTED", "AMPLITUDE INSTALL_PARAMETERS_RECEIVED", "APPSFLYER INSTALL_PARAMETERS_RECEIVED"], f.Handed());
        Assert.Equal("held", Report(f)["conversionData"]);

        // The first data held wins: later data, even through the tracker's forced update, neither
        // queues events nor replaces "x".
        f.Module.UpdateAppsFlyerConversionData("{\"media_source\":\"second\"}");
        new AnalyticsModuleTracker().ForceUpdateAppsFlyerConversionData("{\"media_source\":\"third\"}");
        f.Frames(2);
        Assert.Equal(4, f.Handed().Count);
        Assert.Equal("x", AnalyticsModule.GetUserData("media_source"));
    }

    [Fact]
    public void QueuedEventsRestartTheAttributionKitUntilDataIsHeld()
    {
        using var f = new ModuleFixture();
        f.Initialize();
        while (f.Handed().Count == 0) f.Frames();
        var tracker = new TestTracker();
        int Restarts() => f.Messages(LogLevel.Info).Count(m => m == "RetryConversionData :: calling AppsFlyer.startSDK() again");
        // Queuing each of the two launch events restarted the kit once. The timeout has just
        // released the first, so one is still pending.
        Assert.Equal(2, Restarts());
        Assert.Equal(1, f.Module.pendingQueue!.Count);

        // The wait is over, but an event is still queued, so this one joins the queue behind it
        // and keeps the order, which costs a third restart.
        tracker.Track("WHILE_DRAINING");
        Assert.Equal(3, Restarts());
        f.Frames(3);
        Assert.Equal(["AMPLITUDE LAUNCH_FIRST_TIME", "AMPLITUDE LAUNCH_SESSION_STARTED", "AMPLITUDE WHILE_DRAINING"], f.Handed());

        f.Module.UpdateAppsFlyerConversionData("{\"media_source\":\"x\"}");
        // Once data is held there is nothing to ask the kit for, so the count stays at three.
        Assert.Equal(3, Restarts());
    }

    [Fact]
    public void EventTrackedWithoutASessionFollowsTheNextEventTrackedWithOne()
    {
        using var f = new ModuleFixture();
        // With the timeout already stored, events need no frames to be handed over, so the counts
        // below show only the effect of the session.
        f.StoreTimedOut();
        f.Initialize();
        AnalyticsModuleTracker session = f.Module.sessionTracker!;
        session.EndSession(AnalyticsTime.UtcNow);
        var tracker = new TestTracker();

        tracker.Track("EARLY", ETrackingEndpoint.AMPLITUDE, ("n", 1));
        // These three were handed over before EARLY, which is held back while no session is open.
        Assert.Equal(3, f.Handed().Count);

        session.StartSession();
        // StartSession tracks its own event first, and that releases EARLY right after it with its
        // data intact.
        Assert.Equal(["AMPLITUDE LAUNCH_SESSION_STARTED", "AMPLITUDE EARLY"], f.Handed()[^2..]);
        Assert.Equal("n: 1\n", f.HandedData("EARLY"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void RevenueGoesToAmplitudeAtOnceEvenWhileEventsWait()
    {
        using var f = new ModuleFixture();
        f.Initialize();
        new TestTracker().TrackRevenue("sword", 2, 0.99f);

        // Only the launch events wait; revenue bypasses the queue.
        Assert.Equal(2, f.Module.pendingQueue!.Count);
        Assert.Equal(1, Report(f)["revenueHanded"]);
        // One sale is logged twice but counted once in the report. The price is logged as passed,
        // not multiplied by the quantity to 1.98.
        Assert.Equal(2, f.Messages(LogLevel.Info).Count(m => m == "TrackRevenue [sword]:\nQuantity: 2\nPrice in USD: 0.99"));
    }

    [Fact]
    public void UserDataJoinsEveryTrackerAndTheConversionData()
    {
        using var f = new ModuleFixture();
        // Before Initialize the call gives an empty result and logs an error instead of throwing.
        Assert.Empty(AnalyticsModule.GetAllUserData());
        Assert.Equal(["Analytics Module needs to be initialized!"], f.Log.Messages(LogLevel.Error));

        f.StoreTimedOut();
        f.Initialize();
        // The uuid here clashes with the module's own key, and the device id must win, while
        // media_source is new and joins at the end.
        f.Module.UpdateAppsFlyerConversionData("{\"media_source\":\"ads\",\"uuid\":\"not ours\"}");

        IReadOnlyDictionary<string, object?> all = AnalyticsModule.GetAllUserData();
        Assert.Equal(["app", "uuid", "appsflyer_id", "idfa_gaid", "cohort_day", "cohort_day_number", "cohort_year_number", "cohort_weekday", "cohort_week_number",
            "start_version", "device_type", "app_version", "session", "days_after_install", "active_days_after_install", "time_spent_in_game", "last_seen",
            "analytics_module_version", "ads_personalized", "user_consent_module_version", "media_source"], all.Keys);
        Assert.Equal(ModuleFixture.DeviceId, all["uuid"]);
        Assert.Equal("00000000-0000-0000-0000-000000000000", all["idfa_gaid"]);
        Assert.Equal("2.6.1", all["analytics_module_version"]);
        Assert.Equal(true, all["ads_personalized"]);
        Assert.Equal(1, AnalyticsModule.GetUserData("session"));
        // An unknown key gives null and an info message, not an error.
        Assert.Null(AnalyticsModule.GetUserData("nope"));
        Assert.Contains("Not found value for key: nope", f.Messages(LogLevel.Info));
    }

    [Fact]
    public void SecondInitializationIsRefused()
    {
        using var f = new ModuleFixture();
        f.Initialize();
        f.Initialize();
        Assert.Equal(["Analytics Module was already initialized!"], f.Errors);
        // The refused call must not leave a second module object among the persistent ones.
        Assert.Single(f.Runtime.Scenes.Persistent.RootObjects, o => o.Name == AnalyticsModule.OBJECT_NAME);
    }

    /// <summary>
    /// The first row is a list without the required tracker, the second has that tracker but also a
    /// blank slot.
    /// </summary>
    [Theory]
    [InlineData("[\"User Consent/UserConsentTracker\"]", "The analytics settings name no AnalyticsModuleTracker.")]
    [InlineData("[\"Analytics/AnalyticsModuleTracker\", \"\"]", "The analytics settings have an empty tracker slot.")]
    public void BrokenTrackerListFailsTheInitializationAndNothingIsTracked(string trackers, string error)
    {
        using var f = new ModuleFixture();
        f.WriteSettings(s => s["trackers"] = JsonNode.Parse(trackers));
        Task init = AnalyticsModule.Initialize(null);

        // The task succeeds even though initialization failed, so callers must look at
        // isInitialized for the outcome.
        Assert.True(init.IsCompletedSuccessfully);
        Assert.False(AnalyticsModule.isInitialized);
        Assert.Equal([error], f.Errors);
        new TestTracker().Track("IGNORED");
        f.Frames(3);
        Assert.Empty(f.Handed());
        Assert.Equal(false, Report(f)["initialized"]);
        Assert.Equal("", f.StoredQueue);
    }

    [Fact]
    public void SavedQueueDrainsAtStartUpWhenTheDataWasReadyInAnEarlierRun()
    {
        using var f = new ModuleFixture();
        f.StoreTimedOut();
        // Must be stored before Initialize, which loads it. Endpoint 0 comes out as AMPLITUDE and
        // 1 as APPSFLYER.
        f.Store.SetString(TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY,
            "{\"m_data\":[{\"eventName\":\"SAVED_A\",\"endPoint\":0},{\"eventName\":\"SAVED_B\",\"endPoint\":1}]}");
        f.Initialize();
        // Two saved events plus two launch events. The launch events could be sent at once, but
        // they queue behind the saved ones to keep the order.
        Assert.Equal(4, f.Module.pendingQueue!.Count);

        f.Frames(5);

        Assert.Equal(["AMPLITUDE SAVED_A", "APPSFLYER SAVED_B", "AMPLITUDE LAUNCH_FIRST_TIME", "AMPLITUDE LAUNCH_SESSION_STARTED"], f.Handed());
        Assert.Equal("{\"m_data\":[]}", f.StoredQueue);
    }

    [Fact]
    public void ReportTellsTheModulesState()
    {
        using var f = new ModuleFixture();
        f.Initialize();
        Dictionary<string, object?> report = Report(f);
        Assert.Equal((true, true, 2, "waiting"), ((bool)report["initialized"]!, (bool)report["sessionOpen"]!, (int)report["pendingEvents"]!, (string)report["conversionData"]!));

        f.Module.UpdateAppsFlyerConversionData("{\"a\":1}");
        f.Frames(6);
        report = Report(f);
        // Amplitude gets the two launch events and one INSTALL_PARAMETERS_RECEIVED, AppsFlyer gets
        // the other; these four need four of the six frames.
        Assert.Equal(new Dictionary<string, int> { ["AMPLITUDE"] = 3, ["APPSFLYER"] = 1, ["FIREBASE"] = 0 }, report["eventsHanded"]);
        Assert.Equal(0, report["pendingEvents"]);
    }

    [Fact]
    public void TrackingLogsTheEventAndItsData()
    {
        using var f = new ModuleFixture();
        f.StoreTimedOut();
        f.Initialize();
        // Drops the launch messages, so the lists below can be compared whole.
        f.Log.Clear();
        new TestTracker().Track("SHOP", ETrackingEndpoint.FIREBASE, ("item", "axe"), ("count", 2), ("gone", null));

        // No data has come, yet tracking is allowed because the stored timeout ended the wait. The
        // event is logged as handed over even though the Firebase adapter then refuses it.
        Assert.Equal(
            ["TrackEvent [FIREBASE]: SHOP :: HasReceivedConversionData? False :: Conversion Data can be tracked? True",
             "InternalTrackEvent [FIREBASE]: SHOP\nEventData:\nitem: axe\ncount: 2\ngone: \n"],
            f.Messages(LogLevel.Info));
        Assert.Equal(["Trying to log events to Firebase, but Firebase is disabled! :: Event: SHOP"], f.Warnings);
    }
}
