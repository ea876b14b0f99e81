/*
 * Drives two real clients against the shared service fixture: both ask for a random room in the
 * same lobby under one fresh game version, must land in the same room, and an RPC sent by the
 * second must reach the first with the right sender.
 */
using RoomProtocol;

namespace RoomService.Tests;

public sealed class SmokeTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task TwoPlayersMeet()
    {
        string version = ServiceFixture.NewGameVersion();
        await using TestClient a = await TestClient.Connect(service.Url, version, "a");
        await using TestClient b = await TestClient.Connect(service.Url, version, "b");
        var options = new RoomOptions { MaxPlayers = 6 };
        Assert.True((await a.Client.JoinRandomOrCreateRoom("RandomLobby", null, 0, options)).IsOk);
        // Waiting until a is in its room gives b a room to find; two searches at once could each
        // end in a new room.
        await a.Next<TestClient.JoinedRoom>();
        Assert.True((await b.Client.JoinRandomOrCreateRoom("RandomLobby", null, 0, options)).IsOk);
        await b.Next<TestClient.JoinedRoom>();
        TestClient.PlayerEntered entered = await a.Next<TestClient.PlayerEntered>();
        Assert.Equal("b", entered.Player.NickName);
        Assert.Equal(a.Room.Name, b.Room.Name);
        Assert.True((await b.Client.RpcAll("Hello", "x", 5)).IsOk);
        TestClient.RpcReceived rpc = await a.Next<TestClient.RpcReceived>();
        Assert.Equal(b.Actor, rpc.Sender.ActorNumber);
    }
}
