using RoomProtocol;
using RoomService.Grains;

namespace RoomService.Hub;

/// <summary>The observer one room membership reaches its member through; it hands every call to the connection's session.</summary>
internal sealed class MemberRelay(ClientSession session) : IMemberObserver
{
    public Task JoinedRoom(RoomInfo room, int localActorNumber, IReadOnlyList<RpcCall> bufferedCalls, bool created) =>
        session.Forward(this, client => client.JoinedRoom(room, localActorNumber, bufferedCalls, created));

    public Task PlayerEntered(PlayerInfo player) => session.Forward(this, client => client.PlayerEntered(player));

    public Task PlayerLeft(int actorNumber) => session.Forward(this, client => client.PlayerLeft(actorNumber));

    public Task PlayerPropertiesChanged(int actorNumber, IReadOnlyDictionary<string, RoomValue> changed) =>
        session.Forward(this, client => client.PlayerPropertiesChanged(actorNumber, changed));

    public Task PlayerNickNameChanged(int actorNumber, string nickName) =>
        session.Forward(this, client => client.PlayerNickNameChanged(actorNumber, nickName));

    public Task RoomPropertiesChanged(IReadOnlyDictionary<string, RoomValue> changed) =>
        session.Forward(this, client => client.RoomPropertiesChanged(changed));

    public Task MasterClientSwitched(int actorNumber) => session.Forward(this, client => client.MasterClientSwitched(actorNumber));

    public Task RoomClosed() => session.Forward(this, static client => client.RoomClosed());

    public Task RpcReceived(RpcCall call) => session.Forward(this, client => client.RpcReceived(call));

    public Task LevelLoadRequested(string levelName) => session.Forward(this, client => client.LevelLoadRequested(levelName));
}
