/*
 * Checks the panel that appears once a match is decided: its score and figures lines, its way back
 * to the lobby and its offer of a harder level. Decide is the shared path, which opens the match,
 * presses play, kills one fighter through its entity's components and waits for the panel. Calling
 * it twice on one TestGame plays two matches in one session, which the running score and the offer
 * depend on. The two line formatters are tested directly, without a game.
 */
using Engine.Core;
using Engine.Ecs;
using Engine.UI;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class ResultPanelTests
{
    // Nothing listens here: the lobby stays on its connecting screen.
    private const string NoService = "http://127.0.0.1:9";

    private static string Text(TestGame game, string name) => game.Runtime.Scenes.FindAll<Label>().Single(l => l.Name == name).Text;

    /// <summary>
    /// Inactive buttons are included, so a button can be fetched while its panel is still hidden;
    /// Decide does this with the continue button.
    /// </summary>
    private static Button Button(TestGame game, string name) => game.Runtime.Scenes.FindAll<Button>(includeInactive: true).Single(b => b.Name == name);

    /// <summary>Opens the match, presses PLAY, strikes the fighter down as a blade would and waits for the panel.</summary>
    private static void Decide(TestGame game, bool localPlayerFalls)
    {
        game.Open("LevelDefault");
        for (int i = 0; i < 10; i++) game.Step();
        game.Tap("Pre-fight Play Button");
        LevelSetup level = game.Runtime.Scenes.FindFirst<GameSimulation>()!.levelSetup;
        EcsEntity struck = (localPlayerFalls ? level.localPlayer : level.enemyPlayer).GetComponent<EcsEntityLink>()!.entity;
        // The three steps together make up a lethal hit: the health is taken, Get adds the CDead
        // marker, and the queued event reports the damage to whatever reacts to it.
        struck.Get<CHealth>().DealDamage(1000f);
        struck.Get<CDead>();
        struck.AddEventToQueue(new OnAfterDamageReceived { damage = 1000f });
        Button next = Button(game, "Continue Button");
        // An active button is not enough, since the panel fades in: its canvas group must have
        // reached full alpha. If no group is found the pattern does not match and the wait goes
        // on.
        Games.RunUntil(game, () => next.SceneObject.ActiveInHierarchy && next.SceneObject.GetComponentInParent<CanvasGroup>() is { Alpha: >= 1f }, "the result panel in");
    }

    /// <summary>
    /// The draws are left out at zero, and the word is singular for exactly one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "YOU 0 \u2013 0 THEM")]
    [InlineData(2, 1, 0, "YOU 2 \u2013 1 THEM")]
    [InlineData(1, 3, 1, "YOU 1 \u2013 3 THEM  \u00b7  1 DRAW")]
    [InlineData(0, 0, 4, "YOU 0 \u2013 0 THEM  \u00b7  4 DRAWS")]
    public void ScoreLineReadsYourWinsAgainstTheirsWithTheDraws(int you, int them, int draws, string line) =>
        Assert.Equal(line, ResultScreen.ScoreLine(you, them, draws));

    /// <summary>
    /// 3 hits in 7 throws are 42.86 percent, shown as 43, and 6.26 m is shown as 6.3. Without any
    /// throws the accuracy reads 0% rather than the result of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, "HITS 0   \u00b7   ACCURACY 0%   \u00b7   LONGEST THROW 0.0 m")]
    [InlineData(3, 7, 6.26f, "HITS 3   \u00b7   ACCURACY 43%   \u00b7   LONGEST THROW 6.3 m")]
    [InlineData(5, 5, 4f, "HITS 5   \u00b7   ACCURACY 100%   \u00b7   LONGEST THROW 4.0 m")]
    public void FiguresLineGivesHitsAccuracyAndTheLongestThrow(int hits, int throws, float longest, string line) =>
        Assert.Equal(line, ResultScreen.FiguresLine(hits, throws, longest));

    [Fact]
    public void ScoreRunsOverTheSessionsMatchesAndContinueKeepsIt()
    {
        using var game = new TestGame(NoService, "Kid");
        Decide(game, localPlayerFalls: false);
        Assert.Equal("YOU WON", Text(game, "Someone Won"));
        Assert.Equal("YOU 1 \u2013 0 THEM", Text(game, "Score"));
        // Decide deals the damage without a throw, so even the won match counts no hits.
        Assert.StartsWith("HITS 0 ", Text(game, "Figures"));

        Decide(game, localPlayerFalls: true);
        // The winner's name is not fixed here, so only the ending is compared. "YOU WON" has the
        // same ending and must be ruled out separately.
        Assert.EndsWith(" WON", Text(game, "Someone Won"));
        Assert.NotEqual("YOU WON", Text(game, "Someone Won"));
        Assert.Equal("YOU 1 \u2013 1 THEM", Text(game, "Score"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void LobbyLeavesTheMatchThroughTheSceneManager()
    {
        using var game = new TestGame(NoService, "Kid");
        Decide(game, localPlayerFalls: false);

        game.Tap("Lobby Button");
        Games.RunUntil(game, () => game.Scene == "LobbyScene" && game.Find<LobbySceneController>() is not null, "the lobby");

        // A scene opened behind the manager's back wakes a controller the manager has no request for, and says so.
        Assert.DoesNotContain(game.Warnings, w => w.StartsWith("[Scenes]"));
        Assert.Null(game.Find<GameSimulation>());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void TwoWinsInARowOnEasyOfferNormalOnceAndTakingItStoresIt()
    {
        using var game = new TestGame(NoService, "Kid");
        PlayerProgress progress = game.Runtime.Subsystem<PlayerProgress>();
        Assert.Equal(Difficulty.Easy, progress.Difficulty);
        Decide(game, localPlayerFalls: false);
        // The button exists after the first win but stays inactive; the second win in a row brings
        // it up.
        Assert.False(Button(game, "Offer Button").SceneObject.ActiveSelf);
        Decide(game, localPlayerFalls: false);
        Button offer = Button(game, "Offer Button");
        Assert.True(offer.SceneObject.ActiveInHierarchy);
        Assert.Equal(ResultScreen.OfferText, offer.GetComponentInChildren<Label>()!.Text);

        game.Tap("Offer Button");
        Assert.Equal(ResultScreen.OfferTakenText, offer.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(Difficulty.Normal, progress.StoredDifficulty);
        Assert.Equal(Difficulty.Normal, progress.Difficulty);
        // Taking the offer changes the level and the button's text but does not leave the scene,
        // so no new match starts by itself.
        Assert.Equal("LevelDefault", game.Scene);
        Assert.Empty(game.Errors);
    }
}
