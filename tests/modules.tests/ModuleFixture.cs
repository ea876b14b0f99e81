using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Storage;
using VModules.Analytics;

namespace Modules.Tests;

/// <summary>
/// One run of the game as the modules see it: a headless runtime, made current, with a store in a data dir and a
/// resource folder in front of the shipped assets for settings of the test's own. The modules' statics are reset
/// when the run begins and ends (which also stops the kits).
/// </summary>
internal sealed class ModuleFixture : IDisposable
{
    public const string DeviceId = "0f8fad5b-d9cb-469f-a165-70867728950e";

    private readonly SynchronizationContext? m_outerContext;
    private readonly HeadlessRun m_run;
    private readonly TempDir m_resources = new();

    /// <param name="dataDir">The data dir of an earlier run to continue; a fresh one when null.</param>
    public ModuleFixture(string? dataDir = null)
    {
        ModuleStatics.Reset();
        m_run = new HeadlessRun().WithStore(dataDir);
        // As in the game, the test's thread is the main thread for good: continuations of the modules'
        // tasks, started outside frames here, resume in the frame loop. Dispose hands the thread back.
        m_outerContext = SynchronizationContext.Current;
        Runtime.InstallMainThreadContext();
        Runtime.Quitting += () => Store.Save();
        Runtime.Device.DeviceId = DeviceId;
        Runtime.Resources.AddRoot(m_resources.Path);
    }

    public string DataDir => m_run.DataDir;

    public Runtime Runtime => m_run.Runtime;

    public KeyValueStore Store => m_run.Store;

    public HeadlessHost Host => m_run.Host;

    public CapturingLogSink Log => m_run.Log;

    public AnalyticsModule Module => AnalyticsModule.instance ?? throw new InvalidOperationException("The module is not up.");

    public void Frames(int count = 1) => Host.Step(count);

    /// <summary>Runs frames until <paramref name="condition"/> holds, letting the kits' threads work between them; false past the bound.</summary>
    public bool FramesUntil(Func<bool> condition) => Wait.Try(() =>
    {
        if (condition()) return true;
        Frames();
        return false;
    }, Wait.Patience, TimeSpan.FromMilliseconds(2));

    /// <summary>Settings whose kits all deliver to <paramref name="collector"/>, with test keys and a quick retry.</summary>
    public void WriteCollectorSettings(LocalCollector collector, bool conversionData = false, int bufferCapacity = 1000) => WriteSettings(s =>
    {
        s["amplitudeApiKey"] = AmplitudeKey;
        s["appsflyerApiKey"] = AppsFlyerKey;
        s["appleAppId"] = "id1234567";
        s["facebookAppId"] = "314159";
        s["enableFirebaseAndroid"] = true;
        s["firebaseAppId"] = FirebaseAppId;
        s["facebookClientToken"] = FacebookClientToken;
        s["firebaseApiSecret"] = FirebaseSecret;
        PointKitsAt(s, collector);
        s["appsFlyerConversionDataUrl"] = conversionData ? collector.BaseUrl + "/install_data" : "";
        s["kitBufferCapacity"] = bufferCapacity;
        s["kitRetryMinSeconds"] = 0.05;
        s["kitRetryMaxSeconds"] = 0.2;
    });

    public static void PointKitsAt(JsonObject settings, LocalCollector collector)
    {
        foreach (string field in (string[])["amplitudeBaseUrl", "appsFlyerBaseUrl", "appsFlyerSandboxBaseUrl", "firebaseBaseUrl", "facebookBaseUrl"]) settings[field] = collector.BaseUrl;
    }

    public const string AmplitudeKey = "amp-key-0b9d";
    public const string AppsFlyerKey = "af-dev-key-77c1";
    public const string FirebaseSecret = "mp-secret-51aa";
    public const string FirebaseAppId = "1:1234567890:android:321abc456def7890";
    public const string FacebookClientToken = "fb-client-token-3e8f";

    /// <summary>The shipped analytics settings with the test's changes, in front of the shipped ones.</summary>
    public void WriteSettings(Action<JsonObject> change) => WriteAsset(AnalyticsModuleSettings.SETTINGS_RESOURCE_PATH, "Analytics/Settings", change);

    public void WriteAsset(string path, string shippedPath, Action<JsonObject> change)
    {
        JsonObject asset = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", shippedPath + ".json")))!.AsObject();
        change(asset);
        WriteAssetText(path, asset.ToJsonString());
    }

    public void WriteAssetText(string path, string json)
    {
        string file = Path.Combine(m_resources.Path, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>Starts the module as start-up does, without waiting.</summary>
    public void Initialize(string? customUserId = null) => _ = AnalyticsModule.Initialize(customUserId);

    /// <summary>The log's messages of a level without the modules' prefixes.</summary>
    public List<string> Messages(LogLevel level) => Log.Messages(level).Select(Unprefixed).ToList();

    public List<string> Errors => Messages(LogLevel.Error);

    public List<string> Warnings => Messages(LogLevel.Warning);

    /// <summary>The events handed to the endpoints so far, in order, as "ENDPOINT name".</summary>
    public List<string> Handed() => Messages(LogLevel.Info)
        .Where(m => m.StartsWith("InternalTrackEvent [", StringComparison.Ordinal))
        .Select(m => m["InternalTrackEvent [".Length..m.IndexOf('\n')].Replace("]: ", " "))
        .ToList();

    /// <summary>The data of the last handed event of that name, as the module logs it ("key: value" lines).</summary>
    public string HandedData(string eventName)
    {
        string line = Messages(LogLevel.Info).Last(m => m.StartsWith("InternalTrackEvent [", StringComparison.Ordinal) && m.Contains("]: " + eventName + "\n"));
        return line[(line.IndexOf("\nEventData:\n", StringComparison.Ordinal) + "\nEventData:\n".Length)..];
    }

    /// <summary>Stores a conversion-data wait that ran out in an earlier run, so events are sent at once.</summary>
    public void StoreTimedOut() => Store.SetString(ConversionData.PLAYER_PREFS_KEY,
        "{\"playerPrefsKey\":\"Analytics_Conversion_Data\",\"m_hasTimedOut\":true,\"m_hasConversionData\":false,\"m_cachedConversionDataKeys\":[],\"m_cachedConversionDataValues\":[]}");

    public AnalyticsUserData SessionRecord => Module.sessionTracker!.userData;

    /// <summary>The analytics section of the run report as it stands now.</summary>
    public Dictionary<string, object?> AnalyticsReport => (Dictionary<string, object?>)Runtime.Subsystem<RunReport>().Sections["analytics"]()!;

    public string StoredQueue => Store.GetString(TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY, "");

    public static string Unprefixed(string message) => message.Replace(AnalyticsDebug.PREFIX, "").Replace(VModules.UserConsent.UserConsentDebug.PREFIX, "");

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(m_outerContext);
        ModuleStatics.Reset();
        m_run.Dispose();
        m_resources.Dispose();
    }
}
