using System.Globalization;

namespace VModules.Analytics.Kits.Firebase;

/// <summary>
/// The Firebase Analytics kit: events through the Measurement Protocol
/// (POST {base}/mp/collect?measurement_id=…&amp;api_secret=…), up to 25 per request, under an app instance id made
/// once for this installation. Its dependencies are the measurement id and the API secret.
/// </summary>
public sealed class FirebaseAnalyticsKit
{
    private const int MaxEventsPerRequest = 25;

    private KitSender? m_sender;
    private KitConfig? m_config;
    private string m_measurementId = "";
    private string m_apiSecret = "";

    public KitStatus Status => m_sender?.Status ?? KitStatus.Idle;

    public void Configure(string measurementId, string apiSecret, KitConfig config)
    {
        m_measurementId = measurementId.Trim();
        m_apiSecret = apiSecret.Trim();
        m_config = config;
    }

    /// <summary>Available when a measurement id and an API secret are configured; completes off the calling thread.</summary>
    public Task<FirebaseDependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        if (m_config == null || m_measurementId.Length == 0 || m_apiSecret.Length == 0) return FirebaseDependencyStatus.UnavailableMissing;
        if (m_sender != null) return FirebaseDependencyStatus.Available;
        KitConfig config = m_config;
        string clientId = KitInstallationId.LoadOrCreate(config.Directory, "app-instance-id", MakeClientId);
        string url = $"{config.BaseUrl}/mp/collect?measurement_id={Uri.EscapeDataString(m_measurementId)}&api_secret={Uri.EscapeDataString(m_apiSecret)}";
        m_sender = new KitSender("Firebase kit", config, MaxEventsPerRequest, 1, TimeSpan.Zero, false, events =>
            new HttpRequestMessage(HttpMethod.Post, url) { Content = KitJson.Content(Body(clientId, events)) });
        return FirebaseDependencyStatus.Available;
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
                else if (parameter.IsDouble) w.WriteString(parameter.Name, AnalyticsValues.ToText(parameter.DoubleValue));
                else w.WriteString(parameter.Name, parameter.StringValue);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }));
    }

    internal Task ShutdownAsync() => m_sender?.StopAsync() ?? Task.CompletedTask;

    private static string Body(string clientId, IReadOnlyList<string> events) => KitJson.Write((clientId, events), static (w, s) =>
    {
        w.WriteStartObject();
        w.WriteString("client_id", s.clientId);
        KitJson.WriteRawArray(w, "events", s.events);
        w.WriteEndObject();
    });

    /// <summary>The usual form of an app instance id: a random number, a dot and the creation time in seconds.</summary>
    private static string MakeClientId() =>
        string.Create(CultureInfo.InvariantCulture, $"{Random.Shared.NextInt64(1_000_000_000L, 9_999_999_999L)}.{DateTimeOffset.UtcNow.ToUnixTimeSeconds()}");
}
