/*
 * Checks how the master client role moves on when its holder leaves or disconnects, and what that
 * role alone may do: close the room and load a level. Each test builds a room of named members, in
 * which index 0 is the creator and first master, acts through one member and reads the events the
 * others receive. Events arrive on their own time, so the tests wait for one that must come before
 * they check state or the absence of another.
 */
using RoomProtocol;

namespace RoomService.Tests;

public sealed class MasterClientTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task MasterClientPassesToTheLowestActorWhenTheMasterLeaves()
    {
        await using TestRoom room = await TestRoom.Create(service, "first", "second", "third");
        Assert.True(room[0].Client.IsMasterClient);
        // Read before the leave, while the client still belongs to the room.
        int leaver = room[0].Actor;
        Assert.True((await room[0].Client.LeaveRoom()).IsOk);

        foreach (TestClient member in room.Members.Skip(1))
        {
            Assert.Equal(leaver, (await member.Next<TestClient.PlayerLeft>()).Player.ActorNumber);
            // With the first actor gone, the second has the lowest number left, and both remaining
            // members must be told of the same successor.
            Assert.Equal(room[1].Actor, (await member.Next<TestClient.MasterClientSwitched>()).Player.ActorNumber);
        }
        Assert.True(room[1].Client.IsMasterClient);
        Assert.False(room[2].Client.IsMasterClient);
    }

    [Fact]
    public async Task MasterClientDisconnectingHandsOverToo()
    {
        await using TestRoom room = await TestRoom.Create(service, "first", "second");
        await room[0].Client.Disconnect();

        Assert.Equal(room[1].Actor, (await room[1].Next<TestClient.MasterClientSwitched>()).Player.ActorNumber);
        Assert.Equal([room[1].Actor], room[1].Room.Players.Select(player => player.ActorNumber));
    }

    [Fact]
    public async Task OnlyTheMasterClientClosesTheRoomOrLoadsALevel()
    {
        await using TestRoom room = await TestRoom.Create(service, "master", "other");
        (TestClient master, TestClient other) = (room[0], room[1]);
        Assert.Equal(RoomErrorCode.NotMasterClient, (await other.Client.CloseRoom()).Code);
        Assert.Equal(RoomErrorCode.NotMasterClient, (await other.Client.LoadLevel("LevelDefault")).Code);

        // Without this flag the client raises no level load event, and the wait for it below would
        // fail.
        other.Client.AutomaticallySyncScene = true;
        Assert.True((await master.Client.CloseRoom()).IsOk);
        Assert.True((await master.Client.LoadLevel("LevelDefault")).IsOk);

        Assert.Equal("LevelDefault", (await other.Next<TestClient.LevelLoadRequested>()).LevelName);
        // The close was answered before the level load was sent, so a member that has seen the
        // load has the closed state too.
        Assert.False(other.Room.IsOpen);
    }

    [Fact]
    public async Task LevelLoadReachesEverySyncedMemberAndLaterJoiners()
    {
        await using TestRoom room = await TestRoom.Create(service, "master", "synced", "unsynced");
        (TestClient master, TestClient synced, TestClient unsynced) = (room[0], room[1], room[2]);
        master.Client.AutomaticallySyncScene = true;
        synced.Client.AutomaticallySyncScene = true;
        Assert.True((await master.Client.LoadLevel("LevelDefault")).IsOk);
        // Serves as a marker: once the unsynced member has received this later call, a level load
        // sent to it would have arrived already, so the empty check below does not depend on
        // timing.
        Assert.True((await master.Client.RpcAll("After")).IsOk);

        foreach (TestClient member in new[] { master, synced }) Assert.Equal("LevelDefault", (await member.Next<TestClient.LevelLoadRequested>()).LevelName);
        await unsynced.Next<TestClient.RpcReceived>();
        Assert.Empty(unsynced.Events<TestClient.LevelLoadRequested>());
        // The flag holds back the event only; the level name still reaches the room state.
        Assert.Equal("LevelDefault", unsynced.Room.LevelName);

        // Built by hand so that the flag can be set before connecting. It takes the master's game
        // version because rooms are found only within one version.
        var late = new TestClient { GameVersion = master.GameVersion };
        await using (late)
        {
            late.Client.AutomaticallySyncScene = true;
            Assert.True((await late.Client.ConnectAsync(service.Url, master.GameVersion)).IsOk);
            await late.Next<TestClient.Connected>();
            await late.Enter(client => client.JoinRoom(master.Room.Name));
            // The load happened before this client joined, so the event has to come from joining a
            // room that already has a level.
            Assert.Equal("LevelDefault", (await late.Next<TestClient.LevelLoadRequested>()).LevelName);
        }
    }
}
