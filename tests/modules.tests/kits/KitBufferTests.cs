/*
 * Exercises the request buffer that a kit keeps on disk, mostly through Amplitude's folder. A test
 * prepares or damages files, or makes the collector refuse uploads, then runs the module through
 * Start and compares what the collector accepted with the warnings, the files left and the kit's
 * status in the run report. Tests that need two runs give both fixtures the same TempDir, and the
 * first fixture is disposed before the second is made.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using Modules.Tests.Analytics;
using VModules.Analytics;
using VModules.Analytics.Kits;

namespace Modules.Tests.Kits;

/// <summary>The kits' on-disk buffers: damage to one request or file costs that one only.</summary>
[Collection(ModuleStateCollection.Name)]
public sealed class KitBufferTests
{
    private static readonly string[] s_tracked = ["E0", "E1", "E2", "E3", "E4", "E5", "E6"];

    private static string AmplitudeFolder(string dataDir) => Path.Combine(dataDir, "analytics", "amplitude");

    private static List<string> EventTypes(LocalCollector.Request upload) =>
        JsonNode.Parse(upload.Body)!["events"]!.AsArray().Select(e => (string)e!["event_type"]!).ToList();

    /// <summary>
    /// Distinct is needed because an event can arrive in more than one upload, for instance when a
    /// batch is sent again.
    /// </summary>
    private static List<string> Accepted(LocalCollector collector, Func<LocalCollector.Request, bool> accepted) =>
        collector.On("/2/httpapi").Where(accepted).SelectMany(EventTypes).Distinct().ToList();

    /// <summary>
    /// Keeps the order the tests rely on: StoreTimedOut before Initialize, then frames until the
    /// module reports itself ready, so that events tracked afterwards meet a running module.
    /// </summary>
    private static void Start(ModuleFixture f)
    {
        f.StoreTimedOut();
        f.Initialize();
        Assert.True(f.FramesUntil(() => AnalyticsModule.isInitialized));
    }

    [Fact]
    public void ADamagedBufferedRequestIsMovedAsideWithOneLineAndTheRestOfItsBatchIsDelivered()
    {
        using LocalCollector collector = LocalCollector.Start();
        using var dir = new TempDir();
        // The collector was started only to have an address for the settings; stopping it leaves
        // the first run's requests on disk.
        collector.Stop();
        using (var first = new ModuleFixture(dir.Path))
        {
            first.WriteCollectorSettings(collector);
            Start(first);
            var tracker = new TestTracker();
            foreach (string name in s_tracked) tracker.Track(name);
            first.Runtime.Quit();
        }
        // Single also proves that each event has a file of its own: exactly one file mentions E3.
        string damaged = Directory.GetFiles(AmplitudeFolder(dir.Path), "*.request").Order().Single(p => File.ReadAllText(p).Contains("\"E3\""));
        // Forty characters cut the JSON off in the middle, so the file exists but cannot be
        // parsed.
        File.WriteAllText(damaged, File.ReadAllText(damaged)[..40]);

        collector.Restart();
        using var second = new ModuleFixture(dir.Path);
        second.WriteCollectorSettings(collector);
        Start(second);
        // Quitting makes Amplitude upload what it holds, the requests of the first run included.
        second.Runtime.Quit();

        string[] expected = ["E0", "E1", "E2", "E4", "E5", "E6"];
        Assert.True(collector.WaitFor(c => expected.All(Accepted(c, _ => true).Contains)), string.Join("\n", second.Warnings));
        Assert.DoesNotContain("E3", Accepted(collector, _ => true));
        Assert.True(File.Exists(Path.Combine(AmplitudeFolder(dir.Path), KitOutbox.AsideFolder, Path.GetFileName(damaged))));
        string warning = Assert.Single(second.Warnings, w => w.StartsWith("Amplitude kit", StringComparison.Ordinal));
        Assert.Contains(Path.GetFileName(damaged), warning);
    }

    [Fact]
    public void ABatchTheServerRefusesIsSplitSoThatOnlyTheRefusedRequestIsDropped()
    {
        using LocalCollector collector = LocalCollector.Start();
        static bool Refused(LocalCollector.Request r) => r.Body.Contains("\"REFUSED\"", StringComparison.Ordinal);
        // One bad event makes the server refuse its whole batch with a 400, so the good events get
        // through only if the kit sends the batch again in smaller pieces.
        collector.Respond = r => Refused(r) ? (400, "{\"error\":\"invalid event\"}") : (200, "{}");
        using var f = new ModuleFixture();
        f.WriteCollectorSettings(collector);
        Start(f);
        var tracker = new TestTracker();
        foreach (string name in (string[])["A", "B", "C", "REFUSED", "D", "E", "F"]) tracker.Track(name);
        // Going to the background uploads what Amplitude holds.
        f.Runtime.SetPaused(true);

        string[] good = ["LAUNCH_FIRST_TIME", "LAUNCH_SESSION_STARTED", "A", "B", "C", "D", "E", "F"];
        Assert.True(f.FramesUntil(() => good.All(Accepted(collector, r => !Refused(r)).Contains)), string.Join("\n", f.Warnings));
        Assert.True(f.FramesUntil(() => f.Warnings.Any(w => w.Contains("refused 1 request(s)"))));
        // The splitting has to end with the bad event alone in its upload; only then can it be
        // dropped without losing a neighbour.
        LocalCollector.Request last = collector.On("/2/httpapi").Last(Refused);
        Assert.Equal(["REFUSED"], EventTypes(last));
        Assert.Single(f.Warnings, w => w.StartsWith("Amplitude kit", StringComparison.Ordinal));
        Assert.Equal(1, ((Dictionary<string, KitStatus>)Report(f)["kits"]!)["amplitude"].dropped);
    }

    [Fact]
    public void UnknownFilesInABufferAreMovedAsideOnceAndALeftOverPartialWriteIsRemoved()
    {
        using var dir = new TempDir();
        string folder = AmplitudeFolder(dir.Path);
        Directory.CreateDirectory(folder);
        // Both .request files hold valid JSON, so it is their names that make them unknown. The
        // .tmp file is deleted rather than moved, and the warning's count of 2 leaves it out.
        File.WriteAllText(Path.Combine(folder, "notes.request"), "{}");
        File.WriteAllText(Path.Combine(folder, "12ab.request"), "{}");
        File.WriteAllText(Path.Combine(folder, "0000000000000001.request.tmp"), "{\"event_ty");
        using LocalCollector collector = LocalCollector.Start();

        using (var first = new ModuleFixture(dir.Path))
        {
            first.WriteCollectorSettings(collector);
            Start(first);
            string warning = Assert.Single(first.Warnings, w => w.StartsWith("Amplitude kit", StringComparison.Ordinal));
            Assert.Contains("2 unknown file(s)", warning);
            first.Runtime.Quit();
        }
        Assert.Equal(["12ab.request", "notes.request"], Directory.GetFiles(Path.Combine(folder, KitOutbox.AsideFolder)).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        using var second = new ModuleFixture(dir.Path);
        second.WriteCollectorSettings(collector);
        Start(second);
        // The moved files now sit in the aside folder, which the next start does not report again.
        Assert.DoesNotContain(second.Warnings, w => w.StartsWith("Amplitude kit", StringComparison.Ordinal));
    }

    [Fact]
    public void AKitThatCannotMakeItsBufferSaysSoOnceReportsItselfFailedAndStillSendsThisRunsEvents()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "analytics"));
        // A plain file at the folder's path makes creating the folder fail.
        File.WriteAllText(AmplitudeFolder(dir.Path), "a file where the folder should be");
        using LocalCollector collector = LocalCollector.Start();
        using var f = new ModuleFixture(dir.Path);
        f.WriteCollectorSettings(collector);
        Start(f);
        new TestTracker().Track("FROM_MEMORY");

        var kits = (Dictionary<string, KitStatus>)Report(f)["kits"]!;
        Assert.Equal("failed", kits["amplitude"].state);
        // The failure stays with one kit: AppsFlyer buffers in a different folder and remains
        // active.
        Assert.Equal("active", kits["appsFlyer"].state);
        Assert.Single(f.Warnings, w => w.StartsWith("Amplitude kit: cannot keep requests", StringComparison.Ordinal));
        f.Runtime.Quit();
        Assert.True(collector.WaitFor(c => Accepted(c, _ => true).Contains("FROM_MEMORY")));
        // Requests held only in memory do not count as dropped once they are delivered.
        Assert.Equal(0, ((Dictionary<string, KitStatus>)Report(f)["kits"]!)["amplitude"].dropped);
    }

    /// <summary>
    /// The section is a delegate and is called anew each time, so a later call shows the state at
    /// that moment.
    /// </summary>
    private static Dictionary<string, object?> Report(ModuleFixture f) =>
        (Dictionary<string, object?>)f.Runtime.Subsystem<RunReport>().Sections["analytics"]()!;
}
