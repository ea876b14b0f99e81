/*
 * Drives games against a real room service to check how they join, leave, lose and regain rooms,
 * and when a game hosts the service itself. The room tests leave through the lobby's exit button
 * or the network manager, then compare BannedRooms and RoomFilter with the ids read earlier
 * through RoomId. The hosting tests pass EmbeddedHosts.Start to the games and read its counters
 * afterwards. Network work finishes while games are stepped, so most checks follow a RunUntil that
 * waits for the state they need.
 */
using Engine.Core;
using RoomProtocol;
using RoomService;

namespace Game.Tests;

/// <summary>
/// Games swap the process-wide registry and scene manager as they step, so these tests share a
/// collection, which xUnit does not run in parallel with itself.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class NetworkManagerTests
{
    [Fact]
    public async Task LeavingARoomKeepsTheNextRandomJoinAwayFromIt()
    {
        await using TestService service = await TestService.StartAsync();
        using var all = new TestGames(service.Url, "ANN", "BOB");
        (TestGame a, TestGame b) = (all[0], all[1]);
        Games.EnterLobby(all, a, b);
        // Read before leaving, because RoomId goes through game.Room, which throws once the game
        // is in no room.
        string left = RoomId(a);
        Assert.Null(a.Network.RoomFilter());

        a.Tap(LobbyScene.ExitButton);
        // Waits on both sides: a's scene shows that it left, and b's player count shows that the
        // service has told the others.
        Games.RunUntil(all, () => a.Scene == "LoginScene" && b.Room.PlayerCount == 1, "a gone from the room");
        Assert.Equal([left], a.Network.BannedRooms);
        Assert.Equal($"C0 != '{left}'", a.Network.RoomFilter());

        // b's room is still open, yet the next join makes a room of a's own.
        Games.EnterLobby(all, a);
        // The player count alone would not prove the ban; the differing id shows that a did not
        // return to b's half-empty room.
        Assert.NotEqual(left, RoomId(a));
        Assert.Equal(1, a.Room.PlayerCount);
    }

    [Fact]
    public async Task FifteenLeftRoomsAreKeptOldestFirstAndTheFilterNamesThemWhileTheyFit()
    {
        await using TestService service = await TestService.StartAsync();
        using var a = new TestGame(service.Url, "ANN");
        var left = new List<string>();
        // One round more than the list can hold, so the last exit has to push out the first room.
        for (int i = 0; i < NetworkManager.MaxBannedRooms + 1; i++)
        {
            Games.EnterLobby([a], a);
            Assert.DoesNotContain(RoomId(a), left);
            left.Add(RoomId(a));
            a.Tap(LobbyScene.ExitButton);
            Games.RunUntil(a, () => a.Scene == "LoginScene" && !a.Client.InRoom, "back at the login");
            // Checked at three rooms, where the filter still names every id, joined by AND in the
            // order they were left.
            if (left.Count == 3) Assert.Equal(string.Join(" AND ", left.Select(id => $"C0 != '{id}'")), a.Network.RoomFilter());
        }

        // The first id has been dropped and the rest keep their order, oldest first.
        Assert.Equal(left.Skip(1), a.Network.BannedRooms);
        string filter = a.Network.RoomFilter()!;
        Assert.True(filter.Length <= RoomLimits.MaxFilterLength, filter);
        string[] named = filter.Split(" AND ");
        // When the filter cannot name every banned room, the oldest are omitted. If it names
        // three, they must be the last three of left, still oldest first.
        string[] newest = left.TakeLast(named.Length).Select(id => $"C0 != '{id}'").ToArray();
        Assert.Equal(newest, named);
        // Only as many as the service's filter length allows; one more would not fit.
        if (named.Length < NetworkManager.MaxBannedRooms) Assert.True(filter.Length + " AND ".Length + named[0].Length > RoomLimits.MaxFilterLength);

        Games.EnterLobby([a], a);
        Assert.DoesNotContain(RoomId(a), left);
        Assert.DoesNotContain(a.Log.Messages(LogLevel.Info), m => m.StartsWith("OnJoinRandomFailed"));
    }

    [Fact]
    public async Task LeavingARoomWithoutARoomIdRemembersNothing()
    {
        await using TestService service = await TestService.StartAsync();
        // The owner has no game loop, so its callbacks run at once instead of being queued for a
        // frame.
        await using var owner = new RoomClient(static action => action());
        Assert.True((await owner.ConnectAsync(service.Url, new DeviceInfo().Version)).IsOk);
        // No custom properties are set, so this room has no entry under RoomIdKey for the exit to
        // remember.
        Assert.True((await owner.CreateRoom(null, new RoomOptions { MaxPlayers = 6, PublishUserId = true }, "RandomLobby")).IsOk);
        using var a = new TestGame(service.Url, "ANN");
        Games.EnterLobby([a], a);
        // Two players prove that the game joined the owner's room; alone in a room of its own it
        // would not exercise the missing id.
        Assert.Equal(2, a.Room.PlayerCount);

        a.Tap(LobbyScene.ExitButton);
        Games.RunUntil(a, () => a.Scene == "LoginScene" && !a.Client.InRoom, "back at the login");
        Assert.Empty(a.Network.BannedRooms);
        Assert.Null(a.Network.RoomFilter());
    }

    [Fact]
    public async Task JoiningWhileInARoomAndLeavingWhileInNoneDoNothing()
    {
        await using TestService service = await TestService.StartAsync();
        using var a = new TestGame(service.Url, "ANN");
        a.Open("LoginScene");
        Games.RunUntil(a, () => a.Network.IsConnected(), "connected");
        // Run through Do so that the game's runtime and synchronization context are current, as
        // they would be for a button press.
        a.Do(a.Network.ExitRoomAndBanIt);
        Assert.Empty(a.Network.BannedRooms);

        Games.EnterLobby([a], a);
        string room = a.Room.Name;
        Task<RoomResult>? again = null;
        a.Do(() => again = a.Network.JoinRandomRoom());
        // No frame is stepped between the call and this await, so the refused join has to complete
        // without the game loop.
        Assert.Equal(RoomResult.Success, await again!);
        // Thirty further frames give a late room change or warning time to show up before the
        // checks.
        Games.Run([a], 30);
        Assert.Equal(room, a.Room.Name);
        Assert.Empty(a.Warnings);
    }

    [Fact]
    public async Task AfterAServerRestartGamesShowTheConnectingVisualReconnectTwoSecondsLaterAndJoinAgain()
    {
        await using TestService service = await TestService.StartAsync();
        using var all = new TestGames(service.Url, "ANN", "BOB");
        (TestGame a, TestGame b) = (all[0], all[1]);
        Games.EnterLobby(all, a, b);
        Assert.All(all, g => Assert.False(g.Network.ConnectingVisual!.ActiveSelf));

        await service.StopAsync();
        // When each game saw the drop: its retry waits from that frame on.
        var lost = new Dictionary<TestGame, float>();
        Games.RunUntil(all, () =>
        {
            foreach (TestGame game in all)
            {
                // TryAdd keeps the time of the first frame that saw the drop; overwriting it on
                // later frames would shorten the measured wait.
                if (!game.Network.IsConnected()) lost.TryAdd(game, game.Runtime.Clock.RealtimeSinceStartup);
            }
            return lost.Count == all.Count;
        }, "both disconnected");
        Assert.All(all, g => Assert.True(g.Network.ConnectingVisual!.ActiveSelf));
        Assert.All(all, g => Assert.True(LoadingShown(g)));
        Assert.All(all, g => Assert.False(g.Runtime.Subsystem<LobbyReport>().Connected));

        await service.StartAgainAsync();
        // One after the other, so that the first one's new room is there for the second.
        foreach (TestGame game in all)
        {
            Games.RunUntil(game, () => game.Network.IsConnected(), "reconnected");
            // A game that saw the drop at 5.0 s on its own clock must not be connected again
            // before 7.0 s.
            Assert.True(game.Runtime.Clock.RealtimeSinceStartup - lost[game] >= 2f, "the next attempt waits 2 s");
            Assert.False(game.Network.ConnectingVisual!.ActiveSelf);
            Games.EnterLobbyAgain(all, game);
        }
        // The first game back made a new room and the second found it by random join, so the names
        // match.
        Assert.Equal(a.Room.Name, b.Room.Name);
        Assert.All(all, g => Assert.False(LoadingShown(g)));
        Assert.All(all, g => Assert.Empty(g.Errors));
    }

    [Fact]
    public async Task OfTwoGamesOnAFreeLoopbackAddressExactlyOneHostsTheServiceAndBothConnect()
    {
        string url = FreePort.Url();
        // Declared before the games, so it is disposed after them and the service outlives its
        // clients.
        await using var hosts = new EmbeddedHosts();
        using var a = new TestGame(url, "ANN", hosts.Start);
        using var b = new TestGame(url, "BOB", hosts.Start);
        TestGame[] all = [a, b];
        // Both scenes are opened before either game is stepped, so both find the address
        // unanswered and compete for it.
        a.Open("LoginScene");
        b.Open("LoginScene");
        Games.RunUntil(all, () => all.All(g => g.Network.IsConnected()), "both connected");
        Assert.Single(all, g => g.Runtime.Subsystem<RoomServiceEndpoint>().HostsService);
        // HostsService is what the games believe; this confirms it from the side that started the
        // hosts.
        Assert.Equal(1, hosts.Running);
    }

    [Fact]
    public async Task TheServiceIsNotStartedWhereOneAnswers()
    {
        await using TestService service = await TestService.StartAsync();
        await using var hosts = new EmbeddedHosts();
        using var a = new TestGame(service.Url, "ANN", hosts.Start);
        a.Open("LoginScene");
        Games.RunUntil(a, () => a.Network.IsConnected(), "connected");
        // Attempts is checked rather than Running, since a start that failed to bind would also
        // leave Running at zero.
        Assert.Equal(0, hosts.Attempts);
        Assert.False(a.Runtime.Subsystem<RoomServiceEndpoint>().HostsService);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5055", true)]
    [InlineData("https://127.0.0.1:5055/rooms", true)]
    [InlineData("http://127.8.9.10:6000", true)]
    [InlineData("http://localhost:5055", true)]
    [InlineData("http://LocalHost.:5055", true)]
    [InlineData("http://[::1]:5055", true)]
    [InlineData("http://[0:0:0:0:0:0:0:1]:5055", true)]
    [InlineData("http://[::ffff:127.0.0.1]:5055", true)]
    [InlineData("http://192.0.2.1:5055", false)]
    [InlineData("http://10.0.0.1:5055", false)]
    [InlineData("http://0.0.0.0:5055", false)]
    [InlineData("http://[::]:5055", false)]
    [InlineData("http://[2001:db8::1]:5055", false)]
    [InlineData("http://[::ffff:192.0.2.1]:5055", false)]
    [InlineData("http://localhost.example.com:5055", false)]
    [InlineData("http://127.0.0.1.example.com:5055", false)]
    [InlineData("http://example.com:5055", false)]
    [InlineData("ftp://127.0.0.1:5055", false)]
    [InlineData("not a url", false)]
    [InlineData("/rooms", false)]
    public void OnlyALoopbackHttpAddressIsOursToStart(string url, bool ours)
    {
        Assert.Equal(ours, RoomServiceEndpoint.IsOursToStart(url));
    }

    /// <summary>
    /// Any gives false when no such image is found, so this can be asked in any scene, whereas
    /// TestGame.LoadingShown throws unless there is exactly one.
    /// </summary>
    private static bool LoadingShown(TestGame game) =>
        game.Runtime.Scenes.FindAll<Engine.UI.Image>().Any(image => image.Name == "Loading");

    private static string RoomId(TestGame game) => game.Room.CustomProperties[NetworkManager.RoomIdKey].AsString();

    /// <summary>Starts the room service as the game launcher does, and stops what it started.</summary>
    private sealed class EmbeddedHosts : IAsyncDisposable
    {
        /// <summary>
        /// Also serves as its own lock, since starts may finish on other threads. Hosts are never
        /// removed, so Running counts successful starts.
        /// </summary>
        private readonly List<RoomServiceHost> m_running = new();
        private int m_attempts;

        public int Attempts => Volatile.Read(ref m_attempts);

        public int Running
        {
            get
            {
                lock (m_running) return m_running.Count;
            }
        }

        public async Task<IAsyncDisposable?> Start(string url)
        {
            // Counted before binding, so a start that loses the address is an attempt too.
            Interlocked.Increment(ref m_attempts);
            try
            {
                RoomServiceHost host = await RoomServiceHost.StartAsync(url);
                lock (m_running) m_running.Add(host);
                return host;
            }
            catch (RoomServiceBindException)
            {
                // The address is already taken: null tells the caller that it hosts nothing and
                // should connect to whoever does. Other exceptions pass through.
                return null;
            }
        }

        public async ValueTask DisposeAsync()
        {
            foreach (RoomServiceHost host in m_running) await host.DisposeAsync();
        }
    }
}
