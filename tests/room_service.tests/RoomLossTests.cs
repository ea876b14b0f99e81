using Microsoft.Extensions.DependencyInjection;
using RoomProtocol;
using RoomService.Grains;
using RoomService.Hub;

namespace RoomService.Tests;

/// <summary>A room lets a player go behind its node's back (as a room brought back without its members does): the client must end up out of it.</summary>
public sealed class RoomLossTests
{
    public enum HowTheClientFindsOut
    {
        /// <summary>Its next call about the room is answered NotInRoom.</summary>
        ByItsNextCall,
        /// <summary>It stays silent; its node asks the room after it and tells it.</summary>
        ToldByItsNode,
    }

    [Theory]
    [InlineData(HowTheClientFindsOut.ByItsNextCall)]
    [InlineData(HowTheClientFindsOut.ToldByItsNode)]
    public async Task AClientWhoseRoomNoLongerHoldsItIsOutOfTheRoomAndCanJoinAnother(HowTheClientFindsOut how)
    {
        await using RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0");
        string version = ServiceFixture.NewGameVersion();
        await using TestClient dropped = await TestClient.Connect(host.Address.ToString(), version, "dropped");
        await using TestClient stays = await TestClient.Connect(host.Address.ToString(), version, "stays");
        Room room = await dropped.Enter(client => client.CreateRoom("lost", Rooms.Options(), Rooms.Lobby));
        await stays.Enter(client => client.JoinRoom(room.Name));

        RoomMembership held = host.Services.GetRequiredService<SessionRegistry>().All
            .Select(session => session.Membership).Single(membership => membership?.ActorNumber == dropped.Actor)!;
        IRoomGrain grain = host.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>(held.RoomKey);
        Assert.True((await grain.Leave(held.ActorNumber, held.Id)).IsOk);
        await stays.Next<TestClient.PlayerLeft>();
        Assert.NotNull(dropped.Client.CurrentRoom);

        if (how == HowTheClientFindsOut.ByItsNextCall) Assert.Equal(RoomErrorCode.NotInRoom, (await dropped.Client.RpcAll("Anyone", 1)).Code);
        // The node asks after a membership its room has been silent about for a few seconds.
        await dropped.Next<TestClient.LeftRoom>(within: MembershipAudit.Lease * 4);
        Assert.Null(dropped.Client.CurrentRoom);
        Assert.False(dropped.Client.InRoom);
        Assert.Empty(dropped.Events<TestClient.JoinFailed>());

        Room next = await dropped.Enter(client => client.CreateRoom("next", Rooms.Options(), Rooms.Lobby));
        Assert.Equal("next", next.Name);
        Assert.Equal(["dropped"], next.Players.Select(player => player.NickName));
    }
}
