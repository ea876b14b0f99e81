using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The game killed again and again at random moments, on a private data dir, its events going to a local
/// collector: every session is counted once, the name stays, no event is lost, and the store stays sound.
/// </summary>
[Collection(LongGameRuns.Name)]
public sealed class CrashLoopTests(ITestOutputHelper output)
{
    private const int Kills = 12;
    private const string NameKey = "PlayerNameKey";
    // Often enough to kill the game within moments of the name's first write.
    private static readonly TimeSpan s_namePoll = TimeSpan.FromMilliseconds(5);

    [Fact]
    public void KilledRunsLoseNoSessionNoEventAndNotTheName()
    {
        using var dir = new TempDir();
        using LocalCollector collector = LocalCollector.Start();
        var environment = new Dictionary<string, string>
        {
            ["PUPPET_DUEL_ANALYTICS_COLLECTOR_URL"] = collector.BaseUrl,
            ["PUPPET_DUEL_AMPLITUDE_API_KEY"] = "crash-loop-key",
            ["PUPPET_DUEL_APPSFLYER_DEV_KEY"] = "crash-loop-dev-key",
            ["PUPPET_DUEL_APPSFLYER_APP_ID"] = "id1",
        };
        string[] args = ["--headless", "--verbose", "--fps", "60", "--autoplay", "--data-dir", dir["data"], "--server", FreePort.Url()];
        var random = new Random(15);
        string? name = null;

        for (int kill = 0; kill < Kills; kill++)
        {
            using ChildProcess app = TheGame.WithEnvironment(environment, args);
            app.WaitForOutput("starting in headless mode");
            if (name == null && kill >= 2)
            {
                // The hardest moment for the name: the instant it is stored.
                app.WaitFor(() => (name = StoredName(dir["data"])) != null, "a name", poll: s_namePoll);
            }
            else
            {
                // A kill at a random moment of the run: the moment is the test's choice, not a wait for something.
                Thread.Sleep(TimeSpan.FromMilliseconds(random.Next(300, 3000)));
            }
            app.Signal(Signal.Kill);
            Assert.NotEqual(0, app.WaitForExit());
            string? stored = StoredName(dir["data"]);
            if (name != null) Assert.Equal(name, stored);
            name ??= stored;
        }

        using (ChildProcess last = TheGame.WithEnvironment(environment, args))
        {
            last.WaitForOutput("starting in headless mode");
            last.WaitFor(() => StoredName(dir["data"]) != null, "the name");
            last.Signal(Signal.Terminate);
            int exit = last.WaitForExit();
            Assert.True(exit == 0, $"exit {exit}\n{last.Output}{last.Error}");
        }

        int sessions = Kills + 1;
        Assert.True(collector.WaitFor(c => Events(c).Count(e => e.Type == "LAUNCH_SESSION_COMPLETED" && e.Session == sessions) > 0),
            string.Join("\n", Events(collector)));
        List<Event> events = Events(collector);
        int delivered = events.Count;
        int duplicates = delivered - events.DistinctBy(e => (e.Type, e.Session)).Count();
        int resent = collector.AmplitudeEvents().Count() - delivered;
        output.WriteLine($"kills {Kills}, sessions {sessions}, Amplitude events delivered {delivered}, duplicates {duplicates}, resent copies {resent}, " +
            $"AppsFlyer sessions {RequestIds(collector, "/session/").Count} in {collector.On("/session/").Count} requests, name '{name}'");

        int[] everySession = Enumerable.Range(1, sessions).ToArray();
        Assert.Equal(everySession, events.Where(e => e.Type == "LAUNCH_SESSION_STARTED").Select(e => e.Session));
        Assert.Equal(everySession, events.Where(e => e.Type == "LAUNCH_SESSION_COMPLETED").Select(e => e.Session).Order());
        Assert.Single(events, e => e.Type == "LAUNCH_FIRST_TIME");
        Assert.Equal(0, duplicates);
        // AppsFlyer hears of every session once, and of the first open once, whatever the kills cut short.
        Assert.Equal(sessions, RequestIds(collector, "/session/").Count);
        Assert.Single(RequestIds(collector, "/first_open/"));
        Assert.Empty(Directory.GetFiles(dir["data/analytics"], "*.request", SearchOption.AllDirectories));

        Assert.NotNull(name);
        Assert.Equal(name, StoredName(dir["data"]));
        using var db = new SqliteConnection($"Data Source={dir["data/prefs.db"]};Mode=ReadOnly;Pooling=False");
        db.Open();
        using SqliteCommand check = db.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", (string)check.ExecuteScalar()!);
        check.CommandText = "SELECT value FROM prefs WHERE key = 'AnalyticsModule_User_Data'";
        Assert.Equal(sessions, JsonNode.Parse((string)check.ExecuteScalar()!)!["sessionCount"]!.GetValue<int>());
    }

    private readonly record struct Event(string Type, int Session, string InsertId);

    /// <summary>Amplitude's events as delivered, once each: an upload repeated after a kill carries the same insert ids.</summary>
    private static List<Event> Events(LocalCollector collector) => collector.AmplitudeEvents()
        .Select(e => new Event((string)e["event_type"]!, int.Parse(e["user_properties"]!["session"]!.ToString()), (string)e["insert_id"]!))
        .DistinctBy(e => e.InsertId)
        .ToList();

    private static HashSet<string> RequestIds(LocalCollector collector, string pathPrefix) =>
        collector.On(pathPrefix).Select(r => (string)JsonNode.Parse(r.Body)!["request_id"]!).ToHashSet();

    private static string? StoredName(string dataDir)
    {
        string path = Path.Combine(dataDir, "prefs.db");
        if (!File.Exists(path)) return null;
        try
        {
            using var db = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            db.Open();
            using SqliteCommand select = db.CreateCommand();
            select.CommandText = $"SELECT value FROM prefs WHERE key = '{NameKey}'";
            return select.ExecuteScalar() is string text && text.Length > 0 ? text : null;
        }
        catch (SqliteException)
        {
            // Not made yet by the running game.
            return null;
        }
    }
}
