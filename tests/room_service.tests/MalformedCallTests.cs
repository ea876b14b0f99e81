/*
 * Sends calls with badly shaped arguments over a raw socket and checks that each is answered with
 * an error rather than a closed connection. A table maps a readable case name to a hub method and
 * the JSON text of its arguments; the theory is given the name alone and looks the rest up. Each
 * case opens its own socket, creates a room, sends the bad call and then a good one on the same
 * socket.
 */
using RoomProtocol;

namespace RoomService.Tests;

/// <summary>Calls whose arguments do not fit their method, sent as raw frames by a member of a room.</summary>
public sealed class MalformedCallTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Valid room options as JSON text, since the raw socket takes arguments as text. They must
    /// stay valid: the room created from them is the setup of each case, not its subject.
    /// </summary>
    private const string Options = """{"maxPlayers":4,"emptyRoomTtlMs":0,"publishUserId":true,"customRoomProperties":{},"customRoomPropertiesForLobby":[],"isVisible":true,"isOpen":true}""";

    /// <summary>Method and raw JSON arguments of each malformed call.</summary>
    private static readonly Dictionary<string, (string Method, string Arguments)> s_calls = new()
    {
        ["hello with three arguments"] = (nameof(IRoomHub.Hello), "\"1.0\", \"a\", \"b\""),
        ["hello with numbers"] = (nameof(IRoomHub.Hello), "1, 2"),
        ["nick-name missing"] = (nameof(IRoomHub.SetNickName), ""),
        ["nick-name as an object"] = (nameof(IRoomHub.SetNickName), "{\"a\":1}"),
        ["nick-name twice"] = (nameof(IRoomHub.SetNickName), "\"a\", \"b\""),
        ["room name as a number"] = (nameof(IRoomHub.JoinRoom), "5"),
        ["random join as a string"] = (nameof(IRoomHub.JoinRandomRoom), "\"lobby\""),
        ["random join with a numeric lobby"] = (nameof(IRoomHub.JoinRandomRoom), "{\"lobby\":5,\"sqlFilter\":null,\"expectedMaxPlayers\":0,\"createOptions\":null}"),
        ["create with max players as text"] = (nameof(IRoomHub.CreateRoom), "{\"name\":null,\"lobby\":\"l\",\"options\":{\"maxPlayers\":\"six\"}}"),
        ["room properties as an array"] = (nameof(IRoomHub.SetRoomProperties), "[1, 2]"),
        ["property of an unknown kind"] = (nameof(IRoomHub.SetRoomProperties), "{\"k\":[99, 1]}"),
        ["int property beyond 32 bits"] = (nameof(IRoomHub.SetRoomProperties), "{\"k\":[1, 1e30]}"),
        ["property without its value"] = (nameof(IRoomHub.SetRoomProperties), "{\"k\":[1]}"),
        ["property with a value too many"] = (nameof(IRoomHub.SetRoomProperties), "{\"k\":[1, 1, 2]}"),
        ["infinite float property"] = (nameof(IRoomHub.SetRoomProperties), "{\"k\":[3, 1e400]}"),
        ["long property as words"] = (nameof(IRoomHub.SetRoomProperties), "{\"k\":[2, \"twelve\"]}"),
        ["string property as a number"] = (nameof(IRoomHub.SetRoomProperties), "{\"k\":[6, 5]}"),
        ["string array with a null"] = (nameof(IRoomHub.SetRoomProperties), "{\"k\":[8, [\"a\", null]]}"),
        ["actor number as text"] = (nameof(IRoomHub.SetPlayerProperties), "\"one\", {}"),
        ["actor number beyond 32 bits"] = (nameof(IRoomHub.SetPlayerProperties), "1099511627776, {}"),
        ["call arguments as a string"] = (nameof(IRoomHub.RpcAll), "\"m\", \"args\""),
        ["call method as a number"] = (nameof(IRoomHub.RpcAll), "5, []"),
        ["level as an array"] = (nameof(IRoomHub.LoadLevel), "[]"),
        ["leave with an argument"] = (nameof(IRoomHub.LeaveRoom), "1"),
        ["close with arguments"] = (nameof(IRoomHub.CloseRoom), "true, false"),
        ["a method the hub lacks"] = ("DropTables", "1"),
    };

    /// <summary>
    /// Hands out the keys alone, so a new row in the table becomes a new case without further
    /// changes.
    /// </summary>
    public static TheoryData<string> Calls => new(s_calls.Keys);

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task MalformedCallIsAnsweredWithInvalidArgumentsAndTheConnectionGoesOn(string call)
    {
        (string method, string arguments) = s_calls[call];
        await using RawSocket socket = await RawSocket.Open(service.Url, ServiceFixture.NewGameVersion());
        // Being in a room first matters: otherwise a room call could be refused for lack of a
        // room, which would hide how its arguments are judged.
        Assert.True((await socket.Call(nameof(IRoomHub.CreateRoom), $"{{\"name\":null,\"lobby\":\"l\",\"options\":{Options}}}")).IsOk);

        // The text is a comma-separated argument list: an empty text is no argument, "a", "b" is
        // two, and [] is one argument that is an array.
        RoomResult result = await socket.Call(method, arguments);

        Assert.Equal(RoomErrorCode.InvalidArguments, result.Code);
        Assert.NotEmpty(result.Message);
        // A good call on the same socket shows that the connection outlived the bad one.
        Assert.True((await socket.Call(nameof(IRoomHub.SetNickName), "\"still-here\"")).IsOk);
    }
}
