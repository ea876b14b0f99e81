using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Modules.Tests.Analytics;
using VModules.Analytics;

namespace Modules.Tests.Kits;

[Collection(ModuleStateCollection.Name)]
public sealed class KitDeliveryTests
{
    private static JsonObject Body(LocalCollector.Request request) => JsonNode.Parse(request.Body)!.AsObject();

    /// <summary>Amplitude's events across all uploads, once each (a retried upload may repeat some).</summary>
    private static List<JsonObject> AmplitudeEvents(LocalCollector collector) => collector.On("/2/httpapi")
        .SelectMany(r => Body(r)["events"]!.AsArray().Select(e => e!.AsObject()))
        .DistinctBy(e => (string)e["insert_id"]!)
        .ToList();

    [Fact]
    public void EachServiceGetsItsOwnRequestsAndAnOutageLosesNothing()
    {
        using LocalCollector collector = LocalCollector.Start();
        using var f = new ModuleFixture();
        f.WriteCollectorSettings(collector);
        f.Initialize();
        f.Frames(100);
        var tracker = new TestTracker();
        tracker.Track("SHOP", ETrackingEndpoint.FIREBASE, ("item name", "axe"), ("price", "12.5"), ("count", 3));
        tracker.Track("LEVEL", ETrackingEndpoint.APPSFLYER, ("level", 3), ("gone", null));
        Assert.True(collector.WaitFor(c => c.On("/314159/activities").Count == 1));

        collector.Stop();
        f.Frames(3900);
        f.Runtime.SetPaused(true);
        f.Runtime.SetPaused(false);
        Assert.True(f.FramesUntil(() => f.Warnings.Count(w => w.Contains("delivery failed")) == 4), string.Join("\n", f.Warnings));
        Assert.DoesNotContain(collector.Requests, r => !r.Path.EndsWith("/activities", StringComparison.Ordinal));

        collector.Restart();
        Assert.True(f.FramesUntil(() => AmplitudeEvents(collector).Count == 2 && collector.On("/mp/collect").Count == 1 &&
            collector.On("/inappevent/").Count == 1 && collector.On("/314159/activities").Count == 2));
        f.Runtime.Quit();
        Assert.True(collector.WaitFor(c => AmplitudeEvents(c).Count == 3));

        List<JsonObject> amplitude = AmplitudeEvents(collector);
        Assert.Equal(["LAUNCH_FIRST_TIME", "LAUNCH_SESSION_STARTED", "LAUNCH_SESSION_COMPLETED"], amplitude.Select(e => (string)e["event_type"]!));
        foreach (LocalCollector.Request upload in collector.On("/2/httpapi"))
        {
            Assert.Equal("POST", upload.Method);
            Assert.Equal(ModuleFixture.AmplitudeKey, (string)Body(upload)["api_key"]!);
        }
        JsonObject started = amplitude[1];
        Assert.Equal(ModuleFixture.DeviceId, (string)started["device_id"]!);
        Assert.True((long)started["time"]! > 1_600_000_000_000L);
        Assert.Equal("1", (string)started["event_properties"]!["session_during_day"]!);
        Assert.Equal("1", (string)started["user_properties"]!["session"]!);
        Assert.Equal("$remote", (string)started["ip"]!);
        Assert.Equal(1, (int)amplitude[2]["user_properties"]!["session"]!);

        LocalCollector.Request firebase = collector.On("/mp/collect").Single();
        Assert.Equal($"?measurement_id=G-TEST42&api_secret={ModuleFixture.FirebaseSecret}", firebase.Query);
        JsonObject firebaseBody = Body(firebase);
        Assert.False(string.IsNullOrEmpty((string?)firebaseBody["client_id"]));
        Assert.Equal("{\"name\":\"SHOP\",\"params\":{\"item_name\":\"axe\",\"price\":12.5,\"count\":3}}", firebaseBody["events"]!.AsArray().Single()!.ToJsonString());

        LocalCollector.Request appsFlyer = collector.On("/inappevent/").Single();
        Assert.Equal("/inappevent/id1234567", appsFlyer.Path);
        Assert.Equal(ModuleFixture.AppsFlyerKey, appsFlyer.Headers["authentication"]);
        JsonObject appsFlyerBody = Body(appsFlyer);
        Assert.Equal(f.SessionRecord.appsFlyerId, (string)appsFlyerBody["appsflyer_id"]!);
        Assert.Equal("LEVEL", (string)appsFlyerBody["eventName"]!);
        Assert.Equal("{\"level\":\"3\",\"gone\":\"\"}", appsFlyerBody["eventValue"]!.ToJsonString());

        Assert.All(collector.On("/314159/activities"), r =>
        {
            Assert.Equal("fb_mobile_activate_app", (string)Body(r)["custom_events"]![0]!["_eventName"]!);
            Assert.True((bool)Body(r)["advertiser_tracking_enabled"]!);
        });

        string everything = string.Join("\n", f.Log.Entries.Select(e => e.Message)) +
            JsonSerializer.Serialize(f.Runtime.Subsystem<RunReport>().Sections["analytics"](), new JsonSerializerOptions { IncludeFields = true });
        Assert.DoesNotContain(ModuleFixture.AmplitudeKey, everything);
        Assert.DoesNotContain(ModuleFixture.AppsFlyerKey, everything);
        Assert.DoesNotContain(ModuleFixture.FirebaseSecret, everything);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void RevenueAndTheCustomUserIdReachAmplitude()
    {
        using LocalCollector collector = LocalCollector.Start();
        using var f = new ModuleFixture();
        f.WriteSettings(s =>
        {
            s["amplitudeApiKey"] = ModuleFixture.AmplitudeKey;
            s["amplitudeBaseUrl"] = collector.BaseUrl;
            s["trackIPAddress"] = false;
            s["trackCity"] = false;
        });
        f.Initialize("player-7");
        new TestTracker().TrackRevenue("axe", 2, 1.5f);
        f.Runtime.Quit();

        Assert.True(collector.WaitFor(c => AmplitudeEvents(c).Count == 1));
        JsonObject revenue = AmplitudeEvents(collector).Single();
        Assert.Equal("revenue_amount", (string)revenue["event_type"]!);
        Assert.Equal(("axe", 2, 1.5, "player-7"), ((string)revenue["productId"]!, (int)revenue["quantity"]!, (double)revenue["price"]!, (string)revenue["user_id"]!));
        Assert.Equal(3, f.Module.pendingQueue!.Count);
        Assert.False(revenue.ContainsKey("ip"));
        Assert.Equal("{\"city\":false,\"ip_address\":false,\"carrier\":false}", revenue["api_properties"]!["tracking_options"]!.ToJsonString());
    }

    [Fact]
    public void ConversionDataFromTheAttributionEndpointReleasesTheQueue()
    {
        using LocalCollector collector = LocalCollector.Start();
        collector.Respond = r => r.Path.StartsWith("/install_data/", StringComparison.Ordinal) ? (200, "{\"af_status\":\"Non-organic\",\"media_source\":\"puppets\"}") : (200, "{}");
        using var f = new ModuleFixture();
        f.WriteCollectorSettings(collector, conversionData: true);
        f.Initialize();

        Assert.True(f.FramesUntil(() => f.Handed().Count == 4));
        Assert.Equal(["AMPLITUDE LAUNCH_FIRST_TIME", "AMPLITUDE LAUNCH_SESSION_STARTED", "AMPLITUDE INSTALL_PARAMETERS_RECEIVED", "APPSFLYER INSTALL_PARAMETERS_RECEIVED"], f.Handed());
        LocalCollector.Request asked = collector.On("/install_data/").First();
        Assert.Equal("/install_data/id1234567", asked.Path);
        Assert.Equal("?device_id=" + f.SessionRecord.appsFlyerId, asked.Query);
        Assert.Equal(ModuleFixture.AppsFlyerKey, asked.Headers["authentication"]);

        f.Runtime.Quit();
        Assert.True(collector.WaitFor(c => AmplitudeEvents(c).Count == 4));
        JsonObject installed = AmplitudeEvents(collector).Single(e => (string)e["event_type"]! == "INSTALL_PARAMETERS_RECEIVED");
        Assert.Equal("puppets", (string)installed["user_properties"]!["media_source"]!);
        Assert.Equal("INSTALL_PARAMETERS_RECEIVED", (string)Body(collector.On("/inappevent/").Single())["eventName"]!);
    }

    [Fact]
    public void FailedConversionRequestIsLoggedAndTheWaitCoversIt()
    {
        using LocalCollector collector = LocalCollector.Start();
        collector.Respond = r => r.Path.StartsWith("/install_data/", StringComparison.Ordinal) ? (404, "") : (200, "{}");
        using var f = new ModuleFixture();
        f.WriteCollectorSettings(collector, conversionData: true);
        f.Initialize();

        Assert.True(f.FramesUntil(() => f.Errors.Count > 0));
        Assert.Equal("AppsflyerCallbacks: onConversionDataFail = HTTP 404", f.Errors[0]);
        f.Frames(3700);
        Assert.Equal(["AMPLITUDE LAUNCH_FIRST_TIME", "AMPLITUDE LAUNCH_SESSION_STARTED"], f.Handed());
    }

    [Fact]
    public void FullBufferDropsTheOldestUnsentRequestsWithOneWarning()
    {
        using LocalCollector collector = LocalCollector.Start();
        using var f = new ModuleFixture();
        f.WriteCollectorSettings(collector, bufferCapacity: 3);
        f.StoreTimedOut();
        collector.Stop();
        f.Initialize();
        var tracker = new TestTracker();
        for (int i = 0; i < 6; i++) tracker.Track("EVENT_" + i, ETrackingEndpoint.APPSFLYER);

        Assert.True(f.FramesUntil(() => f.Warnings.Any(w => w.StartsWith("AppsFlyer kit: its buffer of 3 unsent requests is full", StringComparison.Ordinal))));
        collector.Restart();
        Assert.True(collector.WaitFor(c => c.On("/inappevent/").Count == 3));
        f.Frames(5);

        Assert.Equal(["EVENT_3", "EVENT_4", "EVENT_5"], collector.On("/inappevent/").Select(r => (string)Body(r)["eventName"]!));
        Assert.Single(f.Warnings, w => w.Contains("is full"));
    }

    [Fact]
    public void RequestsLeftUnsentAtQuitGoOutInTheNextRun()
    {
        using LocalCollector collector = LocalCollector.Start();
        using var dir = new TemporaryDirectory();
        using (var first = new ModuleFixture(dir.Path))
        {
            first.WriteCollectorSettings(collector);
            first.StoreTimedOut();
            collector.Stop();
            first.Initialize();
            new TestTracker().Track("OFFLINE", ETrackingEndpoint.APPSFLYER);
            first.Runtime.Quit();
        }

        collector.Restart();
        using var second = new ModuleFixture(dir.Path);
        second.WriteCollectorSettings(collector);
        second.Initialize();
        Assert.True(collector.WaitFor(c => c.On("/inappevent/").Count == 1));
        Assert.Equal("OFFLINE", (string)Body(collector.On("/inappevent/").Single())["eventName"]!);
        second.Runtime.Quit();
        Assert.True(collector.WaitFor(c => AmplitudeEvents(c).Count == 5));
        Assert.Equal(["LAUNCH_FIRST_TIME", "LAUNCH_SESSION_STARTED", "LAUNCH_SESSION_COMPLETED", "LAUNCH_SESSION_STARTED", "LAUNCH_SESSION_COMPLETED"],
            AmplitudeEvents(collector).Select(e => (string)e["event_type"]!));
    }

    [Fact]
    public void MisconfiguredAddressIsReportedOnceAndKeepsTheRequests()
    {
        using var f = new ModuleFixture();
        f.WriteSettings(s =>
        {
            s["appsflyerApiKey"] = ModuleFixture.AppsFlyerKey;
            s["appleAppId"] = "id1";
            s["appsFlyerBaseUrl"] = "not an address";
            s["kitRetryMinSeconds"] = 0.01;
            s["kitRetryMaxSeconds"] = 0.02;
        });
        f.StoreTimedOut();
        f.Initialize();
        var tracker = new TestTracker();
        tracker.Track("ONE", ETrackingEndpoint.APPSFLYER);
        tracker.Track("TWO", ETrackingEndpoint.APPSFLYER);

        Assert.True(f.FramesUntil(() => f.Warnings.Any(w => w.StartsWith("AppsFlyer kit: delivery failed", StringComparison.Ordinal))));
        f.Frames(30);
        f.Runtime.Quit();
        Assert.Single(f.Warnings, w => w.StartsWith("AppsFlyer kit", StringComparison.Ordinal));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(f.DataDir, "analytics", "appsflyer"), "*.request").Length);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void QuitDuringASlowDeliveryKeepsEveryRequestOnDisk()
    {
        using LocalCollector collector = LocalCollector.Start();
        collector.Respond = _ =>
        {
            Thread.Sleep(2500);
            return (200, "{}");
        };
        using var f = new ModuleFixture();
        f.WriteCollectorSettings(collector);
        f.StoreTimedOut();
        f.Initialize();
        var tracker = new TestTracker();
        tracker.Track("SLOW", ETrackingEndpoint.APPSFLYER);
        Assert.True(collector.WaitFor(c => c.On("/inappevent/").Count == 1));
        tracker.Track("BEHIND", ETrackingEndpoint.APPSFLYER);
        f.Runtime.Quit();

        Assert.Equal(2, Directory.GetFiles(Path.Combine(f.DataDir, "analytics", "appsflyer"), "*.request").Length);
        Assert.DoesNotContain(f.Warnings, w => w.StartsWith("AppsFlyer kit", StringComparison.Ordinal));
    }

    [Fact]
    public void KitsWithoutKeysStayIdleWithOneLineEach()
    {
        using LocalCollector collector = LocalCollector.Start();
        using var f = new ModuleFixture();
        f.WriteSettings(s => ModuleFixture.PointKitsAt(s, collector));
        f.StoreTimedOut();
        f.Initialize();
        f.Runtime.SetPaused(true);
        f.Runtime.SetPaused(false);
        f.Runtime.Quit();

        Assert.Empty(collector.Requests);
        List<string> infos = f.Messages(LogLevel.Info);
        Assert.Single(infos, m => m.StartsWith("Amplitude kit: no API key", StringComparison.Ordinal));
        Assert.Single(infos, m => m.StartsWith("AppsFlyer kit: no dev key", StringComparison.Ordinal));
        Assert.Single(infos, m => m.StartsWith("Facebook kit: no app id", StringComparison.Ordinal));
        Assert.Equal(["AMPLITUDE LAUNCH_FIRST_TIME", "AMPLITUDE LAUNCH_SESSION_STARTED", "AMPLITUDE LAUNCH_SESSION_COMPLETED"], f.Handed());
    }
}
