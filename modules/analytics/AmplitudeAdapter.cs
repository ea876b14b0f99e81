/*
 * Events come from the module already gathered, with their user data beside them, and leave
 * through one kit client that this class owns. Initialize has to run first, since it gives the
 * client its key and configuration; the other calls only pass their data on. Kit opens the client
 * to the module for status reports and shutdown.
 */
using VModules.Analytics.Kits;
using VModules.Analytics.Kits.Amplitude;

namespace VModules.Analytics;

/// <summary>Turns the module's events and revenue into the Amplitude kit's calls; every event carries the complete current user data.</summary>
public sealed class AmplitudeAdapter
{
    private readonly AmplitudeClient m_amplitude = new();

    internal AmplitudeClient Kit => m_amplitude;

    public void Initialize(AnalyticsModuleSettings settings, string? customUserId)
    {
        AnalyticsDebug.Log("Initialize Amplitude");
        m_amplitude.SetLogging(settings.enableAmplitudeLogs);
        m_amplitude.Init(settings.amplitudeApiKey, KitConfig.From(settings, settings.amplitudeBaseUrl, "amplitude"));
        if (!string.IsNullOrEmpty(customUserId)) m_amplitude.SetUserId(customUserId);
        // The settings say what to track and the kit's options say what to disable, so each flag
        // is negated: trackCity = false becomes disableCity = true.
        var options = new Dictionary<string, bool>
        {
            ["disableCity"] = !settings.trackCity,
            ["disableIPAddress"] = !settings.trackIPAddress,
            ["disableIDFV"] = !settings.trackIDFV,
            ["disableIDFA"] = !settings.trackIDFA,
            ["disableCountry"] = !settings.trackCountry,
            ["disableCarrier"] = !settings.trackCarrier,
            ["disableADID"] = !settings.trackAdvertisingId,
        };
        m_amplitude.SetTrackingOptions(options);
    }

    public void TrackEvent(string eventName, Dictionary<string, object?>? eventData, Dictionary<string, object?> userData)
    {
        // Cleared first, or a property missing from this event's user data would linger from the
        // previous event.
        m_amplitude.ClearUserProperties();
        m_amplitude.SetUserProperties(userData);
        m_amplitude.LogEvent(eventName, eventData);
    }

    public void TrackRevenue(string itemId, int quantity, float priceInUSD)
    {
        m_amplitude.LogRevenue(itemId, quantity, priceInUSD);
        AnalyticsDebug.Log(string.Format("TrackRevenue [{0}]:\nQuantity: {1}\nPrice in USD: {2}", itemId, quantity, priceInUSD));
    }

    public void UploadEvents() => m_amplitude.UploadEvents();
}
