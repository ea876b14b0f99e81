/*
 * Plays the front end from login to match with virtual players, against a service started inside
 * the test. FrontEndAutoplay is installed before the login scene opens; from then on the tests
 * only step the games until a condition holds and read the clock, the room and the ready flags.
 * The three tests cover a player alone, two players who meet, and a master told to hold out for
 * three.
 */
namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class AutoplayTests
{
    [Fact]
    public async Task VirtualPlayerTypesANameAndTrainsAloneAfterTenSecondsInTheLobby()
    {
        await using TestService service = await TestService.StartAsync();
        using var game = new TestGame(service.Url);
        game.Do(() => FrontEndAutoplay.Install(game.Runtime));
        game.Open("LoginScene");

        Games.RunUntil(game, () => game.InLobbyRoom, "the lobby");
        float joined = game.Runtime.Clock.RealtimeSinceStartup;
        string name = game.Runtime.Store.GetString("PlayerNameKey");
        Assert.True(name.Trim().Length >= NameInputSceneController.MinNameLength, name);
        Assert.Equal(name, game.Client.NickName);

        Games.RunUntil(game, () => game.InMatch, "the training match");
        // A lower bound is enough: loading the match may add time, but the match may not begin
        // before AloneSeconds have passed in the lobby.
        Assert.True(game.Runtime.Clock.RealtimeSinceStartup - joined >= FrontEndAutoplay.AloneSeconds, "it waited for company first");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public async Task TwoVirtualPlayersMeetAndStartTogetherWithoutWaitingToTrain()
    {
        await using TestService service = await TestService.StartAsync();
        using var a = new TestGame(service.Url);
        using var b = new TestGame(service.Url);
        TestGame[] all = [a, b];
        foreach (TestGame game in all) game.Do(() => FrontEndAutoplay.Install(game.Runtime));
        a.Open("LoginScene");
        Games.RunUntil(a, () => a.InLobbyRoom, "a in the lobby");
        float aloneSince = a.Runtime.Clock.RealtimeSinceStartup;
        // b logs in only once a is in the lobby, so b's whole login counts against a's time alone.
        // Ending below AloneSeconds then shows that b's arrival started the match, not the timer.
        b.Open("LoginScene");

        Games.RunUntil(all, () => a.InMatch && b.InMatch, "the match for both");
        Assert.True(a.Runtime.Clock.RealtimeSinceStartup - aloneSince < FrontEndAutoplay.AloneSeconds, "a got ready as soon as b came");
        Assert.Equal(a.Room.Name, b.Room.Name);
        Assert.Equal(2, a.Room.PlayerCount);
    }

    [Fact]
    public async Task AMasterToldToWaitForThreePlayersGetsReadyOnlyOnceTheThirdHasCome()
    {
        await using TestService service = await TestService.StartAsync();
        using var a = new TestGame(service.Url);
        using var b = new TestGame(service.Url);
        using var c = new TestGame(service.Url);
        TestGame[] all = [a, b, c];
        // Only a is given the larger count. b keeps the default, so it gets ready with two in the
        // room while a still holds back.
        a.Do(() => FrontEndAutoplay.Install(a.Runtime, players: 3));
        foreach (TestGame game in new[] { b, c }) game.Do(() => FrontEndAutoplay.Install(game.Runtime));
        a.Open("LoginScene");
        Games.RunUntil(a, () => a.InLobbyRoom, "a in the lobby");
        b.Open("LoginScene");
        Games.RunUntil(all, () => a.InLobbyRoom && a.Room.PlayerCount == 2 && a.SeesReady(b), "b in a's room and ready");

        // Longer than a virtual player takes to get ready with company.
        Games.Run(all, 240);
        Assert.True(a.InLobbyRoom && !a.SeesReady(a), "a waits for the third player");

        c.Open("LoginScene");
        Games.RunUntil(all, () => all.All(g => g.InMatch), "the match for all three");
        Assert.All(all, g => Assert.Equal(3, g.Room.PlayerCount));
    }
}
