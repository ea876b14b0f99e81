using System.Text.Json;
using Engine.Core;
using Engine.Storage;
using Engine.Tests.Storage;

namespace App.Tests;

/// <summary>The game on a data dir it cannot write: it plays, says so in one line, and a failed save at quit has its own exit code.</summary>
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

        int exit = AppProcess.Run(out AppProcess app, "--headless", "--fps", "60", "--frames", "600", "--autoplay", "--data-dir", data,
            "--server", FreeLoopbackUrl.Next(), "--report", dir["r.json"]);
        using (app)
        {
            Assert.True(exit == GameLauncher.SaveFailedExitCode, app.Output + app.Error);
            string line = Assert.Single(app.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("puppet-duel: ", line);
            Assert.Contains(reason, line);
            string warning = Assert.Single(app.Output.Split('\n'), l => l.Contains("[warning]"));
            Assert.Contains(reason, warning);
            Assert.DoesNotContain("in use", app.Output + app.Error);
        }

        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(dir["r.json"]));
        Assert.Equal(600, report.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(0, report.RootElement.GetProperty("errors").GetArrayLength());
        // The stored name was read: the front end greets the player instead of asking for one.
        Assert.NotEqual("NameInputScene", report.RootElement.GetProperty("scene").GetString());
        Assert.NotEqual("LoginScene", report.RootElement.GetProperty("scene").GetString());
        if (state == "full") Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
    }
}
