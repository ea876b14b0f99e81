using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace App.Tests;

/// <summary>The game on a data dir it cannot write: it plays, says so in one line, and a failed save at quit has its own exit code.</summary>
[Collection(LongGameRuns.Name)]
public sealed class DiskRunTests
{
    [Theory]
    [InlineData("full", "its disk is full")]
    [InlineData("read-only", "it is read-only")]
    public void OnADiskThatRefusesWritingTheGamePlaysWithOneWarningAndExitsWithTheSaveFailedCode(string state, string reason)
    {
        using var disk = new SmallDisk();
        using var dir = new TempDir();
        string data = disk["data"];
        Directory.CreateDirectory(data);
        using (KeyValueStore store = KeyValueStore.Open(data, new Logger()))
        {
            store.SetString("PlayerNameKey", "ANN");
            Assert.True(store.Save());
        }
        if (state == "full") disk.Fill();
        else disk.MakeReadOnly();

        using LocalCollector collector = LocalCollector.Start();
        var environment = new Dictionary<string, string>
        {
            ["PUPPET_DUEL_ANALYTICS_COLLECTOR_URL"] = collector.BaseUrl,
            ["PUPPET_DUEL_AMPLITUDE_API_KEY"] = "disk-run-key",
            ["PUPPET_DUEL_APPSFLYER_DEV_KEY"] = "disk-run-dev-key",
            ["PUPPET_DUEL_APPSFLYER_APP_ID"] = "id1",
        };
        using (ChildProcess app = TheGame.WithEnvironment(environment, "--headless", "--fps", "60", "--frames", "600", "--autoplay", "--data-dir", data,
            "--server", FreePort.Url(), "--report", dir["r.json"]))
        {
            int exit = app.WaitForExit();
            Assert.True(exit == GameLauncher.SaveFailedExitCode, app.Output + app.Error);
            string line = Assert.Single(app.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("puppet-duel: ", line);
            Assert.Contains(reason, line);
            string[] problems = app.Output.Split('\n').Where(l => l.Contains("[warning]") || l.Contains("[error]")).ToArray();
            Assert.True(problems.Length == 1, string.Join("\n", problems));
            Assert.Contains(reason, problems[0]);
            Assert.DoesNotContain("in use", app.Output + app.Error);
        }

        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(dir["r.json"]));
        Assert.Equal(600, report.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(0, report.RootElement.GetProperty("errors").GetArrayLength());
        // The stored name was read: the front end greets the player instead of asking for one.
        Assert.NotEqual("NameInputScene", report.RootElement.GetProperty("scene").GetString());
        Assert.NotEqual("LoginScene", report.RootElement.GetProperty("scene").GetString());
        // The kits send this run's events from memory; a write the full disk refused left no partial file.
        Assert.True(collector.WaitFor(c => c.AmplitudeEvents().Any(e => (string)e["event_type"]! == "LAUNCH_SESSION_COMPLETED")));
        Assert.Contains(collector.AmplitudeEvents(), e => (string)e["event_type"]! == "LAUNCH_SESSION_STARTED");
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
    }
}
