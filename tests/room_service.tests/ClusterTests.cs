/*
 * Tests a two-node room cluster: players on different nodes share rooms, and rooms outlast a
 * killed node or an emptied Redis. Each test gets a fresh Redis, a node in this process and a node
 * in another, started by InitializeAsync and stopped by DisposeAsync. Clients connect to either
 * node under one new game version and compare the events they receive. A room lives on the node it
 * was created through, so the client that creates it decides what a kill destroys. The failure
 * tests read the stored state straight from Redis to learn when it is time for the next step.
 */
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

    /// <summary>
    /// These three stay null until InitializeAsync reaches them, which is why DisposeAsync checks
    /// each one: a start that fails halfway still cleans up what had started.
    /// </summary>
    private RedisServer? m_redis;
    private RoomServiceHost? m_localNode;
    private NodeProcess? m_otherNode;

    public async Task InitializeAsync()
    {
        // Redis has to be up first, because both nodes are given its endpoint.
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
        // The reverse of the start order, so the nodes stop while Redis is still there.
        if (m_otherNode is not null) await m_otherNode.DisposeAsync();
        if (m_localNode is not null) await m_localNode.DisposeAsync();
        if (m_redis is not null) await m_redis.DisposeAsync();
    }

    private string LocalUrl => m_localNode!.Address.ToString();

    [Fact]
    public async Task PlayersOnDifferentNodesMeetInOneRoom()
    {
        // Both clients must use the same version: it is part of the key under which a lobby is
        // stored, so different versions would not meet.
        string version = ServiceFixture.NewGameVersion();
        await using TestClient here = await TestClient.Connect(LocalUrl, version, "here");
        await using TestClient there = await TestClient.Connect(m_otherNode!.Url, version, "there");
        var options = new RoomOptions { MaxPlayers = 6, PublishUserId = true };

        // The first call finds no room and creates one. The second is made only after the first
        // player is in, through the other node, and must end up in that same room instead of
        // creating its own.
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
        // The index travels as a single byte, so this can be at most 256 before numbers repeat.
        const int Messages = 30;
        string version = ServiceFixture.NewGameVersion();
        await using TestClient here = await TestClient.Connect(LocalUrl, version, "here");
        await using TestClient there = await TestClient.Connect(m_otherNode!.Url, version, "there");
        Room room = await here.Enter(client => client.CreateRoom(null, new RoomOptions { MaxPlayers = 2, PublishUserId = true }, Lobby));
        await there.Enter(client => client.JoinRoom(room.Name));
        await here.Next<TestClient.PlayerEntered>();

        // No send waits for the one before it, so the order is tested with many calls in flight.
        // The first player's messages name no target; the second's name the first player.
        Task<RoomResult>[] sent =
        [
            .. Enumerable.Range(0, Messages).Select(i => here.Client.SendMatchMessage([(byte)'h', (byte)i])),
            .. Enumerable.Range(0, Messages).Select(i => there.Client.SendMatchMessage([(byte)'t', (byte)i], here.Actor)),
        ];
        Assert.All(await Task.WhenAll(sent), result => Assert.True(result.IsOk, result.ToString()));

        foreach ((TestClient receiver, TestClient sender, byte tag) in new[] { (there, here, (byte)'h'), (here, there, (byte)'t') })
        {
            // Waits for the last number only. If order holds, the others came before it, and the
            // comparison below shows any that were lost, doubled or swapped. It also fails if a
            // sender's own messages come back to it, since only the other player's tag is
            // expected.
            await receiver.Next<TestClient.MatchMessageReceived>(message => message.Payload[1] == Messages - 1);
            IReadOnlyList<TestClient.MatchMessageReceived> received = receiver.Events<TestClient.MatchMessageReceived>();
            Assert.Equal(Enumerable.Range(0, Messages).Select(i => $"{(char)tag}{i}"), received.Select(message => $"{(char)message.Payload[0]}{message.Payload[1]}"));
            Assert.All(received, message => Assert.Equal(sender.Client.UserId, message.Sender.UserId));
        }
    }

    /// <summary>
    /// Several players on the room's node change properties and send calls at once; a member on that node sees them
    /// in the order the room took them, and a member on the other node must see exactly that order too.
    /// </summary>
    [Fact]
    public async Task AMemberOnAnotherNodeSeesEveryRoomMessageInRoomOrder()
    {
        // Within each connection's burst of requests.
        const int Writers = 8;
        // Each round makes three changes, so one writer sends 30.
        const int Rounds = 10;
        string version = ServiceFixture.NewGameVersion();
        await using TestClient watcher = await TestClient.Connect(LocalUrl, version, "watcher");
        // Room for the 8 writers plus the watcher and the remote member, 10 in all.
        Room room = await watcher.Enter(client => client.CreateRoom(null, new RoomOptions { MaxPlayers = Writers + 2 }, Lobby));
        await using TestClient remote = await TestClient.Connect(m_otherNode!.Url, version, "remote");
        // The remote member joins before any writer, so it is present for every change that is
        // compared.
        await remote.Enter(client => client.JoinRoom(room.Name));
        var writers = new List<TestClient>();
        try
        {
            for (int w = 0; w < Writers; w++)
            {
                TestClient writer = await TestClient.Connect(LocalUrl, version, "w" + w);
                // Listed before it enters the room, so the finally block disposes it even if
                // entering fails.
                writers.Add(writer);
                await writer.Enter(client => client.JoinRoom(room.Name));
            }
            // Writers enter one after another, so the last one's arrival, seen on the other node,
            // means the cast is complete before the writing starts.
            await remote.Next<TestClient.PlayerEntered>(entered => entered.Player.NickName == "w" + (Writers - 1));

            // Each writer runs as a task of its own, so their requests compete for a place in the
            // room's order.
            await Task.WhenAll(writers.Select((writer, w) => Task.Run(async () =>
            {
                for (int i = 0; i < Rounds; i++)
                {
                    // The three requests of a round are started together and awaited together,
                    // which keeps at most three per writer in flight.
                    Task<RoomResult> property = writer.Client.SetRoomProperties(new Dictionary<string, RoomValue> { ["w" + w] = i });
                    Task<RoomResult> call = writer.Client.RpcAll("Step", w, i);
                    Task<RoomResult> own = writer.Client.SetLocalPlayerProperties(new Dictionary<string, RoomValue> { ["i"] = i });
                    foreach (RoomResult result in await Task.WhenAll(property, call, own)) Assert.True(result.IsOk, result.ToString());
                }
            })));

            // 8 writers x 10 rounds x 3 changes = 240 steps. This relies on each change setting a
            // single key, since Steps adds one entry per changed room property.
            const int Expected = Writers * Rounds * 3;
            foreach (TestClient member in new[] { watcher, remote })
            {
                await Wait.UntilAsync(() => Task.FromResult(Steps(member)), steps => steps.Count == Expected, $"all {Expected} messages at {member.Client.NickName}", describe: Describe);
            }
            // The writers race, so no fixed order can be expected; the member on the room's own
            // node supplies the order that the remote one must match.
            Assert.Equal(Steps(watcher), Steps(remote));
        }
        finally
        {
            foreach (TestClient writer in writers) await writer.DisposeAsync();
        }
    }

    /// <summary>Every writer's room property change, call and player property change that <paramref name="member"/> received, in order.</summary>
    private static List<string> Steps(TestClient member)
    {
        var steps = new List<string>();
        foreach (object happened in member.Events<object>())
        {
            // Writer 3 in round 5 adds one entry for its room property w3, one for its call with 3
            // and 5, and one for its player property i. Other events, such as players entering,
            // match no case and are not counted.
            switch (happened)
            {
                case TestClient.RoomPropertiesChanged change:
                    steps.AddRange(change.Changed.Select(entry => $"{entry.Key}={entry.Value}"));
                    break;
                case TestClient.RpcReceived { Method: "Step" } call:
                    steps.Add($"call {call.Args[0]} {call.Args[1]}");
                    break;
                // The filter keeps out player property changes that the writers' rounds did not
                // make.
                case TestClient.PlayerPropertiesChanged change when change.Changed.ContainsKey("i"):
                    steps.Add($"{change.Player.NickName}.i={change.Changed["i"]}");
                    break;
            }
        }
        return steps;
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
        // The doomed player's room is the only one in this version's lobby, so a random join can
        // land nowhere else.
        await JoinWhenListed(survivor);
        await survivor.Next<TestClient.JoinedRoom>();
        // One call from each player: the survivor's must still be there for a later joiner, the
        // dead player's must not.
        Assert.True((await survivor.Client.RpcAll("Kept", 1)).IsOk);
        Assert.True((await doomed.Client.RpcAll("Dropped", 2)).IsOk);
        // Seeing the call here proves that the room took it before the kill, so its absence later
        // cannot mean that it never arrived.
        await survivor.Next<TestClient.RpcReceived>(call => call.Method == "Dropped");
        // The room stores its state behind its changes; what is stored before the kill is what comes back.
        await Wait.UntilAsync(() => StoredRoom(version, survivor.Room.Name), stored => Contains(stored, "Kept"), "the call stored", describe: Describe);

        var sinceKill = Stopwatch.StartNew();
        m_otherNode.Kill();

        await doomed.Next<TestClient.Disconnected>();
        Assert.Equal("doomed", (await survivor.Next<TestClient.PlayerLeft>(within: s_nodeLossDetection)).Player.NickName);
        output.WriteLine($"node loss healed {sinceKill.ElapsedMilliseconds} ms after the kill");
        // The doomed player created the room and was alone in it at first; with that player gone
        // the master role has to pass to the survivor.
        Assert.Equal(survivor.Actor, (await survivor.Next<TestClient.MasterClientSwitched>()).Player.ActorNumber);
        // Shows that the room takes new changes after the loss and does not merely report who
        // left.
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
        // The "seen" change came after the replayed calls, so this list is complete and the
        // absence of "Dropped" is conclusive.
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
        // Created through the local node, so the later kill takes a player and a node but not the
        // room's own host.
        Room room = await survivor.Enter(client => client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }, Lobby));
        await JoinWhenListed(doomed);
        await doomed.Next<TestClient.JoinedRoom>();

        // Wipes the membership rows, the stored room and the lobby listing at once, while both
        // nodes keep running.
        await m_redis!.FlushAll();
        // Both nodes' rows, the room and its lobby listing are written again.
        await Wait.UntilAsync(() => m_redis.Hash(MembershipKey), rows => rows.Count == 3, "both nodes signed in again", describe: Describe);
        await Wait.UntilAsync(() => StoredRoom(version, room.Name), stored => Contains(stored, "doomed"), "the room stored again", describe: Describe);
        // All three waits must pass before the kill; otherwise a failure below could come from
        // unfinished recovery instead of a missed node loss.
        await Wait.UntilAsync(() => m_redis.Hash(StateKey("lobby", version, Lobby)), stored => Contains(stored, room.Name), "the room listed again", describe: Describe);

        var sinceKill = Stopwatch.StartNew();
        m_otherNode.Kill();
        // The wait allows 6 x 5 = 30 seconds, but the limit that decides is the 5 seconds checked
        // next.
        Assert.Equal("doomed", (await survivor.Next<TestClient.PlayerLeft>(within: s_nodeLossDetection * 6)).Player.NickName);
        // Waited for longer, so a miss says by how much.
        Assert.True(sinceKill.Elapsed < s_nodeLossDetection, $"healed only {sinceKill.ElapsedMilliseconds} ms after the kill");
        output.WriteLine($"node loss healed {sinceKill.ElapsedMilliseconds} ms after the kill");

        await using TestClient newcomer = await TestClient.Connect(LocalUrl, version, "newcomer");
        // Finding the room through the lobby shows that the rewritten listing still works after
        // the node is gone.
        await JoinWhenListed(newcomer);
        Assert.Equal(room.Name, (await newcomer.Next<TestClient.JoinedRoom>()).Room.Name);
    }

    [Fact]
    public async Task RecoveringFromDataLossAgainAndAgainLeavesNoRedisConnectionBehind()
    {
        const int Losses = 3;
        string version = ServiceFixture.NewGameVersion();
        await using TestClient here = await TestClient.Connect(LocalUrl, version, "here");
        await using TestClient there = await TestClient.Connect(m_otherNode!.Url, version, "there");
        Room room = await here.Enter(client => client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }, Lobby));
        await there.Enter(client => client.JoinRoom(room.Name));
        // Waits until the stored room includes the second player, so the connection count below is
        // taken in a settled state.
        await Wait.UntilAsync(() => StoredRoom(version, room.Name), stored => Contains(stored, "there"), "the room stored", describe: Describe);
        int before = await m_redis!.ClientCount();

        for (int loss = 0; loss < Losses; loss++)
        {
            await m_redis.FlushAll();
            // Each loss must be fully recovered from before the next, or several flushes could
            // count as a single recovery.
            await Wait.UntilAsync(() => m_redis.Hash(MembershipKey), rows => rows.Count == 3, $"both nodes signed in again after loss {loss + 1}", describe: Describe);
            // The flush removed the whole key, so any field in it proves that the room has been
            // written anew.
            await Wait.UntilAsync(() => StoredRoom(version, room.Name), stored => stored.Count > 0, $"the room stored again after loss {loss + 1}", describe: Describe);
        }

        // Connections a node lets go of may take a moment to close.
        int after = await Wait.UntilAsync(() => m_redis.ClientCount(), count => count <= before, $"back to the {before} connections held before {Losses} losses");
        // Reached only if the count fell back to the starting number; one connection left behind
        // per loss would have kept it 3 above.
        output.WriteLine($"Redis connections: {before} before {Losses} losses, {after} after");
        // The cluster still works after them: a change reaches the member on the other node.
        Assert.True((await here.Client.SetRoomProperties(new Dictionary<string, RoomValue> { ["after"] = Losses })).IsOk);
        await there.Next<TestClient.RoomPropertiesChanged>(change => change.Changed.ContainsKey("after"));
    }

    [Fact]
    public async Task PlayersOfARoomLostWithItsNodeAndItsStorageAreToldTheyAreOutOfIt()
    {
        string version = ServiceFixture.NewGameVersion();
        await using TestClient here = await TestClient.Connect(LocalUrl, version, "here");
        await using TestClient there = await TestClient.Connect(m_otherNode!.Url, version, "there");
        // Created through the other node, the room lives there.
        Room room = await there.Enter(client => client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }, Lobby));
        // This player is connected to the node that survives, but the room is on the one about to
        // be killed.
        await here.Enter(client => client.JoinRoom(room.Name));

        // The machine holding the other node and Redis restarts: the node is gone and Redis comes back empty.
        m_otherNode.Kill();
        // The order matters: a node still alive after the flush would write its room to Redis
        // again, and the room would not be lost.
        await m_redis!.FlushAll();

        await here.Next<TestClient.LeftRoom>();
        Assert.Null(here.Client.CurrentRoom);
        // The client's own view is cleared and its calls are refused with a clear code instead of
        // hanging on a room that no longer exists.
        Assert.Equal(RoomErrorCode.NotInRoom, (await here.Client.RpcAll("Anyone", 1)).Code);
        // The same connection can open a new room, so losing the old one did not leave the player
        // stuck.
        await here.Enter(client => client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }, Lobby));
    }

    /// <summary>
    /// Must match the key under which the nodes write their membership rows, since the waits for
    /// both nodes to sign in again read it.
    /// </summary>
    private const string MembershipKey = "puppet-duel-rooms/members/puppet-duel";

    /// <summary>
    /// StateKey("room", "v1", "abc") gives "puppet-duel-rooms/state/room/v1|abc/room". The kind
    /// appears twice, and the whole must match the key the service stores under, or the waits that
    /// read it cannot succeed.
    /// </summary>
    private static string StateKey(string kind, string version, string name) => $"puppet-duel-rooms/state/{kind}/{version}|{name}/{kind}";

    private Task<Dictionary<string, byte[]>> StoredRoom(string version, string roomName) => m_redis!.Hash(StateKey("room", version, roomName));

    /// <summary>
    /// Looks for the text's UTF-8 bytes anywhere in the "data" field without decoding it, so search
    /// texts should be distinctive, such as a nickname or method name. Without that field, as after
    /// a flush, the answer is false and the caller's wait goes on.
    /// </summary>
    private static bool Contains(Dictionary<string, byte[]> hash, string text) =>
        hash.TryGetValue("data", out byte[]? data) && data.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(text)) >= 0;

    /// <summary>
    /// Turns the value a wait last saw into text for its message. Hash fields are shown as UTF-8,
    /// so binary parts may be garbled; this is for reading, not for comparing.
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        Dictionary<string, byte[]> hash => string.Join(", ", hash.Select(entry => $"{entry.Key}={System.Text.Encoding.UTF8.GetString(entry.Value)}")),
        _ => value?.ToString() ?? "null",
    };
}
