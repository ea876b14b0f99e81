using Microsoft.Extensions.Logging;

namespace RoomService.Grains;

/// <summary>
/// A room's messages for one node, in the order the room produced them. One delivery to the node is under way at a
/// time; what the room produces meanwhile goes in the next, all together. Runs in the room's turns, and the room
/// itself waits for nothing. A node that falls far behind loses the newest messages.
/// </summary>
internal sealed class NodeOutbox(INodeRelay relay, ILogger logger)
{
    /// <summary>As many as one client connection may fall behind before it is closed.</summary>
    private const int MaxQueued = 2048;

    private readonly List<RoomMessage> m_queue = [];
    private bool m_sending;

    public void Send(RoomMessage message)
    {
        if (m_queue.Count >= MaxQueued)
        {
            logger.LogWarning("A node is {Count} room messages behind; a {Callback} message is dropped.", MaxQueued, message.Callback);
            return;
        }
        m_queue.Add(message);
        if (!m_sending)
        {
            m_sending = true;
            _ = Pump();
        }
    }

    private async Task Pump()
    {
        while (m_queue.Count > 0)
        {
            RoomMessage[] batch = [.. m_queue];
            m_queue.Clear();
            try
            {
                await relay.Deliver(batch);
            }
            catch (Exception exception)
            {
                logger.LogDebug(exception, "{Count} room messages to a node were lost.", batch.Length);
            }
        }
        m_sending = false;
    }
}
