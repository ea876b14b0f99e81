using Orleans;

namespace RoomProtocol;

/// <summary>The answer to every operation: <see cref="RoomErrorCode.Ok"/> or a typed error with a message a client can show.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomResult(RoomErrorCode Code, string Message)
{
    public static readonly RoomResult Success = new(RoomErrorCode.Ok, "");

    public bool IsOk => Code == RoomErrorCode.Ok;

    public static RoomResult Fail(RoomErrorCode code, string message) => new(code, message);

    public override string ToString() => IsOk ? "Ok" : $"{Code} ({(int)Code}): {Message}";
}
