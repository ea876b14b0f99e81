using Engine.UI;

namespace Game.Tests;

/// <summary>
/// Team switches made faster than the service echoes them: each press switches from the player's latest choice,
/// shown at once; what the service refuses is taken back to the team the service holds.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class LobbyTeamSwitchTests
{
    private static bool OwnTeamEcho(string frame) =>
        frame.Contains("PlayerPropertiesChanged", StringComparison.Ordinal) && frame.Contains(LobbySceneController.TeamIdKey, StringComparison.Ordinal);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task EveryPressCountsBeforeTheEchoOfTheLastOneArrives(int presses)
    {
        await using TestService service = await TestService.StartAsync();
        await using var link = new HeldLink(service.Url);
        using var other = new TestGame(service.Url, "BOB");
        using var player = new TestGame(link.Url, "ANN");
        TestGame[] all = [other, player];
        Games.EnterLobby(all, other, player);
        int start = player.TeamOf(player);

        link.HoldFrom(OwnTeamEcho);
        for (int i = 1; i <= presses; i++)
        {
            player.Tap(LobbyScene.TeamButton);
            Games.RunUntil(all, () => link.Held(OwnTeamEcho) == i, $"the echo of switch {i} held");
            Assert.Equal((start + i) % 2, player.ColumnOf(player));
        }
        Assert.Equal(start, player.TeamOf(player));

        int chosen = (start + presses) % 2;
        link.ReleaseAll();
        Games.RunUntil(all, () => all.All(g => g.TeamOf(player) == chosen && g.ColumnOf(player) == chosen), "the last choice everywhere");
        Assert.All(all, g => Assert.Empty(g.Errors));
    }

    /// <summary>The first switch goes through with its echo held; the second is refused, so the service keeps the first.</summary>
    [Fact]
    public async Task ARefusedSwitchShowsTheTeamTheServiceHolds()
    {
        var refused = new RefusedCalls();
        await using TestService service = await TestService.StartAsync(refused.Options);
        await using var link = new HeldLink(service.Url);
        using var other = new TestGame(service.Url, "BOB");
        using var player = new TestGame(link.Url, "ANN");
        TestGame[] all = [other, player];
        Games.EnterLobby(all, other, player);
        int switched = (player.TeamOf(player) + 1) % 2;

        link.HoldFrom(OwnTeamEcho);
        player.Tap(LobbyScene.TeamButton);
        Games.RunUntil(all, () => link.Held(OwnTeamEcho) == 1, "the echo of the first switch held");
        const string SetProperties = nameof(RoomProtocol.IRoomHub.SetPlayerProperties);
        int sent = refused.Calls(SetProperties);
        refused.Refuse(SetProperties, 1, Refusal.RateLimited);
        player.Tap(LobbyScene.TeamButton);
        // The refusal's answer is held behind the first echo.
        Games.RunUntil(all, () => refused.Calls(SetProperties) == sent + 1, "the second switch refused");
        Assert.Equal((switched + 1) % 2, player.ColumnOf(player));

        link.ReleaseAll();
        Games.RunUntil(all, () => player.Warnings.Any(w => w.StartsWith("Setting the player's team failed: RateLimited", StringComparison.Ordinal)), "the refusal told");
        Games.RunUntil(all, () => all.All(g => g.TeamOf(player) == switched && g.ColumnOf(player) == switched), "the service's team everywhere");
        Assert.All(all, g => Assert.Empty(g.Errors));
    }
}
