using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Orleans.Storage;
using RoomService.Metrics;

namespace RoomService.Grains;

/// <summary>
/// Writes a grain's state behind its changes: at most one write per delay (<see cref="SharedDelay"/> to storage the
/// cluster shares, <see cref="MemoryDelay"/> to a single node's memory), whatever the number of changes in between,
/// one write at a time, and a last one on deactivation. The grain applies and announces each change at once; a node
/// killed between writes loses at most the changes of one delay. A failed write (storage
/// unreachable) is tried again at the next tick without holding up the grain's calls. The whole state is written
/// each time: the Redis storage keeps a grain's state as one value, with no way to write a part of it.
/// Writes go to the storage directly under this writer's own version tag, so a storage that lost the state (Redis
/// flushed) is written anew instead of refusing every write for a version it no longer knows.
/// A single node's memory is not written once the node stops: it ends with the node, and its storage grains may be
/// gone already.
/// </summary>
internal sealed class WriteBehind<TState>(
    IGrainBase grain,
    IPersistentState<TState> store,
    string stateName,
    IGrainStorage storage,
    RoomServiceOptions options,
    ISiloStatusOracle node,
    RoomMetrics metrics,
    ILogger logger)
{
    /// <summary>Between writes to storage that outlives a node: what a node killed between two writes loses at most.</summary>
    public static readonly TimeSpan SharedDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Between writes to a single node's memory, which ends with the node anyway: they only bring a grain back after
    /// it was deactivated, and deactivation writes last. Each write copies the whole state, so rarer is cheaper.
    /// </summary>
    public static readonly TimeSpan MemoryDelay = TimeSpan.FromSeconds(1);

    private readonly TimeSpan m_delay = options.ClusterRedis is null ? MemoryDelay : SharedDelay;

    private GrainState<TState>? m_written;
    private IGrainTimer? m_timer;
    private Task? m_writing;
    private bool m_dirty;

    private bool Writing => m_writing is { IsCompleted: false };

    private bool Pointless => options.ClusterRedis is null && node.CurrentStatus.IsTerminating();

    private GrainId Id => grain.GrainContext.GrainId;

    public void Changed()
    {
        m_dirty = true;
        // Interleaving: a stalled storage must not stop the grain's calls while the write waits.
        m_timer ??= grain.RegisterGrainTimer(Tick, new GrainTimerCreationOptions(m_delay, m_delay) { Interleave = true });
    }

    /// <summary>Writes what changed since the last write, after the write in flight.</summary>
    public async Task Flush()
    {
        if (m_writing is { } writing) await writing;
        if (m_dirty && !Pointless) await Write();
    }

    /// <summary>Stops writing and removes the stored state; no write is in flight afterwards and none follows.</summary>
    public async Task Clear()
    {
        m_timer?.Dispose();
        m_timer = null;
        m_dirty = false;
        if (m_writing is { } writing) await writing;
        await WithCurrentVersion(written => storage.ClearStateAsync(stateName, Id, written));
    }

    private Task Tick()
    {
        if (Writing) return Task.CompletedTask;
        if (!m_dirty || Pointless)
        {
            m_timer?.Dispose();
            m_timer = null;
            return Task.CompletedTask;
        }
        return Write();
    }

    private Task Write()
    {
        m_dirty = false;
        return m_writing = WriteOnce();
    }

    /// <summary>Never fails: a failed write leaves the state marked as changed.</summary>
    private async Task WriteOnce()
    {
        try
        {
            long start = Stopwatch.GetTimestamp();
            await WithCurrentVersion(written => storage.WriteStateAsync(stateName, Id, written));
            metrics.StorageWritten(stateName, start);
        }
        catch (Exception exception)
        {
            m_dirty = true;
            logger.LogWarning(exception, "State of {Grain} could not be stored; trying again.", Id);
        }
    }

    /// <summary>
    /// Runs <paramref name="operation"/> on the grain's current state; when the stored version is not the one last
    /// written (the storage lost it, or another activation wrote), takes the stored version and runs it once more:
    /// this activation's state is the one its members see.
    /// </summary>
    private async Task WithCurrentVersion(Func<IGrainState<TState>, Task> operation)
    {
        m_written ??= new GrainState<TState>(store.State, store.Etag) { RecordExists = store.RecordExists };
        m_written.State = store.State;
        try
        {
            await operation(m_written);
        }
        catch (InconsistentStateException)
        {
            var stored = new GrainState<TState>();
            await storage.ReadStateAsync(stateName, Id, stored);
            logger.LogWarning("State of {Grain} was {What} in storage; writing it anew.", Id, stored.RecordExists ? "changed" : "gone");
            m_written.ETag = stored.ETag;
            m_written.RecordExists = stored.RecordExists;
            m_written.State = store.State;
            await operation(m_written);
        }
    }
}
