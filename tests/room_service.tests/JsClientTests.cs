/*
 * Runs the JavaScript scenarios against the shared service and checks the lines they print, each
 * labelled by its "case". One test sends malformed calls and expects typed results; the other
 * stores a 64-bit number from .NET and has JavaScript read it back.
 */
using System.Text.Json;
using RoomProtocol;

namespace RoomService.Tests;

/// <summary>The service as the official SignalR JavaScript client sees it.</summary>
public sealed class JsClientTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task EveryMalformedCallOfTheJavaScriptClientGetsATypedResult()
    {
        IReadOnlyList<JsonElement> lines = await JsClient.Run("malformed", service.Url, ServiceFixture.NewGameVersion());

        // The calls named here are the valid ones around the malformed calls, so they are left out
        // of the check.
        JsonElement[] calls = lines.Where(line => line.GetProperty("case").GetString() is not ("hello" or "create" or "after")).ToArray();
        // Assert.All passes on an empty list, so this guards against a script that printed no
        // malformed cases.
        Assert.NotEmpty(calls);
        Assert.All(calls, call =>
        {
            Assert.False(call.TryGetProperty("error", out JsonElement error), $"{call.GetProperty("case")}: untyped error {error}");
            Assert.Equal((int)RoomErrorCode.InvalidArguments, call.GetProperty("code").GetInt32());
            Assert.NotEmpty(call.GetProperty("message").GetString()!);
        });
        // Code 0 on the closing call shows that the connection survived all the malformed ones.
        Assert.Equal(0, lines.Single(line => line.GetProperty("case").GetString() == "after").GetProperty("code").GetInt32());
    }

    /// <summary>
    /// JavaScript numbers are doubles and lose whole numbers beyond 2^53. For example, (1L &lt;&lt;
    /// 60) + 1 is 1152921504606846977, which a double would round to ...976.
    /// </summary>
    public static TheoryData<long> Longs => new() { 42, -RoomValueJsonConverter.MaxExactNumber, (1L << 60) + 1, long.MinValue };

    [Theory]
    [MemberData(nameof(Longs))]
    public async Task JavaScriptClientReadsEveryLongExactly(long number)
    {
        string version = ServiceFixture.NewGameVersion();
        await using TestClient creator = await TestClient.Connect(service.Url, version, "creator");
        RoomOptions options = Rooms.Options();
        options.CustomRoomProperties = Rooms.Props(("big", number));
        // The creator stays in the room while the script runs, so there is a room to join by name.
        Room room = await creator.Enter(client => client.CreateRoom(null, options, Rooms.Lobby));

        IReadOnlyList<JsonElement> lines = await JsClient.Run("join", service.Url, version, room.Name);

        JsonElement property = lines.Single(line => line.GetProperty("case").GetString() == "property" && line.GetProperty("key").GetString() == "big");
        Assert.Equal((int)RoomValueKind.Long, property.GetProperty("kind").GetInt32());
        // Compared as text, digit for digit, so that neither side can round the number on the way
        // to the assertion.
        Assert.Equal(number.ToString(System.Globalization.CultureInfo.InvariantCulture), property.GetProperty("value").GetString());
    }
}
