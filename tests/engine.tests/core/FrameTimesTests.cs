using Engine.Core;

namespace Engine.Tests.Core;

public class FrameTimesTests
{
    [Fact]
    public void PercentilesComeFromTheBucketsWithinTheirWidth()
    {
        var times = new FrameTimes();
        Assert.Equal(0, times.Percentile(0.5));
        for (int i = 0; i < 98; i++) times.Add(2.0);
        times.Add(30.0);
        times.Add(5000.0);

        Assert.Equal(100, times.Count);
        Assert.InRange(times.Percentile(0.5), 2.0, 2.05 + 1e-9);
        Assert.InRange(times.Percentile(0.99), 30.0, 30.05 + 1e-9);
        Assert.Equal(500.0, times.Percentile(1.0), 6);
    }
}
