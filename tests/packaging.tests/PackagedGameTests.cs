/*
 * Runs the packaged Linux archives end to end as child processes and judges them by what they
 * leave behind: a JSON report, a log, a screenshot or a printed line. Every program goes through
 * Sdkless.Start, so it runs with the installed .NET hidden; the private helpers build the command
 * lines for a game and for a room node. The archives come from the shared Releases fixture, and
 * each test that starts a game writes to a folder from NewDir, so outputs do not mix. Tests that
 * read a report do so again after the game has exited.
 */
using System.Text.Json;
using Microsoft.Xna.Framework;
using RoomService.Tests;

namespace Packaging.Tests;

/// <summary>The unpacked archives run where no .NET is installed.</summary>
[Collection(Releases.Collection)]
public sealed class PackagedGameTests(Releases releases, DisplayFixture display)
{
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Checks the premise the other tests rest on: if a .NET were still reachable, a package that
    /// lacks its runtime could pass them.
    /// </summary>
    [Fact]
    public void NoDotnetIsToBeFoundWhereThePackagedProgramsRun()
    {
        // The semicolons let the shell go on when command -v finds nothing, and the final echo
        // gives exit code 0. The code also covers the wrapper, whose script runs this command only
        // if its mount succeeded.
        using var probe = Sdkless.Start("sh", ["-c", $"command -v dotnet; ls -A '{Sdkless.DotnetRoot}'; echo end"], new Dictionary<string, string>());
        Assert.Equal(0, probe.WaitForExit(s_limit));

        // A dotnet found on PATH or an entry left in the hidden folder would print text before
        // "end" and break the equality.
        Assert.Equal("end", probe.Output.Trim());
    }

    [Fact]
    public void TheUnpackedGamePlaysAHeadlessMatchToAResult()
    {
        string dir = releases.NewDir("headless");
        string reportPath = Path.Combine(dir, "r.json");
        using ChildProcess game = Game(dir, "--headless", "--scene", "LevelDefault", "--autoplay", "--report", reportPath);
        // However many frames the match takes: the game runs until its report shows one played to the end.
        LiveReport.Until(game, reportPath, "a match played to its end", r => r.GetProperty("match").GetProperty("history").GetArrayLength() > 0,
            r => r.GetProperty("match").ToString());
        // The game has no frame limit here, so it must be told to stop; exit code 0 shows that it
        // shuts down in an orderly way.
        game.Signal(Signal.Terminate);
        Assert.True(game.WaitForExit(s_limit) == 0, game.Said);

        JsonElement report = Read(reportPath);
        Assert.Equal(0, report.GetProperty("errors").GetArrayLength());
        JsonElement first = report.GetProperty("match").GetProperty("history").EnumerateArray().First();
        Assert.False(string.IsNullOrEmpty(first.GetProperty("winner").GetString()), first.ToString());
        // The log is under "data" because Game adds that folder when the caller names none. The
        // version is the one read from Directory.Build.props, so a package built with another
        // version fails here.
        Assert.Contains($"Puppet Duel {releases.Version} starting in headless mode", File.ReadAllText(Path.Combine(dir, "data", "log.txt")));
    }

    [Fact]
    public void TheUnpackedGameDrawsTheMatchInItsWindow()
    {
        string dir = releases.NewDir("window");
        string shot = Path.Combine(dir, "s.png");
        using ChildProcess game = Game(dir, "--scene", "LevelDefault", "--frames", "60", "--mute", "--screenshot", shot);
        // No signal is sent: with --frames 60 the game has to end by itself within the limit.
        Assert.True(game.WaitForExit(s_limit) == 0, game.Output + game.Error);

        var picture = new Screenshot(shot);
        // Checked first because the rectangles below are pixel positions that hold only for this
        // size.
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // The two health bars at the top: green on the left, red on the right.
        Assert.True(picture.Count(new Rectangle(40, 650, 400, 30), c => Screenshot.Near(c, new Color(108, 192, 90), 24)) > 8000, "the left health bar is missing");
        // Each area is 400 x 30 = 12000 pixels, so more than 8000 means over two thirds has the
        // bar's colour. This one ends at 840 + 400 = 1240, leaving the same 40 pixel margin as the
        // left one.
        Assert.True(picture.Count(new Rectangle(840, 650, 400, 30), c => Screenshot.Near(c, new Color(224, 79, 60), 24)) > 8000, "the right health bar is missing");
    }

