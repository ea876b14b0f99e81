using System.Globalization;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace VModules.Analytics.Kits.AppsFlyer;

/// <summary>
/// The AppsFlyer kit on the PC/console client API (POST {base}/{first_open|session|inapp}/app/{platform}/{app id}):
/// the first open once per installation, before anything else, kept until the server has taken it; a session for
/// every session start; in-app events. Every body is signed with the dev key (HMAC-SHA256 in the "authentication"
/// header); the device is named by an id of type "custom" made once for this installation. That API has no
/// conversion data call: the kit asks for it only when an address of the operator's own is configured. Without a
/// dev key or an app id it stays idle.
/// </summary>
public sealed class AppsFlyerKit
{
    private const string AuthenticationHeader = "authentication";
    private const string FirstOpen = "first_open";
    private const string Session = "session";
    private const string InApp = "inapp";
    private const string FirstOpenFile = "first-open.json";
    private const string FirstOpenAcceptedFile = "first-open.accepted";

    private KitSender? m_sender;
    private KitConfig? m_config;
    private HttpClient? m_conversionHttp;
    private IAppsFlyerConversionData? m_receiver;
    private string m_devKey = "";
    private string m_appId = "";
    private string m_conversionDataUrl = "";
    private string m_deviceId = "";
    private string m_appVersion = "";
    private bool m_debug;
    private int m_conversionRequestRunning;

    public KitStatus Status => m_sender?.Status ?? KitStatus.Idle;

    /// <summary>Whether the kit is configured and reports to the service.</summary>
    public bool IsActive => m_sender != null;

    /// <summary>Whether install conversion data can ever arrive: only from an address of the operator's own.</summary>
    public bool HasConversionDataSource => m_sender != null && m_conversionDataUrl.Length > 0;

    public void SetIsDebug(bool debug) => m_debug = debug;

    /// <param name="platform">The platform the app is registered for at AppsFlyer ("nativepc", "steam"...).</param>
    public void InitSDK(string devKey, string appId, string platform, IAppsFlyerConversionData receiver, string conversionDataUrl, KitConfig config)
    {
        m_receiver = receiver;
        m_config = config;
        m_deviceId = KitInstallationId.LoadOrCreate(config.Directory, "custom-device-id", static () => Guid.NewGuid().ToString("D"), static id => Guid.TryParse(id, out _));
        if (string.IsNullOrWhiteSpace(devKey) || string.IsNullOrWhiteSpace(appId) || string.IsNullOrWhiteSpace(platform))
        {
            config.Logger.Info("AppsFlyer kit: no dev key, app id or platform is configured; it stays idle and sends nothing");
            return;
        }
        m_devKey = devKey;
        m_appId = appId.Trim();
        m_appVersion = config.Device.Version;
        m_conversionDataUrl = conversionDataUrl.TrimEnd('/');
        string appPath = $"/app/{Uri.EscapeDataString(platform.Trim())}/{Uri.EscapeDataString(m_appId)}";
        // Decided before the sender starts: it delivers and deletes the very request files the decision reads.
        string? firstOpen = FirstOpenToReport();
        m_sender = new KitSender("AppsFlyer kit", config, 1, 1, TimeSpan.Zero, m_debug, requests => BuildRequest(config.BaseUrl, appPath, requests[0]), OnSettled);
        if (firstOpen != null) m_sender.Post(firstOpen);
    }

    /// <summary>Starts (or starts again) the kit: asks for the install conversion data when an address is configured.</summary>
    public void StartSDK()
    {
        if (!HasConversionDataSource) return;
        // One request at a time; a start while one runs is served by its answer.
        if (Interlocked.Exchange(ref m_conversionRequestRunning, 1) == 1) return;
        _ = RequestConversionDataAsync();
    }

    /// <summary>The installation's device id as the service records it (its "appsflyer_id" in reports).</summary>
    public string GetAppsFlyerId() => m_deviceId;

    public void StartSession() => m_sender?.Post(Request(Session, null, null));

    public void SendEvent(string eventName, Dictionary<string, string> eventValues) => m_sender?.Post(Request(InApp, eventName, eventValues));

    internal Task ShutdownAsync()
    {
        m_conversionHttp?.Dispose();
        return m_sender?.StopAsync() ?? Task.CompletedTask;
    }

