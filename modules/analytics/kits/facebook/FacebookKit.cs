using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace VModules.Analytics.Kits.Facebook;

/// <summary>
/// The Facebook kit, for its automatic app events only: with automatic logging on, an app activation is reported
/// through the Graph API's app events endpoint (POST {base}/{version}/{app id}/activities, form fields, the app token
/// "{app id}|{client token}" added at send time) when the kit starts and whenever the application resumes. Without
/// an app id or a client token it stays idle.
/// </summary>
public sealed class FacebookKit
{
    private const string ActivateAppEvent = "fb_mobile_activate_app";
    /// <summary>The API knows only the Android ("a2") and iOS ("i2") forms; the desktop build stands as the Android one.</summary>
    private const string ExtinfoVersion = "a2";

    private KitSender? m_sender;
    private string m_anonymousId = "";
    private string m_extinfo = "";
    private bool m_autoLogAppEvents;
    private bool m_applicationTracking = true;

    public KitStatus Status => m_sender?.Status ?? KitStatus.Idle;

    public void SetAutoLogAppEventsEnabled(bool enabled) => m_autoLogAppEvents = enabled;

    /// <summary>
    /// Whether the player lets this app track for advertising; reported as the app-level choice. A desktop has no
    /// advertising id, so advertiser tracking is always reported off.
    /// </summary>
    public void SetAdvertiserIDCollectionEnabled(bool enabled) => m_applicationTracking = enabled;

    /// <param name="clientToken">With the app id, the app token the endpoint requires.</param>
    /// <param name="graphVersion">The Graph API version, "v25.0"; empty leaves it to the app dashboard.</param>
    /// <param name="logging">Log every delivery.</param>
    /// <param name="locale">Reported with every app event.</param>
    /// <param name="onInitComplete">Called once the kit is ready.</param>
    public void Init(string appId, string clientToken, string graphVersion, bool logging, string locale, Action? onInitComplete, KitConfig config)
    {
        if (string.IsNullOrWhiteSpace(appId) || string.IsNullOrWhiteSpace(clientToken))
        {
            config.Logger.Info("Facebook kit: no app id or client token is configured; it stays idle and sends nothing");
            return;
        }
        m_anonymousId = KitInstallationId.LoadOrCreate(config.Directory, "anonymous-id", static () => "XZ" + Guid.NewGuid().ToString("D").ToUpperInvariant());
        m_extinfo = Extinfo(config.Device, locale);
        string version = graphVersion.Trim().Trim('/');
        string url = $"{config.BaseUrl}/{(version.Length > 0 ? version + "/" : "")}{Uri.EscapeDataString(appId.Trim())}/activities";
        string accessToken = $"{appId.Trim()}|{clientToken.Trim()}";
        m_sender = new KitSender("Facebook kit", config, 1, 1, TimeSpan.Zero, logging, events => BuildRequest(url, accessToken, events[0]));
        onInitComplete?.Invoke();
        if (m_autoLogAppEvents) ActivateApp();
    }

    /// <summary>The application came back to the foreground.</summary>
    public void OnApplicationResumed()
    {
        if (m_autoLogAppEvents) ActivateApp();
    }

    internal Task ShutdownAsync() => m_sender?.StopAsync() ?? Task.CompletedTask;

    /// <summary>What the buffer keeps: the form fields, no token; extinfo and custom_events are JSON texts as the API takes them.</summary>
    private void ActivateApp()
    {
        if (m_sender == null) return;
        string customEvents = KitJson.Write(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), static (w, logTime) =>
        {
            w.WriteStartArray();
            w.WriteStartObject();
            w.WriteString("_eventName", ActivateAppEvent);
            w.WriteNumber("_logTime", logTime);
            w.WriteEndObject();
            w.WriteEndArray();
        });
        m_sender.Post(KitJson.Write((this, customEvents), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("event", "CUSTOM_APP_EVENTS");
            w.WriteString("anon_id", s.Item1.m_anonymousId);
            w.WriteString("advertiser_tracking_enabled", "0");
            w.WriteString("application_tracking_enabled", s.Item1.m_applicationTracking ? "1" : "0");
            w.WriteString("extinfo", s.Item1.m_extinfo);
            w.WriteString("custom_events", s.customEvents);
            w.WriteEndObject();
        }));
    }

    private static HttpRequestMessage BuildRequest(string url, string accessToken, string stored)
    {
        var fields = new List<KeyValuePair<string, string>>();
        using (JsonDocument document = JsonDocument.Parse(stored))
        {
            foreach (JsonProperty field in document.RootElement.EnumerateObject()) fields.Add(new(field.Name, FieldText(field.Value)));
        }
        fields.Add(new("access_token", accessToken));
        return new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) };
    }

    /// <summary>A form field's text; flags as 1 and 0, arrays as their JSON text (as older builds kept them).</summary>
    private static string FieldText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.True => "1",
        JsonValueKind.False => "0",
        _ => value.GetRawText(),
    };

    /// <summary>
    /// The extended device info, all sixteen places in order; what a desktop does not have (package name, carrier,
    /// storage) or we do not read stays an empty placeholder.
    /// </summary>
    private static string Extinfo(DeviceInfo device, string locale)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        string[] values =
        [
            ExtinfoVersion,
            "",
            device.Version,
            device.Version,
            Environment.OSVersion.Version.ToString(),
            "PC",
            locale,
            "",
            "",
            device.ScreenWidth.ToString(c),
            device.ScreenHeight.ToString(c),
            (device.Dpi / 96f).ToString("0.00", c),
            Environment.ProcessorCount.ToString(c),
            "",
            "",
            TimeZoneInfo.Local.Id,
        ];
        return KitJson.Write(values, static (w, v) =>
        {
            w.WriteStartArray();
            foreach (string value in v) w.WriteStringValue(value);
            w.WriteEndArray();
        });
    }
}
