/*
 * Tests the rule that a game may only talk to a service of its own major version. The theory calls
 * the check directly with a fixed major of 3, while the fact sends Hello over a raw hub connection
 * and uses the service's actual major.
 */
using Microsoft.AspNetCore.SignalR.Client;
using RoomProtocol;
using RoomService.Hub;

namespace RoomService.Tests;

public sealed class VersionTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Theory]
    [InlineData("3", true)]
    [InlineData("3.0.0", true)]
    [InlineData("3.12.1-beta", true)]
    [InlineData("03.1", true)]
    [InlineData("2.9.9", false)]
    [InlineData("4.0.0", false)]
    [InlineData("30.0", false)]
    [InlineData("t-3", false)]
    [InlineData(".3", false)]
    [InlineData("-3.0", false)]
    public void OnlyTheServicesMajorVersionPasses(string gameVersion, bool accepted)
    {
        // The accepted "03.1" and the refused "30.0" show that the part before the first dot
        // counts as a whole number, not as leading text.
        RoomResult result = MajorVersionCheck.Check(gameVersion, serviceMajor: 3);

        Assert.Equal(accepted ? RoomErrorCode.Ok : RoomErrorCode.InvalidGameVersion, result.Code);
    }

    [Fact]
    public async Task AGameOfAnotherMajorVersionIsRefusedAtHelloAndOneOfTheSameMajorIsTaken()
    {
        int major = MajorVersionCheck.ServiceMajor;
        await using HubConnection connection = await RawConnection.Open(service.Url);

        HelloReply newer = await connection.InvokeAsync<HelloReply>(nameof(IRoomHub.Hello), $"{major + 1}.0.0", "nick");
        Assert.Equal(RoomErrorCode.InvalidGameVersion, newer.Result.Code);
        Assert.Contains($"{major + 1}.0.0", newer.Result.Message);
        Assert.Equal("", newer.UserId);
        // The refused Hello leaves the connection open but not admitted, so joining still asks for
        // a Hello, and the second Hello below can succeed on the same connection.
        Assert.Equal(RoomErrorCode.HelloRequired, (await connection.Call(nameof(IRoomHub.JoinRoom), "room")).Code);

        HelloReply same = await connection.InvokeAsync<HelloReply>(nameof(IRoomHub.Hello), $"{major}.7.3", "nick");
        Assert.True(same.Result.IsOk, same.Result.ToString());
        Assert.NotEqual("", same.UserId);
    }
}
