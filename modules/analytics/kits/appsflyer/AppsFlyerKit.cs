using System.Globalization;

namespace VModules.Analytics.Kits.AppsFlyer;

/// <summary>
/// The AppsFlyer kit: an installation id made once and kept, in-app events through the server-to-server events
/// API (POST {base}/inappevent/{app id}, the dev key in the "authentication" header), and install conversion data
/// asked from a configurable endpoint at every start and delivered to the receiver on the main thread. Without a
/// dev key or an app id it stays idle; without a conversion data endpoint a start asks nothing.
/// </summary>
public sealed class AppsFlyerKit
{
    private const string AuthenticationHeader = "authentication";

    private KitSender? m_sender;
    private KitConfig? m_config;
    private HttpClient? m_conversionHttp;
    private IAppsFlyerConversionData? m_receiver;
    private string m_devKey = "";
    private string m_appId = "";
    private string m_conversionDataUrl = "";
    private string m_appsFlyerId = "";
    private bool m_debug;
    private int m_conversionRequestRunning;

    public KitStatus Status => m_sender?.Status ?? KitStatus.Idle;

    public void SetIsDebug(bool debug) => m_debug = debug;

    public void InitSDK(string devKey, string appId, IAppsFlyerConversionData receiver, string conversionDataUrl, KitConfig config)
    {
        m_receiver = receiver;
        m_config = config;
        m_appsFlyerId = KitInstallationId.LoadOrCreate(config.Directory, "appsflyer-id", MakeAppsFlyerId);
        if (string.IsNullOrWhiteSpace(devKey) || string.IsNullOrWhiteSpace(appId))
        {
            config.Logger.Info("AppsFlyer kit: no dev key or app id is configured; it stays idle and sends nothing");
            return;
        }
        m_devKey = devKey;
        m_appId = appId;
        m_conversionDataUrl = conversionDataUrl.TrimEnd('/');
        string url = $"{config.BaseUrl}/inappevent/{Uri.EscapeDataString(appId)}";
        m_sender = new KitSender("AppsFlyer kit", config, 1, 1, TimeSpan.Zero, m_debug, events =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = KitJson.Content(events[0]) };
            request.Headers.TryAddWithoutValidation(AuthenticationHeader, m_devKey);
            return request;
        });
    }

    /// <summary>Starts (or starts again) the kit: asks for the install conversion data when an endpoint is configured.</summary>
    public void StartSDK()
    {
        if (m_sender == null || m_conversionDataUrl.Length == 0) return;
        // One request at a time; a start while one runs is served by its answer.
        if (Interlocked.Exchange(ref m_conversionRequestRunning, 1) == 1) return;
        _ = RequestConversionDataAsync();
    }

    public string GetAppsFlyerId() => m_appsFlyerId;

    public void SendEvent(string eventName, Dictionary<string, string> eventValues)
    {
        if (m_sender == null) return;
        m_sender.Post(KitJson.Write((m_appsFlyerId, eventName, eventValues), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("appsflyer_id", s.m_appsFlyerId);
            w.WriteString("eventName", s.eventName);
            w.WriteStartObject("eventValue");
            foreach ((string key, string value) in s.eventValues) w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteString("eventTime", DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
            w.WriteString("af_events_api", "true");
            w.WriteEndObject();
        }));
    }

    internal Task ShutdownAsync()
    {
        m_conversionHttp?.Dispose();
        return m_sender?.StopAsync() ?? Task.CompletedTask;
    }

    private async Task RequestConversionDataAsync()
    {
        KitConfig config = m_config!;
        string? data = null;
        string? error = null;
        try
        {
            m_conversionHttp ??= new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
            string url = $"{m_conversionDataUrl}/{Uri.EscapeDataString(m_appId)}?device_id={Uri.EscapeDataString(m_appsFlyerId)}";
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.TryAddWithoutValidation(AuthenticationHeader, m_devKey);
            using HttpResponseMessage response = await m_conversionHttp.SendAsync(request).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (response.IsSuccessStatusCode) data = body;
            else error = $"HTTP {(int)response.StatusCode}";
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ObjectDisposedException)
        {
            error = e.Message;
        }
        finally
        {
            Volatile.Write(ref m_conversionRequestRunning, 0);
        }
        if (m_debug) config.Logger.Info($"AppsFlyer kit: conversion data request {(data != null ? "answered" : "failed: " + error)}");
        IAppsFlyerConversionData receiver = m_receiver!;
        config.MainThread.Post(_ =>
        {
            if (data != null) receiver.OnConversionDataSuccess(data);
            else receiver.OnConversionDataFail(error!);
        }, null);
    }

    /// <summary>AppsFlyer's form: the creation time in milliseconds, a dash and 19 random digits.</summary>
    private static string MakeAppsFlyerId()
    {
        long millis = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        ulong random = (ulong)Random.Shared.NextInt64(1_000_000_000_000_000_000L, long.MaxValue) % 10_000_000_000_000_000_000UL;
        return string.Create(CultureInfo.InvariantCulture, $"{millis}-{random:D19}");
    }
}
