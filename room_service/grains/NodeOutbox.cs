using Microsoft.Extensions.Logging;

namespace RoomService.Grains;

/// <summary>
/// A room's messages for one node, in the order the room produced them. One delivery to the node is under way at a
/// time; what the room produces meanwhile goes in the next, all together. The room itself waits for nothing. A node
/// that falls far behind loses the newest messages.
/// Deliveries to another node run in the room's turns. This node's relay, taken in place, is handed its deliveries on
/// a thread of the pool instead: it writes to the members' connections itself, which must not lengthen the room's
/// turns, and one hop per delivery replaces one per member.
/// </summary>
internal sealed class NodeOutbox
{
    /// <summary>As many as one client connection may fall behind before it is closed.</summary>
    private const int MaxQueued = 2048;

    private readonly INodeRelay m_relay;
    private readonly bool m_inPlace;
    private readonly ILogger m_logger;
    // Guards the queue and the flag: the room adds to them in its turns, an in-place delivery takes from them on the pool.
    private readonly object m_gate = new();
    private readonly List<RoomMessage> m_queue = [];
    private bool m_sending;

    /// <param name="inPlace">Whether <paramref name="relay"/> is this node's relay itself, whose deliveries complete as they are made.</param>
    public NodeOutbox(INodeRelay relay, bool inPlace, ILogger logger)
    {
        m_relay = relay;
        m_inPlace = inPlace;
        m_logger = logger;
    }

    public void Send(RoomMessage message)
    {
        lock (m_gate)
        {
            if (m_queue.Count >= MaxQueued)
            {
                m_logger.LogWarning("A node is {Count} room messages behind; a {Callback} message is dropped.", MaxQueued, message.Callback);
                return;
            }
            m_queue.Add(message);
            if (m_sending) return;
            m_sending = true;
        }
        if (m_inPlace) ThreadPool.UnsafeQueueUserWorkItem(static outbox => outbox.DeliverInPlace(), this, preferLocal: false);
        else _ = Pump();
    }

    private void DeliverInPlace()
    {
        while (NextBatch() is { } batch)
        {
            try
            {
                _ = m_relay.Deliver(batch);
            }
            catch (Exception exception)
            {
                m_logger.LogWarning(exception, "{Count} room messages to this node's players were lost.", batch.Length);
            }
        }
    }

    private async Task Pump()
    {
        while (NextBatch() is { } batch)
        {
            try
            {
                await m_relay.Deliver(batch);
            }
            catch (Exception exception)
            {
                m_logger.LogDebug(exception, "{Count} room messages to a node were lost.", batch.Length);
            }
        }
    }

    /// <summary>Everything queued, or null (and no delivery under way any more) when nothing is.</summary>
    private RoomMessage[]? NextBatch()
    {
        lock (m_gate)
        {
            if (m_queue.Count == 0)
            {
                m_sending = false;
                return null;
            }
            RoomMessage[] batch = [.. m_queue];
            m_queue.Clear();
            return batch;
        }
    }
}
