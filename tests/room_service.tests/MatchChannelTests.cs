/*
 * Tests the channel that carries binary messages between the members of a room: order, sender
 * identity, targeting, refusals and flood limits. Normal traffic goes through the room client,
 * while bad or excessive messages go over a raw connection that does not apply the client's
 * checks. To show that something was not delivered, the tests send a later message that must
 * arrive and then inspect the full list of received ones. The flood test starts a host of its own
 * with a tiny budget.
 */
using Microsoft.AspNetCore.SignalR.Client;
using RoomProtocol;

namespace RoomService.Tests;

public sealed class MatchChannelTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    private const int Messages = 60;

    [Fact]
    public async Task MembersExchangeMessagesInSendOrderWithServerStampedSenders()
    {
        await using TestRoom room = await TestRoom.Create(service, "a", "b");
        (TestClient a, TestClient b) = (room[0], room[1]);

        // Sent without waiting for each answer: the order must hold while the messages are in flight together.
        Task<RoomResult>[] fromA = Enumerable.Range(0, Messages).Select(i => a.Client.SendMatchMessage(Payload('a', i))).ToArray();
        // Both directions run at once, so the order is checked per sender while the two streams
        // overlap.
        Task<RoomResult>[] fromB = Enumerable.Range(0, Messages).Select(i => b.Client.SendMatchMessage(Payload('b', i))).ToArray();
        Assert.All(await Task.WhenAll(fromA.Concat(fromB)), result => Assert.True(result.IsOk, result.ToString()));

        foreach ((TestClient receiver, TestClient sender, char tag) in new[] { (b, a, 'a'), (a, b, 'b') })
        {
            // Waits for the last message, index 59. Sent last, it should arrive last, so the list
            // read next is complete, and a lost or reordered message shows up in the comparison.
            await receiver.Next<TestClient.MatchMessageReceived>(message => message.Payload.SequenceEqual(Payload(tag, Messages - 1)));
            IReadOnlyList<TestClient.MatchMessageReceived> received = receiver.Events<TestClient.MatchMessageReceived>();
            // Hex text compares by content and reads well in a failure: tag 'a' with index 1 gives
            // 610001. The whole list is compared, so a duplicate or an echo of the receiver's own
            // messages fails too.
            Assert.Equal(Enumerable.Range(0, Messages).Select(i => Convert.ToHexString(Payload(tag, i))), received.Select(message => Convert.ToHexString(message.Payload)));
            // The payload does not name its sender, so the number and user id checked here come
            // from the message's sender data.
            Assert.All(received, message => Assert.Equal((sender.Actor, sender.Client.UserId), (message.Sender.ActorNumber, message.Sender.UserId)));
        }
    }

    [Fact]
    public async Task MessageToOneMemberReachesOnlyThatMember()
    {
        await using TestRoom room = await TestRoom.Create(service, "a", "b", "c");
        (TestClient a, TestClient b, TestClient c) = (room[0], room[1], room[2]);

        // The second argument limits the message to one actor; the next call leaves it out and so
        // addresses the others in the room.
        Assert.True((await a.Client.SendMatchMessage(Payload('t', 1), c.Actor)).IsOk);
        Assert.True((await a.Client.SendMatchMessage(Payload('e', 2))).IsOk);

        await c.Next<TestClient.MatchMessageReceived>(message => message.Payload[0] == 'e');
        await b.Next<TestClient.MatchMessageReceived>(message => message.Payload[0] == 'e');
        Assert.Equal("t,e", string.Join(",", c.Events<TestClient.MatchMessageReceived>().Select(message => (char)message.Payload[0])));
        // The broadcast came after the targeted message on the same path: had b been sent that one, it would be here.
        Assert.Equal("e", string.Join(",", b.Events<TestClient.MatchMessageReceived>().Select(message => (char)message.Payload[0])));
        // The sender gets no copy of its own broadcast.
        Assert.Empty(a.Events<TestClient.MatchMessageReceived>());
    }

    /// <summary>
    /// Each row holds a description, whether the connection joins the room first, the target, the
    /// payload and the expected error. The payload is typed as a nullable object so that a row can
    /// send null. The oversize row is one byte over the limit, the smallest size that must be
    /// refused.
    /// </summary>
    public static TheoryData<string, bool, int, object?, RoomErrorCode> RefusedMessages => new()
    {
        { "from a connection in no room", false, MatchChannelLimits.Everyone, new byte[] { 1 }, RoomErrorCode.NotInRoom },
        { "without a payload", true, MatchChannelLimits.Everyone, null, RoomErrorCode.InvalidMatchMessage },
        { "with an empty payload", true, MatchChannelLimits.Everyone, Array.Empty<byte>(), RoomErrorCode.InvalidMatchMessage },
        { "larger than the limit", true, MatchChannelLimits.Everyone, new byte[MatchChannelLimits.MaxPayloadBytes + 1], RoomErrorCode.MatchMessageTooLarge },
        { "to a player not in the room", true, 99, new byte[] { 1 }, RoomErrorCode.PlayerNotFound },
        // The room's creator is actor 1, so the raw connection joining it is actor 2.
        { "to its own sender", true, 2, new byte[] { 1 }, RoomErrorCode.PlayerNotFound },
    };

    /// <summary>Sent over a raw connection that skips the room client's own checks; the room's member hears none of it.</summary>
    [Theory]
    [MemberData(nameof(RefusedMessages))]
    public async Task ServerRefusesABadMessageWithATypedErrorAndRelaysNothing(string what, bool inRoom, int target, object? payload, RoomErrorCode code)
    {
        await using TestRoom room = await TestRoom.Create(service, "member");
        // Shares the member's game version, without which joining by room name would not find the
        // room.
        await using HubConnection raw = await RawConnection.Open(service.Url, room[0].GameVersion);
        if (inRoom)
        {
            Assert.True((await raw.Call(nameof(IRoomHub.JoinRoom), room[0].Room.Name)).IsOk);
            await room[0].Next<TestClient.PlayerEntered>();
        }

        RoomResult result = await raw.Call(nameof(IRoomHub.SendMatchMessage), target, payload);

        Assert.True(result.Code == code, $"{what}: {result}");
        Assert.NotEmpty(result.Message);
        // A good message after the bad one arrives alone (only a member can send one).
        if (inRoom)
        {
            Assert.True((await raw.Call(nameof(IRoomHub.SendMatchMessage), MatchChannelLimits.Everyone, new byte[] { 7 })).IsOk);
            await room[0].Next<TestClient.MatchMessageReceived>();
            // Had the bad message been relayed, it would stand in this list ahead of the 7.
            Assert.Equal([[7]], room[0].Events<TestClient.MatchMessageReceived>().Select(message => message.Payload));
        }
        else
        {
            // Outside a room even a well-formed message is refused, so the first refusal was not
            // about the payload.
            Assert.Equal(RoomErrorCode.NotInRoom, (await raw.Call(nameof(IRoomHub.SendMatchMessage), MatchChannelLimits.Everyone, new byte[] { 7 })).Code);
        }
    }

    /// <summary>
    /// The numbers follow from the budget set in the test, 10 messages and 2000 bytes. Ten messages
    /// of 8 bytes use only 80 bytes, so the message count runs out first. Three of 600 bytes use
    /// 1800, and a fourth would need 2400. An oversize message is refused from the first one on.
    /// Change the budget and these rows together.
    /// </summary>
    public static TheoryData<string, int, int> Floods => new()
    {
        // kind, payload bytes, how many pass before the first refusal
        { "messages", 8, 10 },
        { "bytes", 600, 3 },
        { "oversize", MatchChannelLimits.MaxPayloadBytes + 1, 0 },
    };

    /// <summary>
    /// A member past its budget is refused with a typed error; one that keeps sending is closed. The other members
    /// stay, see it leave, and go on talking.
    /// </summary>
    [Theory]
    [MemberData(nameof(Floods))]
    public async Task FloodingMemberIsRefusedThenClosedWhileTheRoomGoesOn(string kind, int payloadBytes, int passing)
    {
        // A separate host keeps this small budget away from the other tests. At 0.001 per second,
        // ten seconds give back only a hundredth of a message, so the counts do not depend on how
        // fast the test runs. Port 0 lets the system pick a free port, which is why the address is
        // read back from the host.
        await using RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0", new RoomServiceOptions
        {
            MatchMessagesPerSecond = 0.001,
            MatchMessageBurst = 10,
            MatchBytesPerSecond = 0.001,
            MatchByteBurst = 2000,
        });
        string version = ServiceFixture.NewGameVersion();
        string url = host.Address.ToString();
        await using TestClient peer = await TestClient.Connect(url, version, "peer");
        await using TestClient other = await TestClient.Connect(url, version, "other");
        Room room = await peer.Enter(client => client.CreateRoom(null, Rooms.Options(), Rooms.Lobby));
        await other.Enter(client => client.JoinRoom(room.Name));
        // Raw, so that oversize messages get past the client's own check.
        await using HubConnection flooder = await RawConnection.Open(url, version);
        // Completed from the connection's close handler; the option keeps the waiting test code
        // from running inside that handler.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        flooder.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        Assert.True((await flooder.Call(nameof(IRoomHub.JoinRoom), room.Name)).IsOk);

        var results = new List<RoomResult>();
        // Bounded: a connection that is never closed fails the test here rather than hanging it.
        for (int i = 0; i < 200 && !closed.Task.IsCompleted; i++)
        {
            // A call under way when the server closes the connection throws instead of returning a
            // result. The state is checked as well as the task, because the call can fail before
            // the close handler has run. An exception on a live connection still fails the test.
            try
            {
                results.Add(await flooder.Call(nameof(IRoomHub.SendMatchMessage), MatchChannelLimits.Everyone, new byte[payloadBytes]));
            }
            catch (Exception) when (closed.Task.IsCompleted || flooder.State != HubConnectionState.Connected)
            {
                break;
            }
        }
        // WhenAny returns whichever task ends first, so this fails if the close takes more than
        // ten seconds.
        Assert.True(await Task.WhenAny(closed.Task, Task.Delay(TimeSpan.FromSeconds(10))) == closed.Task, $"{kind}: the flooding connection stayed open");
        Assert.True(results.Take(passing).All(result => result.IsOk), $"{kind}: {string.Join(", ", results.Take(passing))}");
        RoomErrorCode refusal = kind == "oversize" ? RoomErrorCode.MatchMessageTooLarge : RoomErrorCode.MatchMessageRateLimited;
        // Guards both checks around it: if too few results came back, the check above could pass
        // on a short list and the one below on an empty list.
        Assert.NotEmpty(results.Skip(passing));
        Assert.All(results.Skip(passing), result => Assert.Equal(refusal, result.Code));

        Assert.Equal("raw", (await peer.Next<TestClient.PlayerLeft>()).Player.NickName);
        // Budgets are per member: this message passes although the flooder has used up its own.
        Assert.True((await other.Client.SendMatchMessage(Payload('o', 1))).IsOk);
        await peer.Next<TestClient.MatchMessageReceived>(message => message.Sender.NickName == "other");
        Assert.True(peer.Client.IsConnected && other.Client.IsConnected);
    }

    /// <summary>
    /// Three bytes: the tag, then the index with its high byte first, so index 300 becomes 1, 44.
    /// Payloads of one tag stay distinct up to index 65535, and the tag must be a character that
    /// fits in a byte.
    /// </summary>
    private static byte[] Payload(char tag, int index) => [(byte)tag, (byte)(index >> 8), (byte)index];
}
