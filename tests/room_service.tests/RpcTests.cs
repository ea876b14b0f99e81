/*
 * Checks remote calls between clients of one room: who receives them, which sender they carry,
 * what a late joiner gets from the buffer, and that argument values survive the trip. Each test
 * makes its own room on the shared service, sends with RpcAll and waits for RpcReceived events.
 * The buffer tests wait for the last expected call first and only then read the whole list through
 * Events.
 */
using RoomProtocol;

namespace RoomService.Tests;

public sealed class RpcTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task RemoteCallReachesEveryMemberWithTheServerStampedSender()
    {
        await using TestRoom room = await TestRoom.Create(service, "a", "b");
        // The caller passes no sender, so the actor number and user id checked below come from the
        // service. The caller is among the members who must receive the call.
        TestClient sender = room[1];
        Assert.True((await sender.Client.RpcAll("OnPlayerReady", sender.Client.UserId, true)).IsOk);

        foreach (TestClient member in room.Members)
        {
            TestClient.RpcReceived call = await member.Next<TestClient.RpcReceived>();
            Assert.Equal("OnPlayerReady", call.Method);
            Assert.Equal(sender.Actor, call.Sender.ActorNumber);
            Assert.Equal(sender.Client.UserId, call.Sender.UserId);
            Assert.Equal([RoomValue.Of(sender.Client.UserId), RoomValue.Of(true)], call.Args);
        }
    }

    [Fact]
    public async Task LateJoinerReceivesTheBufferedCallsInOrderAfterJoining()
    {
        await using TestRoom room = await TestRoom.Create(service, "a", "b");
        (TestClient a, TestClient b) = (room[0], room[1]);
        Assert.True((await a.Client.RpcAll("One", 1)).IsOk);
        Assert.True((await a.Client.RpcAll("Two", 2)).IsOk);
        Assert.True((await b.Client.RpcAll("Three", 3)).IsOk);

        await using TestClient late = await TestRoom.Join(service, a, "late");
        // The buffer follows the join; once its last call is in, the order can be read.
        await late.Next<TestClient.RpcReceived>(call => call.Method == "Three");

        // Events still lists calls that Next has already returned, so "Three" belongs in the
        // expected list. Calls from two senders keep the order in which they were made.
        Assert.Equal(
            [("One", a.Actor), ("Two", a.Actor), ("Three", b.Actor)],
            late.Events<TestClient.RpcReceived>().Select(call => (call.Method, call.Sender.ActorNumber)));
    }

    [Fact]
    public async Task BufferedCallsGoWithTheirSender()
    {
        await using TestRoom room = await TestRoom.Create(service, "stays", "leaves");
        (TestClient stays, TestClient leaves) = (room[0], room[1]);
        Assert.True((await leaves.Client.RpcAll("FromLeaver")).IsOk);
        Assert.True((await stays.Client.RpcAll("FromStayer")).IsOk);
        Assert.True((await leaves.Client.LeaveRoom()).IsOk);
        // The new client joins only after the leave has reached the room; otherwise the leaver's
        // call could still be buffered.
        await stays.Next<TestClient.PlayerLeft>();

        await using TestClient late = await TestRoom.Join(service, stays, "late");
        // FromLeaver was sent first, so had it stayed in the buffer it would have arrived before
        // FromStayer. Waiting for FromStayer is therefore enough to show that it is gone.
        await late.Next<TestClient.RpcReceived>(call => call.Method == "FromStayer");

        Assert.Equal(["FromStayer"], late.Events<TestClient.RpcReceived>().Select(call => call.Method));
    }

    [Fact]
    public async Task EveryKindOfValueTravelsUnchanged()
    {
        await using TestRoom room = await TestRoom.Create(service, "a", "b");
        // The values convert to RoomValue implicitly. 1L << 40 is too large for an int, and the
        // empty string and empty array check that nothing empty turns into null.
        RoomValue[] args =
        [
            RoomValue.Null, 7, 1L << 40, 1.5f, Math.PI, false, "tëxt 'quoted'",
            new[] { 1, -2, int.MaxValue }, new[] { "", "x", "yz" }, Array.Empty<int>(),
        ];
        Assert.True((await room[0].Client.RpcAll("Values", args)).IsOk);

        TestClient.RpcReceived call = await room[1].Next<TestClient.RpcReceived>();
        Assert.Equal(args, call.Args);
        // Kinds are compared on their own, so the test does not rely on RoomValue equality to tell
        // an int from a long or a float from a double.
        Assert.Equal(args.Select(arg => arg.Kind), call.Args.Select(arg => arg.Kind));
    }
}
