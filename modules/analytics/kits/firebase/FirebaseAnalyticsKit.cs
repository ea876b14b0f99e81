using System.Text.Json;

namespace VModules.Analytics.Kits.Firebase;

/// <summary>
/// The Firebase Analytics kit: events of an app stream through the Measurement Protocol
/// (POST {base}/mp/collect?firebase_app_id=…&amp;api_secret=…), up to 25 per request, under an app instance id of
/// 32 hex digits made once for this installation. Each event carries the moment it happened; the protocol takes
/// events up to 72 hours old, so older ones left in the buffer by a long outage are dropped and counted. Its
/// dependencies are the Firebase app id and the API secret.
/// </summary>
public sealed class FirebaseAnalyticsKit
{
    private const int MaxEventsPerRequest = 25;
    private const int MaxTextLength = 100;
    /// <summary>The protocol's limit less a margin for the request's own way and clocks a little apart.</summary>
    internal static readonly TimeSpan MaxEventAge = TimeSpan.FromHours(72) - TimeSpan.FromMinutes(10);

    private readonly object m_lock = new();
    private KitSender? m_sender;
    private KitConfig? m_config;
    private bool m_shutDown;
    private string m_firebaseAppId = "";
    private string m_apiSecret = "";
    private long m_tooOld;

    public KitStatus Status => m_sender?.Status ?? KitStatus.Idle;

    /// <summary>Events dropped because they waited longer than the protocol takes.</summary>
    public long TooOld => Interlocked.Read(ref m_tooOld);

    public void Configure(string firebaseAppId, string apiSecret, KitConfig config)
    {
        m_firebaseAppId = firebaseAppId.Trim();
        m_apiSecret = apiSecret.Trim();
        m_config = config;
    }

    /// <summary>Available when a Firebase app id and an API secret are configured; completes off the calling thread.</summary>
    public Task<FirebaseDependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        if (m_config == null || m_firebaseAppId.Length == 0 || m_apiSecret.Length == 0) return FirebaseDependencyStatus.UnavailableMissing;
        lock (m_lock)
        {
            // A check that ends after the shutdown starts no delivery that nothing would stop.
            if (m_sender != null || m_shutDown) return FirebaseDependencyStatus.Available;
            KitConfig config = m_config;
            string appInstanceId = KitInstallationId.LoadOrCreate(config.Directory, "app-instance-id", static () => Guid.NewGuid().ToString("N").ToUpperInvariant(), IsAppInstanceId);
            string url = $"{config.BaseUrl}/mp/collect?firebase_app_id={Uri.EscapeDataString(m_firebaseAppId)}&api_secret={Uri.EscapeDataString(m_apiSecret)}";
            m_sender = new KitSender("Firebase kit", config, MaxEventsPerRequest, 1, TimeSpan.Zero, false, events => BuildRequest(url, appInstanceId, events),
                expiry: new KitExpiry(IsTooOld, OnTooOld));
            return FirebaseDependencyStatus.Available;
        }
    });

    public void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters)
    {
        if (m_sender == null) return;
        m_sender.Post(KitJson.Write((name, parameters), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("name", s.name);
            w.WriteStartObject("params");
            foreach (FirebaseParameter parameter in s.parameters)
            {
                if (parameter.IsDouble && double.IsFinite(parameter.DoubleValue)) w.WriteNumber(parameter.Name, parameter.DoubleValue);
                else w.WriteString(parameter.Name, Clip(parameter.IsDouble ? AnalyticsValues.ToText(parameter.DoubleValue) : parameter.StringValue ?? ""));
            }
            w.WriteEndObject();
            w.WriteNumber("timestamp_micros", AnalyticsTime.clock.GetUtcNow().ToUnixTimeMilliseconds() * 1000);
            w.WriteEndObject();
        }));
    }

    internal Task ShutdownAsync()
    {
        lock (m_lock)
        {
            m_shutDown = true;
            return m_sender?.StopAsync() ?? Task.CompletedTask;
        }
    }

    private HttpRequestMessage BuildRequest(string url, string appInstanceId, IReadOnlyList<string> events)
    {
        string body = KitJson.Write((appInstanceId, events), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("app_instance_id", s.appInstanceId);
            KitJson.WriteRawArray(w, "events", s.events);
            w.WriteEndObject();
        });
        return new HttpRequestMessage(HttpMethod.Post, url) { Content = KitJson.Content(body) };
    }

    private static bool IsTooOld(string @event) => TimestampMicros(@event) < (AnalyticsTime.clock.GetUtcNow() - MaxEventAge).ToUnixTimeMilliseconds() * 1000;

    private void OnTooOld(int dropped)
    {
        Interlocked.Add(ref m_tooOld, dropped);
        m_config!.Logger.Warning($"Firebase kit: dropped {dropped} event(s) older than the 72 hours the Measurement Protocol takes");
    }

    /// <summary>An event of an older build carries no moment: it counts as sent now.</summary>
    private static long TimestampMicros(string @event)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(@event);
            return document.RootElement.TryGetProperty("timestamp_micros", out JsonElement value) && value.TryGetInt64(out long micros)
                ? micros
                : long.MaxValue;
        }
        catch (JsonException)
        {
            return long.MaxValue;
        }
    }

    private static bool IsAppInstanceId(string id) => id.Length == 32 && id.All(Uri.IsHexDigit);

    private static string Clip(string text) => text.Length <= MaxTextLength ? text : text[..MaxTextLength];
}
