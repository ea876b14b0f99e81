/*
 * Runs the analytics module against a local HTTP collector and checks the requests its kits send:
 * path, headers, signature, body fields, and what happens after refusals and outages. Apart from
 * the signature test, which calls the signer directly, a test starts a LocalCollector, writes its
 * settings into a ModuleFixture, and then calls Initialize, so the settings are there when the
 * kits start. It then runs frames or waits on the collector until the expected requests have
 * arrived, and asserts on what was recorded. The module's clock and the consent answer are static
 * state, set before Initialize by the tests that need them, and the class joins the shared
 * module-state collection, whose tests xUnit does not run in parallel with one another.
 */
using System.Security.Cryptography;
using Engine.Core;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Modules.Tests.Analytics;
using VModules.Analytics;
using VModules.Analytics.Kits;
using VModules.Analytics.Kits.AppsFlyer;

using static Modules.Tests.Kits.Collected;

namespace Modules.Tests.Kits;

/// <summary>
/// The kits' requests held against what the services publish: the PC/console client API of AppsFlyer, the
/// Measurement Protocol for app streams, the Graph API's app events endpoint and Amplitude's HTTP V2 API.
/// </summary>
[Collection(ModuleStateCollection.Name)]
public sealed class VendorContractTests
{
    /// <summary>
    /// The number in the path is the app id, which the activation test also expects before the bar
    /// in access_token.
    /// </summary>
    private const string Facebook = "/v25.0/314159/activities";
    /// <summary>
    /// One collector serves several kits, so AppsFlyer requests are told apart by path. The pattern
    /// is anchored at both ends: a request with a different shape is left out, and the tests that
    /// count requests then come up short.
    /// </summary>
    private static readonly Regex s_appsFlyerPath = new(@"^/(first_open|session|inapp)/app/nativepc/[A-Za-z0-9.\-]+$");


    /// <summary>
    /// Looks the kit up anew on each call, so a FramesUntil condition can poll its counters. A name
    /// missing from the report throws instead of reading as zero.
    /// </summary>
    private static KitStatus Kit(ModuleFixture f, string name) => ((Dictionary<string, KitStatus>)f.AnalyticsReport["kits"]!)[name];

    /// <summary>
    /// Where keeps the order of the recorded requests, and the tests rely on that to check which
    /// request came first.
    /// </summary>
    private static List<LocalCollector.Request> AppsFlyer(LocalCollector collector) => collector.Requests.Where(r => s_appsFlyerPath.IsMatch(r.Path)).ToList();

    // RFC 4231 test cases 1, 2 and 4: the signature is plain HMAC-SHA256 over the raw bytes, written in lowercase hex.
    [Theory]
    [InlineData("\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v", "4869205468657265", "b031ae5f902b74adae7e47f03a7f5ae984cd2cb2ad7322c8ba2c95a1677d02a1")]
    [InlineData("Jefe", "7768617420646f2079612077616e7420666f72206e6f7468696e673f", "5bdf81fabd1634cb875393e6219e324d695bee917f96e4b4592311c41fc939ef")]
    [InlineData("\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000a\u000b\u000c\u000d\u000e\u000f\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019",
        "cdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcd",
        "82558a389a443c0ea4cc819899f2083a85f0faa3e578f8077a2e3ff46729665b")]
    public void TheSignatureIsHmacSha256InLowercaseHex(string key, string dataHex, string signature) =>
        Assert.Equal(signature, AppsFlyerSignature.Sign(key, Convert.FromHexString(dataHex)));

    /// <summary>
    /// One tracked event makes three requests, because the kit sends the first open and the session
    /// on its own.
    /// </summary>
    [Fact]
    public void AppsFlyerGetsTheFirstOpenThenASessionThenEventsEachSignedAndInTheDocumentedForm()
    {
        using LocalCollector collector = LocalCollector.Start();
        // Declared after the collector, so it is disposed before it and the module shuts down
        // while the collector still exists.
        using var f = new ModuleFixture();
        f.WriteCollectorSettings(collector);
        f.Initialize();
        new TestTracker().Track("LEVEL_UP", ETrackingEndpoint.APPSFLYER, ("level", 3), ("hero", "Marionette"));
        Assert.True(f.FramesUntil(() => AppsFlyer(collector).Count == 3));

        List<LocalCollector.Request> requests = AppsFlyer(collector);
        // The path starts with a slash, so Split puts an empty string at index 0 and the request
        // kind at index 1: "/session/app/nativepc/x" gives "session".
        Assert.Equal(["first_open", "session", "inapp"], requests.Select(r => r.Path.Split('/')[1]));
        // Read after the requests have arrived, so it is a true upper bound for their timestamps;
        // the lower bound allows 60,000 ms for a slow run.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (LocalCollector.Request request in requests)
        {
            Assert.Equal("POST", request.Method);
            Assert.StartsWith("application/json", request.Headers["content-type"], StringComparison.Ordinal);
            // Signed over exactly the bytes that arrived.
            string expected = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(ModuleFixture.AppsFlyerKey), Encoding.UTF8.GetBytes(request.Body)));
            // The expected value comes from the platform's HMACSHA256 and not from
            // AppsFlyerSignature, so a mistake in the signer cannot cancel itself out here.
            Assert.Equal(expected, request.Headers["authentication"]);

