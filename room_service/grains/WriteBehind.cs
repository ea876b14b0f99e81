using Microsoft.Extensions.Logging;

namespace RoomService.Grains;

/// <summary>
/// Writes a grain's state behind its changes: at most one write per <see cref="Delay"/>, whatever the number of
/// changes in between, one write at a time, and a last one on deactivation. The grain applies and announces each
/// change at once; a node killed between writes loses at most the changes of one delay. A failed write (storage
/// unreachable) is tried again at the next tick without holding up the grain's calls.
/// </summary>
internal sealed class WriteBehind<TState>(IGrainBase grain, IPersistentState<TState> store, ILogger logger)
{
    public static readonly TimeSpan Delay = TimeSpan.FromMilliseconds(100);

    private IGrainTimer? m_timer;
    private Task? m_writing;
    private bool m_dirty;

    public void Changed()
    {
        m_dirty = true;
        // Interleaving: a stalled storage must not stop the room's calls while the write waits.
        m_timer ??= grain.RegisterGrainTimer(Tick, new GrainTimerCreationOptions(Delay, Delay) { Interleave = true });
    }

    private bool Writing => m_writing is { IsCompleted: false };

    /// <summary>Writes what changed since the last write, after the write in flight.</summary>
    public async Task Flush()
    {
        if (m_writing is { } writing)
            await writing;
        if (m_dirty)
            await Write();
    }

    /// <summary>Stops writing: no write is in flight afterwards and none follows, so the state can be cleared.</summary>
    public async Task Stop()
    {
        m_timer?.Dispose();
        m_timer = null;
        m_dirty = false;
        if (m_writing is { } writing)
            await writing;
    }

    private Task Tick()
    {
        if (Writing)
            return Task.CompletedTask;
        if (!m_dirty)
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
            await store.WriteStateAsync();
        }
        catch (Exception exception)
        {
            m_dirty = true;
            logger.LogWarning(exception, "State of {Grain} could not be stored; trying again.", grain.GrainContext.GrainId);
        }
    }
}
