/*
 * Pins down the JSON form of long room values, a pair of kind tag and value, in both directions,
 * and the texts that must be refused when read.
 */
using System.Text.Json;
using RoomProtocol;

namespace RoomService.Tests;

public sealed class RoomValueJsonTests
{
    /// <summary>
    /// The cases sit on both sides of the limit: 9007199254740991 is still written as a number, one
    /// more becomes text, and the same holds below zero.
    /// </summary>
    public static TheoryData<long, string> Longs => new()
    {
        { 0, "[2,0]" },
        { RoomValueJsonConverter.MaxExactNumber, "[2,9007199254740991]" },
        { -RoomValueJsonConverter.MaxExactNumber, "[2,-9007199254740991]" },
        { RoomValueJsonConverter.MaxExactNumber + 1, "[2,\"9007199254740992\"]" },
        { -RoomValueJsonConverter.MaxExactNumber - 1, "[2,\"-9007199254740992\"]" },
        { long.MaxValue, "[2,\"9223372036854775807\"]" },
        { long.MinValue, "[2,\"-9223372036854775808\"]" },
    };

    [Theory]
    [MemberData(nameof(Longs))]
    public void LongsBeyondWhatADoubleHoldsTravelAsTextAndComeBackExactly(long number, string json)
    {
        Assert.Equal(json, JsonSerializer.Serialize(RoomValue.Of(number)));
        Assert.Equal(number, JsonSerializer.Deserialize<RoomValue>(json).AsLong());
    }

    /// <summary>
    /// In turn: trailing letter, leading space, exponent, a number above long.MaxValue, and text
    /// under tag 1, since only tag 2 may carry its number as text.
    /// </summary>
    [Theory]
    [InlineData("[2,\"12x\"]")]
    [InlineData("[2,\" 12\"]")]
    [InlineData("[2,\"1e3\"]")]
    [InlineData("[2,\"99999999999999999999\"]")]
    [InlineData("[1,\"12\"]")]
    public void MalformedLongTextIsRefused(string json)
    {
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<RoomValue>(json));
    }
}
