namespace RoomProtocol;

/// <summary>A player of the client's current room. Immutable: a change replaces the object.</summary>
public sealed class RoomPlayer
{
    internal RoomPlayer(PlayerInfo info, bool isLocal)
        : this(info.ActorNumber, info.UserId, info.NickName, isLocal, info.CustomProperties)
    {
    }

    private RoomPlayer(int actorNumber, string userId, string nickName, bool isLocal, IReadOnlyDictionary<string, RoomValue> customProperties)
    {
        ActorNumber = actorNumber;
        UserId = userId;
        NickName = nickName;
        IsLocal = isLocal;
        CustomProperties = customProperties;
    }

    /// <summary>The room's number for this player, given by the server, never reused within the room.</summary>
    public int ActorNumber { get; }

    /// <summary>The server's id of this player's connection; empty for others when the room does not publish user ids.</summary>
    public string UserId { get; }

    public string NickName { get; }

    public bool IsLocal { get; }

    public IReadOnlyDictionary<string, RoomValue> CustomProperties { get; }

    internal RoomPlayer WithProperties(IReadOnlyDictionary<string, RoomValue> changed) =>
        new(ActorNumber, UserId, NickName, IsLocal, PropertyMerge.Apply(CustomProperties, changed));

    internal RoomPlayer WithNickName(string nickName) =>
        new(ActorNumber, UserId, nickName, IsLocal, CustomProperties);

    public override string ToString() => $"#{ActorNumber} {NickName}";
}
