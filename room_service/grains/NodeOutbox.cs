using Microsoft.Extensions.Logging;

namespace RoomService.Grains;

/// <summary>
/// A room's messages on their way to one node's relay. One call is in flight at a time, so the node's members receive
/// them in the order the room produced them; nodes do not wait on each other. Runs on the room grain's scheduler.
/// </summary>
internal sealed class NodeOutbox(INodeRelay relay, ILogger logger)
{
    /// <summary>A node this far behind is not reading: it is gone or stuck.</summary>
    public const int MaxPending = 1024;

    private readonly Queue<Func<INodeRelay, Task>> m_pending = new();
    private bool m_sending;

    public INodeRelay Relay => relay;

    public bool Overflowed { get; private set; }

    /// <summary>When the node last answered a call from this room.</summary>
    public DateTime LastHeardUtc { get; private set; } = DateTime.MinValue;

    public void Heard() => LastHeardUtc = DateTime.UtcNow;

    public void Send(Func<INodeRelay, Task> message)
    {
        if (Overflowed)
            return;
        if (m_pending.Count >= MaxPending)
        {
            Overflowed = true;
            m_pending.Clear();
            return;
        }
        m_pending.Enqueue(message);
        if (!m_sending)
        {
            m_sending = true;
            _ = Pump();
        }
    }

    private async Task Pump()
    {
        while (m_pending.TryDequeue(out Func<INodeRelay, Task>? message))
        {
            try
            {
                await message(relay);
                Heard();
            }
            catch (Exception exception)
            {
                // The node is gone or unreachable: the room's check of its members removes them then.
                logger.LogDebug(exception, "A room message did not reach its node.");
            }
        }
        m_sending = false;
    }
}
