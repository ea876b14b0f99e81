using System.Globalization;

namespace VModules.Analytics;

/// <summary>The text form of event and user data values, and the text that stands for an absent value.</summary>
public static class AnalyticsValues
{
    public const string STRING_NULL_VALUE = "__ANALYTICS_MODULE_NULL_VALUE";

    /// <summary>Text unchanged, booleans as "True"/"False", integers in decimal, doubles in up to 15 significant digits.</summary>
    public static string ToText(object value) => value switch
    {
        string text => text,
        bool flag => flag ? "True" : "False",
        int number => number.ToString(CultureInfo.InvariantCulture),
        long number => number.ToString(CultureInfo.InvariantCulture),
        double number => number.ToString("G15", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
