/*
 * Pins down how an RpcCall is written to and read from JSON under the web serializer defaults.
 * Writing is compared with exact text; reading is checked for tolerance of name case, order and
 * extra properties, for argument counts past the limit, for missing properties and for malformed
 * input.
 */
using System.Text.Json;
using RoomProtocol;

namespace RoomService.Tests;

public sealed class RpcCallJsonTests
{
    // As the hub protocol's serializer options name things by default.
    private static readonly JsonSerializerOptions s_web = new(JsonSerializerDefaults.Web);

    [Fact]
    public void ACallIsWrittenAsItsRecordsPropertiesInCamelCase()
    {
        // Each argument becomes a pair of kind tag and value, except null, which is the tag alone.
        // The long is beyond what a double holds exactly, so it travels as text.
        var call = new RpcCall("OnPlayerReady", [RoomValue.Of("u1"), RoomValue.Of(true), RoomValue.Of(long.MaxValue), RoomValue.Null], 3);
        Assert.Equal(
            """{"method":"OnPlayerReady","args":[[6,"u1"],[5,true],[2,"9223372036854775807"],[0]],"senderActorNumber":3}""",
            JsonSerializer.Serialize(call, s_web));
        Assert.Equal("""{"method":"M","args":null,"senderActorNumber":0}""", JsonSerializer.Serialize(new RpcCall("M", null!, 0), s_web));
    }

    /// <summary>
    /// In turn: the written form, names in other cases, reversed order, and unknown properties
    /// whose nested values must be skipped whole.
    /// </summary>
    public static TheoryData<string> Readable => new()
    {
        """{"method":"Hit","args":[[1,5],[6,"x"]],"senderActorNumber":2}""",
        """{"Method":"Hit","ARGS":[[1,5],[6,"x"]],"senderactornumber":2}""",
        """{"senderActorNumber":2,"args":[[1,5],[6,"x"]],"method":"Hit"}""",
        """{"extra":{"a":[1,{"b":null}]},"method":"Hit","more":[[1]],"args":[[1,5],[6,"x"]],"senderActorNumber":2}""",
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void ACallIsReadWhateverTheCaseAndOrderOfItsNamesAndWhateverElseComesWithIt(string json)
    {
        RpcCall call = JsonSerializer.Deserialize<RpcCall>(json, s_web)!;
        Assert.Equal("Hit", call.Method);
        Assert.Equal([RoomValue.Of(5), RoomValue.Of("x")], call.Args);
        Assert.Equal(2, call.SenderActorNumber);
    }

    /// <summary>
    /// The counts lie below, at, just above and well above MaxRpcArgs: reading must neither cut off
    /// nor refuse a long list.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(RoomLimits.MaxRpcArgs)]
    [InlineData(RoomLimits.MaxRpcArgs + 1)]
    [InlineData(3 * RoomLimits.MaxRpcArgs + 2)]
    public void EveryArgumentIsReadInOrderHoweverManyCome(int count)
    {
        // Numbers and texts alternate (0, "a1", 2, "a3"), so a lost or swapped argument shows up
        // in the comparison.
        RoomValue[] args = Enumerable.Range(0, count).Select(i => i % 2 == 0 ? RoomValue.Of(i) : RoomValue.Of("a" + i)).ToArray();
        string json = JsonSerializer.Serialize(new RpcCall("Many", args, 4), s_web);

        RpcCall call = JsonSerializer.Deserialize<RpcCall>(json, s_web)!;

        Assert.Equal(args, call.Args);
        Assert.Equal(4, call.SenderActorNumber);
    }

    [Fact]
    public void WhatACallLacksIsLeftEmpty()
    {
        // A JSON null gives no call at all, while an object that lacks names gives a call with a
        // null method and sender 0.
        Assert.Null(JsonSerializer.Deserialize<RpcCall>("null", s_web));
        RpcCall call = JsonSerializer.Deserialize<RpcCall>("""{"args":[]}""", s_web)!;
        Assert.Null(call.Method);
        Assert.Empty(call.Args);
        Assert.Equal(0, call.SenderActorNumber);
    }

    /// <summary>
    /// The web defaults let a plain int be read from text, yet a sender of "2" must still be
    /// refused. ThrowsAny also accepts exceptions derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("""[1]""")]
    [InlineData("""{"method":"Hit","args":5}""")]
    [InlineData("""{"method":"Hit","args":[[1,"5"]]}""")]
    [InlineData("""{"method":"Hit","senderActorNumber":"2"}""")]
    [InlineData("""{"method":"Hit","args":[[1,5]""")]
    public void AMalformedCallIsRefused(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<RpcCall>(json, s_web));
    }
}
