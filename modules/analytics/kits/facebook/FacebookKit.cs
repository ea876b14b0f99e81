namespace VModules.Analytics.Kits.Facebook;

/// <summary>
/// The Facebook kit, for its automatic app events only: with automatic logging on, an app activation is reported
/// through the app events endpoint (POST {base}/{app id}/activities) when the kit starts and whenever the
/// application resumes. Without an app id it stays idle.
/// </summary>
public sealed class FacebookKit
{
    private const string ActivateAppEvent = "fb_mobile_activate_app";

    private KitSender? m_sender;
    private string m_anonymousId = "";
    private string m_locale = "";
    private bool m_autoLogAppEvents;
    private bool m_advertiserIdCollection = true;

    public KitStatus Status => m_sender?.Status ?? KitStatus.Idle;

    public void SetAutoLogAppEventsEnabled(bool enabled) => m_autoLogAppEvents = enabled;

    /// <summary>Whether the advertiser id may be collected; reported with every app event.</summary>
    public void SetAdvertiserIDCollectionEnabled(bool enabled) => m_advertiserIdCollection = enabled;

    /// <param name="clientToken">Sent as the app's access token with the app id, when given.</param>
    /// <param name="logging">Log every delivery.</param>
    /// <param name="locale">Reported with every app event.</param>
    /// <param name="onInitComplete">Called once the kit is ready.</param>
    public void Init(string appId, string? clientToken, bool logging, string locale, Action? onInitComplete, KitConfig config)
    {
        if (string.IsNullOrWhiteSpace(appId))
        {
            config.Logger.Info("Facebook kit: no app id is configured; it stays idle and sends nothing");
            return;
        }
        m_locale = locale;
        m_anonymousId = KitInstallationId.LoadOrCreate(config.Directory, "anonymous-id", static () => "XZ" + Guid.NewGuid().ToString("D").ToUpperInvariant());
        string url = $"{config.BaseUrl}/{Uri.EscapeDataString(appId.Trim())}/activities";
        string? accessToken = string.IsNullOrWhiteSpace(clientToken) ? null : $"{appId.Trim()}|{clientToken}";
        m_sender = new KitSender("Facebook kit", config, 1, 1, TimeSpan.Zero, logging, events =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = KitJson.Content(events[0]) };
            if (accessToken != null) request.Headers.TryAddWithoutValidation("Authorization", "OAuth " + accessToken);
            return request;
        });
        onInitComplete?.Invoke();
        if (m_autoLogAppEvents) ActivateApp();
    }

    /// <summary>The application came back to the foreground.</summary>
    public void OnApplicationResumed()
    {
        if (m_autoLogAppEvents) ActivateApp();
    }

    private void ActivateApp()
    {
        if (m_sender == null) return;
        m_sender.Post(KitJson.Write(this, static (w, kit) =>
        {
            w.WriteStartObject();
            w.WriteString("event", "CUSTOM_APP_EVENTS");
            w.WriteString("anon_id", kit.m_anonymousId);
            w.WriteBoolean("advertiser_tracking_enabled", kit.m_advertiserIdCollection);
            w.WriteBoolean("application_tracking_enabled", true);
            w.WriteString("locale", kit.m_locale);
            w.WriteStartArray("custom_events");
            w.WriteStartObject();
            w.WriteString("_eventName", ActivateAppEvent);
            w.WriteNumber("_logTime", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }));
    }

    internal Task ShutdownAsync() => m_sender?.StopAsync() ?? Task.CompletedTask;
}
