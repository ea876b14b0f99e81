using System.Diagnostics;
using System.Net;
using RoomProtocol;
using Xunit.Abstractions;

namespace RoomService.Tests;

/// <summary>Two nodes joined through Redis: one in this process, one in a process of its own that a test can kill.</summary>
public sealed class ClusterTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Lobby = "RandomLobby";
    /// <summary>How soon the cluster must notice a node that died without a word.</summary>
    private static readonly TimeSpan s_nodeLossDetection = TimeSpan.FromSeconds(5);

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
    public async Task MatchMessagesPassBetweenPlayersOnDifferentNodesInOrder()
    {
        const int Messages = 30;
        string version = ServiceFixture.NewGameVersion();
        await using TestClient here = await TestClient.Connect(LocalUrl, version, "here");
        await using TestClient there = await TestClient.Connect(m_otherNode!.Url, version, "there");
        Room room = await here.Enter(client => client.CreateRoom(null, new RoomOptions { MaxPlayers = 2, PublishUserId = true }, Lobby));
        await there.Enter(client => client.JoinRoom(room.Name));
        await here.Next<TestClient.PlayerEntered>();

        Task<RoomResult>[] sent =
        [
            .. Enumerable.Range(0, Messages).Select(i => here.Client.SendMatchMessage([(byte)'h', (byte)i])),
            .. Enumerable.Range(0, Messages).Select(i => there.Client.SendMatchMessage([(byte)'t', (byte)i], here.Actor)),
        ];
        Assert.All(await Task.WhenAll(sent), result => Assert.True(result.IsOk, result.ToString()));

        foreach ((TestClient receiver, TestClient sender, byte tag) in new[] { (there, here, (byte)'h'), (here, there, (byte)'t') })
        {
            await receiver.Next<TestClient.MatchMessageReceived>(message => message.Payload[1] == Messages - 1);
            IReadOnlyList<TestClient.MatchMessageReceived> received = receiver.Events<TestClient.MatchMessageReceived>();
            Assert.Equal(Enumerable.Range(0, Messages).Select(i => $"{(char)tag}{i}"), received.Select(message => $"{(char)message.Payload[0]}{message.Payload[1]}"));
            Assert.All(received, message => Assert.Equal(sender.Client.UserId, message.Sender.UserId));
        }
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
        // The room stores its state behind its changes; what is stored before the kill is what comes back.
        await Wait.UntilAsync(() => StoredRoom(version, survivor.Room.Name), stored => Contains(stored, "Kept"), "the call stored", describe: Describe);

        var sinceKill = Stopwatch.StartNew();
        m_otherNode.Kill();

        await doomed.Next<TestClient.Disconnected>();
        Assert.Equal("doomed", (await survivor.Next<TestClient.PlayerLeft>(within: s_nodeLossDetection)).Player.NickName);
        output.WriteLine($"node loss healed {sinceKill.ElapsedMilliseconds} ms after the kill");
        Assert.Equal(survivor.Actor, (await survivor.Next<TestClient.MasterClientSwitched>()).Player.ActorNumber);
        Assert.True((await survivor.Client.SetRoomProperties(new Dictionary<string, RoomValue> { ["after"] = 1 })).IsOk);
        await survivor.Next<TestClient.RoomPropertiesChanged>();

        await using TestClient newcomer = await TestClient.Connect(LocalUrl, version, "newcomer");
        await JoinWhenListed(newcomer);
        TestClient.JoinedRoom joined = await newcomer.Next<TestClient.JoinedRoom>();
        Assert.Equal(survivor.Room.Name, joined.Room.Name);
        // The stored calls follow the join; a change made after them comes back after them (room order).
        await newcomer.Next<TestClient.RpcReceived>(call => call.Method == "Kept");
        Assert.True((await newcomer.Client.SetRoomProperties(new Dictionary<string, RoomValue> { ["seen"] = 1 })).IsOk);
        await newcomer.Next<TestClient.RoomPropertiesChanged>(change => change.Changed.ContainsKey("seen"));
        Assert.Equal(["Kept"], newcomer.Events<TestClient.RpcReceived>().Select(call => call.Method));
    }

    /// <summary>
    /// The lobby's index of rooms follows the rooms themselves a moment later (and is rebuilt after a node
    /// goes), so a join right after a change may find nothing yet: try again until it does.
    /// </summary>
    private static Task JoinWhenListed(TestClient client) =>
        Wait.UntilAsync(() => client.Client.JoinRandomRoom(Lobby, null, 0), result => result.IsOk, "a room listed");

    [Fact]
    public async Task AfterRedisLosesItsDataTheNodesSignInAgainAndStillDetectALostNode()
    {
        string version = ServiceFixture.NewGameVersion();
        await using TestClient survivor = await TestClient.Connect(LocalUrl, version, "survivor");
        await using TestClient doomed = await TestClient.Connect(m_otherNode!.Url, version, "doomed");
        Room room = await survivor.Enter(client => client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }, Lobby));
        await JoinWhenListed(doomed);
        await doomed.Next<TestClient.JoinedRoom>();

        await m_redis!.FlushAll();
        // Both nodes' rows, the room and its lobby listing are written again.
        await Wait.UntilAsync(() => m_redis.Hash(MembershipKey), rows => rows.Count == 3, "both nodes signed in again", describe: Describe);
        await Wait.UntilAsync(() => StoredRoom(version, room.Name), stored => Contains(stored, "doomed"), "the room stored again", describe: Describe);
        await Wait.UntilAsync(() => m_redis.Hash(StateKey("lobby", version, Lobby)), stored => Contains(stored, room.Name), "the room listed again", describe: Describe);

        var sinceKill = Stopwatch.StartNew();
        m_otherNode.Kill();
        Assert.Equal("doomed", (await survivor.Next<TestClient.PlayerLeft>(within: s_nodeLossDetection * 6)).Player.NickName);
        // Waited for longer, so a miss says by how much.
        Assert.True(sinceKill.Elapsed < s_nodeLossDetection, $"healed only {sinceKill.ElapsedMilliseconds} ms after the kill");
        output.WriteLine($"node loss healed {sinceKill.ElapsedMilliseconds} ms after the kill");

        await using TestClient newcomer = await TestClient.Connect(LocalUrl, version, "newcomer");
        await JoinWhenListed(newcomer);
        Assert.Equal(room.Name, (await newcomer.Next<TestClient.JoinedRoom>()).Room.Name);
    }

    [Fact]
    public async Task PlayersOfARoomLostWithItsNodeAndItsStorageHearTheRoomClosed()
    {
        string version = ServiceFixture.NewGameVersion();
        await using TestClient here = await TestClient.Connect(LocalUrl, version, "here");
        await using TestClient there = await TestClient.Connect(m_otherNode!.Url, version, "there");
        // Created through the other node, the room lives there.
        Room room = await there.Enter(client => client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }, Lobby));
        await here.Enter(client => client.JoinRoom(room.Name));

        // The machine holding the other node and Redis restarts: the node is gone and Redis comes back empty.
        m_otherNode.Kill();
        await m_redis!.FlushAll();

        await Wait.UntilAsync(() => Task.FromResult(here.Client.CurrentRoom), current => current is { IsOpen: false }, "told the room closed", describe: Describe);
        Assert.Equal(RoomErrorCode.NotInRoom, (await here.Client.RpcAll("Anyone", 1)).Code);
    }

    private const string MembershipKey = "puppet-duel-rooms/members/puppet-duel";

    private static string StateKey(string kind, string version, string name) => $"puppet-duel-rooms/state/{kind}/{version}|{name}/{kind}";

    private Task<Dictionary<string, byte[]>> StoredRoom(string version, string roomName) => m_redis!.Hash(StateKey("room", version, roomName));

    private static bool Contains(Dictionary<string, byte[]> hash, string text) =>
        hash.TryGetValue("data", out byte[]? data) && data.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(text)) >= 0;

    private static string Describe(object? value) => value switch
    {
        Dictionary<string, byte[]> hash => string.Join(", ", hash.Select(entry => $"{entry.Key}={System.Text.Encoding.UTF8.GetString(entry.Value)}")),
        _ => value?.ToString() ?? "null",
    };
}
