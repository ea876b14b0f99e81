using Engine.Core;
using VModules.Analytics.Kits;
using VModules.Analytics.Kits.AppsFlyer;

namespace VModules.Analytics;

/// <summary>Brings up the attribution kit with its callbacks object and sends it events with text values.</summary>
public sealed class AppsFlyerAdapter
{
    private readonly Dictionary<string, string> m_eventDataDictAppsFlyer = new(1);
    private readonly AppsFlyerKit m_kit = new();

    internal AppsFlyerKit Kit => m_kit;

    public void Initialize(AnalyticsModuleSettings settings, AnalyticsModule moduleInstance, AnalyticsModuleTracker analyticsTracker)
    {
        AnalyticsDebug.Log("Initialize AppsFlyer");
        var callbacksObject = new SceneObject("AppsFlyerTrackerCallbacks");
        AppsflyerCallbacks callbacks = callbacksObject.AddComponent<AppsflyerCallbacks>();
        callbacks.Initialize(moduleInstance);
        callbacksObject.Transform.SetParent(moduleInstance.Transform, worldPositionStays: false);
        m_kit.SetIsDebug(settings.enableAppsFlyerLogs);
        m_kit.InitSDK(settings.appsflyerApiKey, settings.appleAppId, settings.appsFlyerPlatform, callbacks, settings.appsFlyerConversionDataUrl,
            KitConfig.From(settings, settings.appsFlyerEventsUrl, "appsflyer"));
        m_kit.StartSDK();
        analyticsTracker.SetAppsFlyerId(m_kit.GetAppsFlyerId());
        analyticsTracker.SessionStarted += m_kit.StartSession;
    }

    /// <summary>
    /// The kit reports installs, but AppsFlyer has no conversion data call for PC apps and no address of our own is
    /// configured: nothing will ever arrive, so waiting for it is pointless.
    /// </summary>
    public bool HasNoConversionDataSource => m_kit.IsActive && !m_kit.HasConversionDataSource;

    /// <summary>Starts the kit again, without initializing it again.</summary>
    public void Restart() => m_kit.StartSDK();

    public void TrackEvent(string eventName, Dictionary<string, object?>? eventData) => m_kit.SendEvent(eventName, ConvertEventData_AppsFlyer(eventData));

    /// <summary>The values' text forms, empty text for an absent value; the same map every time.</summary>
    public Dictionary<string, string> ConvertEventData_AppsFlyer(Dictionary<string, object?>? eventData)
    {
        m_eventDataDictAppsFlyer.Clear();
        if (eventData == null) return m_eventDataDictAppsFlyer;
        foreach ((string key, object? value) in eventData) m_eventDataDictAppsFlyer.Add(key, value == null ? "" : AnalyticsValues.ToText(value));
        return m_eventDataDictAppsFlyer;
    }
}
