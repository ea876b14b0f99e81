using Microsoft.Extensions.DependencyInjection;
using RoomProtocol;
using RoomService.Grains;

namespace RoomService.Tests;

public sealed class UnreachableMemberTests
{
    /// <summary>How long the room's only player stays unreachable: longer than a room waits before it stops counting on it.</summary>
    private static readonly TimeSpan s_silence = TimeSpan.FromSeconds(4);

    [Fact]
    public async Task MatchmakingSendsNobodyIntoARoomWhosePlayersNodeStoppedAnswering()
    {
        await using RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0");
        string version = ServiceFixture.NewGameVersion();
        IGrainFactory grains = host.Services.GetRequiredService<IGrainFactory>();
        // A member whose node takes its messages but never answers, as a stuck node would.
        var silent = new SilentRelay();
        INodeRelay relay = grains.CreateObjectReference<INodeRelay>(silent);
        SiloAddress node = host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        IRoomGrain ghostRoom = grains.GetGrain<IRoomGrain>(GrainKeys.Room(version, "ghost"));
        Assert.True((await ghostRoom.Create(Rooms.Lobby, Rooms.Options(), new MemberTicket("ghost", "ghost", Guid.NewGuid(), relay, node))).Result.IsOk);

        // The fault lasts this long whatever the service does meanwhile.
        await Task.Delay(s_silence);

        await using TestClient newcomer = await TestClient.Connect(host.Address.ToString(), version, "newcomer");
        Room joined = await newcomer.Enter(client => client.JoinOrCreate());
        Assert.NotEqual("ghost", joined.Name);
        Assert.Equal(["newcomer"], joined.Players.Select(player => player.NickName));
        Assert.True(silent.Asked > 0, "the room never asked after its player");
        // The node comes back, so the service stops without waiting on its calls.
        silent.Answer();
    }

    private sealed class SilentRelay : INodeRelay
    {
        private readonly TaskCompletionSource<Guid[]> m_answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int m_asked;

        public int Asked => Volatile.Read(ref m_asked);

        public void Answer() => m_answer.TrySetResult([]);

        public Task Deliver(RoomMessage[] messages) => Task.CompletedTask;

        public Task<Guid[]> Missing(Guid[] members)
        {
            Interlocked.Increment(ref m_asked);
            return m_answer.Task;
        }
    }
}
