namespace Game.Tests;

public sealed class HostRecorderTests
{
    private const double Interval = 1000.0 / 30.0;

    /// <summary>
    /// Frames at a display's rate, each a little early or late (up to the jitter, drawn alike every run): snapshots
    /// keep one per interval over ten seconds, and none waits a whole frame past its interval for a fraction of one.
    /// </summary>
    [Theory]
    [InlineData(60, 0.0)]
    [InlineData(60, 1.5)]
    [InlineData(144, 1.0)]
    [InlineData(50, 2.0)]
    public void SnapshotsKeepOnePerIntervalAndGoInTheFrameTheyFallDue(int fps, double jitterMs)
    {
        double frame = 1000.0 / fps;
        var random = new Random(fps);
        var recorder = new HostRecorder(1, 0);
        var sends = new List<double>();
        for (int n = 0; n * frame < 10_000; n++)
        {
            double now = n * frame + (random.NextDouble() * 2 - 1) * jitterMs;
            if (recorder.SnapshotDue(now, Interval) != null) sends.Add(now);
        }

        Assert.InRange(sends.Count, 299, 301);
        double[] gaps = [.. sends.Zip(sends.Skip(1), (a, b) => b - a)];
        // The interval rounded up to whole frames, give or take the frames' own jitter.
        double longest = Math.Ceiling(Interval / frame - 1e-9) * frame + 2 * jitterMs;
        Assert.True(gaps.Max() <= longest + 1e-6, $"a gap of {gaps.Max():0.0} ms at {fps} frames a second");
    }

    [Fact]
    public void AHostThatFellBehindSendsOnceAndKeepsTheRhythmWithoutABurst()
    {
        var recorder = new HostRecorder(1, 0);
        Assert.NotNull(recorder.SnapshotDue(0, Interval));
        // Half a second without a frame, then frames again.
        var sends = new List<double>();
        for (double now = 500; now < 700; now += 1000.0 / 60.0)
        {
            if (recorder.SnapshotDue(now, Interval) != null) sends.Add(now);
        }

        Assert.Equal(500, sends[0]);
        Assert.All(sends.Zip(sends.Skip(1), (a, b) => b - a), gap => Assert.True(gap > Interval / 2, $"a gap of {gap:0.0} ms"));
    }
}
