/*
 * Checks where Escape leads from the screens before a match. Each test opens a scene with a stored
 * name and no service, steps one frame, presses the key and then reads the scene, the quit
 * question or the runtime's QuitRequested flag. At the login the key opens and closes the
 * question; on the other screens it returns to the login.
 */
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
        game.Press(Key.Escape);
        Games.RunUntil(game, () => game.Scene == "LoginScene", "the login");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void EscapeAtTheLoginAsksBeforeQuittingAndEscapeAgainAnswersNo()
    {
        using var game = new TestGame(NoService, "Kid");
        game.Open("LoginScene");
        game.Step();
        game.Press(Key.Escape);
        Assert.True(Question(game).IsOpen);
        game.Press(Key.Escape);
        Assert.False(Question(game).IsOpen);

        game.Press(Key.Escape);
        game.Tap(OverlayUi.StayButton);
        Assert.False(Question(game).IsOpen);
        Assert.False(game.Runtime.QuitRequested);

        game.Press(Key.Escape);
        game.Tap(OverlayUi.QuitButton);
        Assert.True(game.Runtime.QuitRequested);
        Assert.Equal("LoginScene", game.Scene);
    }

    [Fact]
    public void EscapeWhileTypingTheNameStillGoesBack()
    {
        using var game = new TestGame(NoService, "Kid");
        game.Open("NameInputScene");
        game.Step();
        game.Tap(NameInputScene.NameField);
        // Without this check the test could pass with the field never focused, a case the
        // scene-by-scene test covers already.
        Assert.True(game.Find<InputField>()!.IsFocused);

        game.Press(Key.Escape);
        Games.RunUntil(game, () => game.Scene == "LoginScene", "the login");
    }

    /// <summary>
    /// includeInactive finds the overlay while its object is inactive too, and Single fails the
    /// test unless there is exactly one.
    /// </summary>
    private static Overlay Question(TestGame game) => game.Runtime.Scenes.FindAll<Overlay>(includeInactive: true).Single();
}