    /// <summary>
    /// The first open to hand the buffer, if any: it goes out once, ahead of every session and event. It is kept in
    /// the kit's folder until the server has taken it; one made in an earlier run and lost before it reached the
    /// buffer is sent again as it was.
    /// </summary>
    private string? FirstOpenToReport()
    {
        string directory = m_config!.Directory;
        if (File.Exists(Path.Combine(directory, FirstOpenAcceptedFile))) return null;
        string path = Path.Combine(directory, FirstOpenFile);
        string? made = File.Exists(path) ? File.ReadAllText(path) : null;
        if (made != null && IsBuffered(directory, RequestIdOf(made))) return null;
        made ??= Request(FirstOpen, null, null);
        KitInstallationId.Write(path, made);
        return made;
    }

    private static bool IsBuffered(string directory, string requestId) =>
        requestId.Length > 0 && Directory.EnumerateFiles(directory, "*.request").Any(file => File.ReadAllText(file).Contains(requestId, StringComparison.Ordinal));

    private void OnSettled(IReadOnlyList<string> requests, bool accepted)
    {
        foreach (string request in requests)
        {
            if (!request.StartsWith("{\"path\":\"" + FirstOpen + "\"", StringComparison.Ordinal)) continue;
            string directory = m_config!.Directory;
            // Taken: never again. Refused: the next start makes a new one.
            if (accepted) KitInstallationId.Write(Path.Combine(directory, FirstOpenAcceptedFile), RequestIdOf(request));
            File.Delete(Path.Combine(directory, FirstOpenFile));
        }
    }

    /// <summary>What the buffer keeps: the request's path and its body, no key. The body is dated when the thing happened.</summary>
    private string Request(string path, string? eventName, Dictionary<string, string>? eventValues) =>
        KitJson.Write((this, path, eventName, eventValues), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("path", s.path);
            w.WriteStartObject("body");
            w.WriteNumber("timestamp", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            w.WriteString("request_id", Guid.NewGuid().ToString("D"));
            w.WriteString("device_os_version", OsVersion());
            w.WriteString("device_model", DeviceModel());
            w.WriteString("app_version", Clip(s.Item1.m_appVersion, 24));
            w.WriteStartArray("device_ids");
            w.WriteStartObject();
            w.WriteString("type", "custom");
            w.WriteString("value", s.Item1.m_deviceId);
            w.WriteEndObject();
            w.WriteEndArray();
            // A desktop has no advertising id.
            w.WriteBoolean("limit_ad_tracking", true);
            if (s.eventName != null)
            {
                w.WriteString("event_name", s.eventName);
                w.WriteStartObject("event_parameters");
                foreach ((string key, string value) in s.eventValues!) w.WriteString(key, value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        });

    private HttpRequestMessage BuildRequest(string baseUrl, string appPath, string stored)
    {
        using JsonDocument document = JsonDocument.Parse(stored);
        string path = document.RootElement.GetProperty("path").GetString()!;
        byte[] body = Encoding.UTF8.GetBytes(document.RootElement.GetProperty("body").GetRawText());
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, $"{baseUrl}/{path}{appPath}") { Content = content };
        request.Headers.TryAddWithoutValidation(AuthenticationHeader, AppsFlyerSignature.Sign(m_devKey, body));
        return request;
    }

    private static string RequestIdOf(string stored)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(stored);
            return document.RootElement.GetProperty("body").GetProperty("request_id").GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return "";
        }
    }

    /// <summary>Digits and dots only, at most 12 characters.</summary>
    private static string OsVersion()
    {
        Version version = Environment.OSVersion.Version;
        string text = version.Build >= 0 ? $"{version.Major}.{version.Minor}.{version.Build}" : $"{version.Major}.{version.Minor}";
        return Clip(text, 12);
    }

    /// <summary>Letters, digits, spaces, dots, dashes and parentheses, at most 50 characters.</summary>
    private static string DeviceModel()
    {
        string os = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : "Desktop";
        return Clip(string.Create(CultureInfo.InvariantCulture, $"PC ({os} {RuntimeInformation.OSArchitecture})"), 50);
    }

    private static string Clip(string text, int length) => text.Length <= length ? text : text[..length];

    private async Task RequestConversionDataAsync()
    {
        KitConfig config = m_config!;
        string? data = null;
        string? error = null;
        try
        {
            m_conversionHttp ??= new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
            string url = $"{m_conversionDataUrl}/{Uri.EscapeDataString(m_appId)}?device_id={Uri.EscapeDataString(m_deviceId)}";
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
}
