/*
 * Initialize creates the component, which loads the stored queue and conversion data, subscribes
 * to the trackers' static notifications, and awaits the advertising identifier before it starts
 * the kits and the session. A tracked event enters through OnEvenTracked, which holds it until a
 * session is open; TrackEvent then gathers the trackers' data and either queues the event or
 * passes it to InternalTrackEvent, which picks the kit. Arriving conversion data, the end of the
 * countdown or a start with data already at hand enables the component, and LateUpdate empties the
 * queue. Quit, a failed start and the test reset stop the kits through one shared task.
 */
using System.Collections;
using System.Text;
using Engine.Core;
using VModules.Analytics.Kits;
using VModules.UserConsent;

namespace VModules.Analytics;

/// <summary>
/// Gathers the trackers' events, joins every tracker's user data to each, and hands them to Amplitude, AppsFlyer or
/// Firebase. Events wait in a persistent queue until the attribution data has arrived or a 60-second wait has run
/// out, and then leave one per frame in the order they were tracked. One component on a persistent object; its
/// enabled flag is the drain switch.
/// </summary>
public sealed class AnalyticsModule : Behaviour
{
    public const string OBJECT_NAME = "__AnalyticsModule__";
    public const float CONVERSION_DATA_TIMEOUT = 60f;
    private const string NO_CONVERSION_DATA_SOURCE = "AppsFlyer has no conversion data call for PC apps and no address of our own is set";
    /// <summary>
    /// Upper limit for the blocking wait on quit: a kit that stops more slowly does not hold the
    /// process back any longer.
    /// </summary>
    private static readonly TimeSpan s_kitShutdownWait = TimeSpan.FromSeconds(2);
    // A run that goes on after the module (tests) must not leave kits sending from its folder: it waits them out.
    private static readonly TimeSpan s_kitShutdownWaitForReset = TimeSpan.FromSeconds(30);

    private static AnalyticsModule? m_instance;
    /// <summary>
    /// Reused by every GetAllUserData call and handed out directly, so a caller that needs the
    /// values later must copy them.
    /// </summary>
    private static readonly Dictionary<string, object?> m_allUserData = new();
    private static readonly StringBuilder m_stringBuilder = new();

    /// <summary>
    /// Kept in memory only, unlike m_eventsToTrack, so events that never see an open session do not
    /// reach the next run.
    /// </summary>
    private readonly List<EventCache> m_eventsBeforeSession = new();
    /// <summary>
    /// This map and m_userDataDict are scratch space that TrackEvent clears and refills, so their
    /// contents hold only until the next tracked event.
    /// </summary>
    private readonly Dictionary<string, object?> m_eventDataDict = new(1);
    private readonly Dictionary<string, object?> m_userDataDict = new(1);
    private readonly List<AScriptableTracker> m_trackers = new();
    /// <summary>
    /// Indexed by the numeric value of ETrackingEndpoint; a new endpoint handled in
    /// InternalTrackEvent needs a slot here too.
    /// </summary>
    private readonly int[] m_eventsHanded = new int[3];
    private int m_revenueHanded;
    private ConversionData? m_conversionData;
    private TrackEventCacheDataQueue? m_eventsToTrack;
    private AmplitudeAdapter? m_amplitude;
    private AppsFlyerAdapter? m_appsFlyer;
    private FacebookAdapter? m_facebook;
    private FirebaseAdapter? m_firebase;
    private AnalyticsModuleTracker? m_analyticsTracker;
    private Task? m_kitsStopped;
    /// <summary>
    /// Only for the report: set when the wait is skipped for want of a data source, and still null
    /// after an ordinary 60-second timeout.
    /// </summary>
    private string? m_conversionWaitEnded;

    public static bool isInitialized { get; private set; }

    public static AnalyticsModuleSettings? settings { get; private set; }

