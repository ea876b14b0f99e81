/*
 * Pins down the filter language used to match rooms by their properties. Each case parses a text
 * with SqlFilter.Parse, then either evaluates it against one fixed set of properties or expects a
 * FormatException. The cases cover comparison, precedence, SQL's three-valued logic, error
 * positions, and the limits on length and nesting.
 */
using RoomProtocol;
using RoomService.Matchmaking;

namespace RoomService.Tests.Matchmaking;

public sealed class SqlFilterTests
{
    /// <summary>
    /// One property for each kind of value a filter may meet: big does not fit in 32 bits, title
    /// holds a quote that a filter must double, and C3 is compared as the number 1.
    /// </summary>
    private static readonly Dictionary<string, RoomValue> s_room = new()
    {
        ["C0"] = "abc",
        ["C1"] = 5,
        ["C2"] = 2.5,
        ["C3"] = true,
        ["title"] = "it's",
        ["big"] = 10_000_000_000L,
    };

    /// <summary>
    /// AND binds tighter than OR: "C0 = 'x' AND C1 = 5 OR C2 = 2.5" reads as (false AND true) OR
    /// true and matches, while brackets around the OR make it false AND true, which does not. Blank
    /// filters match.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData("C0 = 'abc'", true)]
    [InlineData("C0 = 'ABC'", false)]
    [InlineData("C0 != 'abc'", false)]
    [InlineData("C0 <> 'x'", true)]
    [InlineData("C0 < 'abd'", true)]
    [InlineData("C0 >= 'abc'", true)]
    [InlineData("C1 = 5", true)]
    [InlineData("C1 = 5.0", true)]
    [InlineData("C1 > 4 AND C1 < 6", true)]
    [InlineData("C1 <= 4", false)]
    [InlineData("C1 >= -1", true)]
    [InlineData("5 = C1", true)]
    [InlineData("C2 > 2.25", true)]
    [InlineData("C3 = 1", true)]
    [InlineData("big > 9999999999", true)]
    [InlineData("title = 'it''s'", true)]
    [InlineData("C0 = 'x' OR C1 = 5", true)]
    [InlineData("C0 = 'x' OR C1 = 6", false)]
    [InlineData("NOT C0 = 'x'", true)]
    [InlineData("not (C0 = 'abc' and C1 = 5)", false)]
    [InlineData("C0 = 'x' AND C1 = 5 OR C2 = 2.5", true)]
    [InlineData("C0 = 'x' AND (C1 = 5 OR C2 = 2.5)", false)]
    [InlineData("((C1 = 5))", true)]
    // SQL's unknown: a missing property or a text compared with a number matches nothing, negated or not.
    [InlineData("C9 = 'abc'", false)]
    [InlineData("C9 != 'abc'", false)]
    [InlineData("NOT C9 = 'abc'", false)]
    [InlineData("C9 = 1 OR C1 = 5", true)]
    [InlineData("C0 = 5", false)]
    [InlineData("NOT C0 = 5", false)]
    public void FilterMatchesRoomLikeSql(string filter, bool matches)
    {
        Assert.Equal(matches, SqlFilter.Parse(filter).Matches(s_room));
    }

    /// <summary>
    /// Positions count from 1, and an error at the end points one past the last character: "C0 = "
    /// has five characters, so the missing operand is at position 6. An unclosed text is reported
    /// at its opening quote.
    /// </summary>
    [Theory]
    [InlineData("C0", "position 3: expected a comparison operator")]
    [InlineData("C0 = ", "position 6: expected a property name, a 'text' or a number, found the end of the filter")]
    [InlineData("C0 == 'a'", "position 5: expected a property name")]
    [InlineData("C0 = 'abc", "position 6: the text literal is not closed")]
    [InlineData("(C0 = 'a'", "position 10: expected ')'")]
    [InlineData("C0 = 'a')", "position 9: expected AND, OR or the end of the filter")]
    [InlineData("C0 = 'a' AND", "position 13: expected a property name")]
    [InlineData("AND = 1", "position 1: expected a property name")]
    [InlineData("C0 = 1.", "position 8: expected a digit after the decimal point")]
    [InlineData("C0 = 1e5", "position 7: expected a space or an operator after the number")]
    [InlineData("C0 = \"a\"", "position 6: expected a property name")]
    [InlineData("C0 = 'a'; DROP TABLE rooms", "position 9: expected AND, OR or the end of the filter")]
    public void MalformedFilterIsRejectedWithItsPosition(string filter, string reason)
    {
        FormatException error = Assert.Throws<FormatException>(() => SqlFilter.Parse(filter));
        // Only part of the message is compared, so a case may give just the start of the reason.
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void DeeplyNestedOrOverlongFilterIsRejectedNotOverflowed()
    {
        // At 20,006 characters this breaks the length limit, which has to be reported before the
        // nesting could exhaust the stack.
        string deep = new string('(', 10_000) + "C1 = 5" + new string(')', 10_000);
        Assert.Contains("longer than", Assert.Throws<FormatException>(() => SqlFilter.Parse(deep)).Message);
        // Short enough to pass the length limit, so the depth limit is what rejects it. NOT counts
        // towards the depth just as brackets do.
        string nested = string.Concat(Enumerable.Repeat("NOT ", RoomLimits.MaxFilterDepth)) + "C1 = 5";
        Assert.Contains("nested deeper", Assert.Throws<FormatException>(() => SqlFilter.Parse(nested)).Message);
    }
}
