/*
 * Tests how players find and enter rooms: random joins with filters and sizes, joins by name, name
 * clashes, closed and full rooms, and how long an empty room lives. Clients connect to a service
 * shared by the class, under a game version that belongs to one test, and one client sets up a
 * room before another looks for it. Refusals are checked in the call's result and, in several
 * tests, also in the failure event the client raises. Awaiting each step in turn matters, because
 * room age and occupancy decide the outcome.
 */
using RoomProtocol;

namespace RoomService.Tests;

public sealed class MatchmakingTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own version.
    /// This keeps fixed room names from clashing and random joins from landing in another test's
    /// room.
    /// </summary>
    private readonly string m_version = ServiceFixture.NewGameVersion();

    private Task<TestClient> Connect(string nickName) => TestClient.Connect(service.Url, m_version, nickName);

    [Fact]
    public async Task RandomJoinCreatesARoomThenFillsItUntilFull()
    {
        await using TestClient a = await Connect("a");
        await using TestClient b = await Connect("b");
        await using TestClient c = await Connect("c");

        // The order is the test: a finds no room and creates one, b takes its second and last
        // place, and c finds it full and creates another.
        Room first = await a.Enter(client => client.JoinOrCreate(Rooms.Options(maxPlayers: 2)));
        await a.Next<TestClient.CreatedRoom>();
        Room joined = await b.Enter(client => client.JoinOrCreate(Rooms.Options(maxPlayers: 2)));
        Room second = await c.Enter(client => client.JoinOrCreate(Rooms.Options(maxPlayers: 2)));

        Assert.Equal(first.Name, joined.Name);
        // Tells joining apart from creating: b went through the same call but must not be reported
        // as a creator.
        Assert.Empty(b.Events<TestClient.CreatedRoom>());
        Assert.Equal([1, 2], joined.Players.Select(player => player.ActorNumber));
        Assert.NotEqual(first.Name, second.Name);
        Assert.Single(c.Events<TestClient.CreatedRoom>());
    }

    [Fact]
    public async Task RandomJoinPicksTheFullestRoomThenTheOldest()
    {
        await using TestClient oldest = await Connect("oldest");
        await using TestClient younger = await Connect("younger");
        await using TestClient busy = await Connect("busy");
        await using TestClient busyGuest = await Connect("busy-guest");
        // Creation order sets the age. After the guest joins, "busy" holds two players and the
        // other rooms one each.
        await oldest.Enter(client => client.CreateRoom("oldest", Rooms.Options(tag: "oldest"), Rooms.Lobby));
        await younger.Enter(client => client.CreateRoom("younger", Rooms.Options(tag: "younger"), Rooms.Lobby));
        await busy.Enter(client => client.CreateRoom("busy", Rooms.Options(tag: "busy"), Rooms.Lobby));
        await busyGuest.Enter(client => client.JoinRoom("busy"));

        await using TestClient first = await Connect("first");
        Assert.Equal("busy", (await first.Enter(client => client.JoinRandomRoom(Rooms.Lobby, null, 0))).Name);
        await using TestClient second = await Connect("second");
        // The filter rules out the fullest room. The two left are tied at one player each, so age
        // decides.
        Assert.Equal("oldest", (await second.Enter(client => client.JoinRandomRoom(Rooms.Lobby, "C0 != 'busy'", 0))).Name);
    }

    [Fact]
    public async Task RandomJoinWithoutCreateOptionsFailsWhenNoRoomMatches()
    {
        await using TestClient a = await Connect("a");

        // With neither a room in this version nor options to create one from, the join has nothing
        // to fall back on.
        RoomResult result = await a.Client.JoinRandomRoom(Rooms.Lobby, null, 0);

        Assert.Equal(RoomErrorCode.NoMatchFound, result.Code);
        TestClient.JoinFailed failure = await a.Next<TestClient.JoinFailed>();
        Assert.Equal((nameof(RoomClient.JoinRandomFailed), RoomErrorCode.NoMatchFound), (failure.Kind, failure.Code));
        Assert.False(a.Client.InRoom);
    }

    [Fact]
    public async Task FilterSeesOnlyLobbyListedAndConventionalProperties()
    {
        await using TestClient host = await Connect("host");
        await using TestClient seeker = await Connect("seeker");
        RoomOptions options = Rooms.Options(tag: "alpha");
        // Covers three kinds of property: "mode" is listed for the lobby, C0 can be filtered on
        // without being listed, and "secret" is neither.
        options.CustomRoomProperties = Rooms.Props(("C0", "alpha"), ("mode", "duel"), ("secret", "x"));
        options.CustomRoomPropertiesForLobby = ["mode"];
        await host.Enter(client => client.CreateRoom(null, options, Rooms.Lobby));

        // Filtering on a hidden property counts as no match, not as an invalid filter, even though
        // the value given is the right one.
        Assert.Equal(RoomErrorCode.NoMatchFound, (await seeker.Client.JoinRandomRoom(Rooms.Lobby, "secret = 'x'", 0)).Code);
        // Finds the same room by the two visible properties, which proves that the miss above was
        // not caused by a missing or full room.
        Room room = await seeker.Enter(client => client.JoinRandomRoom(Rooms.Lobby, "mode = 'duel' AND C0 = 'alpha'", 0));
        Assert.Equal(host.Room.Name, room.Name);
    }

    /// <summary>
    /// The cases break the grammar in different places: a missing value, a missing right side after
    /// AND, an unclosed string, and text after a complete condition.
    /// </summary>
    [Theory]
    [InlineData("C0 = ")]
    [InlineData("C0 != 'x' AND")]
    [InlineData("C0 = 'unclosed")]
    [InlineData("C0 = 'x'; DELETE FROM rooms")]
    public async Task MalformedFilterFailsTheRandomJoinWithItsReason(string filter)
    {
        await using TestClient a = await Connect("a");

        RoomResult result = await a.Client.JoinOrCreate(filter: filter);

        Assert.Equal(RoomErrorCode.InvalidFilter, result.Code);
        // Only the start is compared, since the position differs from filter to filter.
        Assert.StartsWith("Invalid filter at position", result.Message);
        TestClient.JoinFailed failure = await a.Next<TestClient.JoinFailed>();
        Assert.Equal(result.Message, failure.Message);
        // After the refusal the same client can still enter a room with a well-formed filter.
        await a.Enter(client => client.JoinOrCreate(filter: "C0 != 'x'"));
    }

    [Fact]
    public async Task ClosedRoomCannotBeJoined()
    {
        await using TestClient master = await Connect("master");
        await using TestClient late = await Connect("late");
        await master.Enter(client => client.CreateRoom("closing", Rooms.Options(), Rooms.Lobby));
        Assert.True((await master.Client.CloseRoom()).IsOk);

        Assert.Equal(RoomErrorCode.RoomClosed, (await late.Client.JoinRoom("closing")).Code);
        Assert.Equal(nameof(RoomClient.JoinRoomFailed), (await late.Next<TestClient.JoinFailed>()).Kind);
        // A join by name says that the room is closed, while a random join passes over it and
        // reports no match.
        Assert.Equal(RoomErrorCode.NoMatchFound, (await late.Client.JoinRandomRoom(Rooms.Lobby, null, 0)).Code);
    }

    [Fact]
    public async Task FullRoomCannotBeJoinedByName()
    {
        await using TestClient a = await Connect("a");
        await using TestClient b = await Connect("b");
        // The creator takes the only place, so the room is full from the start.
        await a.Enter(client => client.CreateRoom("single", Rooms.Options(maxPlayers: 1), Rooms.Lobby));

        Assert.Equal(RoomErrorCode.RoomFull, (await b.Client.JoinRoom("single")).Code);
    }

    [Fact]
    public async Task CreatingATakenRoomNameFails()
    {
        await using TestClient a = await Connect("a");
        await using TestClient b = await Connect("b");
        await a.Enter(client => client.CreateRoom("taken", Rooms.Options(), Rooms.Lobby));

        Assert.Equal(RoomErrorCode.RoomExists, (await b.Client.CreateRoom("taken", Rooms.Options(), Rooms.Lobby)).Code);
        Assert.Equal(nameof(RoomClient.CreateRoomFailed), (await b.Next<TestClient.JoinFailed>()).Kind);
    }

    [Fact]
    public async Task ExpectedMaxPlayersSelectsRoomsOfThatSize()
    {
        await using TestClient pair = await Connect("pair");
        await using TestClient quad = await Connect("quad");
        await using TestClient seeker = await Connect("seeker");
        await pair.Enter(client => client.CreateRoom("pair", Rooms.Options(maxPlayers: 2), Rooms.Lobby));
        await quad.Enter(client => client.CreateRoom("quad", Rooms.Options(maxPlayers: 4), Rooms.Lobby));

        // "pair" is older and equally full, so it would win if the expected size were ignored.
        Assert.Equal("quad", (await seeker.Enter(client => client.JoinRandomRoom(Rooms.Lobby, null, 4))).Name);
    }

    [Fact]
    public async Task PlayersOfDifferentGameVersionsNeverMeet()
    {
        await using TestClient a = await Connect("a");
        await using TestClient other = await TestClient.Connect(service.Url, ServiceFixture.NewGameVersion(), "other");
        await a.Enter(client => client.CreateRoom("versioned", Rooms.Options(), Rooms.Lobby));

        Assert.Equal(RoomErrorCode.NoMatchFound, (await other.Client.JoinRandomRoom(Rooms.Lobby, null, 0)).Code);
        // To a player of another version the room does not exist, even by its exact name.
        Assert.Equal(RoomErrorCode.RoomNotFound, (await other.Client.JoinRoom("versioned")).Code);
    }

    /// <summary>
    /// With zero the room is gone once its last player leaves. With 60,000 ms it outlasts the test
    /// by far, so the same join succeeds.
    /// </summary>
    [Theory]
    [InlineData(0, RoomErrorCode.RoomNotFound)]
    [InlineData(60_000, RoomErrorCode.Ok)]
    public async Task EmptyRoomLivesOnlyForItsTimeToLive(int emptyRoomTtlMs, RoomErrorCode rejoin)
    {
        await using TestClient a = await Connect("a");
        await using TestClient b = await Connect("b");
        Room room = await a.Enter(client => client.CreateRoom(null, Rooms.Options(emptyRoomTtlMs: emptyRoomTtlMs), Rooms.Lobby));
        Assert.True((await a.Client.LeaveRoom()).IsOk);
        await a.Next<TestClient.LeftRoom>();

        Assert.Equal(rejoin, (await b.Client.JoinRoom(room.Name)).Code);
    }

    [Fact]
    public async Task PlayerInAnEmptyRoomWithinItsTimeToLiveBecomesMaster()
    {
        await using TestClient a = await Connect("a");
        await using TestClient b = await Connect("b");
        Room room = await a.Enter(client => client.CreateRoom(null, Rooms.Options(emptyRoomTtlMs: 60_000), Rooms.Lobby));
        Assert.True((await a.Client.LeaveRoom()).IsOk);

        // An empty room within its time to live can still be found by a random join, not just by
        // name.
        Room rejoined = await b.Enter(client => client.JoinRandomRoom(Rooms.Lobby, null, 0));

        Assert.Equal(room.Name, rejoined.Name);
        // The creator has left, so the first player to arrive takes over the role.
        Assert.True(b.Client.IsMasterClient);
    }
}
