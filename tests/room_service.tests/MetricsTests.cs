/*
 * Starts a host, produces a known amount of traffic and checks the metrics page for both its text
 * format and its figures. The traffic is one player who joins and makes a call, and a raw socket
 * that sends one bad call and one bad frame. Some figures appear only after a delay, so the page
 * is fetched repeatedly until the slowest are there, and the other checks run on that same text.
 * Values are read by adding up the samples that match a name and label text, which gives 0 when
 * none exist yet.
 */
using System.Text.RegularExpressions;
using RoomProtocol;

namespace RoomService.Tests;

public sealed partial class MetricsTests
{
    [Fact]
    public async Task MetricsAreServedInThePrometheusTextFormat()
    {
        // Hosts of its own, not a shared one, because the exact counts below allow for no other
        // traffic.
        await using RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0");
        await using RoomServiceHost otherNode = await RoomServiceHost.StartAsync("http://127.0.0.1:0");
        string version = ServiceFixture.NewGameVersion();
        await using TestClient player = await TestClient.Connect(host.Address.ToString(), version, "player");
        await player.Enter(client => client.JoinOrCreate());
        Assert.True((await player.Client.RpcAll("Ping", 1)).IsOk);
        await player.Next<TestClient.RpcReceived>();
        await using (RawSocket socket = await RawSocket.Open(host.Address.ToString(), version))
        {
            Assert.Equal(RoomErrorCode.InvalidArguments, (await socket.Call(nameof(IRoomHub.JoinRoom), "5")).Code);
            // Unlike the bad call before it, this frame ends the connection. Waiting for the close
            // lets the server count it as a rejection.
            await socket.SendFrame("""{"type":99}""");
            await socket.ClosedWith();
        }

        // The closed connection is counted once the server has let it go, the room's state once it was written behind.
        string text = await Wait.UntilAsync(() => Scrape(host), metrics => Value(metrics, "room_service_rejections_total", "reason=\"InvalidMessage\"") >= 1
            && Value(metrics, "room_service_storage_write_duration_milliseconds_count", "state=\"room\"") >= 1, "the metrics to count the closed connection and the room's write");

        // Blank lines and those starting with # are not samples, so they are left out of the
        // format check.
        Assert.All(text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(line => !line.StartsWith('#')),
            line => Assert.Matches(SampleLine(), line));
        // Only the player still counts: the raw socket's connection must have been taken off again
        // after its close.
        Assert.Equal(1, Value(text, "room_service_connections", ""));
        Assert.Equal(1, Value(text, "room_service_rooms", ""));
        Assert.Equal(1, Value(text, "room_service_calls_total", "method=\"RpcAll\",result=\"Ok\""));
        Assert.Equal(1, Value(text, "room_service_rejections_total", "reason=\"InvalidArguments\""));
        Assert.True(Value(text, "room_service_relay_latency_milliseconds_count", "") >= 2, "relay latency: the join and the call");
        // The player's join-or-create call reaches the hub as JoinRandomRoom, so it is counted
        // under that name.
        Assert.True(Value(text, "room_service_call_duration_milliseconds_count", "method=\"JoinRandomRoom\"") >= 1);
        // Each node serves its own figures, even with two in one process.
        Assert.Equal(0, Value(await Scrape(otherNode), "room_service_calls_total", ""));
    }

    /// <summary>A sample line of the text format: a name, optional labels, a number.</summary>
    [GeneratedRegex("""^[a-zA-Z_:][a-zA-Z0-9_:]*(\{([a-zA-Z_][a-zA-Z0-9_]*="([^"\\]|\\.)*",?)*\})? -?([0-9.eE+-]+|NaN|\+Inf|-Inf)( [0-9]+)?$""")]
    private static partial Regex SampleLine();

    /// <summary>The sum of the samples of <paramref name="name"/> whose labels hold <paramref name="labels"/>.</summary>
    private static double Value(string text, string name, string labels) =>
        text.Split('\n')
            .Where(line => line.StartsWith(name + "{", StringComparison.Ordinal) || line.StartsWith(name + " ", StringComparison.Ordinal))
            .Where(line => line.Contains(labels, StringComparison.Ordinal))
            .Sum(line => double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Fetches the page anew on each call, which is what lets the polling above see figures change.
    /// An error status throws instead of returning text.
    /// </summary>
    private static async Task<string> Scrape(RoomServiceHost host)
    {
        using var http = new HttpClient();
        return await http.GetStringAsync(new Uri(host.Address, RoomServiceHost.MetricsPath));
    }
}