    [Fact]
    public async Task TwoUnpackedGamesMeetInTheLobbyThroughTwoPackagedRoomNodesOnRedis()
    {
        // Declared first and so disposed last: the games go before the nodes, and the nodes before
        // the Redis they use.
        await using RedisServer redis = await RedisServer.StartAsync();
        using ChildProcess nodeA = Node("node-a.conf", redis.Endpoint);
        using ChildProcess nodeB = Node("node-b.conf", redis.Endpoint);
        // The nodes listen on port 0, so their addresses are known only once printed. Both were
        // started before this wait and come up side by side.
        string urlA = nodeA.WaitForLine("Room service listening on ", s_limit);
        string urlB = nodeB.WaitForLine("Room service listening on ", s_limit);

        string dir = releases.NewDir("lobby");
        using ChildProcess first = Game(dir, LobbyArgs(dir, urlA, "1"));
        using ChildProcess second = Game(dir, LobbyArgs(dir, urlB, "2"));
        foreach ((ChildProcess game, string n) in new[] { (first, "1"), (second, "2") })
        {
            LiveReport.Until(game, Path.Combine(dir, $"r{n}.json"), $"game {n} in the match", r => r.GetProperty("lobby").GetProperty("matchStarted").GetBoolean(),
                r => r.GetProperty("lobby").ToString());
        }
        foreach (ChildProcess game in new[] { first, second })
        {
            // Looked at before the signal, so that a game that quit on its own is not taken for
            // one that obeyed.
            Assert.False(game.HasExited, game.Said);
            game.Signal(Signal.Terminate);
            Assert.True(game.WaitForExit(s_limit) == 0, game.Said);
        }

        JsonElement[] lobbies = [Read(Path.Combine(dir, "r1.json")).GetProperty("lobby"), Read(Path.Combine(dir, "r2.json")).GetProperty("lobby")];
        foreach (JsonElement lobby in lobbies)
        {
            Assert.Equal("remote", lobby.GetProperty("service").GetString());
            Assert.True(lobby.GetProperty("matchStarted").GetBoolean(), lobby.ToString());
            Assert.Equal(2, lobby.GetProperty("players").GetArrayLength());
        }
        // Two missing ids would be equal, so the comparison below means something only after this
        // check.
        Assert.NotNull(lobbies[0].GetProperty("roomId").GetString());
        Assert.Equal(lobbies[0].GetProperty("roomId").GetString(), lobbies[1].GetProperty("roomId").GetString());
        Assert.False(nodeA.HasExited || nodeB.HasExited, nodeA.Error + nodeB.Error);
    }

    private ChildProcess Game(string dir, params string[] args)
    {
        var environment = new Dictionary<string, string> { ["HOME"] = dir, ["DISPLAY"] = display.Display };
        // --data-dir stands for both defaults: a caller that passes it must pass --server too, as
        // LobbyArgs does.
        string[] common = args.Contains("--data-dir") ? [] : ["--data-dir", Path.Combine(dir, "data"), "--server", FreePort.Url()];
        return Sdkless.Start(Path.Combine(releases.Game, "PuppetDuel"), [.. args, .. common], environment);
    }

    /// <summary>A game that runs until it is told to quit.</summary>
    private static string[] LobbyArgs(string dir, string server, string n) =>
        ["--headless", "--autoplay", "--fps", "60", "--server", server,
         "--data-dir", Path.Combine(dir, "data" + n), "--report", Path.Combine(dir, $"r{n}.json")];

    /// <summary>
    /// A node started by the systemd unit's command with an example configuration, on free loopback ports and the
    /// test's Redis instead of the configured ones.
    /// </summary>
    private ChildProcess Node(string config, string redis)
    {
        // Splits at the first '=' only, so "A=b=c" gives key "A" and value "b=c". A line counts as
        // a comment only if '#' is its first character, and a repeated key throws.
        Dictionary<string, string> settings = File.ReadAllLines(Path.Combine(releases.Rooms, config))
            .Where(line => line.Contains('=') && !line.StartsWith('#'))
            .Select(line => line.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);
        settings["ROOMS_URLS"] = "http://127.0.0.1:0";
        settings["ROOMS_REDIS"] = redis;
        // Both nodes share the machine's network, so each needs a port of its own.
        settings["ROOMS_SILO_PORT"] = FreePort.Next().ToString();

        string unit = File.ReadAllText(Path.Combine(releases.Rooms, "puppet-duel-rooms@.service"));
        // Requires exactly one ExecStart line. Words are split at spaces; a word such as
        // ${ROOMS_REDIS} must be the whole reference, loses its first two characters and its last,
        // and is looked up in the settings, where an unknown name throws.
        string[] command = unit.Split('\n').Single(line => line.StartsWith("ExecStart=", StringComparison.Ordinal))["ExecStart=".Length..]
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(word => word.StartsWith("${", StringComparison.Ordinal) ? settings[word[2..^1]] : word.Replace("/opt/puppet-duel-rooms", releases.Rooms))
            .ToArray();
        // The settings reach the node only through the words replaced above, not through its
        // environment, so a setting the unit's command does not mention has no effect here.
        return Sdkless.Start(command[0], command[1..], new Dictionary<string, string> { ["HOME"] = releases.NewDir("node") });
    }

    /// <summary>
    /// The returned element reads from its document, so the document must not be disposed here.
    /// </summary>
    private static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;
}
