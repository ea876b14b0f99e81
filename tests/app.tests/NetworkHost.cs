using System.Globalization;
using System.Net;

namespace App.Tests;

/// <summary>One test host of a <see cref="DelayedNetwork"/>: a network namespace with one address on the test's own network.</summary>
internal sealed class NetworkHost(string name, IPAddress address, string mac)
{
    /// <summary>The network namespace's name.</summary>
    public string Namespace { get; } = name;

    public IPAddress Address { get; } = address;

    /// <summary>The hardware address of the host's link, fixed so that every other host knows it without asking.</summary>
    public string Mac { get; } = mac;

    /// <summary>The words that run a command inside this host.</summary>
    public string[] Exec => ["ip", .. Inside()];

    /// <summary>Starts <paramref name="command"/> inside this host.</summary>
    public ChildProcess Start(params string[] command) => new("ip", Inside(command));

    /// <summary>An http address of this host on <paramref name="port"/>.</summary>
    public string Url(int port) => $"http://{Address}:{port.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The address of a room service started on this host on port 0, with the port it took, once it listens.</summary>
    public string RoomServiceUrl(ChildProcess service) => Url(new Uri(service.WaitForLine("Room service listening on ")).Port);

    /// <summary>Pings <paramref name="other"/> <paramref name="count"/> times, a tenth of a second apart, and returns the round trips.</summary>
    public RoundTrip PingTo(NetworkHost other, int count = 20) =>
        RoundTrip.Parse(ChildProcess.RunChecked("ip", Inside("ping", "-q", "-n", "-c", count.ToString(CultureInfo.InvariantCulture), "-i", "0.1", "-W", "5", other.Address.ToString())));

    /// <summary>Waits until a ping from here reaches <paramref name="other"/> and comes back; a miss says what <paramref name="explain"/> tells.</summary>
    public void WaitUntilReaches(NetworkHost other, Func<string> explain)
    {
        (int ExitCode, string Output, string Error) ping = default;
        Wait.Until(() => (ping = ChildProcess.Run("ip", Inside("ping", "-q", "-n", "-c", "1", "-W", "1", other.Address.ToString()))).ExitCode == 0,
            $"{Namespace} to reach {other.Namespace}", detail: () => $"{ping.Output}{ping.Error}\n{explain()}");
    }

    /// <summary>`ip`'s words that run <paramref name="command"/> inside this host.</summary>
    private string[] Inside(params string[] command) => ["netns", "exec", Namespace, .. command];
}
