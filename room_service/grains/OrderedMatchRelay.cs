using Microsoft.Extensions.Logging;
using RoomProtocol;

namespace RoomService.Grains;

/// <summary>
/// A room's match messages for one node, each sent once the node has taken the one before: one-way messages to
/// another node may be handed on there out of order, and a match needs its messages in the order they were sent.
/// Runs in the room's turns; the room itself waits for nothing. A node that falls far behind loses the newest.
/// </summary>
internal sealed class OrderedMatchRelay(INodeRelay relay, ILogger logger)
{
    private const int MaxQueued = 256;

    private readonly Queue<(Guid[] Members, MatchMessage Message)> m_queue = new();
    private bool m_sending;

    public void Send(Guid[] members, MatchMessage message)
    {
        if (m_queue.Count >= MaxQueued)
        {
            logger.LogWarning("A node is {Count} match messages behind; a message from player {Actor} is dropped.", MaxQueued, message.SenderActorNumber);
            return;
        }
        m_queue.Enqueue((members, message));
        if (!m_sending)
        {
            m_sending = true;
            _ = Pump();
        }
    }

    private async Task Pump()
    {
        while (m_queue.TryDequeue(out (Guid[] Members, MatchMessage Message) next))
        {
            try
            {
                await relay.MatchMessageReceived(next.Members, next.Message);
            }
            catch (Exception exception)
            {
                logger.LogDebug(exception, "A match message to a node was lost.");
            }
        }
        m_sending = false;
    }
}
