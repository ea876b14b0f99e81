using System.Text.Json.Serialization;
using Engine.Core;

namespace VModules.Analytics;

/// <summary>
/// The analytics module's configuration asset ("Analytics/Settings"): keys and switches of the outside services,
/// where the kits deliver, and the trackers (named by their asset paths). Keys and secrets may instead come from
/// environment variables, which win over the asset; none is built in.
/// </summary>
public sealed class AnalyticsModuleSettings : ModuleAsset
{
    public const string SETTINGS_RESOURCE_PATH = "Analytics/Settings";
    public const float DEFAULT_MAX_SESSION_PAUSE_TIME = 300f;

    // Environment variables that override the asset, so that keys need not be shipped in it.
    public const string AMPLITUDE_API_KEY_VARIABLE = "PUPPET_DUEL_AMPLITUDE_API_KEY";
    public const string APPSFLYER_DEV_KEY_VARIABLE = "PUPPET_DUEL_APPSFLYER_DEV_KEY";
    public const string APPSFLYER_APP_ID_VARIABLE = "PUPPET_DUEL_APPSFLYER_APP_ID";
    public const string FACEBOOK_APP_ID_VARIABLE = "PUPPET_DUEL_FACEBOOK_APP_ID";
    public const string FACEBOOK_CLIENT_TOKEN_VARIABLE = "PUPPET_DUEL_FACEBOOK_CLIENT_TOKEN";
    public const string FIREBASE_APP_ID_VARIABLE = "PUPPET_DUEL_FIREBASE_APP_ID";
    public const string FIREBASE_API_SECRET_VARIABLE = "PUPPET_DUEL_FIREBASE_API_SECRET";
    /// <summary>Points every kit (and the conversion data request) at one collector of our own.</summary>
    public const string COLLECTOR_URL_VARIABLE = "PUPPET_DUEL_ANALYTICS_COLLECTOR_URL";

    /// <summary>In seconds, the maximum time a game is allowed to be paused before a session is considered complete</summary>
    public float maxSessionPauseTime = DEFAULT_MAX_SESSION_PAUSE_TIME;
    public bool bypassConversionDataOnEditor = true;
    public string amplitudeApiKey = "";
    public bool enableAmplitudeLogs;
    public bool trackCarrier;
    public bool trackAdvertisingId = true;
    public bool trackCity = true;
    public bool trackIPAddress = true;
    public bool trackIDFV = true;
    public bool trackIDFA = true;
    public bool trackCountry = true;
    public string appsflyerApiKey = "";
    /// <summary>This is the number that Apple assigns to the app when created on App Store Connect.</summary>
    public string appleAppId = "";
    /// <summary>Request permission to read phone state for android. Documentation only says this is optional. Enabling it should be beneficial to us.</summary>
    public bool enableReadPhoneState;
    public bool enableAppsFlyerLogs;
    public bool enableFacebook = true;
    public string facebookAppId = "";
    public bool enableFirebaseAndroid;
    public bool enableFirebaseIOS;

    [JsonIgnore]
    public List<AScriptableTracker?> trackers = new();

    [JsonIgnore]
    private readonly List<string> m_errors = new(3);

    // Where the kits deliver; a collector of our own can stand in for any of them.
    public string amplitudeBaseUrl = "https://api2.amplitude.com";
    /// <summary>The PC/console client API; the platform the app is registered for there ("nativepc", "steam"...).</summary>
    public string appsFlyerBaseUrl = "https://events.appsflyer.com/v1.0/c2s";
    public string appsFlyerSandboxBaseUrl = "https://sandbox-events.appsflyer.com/v1.0/c2s";
    public bool appsFlyerUseSandbox;
    public string appsFlyerPlatform = "nativepc";
    /// <summary>Where the attribution kit asks for install conversion data; AppsFlyer offers no such call for PC apps, so empty asks nothing.</summary>
    public string appsFlyerConversionDataUrl = "";
    public string firebaseBaseUrl = "https://www.google-analytics.com";
    /// <summary>The app stream's Firebase app id ("1:1234567890:android:0123456789abcdef").</summary>
    public string firebaseAppId = "";
    public string firebaseApiSecret = "";
    public string facebookBaseUrl = "https://graph.facebook.com";
    /// <summary>An unversioned call would take whatever version the app dashboard names.</summary>
    public string facebookGraphVersion = "v25.0";
    /// <summary>With the app id it makes the app token the app events endpoint requires.</summary>
    public string facebookClientToken = "";
    /// <summary>Unsent requests each kit keeps on disk; beyond it the oldest are dropped.</summary>
    public int kitBufferCapacity = 1000;
    public float kitRetryMinSeconds = 1f;
    public float kitRetryMaxSeconds = 60f;

