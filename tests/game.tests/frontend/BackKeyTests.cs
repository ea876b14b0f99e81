using Engine.Core;
using Engine.UI;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class BackKeyTests
{
    // Nothing listens here: the games stay unconnected.
    private const string NoService = "http://127.0.0.1:9";

    [Theory]
    [InlineData("NameInputScene")]
    [InlineData("WelcomeScene")]
    [InlineData("LobbyScene")]
    public void EscapeGoesBackToTheLogin(string scene)
    {
        using var game = new TestGame(NoService, "Kid");
        game.Open(scene);
        game.Step();
        PressEscape(game);
        Games.RunUntil(game, () => game.Scene == "LoginScene", "the login");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void EscapeAtTheLoginAsksBeforeQuittingAndEscapeAgainAnswersNo()
    {
        using var game = new TestGame(NoService, "Kid");
        game.Open("LoginScene");
        game.Step();
        PressEscape(game);
        Assert.True(Question(game).IsOpen);
        PressEscape(game);
        Assert.False(Question(game).IsOpen);

        PressEscape(game);
        game.Tap(OverlayUi.StayButton);
        Assert.False(Question(game).IsOpen);
        Assert.False(game.Runtime.QuitRequested);

        PressEscape(game);
        game.Tap(OverlayUi.QuitButton);
        Assert.True(game.Runtime.QuitRequested);
        Assert.Equal("LoginScene", game.Scene);
    }

    [Fact]
    public void EscapeWhileTypingLeavesTheFieldAndOnlyTheNextGoesBack()
    {
        using var game = new TestGame(NoService, "Kid");
        game.Open("NameInputScene");
        game.Step();
        game.Tap(NameInputScene.NameField);
        Assert.True(game.Find<InputField>()!.IsFocused);

        PressEscape(game);
        Assert.False(game.Find<InputField>()!.IsFocused);
        Games.Run([game], 10);
        Assert.Equal("NameInputScene", game.Scene);
        PressEscape(game);
        Games.RunUntil(game, () => game.Scene == "LoginScene", "the login");
    }

    private static Overlay Question(TestGame game) => game.Runtime.Scenes.FindAll<Overlay>(includeInactive: true).Single();

    private static void PressEscape(TestGame game)
    {
        game.Runtime.Input.Enqueue(new KeyEvent(Key.Escape, true));
        game.Step();
        game.Runtime.Input.Enqueue(new KeyEvent(Key.Escape, false));
        game.Step();
    }
}
