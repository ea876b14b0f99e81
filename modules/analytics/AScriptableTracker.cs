using System.Text.Json.Serialization;

namespace VModules.Analytics;

/// <summary>
/// A source of analytics events: a configuration asset named in the analytics settings. Events, revenue and
/// conversion data travel through static notifications that the analytics module subscribes to; the module
/// calls the hooks before every event and on pause, and joins every tracker's user data to every event.
/// </summary>
public abstract class AScriptableTracker : ModuleAsset
{
    // Field-like events add and remove handlers by compare-and-swap, so subscribing is safe from any thread.
    public static event Action<string, Dictionary<string, object?>?, ETrackingEndpoint>? EventTracked;

    public static event Action<string, int, float>? RevenueTracked;

    public static event Action<string>? ConversionDataForwarded;

    [JsonIgnore]
    public readonly SessionInterruptionToken interruptionToken = new();

    public virtual int executionOrder => 0;

    public abstract AUserData GetUserData();

    /// <summary>Called once by the module after its initialization.</summary>
    public abstract void Initialize();

    public virtual void OnBeforeTrackEvent(string eventName)
    {
    }

    /// <summary>May add entries to the data of the event about to be tracked.</summary>
    public virtual void PopulateExtraEventData(string eventName, Dictionary<string, object?> eventData)
    {
    }

    public virtual void OnPauseChanged(bool paused)
    {
    }

    public void TrackEvent(string eventName, Dictionary<string, object?>? eventData = null, ETrackingEndpoint endPoint = ETrackingEndpoint.AMPLITUDE) =>
        EventTracked?.Invoke(eventName, eventData, endPoint);

    public void TrackRevenue(string itemId, int quantity, float priceInUsd) => RevenueTracked?.Invoke(itemId, quantity, priceInUsd);

    public void ForceUpdateAppsFlyerConversionData(string conversionData) => ConversionDataForwarded?.Invoke(conversionData);

    internal static void ResetForTests()
    {
        EventTracked = null;
        RevenueTracked = null;
        ConversionDataForwarded = null;
    }
}
