/*
 * Plays one game alone into a training match, leaves it through the pause menu, and checks that
 * the player settles in a different lobby room, with time at its normal rate and no errors.
 */
namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class LeaveMatchTests
{
    [Fact]
    public async Task LeavingATrainingMatchFromThePauseMenuPutsThePlayerInALobbyRoomAgain()
    {
        await using TestService service = await TestService.StartAsync();
        using var game = new TestGame(service.Url, "Kid");
        Games.EnterLobby([game], game);
        // Kept now because game.Room is another room by the time the names are compared.
        string firstRoom = game.Room.Name;
        game.Tap(FrontEndUi.ReadyButton);
        Games.RunUntil(game, () => game.InMatch && game.Find<PauseMenu>() != null, "the training match");
        game.Step();

        game.Tap(PauseMenuScreen.PauseButton);
        game.Tap(PauseMenuScreen.LeaveButton);
        Games.RunUntil(game, () => game.Settled, "a lobby room again");
        Assert.NotEqual(firstRoom, game.Room.Name);
        Assert.Equal(1f, game.Runtime.Clock.TimeScale);
        Assert.Empty(game.Errors);
    }
}
