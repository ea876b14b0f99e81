/*
 * Checks that a node still settles its rooms after its Redis stalls. Each run starts its own Redis
 * server and node, because pausing a shared one would disturb other tests. The test fills a room
 * with three players, pauses Redis, lets one leave and one drop, then resumes Redis and gives the
 * room five seconds to show the remaining player alone and to accept a newcomer through
 * matchmaking.
 */
using System.Net;
using RoomProtocol;

namespace RoomService.Tests;

/// <summary>A node whose Redis stops answering for a while, as an overloaded or paused Redis host would.</summary>
public sealed class StorageStallTests : IAsyncLifetime
{
    private static readonly TimeSpan s_stall = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan s_convergence = TimeSpan.FromSeconds(5);

    private RedisServer? m_redis;
    private RoomServiceHost? m_node;

    public async Task InitializeAsync()
    {
        m_redis = await RedisServer.StartAsync();
        m_node = await RoomServiceHost.StartAsync("http://127.0.0.1:0", new RoomServiceOptions
        {
            ClusterRedis = m_redis.Endpoint,
            AdvertisedAddress = IPAddress.Loopback,
        });
    }

    public async Task DisposeAsync()
    {
        // The node goes first, so that it shuts down while its Redis is still running.
        if (m_node is not null) await m_node.DisposeAsync();
        if (m_redis is not null) await m_redis.DisposeAsync();
    }

    [Fact]
    public async Task PlayersWhoLeaveOrDropWhileRedisStallsAreGoneFromTheRoomSoonAfterItAnswersAgain()
    {
        string url = m_node!.Address.ToString();
        string version = ServiceFixture.NewGameVersion();
        await using TestClient stayer = await TestClient.Connect(url, version, "stayer");
        await using TestClient leaver = await TestClient.Connect(url, version, "leaver");
        // Not declared with await using, since disposing this client in the middle of the test is
        // how the player drops.
        TestClient dropper = await TestClient.Connect(url, version, "dropper");
        Room room = await stayer.Enter(client => client.CreateRoom(null, Rooms.Options(), Rooms.Lobby));
        await leaver.Enter(client => client.JoinRoom(room.Name));
        await dropper.Enter(client => client.JoinRoom(room.Name));
        await stayer.Next<TestClient.PlayerEntered>(entered => entered.Player.NickName == "dropper");

        m_redis!.Pause();
        try
        {
            Assert.True((await leaver.Client.LeaveRoom()).IsOk);
            await dropper.DisposeAsync();
            // The stall itself: the fault lasts this long whatever the service does meanwhile.
            await Task.Delay(s_stall);
        }
        finally
        {
            // Resumes even when an assertion above fails, so that the clients and the node are not
            // torn down against a paused Redis.
            m_redis.Resume();
        }

        // One clock for everything after the resume. Each wait below has its own five seconds, so
        // two waits of 3 s would both pass, yet the check of this token further down would still
        // fail the test.
        using var converged = new CancellationTokenSource(s_convergence);
        await stayer.Next<TestClient.PlayerLeft>(left => left.Player.NickName == "leaver", s_convergence);
        await stayer.Next<TestClient.PlayerLeft>(left => left.Player.NickName == "dropper", s_convergence);
        Assert.Equal(["stayer"], stayer.Room.Players.Select(player => player.NickName));

        // Matchmaking sends the next player into the room, where only the one who stayed is.
        await using TestClient newcomer = await TestClient.Connect(url, version, "newcomer");
        Room joined = await newcomer.Enter(client => client.JoinRandomRoom(Rooms.Lobby, null, 0));
        Assert.False(converged.IsCancellationRequested, "the room took longer than 5 s after the stall to settle");
        Assert.Equal(room.Name, joined.Name);
        Assert.Equal(["stayer", "newcomer"], joined.Players.Select(player => player.NickName));
    }
}
