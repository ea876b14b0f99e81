using Microsoft.Extensions.Logging;
using RoomProtocol;

namespace RoomService.Grains;

/// <summary>
/// The messages on their way to one member. One call is in flight at a time, so the member receives them in the
/// order the room produced them; members do not wait on each other. Runs on the room grain's scheduler.
/// </summary>
internal sealed class MemberOutbox(IMemberObserver observer, ILogger logger)
{
    /// <summary>A member this far behind is not reading: its node is gone or stuck.</summary>
    public const int MaxPending = 1024;

    private readonly Queue<Func<IRoomCallbacks, Task>> m_pending = new();
    private Task? m_inFlight;
    private bool m_sending;
    private bool m_closed;

    public bool Overflowed { get; private set; }

    public void Send(Func<IRoomCallbacks, Task> message)
    {
        if (m_closed)
            return;
        if (m_pending.Count >= MaxPending)
        {
            Overflowed = true;
            Close();
            return;
        }
        m_pending.Enqueue(message);
        if (!m_sending)
        {
            m_sending = true;
            _ = Pump();
        }
    }

    public void Close()
    {
        m_closed = true;
        m_pending.Clear();
    }

    /// <summary>Closes, then waits for the call on its way, so the member's observer can be deleted safely afterwards.</summary>
    public async Task CloseAndDrain()
    {
        Close();
        if (m_inFlight is { } inFlight)
        {
            try
            {
                await inFlight;
            }
            catch (Exception exception)
            {
                logger.LogDebug(exception, "The last room message did not reach a leaving member.");
            }
        }
    }

    private async Task Pump()
    {
        while (!m_closed && m_pending.TryDequeue(out Func<IRoomCallbacks, Task>? message))
        {
            try
            {
                m_inFlight = message(observer);
                await m_inFlight;
            }
            catch (Exception exception)
            {
                // The member's node drops out of the cluster or the connection is gone: the room removes the member then.
                logger.LogDebug(exception, "A room message did not reach its member.");
            }
        }
        m_inFlight = null;
        m_sending = false;
    }
}
