/*
 * Pins the text AnalyticsValues.ToText gives for each kind of value.
 */
using VModules.Analytics;

namespace Modules.Tests.Analytics;

public sealed class ValueTextTests
{
    /// <summary>
    /// Doubles keep at most 15 digits, booleans are capitalised, and strings keep their trailing
    /// space.
    /// </summary>
    public static TheoryData<object, string> Values => new()
    {
        { 3.0, "3" },
        { 0.25, "0.25" },
        { 1.0 / 3.0, "0.333333333333333" },
        { -7, "-7" },
        { 9_000_000_000L, "9000000000" },
        { true, "True" },
        { false, "False" },
        { "as is ", "as is " },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesHaveTheirTextForm(object value, string text) => Assert.Equal(text, AnalyticsValues.ToText(value));
}
