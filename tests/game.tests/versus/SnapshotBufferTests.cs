namespace Game.Tests;

public sealed class SnapshotBufferTests
{
    private const double Interval = 1000.0 / 30.0;
    private const double Frame = 1000.0 / 60.0;
    // The host's one body moves along x at this speed (units per host millisecond), so every shown x says which host time it shows.
    private const float Speed = 0.001f;

    /// <summary>
    /// Arrival orders of the host's snapshots 1..60 (latency in ms per snapshot; a negative one never arrives). The
    /// playback stays on the host's path whatever comes late, out of order, twice or not at all.
    /// </summary>
    public static TheoryData<string, Func<int, double>, bool> Arrivals => new()
    {
        { "in order", _ => 40, false },
        { "each pair swapped", n => n % 2 == 1 ? 40 + Interval + 5 : 40, false },
        { "every fifth lost", n => n % 5 == 0 ? -1 : 40, false },
        { "four in a row lost", n => n is >= 20 and < 24 ? -1 : 40, false },
        { "jittered", n => 30 + (n * 37 % 11) * 6, false },
        { "every one twice", _ => 40, true },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void PlaybackFollowsTheHostsPathInTheHostsOrder(string what, Func<int, double> latency, bool twice)
    {
        var buffer = new SnapshotBuffer(Interval);
        var arrivals = new List<(double At, int Sequence)>();
        for (int n = 1; n <= 60; n++)
        {
            if (latency(n) < 0) continue;
            arrivals.Add((n * Interval + latency(n), n));
            if (twice) arrivals.Add((n * Interval + latency(n) + 3, n));
        }
        arrivals.Sort((a, b) => a.At.CompareTo(b.At));

        uint lastFrom = 0, lastTo = 0;
        int blended = 0;
        int next = 0;
        for (double now = Interval; now < 66 * Interval; now += Frame)
        {
            for (; next < arrivals.Count && arrivals[next].At <= now; next++) buffer.Add(Snapshot(buffer, arrivals[next].Sequence), arrivals[next].At);
            if (!buffer.Sample(now, out MatchSnapshot from, out MatchSnapshot to, out float t)) continue;
            Assert.True(from.sequence >= lastFrom, $"{what}: went back from {lastFrom} to {from.sequence}");
            lastFrom = from.sequence;
            lastTo = to.sequence;
            if (from == to) continue;
            BodyState shown = SnapshotBlend.Between(from.Bodies[0], to.Bodies[0], t);
            // On the path, also where the next snapshot is late, until the run past the newest has gone its length.
            Assert.Equal(Speed * Math.Min(buffer.PlayTimeMs, to.timeMs + SnapshotBuffer.MaxAheadMs), shown.x, 0.002);
            blended++;
        }
        Assert.True(blended > 60, $"{what}: only {blended} frames between two snapshots");
        // Past the last snapshot the playback runs on towards it from the one before.
        Assert.Equal((uint)arrivals.Max(a => a.Sequence), lastTo);
    }

    [Fact]
    public void SteadyArrivalsArePlayedOneAndAHalfSendIntervalsBehind()
    {
        var buffer = new SnapshotBuffer(Interval);
        Feed(buffer, 1, 90, _ => 50);

        Assert.Equal(1.5 * Interval, buffer.DelayMs, 1.0);
        Assert.Equal(1.5 * Interval, buffer.HostTimeAt(90 * Interval + 50 + Frame) - buffer.PlayTimeMs, 3.0);
    }

    [Fact]
    public void TheDelayGrowsWithJitterAndComesBackWhenTheLinkCalms()
    {
        var buffer = new SnapshotBuffer(Interval);
        Feed(buffer, 1, 150, n => n % 2 == 0 ? 10 : 40);
        double jittered = buffer.DelayMs;
        Feed(buffer, 151, 450, _ => 25);

        Assert.True(jittered > 1.5 * Interval + 10, $"{jittered} ms with arrivals 30 ms apart in lateness");
        Assert.True(buffer.DelayMs < 1.5 * Interval + 3, $"{buffer.DelayMs} ms after a calm link");
        // The playback caught up by leaning, never by going back.
        Assert.Equal(buffer.DelayMs, buffer.HostTimeAt(450 * Interval + 25 + Frame) - buffer.PlayTimeMs, 5.0);
    }

    /// <summary>
    /// The snapshots stop after the 30th: the playback runs on along the way of the last two for as long as
    /// <see cref="SnapshotBuffer.MaxAheadMs"/> allows, then holds there, however long the wait.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(25, 25)]
    [InlineData(200, SnapshotBuffer.MaxAheadMs)]
    [InlineData(2000, SnapshotBuffer.MaxAheadMs)]
    public void AStarvedPlaybackRunsOnAlongTheLastTwoThenHolds(double pastNewestMs, double shownPastNewestMs)
    {
        var buffer = new SnapshotBuffer(Interval);
        Feed(buffer, 1, 30, _ => 40);
        double newest = Math.Round(30 * Interval);
        // The local time at which the playback stands pastNewestMs beyond the newest snapshot, as its clock is now.
        double now = 30 * Interval + 40 + Frame + (newest + pastNewestMs - buffer.PlayTimeMs);

        Assert.True(buffer.Sample(now, out MatchSnapshot from, out MatchSnapshot to, out float t));
        Assert.Equal((29u, 30u), (from.sequence, to.sequence));
        BodyState shown = SnapshotBlend.Between(from.Bodies[0], to.Bodies[0], t);
        Assert.Equal(Speed * (newest + shownPastNewestMs), shown.x, 0.003);
    }

    /// <summary>
    /// The link's lateness drops by half a second (what queued on it comes at once): the playback, far behind, jumps
    /// to its delay instead of racing there, and never goes back.
    /// </summary>
    [Fact]
    public void APlaybackFarBehindJumpsAheadOnce()
    {
        var buffer = new SnapshotBuffer(Interval);
        Feed(buffer, 1, 60, _ => 600);
        double last = buffer.PlayTimeMs;
        double at = 60 * Interval + 600 + Frame;
        int jumps = 0;
        for (int n = 61; n <= 120; n++)
        {
            at = Math.Max(n * Interval + 100, at);
            buffer.Add(Snapshot(buffer, n), at);
            buffer.Sample(at, out _, out _, out _);
            Assert.True(buffer.PlayTimeMs >= last, $"went back at snapshot {n}");
            if (buffer.PlayTimeMs - last > 2 * Interval) jumps++;
            last = buffer.PlayTimeMs;
        }

        Assert.Equal(1, jumps);
        // What the jump left, the lean takes up: the playback ends within the jump's threshold of its delay.
        Assert.InRange(buffer.HostTimeAt(at) - buffer.PlayTimeMs - buffer.DelayMs, 0, SnapshotBuffer.MaxClockErrorMs);
    }

    [Fact]
    public void ASnapshotAlreadyPlayedPastOrHeldIsRefused()
    {
        var buffer = new SnapshotBuffer(Interval);
        Feed(buffer, 1, 30, _ => 40);
        Assert.True(buffer.Sample(30 * Interval + 40, out MatchSnapshot from, out _, out _));

        Assert.False(buffer.Add(Snapshot(buffer, (int)from.sequence - 1), 30 * Interval + 41));
        Assert.False(buffer.Add(Snapshot(buffer, 30), 30 * Interval + 42));
        Assert.True(buffer.Add(Snapshot(buffer, 31), 31 * Interval + 40));
    }

    [Fact]
    public void EachEventComesOutOnceWhenThePlaybackReachesTheSnapshotThatFirstCarriedIt()
    {
        var buffer = new SnapshotBuffer(Interval);
        var played = new List<(uint Sequence, double At)>();
        var due = new List<MatchEvent>();
        for (int n = 1; n <= 60; n++)
        {
            MatchSnapshot snapshot = Snapshot(buffer, n);
            // Events repeat in the snapshots after the one they happened in; the second comes in snapshot 20.
            if (n >= 10) snapshot.Events.Add(new MatchEvent { sequence = 1, kind = MatchEventKind.Throw });
            if (n >= 20) snapshot.Events.Add(new MatchEvent { sequence = 2, kind = MatchEventKind.Hit });
            double at = n * Interval + 40;
            buffer.Add(snapshot, at);
            buffer.Sample(at, out _, out _, out _);
            due.Clear();
            buffer.TakeDueEvents(due);
            played.AddRange(due.Select(e => (e.sequence, buffer.PlayTimeMs)));
        }

        Assert.Equal([1u, 2u], played.Select(p => p.Sequence));
        Assert.InRange(played[0].At, 10 * Interval, 11 * Interval + 5);
        Assert.InRange(played[1].At, 20 * Interval, 21 * Interval + 5);
    }

    /// <summary>Snapshots <paramref name="first"/>..<paramref name="last"/>, each arriving <paramref name="latency"/> ms after it was taken, sampled every frame.</summary>
    private static void Feed(SnapshotBuffer buffer, int first, int last, Func<int, double> latency)
    {
        for (int n = first; n <= last; n++)
        {
            double at = n * Interval + latency(n);
            buffer.Add(Snapshot(buffer, n), at);
            buffer.Sample(at, out _, out _, out _);
            buffer.Sample(at + Frame, out _, out _, out _);
        }
    }

    private static MatchSnapshot Snapshot(SnapshotBuffer buffer, int n)
    {
        MatchSnapshot snapshot = buffer.Rent();
        snapshot.sequence = (uint)n;
        snapshot.timeMs = (uint)Math.Round(n * Interval);
        snapshot.Fighters.Add(new FighterState { bodyCount = 1 });
        snapshot.Bodies.Add(new BodyState { x = Speed * snapshot.timeMs });
        return snapshot;
    }
}
