/*
 * Sends traffic over the service's limits and reads the reason each connection was closed with.
 * RawSocket puts hand-written frames on the wire, and ClosedWith yields the closing text, in which
 * the tests look for the numeric RoomErrorCode in parentheses. Malformed, oversized and flooding
 * frames go to the fixture's shared service, with a fresh game version per test; tests of timeouts
 * and caps start a host of their own with small limits. Where it matters, a second, well-behaved
 * connection shows that the rest of the service carries on.
 */
using System.Text;
using RoomProtocol;

namespace RoomService.Tests;

/// <summary>What the service closes a connection for, seen from a raw socket: each closes with its typed reason.</summary>
public sealed class ConnectionLimitTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// The SignalR JSON protocol ends each message with this character; without it the server goes
    /// on waiting for the rest of the message.
    /// </summary>
    private const char Separator = '\u001e';

    /// <summary>
    /// The theory gets the name of a case, and its bytes are built when that case runs. The million
    /// x's carry no separator, so the size limit has to act before any message is complete; the
    /// whole message is over the limit because its argument alone has MaxMessageBytes characters,
    /// with the JSON around it on top.
    /// </summary>
    private static readonly Dictionary<string, (Func<byte[]> Frames, RoomErrorCode Reason)> s_closingFrames = new()
    {
        ["a message type the protocol lacks"] = (() => Frame("""{"type":99}"""), RoomErrorCode.InvalidMessage),
        ["a message that is no JSON"] = (() => Frame("""{"type":1,"target":"""), RoomErrorCode.InvalidMessage),
        ["a message without a type"] = (() => Frame("""{"target":"Hello"}"""), RoomErrorCode.InvalidMessage),
        ["a message past the size limit, still arriving"] = (() => Encoding.UTF8.GetBytes(new string('x', 1024 * 1024)), RoomErrorCode.MessageTooLarge),
        ["a whole message past the size limit"] = (() => Frame($$"""{"type":1,"target":"SetNickName","arguments":["{{new string('x', RoomLimits.MaxMessageBytes)}}"]}"""), RoomErrorCode.MessageTooLarge),
        ["a flood of malformed calls in one send"] = (() => Flood(100_000), RoomErrorCode.TooManyMessages),
    };

    public static TheoryData<string> ClosingFrames => new(s_closingFrames.Keys);

    [Theory]
    [MemberData(nameof(ClosingFrames))]
    public async Task FramesBeyondTheProtocolCloseTheConnectionWithTheirReason(string what)
    {
        (Func<byte[]> frames, RoomErrorCode reason) = s_closingFrames[what];
        string version = ServiceFixture.NewGameVersion();
        await using TestClient bystander = await TestClient.Connect(service.Url, version, "bystander");
        await using RawSocket socket = await RawSocket.Open(service.Url, version);

        // Listening starts before the send, as the server may close while the bytes are still
        // going out.
        Task<string> closed = socket.ClosedWith();
        try
        {
            // A send in progress fails with WebSocketException when the server closes early; the
            // reason is still read from the closed task.
            await socket.Send(frames());
        }
        catch (System.Net.WebSockets.WebSocketException)
        {
            // Closed before the whole send was through.
        }

        // The parentheses keep one code from matching inside another: "(1)" is not found in
        // "(12)".
        Assert.Contains($"({(int)reason})", await closed);
        // The bystander shares the game version but not the socket, so its success shows that the
        // closing stays with the offending connection.
        Assert.True((await bystander.Client.SetNickName("still-here")).IsOk);
    }

    [Fact]
    public async Task FloodOfSeparateMalformedCallsIsCutOff()
    {
        await using RawSocket socket = await RawSocket.Open(service.Url, ServiceFixture.NewGameVersion());
        // The argument is a number where SetNickName takes a string. The invocation id asks for a
        // reply to each call, unlike the calls built by Flood, which carry none.
        string call = Encoding.UTF8.GetString(Frame("""{"type":1,"invocationId":"1","target":"SetNickName","arguments":[5]}"""));

        Task<string> closed = socket.ClosedWith();
        // Each call is a send of its own here, so the count has to build up across sends. The loop
        // ends as soon as the closing is seen, with 100,000 as the upper bound.
        for (int i = 0; i < 100_000 && !closed.IsCompleted; i++)
        {
            try
            {
                await socket.Send(call);
            }
            catch (System.Net.WebSockets.WebSocketException)
            {
                // A failed send can be the first sign of the closing; the assertion below still
                // checks the reason.
                break;
            }
        }
        Assert.Contains($"({(int)RoomErrorCode.TooManyMessages})", await closed);
    }

    [Fact]
    public async Task SilentConnectionIsClosedWhileOnePingingGoesOn()
    {
        // Port 0 lets the system pick a free port, so the URL is read back from host.Address.
        await using RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0", new RoomServiceOptions
        {
            // Long enough that a loaded machine never starves the pinging connection of its turn.
            SilentConnectionTimeout = TimeSpan.FromSeconds(3),
        });
        string version = ServiceFixture.NewGameVersion();
        await using RawSocket silent = await RawSocket.Open(host.Address.ToString(), version);
        await using RawSocket pinging = await RawSocket.Open(host.Address.ToString(), version);

        Task<string> silentClosed = silent.ClosedWith();
        // The pinging socket sends about every 200 ms, some 15 times within the 3 second timeout,
        // until the silent one is closed.
        while (!silentClosed.IsCompleted)
        {
            // Type 6 is SignalR's ping, which carries no call, so this shows that a bare ping
            // counts as a sign of life.
            await pinging.SendFrame("""{"type":6}""");
            await Task.WhenAny(silentClosed, Task.Delay(200));
        }

        Assert.Contains($"({(int)RoomErrorCode.ConnectionTimedOut})", await silentClosed);
        // A call that gets its answer proves the pinging socket is still open after the other's
        // timeout has passed.
        Assert.True((await pinging.Call(nameof(IRoomHub.SetNickName), "\"awake\"")).IsOk);
    }

    [Fact]
    public async Task ConnectionsBeyondTheCapOfAnAddressAreTurnedAway()
    {
        await using RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0", new RoomServiceOptions { MaxConnectionsPerAddress = 2 });
        string url = host.Address.ToString();
        await using RawSocket first = await RawSocket.Open(url);
        // Not tied to the method's scope like the first one, because it has to be closed midway to
        // free its place.
        RawSocket second = await RawSocket.Open(url);

        // Opening succeeds even over the cap; the refusal arrives as a closing with its reason.
        await using (RawSocket third = await RawSocket.Open(url))
            Assert.Contains($"({(int)RoomErrorCode.TooManyConnections})", await third.ClosedWith());
        // The first socket still holds one of the two places, so the later client fits only once
        // the server has counted this one out.
        await second.DisposeAsync();

        // The two gone free a place: a new connection stays, once the server has seen the others go.
        await using TestClient later = await Wait.UntilSucceedsAsync(() => TestClient.Connect(url, ServiceFixture.NewGameVersion()));
        Assert.True((await later.Client.SetNickName("in")).IsOk);
    }

    /// <summary>
    /// Three connections from this machine, under a cap of two per address, each claiming (or not) to carry the
    /// client address given. Whether the third is turned away depends on whether this machine is a trusted proxy.
    /// </summary>
    [Theory]
    [InlineData(true, "127.0.0.2,127.0.0.3,127.0.0.4", false)]
    [InlineData(true, "127.0.0.2,127.0.0.2,127.0.0.2", true)]
    [InlineData(true, ",,", true)]
    [InlineData(false, "127.0.0.2,127.0.0.3,127.0.0.4", true)]
    public async Task AProxyOnThisMachineCountsEachClientAgainstItsOwnAddress(bool proxyTrusted, string forwardedFor, bool thirdTurnedAway)
    {
        var options = new RoomServiceOptions { MaxConnectionsPerAddress = 2 };
        // The options as they come trust this machine as a proxy, so just the untrusted cases have
        // to empty the list.
        if (!proxyTrusted) options = options with { TrustedProxies = [] };
        await using RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0", options);
        string url = host.Address.ToString();
        // An empty entry becomes null, meaning no claimed address: ",," gives three nulls, and all
        // three sockets count against this machine's own address.
        string?[] clients = forwardedFor.Split(',').Select(client => client.Length == 0 ? null : client).ToArray();
        await using RawSocket first = await RawSocket.Open(url, forwardedFor: clients[0]);
        await using RawSocket second = await RawSocket.Open(url, forwardedFor: clients[1]);
        await using RawSocket third = await RawSocket.Open(url, forwardedFor: clients[2]);

        // Trusted, the addresses ending in 2, 3 and 4 hold one connection each and the third
        // stays; with one repeated address it is the third of two allowed. Untrusted, the claims
        // are ignored and all three count as this machine.
        if (thirdTurnedAway) Assert.Contains($"({(int)RoomErrorCode.TooManyConnections})", await third.ClosedWith());
        else Assert.True((await third.Call(nameof(IRoomHub.Hello), $"\"{ServiceFixture.NewGameVersion()}\", \"in\"")).IsOk);
    }

    [Fact]
    public async Task CreationsOfRoomsThatOutliveTheirPlayersAreCapped()
    {
        await using RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0", new RoomServiceOptions { RoomCreationsPerMinute = 2 });
        string version = ServiceFixture.NewGameVersion();
        // An empty room of this kind lives on for 60,000 ms, long enough to still exist when the
        // later steps run.
        RoomOptions lasting = Rooms.Options(emptyRoomTtlMs: 60_000);
        await using TestClient creator = await TestClient.Connect(host.Address.ToString(), version, "creator");
        // Two rounds use up the allowance of two creations. The creator leaves each time, as a
        // member of a room may not enter another.
        for (int i = 0; i < 2; i++)
        {
            await creator.Enter(client => client.CreateRoom(null, lasting, Rooms.Lobby));
            Assert.True((await creator.Client.LeaveRoom()).IsOk);
        }

        Assert.Equal(RoomErrorCode.TooManyRooms, (await creator.Client.CreateRoom(null, lasting, Rooms.Lobby)).Code);
        // The filter matches none of the rooms left behind, so JoinOrCreate has to fall back to
        // creating and meets the same cap.
        Assert.Equal(RoomErrorCode.TooManyRooms, (await creator.Client.JoinOrCreate(lasting, filter: "C0 = 'none'")).Code);

        // A room that goes with its last player costs nothing once left: as many as the player likes, as the game makes them.
        for (int i = 0; i < 3; i++)
        {
            // Three rounds are one more than the allowance of two, and they run after it is
            // already spent.
            await creator.Enter(client => client.CreateRoom(null, Rooms.Options(), Rooms.Lobby));
            Assert.True((await creator.Client.LeaveRoom()).IsOk);
        }
        // Joining a room that exists creates nothing and stays allowed.
        await using TestClient other = await TestClient.Connect(host.Address.ToString(), version, "other");
        // The other client stays inside, which keeps this room alive for the creator to find.
        Room open = await other.Enter(client => client.CreateRoom(null, Rooms.Options(tag: "open"), Rooms.Lobby));
        // The creator's allowance is still spent, so this call can succeed only by joining; the
        // equal names confirm it.
        Assert.Equal(open.Name, (await creator.Enter(client => client.JoinOrCreate(lasting))).Name);
    }

    private static byte[] Frame(string json) => Encoding.UTF8.GetBytes(json + Separator);

    /// <summary>
    /// Everything goes into one array and thus one send: 100,000 calls of 50 bytes make 5,000,000
    /// bytes. The expected reason is still TooManyMessages, as the size limit applies to each
    /// message and not to the send.
    /// </summary>
    private static byte[] Flood(int calls)
    {
        var text = new StringBuilder();
        for (int i = 0; i < calls; i++) text.Append("""{"type":1,"target":"SetNickName","arguments":[5]}""").Append(Separator);
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
