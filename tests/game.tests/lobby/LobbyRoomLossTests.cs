using Engine.UI;

namespace Game.Tests;

/// <summary>A lobby whose room the service let go of finds another and says why; its own leaves are no loss.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LobbyRoomLossTests
{
    private const string LostWarning = "The room service no longer holds this player";

    public enum HowTheGameFindsOut
    {
        /// <summary>The player changes its weapon and the service answers that it is in no room.</summary>
        ByItsNextChange,
        /// <summary>The player does nothing; its node asks the room after it and tells it.</summary>
        ToldByItsNode,
    }

    [Theory]
    [InlineData(HowTheGameFindsOut.ByItsNextChange)]
    [InlineData(HowTheGameFindsOut.ToldByItsNode)]
    public async Task APlayerWhoseRoomWasLostIsToldAndTakenIntoAnotherRoom(HowTheGameFindsOut how)
    {
        await using TestService service = await TestService.StartAsync();
        using var all = new TestGames(service.Url, "ANN", "BOB");
        (TestGame dropped, TestGame stays) = (all[0], all[1]);
        Games.EnterLobby(all, dropped, stays);
        dropped.Tap(FrontEndUi.ReadyButton);
        Games.RunUntil(all, () => all.All(g => g.SeesReady(dropped)), "ANN ready everywhere");

        await service.DropFromItsRoomAsync(dropped.UserId);
        Games.RunUntil(all, () => stays.Room.PlayerCount == 1 && stays.ColumnOf(dropped) == -1, "BOB alone");
        if (how == HowTheGameFindsOut.ByItsNextChange) dropped.Tap(LobbyScene.WeaponButton);

        // The overlay is up with the reason before the next room is in; the old players are no longer shown.
        Games.RunUntil(dropped, () => dropped.Lobby.StatusText == LobbySceneController.RoomLostText, "ANN told that its room was lost");
        Assert.False(dropped.Client.InRoom);
        Assert.True(dropped.LoadingShown);
        Assert.Equal(-1, dropped.ColumnOf(stays));
        Assert.Empty(dropped.Lobby.ReadyPlayers);

        // The random join finds BOB's open room again.
        Games.RunUntil(all, () => dropped.Settled && stays.Room.PlayerCount == 2 && dropped.ColumnOf(stays) >= 0 && stays.ColumnOf(dropped) >= 0,
            "ANN and BOB in one lobby room again");
        Assert.Equal("", dropped.Lobby.StatusText);
        Assert.False(dropped.LoadingShown);
        Assert.False(dropped.SeesReady(dropped));
        Assert.Single(dropped.Warnings, w => w.StartsWith(LostWarning, StringComparison.Ordinal));
        Assert.All(all, g => Assert.Empty(g.Errors));
    }

    /// <summary>Back from a match the lobby leaves the match's room for a fresh one: that leave is its own.</summary>
    [Fact]
    public async Task LeavingTheMatchsRoomOnReturningFromTheMatchIsNoLoss()
    {
        await using TestService service = await TestService.StartAsync();
        using var game = new TestGame(service.Url, "ANN");
        Games.EnterLobby([game], game);
        bool left = false;
        game.Client.LeftRoom += () => left = true;
        game.Tap(FrontEndUi.ReadyButton);
        Games.RunUntil(game, () => game.InMatch, "the training match");

        game.Do(() => Scenes.SwitchTo<LobbySceneController, LobbySceneSettings>(new LobbySceneSettings()));
        Games.RunUntil(game, () => left && game.Settled, "out of the match's room and into a lobby room");
        Assert.Equal("", game.Lobby.StatusText);
        Assert.DoesNotContain(game.Warnings, w => w.StartsWith(LostWarning, StringComparison.Ordinal));
        Assert.Empty(game.Errors);
    }
}
