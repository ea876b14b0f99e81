/*
 * Wraps a room client for tests by turning its callbacks into a list of records that a test can
 * await. The constructor subscribes to the client's events, and each handler passes a record to
 * Record, which appends it and wakes the waiters. Next scans the list, hands out a match once, and
 * otherwise sleeps until the next append or the time limit. Connect and Enter build on Next, so
 * they return only after the matching event has arrived and been consumed. The list, the taken
 * indexes and the wake-up signal are shared between the receive loop and the test, under one lock.
 */
using RoomProtocol;

namespace RoomService.Tests;

/// <summary>A real <see cref="RoomClient"/> whose events are recorded in order, so a test can wait for one.</summary>
internal sealed class TestClient : IAsyncDisposable
{
    private static readonly TimeSpan s_hangGuard = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Guards m_events, m_taken and m_changed, which the receive loop writes while a test reads.
    /// </summary>
    private readonly object m_gate = new();
    private readonly List<object> m_events = [];
    /// <summary>
    /// Indexes into m_events that Next has handed out. They stay valid because events are only
    /// appended, never removed or reordered.
    /// </summary>
    private readonly HashSet<int> m_taken = [];
    /// <summary>
    /// Completed by the next Record and replaced at the same moment, so each instance signals one
    /// append. Asynchronous continuations keep a waiting test from running on the receive loop
    /// inside SetResult, where it would hold up later events.
    /// </summary>
    private TaskCompletionSource m_changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TestClient()
    {
        // Inline dispatch: events are raised on the connection's receive loop, one after another.
        Client = new RoomClient(static action => action());
        // Handlers are attached before any connection exists, so not even the first event can be
        // missed.
        Client.Connected += () => Record(new Connected());
        Client.Disconnected += (cause, message) => Record(new Disconnected(cause, message));
        Client.CreatedRoom += () => Record(new CreatedRoom());
        // The room is captured while the event is being raised; by the time a test looks,
        // CurrentRoom may have changed.
        Client.JoinedRoom += () => Record(new JoinedRoom(Client.CurrentRoom!));
        Client.LeftRoom += () => Record(new LeftRoom());
        // The three failure events share one record type, with Kind holding the event's name so
        // that a test can tell them apart.
        Client.JoinRoomFailed += (code, message) => Record(new JoinFailed(nameof(RoomClient.JoinRoomFailed), code, message));
        Client.CreateRoomFailed += (code, message) => Record(new JoinFailed(nameof(RoomClient.CreateRoomFailed), code, message));
        Client.JoinRandomFailed += (code, message) => Record(new JoinFailed(nameof(RoomClient.JoinRandomFailed), code, message));
        Client.PlayerEntered += player => Record(new PlayerEntered(player));
        Client.PlayerLeft += player => Record(new PlayerLeft(player));
        Client.PlayerPropertiesChanged += (player, changed) => Record(new PlayerPropertiesChanged(player, changed));
        Client.PlayerNickNameChanged += player => Record(new PlayerNickNameChanged(player));
        Client.RoomPropertiesChanged += changed => Record(new RoomPropertiesChanged(changed));
        Client.MasterClientSwitched += player => Record(new MasterClientSwitched(player));
        Client.RpcReceived += (method, args, sender) => Record(new RpcReceived(method, args, sender));
        Client.LevelLoadRequested += levelName => Record(new LevelLoadRequested(levelName));
        Client.MatchMessageReceived += (sender, payload) => Record(new MatchMessageReceived(sender, payload));
    }

    public RoomClient Client { get; }
    public string GameVersion { get; init; } = "";
    public Room Room => Client.CurrentRoom ?? throw new InvalidOperationException("The client is not in a room.");
    public int Actor => Room.LocalActorNumber;

    public static async Task<TestClient> Connect(string url, string gameVersion, string nickName = "player")
    {
        var client = new TestClient { GameVersion = gameVersion };
        Assert.True((await client.Client.SetNickName(nickName)).IsOk);
        RoomResult result = await client.Client.ConnectAsync(url, gameVersion);
        Assert.True(result.IsOk, result.ToString());
        // Consumes the Connected event, so a later wait for Connected sees only a new connection.
        await client.Next<Connected>();
        return client;
    }