    /// <summary>Begins the initialization; the task completes normally even when it fails (the failure is logged).</summary>
    public static async Task Initialize(string? customUserId)
    {
        // Runs where the initialization ended, which may be a worker thread: it only writes to the log of the runtime it began on.
        Logger log = Runtime.Current.Logger;
        // The continuation reads the exception, so the failure counts as observed and awaiting
        // Initialize does not throw. Callers learn whether it worked from isInitialized.
        await InternalInitialize(customUserId).ContinueWith(task =>
        {
            if (task.IsFaulted) log.Exception(task.Exception!.GetBaseException());
            else if (task.IsCanceled) log.Warning(AnalyticsDebug.PREFIX + "Initialization Canceled!");
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void RetryConversionData()
    {
        AnalyticsDebug.Log("RetryConversionData :: calling AppsFlyer.startSDK() again");
        m_instance?.m_appsFlyer?.Restart();
    }

    /// <summary>Every tracker's user data and the conversion data; the view is overwritten by the next call.</summary>
    public static IReadOnlyDictionary<string, object?> GetAllUserData()
    {
        // Cleared before the check, so a call before initialization returns an empty map and not
        // the values of an earlier call.
        m_allUserData.Clear();
        if (isInitialized && m_instance != null)
        {
            foreach (AScriptableTracker tracker in m_instance.m_trackers) tracker.GetUserData().Populate(m_allUserData);
            m_instance.m_conversionData!.Populate(m_allUserData);
        }
        else
        {
            Runtime.Current.Logger.Error("Analytics Module needs to be initialized!");
        }
        return m_allUserData;
    }

    public static object? GetUserData(string key)
    {
        // A key stored with a null value returns null silently; only a missing key is logged.
        if (GetAllUserData().TryGetValue(key, out object? value)) return value;
        AnalyticsDebug.Log("Not found value for key: " + key);
        return null;
    }

    public static string LogDictionary(Dictionary<string, object?> dict)
    {
        // The builder is shared and unlocked, so two threads must not format at once. A null value
        // keeps its line: the key "skin" with null gives "skin: ".
        m_stringBuilder.Clear();
        foreach ((string key, object? value) in dict)
        {
            m_stringBuilder.Append(key).Append(": ");
            if (value != null) m_stringBuilder.Append(AnalyticsValues.ToText(value));
            m_stringBuilder.Append('\n');
        }
        return m_stringBuilder.ToString();
    }

    public void TrackEvent(string eventName, Dictionary<string, object?>? eventData, ETrackingEndpoint endPoint = ETrackingEndpoint.AMPLITUDE)
    {
        ConversionData conversion = m_conversionData!;
        AnalyticsDebug.Log("TrackEvent [" + endPoint + "]: " + eventName + " :: HasReceivedConversionData? " + conversion.m_hasConversionData +
            " :: Conversion Data can be tracked? " + conversion.CanTrack());
        // The caller's data is copied so that what the trackers add in PopulateExtraEventData
        // stays out of the caller's own dictionary.
        m_eventDataDict.Clear();
        if (eventData != null)
        {
            foreach ((string key, object? value) in eventData) m_eventDataDict.Add(key, value);
        }
        m_userDataDict.Clear();
        // Trackers run in ascending executionOrder. Each tracker's user data is read after its own
        // OnBeforeTrackEvent, so changes made in that hook are part of this event.
        foreach (AScriptableTracker tracker in m_trackers)
        {
            tracker.OnBeforeTrackEvent(eventName);
            tracker.PopulateExtraEventData(eventName, m_eventDataDict);
            tracker.GetUserData().Populate(m_userDataDict);
        }

        TrackEventCacheDataQueue queue = m_eventsToTrack!;
        // While anything is pending, new events queue behind it, so they leave in the order they were tracked.
        if (!conversion.CanTrack() || queue.Count > 0)
        {
            // Queueing does not enable the drain. If the data cannot be tracked yet, the
            // conversion data or the timeout will do that later; if it can, the pending entries
            // mean the drain is already on.
            queue.Enqueue(eventName, m_eventDataDict, m_userDataDict, endPoint);
            queue.Save();
            // Also true after a timeout, while older events are still draining: data that arrives
            // late is still accepted by UpdateAppsFlyerConversionData.
            if (!conversion.m_hasConversionData) RetryConversionData();
        }
        else
        {
            InternalTrackEvent(eventName, m_userDataDict, m_eventDataDict, endPoint);
        }
    }

    public void TrackRevenue(string itemId, int quantity, float priceInUSD)
    {
        AnalyticsDebug.Log(string.Format("TrackRevenue [{0}]:\nQuantity: {1}\nPrice in USD: {2}", itemId, quantity, priceInUSD));
        // Revenue passes neither the session gate nor the queue and goes to Amplitude alone. The
        // counter records hand-overs to the kit, not deliveries.
        m_revenueHanded++;
        m_amplitude!.TrackRevenue(itemId, quantity, priceInUSD);
    }

    public void UpdateAppsFlyerConversionData(string conversionData)
    {
        ConversionData conversion = m_conversionData!;
        AnalyticsDebug.Log("UpdateAppsFlyerConversionData: " + conversionData + " :: Has Conversion Data? " + conversion.m_hasConversionData);
        // The first data of an installation is kept for good.
        if (conversion.m_hasConversionData) return;
        conversion.SetConversionData(conversionData);
        // On disk before its events leave, so that a crash now does not ask for it, and announce it, again.
        Runtime.Store.Save();
        // Called before the drain is enabled, so an event the tracker raises here while older ones
        // are pending queues up behind them.
        m_analyticsTracker!.OnConversionDataReceived();
        TryTrackAllPendingEvents();
    }

    // ---- engine binding ----

    /// <summary>The drain: one pending event per frame, after all frame updates, while the component is enabled.</summary>
    protected override void LateUpdate()
    {
        TrackEventCacheDataQueue queue = m_eventsToTrack!;
        if (m_conversionData!.CanTrack() && queue.Count > 0)
        {
            TrackEventCacheData entry = queue.Dequeue();
            AnalyticsDebug.Log("Track Pending Event: " + entry.eventName + " :: Remaining: " + queue.Count);
            // The arguments are user data first, then event data, the reverse of Enqueue. The
            // shortened queue is saved only after the hand-over, so a crash between the two leaves
            // the event in the stored copy to be sent again rather than lost.
            InternalTrackEvent(entry.eventName, entry.GetUserData(), entry.GetEventData(), entry.endPoint);
            queue.Save();
        }
        // Switches itself off once empty. With three events pending it runs for three frames and
        // is disabled at the end of the third.
        if (queue.Count == 0) Enabled = false;
    }

    internal void OnApplicationPauseChanged(bool paused)
    {
        if (!isInitialized) return;
        bool controlled = false;
        // One active token is enough to mark the interruption as controlled, which leaves the
        // session alone. The tokens are read before the hooks run, so a hook that changes its
        // token does not affect this decision.
        foreach (AScriptableTracker tracker in m_trackers) controlled |= tracker.interruptionToken.isActive;
        AnalyticsDebug.Log(string.Format("{0}({1}): {2} = {3}", "OnApplicationPause", paused, "isControlledInterruption", controlled));
        // The session resumes before the trackers' hooks and pauses after them, so in both
        // directions the hooks run on the active side of the change.
        if (!controlled && !paused) m_analyticsTracker!.ResumeSession();
        foreach (AScriptableTracker tracker in m_trackers) tracker.OnPauseChanged(paused);
        if (!controlled && paused)
        {
            m_analyticsTracker!.PauseSession();
            m_amplitude!.UploadEvents();
        }
        // Not tied to the controlled flag: the Facebook kit hears of every resume once the module
        // is initialized.
        if (!paused) m_facebook!.Kit.OnApplicationResumed();
    }

    internal void OnApplicationQuitting()
    {
        if (!isInitialized) return;
        // The order matters: what ending the session tracks must reach the kits before the upload
        // is asked for and the kits are stopped.
        m_analyticsTracker!.EndSessionOnQuit();
        m_amplitude!.UploadEvents();
        // What the kits were handed reaches their on-disk buffers before the process ends.
        StopKits().Wait(s_kitShutdownWait);
    }

    // ---- initialization ----

    private static async Task InternalInitialize(string? customUserId)
    {
        if (isInitialized)
        {
            AnalyticsDebug.LogError("Analytics Module was already initialized!");
            return;
        }
        var moduleObject = new SceneObject(OBJECT_NAME);
        m_instance = moduleObject.AddComponent<AnalyticsModule>();
        await m_instance.InstanceInitialize(customUserId);
    }

    private async Task InstanceInitialize(string? customUserId)
    {
        Runtime.Scenes.MarkPersistent(SceneObject);
        // Disabled before anything is loaded, because LateUpdate uses the queue and the conversion
        // data without a null check.
        Enabled = false;
        SceneObject.AddComponent<AnalyticsApplicationEvents>().m_module = this;
        Runtime.Subsystem<RunReport>().SetSection("analytics", ReportSection);

        AnalyticsModuleSettings loaded = AnalyticsModuleSettings.Load()
            ?? throw new InvalidOperationException($"No analytics settings at '{AnalyticsModuleSettings.SETTINGS_RESOURCE_PATH}'.");
        settings = loaded;
        TrackEventCacheDataQueue queue = m_eventsToTrack = TrackEventCacheDataQueue.Load();
        ConversionData conversion = m_conversionData = UserDataLoader.Load<ConversionData>(ConversionData.PLAYER_PREFS_KEY);
        AnalyticsDebug.Log("Pending events? " + queue.Count + "\nhas Conversion Data? " + conversion.m_hasConversionData +
            "\nConversion Data is ready to be tracked? " + conversion.CanTrack());

        // Subscribed before the wait for the identifier, so events raised meanwhile are caught. No
        // session is open yet, so OnEvenTracked keeps them in memory.
        Subscribe();
        try
        {
            m_amplitude = new AmplitudeAdapter();
            m_appsFlyer = new AppsFlyerAdapter();
            m_facebook = new FacebookAdapter();
            m_firebase = new FirebaseAdapter();
            AnalyticsModuleTracker sessionTracker = GetTrackers();

            AAdvertisingIdentifier advertisingIdentifier = UserConsentModule.advertisingIdentifier;
            // The method gives up control here and frames may pass. The kits are created by now
            // but not initialized, and isInitialized is still false, so pause and quit are
            // ignored.
            string identifier = await advertisingIdentifier.GetAsync();
            // The player's answer on personalized ads is part of what this app may track.
            m_facebook.SetCollectAdvertiserID(advertisingIdentifier.isTrackingAllowed && UserConsentModule.personalizedAds.consent);
            sessionTracker.SetIDFA_GAID(identifier);

            m_amplitude.Initialize(loaded, customUserId);
            m_appsFlyer.Initialize(loaded, this, sessionTracker);
            m_firebase.Initialize(loaded);
            m_facebook.Initialize(loaded);
            // After the kits' initialization, because an event tracked with the session open may
            // go straight to a kit.
            sessionTracker.StartSession();
            // Set before the trackers' Initialize, so that a tracker asking for GetAllUserData
            // there gets an answer and not the error.
            isInitialized = true;
            foreach (AScriptableTracker tracker in m_trackers) tracker.Initialize();
            StartRoutine(ConversionDataCountdown());
            // Saved events of an earlier run would otherwise wait for a trigger that never comes once the data is ready.
            if (conversion.CanTrack() && queue.Count > 0) TryTrackAllPendingEvents();
        }
        catch
        {
            // A half-made module hears nothing more; what is queued stays stored for the next run.
            Unsubscribe();
            isInitialized = false;
            // Not awaited, so the failure is reported at once. Adapters that were not created yet
            // count as already stopped.
            _ = StopKits();
            throw;
        }
    }

    private AnalyticsModuleTracker GetTrackers()
    {
        AnalyticsDebug.Log("Getting Trackers");
        m_trackers.Clear();
        foreach (AScriptableTracker? tracker in settings!.trackers)
        {
            // An empty slot fails the whole initialization here, rather than causing a null
            // reference at some later event.
            m_trackers.Add(tracker ?? throw new InvalidOperationException("The analytics settings have an empty tracker slot."));
        }
        // Picked before the sort, so with several candidates the first in the settings' order
        // wins, whatever its executionOrder.
        m_analyticsTracker = m_trackers.OfType<AnalyticsModuleTracker>().FirstOrDefault()
            ?? throw new InvalidOperationException("The analytics settings name no AnalyticsModuleTracker.");
        // List.Sort is not stable: trackers with equal executionOrder may end up in either order,
        // so a tracker that depends on another needs a different number.
        m_trackers.Sort(static (a, b) => a.executionOrder.CompareTo(b.executionOrder));
        return m_analyticsTracker;
    }

    private void Subscribe()
    {
        AScriptableTracker.ConversionDataForwarded += UpdateAppsFlyerConversionData;
        AScriptableTracker.RevenueTracked += TrackRevenue;
        AScriptableTracker.EventTracked += OnEvenTracked;
    }

    private void Unsubscribe()
    {
        // Removing a handler that is not subscribed does nothing, so this may run again in
        // ResetForTests after a failed initialization.
        AScriptableTracker.ConversionDataForwarded -= UpdateAppsFlyerConversionData;
        AScriptableTracker.RevenueTracked -= TrackRevenue;
        AScriptableTracker.EventTracked -= OnEvenTracked;
    }

    // ---- tracking ----

    /// <summary>The session gate: events wait in memory until one is tracked with a session open, and then follow it.</summary>
    private void OnEvenTracked(string eventName, Dictionary<string, object?>? eventData, ETrackingEndpoint endPoint)
    {
        if (m_analyticsTracker == null || !m_analyticsTracker.hasOpenSession)
        {
            // The data is copied because trackers clear and refill their scratch map for the next
            // event, which would change the waiting one.
            m_eventsBeforeSession.Add(new EventCache(eventName, eventData == null ? null : new Dictionary<string, object?>(eventData), endPoint));
            return;
        }
        // The event that finds the session open goes first and the waiting ones follow in their
        // own order: with A and B waiting, C leads to C, A, B.
        TrackEvent(eventName, eventData, endPoint);
        foreach (EventCache waiting in m_eventsBeforeSession) TrackEvent(waiting.eventName, waiting.eventData, waiting.endPoint);
        m_eventsBeforeSession.Clear();
    }

    private void InternalTrackEvent(string eventName, Dictionary<string, object?> userDataDict, Dictionary<string, object?> eventData, ETrackingEndpoint endPoint)
    {
        AnalyticsDebug.Log("InternalTrackEvent [" + endPoint + "]: " + eventName + "\nEventData:\n" + LogDictionary(eventData));
        switch (endPoint)
        {
            case ETrackingEndpoint.AMPLITUDE:
                // Conversion data joins at the hand-over and not when the event is queued, so an
                // event that waited for it still carries it. Only Amplitude receives user data;
                // the other two kits get the event data alone.
                m_conversionData!.Populate(userDataDict);
                m_amplitude!.TrackEvent(eventName, eventData, userDataDict);
                break;
            case ETrackingEndpoint.APPSFLYER:
                m_appsFlyer!.TrackEvent(eventName, eventData);
                break;
            case ETrackingEndpoint.FIREBASE:
                m_firebase!.TrackEvent(eventName, eventData);
                break;
            default:
                // An unknown endpoint is dropped without being counted, which also keeps the index
                // below within the array.
                return;
        }
        m_eventsHanded[(int)endPoint]++;
    }

    private void TryTrackAllPendingEvents()
    {
        bool canTrack = m_conversionData!.CanTrack();
        bool pending = m_eventsToTrack!.Count > 0;
        AnalyticsDebug.Log("TryTrackAllPendingEvents :: Conversion data is ready to be tracked? " + canTrack + " :: Has pending event? " + pending);
        // Enabling is all that happens here; the events themselves leave from LateUpdate, one per
        // frame.
        if (canTrack && pending) Enabled = true;
    }

    private IEnumerator ConversionDataCountdown()
    {
        float start = Runtime.Clock.RealtimeSinceStartup;
        // Data kept from an earlier run needs no wait; InstanceInitialize starts the drain for
        // that case itself.
        if (m_conversionData!.CanTrack()) yield break;
        if (m_appsFlyer!.HasNoConversionDataSource)
        {
            AnalyticsDebug.Log("ConversionData: " + NO_CONVERSION_DATA_SOURCE + "; not waiting for it");
            m_conversionWaitEnded = NO_CONVERSION_DATA_SOURCE;
            // With no source to wait for, the timeout is declared at once, so events do not sit
            // out the full 60 seconds.
            m_conversionData.DoTimeout();
            TryTrackAllPendingEvents();
            yield break;
        }
        yield return null;
        while (true)
        {
            // Measured in real time from the start of the routine: begun at 10 s, it times out on
            // the first frame at or after 70 s.
            if (Runtime.Clock.RealtimeSinceStartup - start >= CONVERSION_DATA_TIMEOUT)
            {
                AnalyticsDebug.LogWarning("ConversionData Timed out!");
                m_conversionData.DoTimeout();
                TryTrackAllPendingEvents();
            }
            // Ends the routine after the timeout above as well as when the data arrived in the
            // meantime.
            if (m_conversionData.CanTrack()) yield break;
            yield return null;
        }
    }

    // ---- kits, report, tests ----

    /// <summary>The kits' stop, begun once; every caller waits for the same one.</summary>
    private Task StopKits() => m_kitsStopped ??= Task.WhenAll(
        m_amplitude?.Kit.ShutdownAsync() ?? Task.CompletedTask,
        m_appsFlyer?.Kit.ShutdownAsync() ?? Task.CompletedTask,
        FirebaseAdapter.Kit?.ShutdownAsync() ?? Task.CompletedTask,
        m_facebook?.Kit.ShutdownAsync() ?? Task.CompletedTask);

    /// <summary>
    /// The section is registered before the settings, queue and kits exist, so each may be null and
    /// has a fallback. For conversionData, "waiting" means events are held back, "held" that the
    /// data is there, and "timedOut" that events flow without it.
    /// </summary>
    private Dictionary<string, object?> ReportSection()
    {
        ConversionData? conversion = m_conversionData;
        return new Dictionary<string, object?>
        {
            ["initialized"] = isInitialized && m_instance == this,
            ["sessionOpen"] = m_analyticsTracker?.hasOpenSession ?? false,
            ["pendingEvents"] = m_eventsToTrack?.Count ?? 0,
            ["conversionData"] = conversion == null || !conversion.CanTrack() ? "waiting" : conversion.m_hasConversionData ? "held" : "timedOut",
            ["conversionWaitEnded"] = m_conversionWaitEnded,
            ["eventsHanded"] = new Dictionary<string, int>
            {
                [nameof(ETrackingEndpoint.AMPLITUDE)] = m_eventsHanded[(int)ETrackingEndpoint.AMPLITUDE],
                [nameof(ETrackingEndpoint.APPSFLYER)] = m_eventsHanded[(int)ETrackingEndpoint.APPSFLYER],
                [nameof(ETrackingEndpoint.FIREBASE)] = m_eventsHanded[(int)ETrackingEndpoint.FIREBASE],
            },
            ["revenueHanded"] = m_revenueHanded,
            ["kits"] = new Dictionary<string, KitStatus>
            {
                ["amplitude"] = m_amplitude?.Kit.Status ?? KitStatus.Idle,
                ["appsFlyer"] = m_appsFlyer?.Kit.Status ?? KitStatus.Idle,
                ["firebase"] = FirebaseAdapter.Kit?.Status ?? KitStatus.Idle,
                ["facebook"] = m_facebook?.Kit.Status ?? KitStatus.Idle,
            },
            ["firebaseEventsTooOld"] = FirebaseAdapter.Kit?.TooOld ?? 0,
        };
    }

    /// <summary>The module's state for tests: the instance, its queue and its session tracker.</summary>
    internal static AnalyticsModule? instance => m_instance;

    internal TrackEventCacheDataQueue? pendingQueue => m_eventsToTrack;

    internal AnalyticsModuleTracker? sessionTracker => m_analyticsTracker;

    /// <summary>Stops the kits (waiting for them) and forgets the module, its settings and its subscriptions.</summary>
    internal static void ResetForTests()
    {
        if (m_instance != null)
        {
            // Unsubscribed first, so that no new events reach the kits while they stop; the static
            // notifications would otherwise also keep the old module alive and listening.
            m_instance.Unsubscribe();
            m_instance.StopKits().Wait(s_kitShutdownWaitForReset);
        }
        m_instance = null;
        isInitialized = false;
        settings = null;
        m_allUserData.Clear();
        m_stringBuilder.Clear();
    }
}
