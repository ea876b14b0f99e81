using Engine.Core;
using RoomProtocol;

namespace Game.Tests;

/// <summary>A lobby whose join the service turns away says why, asks again after a growing wait, and stops when the player leaves.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LobbyJoinRetryTests
{
    private const string Join = nameof(IRoomHub.JoinRandomRoom);
    private const string JoinWarning = "Joining a room failed: ";

    [Theory]
    [InlineData(Refusal.RateLimited, 1, "Could not get a room: the server is busy.", RoomErrorCode.RateLimited)]
    [InlineData(Refusal.TooManyRooms, 2, "Could not get a room: too many rooms were opened from here.", RoomErrorCode.TooManyRooms)]
    [InlineData(Refusal.ServiceFault, 3, "Could not get a room: the server could not complete the request.", RoomErrorCode.ServerError)]
    [InlineData(Refusal.Disconnect, 1, LobbySceneController.ConnectionLostText, RoomErrorCode.NotConnected)]
    public async Task ARefusedJoinIsShownAndAskedAgainUntilThePlayerHasARoom(Refusal refusal, int refusals, string shown, RoomErrorCode code)
    {
        var refused = new RefusedCalls();
        refused.Refuse(Join, refusals, refusal);
        await using TestService service = await TestService.StartAsync(refused.Options);
        using var game = new TestGame(service.Url, "ANN");
        game.Open("LobbyScene");

        Games.RunUntil(game, () => game.Lobby.StatusText.StartsWith(shown, StringComparison.Ordinal), "the refusal on the status line");
        Assert.True(game.LoadingShown);
        Assert.False(game.Client.InRoom);
        if (refusal != Refusal.Disconnect) Assert.Contains("Trying again", game.Lobby.StatusText);

        Games.RunUntil(game, () => game.Settled, "a room once the service lets the join through");
        Assert.Equal(refusals + 1, refused.Calls(Join));
        Assert.Equal("", game.Lobby.StatusText);
        Assert.False(game.LoadingShown);
        Assert.Contains(game.Lobby.FirstTeamLines.Concat(game.Lobby.SecondTeamLines), line => line.IsActive && line.userId == game.UserId);
        // A cut connection is told as such, by the connection's own report; a refusal by a warning each.
        if (refusal != Refusal.Disconnect)
        {
            Assert.Equal(refusals, game.Warnings.Count(w => w.StartsWith(JoinWarning + code, StringComparison.Ordinal)));
        }
        Assert.Empty(game.Errors);
    }

    [Fact]
    public async Task ThePlayerWhoLeavesTheLobbyIsNoLongerPutInARoom()
    {
        var refused = new RefusedCalls();
        refused.Refuse(Join, int.MaxValue, Refusal.RateLimited);
        await using TestService service = await TestService.StartAsync(refused.Options);
        using var game = new TestGame(service.Url, "ANN");
        game.Open("LobbyScene");
        Games.RunUntil(game, () => refused.Calls(Join) == 2, "the join asked again");
        game.Tap(LobbyScene.ExitButton);
        Games.RunUntil(game, () => game.Scene == "LoginScene", "the login");

        // Twice the longest wait after two refusals: the next ask would have come by then.
        Games.Run([game], (int)(2 * JoinRetry.DelaySeconds(2, 1.0) / HeadlessHost.FrameSeconds));
        Assert.Equal(2, refused.Calls(Join));
        Assert.False(game.Client.InRoom);
        Assert.Empty(game.Errors);
    }

    /// <summary>The wait doubles and is bounded, and the draw spreads it over the upper half of each span.</summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(4, 8f)]
    [InlineData(5, JoinRetry.MaxDelaySeconds)]
    [InlineData(1000, JoinRetry.MaxDelaySeconds)]
    public void TheWaitGrowsWithEachRefusalUpToItsBound(int refusals, float span)
    {
        Assert.Equal(span / 2, JoinRetry.DelaySeconds(refusals, 0.0), 4);
        Assert.Equal(span * 0.75f, JoinRetry.DelaySeconds(refusals, 0.5), 4);
        Assert.InRange(JoinRetry.DelaySeconds(refusals, 0.999999), span * 0.99f, span);
    }
}
