/*
 * Checks over live connections that changes to player properties, room properties and nicknames
 * reach the members of a room, and that another player's properties and unpublished user ids stay
 * out of reach. The tests share the fixture's service but make their own clients and rooms in it.
 * A change test makes its call, asserts the result, then waits with Next for the matching event
 * before reading a client's Room copy, which would otherwise race with delivery.
 */
using RoomProtocol;

namespace RoomService.Tests;

public sealed class PropertyTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task PropertyChangesReachEveryMemberAndLaterJoiners()
    {
        await using TestRoom room = await TestRoom.Create(service, "a", "b");
        (TestClient a, TestClient b) = (room[0], room[1]);
        Assert.True((await a.Client.SetLocalPlayerProperties(Rooms.Props(("SelectedTeam", 1), ("SelectedWeaponType", 0)))).IsOk);
        // The loop includes the client that made the change: it gets the event too, and its own
        // Room copy must show the new value.
        foreach (TestClient member in room.Members)
        {
            TestClient.PlayerPropertiesChanged change = await member.Next<TestClient.PlayerPropertiesChanged>();
            Assert.Equal(a.Actor, change.Player.ActorNumber);
            Assert.Equal(1, member.Room.GetPlayer(a.Actor)!.CustomProperties["SelectedTeam"].AsInt());
        }

        Assert.True((await b.Client.SetRoomProperties(Rooms.Props(("C1", "x")))).IsOk);
        Assert.Equal("x", (await a.Next<TestClient.RoomPropertiesChanged>()).Changed["C1"].AsString());
        Assert.Equal("x", a.Room.CustomProperties["C1"].AsString());

        // Null removes a key instead of storing a null. The event still names SelectedTeam in
        // Changed, which is how b's wait finds it, while the player's properties keep only
        // SelectedWeaponType from the first call.
        Assert.True((await a.Client.SetLocalPlayerProperties(Rooms.Props(("SelectedTeam", RoomValue.Null)))).IsOk);
        await b.Next<TestClient.PlayerPropertiesChanged>(change => change.Changed.ContainsKey("SelectedTeam"));
        Assert.Equal(["SelectedWeaponType"], b.Room.GetPlayer(a.Actor)!.CustomProperties.Keys);

        // No event is awaited after this join, so the join itself has to bring the current state:
        // the removed key already gone, the room's C1 present.
        await using TestClient late = await TestRoom.Join(service, a, "late");
        Assert.Equal(["SelectedWeaponType"], late.Room.GetPlayer(a.Actor)!.CustomProperties.Keys);
        Assert.Equal("x", late.Room.CustomProperties["C1"].AsString());
    }

    [Fact]
    public async Task PlayerCannotChangeAnotherPlayersProperties()
    {
        await using TestRoom room = await TestRoom.Create(service, "victim", "intruder");
        (TestClient victim, TestClient intruder) = (room[0], room[1]);
        // The call names the victim's actor number outright, which SetLocalPlayerProperties has no
        // way to do. The refusal comes back as a result code, not as an exception.
        RoomResult refused = await intruder.Client.SetPlayerProperties(victim.Actor, Rooms.Props(("SelectedTeam", 0)));
        Assert.Equal(RoomErrorCode.NotYourPlayer, refused.Code);

        // Room messages arrive in room order: had the intruder's change gone through, it would come first.
        Assert.True((await victim.Client.SetLocalPlayerProperties(Rooms.Props(("own", 1)))).IsOk);
        TestClient.PlayerPropertiesChanged first = await intruder.Next<TestClient.PlayerPropertiesChanged>();
        Assert.Equal(["own"], first.Changed.Keys);
        Assert.Equal(["own"], intruder.Room.GetPlayer(victim.Actor)!.CustomProperties.Keys);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task OthersSeeUserIdsOnlyWhenTheRoomPublishesThem(bool publish)
    {
        string version = ServiceFixture.NewGameVersion();
        await using TestClient a = await TestClient.Connect(service.Url, version, "a");
        await using TestClient b = await TestClient.Connect(service.Url, version, "b");
        RoomOptions options = Rooms.Options();
        // Rooms.Options() turns publishing on, so the false case depends on this override.
        options.PublishUserId = publish;
        Room created = await a.Enter(client => client.CreateRoom(null, options, Rooms.Lobby));

        Room joined = await b.Enter(client => client.JoinRoom(created.Name));
        RoomPlayer entered = (await a.Next<TestClient.PlayerEntered>()).Player;

        // Covers both ways of learning about a player: b finds a already in the room it joins, and
        // a hears of b through the PlayerEntered event. Without publishing, both must carry an
        // empty id, yet b still knows its own.
        Assert.Equal(publish ? a.Client.UserId : "", joined.GetPlayer(a.Actor)!.UserId);
        Assert.Equal(publish ? b.Client.UserId : "", entered.UserId);
        Assert.Equal(b.Client.UserId, joined.LocalPlayer.UserId);
        Assert.NotEqual(a.Client.UserId, b.Client.UserId);
    }

    [Fact]
    public async Task NickNameChangeReachesEveryMember()
    {
        await using TestRoom room = await TestRoom.Create(service, "before", "other");
        Assert.True((await room[0].Client.SetNickName("after")).IsOk);

        Assert.Equal("after", (await room[1].Next<TestClient.PlayerNickNameChanged>()).Player.NickName);
        // The event's player and the one looked up in the other member's Room copy must both carry
        // the new name.
        Assert.Equal("after", room[1].Room.GetPlayer(room[0].Actor)!.NickName);
    }
}
