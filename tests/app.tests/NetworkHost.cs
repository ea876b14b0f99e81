using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace App.Tests;

/// <summary>One test host of a <see cref="DelayedNetwork"/>: a network namespace with one address on the test's own network.</summary>
internal sealed class NetworkHost(string name, IPAddress address, string mac)
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);

    /// <summary>The network namespace's name.</summary>
    public string Namespace { get; } = name;

    public IPAddress Address { get; } = address;

    /// <summary>The hardware address of the host's link, fixed so that every other host knows it without asking.</summary>
    public string Mac { get; } = mac;

    /// <summary>The words that run a command inside this host.</summary>
    public string[] Exec => ["ip", "netns", "exec", Namespace];

    /// <summary>An http address of this host on <paramref name="port"/>.</summary>
    public string Url(int port) => $"http://{Address}:{port.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The address of a room service started on this host on port 0, with the port it took, once it listens.</summary>
    public string RoomServiceUrl(AppProcess service)
    {
        const string listening = "Room service listening on ";
        service.WaitForOutput(listening);
        string line = service.Output.Split('\n').First(l => l.StartsWith(listening, StringComparison.Ordinal));
        return Url(new Uri(line[listening.Length..].Trim()).Port);
    }

    /// <summary>Pings <paramref name="other"/> <paramref name="count"/> times, a tenth of a second apart, and returns the round trips.</summary>
    public RoundTrip PingTo(NetworkHost other, int count = 20) =>
        RoundTrip.Parse(Command.Run([.. Exec, "ping", "-q", "-n", "-c", count.ToString(CultureInfo.InvariantCulture), "-i", "0.1", "-W", "5", other.Address.ToString()]));

    /// <summary>
    /// Waits until a ping from here reaches <paramref name="other"/> and comes back; fails after half a minute, saying
    /// what <paramref name="explain"/> tells.
    /// </summary>
    public void WaitUntilReaches(NetworkHost other, Func<string> explain)
    {
        var watch = Stopwatch.StartNew();
        string output;
        while (Command.TryRun(out output, [.. Exec, "ping", "-q", "-n", "-c", "1", "-W", "1", other.Address.ToString()]) != 0)
        {
            if (watch.Elapsed > s_patience) throw new TimeoutException($"{Namespace} never reached {other.Namespace}: {output}\n{explain()}");
            Thread.Sleep(50);
        }
    }
}
