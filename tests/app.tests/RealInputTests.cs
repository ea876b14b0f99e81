using System.Text.Json;

namespace App.Tests;

/// <summary>
/// The real window driven through the X server with xdotool, as a hand on a mouse and keyboard drives it: the whole
/// path from the X server through the window library, the host and the engine to the game, read back from the game.
/// </summary>
public class RealInputTests(PrivateXServer x) : IClassFixture<PrivateXServer>
{
    // Where a drag pulls the throwing stick to (in radii): down and back, so the blade flies up at the bot.
    private const float PullX = -0.72f;
    private const float PullY = -0.28f;
    private const int PullSteps = 8;

    [Theory]
    // The moves follow the press at once, in one burst.
    [InlineData(0, 0)]
    // A hand: the press comes 30 ms after the pointer arrived, the moves follow 20 ms apart.
    [InlineData(30, 20)]
    public void AMouseDragOnTheThrowingStickRaisesTheArmShowsThePathAndThrowsOnRelease(int pressMs, int moveMs)
    {
        using var game = new LiveGame(x, "--scene", "LevelDefault");
        JsonElement report = ClickPlay(game);
        (float cx, float cy, float radius) = Stick(report, "throwStickAt");

        var drag = new List<string>(LiveGame.MoveTo(report, game.Window, cx, cy)) { "sleep", "0.2", "mousedown", "1", "sleep", Seconds(pressMs) };
        for (int i = 1; i <= PullSteps; i++)
        {
            float share = i / (float)PullSteps;
            drag.AddRange(LiveGame.MoveTo(report, game.Window, cx + PullX * radius * share, cy + PullY * radius * share));
            drag.AddRange(["sleep", Seconds(moveMs)]);
        }
        game.Xdo([.. drag]);

        JsonElement held = game.Until("the arm up and the path shown", r => Controls(r).GetProperty("armUp").GetBoolean() && Controls(r).GetProperty("pathShown").GetBoolean());
        float[] pulled = LiveGame.Floats(Controls(held).GetProperty("throwStick"));
        Assert.InRange(pulled[0], PullX - 0.03f, PullX + 0.03f);
        Assert.InRange(pulled[1], PullY - 0.03f, PullY + 0.03f);
        Assert.Equal(0, LocalThrows(held));

        game.Xdo("mouseup", "1");
        game.Until("a knife thrown", r => LocalThrows(r) == 1);
        Assert.Equal(0, game.Quit());
    }

    [Fact]
    public void ADragThatLeavesTheWindowHoldsTheStickUntilTheButtonIsLetGoOutside()
    {
        using var game = new LiveGame(x, "--scene", "LevelDefault");
        JsonElement report = ClickPlay(game);
        (float cx, float cy, float radius) = Stick(report, "throwStickAt");

        // Down and to the left, past the window's bottom edge (y below zero is outside).
        game.Xdo([.. LiveGame.MoveTo(report, game.Window, cx, cy), "sleep", "0.2", "mousedown", "1", "sleep", "0.03",
            .. LiveGame.MoveTo(report, game.Window, cx - radius * 0.5f, cy - radius * 0.5f), "sleep", "0.02",
            .. LiveGame.MoveTo(report, game.Window, cx - radius * 2f, -radius)]);
        JsonElement held = game.Until("the arm up with the pointer outside", r => Controls(r).GetProperty("armUp").GetBoolean());
        float[] pulled = LiveGame.Floats(Controls(held).GetProperty("throwStick"));
        // Beyond the ring the stick stays at full deflection in the pointer's direction.
        Assert.InRange(MathF.Sqrt(pulled[0] * pulled[0] + pulled[1] * pulled[1]), 0.99f, 1.01f);
        Assert.True(pulled[0] < 0f && pulled[1] < 0f, string.Join(",", pulled));

        game.Xdo("mouseup", "1");
        game.Until("a knife thrown from outside the window", r => LocalThrows(r) == 1);
    }

    [Theory]
    [InlineData("d", 0, 1f)]
    [InlineData("a", 0, -1f)]
    [InlineData("s", 1, -1f)]
    public void WASDLeansTheFighter(string key, int axis, float sign)
    {
        using var game = new LiveGame(x, "--scene", "LevelDefault");
        JsonElement report = ClickPlay(game);
        float before = Torso(report)[axis];

        game.Xdo("mousemove", "--window", game.Window, "200", "200", "keydown", key);
        JsonElement leaning = game.Until($"the fighter leaning for {key}", r => (Torso(r)[axis] - before) * sign > 0.4f);
        Assert.Equal(sign, LiveGame.Floats(Controls(leaning).GetProperty("moveStick"))[axis]);

        game.Xdo("keyup", key);
        game.Until("the stick let go", r => LiveGame.Floats(Controls(r).GetProperty("moveStick")).All(v => v == 0f));
    }

