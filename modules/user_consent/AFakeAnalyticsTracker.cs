using VModules.Analytics;

namespace VModules.UserConsent;

/// <summary>A tracker's surface that does nothing, for a module built without the analytics module.</summary>
public abstract class AFakeAnalyticsTracker<T> : ModuleAsset where T : AFakeAnalyticsUserData, new()
{
    public readonly SessionInterruptionToken interruptionToken = new();

    public readonly Dictionary<string, object?> eventData = new();

    public virtual int executionOrder => 0;

    /// <summary>A new record on every read: nothing is kept.</summary>
    public T userData => new();

    public virtual void OnBeforeTrackEvent(string eventName)
    {
    }

    public virtual void PopulateExtraEventData(string eventName, Dictionary<string, object?> eventData)
    {
    }

    public virtual void OnPauseChanged(bool paused)
    {
    }

    public void TrackEvent(string eventName, Dictionary<string, object?>? eventData = null, ETrackingEndpoint endPoint = ETrackingEndpoint.AMPLITUDE)
    {
    }

    public void TrackRevenue(string itemId, int quantity, float priceInUsd)
    {
    }

    public void ForceUpdateAppsFlyerConversionData(string conversionData)
    {
    }
}
