using Engine.Core;
using RoomProtocol;

namespace Game;

/// <summary>
/// Carries a scene's remote calls: sends them to every client of the room through the server, buffered for
/// later joiners, and hands each received call with its sender to the handler bound to its method.
/// </summary>
public sealed class NetworkView : Behaviour
{
    private readonly Dictionary<string, Action<IReadOnlyList<RoomValue>, RoomPlayer>> m_handlers = new(StringComparer.Ordinal);
    private RoomClient? m_client;

    public void Bind(string method, Action<IReadOnlyList<RoomValue>, RoomPlayer> handler) => m_handlers[method] = handler;

    public Task<RoomResult> RpcAll(string method, params RoomValue[] args) => NetworkManager.Registered.Client.RpcAll(method, args);

    protected override void Start()
    {
        m_client = NetworkManager.Registered.Client;
        m_client.RpcReceived += OnRpcReceived;
    }

    protected override void OnDestroy()
    {
        if (m_client != null) m_client.RpcReceived -= OnRpcReceived;
    }

    private void OnRpcReceived(string method, IReadOnlyList<RoomValue> args, RoomPlayer sender)
    {
        if (m_handlers.TryGetValue(method, out Action<IReadOnlyList<RoomValue>, RoomPlayer>? handler)) handler(args, sender);
    }
}