    [Fact]
    public void ArrowKeysAimAndThrowAndEscCancels()
    {
        using var game = new LiveGame(x, "--scene", "LevelDefault");
        ClickPlay(game);
        game.Xdo("mousemove", "--window", game.Window, "200", "200");

        // Held towards the bot: the stick is pulled the other way, the arm rises and the path shows; letting go throws.
        game.Xdo("keydown", "Right", "sleep", "0.03", "keydown", "Up");
        JsonElement aiming = game.Until("the arm up from the keys", r => Controls(r).GetProperty("armUp").GetBoolean() && Controls(r).GetProperty("pathShown").GetBoolean());
        float[] pulled = LiveGame.Floats(Controls(aiming).GetProperty("throwStick"));
        Assert.True(pulled[0] < -0.2f && pulled[1] < 0f, string.Join(",", pulled));
        game.Xdo("keyup", "Up", "sleep", "0.02", "keyup", "Right");
        game.Until("a knife thrown from the keys", r => LocalThrows(r) == 1);

        // Esc while aiming lets the stick back without a throw.
        game.Xdo("keydown", "Right");
        game.Until("the arm up again", r => Controls(r).GetProperty("armUp").GetBoolean());
        game.Xdo("key", "Escape");
        game.Until("the stick let go on Esc", r => LiveGame.Floats(Controls(r).GetProperty("throwStick")).All(v => v == 0f));
        game.Xdo("keyup", "Right");
        Assert.Equal(1, LocalThrows(game.AfterFrames(game.Snapshot(), 90)));
    }

    [Fact]
    public void TheKeyboardAloneLeadsFromTheLoginThroughTheNameAndTheLobbyIntoTheMatch()
    {
        using var game = new LiveGame(x);
        game.Until("the login", r => Scene(r) == "LoginScene");
        game.Xdo("mousemove", "--window", game.Window, "10", "10", "key", "Return");

        // The field has the focus at once: the name is typed without a click, and Enter sends it.
        game.Until("the name input, connected", r => Scene(r) == "NameInputScene" && r.GetProperty("lobby").GetProperty("connected").GetBoolean());
        game.Xdo("type", "--delay", "60", "Tester");
        game.Xdo("key", "Return");
        JsonElement lobby = game.Until("a room in the lobby", r => Scene(r) == "LobbyScene" && r.GetProperty("lobby").GetProperty("roomId").ValueKind == JsonValueKind.String);
        Assert.Equal(["Tester"], lobby.GetProperty("lobby").GetProperty("players").EnumerateArray().Select(p => p.GetString()));

        game.Xdo("key", "Return");
        game.Until("the match", r => Scene(r) == "LevelDefault" && Controls(r).GetProperty("inMatch").GetBoolean() && Controls(r).GetProperty("paused").GetBoolean());
        game.Xdo("key", "Return");
        game.Until("PLAY pressed from the keyboard", r => Controls(r).GetProperty("playPressed").GetBoolean());
    }

    private static string? Scene(JsonElement report) => report.GetProperty("scene").GetString();

    /// <summary>Waits for the match's play button and clicks it with the mouse; returns the report once the sticks show.</summary>
    private static JsonElement ClickPlay(LiveGame game)
    {
        JsonElement ready = game.Until("the play button", r => Controls(r).GetProperty("inMatch").GetBoolean() && Controls(r).GetProperty("playAt").ValueKind == JsonValueKind.Array);
        Assert.True(Controls(ready).GetProperty("paused").GetBoolean());
        float[] play = LiveGame.Floats(Controls(ready).GetProperty("playAt"));
        game.Xdo([.. LiveGame.MoveTo(ready, game.Window, play[0], play[1]), "sleep", "0.1", "click", "1"]);
        return game.Until("PLAY pressed and the sticks shown", r =>
            Controls(r).GetProperty("playPressed").GetBoolean() && Controls(r).GetProperty("sticksShown").GetBoolean() && !Controls(r).GetProperty("paused").GetBoolean());
    }

    private static JsonElement Controls(JsonElement report) => report.GetProperty("controls");

    private static (float X, float Y, float Radius) Stick(JsonElement report, string name)
    {
        float[] at = LiveGame.Floats(Controls(report).GetProperty(name));
        return (at[0], at[1], at[2]);
    }

    private static float[] Torso(JsonElement report) => LiveGame.Floats(Controls(report).GetProperty("torso"));

    private static int LocalThrows(JsonElement report) =>
        report.GetProperty("match").GetProperty("players").EnumerateArray().Single(p => p.GetProperty("name").GetString() == "YOU").GetProperty("throws").GetInt32();

    private static string Seconds(int ms) => (ms / 1000.0).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
}
