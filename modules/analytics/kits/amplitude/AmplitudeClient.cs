/*
 * Turns each event or revenue call into finished JSON text on the calling thread and hands it to a
 * KitSender, whose worker task posts it later. Init creates that sender; until it has run with a
 * usable key, log calls return at once and their events are lost, not queued. The user id, user
 * properties and tracking options are read while an event is written, so a change reaches only
 * events logged after it. That state has no lock, so setters and log calls belong on one thread.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Engine.Core;

namespace VModules.Analytics.Kits.Amplitude;

/// <summary>
/// The Amplitude kit: events with the current user properties, and revenue, batched to the HTTP V2 API
/// (POST {base}/2/httpapi). Events wait in the kit's buffer until 30 have gathered, 30 seconds have passed or an
/// upload is asked for. Without an API key the kit stays idle.
/// </summary>
public sealed class AmplitudeClient
{
    private const int UploadThreshold = 30;
    /// <summary>
    /// Caps a single request, while UploadThreshold only decides when sending starts: 250 events
    /// stored during an outage go out as 100, 100 and 50.
    /// </summary>
    private const int MaxEventsPerRequest = 100;
    private static readonly TimeSpan s_uploadPeriod = TimeSpan.FromSeconds(30);

    private readonly Dictionary<string, object?> m_userProperties = new();
    private readonly Dictionary<string, bool> m_trackingOptions = new();
    private KitSender? m_sender;
    private bool m_logging;
    private string m_deviceId = "";
    private string m_appVersion = "";
    private string? m_userId;

    /// <summary>The options last set, by name ("disableCity"...): true turns that collection off.</summary>
    public IReadOnlyDictionary<string, bool> TrackingOptions => m_trackingOptions;

    public KitStatus Status => m_sender?.Status ?? KitStatus.Idle;

    /// <summary>
    /// Init copies the flag into the sender, so a call after Init does not change that sender's
    /// logging.
    /// </summary>
    public void SetLogging(bool enabled) => m_logging = enabled;

    public void Init(string apiKey, KitConfig config)
    {
        if (string.IsNullOrWhiteSpace(apiKey))
        {
            config.Logger.Info("Amplitude kit: no API key is configured; it stays idle and sends nothing");
            return;
        }
        DeviceInfo device = config.Device;
        m_deviceId = device.DeviceId;
        m_appVersion = device.Version;
        string url = config.BaseUrl + "/2/httpapi";
        // The worker runs this lambda at send time. It captures just the key and the address, none
        // of the fields the calling thread changes, and events left on disk by an earlier run go
        // out with the key given now.
        m_sender = new KitSender("Amplitude kit", config, MaxEventsPerRequest, UploadThreshold, s_uploadPeriod, m_logging,
            events => new HttpRequestMessage(HttpMethod.Post, url) { Content = KitJson.Content(Body(apiKey, events)) });
    }

    public void SetUserId(string userId) => m_userId = userId;

    /// <summary>
    /// Replaces the whole set, so an option left out is allowed again; SetUserProperties merges
    /// instead and keeps the keys it is not given.
    /// </summary>
    public void SetTrackingOptions(IReadOnlyDictionary<string, bool> options)
    {
        m_trackingOptions.Clear();
        foreach ((string name, bool disabled) in options) m_trackingOptions[name] = disabled;
    }

    public void ClearUserProperties() => m_userProperties.Clear();

    public void SetUserProperties(Dictionary<string, object?> properties)
    {
        foreach ((string key, object? value) in properties) m_userProperties[key] = value;
    }

    public void LogEvent(string eventType, Dictionary<string, object?>? eventProperties)
    {
        if (m_sender == null) return;
        m_sender.Post(KitJson.Write((this, eventType, eventProperties), static (w, s) =>
        {
            s.Item1.WriteEventStart(w, s.eventType);
            KitJson.WriteMap(w, "event_properties", s.eventProperties);
            w.WriteEndObject();
        }));
    }

    public void LogRevenue(string productId, int quantity, double price)
    {
        if (m_sender == null) return;
        m_sender.Post(KitJson.Write((this, productId, quantity, price), static (w, s) =>
        {
            s.Item1.WriteEventStart(w, "revenue_amount");
            w.WriteString("productId", s.productId);
            w.WriteNumber("quantity", s.quantity);
            w.WriteNumber("price", s.price);
            w.WriteNumber("revenue", s.price * s.quantity);
            w.WriteEndObject();
        }));
    }

    /// <summary>Sends the stored events now.</summary>
    public void UploadEvents() => m_sender?.Flush();

    /// <summary>
    /// Stopping does not make a partial batch due: 5 events that have waited 10 seconds stay on
    /// disk for the next run unless UploadEvents was called first.
    /// </summary>
    internal Task ShutdownAsync() => m_sender?.StopAsync() ?? Task.CompletedTask;

    /// <summary>
    /// Leaves the event object open for the caller's own fields; the caller must close it with
    /// WriteEndObject.
    /// </summary>
    private void WriteEventStart(Utf8JsonWriter w, string eventType)
    {
        w.WriteStartObject();
        if (!string.IsNullOrEmpty(m_userId)) w.WriteString("user_id", m_userId);
        w.WriteString("device_id", m_deviceId);
        w.WriteString("event_type", eventType);
        w.WriteNumber("time", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // Stored with the event, so a retry repeats the same id and Amplitude can recognise an
        // event it already took.
        w.WriteString("insert_id", Guid.NewGuid().ToString("N"));
        w.WriteString("app_version", m_appVersion);
        w.WriteString("platform", "Desktop");
        w.WriteString("os_name", RuntimeInformation.OSDescription);
        // The server reads the location from the sender's address only when that is allowed.
        if (!Disabled("disableIPAddress")) w.WriteString("ip", "$remote");
        w.WriteStartObject("api_properties");
        w.WriteStartObject("tracking_options");
        foreach ((string name, bool disabled) in m_trackingOptions)
        {
            // Writes just the options switched off, as false: disableCity true with
            // disableIPAddress false gives only "city": false. The prefix test also protects
            // OptionField, which cuts seven characters without checking.
            if (disabled && name.StartsWith("disable", StringComparison.Ordinal)) w.WriteBoolean(OptionField(name), false);
        }
        w.WriteEndObject();
        w.WriteEndObject();
        KitJson.WriteMap(w, "user_properties", m_userProperties);
    }

    private bool Disabled(string option) => m_trackingOptions.TryGetValue(option, out bool disabled) && disabled;

    /// <summary>"disableIPAddress" → "ip_address", "disableCity" → "city", "disableADID" → "adid".</summary>
    private static string OptionField(string option) => option switch
    {
        "disableIPAddress" => "ip_address",
        _ => option["disable".Length..].ToLowerInvariant(),
    };

    /// <summary>
    /// The stored events are already JSON, so they go in raw; written as strings they would be
    /// quoted and escaped.
    /// </summary>
    private static string Body(string apiKey, IReadOnlyList<string> events) => KitJson.Write((apiKey, events), static (w, s) =>
    {
        w.WriteStartObject();
        w.WriteString("api_key", s.apiKey);
        KitJson.WriteRawArray(w, "events", s.events);
        w.WriteEndObject();
    });
}
