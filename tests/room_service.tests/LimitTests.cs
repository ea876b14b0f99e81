/*
 * Checks that requests over the protocol's limits come back as typed errors and that those just
 * inside are accepted. RawConnection calls the hub without RoomClient's own checks, so it shows
 * what the server refuses; TestClient and TestRoom go through RoomClient and show what the client
 * refuses and how it reports it. Tests share the fixture's service and keep apart by a new game
 * version, except the rate limit test, which needs a host with its own settings. The last tests
 * flood the service and check that the cost falls on the flooder.
 */
using Microsoft.AspNetCore.SignalR.Client;
using RoomProtocol;

namespace RoomService.Tests;

public sealed class LimitTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// One property more than allowed. It must stay above the table of requests: static fields are
    /// initialised in the order of the text, so further down it would still be null when the table
    /// reads it, and that case would send no properties at all.
    /// </summary>
    private static readonly Dictionary<string, RoomValue> s_tooManyProperties =
        Enumerable.Range(0, RoomLimits.MaxProperties + 1).ToDictionary(i => "k" + i, i => RoomValue.Of(i));

    /// <summary>Requests beyond the limits, sent by a member of a room that skips the client's checks.</summary>
    private static readonly Dictionary<string, (string Method, object?[] Args, RoomErrorCode Code)> s_inRoomRequests = new()
    {
        ["long nick-name"] = (nameof(IRoomHub.SetNickName), [new string('n', RoomLimits.MaxNickNameLength + 1)], RoomErrorCode.InvalidNickName),
        ["control character in nick-name"] = (nameof(IRoomHub.SetNickName), ["a\nb"], RoomErrorCode.InvalidNickName),
        ["large property value"] = (nameof(IRoomHub.SetRoomProperties), [Rooms.Props(("k", new string('v', RoomLimits.MaxPropertyValueBytes + 1)))], RoomErrorCode.PropertyTooLarge),
        ["large array value"] = (nameof(IRoomHub.SetRoomProperties), [Rooms.Props(("k", new int[RoomLimits.MaxPropertyValueBytes / 4 + 1]))], RoomErrorCode.PropertyTooLarge),
        ["too many properties"] = (nameof(IRoomHub.SetRoomProperties), [s_tooManyProperties], RoomErrorCode.TooManyProperties),
        ["empty property key"] = (nameof(IRoomHub.SetRoomProperties), [Rooms.Props(("", 1))], RoomErrorCode.InvalidProperties),
        ["long property key"] = (nameof(IRoomHub.SetRoomProperties), [Rooms.Props((new string('k', RoomLimits.MaxPropertyKeyLength + 1), 1))], RoomErrorCode.InvalidProperties),
        ["missing properties"] = (nameof(IRoomHub.SetRoomProperties), [null], RoomErrorCode.InvalidProperties),
        ["too many call arguments"] = (nameof(IRoomHub.RpcAll), ["m", Enumerable.Repeat(RoomValue.Of(1), RoomLimits.MaxRpcArgs + 1).ToArray()], RoomErrorCode.TooManyRpcArgs),
        ["large call"] = (nameof(IRoomHub.RpcAll), ["m", new[] { RoomValue.Of(new string('x', RoomLimits.MaxRpcBytes)) }], RoomErrorCode.RpcTooLarge),
        ["empty method name"] = (nameof(IRoomHub.RpcAll), ["", Array.Empty<RoomValue>()], RoomErrorCode.InvalidRpc),
        ["long level name"] = (nameof(IRoomHub.LoadLevel), [new string('l', RoomLimits.MaxLevelNameLength + 1)], RoomErrorCode.InvalidName),
        ["right-to-left override in nick-name"] = (nameof(IRoomHub.SetNickName), ["evil\u202Eeman"], RoomErrorCode.InvalidNickName),
        ["zero-width space in nick-name"] = (nameof(IRoomHub.SetNickName), ["ad\u200Bmin"], RoomErrorCode.InvalidNickName),
        ["zero-width joiner in a property string"] = (nameof(IRoomHub.SetRoomProperties), [Rooms.Props(("k", "a\u200Db"))], RoomErrorCode.InvalidProperties),
        ["line separator in a string array property"] = (nameof(IRoomHub.SetRoomProperties), [Rooms.Props(("k", new[] { "a", "b\u2028c" }))], RoomErrorCode.InvalidProperties),
        ["byte order mark in a property key"] = (nameof(IRoomHub.SetRoomProperties), [Rooms.Props(("\uFEFFk", 1))], RoomErrorCode.InvalidProperties),
        ["direction mark in a player property"] = (nameof(IRoomHub.SetPlayerProperties), [1, Rooms.Props(("k", "\u200Fx"))], RoomErrorCode.InvalidProperties),
        ["changing the room id"] = (nameof(IRoomHub.SetRoomProperties), [Rooms.Props(("C0", "another-room"))], RoomErrorCode.ReadOnlyProperty),
        ["removing the room id"] = (nameof(IRoomHub.SetRoomProperties), [Rooms.Props(("C0", RoomValue.Null))], RoomErrorCode.ReadOnlyProperty),
        ["a level the game lacks"] = (nameof(IRoomHub.LoadLevel), ["Backstage"], RoomErrorCode.UnknownLevel),
        ["another player's properties"] = (nameof(IRoomHub.SetPlayerProperties), [99, Rooms.Props(("k", 1))], RoomErrorCode.NotYourPlayer),
        ["joining a second room"] = (nameof(IRoomHub.JoinRoom), ["other"], RoomErrorCode.AlreadyInRoom),
    };

    /// <summary>
    /// Cases sit just past their limit where there is one. An int takes 4 bytes, so the array of
    /// MaxPropertyValueBytes / 4 + 1 ints is the shortest that is too large. Player 1 is the caller
    /// itself, so the direction mark is what gets refused there, while player 99 is refused for not
    /// being the caller.
    /// </summary>
    public static TheoryData<string> InRoomRequests => new(s_inRoomRequests.Keys);

    [Theory]
    [MemberData(nameof(InRoomRequests))]
    public async Task ServerRefusesRequestsBeyondTheLimitsWithATypedError(string request)
    {
        (string method, object?[] args, RoomErrorCode code) = s_inRoomRequests[request];
        await using HubConnection connection = await RawConnection.Open(service.Url, ServiceFixture.NewGameVersion());
        // The caller has to be in a room first: outside one, the requests could be refused for
        // that reason instead, and joining a second room needs a first.
        Assert.True((await connection.Call(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(null, Rooms.Options(), Rooms.Lobby))).IsOk);

        RoomResult result = await connection.Call(method, args);

        Assert.Equal(code, result.Code);
        Assert.NotEmpty(result.Message);
    }

    [Theory]
    [InlineData("Zoë")]
    [InlineData("名前")]
    [InlineData("duel 🙂")]
    [InlineData("👍🏽 thumbs")]
    public async Task NickNamesInAnyScriptAreAccepted(string nickName)
    {
        // Counterpart to the refused invisible characters: letters of any script and emoji must
        // pass. The emoji are surrogate pairs in UTF-16, so judging each char by itself would not
        // do.
        await using HubConnection connection = await RawConnection.Open(service.Url, ServiceFixture.NewGameVersion());

        Assert.True((await connection.Call(nameof(IRoomHub.SetNickName), nickName)).IsOk);
    }

    /// <summary>
    /// Each case breaks one rule and names the code expected for it. The first value is a label
    /// that goes into the failure message.
    /// </summary>
    public static TheoryData<string, RoomOptions?, RoomErrorCode> BadRoomOptions => new()
    {
        { "missing", null, RoomErrorCode.InvalidRoomOptions },
        { "too many players", new RoomOptions { MaxPlayers = RoomLimits.MaxPlayersPerRoom + 1 }, RoomErrorCode.InvalidRoomOptions },
        { "negative players", new RoomOptions { MaxPlayers = -1 }, RoomErrorCode.InvalidRoomOptions },
        { "long time to live", new RoomOptions { EmptyRoomTtlMs = RoomLimits.MaxEmptyRoomTtlMs + 1 }, RoomErrorCode.InvalidRoomOptions },
        { "too many lobby properties", new RoomOptions { CustomRoomPropertiesForLobby = Enumerable.Range(0, RoomLimits.MaxLobbyProperties + 1).Select(i => "p" + i).ToArray() }, RoomErrorCode.InvalidRoomOptions },
        { "large property", new RoomOptions { CustomRoomProperties = Rooms.Props(("C0", new string('x', RoomLimits.MaxPropertyValueBytes + 1))) }, RoomErrorCode.PropertyTooLarge },
    };

    [Theory]
    [MemberData(nameof(BadRoomOptions))]
    public async Task RoomWithOptionsBeyondTheLimitsIsNotCreated(string what, RoomOptions? options, RoomErrorCode code)
    {
        await using HubConnection connection = await RawConnection.Open(service.Url, ServiceFixture.NewGameVersion());

        RoomResult created = await connection.Call(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(null, options!, Rooms.Lobby));
        // Assert.True with a message is used instead of Assert.Equal so that a failure shows the
        // case and the whole result.
        Assert.True(created.Code == code, $"{what}: {created}");
        // A random join may come without room options, so null is wrong for creating a room but
        // not for the request below.
        if (options is null) return;
        // The random join carries options for the room it may have to create, and they must pass
        // the same checks as in a direct creation.
        RoomResult joined = await connection.Call(nameof(IRoomHub.JoinRandomRoom), new JoinRandomRequest(Rooms.Lobby, null, 0, options));
        Assert.True(joined.Code == code, $"{what}, random join: {joined}");
    }

    [Theory]
    [InlineData(nameof(IRoomHub.JoinRoom), "")]
    [InlineData(nameof(IRoomHub.JoinRoom), "tab\tname")]
    public async Task BadRoomNamesAreRefused(string method, string roomName)
    {
        await using HubConnection connection = await RawConnection.Open(service.Url, ServiceFixture.NewGameVersion());

        Assert.Equal(RoomErrorCode.InvalidName, (await connection.Call(method, roomName)).Code);
    }

    [Fact]
    public async Task OverlongFilterIsRefused()
    {
        await using HubConnection connection = await RawConnection.Open(service.Url, ServiceFixture.NewGameVersion());
        // Each clause is well formed, so the length is what gets refused: 100 clauses of 8
        // characters and 99 separators of 4 make 1,196 characters.
        string filter = string.Join(" OR ", Enumerable.Repeat("C0 = 'x'", 100));

        RoomResult result = await connection.Call(nameof(IRoomHub.JoinRandomRoom), new JoinRandomRequest(Rooms.Lobby, filter, 0, null));

        Assert.Equal(RoomErrorCode.InvalidFilter, result.Code);
    }

    [Fact]
    public async Task RoomClientRefusesTheSameRequestsBeforeSending()
    {
        // The room's one member is called "a", which the check of the unchanged nick-name below
        // relies on.
        await using TestRoom room = await TestRoom.Create(service, "a");
        RoomClient client = room[0].Client;
        Assert.Equal(RoomErrorCode.InvalidNickName, (await client.SetNickName(new string('n', RoomLimits.MaxNickNameLength + 1))).Code);
        // A refused change must leave the local nick-name as it was.
        Assert.Equal("a", client.NickName);
        // The fixed 300 characters rely on MaxPropertyValueBytes being smaller than that; raising
        // the limit past it would make this request valid.
        Assert.Equal(RoomErrorCode.PropertyTooLarge, (await client.SetLocalPlayerProperties(Rooms.Props(("k", new string('v', 300))))).Code);
        Assert.Equal(RoomErrorCode.TooManyProperties, (await client.SetRoomProperties(s_tooManyProperties)).Code);
        // The values are left at their default, as the number of arguments alone is enough for the
        // refusal.
        Assert.Equal(RoomErrorCode.TooManyRpcArgs, (await client.RpcAll("m", new RoomValue[RoomLimits.MaxRpcArgs + 1])).Code);
        Assert.Equal(RoomErrorCode.RpcTooLarge, (await client.RpcAll("m", new string('x', RoomLimits.MaxRpcBytes))).Code);
    }

    [Fact]
    public async Task PropertiesAddUpToTheLimitAcrossUpdates()
    {
        await using TestRoom room = await TestRoom.Create(service, "a");
        RoomClient client = room[0].Client;
        // Exactly as many properties as allowed, which must still be accepted.
        Dictionary<string, RoomValue> full = Enumerable.Range(0, RoomLimits.MaxProperties).ToDictionary(i => "k" + i, i => RoomValue.Of(i));
        Assert.True((await client.SetLocalPlayerProperties(full)).IsOk);

        // One property is a small update, but the limit applies to what the player would hold
        // afterwards.
        Assert.Equal(RoomErrorCode.TooManyProperties, (await client.SetLocalPlayerProperties(Rooms.Props(("one-more", 1)))).Code);
        // Null removes a property, so one goes and one comes and the total stays at the limit. The
        // update has to be judged by its outcome, not by the number of keys it carries.
        Assert.True((await client.SetLocalPlayerProperties(Rooms.Props(("k0", RoomValue.Null), ("one-more", 1)))).IsOk);
    }

    [Fact]
    public async Task ConnectionMustSayHelloOnceBeforeAnythingElse()
    {
        // Opened without a game version, so no Hello has been sent yet and the test can send its
        // own.
        await using HubConnection connection = await RawConnection.Open(service.Url);

        Assert.Equal(RoomErrorCode.HelloRequired, (await connection.Call(nameof(IRoomHub.JoinRoom), "room")).Code);
        Assert.True((await connection.InvokeAsync<HelloReply>(nameof(IRoomHub.Hello), "1.0", "nick")).Result.IsOk);
        // The second Hello has the same arguments as the first, so it is refused for being a
        // repeat.
        Assert.Equal(RoomErrorCode.AlreadyConnected, (await connection.InvokeAsync<HelloReply>(nameof(IRoomHub.Hello), "1.0", "nick")).Result.Code);
    }

    [Theory]
    [InlineData("")]
    [InlineData("1.0|x")]
    [InlineData("version with spaces")]
    [InlineData("a-version-that-is-far-too-long-to-be-real")]
    public async Task BadGameVersionIsRejectedAndReportedAsADisconnect(string gameVersion)
    {
        // Built directly rather than by TestClient.Connect, because the test needs the result of a
        // connection attempt that fails.
        var client = new TestClient();
        await using (client)
        {
            RoomResult result = await client.Client.ConnectAsync(service.Url, gameVersion);

            Assert.Equal(RoomErrorCode.InvalidGameVersion, result.Code);
            // The refusal is reported twice: as the result of ConnectAsync and as a Disconnected
            // event with the cause Rejected.
            Assert.Equal(DisconnectCause.Rejected, (await client.Next<TestClient.Disconnected>()).Cause);
            Assert.False(client.Client.IsConnected);
        }
    }

    [Fact]
    public async Task OversizeMessageClosesOnlyItsOwnConnection()
    {
        string version = ServiceFixture.NewGameVersion();
        await using TestClient bystander = await TestClient.Connect(service.Url, version, "bystander");
        await using HubConnection flooder = await RawConnection.Open(service.Url, version);
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // connection's Closed callback.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached before the oversize call, so that a quick closing is not missed.
        flooder.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };

        // Not awaited, because the connection closes instead of answering; the closing is what the
        // test waits for.
        _ = flooder.Call(nameof(IRoomHub.SetNickName), new string('x', RoomLimits.MaxMessageBytes + 1));

        // Without a closing this throws TimeoutException after 30 seconds instead of hanging.
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True((await bystander.Client.SetNickName("still-here")).IsOk);
    }

    [Fact]
    public async Task FloodingConnectionIsRateLimitedWhileOthersGoOn()
    {
        const int Burst = 5;
        // At 0.001 requests per second a new one is earned every 1,000 seconds, so nothing is
        // refilled during the test and the counts below are exact.
        await using RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0", new RoomServiceOptions
        {
            RateLimitPerSecond = 0.001,
            RateLimitBurst = Burst,
        });
        string version = ServiceFixture.NewGameVersion();
        await using TestClient flooder = await TestClient.Connect(host.Address.ToString(), version, "flooder");
        await using TestClient bystander = await TestClient.Connect(host.Address.ToString(), version, "bystander");

        // Of these 40 calls, 4 fit into the burst of 5 after Hello has taken one, and the other 36
        // must be refused.
        RoomResult[] flood = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => flooder.Client.SetNickName("n" + i)));
        // One less than the burst, as the bystander's Hello also took one. All succeed, so each
        // connection has an allowance of its own.
        RoomResult[] calm = await Task.WhenAll(Enumerable.Range(0, Burst - 1).Select(i => bystander.Client.SetNickName("b" + i)));

        // Hello took one request of the flooder's burst.
        Assert.Equal(Burst - 1, flood.Count(result => result.IsOk));
        // Calls over the rate get a typed refusal, and the connection stays open to deliver it.
        Assert.All(flood.Where(result => !result.IsOk), result => Assert.Equal(RoomErrorCode.RateLimited, result.Code));
        Assert.All(calm, result => Assert.True(result.IsOk));
    }

    /// <summary>
    /// One member calls as fast as the rate limit lets it, well past its share of the room's buffer: it loses its own
    /// oldest calls, and the other member's calls, older and newer, are still accepted and buffered.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public async Task FloodingMemberGivesUpItsOwnOldestBufferedCallsAndNobodyElses(int maxPlayers)
    {
        // Whole-number division: were the room's limit 100, three players would get 33 calls each.
        // The flood would then be 63 calls, numbered 0 to 62, of which 30 to 62 stay buffered.
        int share = RoomLimits.MaxBufferedRpcsPerRoom / maxPlayers;
        int flood = share + 30;
        string version = ServiceFixture.NewGameVersion();
        await using TestClient flooder = await TestClient.Connect(service.Url, version, "flooder");
        await using TestClient other = await TestClient.Connect(service.Url, version, "other");
        Room room = await flooder.Enter(client => client.CreateRoom(null, Rooms.Options(maxPlayers), Rooms.Lobby));
        await other.Enter(client => client.JoinRoom(room.Name));
        // Sent before the flood, so it is the oldest call in the buffer and would be the first to
        // go if the room dropped calls by age alone.
        Assert.True((await other.Client.RpcAll("Early", -1)).IsOk);

        // A refused call is repeated with the same number until it is accepted, so the flood has
        // no gaps and the numbers left in the buffer can be predicted.
        for (int i = 0; i < flood; i++)
        {
            RoomResult result;
            while ((result = await flooder.Client.RpcAll("Flood", i)).Code == RoomErrorCode.RateLimited) await Task.Delay(10);
            Assert.True(result.IsOk, result.ToString());
        }
        // Sent when the flooder has used up its share: the other member must still find room in
        // the buffer.
        Assert.True((await other.Client.RpcAll("OnPlayerReady", other.Client.UserId, true)).IsOk);

        // Joins after all the calls were made, so whatever it receives comes from the room's
        // buffer.
        await using TestClient late = await TestClient.Connect(service.Url, version, "late");
        await late.Enter(client => client.JoinRoom(room.Name));
        // This call was made last, so once it has arrived, the buffered calls before it have
        // arrived as well.
        await late.Next<TestClient.RpcReceived>(call => call.Method == "OnPlayerReady");
        (string, int)[] expected =
        [
            ("Early", -1),
            .. Enumerable.Range(flood - share, share).Select(i => ("Flood", i)),
            ("OnPlayerReady", -2),
        ];
        // Compares order as well as content. OnPlayerReady carries a user id and not a number as
        // its first argument, so -2 takes its place in the comparison.
        Assert.Equal(expected, late.Events<TestClient.RpcReceived>().Select(call => (call.Method, call.Method == "OnPlayerReady" ? -2 : call.Args[0].AsInt())));
    }
}