    /// <summary>The tracker assets, by resource path, in their authored order.</summary>
    [JsonInclude, JsonPropertyName("trackers")]
    private List<string?> m_trackerAssets = new();

    /// <summary>Where the attribution kit delivers: the sandbox while the integration is being tested.</summary>
    public string appsFlyerEventsUrl => appsFlyerUseSandbox ? appsFlyerSandboxBaseUrl : appsFlyerBaseUrl;

    /// <summary>The desktop build counts as the Android build.</summary>
    public bool isFirebaseEnabled => enableFirebaseAndroid;

    /// <summary>The settings asset with its trackers, or null when none is shipped.</summary>
    public static AnalyticsModuleSettings? Load()
    {
        ModuleAssets assets = Runtime.Current.Subsystem<ModuleAssets>();
        AnalyticsModuleSettings? settings = assets.Load<AnalyticsModuleSettings>(SETTINGS_RESOURCE_PATH);
        if (settings == null) return null;
        settings.trackers.Clear();
        // An empty or unknown slot stays empty here; the module refuses it.
        foreach (string? path in settings.m_trackerAssets)
        {
            settings.trackers.Add(string.IsNullOrWhiteSpace(path) ? null : assets.Load<AScriptableTracker>(path));
        }
        settings.ApplyEnvironment();
        return settings;
    }

    public bool IsValid(out List<string> errors)
    {
        m_errors.Clear();
        if (string.IsNullOrWhiteSpace(amplitudeApiKey)) m_errors.Add("Invalid Amplitude key.");
        if (string.IsNullOrWhiteSpace(appsflyerApiKey)) m_errors.Add("Invalid Appsflyer key.");
        if (string.IsNullOrWhiteSpace(appleAppId)) m_errors.Add("Invalid Apple App Id.");
        if (enableFacebook && string.IsNullOrWhiteSpace(facebookAppId)) m_errors.Add("Invalid Facebook App Id.");
        errors = m_errors;
        return m_errors.Count == 0;
    }

    public static bool CheckFileExists(string fileName) => true;

    private void ApplyEnvironment()
    {
        amplitudeApiKey = FromEnvironment(AMPLITUDE_API_KEY_VARIABLE, amplitudeApiKey);
        appsflyerApiKey = FromEnvironment(APPSFLYER_DEV_KEY_VARIABLE, appsflyerApiKey);
        appleAppId = FromEnvironment(APPSFLYER_APP_ID_VARIABLE, appleAppId);
        facebookAppId = FromEnvironment(FACEBOOK_APP_ID_VARIABLE, facebookAppId);
        facebookClientToken = FromEnvironment(FACEBOOK_CLIENT_TOKEN_VARIABLE, facebookClientToken);
        firebaseAppId = FromEnvironment(FIREBASE_APP_ID_VARIABLE, firebaseAppId);
        firebaseApiSecret = FromEnvironment(FIREBASE_API_SECRET_VARIABLE, firebaseApiSecret);
        string? collector = Environment.GetEnvironmentVariable(COLLECTOR_URL_VARIABLE);
        if (string.IsNullOrWhiteSpace(collector)) return;
        collector = collector.TrimEnd('/');
        amplitudeBaseUrl = appsFlyerBaseUrl = appsFlyerSandboxBaseUrl = firebaseBaseUrl = facebookBaseUrl = collector;
    }

    private static string FromEnvironment(string variable, string authored)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(value) ? authored : value.Trim();
    }
}
