/*
 * Starts, stops and restarts whole service hosts inside the test process and checks what operators
 * and clients get to see. Failed starts must surface as an exception that names the cause; a stop
 * must reach connected clients as a lost connection and leave no errors in the log. Each test owns
 * its hosts and mostly lets the system pick the port, reading the real one from host.Address.
 * TestClient queues the client's events, and Next takes the awaited one from them, so the order of
 * these calls follows the order of events.
 */
using Microsoft.Extensions.Logging;
using RoomProtocol;

namespace RoomService.Tests;

public sealed class HostTests
{
    [Fact]
    public async Task SecondServiceOnATakenAddressFailsWithABindError()
    {
        await using RoomServiceHost first = await RoomServiceHost.StartAsync("http://127.0.0.1:0");

        // The first host's address holds the port it really got, so the second start asks for one
        // that is in use.
        RoomServiceBindException error = await Assert.ThrowsAsync<RoomServiceBindException>(
            () => RoomServiceHost.StartAsync(first.Address.ToString()));

        Assert.Equal(first.Address.ToString(), error.Url);
    }

    /// <summary>The cluster port is the operator's when given: a taken one fails the start, never moves elsewhere.</summary>
    [Fact]
    public async Task AGivenClusterPortThatIsTakenFailsTheStart()
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The listener has no port until it is started, so the number is read after this.
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;

        // The HTTP address uses port 0 and cannot collide, which leaves the silo port as the one
        // thing that can fail the start.
        await Assert.ThrowsAsync<Microsoft.AspNetCore.Connections.AddressInUseException>(
            () => RoomServiceHost.StartAsync("http://127.0.0.1:0", new RoomServiceOptions { SiloPort = port }));
    }

    /// <summary>A node whose cluster store cannot be reached fails to start and says so, not that its half-made silo could not stop.</summary>
    [Fact]
    public async Task AFailedStartReportsWhyItFailed()
    {
        // Nothing is expected to listen on this port, so the connection to Redis is refused, or
        // given up after the 500 ms set below.
        int port = FreePort.Next();

        Exception error = await Assert.ThrowsAnyAsync<Exception>(() => RoomServiceHost.StartAsync("http://127.0.0.1:0", new RoomServiceOptions
        {
            ClusterRedis = $"127.0.0.1:{port},connectTimeout=500",
            AdvertisedAddress = System.Net.IPAddress.Loopback,
        }));

        // ToString includes inner exceptions, so the Redis error is found however deeply it is
        // wrapped; the check below looks at the outermost message alone.
        Assert.Contains("RedisConnectionException", error.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("shutdown", error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task ClientsReconnectAndMeetAgainAfterTheServiceRestarts()
    {
        string version = ServiceFixture.NewGameVersion();
        RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0");
        // Kept for the restart: the clients come back to the same address, so the new host must
        // take the same port.
        string url = host.Address.ToString();
        await using TestClient a = await TestClient.Connect(url, version, "a");
        await using TestClient b = await TestClient.Connect(url, version, "b");
        await a.Enter(client => client.JoinOrCreate());
        await b.Enter(client => client.JoinOrCreate());

        await host.DisposeAsync();
        // Losing the service must reach both clients as an event and also clear their connection
        // and room state.
        foreach (TestClient client in new[] { a, b })
        {
            Assert.Equal(DisconnectCause.ConnectionLost, (await client.Next<TestClient.Disconnected>()).Cause);
            Assert.False(client.Client.IsConnected);
            Assert.False(client.Client.InRoom);
        }

        // Nothing answers: the attempt fails and says so, as every later attempt would until the service is back.
        Assert.Equal(RoomErrorCode.NotConnected, (await a.Client.ConnectAsync(url, version)).Code);
        // Taking this event off the queue also proves that a failed attempt is reported twice, as
        // a result and as a disconnect.
        Assert.Equal(DisconnectCause.ConnectFailed, (await a.Next<TestClient.Disconnected>()).Cause);

        // Started on the saved URL with its concrete port, not on port 0.
        await using RoomServiceHost restarted = await RoomServiceHost.StartAsync(url);
        foreach (TestClient client in new[] { a, b })
        {
            Assert.True((await client.Client.ConnectAsync(url, version)).IsOk);
            await client.Next<TestClient.Connected>();
        }
        // The first client makes or finds a room and the second must land in the same one, so
        // matchmaking works again after the restart.
        Room first = await a.Enter(client => client.JoinOrCreate());
        Room second = await b.Enter(client => client.JoinOrCreate());
        Assert.Equal(first.Name, second.Name);
    }

    [Fact]
    public async Task ServiceStopsWithoutErrorsWhilePlayersComeAndGo()
    {
        // Created outside the host, so that its lines can be read once the host is gone.
        var log = new ErrorLog();
        RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0", new RoomServiceOptions { ConfigureLogging = logging => logging.AddProvider(log) });
        string version = ServiceFixture.NewGameVersion();
        var clients = new List<TestClient>();
        for (int i = 0; i < 60; i++)
        {
            TestClient client = await TestClient.Connect(host.Address.ToString(), version, "p" + i);
            await client.Enter(joining => joining.JoinOrCreate());
            // A call from every player puts traffic through the rooms before the stop.
            Assert.True((await client.Client.RpcAll("Hello", i)).IsOk);
            clients.Add(client);
        }
        // Half leave just before the stop, half are still in their rooms when it comes.
        foreach (TestClient client in clients.Take(30)) await client.DisposeAsync();

        // Comes right after the 30 departures without a pause, so the service may still be
        // clearing those players away while it shuts down.
        await host.DisposeAsync();

        foreach (TestClient client in clients.Skip(30))
        {
            // Clients still connected must be told of the stop; each is disposed after it has seen
            // the event.
            await client.Next<TestClient.Disconnected>();
            await client.DisposeAsync();
        }
        // Checked last, so that errors logged during the shutdown count too.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task ConnectingTwiceIsRefusedWithoutDroppingTheConnection()
    {
        await using RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0");
        await using TestClient a = await TestClient.Connect(host.Address.ToString(), ServiceFixture.NewGameVersion(), "a");

        // The refusal holds even though the version differs from the one in use: a live connection
        // is not replaced.
        Assert.Equal(RoomErrorCode.AlreadyConnected, (await a.Client.ConnectAsync(host.Address.ToString(), "1.0")).Code);
        Assert.True(a.Client.IsConnected);
        // Entering a room shows that the connection still works, beyond what the IsConnected flag
        // says.
        await a.Enter(client => client.JoinOrCreate());
    }
}
