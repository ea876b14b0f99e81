/*
 * Turns ping's printed summary into packet counts and times: Parse runs two generated patterns
 * over the whole output and converts their captured groups, always with the invariant culture, so
 * the machine's locale cannot change how a decimal point is read.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>Round-trip times measured with ping between two test hosts, in milliseconds.</summary>
internal sealed partial record RoundTrip(int Sent, int Received, double Min, double Average, double Max)
{
    /// <summary>Reads ping's summary: "N packets transmitted, M received" and "rtt min/avg/max/mdev = a/b/c/d ms".</summary>
    public static RoundTrip Parse(string pingOutput)
    {
        Match counts = Counts().Match(pingOutput);
        Match times = Times().Match(pingOutput);
        if (!counts.Success) throw new FormatException("ping printed no packet counts: " + pingOutput);
        int sent = int.Parse(counts.Groups[1].Value, CultureInfo.InvariantCulture);
        int received = int.Parse(counts.Groups[2].Value, CultureInfo.InvariantCulture);
        // The counts are required but the times are not: with 20 sent and 0 received there is no
        // rtt line to match, so the times become NaN and any range check on them fails.
        if (!times.Success) return new RoundTrip(sent, received, double.NaN, double.NaN, double.NaN);
        return new RoundTrip(sent, received, Number(times, 1), Number(times, 2), Number(times, 3));
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Received}/{Sent} replies, min {Min:0.0} / avg {Average:0.0} / max {Max:0.0} ms");

    private static double Number(Match match, int group) => double.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"(\d+) packets transmitted, (\d+) (?:packets )?received")]
    private static partial Regex Counts();

    /// <summary>
    /// The fourth figure must be present but is not captured.
    /// </summary>
    [GeneratedRegex(@"= ([\d.]+)/([\d.]+)/([\d.]+)/[\d.]+ ms")]
    private static partial Regex Times();
}
