/*
 * Runs the analytics module against a local HTTP collector and checks what each service receives,
 * when it receives it and what stays on disk. A typical test writes settings that point the kits
 * at the collector, initializes the module, tracks events, advances frames or quits, and then
 * reads the collected requests. Stopping and restarting the collector plays an outage, and its
 * Respond delegate plays slow or failing servers. FramesUntil is used where the module must keep
 * running to make progress, WaitFor where only the collector has to catch up, as after Quit.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Modules.Tests.Analytics;
using VModules.Analytics;

using static Modules.Tests.Kits.Collected;

namespace Modules.Tests.Kits;

[Collection(ModuleStateCollection.Name)]
public sealed class KitDeliveryTests
{
    private const string Facebook = "/v25.0/314159/activities";


    /// <summary>Amplitude's events across all uploads, once each (a retried upload may repeat some).</summary>
    private static List<JsonObject> AmplitudeEvents(LocalCollector collector) => collector.AmplitudeEvents().DistinctBy(e => (string)e["insert_id"]!).ToList();

    [Fact]
    public void EachServiceGetsItsOwnRequestsAndAnOutageLosesNothing()
    {
        using LocalCollector collector = LocalCollector.Start();
        using var f = new ModuleFixture();
        f.WriteCollectorSettings(collector);
        f.Initialize();
        // Lets the start-up requests arrive before the outage, so the counts checked after it are
        // known: one Facebook request and one session.
        Assert.True(collector.WaitFor(c => c.On(Facebook).Count == 1 && c.On("/session/").Count == 1));

        collector.Stop();
        var tracker = new TestTracker();
        // The values are picked to show how each service reshapes them: a space in a key, a number
        // given as text, a real number and, in the next event, a null.
        tracker.Track("SHOP", ETrackingEndpoint.FIREBASE, ("item name", "axe"), ("price", "12.5"), ("count", 3));
        tracker.Track("LEVEL", ETrackingEndpoint.APPSFLYER, ("level", 3), ("gone", null));
        f.Frames(3900);
        // Pausing makes Amplitude upload, and resuming makes Facebook report another activation,
        // so all four kits now have something that cannot be delivered.
        f.Runtime.SetPaused(true);
        f.Runtime.SetPaused(false);
        // One warning per kit, four in all; repeated attempts during the same outage must not add
        // more.
        Assert.True(f.FramesUntil(() => f.Warnings.Count(w => w.Contains("delivery failed")) == 4), string.Join("\n", f.Warnings));
        int beforeOutage = collector.Requests.Count;

        collector.Restart();
        // Amplitude has two events so far, and Facebook's second request is the activation from
        // the resume. The session count staying at 1 shows that a short pause does not open
        // another AppsFlyer session.
        Assert.True(f.FramesUntil(() => AmplitudeEvents(collector).Count == 2 && collector.On("/mp/collect").Count == 1 &&
            collector.On("/inapp/").Count == 1 && collector.On(Facebook).Count == 2 && collector.On("/session/").Count == 1));
        f.Runtime.Quit();
        // Quitting adds LAUNCH_SESSION_COMPLETED, the third event, and uploads it.
        Assert.True(collector.WaitFor(c => AmplitudeEvents(c).Count == 3));
        Assert.True(collector.Requests.Count > beforeOutage);

        List<JsonObject> amplitude = AmplitudeEvents(collector);
        Assert.Equal(["LAUNCH_FIRST_TIME", "LAUNCH_SESSION_STARTED", "LAUNCH_SESSION_COMPLETED"], amplitude.Select(e => (string)e["event_type"]!));
        foreach (LocalCollector.Request upload in collector.On("/2/httpapi"))
        {
            Assert.Equal("POST", upload.Method);
            Assert.Equal(ModuleFixture.AmplitudeKey, (string)Body(upload)["api_key"]!);
        }
        JsonObject started = amplitude[1];
        Assert.Equal(ModuleFixture.DeviceId, (string)started["device_id"]!);
        // The time is in milliseconds since 1970; a value in seconds would be about a thousand
        // times too small to pass.
        Assert.True((long)started["time"]! > 1_600_000_000_000L);
        Assert.Equal("1", (string)started["event_properties"]!["session_during_day"]!);
        // The casts check the JSON type as well: this event carries the session number as text,
        // while the completed event below carries it as a number, and a mismatch would throw.
        Assert.Equal("1", (string)started["user_properties"]!["session"]!);
        Assert.Equal("$remote", (string)started["ip"]!);
        Assert.Equal(1, (int)amplitude[2]["user_properties"]!["session"]!);

        LocalCollector.Request firebase = collector.On("/mp/collect").Single();
        Assert.Equal($"?firebase_app_id={Uri.EscapeDataString(ModuleFixture.FirebaseAppId)}&api_secret={ModuleFixture.FirebaseSecret}", firebase.Query);
        JsonObject shop = Body(firebase)["events"]!.AsArray().Single()!.AsObject();
        // For Firebase the space in the key becomes an underscore and the text "12.5" becomes a
        // number.
        Assert.Equal("{\"item_name\":\"axe\",\"price\":12.5,\"count\":3}", shop["params"]!.ToJsonString());

        // Sent after the outage, dated when it happened.
        LocalCollector.Request level = collector.On("/inapp/").Single();
        Assert.Equal("/inapp/app/nativepc/id1234567", level.Path);
        JsonObject levelBody = Body(level);
        Assert.Equal(f.SessionRecord.appsFlyerId, (string)levelBody["device_ids"]![0]!["value"]!);
        Assert.Equal("LEVEL", (string)levelBody["event_name"]!);
        // For AppsFlyer the values become text: 3 turns into "3" and null into an empty string.
        Assert.Equal("{\"level\":\"3\",\"gone\":\"\"}", levelBody["event_parameters"]!.ToJsonString());
        // Distinct keeps the order of arrival, so this also checks that first_open reaches the
        // service before session.
        Assert.Equal(["/first_open/app/nativepc/id1234567", "/session/app/nativepc/id1234567"],
            collector.Requests.Where(r => !r.Path.StartsWith("/inapp/", StringComparison.Ordinal) && r.Path.Contains("/app/")).Select(r => r.Path).Distinct());

        Assert.All(collector.On(Facebook), r => Assert.Contains("fb_mobile_activate_app", Form(r)["custom_events"], StringComparison.Ordinal));

        // Gathers each logged message and exception together with the analytics report.
        // IncludeFields matters because the serializer skips public fields by default, and a key
        // held in one would go unnoticed.
        string everything = string.Join("\n", f.Log.Entries.Select(e => e.Message + e.Exception)) +
            JsonSerializer.Serialize(f.Runtime.Subsystem<RunReport>().Sections["analytics"](), new JsonSerializerOptions { IncludeFields = true });
        Assert.DoesNotContain(ModuleFixture.AmplitudeKey, everything);
        Assert.DoesNotContain(ModuleFixture.AppsFlyerKey, everything);
        Assert.DoesNotContain(ModuleFixture.FirebaseSecret, everything);
        Assert.DoesNotContain(ModuleFixture.FacebookClientToken, everything);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void RevenueAndTheCustomUserIdReachAmplitude()
    {
        using LocalCollector collector = LocalCollector.Start();
        using var f = new ModuleFixture();
        // Only Amplitude gets a key here, and no conversion data address is set.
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

        // Revenue goes out without waiting in the queue: it is the one event that arrives, while
        // three others are still pending after the quit.
        Assert.True(collector.WaitFor(c => AmplitudeEvents(c).Count == 1));
        JsonObject revenue = AmplitudeEvents(collector).Single();
        Assert.Equal("revenue_amount", (string)revenue["event_type"]!);
        // 1.5 has an exact binary form, so the float passed in and the double read back compare
        // equal.
        Assert.Equal(("axe", 2, 1.5, "player-7"), ((string)revenue["productId"]!, (int)revenue["quantity"]!, (double)revenue["price"]!, (string)revenue["user_id"]!));
        Assert.Equal(3, f.Module.pendingQueue!.Count);
        // With trackIPAddress off the "ip" field is left out altogether, where the default run
        // sends "$remote".
        Assert.False(revenue.ContainsKey("ip"));
        Assert.Equal("{\"city\":false,\"ip_address\":false,\"carrier\":false}", revenue["api_properties"]!["tracking_options"]!.ToJsonString());
    }

    [Fact]
    public void ConversionDataFromTheAttributionEndpointReleasesTheQueue()
    {
        using LocalCollector collector = LocalCollector.Start();
        // Only the attribution path gets conversion data; other requests receive an empty success.
        collector.Respond = r => r.Path.StartsWith("/install_data/", StringComparison.Ordinal) ? (200, "{\"af_status\":\"Non-organic\",\"media_source\":\"puppets\"}") : (200, "{}");
        using var f = new ModuleFixture();
        f.WriteCollectorSettings(collector, conversionData: true);
        f.Initialize();

        // Four hand-overs: the two launch events held in the queue, then
        // INSTALL_PARAMETERS_RECEIVED once for Amplitude and once for AppsFlyer.
        Assert.True(f.FramesUntil(() => f.Handed().Count == 4));
        Assert.Equal(["AMPLITUDE LAUNCH_FIRST_TIME", "AMPLITUDE LAUNCH_SESSION_STARTED", "AMPLITUDE INSTALL_PARAMETERS_RECEIVED", "APPSFLYER INSTALL_PARAMETERS_RECEIVED"], f.Handed());
        LocalCollector.Request asked = collector.On("/install_data/").First();
        Assert.Equal("/install_data/id1234567", asked.Path);
        Assert.Equal("?device_id=" + f.SessionRecord.appsFlyerId, asked.Query);
        // The reason is filled in only when the wait ends without data, so it has to be null here.
        Assert.Null(f.AnalyticsReport["conversionWaitEnded"]);
        Assert.Equal(ModuleFixture.AppsFlyerKey, asked.Headers["authentication"]);

        f.Runtime.Quit();
        // Amplitude's three handed events plus the LAUNCH_SESSION_COMPLETED that quitting adds
        // make four.
        Assert.True(collector.WaitFor(c => AmplitudeEvents(c).Count == 4));
        JsonObject installed = AmplitudeEvents(collector).Single(e => (string)e["event_type"]! == "INSTALL_PARAMETERS_RECEIVED");
        // The attribution values travel as user properties of the event.
        Assert.Equal("puppets", (string)installed["user_properties"]!["media_source"]!);
        Assert.Equal("INSTALL_PARAMETERS_RECEIVED", (string)Body(collector.On("/inapp/").Single())["event_name"]!);
    }

    [Fact]
    public void WithoutAConversionDataAddressTheWaitEndsAtOnceAndTheReportSaysWhy()
    {
        using LocalCollector collector = LocalCollector.Start();
        using var f = new ModuleFixture();
        f.WriteCollectorSettings(collector);
        f.Initialize();
        // Three frames are enough because, with no address to ask, there is nothing to wait for.
        f.Frames(3);

        Assert.Equal(["AMPLITUDE LAUNCH_FIRST_TIME", "AMPLITUDE LAUNCH_SESSION_STARTED"], f.Handed());
        // The state reads "timedOut" although no time passed; the second value gives the real
        // reason, and the checks below make sure that no time-out warning is logged.
        Assert.Equal(("timedOut", "AppsFlyer has no conversion data call for PC apps and no address of our own is set"),
            ((string)f.AnalyticsReport["conversionData"]!, (string)f.AnalyticsReport["conversionWaitEnded"]!));
        Assert.DoesNotContain(f.Warnings, w => w.Contains("Timed out", StringComparison.Ordinal));
        Assert.Empty(collector.On("/install_data"));
        Assert.True(f.Runtime.Clock.RealtimeSinceStartup < 1f);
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
        // Runs past the end of the conversion wait. The launch events are then handed over, but no
        // INSTALL_PARAMETERS_RECEIVED follows, since the 404 brought no data.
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
        // Stopped before Initialize, so nothing leaves the buffer while it fills.
        collector.Stop();
        f.Initialize();
        var tracker = new TestTracker();
        // Six events for a buffer of three: EVENT_0 to EVENT_2 are pushed out, and EVENT_3 to
        // EVENT_5 remain in their order.
        for (int i = 0; i < 6; i++) tracker.Track("EVENT_" + i, ETrackingEndpoint.APPSFLYER);

        Assert.True(f.FramesUntil(() => f.Warnings.Any(w => w.StartsWith("AppsFlyer kit: its buffer of 3 unsent requests is full", StringComparison.Ordinal))));
        collector.Restart();
        Assert.True(collector.WaitFor(c => c.On("/inapp/").Count == 3));
        // A few more frames give a surplus request or a second warning the chance to show up
        // before the checks.
        f.Frames(5);

        Assert.Equal(["EVENT_3", "EVENT_4", "EVENT_5"], collector.On("/inapp/").Select(r => (string)Body(r)["event_name"]!));
        Assert.Single(f.Warnings, w => w.Contains("is full"));
    }

    [Fact]
    public void RequestsLeftUnsentAtQuitGoOutInTheNextRun()
    {
        using LocalCollector collector = LocalCollector.Start();
        // Both runs use this folder. Being declared first, it is disposed last, after both
        // fixtures.
        using var dir = new TempDir();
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
        Assert.True(collector.WaitFor(c => c.On("/inapp/").Count == 1));
        Assert.Equal("OFFLINE", (string)Body(collector.On("/inapp/").Single())["event_name"]!);
        second.Runtime.Quit();
        // Three events from the first run and two from the second. LAUNCH_FIRST_TIME comes once
        // only, because the second run is no longer a new user.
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
            // Tiny retry delays let many attempts fail within the 30 frames below, which is what
            // makes the single warning meaningful.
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
        // The four files are the first_open and session requests sent at start, then ONE and TWO.
        // A failed delivery must not delete any of them.
        Assert.Equal(4, Directory.GetFiles(Path.Combine(f.DataDir, "analytics", "appsflyer"), "*.request").Length);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void QuitDuringASlowDeliveryKeepsEveryRequestOnDisk()
    {
        using LocalCollector collector = LocalCollector.Start();
        collector.Respond = _ =>
        {
            // Longer than Quit is prepared to wait for an answer, so the delivery is still open
            // when the run ends.
            Thread.Sleep(2500);
            return (200, "{}");
        };
        using var f = new ModuleFixture();
        f.WriteCollectorSettings(collector);
        f.StoreTimedOut();
        f.Initialize();
        var tracker = new TestTracker();
        tracker.Track("SLOW", ETrackingEndpoint.APPSFLYER);
        // SLOW has reached the server but has no answer yet, so BEHIND has to queue after it.
        Assert.True(collector.WaitFor(c => c.On("/inapp/").Count == 1));
        tracker.Track("BEHIND", ETrackingEndpoint.APPSFLYER);
        f.Runtime.Quit();

        // The start-up requests were answered earlier, which leaves SLOW, sent but unconfirmed,
        // and BEHIND, not sent. A file may go only once its request is answered.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(f.DataDir, "analytics", "appsflyer"), "*.request").Length);
        // Being cut short by the quit is not a failed delivery and logs nothing.
        Assert.DoesNotContain(f.Warnings, w => w.StartsWith("AppsFlyer kit", StringComparison.Ordinal));
    }

    [Fact]
    public void ARequestAnsweredJustAfterTheQuitIsNotSentAgainNextRun()
    {
        using LocalCollector collector = LocalCollector.Start();
        collector.Respond = r =>
        {
            // Short enough for Quit to wait for: the answer arrives while the module is shutting
            // down.
            if (r.Path.StartsWith("/inapp/", StringComparison.Ordinal)) Thread.Sleep(300);
            return (200, "{}");
        };
        using var dir = new TempDir();
        using (var first = new ModuleFixture(dir.Path))
        {
            first.WriteCollectorSettings(collector);
            first.StoreTimedOut();
            first.Initialize();
            new TestTracker().Track("AT_QUIT", ETrackingEndpoint.APPSFLYER);
            Assert.True(collector.WaitFor(c => c.On("/inapp/").Count == 1));
            first.Runtime.Quit();
            // Checked as soon as Quit returns, so the answered request's file must be gone by
            // then, or the next run would send it again.
            Assert.Empty(Directory.GetFiles(Path.Combine(first.DataDir, "analytics", "appsflyer"), "*.request"));
        }
        using var second = new ModuleFixture(dir.Path);
        second.WriteCollectorSettings(collector);
        second.Initialize();
        // One session per run, so a count of 2 shows that AppsFlyer has delivered in the second
        // run. A leftover request would have had its chance to go out by the end of that run.
        Assert.True(collector.WaitFor(c => c.On("/session/").Count == 2));
        second.Runtime.Quit();
        Assert.Single(collector.On("/inapp/"));
    }

    [Fact]
    public void KitsWithoutKeysStayIdleWithOneLineEach()
    {
        using LocalCollector collector = LocalCollector.Start();
        using var f = new ModuleFixture();
        // Sets the addresses but no keys, so a request sent by mistake would reach the collector
        // and be seen.
        f.WriteSettings(s => ModuleFixture.PointKitsAt(s, collector));
        f.StoreTimedOut();
        f.Initialize();
        // Pause, resume and quit are the moments at which kits upload; none of them may send
        // anything or repeat the line about the missing key.
        f.Runtime.SetPaused(true);
        f.Runtime.SetPaused(false);
        f.Runtime.Quit();

        Assert.Empty(collector.Requests);
        List<string> infos = f.Messages(LogLevel.Info);
        Assert.Single(infos, m => m.StartsWith("Amplitude kit: no API key", StringComparison.Ordinal));
        Assert.Single(infos, m => m.StartsWith("AppsFlyer kit: no dev key", StringComparison.Ordinal));
        Assert.Single(infos, m => m.StartsWith("Facebook kit: no app id or client token", StringComparison.Ordinal));
        // The module still hands its events over; it is the kits that decide to do nothing with
        // them.
        Assert.Equal(["AMPLITUDE LAUNCH_FIRST_TIME", "AMPLITUDE LAUNCH_SESSION_STARTED", "AMPLITUDE LAUNCH_SESSION_COMPLETED"], f.Handed());
    }
}
