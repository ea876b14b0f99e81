using System.Globalization;

namespace App.Tests;

/// <summary>How long a test host's link holds each packet, each way: <see cref="Milliseconds"/> give or take <see cref="JitterMilliseconds"/>.</summary>
internal readonly record struct LinkDelay(int Milliseconds, int JitterMilliseconds)
{
    /// <summary>The shortest time a packet can take over the link, each way.</summary>
    public int Least => Milliseconds - JitterMilliseconds;

    /// <summary>wirefilter's spelling: "MS+JITTER".</summary>
    public string WirefilterArgument => string.Create(CultureInfo.InvariantCulture, $"{Milliseconds}+{JitterMilliseconds}");

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Milliseconds} ± {JitterMilliseconds} ms");
}
