using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace App.Tests;

/// <summary>
/// A network of test hosts, each in a network namespace of its own named "pdns-PID-N-NAME" (PID: the test process
/// that made it). Their links meet on one bridge inside a switch namespace; a link given a delay runs through a
/// vde hub and a wirefilter there, which hold its packets in both directions (this kernel has no netem). Dispose
/// ends every process inside the namespaces and deletes them; namespaces whose test process is gone (a killed
/// run) are deleted when the next network is made. Needs root, as the suite has on the CI machine.
/// </summary>
internal sealed class DelayedNetwork : IDisposable
{
    public const string Prefix = "pdns-";

    private const int MaxHosts = 250;
    private static int s_count;

    private readonly string m_name;
    private readonly string m_switch;
    private readonly TempDir m_sockets = new("puppet-duel-vde-");
    private readonly List<string> m_namespaces = [];
    private readonly List<NetworkHost> m_hosts = [];
    private readonly List<ChildProcess> m_daemons = [];

    public DelayedNetwork()
    {
        if (!Environment.IsPrivilegedProcess) throw new InvalidOperationException("The network tests make network namespaces and must run as root.");
        RemoveStale();
        m_name = string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Environment.ProcessId}-{Interlocked.Increment(ref s_count)}");
        m_switch = m_name + "-net";
        try
        {
            AddNamespace(m_switch);
            Ip(m_switch, "link", "add", "net", "type", "bridge");
            Ip(m_switch, "link", "set", "net", "up");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Every namespace of this network, the switch's included.</summary>
    public IReadOnlyList<string> Namespaces => m_namespaces;

    /// <summary>
    /// Adds a host on the next address of the network, its link held for <paramref name="delay"/> each way when one is
    /// given, and returns once it reaches the first host.
    /// </summary>
    public NetworkHost AddHost(string name, LinkDelay? delay = null)
    {
        int index = m_hosts.Count;
        if (index >= MaxHosts) throw new InvalidOperationException($"A network holds at most {MaxHosts} hosts.");
        var host = new NetworkHost($"{m_name}-{name}", new IPAddress([10, 213, 0, (byte)(index + 1)]), $"02:00:00:00:00:{index + 1:x2}");
        AddNamespace(host.Namespace);
        // The host's end of its link is eth0 inside it; the other end, h<index>, stays in the switch.
        string outer = $"h{index}";
        Ip(m_switch, "link", "add", outer, "type", "veth", "peer", "name", "eth0", "netns", host.Namespace);
        Ip(host.Namespace, "link", "set", "eth0", "address", host.Mac);
        Ip(host.Namespace, "addr", "add", $"{host.Address}/24", "dev", "eth0");
        Ip(host.Namespace, "link", "set", "eth0", "up");
        if (delay is LinkDelay held) Delay(index, outer, held);
        else Ip(m_switch, "link", "set", outer, "master", "net");
        Ip(m_switch, "link", "set", outer, "up");
        // Fixed neighbours: an address lookup over a delayed link would add a round trip to first packets.
        foreach (NetworkHost other in m_hosts)
        {
            Ip(other.Namespace, "neigh", "replace", host.Address.ToString(), "lladdr", host.Mac, "dev", "eth0", "nud", "permanent");
            Ip(host.Namespace, "neigh", "replace", other.Address.ToString(), "lladdr", other.Mac, "dev", "eth0", "nud", "permanent");
        }
        m_hosts.Add(host);
        if (index > 0) host.WaitUntilReaches(m_hosts[0], () => Log);
        return host;
    }

    /// <summary>
    /// Moves the host's link from the network's bridge onto a bridge of its own with tap a&lt;index&gt;, which a vde hub
    /// serves; a wirefilter joins that hub to tap b&lt;index&gt; on the network's bridge and holds what passes.
    /// </summary>
    private void Delay(int index, string outer, LinkDelay delay)
    {
        string bridge = $"l{index}", inner = $"a{index}", onNetwork = $"b{index}";
        string socket = m_sockets[index.ToString(CultureInfo.InvariantCulture)];
        Ip(m_switch, "link", "add", bridge, "type", "bridge");
        Ip(m_switch, "tuntap", "add", inner, "mode", "tap");
        Ip(m_switch, "tuntap", "add", onNetwork, "mode", "tap");
        Ip(m_switch, "link", "set", outer, "master", bridge);
        Ip(m_switch, "link", "set", inner, "master", bridge);
        Ip(m_switch, "link", "set", onNetwork, "master", "net");
        foreach (string link in new[] { bridge, inner, onNetwork }) Ip(m_switch, "link", "set", link, "up");

        // Both stay children of the test and run while their standard input is open. The filter plugs into the
        // hub's socket, so it starts once that is there, and again should it come before the hub listens on it: it
        // says so and quits at once, or says it is starting once both ends are plugged in.
        StartInSwitch("vde_switch", "--hub", "--tap", inner, "--sock", socket);
        string control = Path.Combine(socket, "ctl");
        string started = $"L={socket} R=tap://{onNetwork} starting";
        ChildProcess? filter = null;
        Wait.Until(() =>
        {
            if (filter is not { HasExited: false } && File.Exists(control))
            {
                filter = StartInSwitch("wirefilter", "-v", $"{socket}:tap://{onNetwork}", "-d", delay.WirefilterArgument);
            }
            return filter is { HasExited: false } && filter.Said.Contains(started, StringComparison.Ordinal);
        }, $"the link of host {index} to be delayed", detail: () => Log);
    }

    /// <summary>What the hubs and filters printed.</summary>
    private string Log => string.Join('\n', m_daemons.Select(daemon => daemon.Said));

    private ChildProcess StartInSwitch(params string[] command)
    {
        var daemon = new ChildProcess("ip", ["netns", "exec", m_switch, .. command], holdInput: true);
        m_daemons.Add(daemon);
        return daemon;
    }

    private void AddNamespace(string name)
    {
        ChildProcess.RunChecked("ip", ["netns", "add", name]);
        m_namespaces.Add(name);
        Ip(name, "link", "set", "lo", "up");
    }

    private static void Ip(string space, params string[] args) => ChildProcess.RunChecked("ip", ["-n", space, .. args]);

    /// <summary>The ids of every process running inside the network's namespaces.</summary>
    public IReadOnlyList<int> ProcessIds() => m_namespaces.SelectMany(ProcessesIn).ToArray();

    /// <summary>Every network namespace on the machine whose name starts with <paramref name="prefix"/>.</summary>
    public static IReadOnlyList<string> NamespacesNamed(string prefix) =>
        ChildProcess.RunChecked("ip", ["netns", "list"]).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split(' ')[0]).Where(name => name.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>Whether the process runs (a zombie no longer does).</summary>
    public static bool IsRunning(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Deletes the namespaces of test processes that are gone, with whatever they left running inside.</summary>
    private static void RemoveStale()
    {
        foreach (string name in NamespacesNamed(Prefix))
        {
            string[] parts = name.Split('-');
            if (parts.Length < 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int owner) || IsRunning(owner)) continue;
            Remove(name);
        }
    }

    private static IEnumerable<int> ProcessesIn(string space) =>
        ChildProcess.Run("ip", ["netns", "pids", space]) is not (0, string pids, _) ? []
            : pids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(p => int.Parse(p, CultureInfo.InvariantCulture));

    /// <summary>Kills every process inside the namespace, waits for them to go, then deletes it.</summary>
    private static void Remove(string space)
    {
        int[] pids = ProcessesIn(space).ToArray();
        foreach (int pid in pids)
        {
            try
            {
                using Process process = Process.GetProcessById(pid);
                process.Kill();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Gone already.
            }
        }
        Wait.Until(() => !pids.Any(IsRunning), $"the processes inside {space} to end after a kill", detail: () => string.Join(' ', pids.Where(IsRunning)));
        ChildProcess.Run("ip", ["netns", "delete", space]);
    }

    public void Dispose()
    {
        // Hosts first, the switch last: it holds the filters that carry the hosts' links. One that fails to go
        // stops none of the others from going.
        var failures = new List<Exception>();
        foreach (string space in Enumerable.Reverse(m_namespaces))
        {
            try
            {
                Remove(space);
            }
            catch (Exception e)
            {
                failures.Add(e);
            }
        }
        m_namespaces.Clear();
        foreach (ChildProcess daemon in m_daemons) daemon.Dispose();
        m_daemons.Clear();
        m_sockets.Dispose();
        if (failures.Count > 0) throw new AggregateException("The test network was not torn down whole.", failures);
    }
}
