using Microsoft.Extensions.Logging;
using RoomProtocol;

namespace RoomService.Tests;

public sealed class SlowReaderTests
{
    private const int Senders = 32;
    /// <summary>Within each sender's match channel budget (256 KiB a second), so only the reader is at fault.</summary>
    private static readonly TimeSpan s_sendInterval = TimeSpan.FromMilliseconds(25);
    private static readonly TimeSpan s_giveUpAfter = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A member that stops reading while the others keep sending to it is let go once it is far behind: the service
    /// does not keep its messages without end, and everyone else goes on.
    /// </summary>
    [Fact]
    public async Task AMemberThatStopsReadingIsClosedAndTheOthersGoOn()
    {
        var warnings = new ErrorLog(LogLevel.Warning);
        await using RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0", new RoomServiceOptions { ConfigureLogging = logging => logging.AddProvider(warnings) });
        string url = host.Address.ToString();
        string version = ServiceFixture.NewGameVersion();
        var senders = new List<TestClient>();
        try
        {
            TestClient first = await TestClient.Connect(url, version, "s0");
            senders.Add(first);
            Room room = await first.Enter(client => client.CreateRoom(null, Rooms.Options(maxPlayers: Senders + 1), Rooms.Lobby));
            await using RawSocket reader = await RawSocket.Open(url, version);
            Assert.True((await reader.Call(nameof(IRoomHub.JoinRoom), $"\"{room.Name}\"")).IsOk);
            int readerActor = (await first.Next<TestClient.PlayerEntered>(entered => entered.Player.NickName == "raw")).Player.ActorNumber;
            for (int i = 1; i < Senders; i++)
            {
                TestClient sender = await TestClient.Connect(url, version, "s" + i);
                senders.Add(sender);
                await sender.Enter(client => client.JoinRoom(room.Name));
            }

            // From here on the reader reads nothing.
            using var stop = new CancellationTokenSource(s_giveUpAfter);
            Task<TestClient.PlayerLeft> readerLeft = first.Next<TestClient.PlayerLeft>(left => left.Player.ActorNumber == readerActor, s_giveUpAfter);
            _ = readerLeft.ContinueWith(_ => stop.Cancel(), TaskScheduler.Default);
            int[] refused = await Task.WhenAll(senders.Select(sender => Flood(sender, readerActor, stop.Token)));
            await readerLeft;

            // The service closed it for falling behind, before anything below it gave up on the connection.
            Assert.Contains(warnings.Errors, line => line.Contains("messages behind; closing it", StringComparison.Ordinal));
            Assert.All(refused, count => Assert.Equal(0, count));
            Assert.All(senders, sender => Assert.True(sender.Client.IsConnected));
            Assert.True((await senders[^1].Client.SendMatchMessage([1, 2, 3], first.Actor)).IsOk);
            await first.Next<TestClient.MatchMessageReceived>(message => message.Payload.SequenceEqual(new byte[] { 1, 2, 3 }));
        }
        finally
        {
            foreach (TestClient sender in senders) await sender.DisposeAsync();
        }
    }

    /// <summary>Sends full-size match messages to <paramref name="target"/> until stopped; returns how many were refused.</summary>
    private static async Task<int> Flood(TestClient sender, int target, CancellationToken stop)
    {
        var payload = new byte[MatchChannelLimits.MaxPayloadBytes];
        using var pace = new PeriodicTimer(s_sendInterval);
        int refused = 0;
        try
        {
            while (await pace.WaitForNextTickAsync(stop))
            {
                RoomResult result = await sender.Client.SendMatchMessage(payload, target);
                if (!result.IsOk && result.Code != RoomErrorCode.PlayerNotFound) refused++;
            }
        }
        catch (OperationCanceledException)
        {
        }
        return refused;
    }
}