    /// <summary>Runs a join or create operation that must be accepted, and waits until the client is in the room.</summary>
    public async Task<Room> Enter(Func<RoomClient, Task<RoomResult>> operation)
    {
        // An Ok result means the request was accepted; the room itself comes from the JoinedRoom
        // event, awaited afterwards.
        RoomResult result = await operation(Client);
        Assert.True(result.IsOk, result.ToString());
        return (await Next<JoinedRoom>()).Room;
    }

    /// <summary>Waits for the first recorded event of type <typeparamref name="T"/> (matching <paramref name="match"/>) not handed out before.</summary>
    public async Task<T> Next<T>(Func<T, bool>? match = null, TimeSpan? within = null)
    {
        // Created once outside the loop, so the limit covers the whole wait. Unrelated events wake
        // the loop but do not extend it.
        using var guard = new CancellationTokenSource(within ?? s_hangGuard);
        while (true)
        {
            Task changed;
            lock (m_gate)
            {
                for (int i = 0; i < m_events.Count; i++)
                {
                    // An event that fails the test is left untaken for a later call. With A1, B1,
                    // A2 recorded, asking for B and then A gives B1 and then A1, so waits need not
                    // follow the order of arrival. The match delegate runs under the lock and
                    // should stay short.
                    if (!m_taken.Contains(i) && m_events[i] is T found && (match is null || match(found)))
                    {
                        m_taken.Add(i);
                        return found;
                    }
                }
                // Read under the same lock as the scan. An event recorded right after the lock is
                // released completes this very task, so the wake-up cannot be lost between
                // scanning and waiting.
                changed = m_changed.Task;
            }
            try
            {
                await changed.WaitAsync(guard.Token);
            }
            catch (OperationCanceledException)
            {
                // Lists the whole record, including events already handed out, to show what did
                // arrive.
                throw new TimeoutException($"No {typeof(T).Name} arrived within {within ?? s_hangGuard}; events: {string.Join(", ", Events<object>())}");
            }
        }
    }

    /// <summary>Every recorded event of type <typeparamref name="T"/>, in order.</summary>
    public IReadOnlyList<T> Events<T>()
    {
        // ToList copies inside the lock, so the caller can enumerate the result while more events
        // come in.
        lock (m_gate)
            return m_events.OfType<T>().ToList();
    }

    public ValueTask DisposeAsync() => Client.DisposeAsync();

    private void Record(object happened)
    {
        TaskCompletionSource changed;
        lock (m_gate)
        {
            m_events.Add(happened);
            changed = m_changed;
            m_changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        // Completed after the lock is released; the field already holds a fresh source, so a woken
        // waiter that finds no match waits for the following event.
        changed.SetResult();
    }

    public sealed record Connected;
    public sealed record Disconnected(DisconnectCause Cause, string Message);
    public sealed record CreatedRoom;
    public sealed record JoinedRoom(Room Room);
    public sealed record LeftRoom;
    public sealed record JoinFailed(string Kind, RoomErrorCode Code, string Message);
    public sealed record PlayerEntered(RoomPlayer Player);
    public sealed record PlayerLeft(RoomPlayer Player);
    public sealed record PlayerPropertiesChanged(RoomPlayer Player, IReadOnlyDictionary<string, RoomValue> Changed);
    public sealed record PlayerNickNameChanged(RoomPlayer Player);
    public sealed record RoomPropertiesChanged(IReadOnlyDictionary<string, RoomValue> Changed);
    public sealed record MasterClientSwitched(RoomPlayer Player);
    public sealed record RpcReceived(string Method, IReadOnlyList<RoomValue> Args, RoomPlayer Sender);
    public sealed record LevelLoadRequested(string LevelName);
    public sealed record MatchMessageReceived(RoomPlayer Sender, byte[] Payload);
}