            JsonObject body = Body(request);
            Assert.InRange((long)body["timestamp"]!, now - 60_000, now);
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", (string)body["request_id"]!);
            Assert.Matches(@"^[0-9.\-]{1,12}$", (string)body["device_os_version"]!);
            Assert.Matches(@"^[A-Za-z0-9.\(\)\- ]{1,50}$", (string)body["device_model"]!);
            Assert.InRange(((string)body["app_version"]!).Length, 1, 24);
            JsonObject device = body["device_ids"]!.AsArray().Single()!.AsObject();
            // The one device id sent is the id in the session record, under the type "custom"; it
            // must not also appear as appsflyer_id.
            Assert.Equal(("custom", f.SessionRecord.appsFlyerId), ((string)device["type"]!, (string)device["value"]!));
            Assert.True((bool)body["limit_ad_tracking"]!);
            Assert.False(body.ContainsKey("appsflyer_id"));
        }
        // Separate requests need separate ids. A retry of the same request keeps its id, as the
        // first-open test below checks.
        Assert.Equal(3, requests.Select(r => (string)Body(r)["request_id"]!).Distinct().Count());
        JsonObject inApp = Body(requests[2]);
        Assert.Equal("LEVEL_UP", (string)inApp["event_name"]!);
        // Compared as exact JSON text: the number 3 goes out as the string "3", and the parameters
        // stay in the order they were tracked.
        Assert.Equal("{\"level\":\"3\",\"hero\":\"Marionette\"}", inApp["event_parameters"]!.ToJsonString());
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheFirstOpenIsRetriedUntilTakenAndNeverSentAgain()
    {
        using LocalCollector collector = LocalCollector.Start();
        // The path test comes first in the condition, so other requests do not advance the count.
        // First opens 1 and 2 get 503, the third raises the count to 3 and gets 200.
        int refusals = 0;
        collector.Respond = r => r.Path.StartsWith("/first_open/", StringComparison.Ordinal) && Interlocked.Increment(ref refusals) <= 2 ? (503, "") : (200, "{}");
        // Both runs use this folder, so the second finds what the first stored, including the fact
        // that the first open was taken.
        using var dir = new TempDir();
        using (var first = new ModuleFixture(dir.Path))
        {
            first.WriteCollectorSettings(collector);
            first.Initialize();
            // The session follows an accepted first open, so its arrival means both refusals and
            // the successful retry are over.
            Assert.True(collector.WaitFor(c => c.On("/session/").Count == 1));
            first.Runtime.Quit();
        }
        using (var second = new ModuleFixture(dir.Path))
        {
            second.WriteCollectorSettings(collector);
            second.Initialize();
            // The collector keeps its requests across both runs, so two sessions means one from
            // each.
            Assert.True(collector.WaitFor(c => c.On("/session/").Count == 2));
            second.Runtime.Quit();
        }

        List<string> paths = AppsFlyer(collector).Select(r => r.Path.Split('/')[1]).ToList();
        // Two refused first opens and one accepted, then a session per run; a first open from the
        // second run would add a sixth entry.
        Assert.Equal(["first_open", "first_open", "first_open", "session", "session"], paths);
        Assert.Single(collector.On("/first_open/").Select(r => (string)Body(r)["request_id"]!).Distinct());
    }

    /// <summary>
    /// With many requests left from the offline run, the next start's sender is busy delivering (and deleting) them
    /// while the kit looks for its first open among them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public void AFirstOpenStillBufferedFromAnOfflineRunGoesOutOnce(int offlineEvents)
    {
        using LocalCollector collector = LocalCollector.Start();
        using var dir = new TempDir();
        // Stopped before the first run starts, so nothing from that run can be delivered and its
        // requests have to survive on disk.
        collector.Stop();
        using (var offline = new ModuleFixture(dir.Path))
        {
            offline.WriteCollectorSettings(collector);
            offline.Initialize();
            var tracker = new TestTracker();
            for (int i = 0; i < offlineEvents; i++) tracker.Track("OFFLINE", ETrackingEndpoint.APPSFLYER);
            offline.Frames(5);
            offline.Runtime.Quit();
        }
        collector.Restart();
        using var online = new ModuleFixture(dir.Path);
        online.WriteCollectorSettings(collector);
        online.Initialize();
        // Two sessions are due: the offline run's buffered one and this run's own. Arguments are
        // evaluated left to right, so the log text for a failure is built after the wait and
        // includes what happened during it.
        Assert.True(online.FramesUntil(() => collector.On("/session/").Count == 2 && collector.On("/inapp/").Count >= offlineEvents),
            string.Join("\n", online.Log.Entries.Select(e => e.Message + e.Exception)));
        // A few more frames give a duplicate the chance to show up before the exact counts below.
        online.Frames(5);

        // Events the offline run left with the module rather than the kit may follow this run's session.
        List<string> paths = AppsFlyer(collector).Select(r => r.Path.Split('/')[1]).ToList();
        Assert.Equal(["first_open", "session", "session"], paths.Where(path => path != "inapp"));
        Assert.Equal(offlineEvents, paths.Count(path => path == "inapp"));
        Assert.Empty(online.Errors);
    }

    [Fact]
    public void FirebaseSpeaksTheAppStreamFormAndDatesEachEventWhenItHappened()
    {
        using LocalCollector collector = LocalCollector.Start();
        using var f = new ModuleFixture();
        var clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        // Set before Initialize, so event times and ages follow the manual clock and the test can
        // pass three days in an instant.
        AnalyticsTime.clock = clock;
        f.WriteCollectorSettings(collector);
        f.Initialize();
        // The outage starts after this line is logged, which keeps Firebase's start-up out of it.
        Assert.True(f.FramesUntil(() => f.Messages(LogLevel.Info).Contains("Firebase dependencies OK")));
        collector.Stop();
        var tracker = new TestTracker();
        tracker.Track("STALE", ETrackingEndpoint.FIREBASE);
        // The warning shows that a delivery was tried and failed, so STALE is waiting in the
        // buffer before the clock jumps.
        Assert.True(f.FramesUntil(() => f.Warnings.Any(w => w.StartsWith("Firebase kit: delivery failed", StringComparison.Ordinal))));
        // An outage of three days and more: what happened before it is beyond what the protocol takes.
        clock.Advance(TimeSpan.FromHours(73));
        DateTimeOffset happened = clock.Now;
        tracker.Track("FRESH", ETrackingEndpoint.FIREBASE, ("note", new string('n', 150)), ("score", 7));
        // Separates the time of the event from the time of sending. Once delivered, STALE would be
        // 73 hours and 5 minutes old, past the 72-hour limit, while FRESH is 5 minutes old and
        // must still carry the earlier time.
        clock.Advance(TimeSpan.FromMinutes(5));
        // Too old is too old while the service is away as well: the event leaves the buffer at once, so the
        // retries that follow neither meet nor count it again.
        Assert.True(f.FramesUntil(() => Kit(f, "firebase").buffered == 1));
        collector.Restart();
        Assert.True(f.FramesUntil(() => collector.On("/mp/collect").Count == 1));
        f.Frames(5);

        LocalCollector.Request request = collector.On("/mp/collect").Single();
        Assert.Equal($"?firebase_app_id={Uri.EscapeDataString(ModuleFixture.FirebaseAppId)}&api_secret={ModuleFixture.FirebaseSecret}", request.Query);
        JsonObject body = Body(request);
        Assert.Matches("^[0-9A-Fa-f]{32}$", (string)body["app_instance_id"]!);
        Assert.False(body.ContainsKey("client_id"));
        JsonObject fresh = body["events"]!.AsArray().Single()!.AsObject();
        Assert.Equal("FRESH", (string)fresh["name"]!);
        Assert.Matches("^[A-Za-z][A-Za-z0-9_]{0,39}$", (string)fresh["name"]!);
        // The protocol counts in microseconds, hence milliseconds times 1000. A stamp taken at
        // sending would be 300,000,000 too high.
        Assert.Equal(happened.ToUnixTimeMilliseconds() * 1000, (long)fresh["timestamp_micros"]!);
        // The 150 characters tracked are cut to 100; the event itself is still sent.
        Assert.Equal(100, ((string)fresh["params"]!["note"]!).Length);
        Assert.Equal(7, (double)fresh["params"]!["score"]!);
        Assert.Equal(1L, f.AnalyticsReport["firebaseEventsTooOld"]);
        Assert.Single(f.Warnings, w => w == "Firebase kit: dropped 1 event(s) older than the 72 hours the Measurement Protocol takes");
    }

    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "0")]
    public void FacebookActivationCarriesTheAppTokenExtinfoAndTruthfulTrackingFlags(bool personalizedAds, string applicationTracking)
    {
        using LocalCollector collector = LocalCollector.Start();
        using var f = new ModuleFixture();
        f.WriteCollectorSettings(collector);
        // Set before Initialize because the activation goes out at start-up and carries the answer
        // given by then.
        VModules.UserConsent.UserConsentModule.personalizedAds.consent = personalizedAds;
        f.Initialize();
        // No frames are run here: the activation has to arrive from Initialize alone.
        Assert.True(collector.WaitFor(c => c.On(Facebook).Count == 1));

        LocalCollector.Request request = collector.On(Facebook).Single();
        Assert.Equal("POST", request.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", request.Headers["content-type"], StringComparison.Ordinal);
        Dictionary<string, string> form = Form(request);
        Assert.Equal("314159|" + ModuleFixture.FacebookClientToken, form["access_token"]);
        Assert.Equal("CUSTOM_APP_EVENTS", form["event"]);
        Assert.Matches("^XZ[0-9A-F]{8}-[0-9A-F]{4}-[0-9A-F]{4}-[0-9A-F]{4}-[0-9A-F]{12}$", form["anon_id"]);
        // A desktop has no advertising id; the app-level flag is the player's answer.
        Assert.Equal("0", form["advertiser_tracking_enabled"]);
        Assert.Equal(applicationTracking, form["application_tracking_enabled"]);

        string[] extinfo = JsonSerializer.Deserialize<string[]>(form["extinfo"])!;
        // The entries of extinfo are known by position, so a missing or extra one would shift the
        // meaning of those after it; the checks below rely on these indexes.
        Assert.Equal(16, extinfo.Length);
        Assert.Equal("a2", extinfo[0]);
        Assert.Matches(@"^\d+(\.\d+)*$", extinfo[4]);
        Assert.Equal("en_US", extinfo[6]);
        Assert.Equal(("1280", "720"), (extinfo[9], extinfo[10]));

        JsonArray customEvents = JsonNode.Parse(form["custom_events"])!.AsArray();
        JsonObject activation = customEvents.Single()!.AsObject();
        Assert.Equal("fb_mobile_activate_app", (string)activation["_eventName"]!);
        // Whole seconds, unlike the milliseconds of AppsFlyer's timestamp.
        Assert.InRange((long)activation["_logTime"]!, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    [Fact]
    public void AmplitudeUploadsHoldTheFieldsItsHttpApiRequires()
    {
        using LocalCollector collector = LocalCollector.Start();
        using var f = new ModuleFixture();
        f.WriteCollectorSettings(collector);
        f.Initialize();
        Assert.True(f.FramesUntil(() => f.Handed().Count == 2));
        // The upload is awaited after Quit, through the collector, since no more frames are run.
        f.Runtime.Quit();
        Assert.True(collector.WaitFor(c => c.On("/2/httpapi").Count > 0));

        JsonObject upload = Body(collector.On("/2/httpapi")[0]);
        Assert.Equal(ModuleFixture.AmplitudeKey, (string)upload["api_key"]!);
        foreach (JsonObject e in upload["events"]!.AsArray().Select(e => e!.AsObject()))
        {
            Assert.True(((string)e["device_id"]!).Length >= 5);
            Assert.False(string.IsNullOrEmpty((string?)e["event_type"]));
            Assert.Equal(JsonValueKind.Number, e["time"]!.GetValueKind());
            Assert.InRange(((string)e["insert_id"]!).Length, 1, 64);
        }
    }

    /// <summary>What a kit does with each documented error answer: drop the request with one line and a count, or keep it and try again later.</summary>
    [Theory]
    [InlineData(400, false)]
    [InlineData(413, false)]
    [InlineData(401, true)]
    [InlineData(403, true)]
    [InlineData(429, true)]
    [InlineData(500, true)]
    [InlineData(503, true)]
    public void ErrorAnswersDropOrKeepTheRequest(int status, bool kept)
    {
        using LocalCollector collector = LocalCollector.Start();
        bool mended = false;
        // Refuses in-app requests alone, so the first open and session get through and the kit
        // reaches the event under test. Setting mended turns the same path to 200.
        collector.Respond = r => r.Path.StartsWith("/inapp/", StringComparison.Ordinal) && !Volatile.Read(ref mended) ? (status, "{\"error\":\"x\"}") : (200, "{}");
        using var f = new ModuleFixture();
        f.WriteCollectorSettings(collector);
        f.Initialize();
        var tracker = new TestTracker();
        tracker.Track("ONE", ETrackingEndpoint.APPSFLYER);

        if (kept)
        {
            // Three arrivals of one event mean at least two retries.
            Assert.True(f.FramesUntil(() => collector.On("/inapp/").Count >= 3));
            Assert.Equal((0L, 1), (Kit(f, "appsFlyer").dropped, Kit(f, "appsFlyer").buffered));
            // However many attempts have failed, the log holds one such line, so a long outage
            // does not fill it.
            Assert.Single(f.Warnings, w => w.StartsWith($"AppsFlyer kit: delivery failed (HTTP {status}); 1 request(s) kept, retrying", StringComparison.Ordinal));
            Volatile.Write(ref mended, true);
            Assert.True(f.FramesUntil(() => Kit(f, "appsFlyer").buffered == 0));
            Assert.All(collector.On("/inapp/"), r => Assert.Equal("ONE", (string)Body(r)["event_name"]!));
        }
        else
        {
            Assert.True(f.FramesUntil(() => Kit(f, "appsFlyer").dropped == 1));
            Assert.Single(f.Warnings, w => w == $"AppsFlyer kit: the server refused 1 request(s) (HTTP {status}); dropping them");
            // The server accepts again from here, so a wrongly kept ONE would be delivered a
            // second time and break the exact list below.
            Volatile.Write(ref mended, true);
            tracker.Track("TWO", ETrackingEndpoint.APPSFLYER);
            Assert.True(f.FramesUntil(() => collector.On("/inapp/").Count == 2));
            Assert.Equal(["ONE", "TWO"], collector.On("/inapp/").Select(r => (string)Body(r)["event_name"]!));
        }
    }

    [Fact]
    public void NoKeyOrTokenReachesALogLineABufferFileOrTheReport()
    {
        using LocalCollector collector = LocalCollector.Start();
        using var f = new ModuleFixture();
        f.WriteCollectorSettings(collector);
        collector.Stop();
        f.Initialize();
        var tracker = new TestTracker();
        tracker.Track("KEPT", ETrackingEndpoint.FIREBASE);
        tracker.Track("KEPT", ETrackingEndpoint.APPSFLYER);
        // Two events come from start-up, as in the Amplitude test, and two are tracked above.
        Assert.True(f.FramesUntil(() => f.Handed().Count == 4));
        f.Runtime.SetPaused(true);
        f.Runtime.SetPaused(false);
        // Waits for the failures to be logged, so their messages are part of the text searched
        // below.
        Assert.True(f.FramesUntil(() => f.Warnings.Count(w => w.Contains("delivery failed")) == 4), string.Join("\n", f.Warnings));
        f.Runtime.Quit();

        string[] buffered = Directory.GetFiles(Path.Combine(f.DataDir, "analytics"), "*", SearchOption.AllDirectories);
        // Without a stored request, the search of the buffer files would prove nothing.
        Assert.Contains(buffered, file => file.EndsWith(".request", StringComparison.Ordinal));
        // Joins file contents, log messages with their exceptions, and the report into one text.
        // IncludeFields matters because System.Text.Json skips public fields by default, and a
        // secret held in one would go unnoticed.
        string everything = string.Join("\n", buffered.Select(File.ReadAllText)) +
            string.Join("\n", f.Log.Entries.Select(e => e.Message + e.Exception)) +
            JsonSerializer.Serialize(f.AnalyticsReport, new JsonSerializerOptions { IncludeFields = true });
        foreach (string secret in (string[])[ModuleFixture.AmplitudeKey, ModuleFixture.AppsFlyerKey, ModuleFixture.FirebaseSecret, ModuleFixture.FacebookClientToken])
        {
            Assert.DoesNotContain(secret, everything);
        }
    }
}
