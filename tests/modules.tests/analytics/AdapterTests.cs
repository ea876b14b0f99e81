/*
 * Checks how the Firebase, AppsFlyer and Amplitude adapters convert event data and settings, and
 * what they log or send around start-up. The conversion tests call a new adapter directly; the
 * others first open a ModuleFixture, which resets the modules' statics and supplies the runtime,
 * frames and log. Firebase's dependency check reports while frames run, so those tests step frames
 * until its outcome is logged. FirebaseAdapter.Kit is static, hence the collection that keeps
 * these tests from running in parallel.
 */
using Engine.Core;
using VModules.Analytics;
using VModules.Analytics.Kits.Firebase;

namespace Modules.Tests.Analytics;

[Collection(ModuleStateCollection.Name)]
public sealed class AdapterTests
{
    /// <summary>
    /// Each row holds a key, a value, then the Firebase and AppsFlyer forms expected. Text that
    /// parses as a number, group commas and padding included, reaches Firebase as a double
    /// ("1,234.5" gives 1234.5), while AppsFlyer keeps the text as it was. Only Firebase has the
    /// space in a key replaced.
    /// </summary>
    public static TheoryData<string, object?, string, string> Values => new()
    {
        { "level name", 3, "level_name=3 (double)", "level name=3" },
        { "price", "12.5", "price=12.5 (double)", "price=12.5" },
        { "grouped", "1,234.5", "grouped=1234.5 (double)", "grouped=1,234.5" },
        { "padded", " -2e3 ", "padded=-2000 (double)", "padded= -2e3 " },
        { "word", "abc", "word=abc (text)", "word=abc" },
        { "flag", true, "flag=True (text)", "flag=True" },
        { "gone", null, "gone=__ANALYTICS_MODULE_NULL_VALUE (text)", "gone=" },
    };

    /// <summary>
    /// The suffix tells a number from text that looks the same, and the invariant culture keeps
    /// 12.5 from printing as "12,5" on some machines.
    /// </summary>
    private static string Describe(FirebaseParameter p) => p.IsDouble
        ? $"{p.Name}={p.DoubleValue.ToString(System.Globalization.CultureInfo.InvariantCulture)} (double)"
        : $"{p.Name}={p.StringValue} (text)";

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesReachFirebaseAndAppsFlyerInTheirForms(string key, object? value, string firebase, string appsFlyer)
    {
        var data = new Dictionary<string, object?> { [key] = value };
        Assert.Equal(firebase, Describe(Assert.Single(new FirebaseAdapter().ConvertEventData_Firebase(data))));
        Assert.Equal(appsFlyer, string.Join("", new AppsFlyerAdapter().ConvertEventData_AppsFlyer(data).Select(e => $"{e.Key}={e.Value}")));
    }

    [Fact]
    public void EventsWithoutDataShareOneEmptyList()
    {
        var adapter = new FirebaseAdapter();
        IReadOnlyList<FirebaseParameter> none = adapter.ConvertEventData_Firebase(null);
        Assert.Empty(none);
        Assert.Same(none, adapter.ConvertEventData_Firebase(new Dictionary<string, object?>()));
        var appsFlyer = new AppsFlyerAdapter();
        // AppsFlyer returns one object even when there is data, so a result kept past the next
        // conversion may change under its holder.
        Assert.Same(appsFlyer.ConvertEventData_AppsFlyer(null), appsFlyer.ConvertEventData_AppsFlyer(new Dictionary<string, object?> { ["a"] = 1 }));
    }

    [Fact]
    public void DefaultTrackingOptionsAreAllOffButTheCarrier()
    {
        using var f = new ModuleFixture();
        var amplitude = new AmplitudeAdapter();
        amplitude.Initialize(new AnalyticsModuleSettings(), null);
        // The options are compared as an ordered list, so adding, dropping or moving one fails
        // here too.
        Assert.Equal(
            ["disableCity=False", "disableIPAddress=False", "disableIDFV=False", "disableIDFA=False", "disableCountry=False", "disableCarrier=True", "disableADID=False"],
            amplitude.Kit.TrackingOptions.Select(o => $"{o.Key}={o.Value}"));
    }

    [Fact]
    public void FirebaseEventsBeforeTheCheckAreSentInOrderOnceItSucceeds()
    {
        using var f = new ModuleFixture();
        var adapter = new FirebaseAdapter();
        adapter.Initialize(new AnalyticsModuleSettings { enableFirebaseAndroid = true, firebaseAppId = "1:1:android:1", firebaseApiSecret = "s" });
        adapter.TrackEvent("FIRST", null);
        adapter.TrackEvent("SECOND", new Dictionary<string, object?> { ["n"] = 1 });

        Assert.True(f.FramesUntil(() => f.Messages(LogLevel.Info).Contains("Firebase dependencies OK")));
        // Both events were tracked before the check had passed, so a count of two shows they were
        // cached and then posted.
        Assert.True(f.FramesUntil(() => FirebaseAdapter.Kit!.Status.posted == 2));
        adapter.TrackEvent("THIRD", null);
        // No frame runs in between: after the check an event is posted within TrackEvent.
        Assert.Equal(3, FirebaseAdapter.Kit!.Status.posted);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void FirebaseWithoutItsKeysFailsTheCheckAndDropsEveryEvent()
    {
        using var f = new ModuleFixture();
        var adapter = new FirebaseAdapter();
        // The API secret is left out, which is enough to make the dependency check fail.
        adapter.Initialize(new AnalyticsModuleSettings { enableFirebaseAndroid = true, firebaseAppId = "1:1:android:1" });
        adapter.TrackEvent("CACHED", null);

        Assert.True(f.FramesUntil(() => f.Errors.Count > 0));
        adapter.TrackEvent("LATER", null);
        Assert.Equal(["Could not resolve all Firebase dependencies: UnavailableMissing"], f.Log.Messages(LogLevel.Error));
        // Neither the cached event nor the later one is posted, and the drop itself logs no
        // warning.
        Assert.Equal(0, FirebaseAdapter.Kit!.Status.posted);
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void FirebaseSwitchedOffRefusesEvents()
    {
        using var f = new ModuleFixture();
        var adapter = new FirebaseAdapter();
        // Default settings leave Firebase off, so Initialize only logs the skip and a tracked
        // event is answered with a warning.
        adapter.Initialize(new AnalyticsModuleSettings());
        adapter.TrackEvent("NOPE", null);
        Assert.Equal(["Skipping Firebase Initialization"], f.Messages(LogLevel.Info));
        Assert.Equal(["Trying to log events to Firebase, but Firebase is disabled! :: Event: NOPE"], f.Warnings);
    }

    [Fact]
    public void AttributionCallbacksOnlyLogFailuresAndAppOpens()
    {
        using var f = new ModuleFixture();
        var callbacks = new SceneObject("callbacks").AddComponent<AppsflyerCallbacks>();
        callbacks.OnConversionDataFail("offline");
        callbacks.OnAppOpenAttribution("{\"link\":\"x\"}");
        callbacks.OnAppOpenAttributionFailure("bad link");
        Assert.Equal(["AppsflyerCallbacks: onConversionDataFail = offline", "AppsflyerCallbacks: onAppOpenAttributionFailure = bad link"], f.Errors);
        Assert.Equal(["AppsflyerCallbacks: onAppOpenAttribution = {\"link\":\"x\"}"], f.Messages(LogLevel.Info));
    }
}
