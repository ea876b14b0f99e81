using System.Text.Json;

namespace App.Tests;

/// <summary>
/// Whole matches played to a win through real X events, one with the mouse alone and one with the keyboard alone,
/// as a person plays: press PLAY, aim, wait for the path, let go, again, until the bot falls (CONTINUE after a loss,
/// which starts the next match at once).
/// </summary>
public class WholeMatchTests(PrivateXServer x) : IClassFixture<PrivateXServer>
{
    private const int MaxMatches = 4;
    private const int MaxThrowsPerMatch = 60;

    [Fact]
    public void AMatchIsWonWithTheMouseAlone()
    {
        using var game = new LiveGame(x, "--scene", "LevelDefault");
        JsonElement won = PlayToAWin(game,
            press: (r, at) => game.Xdo([.. LiveGame.MoveTo(r, game.Window, at[0], at[1]), "sleep", "0.1", "click", "1"]),
            aim: r =>
            {
                float[] stick = LiveGame.Floats(Controls(r).GetProperty("throwStickAt"));
                var drag = new List<string>(LiveGame.MoveTo(r, game.Window, stick[0], stick[1])) { "sleep", "0.1", "mousedown", "1", "sleep", "0.03" };
                for (int i = 1; i <= 8; i++)
                {
                    drag.AddRange(LiveGame.MoveTo(r, game.Window, stick[0] - 0.72f * stick[2] * i / 8f, stick[1] - 0.28f * stick[2] * i / 8f));
                    drag.AddRange(["sleep", "0.02"]);
                }
                game.Xdo([.. drag]);
            },
            release: () => game.Xdo("mouseup", "1"));
        Report(won, "mouse");
    }

    [Fact]
    public void AMatchIsWonWithTheKeyboardAlone()
    {
        using var game = new LiveGame(x, "--scene", "LevelDefault");
        // The keys go to the window under the pointer (there is no window manager here): it rests on the stage.
        game.Xdo("mousemove", "--window", game.Window, "640", "200");
        // Space aims at the bot; every other throw is aimed with the arrow keys instead, held towards it.
        int throws = 0;
        string[] keys = [];
        JsonElement won = PlayToAWin(game,
            press: (_, _) => game.Xdo("key", "Return"),
            aim: _ =>
            {
                keys = throws++ % 2 == 0 ? ["space"] : ["Right", "Up"];
                game.Xdo([.. keys.SelectMany(k => new[] { "keydown", k, "sleep", "0.03" })]);
            },
            release: () => game.Xdo([.. keys.SelectMany(k => new[] { "keyup", k, "sleep", "0.02" })]));
        Report(won, "keyboard");
    }

    /// <summary>Plays until a match's history names the local player as its winner; returns that report.</summary>
    private static JsonElement PlayToAWin(LiveGame game, Action<JsonElement, float[]> press, Action<JsonElement> aim, Action release)
    {
        JsonElement ready = game.Until("the play button", r => Controls(r).GetProperty("inMatch").GetBoolean() && Controls(r).GetProperty("paused").GetBoolean()
            && !Controls(r).GetProperty("playPressed").GetBoolean() && History(r).GetArrayLength() == 0);
        press(ready, LiveGame.Floats(Controls(ready).GetProperty("playAt")));
        for (int match = 0; match < MaxMatches; match++)
        {
            // Only the first match waits behind the play button: CONTINUE starts the next one at once.
            JsonElement report = game.Until("the fight on", r => Controls(r).GetProperty("sticksShown").GetBoolean() && !Controls(r).GetProperty("paused").GetBoolean()
                && History(r).GetArrayLength() == match && !Finished(r));

            for (int thrown = 0; thrown < MaxThrowsPerMatch && !Finished(report); thrown++)
            {
                aim(report);
                report = game.Until("the path shown", r => Finished(r) || (Controls(r).GetProperty("armUp").GetBoolean() && Controls(r).GetProperty("pathShown").GetBoolean()));
                release();
                report = game.Until("the throw", r => Finished(r) || LocalThrows(r) > LocalThrows(report));
            }
            report = game.Until("the result", r => Controls(r).GetProperty("continueAt").ValueKind == JsonValueKind.Array && History(r).GetArrayLength() == match + 1);
            JsonElement last = History(report)[match];
            if (last.GetProperty("winner").GetString() == "YOU") return report;
            press(report, LiveGame.Floats(Controls(report).GetProperty("continueAt")));
        }
        throw new Xunit.Sdk.XunitException($"No win in {MaxMatches} matches: {History(game.Snapshot())}");
    }

    private static void Report(JsonElement won, string how)
    {
        JsonElement history = History(won);
        JsonElement last = history[history.GetArrayLength() - 1];
        int throws = last.GetProperty("throws")[0].GetInt32();
        Assert.True(throws >= 5, $"{how}: {last}");
        Console.WriteLine($"won with the {how} alone after {history.GetArrayLength()} match(es): {last}");
    }

    private static JsonElement Controls(JsonElement report) => report.GetProperty("controls");

    private static JsonElement Match(JsonElement report) => report.GetProperty("match");

    private static JsonElement History(JsonElement report) => Match(report).GetProperty("history");

    private static bool Finished(JsonElement report) => Match(report).GetProperty("finished").GetBoolean();

    private static int LocalThrows(JsonElement report) =>
        Match(report).GetProperty("players").EnumerateArray().Single(p => p.GetProperty("name").GetString() == "YOU").GetProperty("throws").GetInt32();
}
