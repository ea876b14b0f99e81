/*
 * Checks two promises of the room client and hub against a running service: events come on the
 * thread that built the client, and a bad argument harms only its own call. The first test builds
 * a RoomClient inside SingleThreadContext and records the thread of each event; the second uses a
 * bare hub connection.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using RoomProtocol;

namespace RoomService.Tests;

public sealed class ClientDispatchTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task EventsArriveOnTheSynchronizationContextCapturedAtConstruction()
    {
        using var mainThread = new SingleThreadContext();
        // Built through Run so that the current context at construction is this one and not the
        // test's own.
        RoomClient client = await mainThread.Run(() => new RoomClient());
        var eventThreads = new ConcurrentQueue<(string Event, int Thread)>();
        // Asynchronous continuations keep the test from resuming inside the handler, on the very
        // thread that Dispose later joins.
        var called = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Connected += () => eventThreads.Enqueue(("connected", Environment.CurrentManagedThreadId));
        client.JoinedRoom += () => eventThreads.Enqueue(("joined", Environment.CurrentManagedThreadId));
        client.RpcReceived += (_, _, _) =>
        {
            eventThreads.Enqueue(("rpc", Environment.CurrentManagedThreadId));
            called.TrySetResult();
        };
        await using (client)
        {
            Assert.True((await client.ConnectAsync(service.Url, ServiceFixture.NewGameVersion())).IsOk);
            // An empty job at the back of the queue: once it completes, every callback posted
            // before it has run.
            await mainThread.Run(() => 0);
            Assert.True((await client.JoinOrCreate()).IsOk);
            while (!client.InRoom) await mainThread.Run(() => 0);
            Assert.True((await client.RpcAll("Ping")).IsOk);
            await called.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }

        Assert.Equal(["connected", "joined", "rpc"], eventThreads.Select(e => e.Event));
        Assert.All(eventThreads, e => Assert.Equal(mainThread.ThreadId, e.Thread));
    }

    [Fact]
    public async Task MalformedValueFailsOnlyThatCall()
    {
        await using HubConnection connection = await RawConnection.Open(service.Url, ServiceFixture.NewGameVersion());
        // The room comes first, so that the next call can fail only for its value and not for want
        // of a room.
        Assert.True((await connection.Call(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(null, Rooms.Options(), Rooms.Lobby))).IsOk);

        // [99, 1] is no value kind the protocol knows.
        RoomResult malformed = await connection.Call(nameof(IRoomHub.RpcAll), "m", new[] { new[] { 99, 1 } });
        Assert.Equal(RoomErrorCode.InvalidArguments, malformed.Code);
        Assert.Contains("kind 99", malformed.Message);

        // The same method on the same connection now succeeds, so the bad call cost neither the
        // connection nor the room.
        Assert.True((await connection.Call(nameof(IRoomHub.RpcAll), "m", new[] { RoomValue.Of(1) })).IsOk);
    }

    /// <summary>A synchronization context that runs everything posted to it on one thread of its own, as a game's main loop does.</summary>
    private sealed class SingleThreadContext : SynchronizationContext, IDisposable
    {
        private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> m_queue = new();
        private readonly Thread m_thread;

        public SingleThreadContext()
        {
            m_thread = new Thread(() =>
            {
                // Without this, code run by the loop would not see this context as the current
                // one.
                SetSynchronizationContext(this);
                foreach ((SendOrPostCallback callback, object? state) in m_queue.GetConsumingEnumerable()) callback(state);
            })
            { IsBackground = true };
            m_thread.Start();
        }

        public int ThreadId => m_thread.ManagedThreadId;

        public override void Post(SendOrPostCallback d, object? state) => m_queue.Add((d, state));

        /// <summary>Runs <paramref name="function"/> on the context's thread, after everything posted before it.</summary>
        public Task<T> Run<T>(Func<T> function)
        {
            var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            Post(_ => result.SetResult(function()), null);
            return result.Task;
        }

        public void Dispose()
        {
            // Ends the loop once the queued callbacks have run, then waits for the thread before
            // freeing the queue. Calling this from the context's own thread would wait forever,
            // and a Post after it throws.
            m_queue.CompleteAdding();
            m_thread.Join();
            m_queue.Dispose();
        }
    }
}
