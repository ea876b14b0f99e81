using System.Net;
using RoomProtocol;

namespace RoomService.Tests;

/// <summary>Two nodes joined through Redis: one in this process, one in a process of its own that a test can kill.</summary>
public sealed class ClusterTests : IAsyncLifetime
{
    private const string Lobby = "RandomLobby";

    private RedisServer? m_redis;
    private RoomServiceHost? m_localNode;
    private NodeProcess? m_otherNode;

    public async Task InitializeAsync()
    {
        m_redis = await RedisServer.StartAsync();
        m_localNode = await RoomServiceHost.StartAsync("http://127.0.0.1:0", new RoomServiceOptions
        {
            ClusterRedis = m_redis.Endpoint,
            AdvertisedAddress = IPAddress.Loopback,
            NodeProbeTimeout = TimeSpan.FromSeconds(1),
        });
        m_otherNode = await NodeProcess.StartAsync(m_redis.Endpoint);
    }

    public async Task DisposeAsync()
    {
        if (m_otherNode is not null)
            await m_otherNode.DisposeAsync();
        if (m_localNode is not null)
            await m_localNode.DisposeAsync();
        if (m_redis is not null)
            await m_redis.DisposeAsync();
    }

    private string LocalUrl => m_localNode!.Address.ToString();

    [Fact]
    public async Task PlayersOnDifferentNodesMeetInOneRoom()
    {
        string version = ServiceFixture.NewGameVersion();
        await using TestClient here = await TestClient.Connect(LocalUrl, version, "here");
        await using TestClient there = await TestClient.Connect(m_otherNode!.Url, version, "there");
        var options = new RoomOptions { MaxPlayers = 6, PublishUserId = true };

        Assert.True((await here.Client.JoinRandomOrCreateRoom(Lobby, null, 0, options)).IsOk);
        await here.Next<TestClient.JoinedRoom>();
        Assert.True((await there.Client.JoinRandomOrCreateRoom(Lobby, null, 0, options)).IsOk);
        await there.Next<TestClient.JoinedRoom>();
        Assert.Equal(here.Room.Name, there.Room.Name);
        Assert.Equal("there", (await here.Next<TestClient.PlayerEntered>()).Player.NickName);

        Assert.True((await there.Client.RpcAll("OnPlayerReady", there.Client.UserId, true)).IsOk);
        TestClient.RpcReceived call = await here.Next<TestClient.RpcReceived>();
        Assert.Equal(there.Client.UserId, call.Sender.UserId);
    }

    [Fact]
    public async Task KilledNodesPlayersDropOutAndTheRoomLivesOn()
    {
        string version = ServiceFixture.NewGameVersion();
        await using TestClient survivor = await TestClient.Connect(LocalUrl, version, "survivor");
        await using TestClient doomed = await TestClient.Connect(m_otherNode!.Url, version, "doomed");

        // Created through the other node, the room lives there.
        Assert.True((await doomed.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }, Lobby)).IsOk);
        await doomed.Next<TestClient.JoinedRoom>();
        await JoinWhenListed(survivor);
        await survivor.Next<TestClient.JoinedRoom>();
        Assert.True((await survivor.Client.RpcAll("Kept", 1)).IsOk);
        Assert.True((await doomed.Client.RpcAll("Dropped", 2)).IsOk);
        await survivor.Next<TestClient.RpcReceived>(call => call.Method == "Dropped");

        m_otherNode.Kill();

        await doomed.Next<TestClient.Disconnected>();
        Assert.Equal("doomed", (await survivor.Next<TestClient.PlayerLeft>()).Player.NickName);
        Assert.Equal(survivor.Actor, (await survivor.Next<TestClient.MasterClientSwitched>()).Player.ActorNumber);
        Assert.True((await survivor.Client.SetRoomProperties(new Dictionary<string, RoomValue> { ["after"] = 1 })).IsOk);
        await survivor.Next<TestClient.RoomPropertiesChanged>();

        await using TestClient newcomer = await TestClient.Connect(LocalUrl, version, "newcomer");
        await JoinWhenListed(newcomer);
        TestClient.JoinedRoom joined = await newcomer.Next<TestClient.JoinedRoom>();
        Assert.Equal(survivor.Room.Name, joined.Room.Name);
        Assert.Equal(["Kept"], newcomer.Events<TestClient.RpcReceived>().Select(call => call.Method));
    }

    /// <summary>
    /// The lobby's index of rooms follows the rooms themselves a moment later (and is rebuilt after a node
    /// goes), so a join right after a change may find nothing yet: try again for a few seconds.
    /// </summary>
    private static async Task JoinWhenListed(TestClient client)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var result = await client.Client.JoinRandomRoom(Lobby, null, 0);
            if (result.IsOk) return;
            Assert.True(DateTime.UtcNow < deadline, $"no room listed: {result}");
            await Task.Delay(100);
        }
    }
}
