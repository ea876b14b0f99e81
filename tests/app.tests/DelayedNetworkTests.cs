using System.Globalization;
using Xunit.Abstractions;

namespace App.Tests;

public class DelayedNetworkTests(ITestOutputHelper output)
{
    /// <summary>A ping crosses both hosts' links twice, so it takes at least twice the least delay of each.</summary>
    [Theory]
    [InlineData(50, 10, 0, 0)]
    [InlineData(50, 10, 50, 10)]
    [InlineData(20, 0, 40, 5)]
    public void ARoundTripTakesAtLeastTheLinksDelaysBothWays(int firstMs, int firstJitter, int secondMs, int secondJitter)
    {
        using var network = new DelayedNetwork();
        LinkDelay? first = firstMs > 0 ? new LinkDelay(firstMs, firstJitter) : null;
        LinkDelay? second = secondMs > 0 ? new LinkDelay(secondMs, secondJitter) : null;
        NetworkHost a = network.AddHost("a", first);
        NetworkHost b = network.AddHost("b", second);

        RoundTrip trip = b.PingTo(a);
        output.WriteLine($"{first?.ToString() ?? "no delay"} and {second?.ToString() ?? "no delay"}: {trip}");
        Assert.Equal(trip.Sent, trip.Received);
        Assert.True(trip.Min >= 2 * ((first?.Least ?? 0) + (second?.Least ?? 0)), trip.ToString());
    }

    /// <summary>A test that fails midway still leaves no namespace, hub, filter or program of its network behind.</summary>
    [Fact]
    public void DisposingAfterAFailureEndsEverythingInsideAndDeletesTheNamespaces()
    {
        string[] spaces = [];
        int[] pids = [];
        // A program the test never stops: the network must end it, so it is let go only after the checks.
        ChildProcess? left = null;
        Action failingTest = () =>
        {
            using var network = new DelayedNetwork();
            network.AddHost("a");
            NetworkHost b = network.AddHost("b", new LinkDelay(30, 5));
            left = b.Start("sleep", "600");
            spaces = [.. network.Namespaces];
            left.WaitFor(() => network.ProcessIds().Contains(left.Id), "the program inside the host");
            pids = [.. network.ProcessIds()];
            throw new InvalidOperationException("midway");
        };
        try
        {
            Assert.Throws<InvalidOperationException>(failingTest);

            // The switch runs a hub and a filter for the delayed link, the host the program.
            Assert.Equal(3, pids.Length);
            Assert.Equal(3, spaces.Length);
            Assert.DoesNotContain(pids, DelayedNetwork.IsRunning);
            Assert.DoesNotContain(DelayedNetwork.NamespacesNamed(DelayedNetwork.Prefix), spaces.Contains);
        }
        finally
        {
            left?.Dispose();
        }
    }

    /// <summary>
    /// A run killed before it could clean up leaves namespaces named after its process: the next network deletes them
    /// and ends what runs inside, and leaves alone the namespaces of test processes that still run.
    /// </summary>
    [Fact]
    public void TheNextNetworkDeletesTheNamespacesOfAKilledRunOnly()
    {
        // No process ever has an id above the kernel's limit, so this run is surely gone.
        int gone = int.Parse(File.ReadAllText("/proc/sys/kernel/pid_max").Trim(), CultureInfo.InvariantCulture) + 1;
        string stale = $"{DelayedNetwork.Prefix}{gone}-1-net";
        // Number 0 is never one this process gives its networks.
        string live = $"{DelayedNetwork.Prefix}{Environment.ProcessId}-0-live";
        try
        {
            ChildProcess.RunChecked("ip", ["netns", "add", stale]);
            ChildProcess.RunChecked("ip", ["netns", "add", live]);
            using var left = new ChildProcess("ip", ["netns", "exec", stale, "sleep", "600"]);
            left.WaitFor(() => ChildProcess.RunChecked("ip", ["netns", "pids", stale]).Contains(left.Id.ToString(CultureInfo.InvariantCulture)), "the program inside " + stale);

            using (new DelayedNetwork())
            {
                Assert.DoesNotContain(stale, DelayedNetwork.NamespacesNamed(DelayedNetwork.Prefix));
                Assert.Contains(live, DelayedNetwork.NamespacesNamed(DelayedNetwork.Prefix));
                // A program that outlives the bound fails the wait.
                left.WaitForExit();
            }
        }
        finally
        {
            ChildProcess.Run("ip", ["netns", "delete", stale]);
            ChildProcess.Run("ip", ["netns", "delete", live]);
        }
    }
}
