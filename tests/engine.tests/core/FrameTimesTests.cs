using Engine.Core;

namespace Engine.Tests.Core;

public class FrameTimesTests
{
    [Fact]
    public void PercentilesComeFromTheBucketsWithinTheirWidth()
    {
        var times = new FrameTimes();
        Assert.Equal(0, times.Percentile(0.5));
        for (int i = 0; i < 98; i++) times.Add(2.0, 0);
        times.Add(30.0, 0);
        times.Add(5000.0, 0);

        Assert.Equal(100, times.Count);
        Assert.InRange(times.Percentile(0.5), 2.0, 2.05 + 1e-9);
        Assert.InRange(times.Percentile(0.99), 30.0, 30.05 + 1e-9);
        Assert.Equal(500.0, times.Percentile(1.0), 6);
    }

    [Fact]
    public void AllocationsCountOnlyOnceTheWarmUpFramesAreOver()
    {
        var times = new FrameTimes();
        for (int i = 0; i < FrameTimes.WarmUpFrames; i++) times.Add(1.0, 1000);
        times.Add(1.0, 0);
        times.Add(1.0, 40);
        times.Add(1.0, 24);

        Assert.Equal(64, times.AllocatedBytesAfterWarmUp);
        Assert.Equal(2, times.AllocatingFramesAfterWarmUp);
    }

    [Fact]
    public void AFrameBetweenBeginAndEndCountsWhatItAllocatedAndCollectionsCountFromTheWarmUpsEnd()
    {
        // A first frame on another instance: what the runtime allocates the first time it runs this code.
        AllocatingFrame(new FrameTimes());
        var times = new FrameTimes();
        for (int i = 0; i < FrameTimes.WarmUpFrames; i++) times.Add(1.0, 0);
        Assert.Equal(0, times.CollectionsAfterWarmUp);

        AllocatingFrame(times);
        GC.Collect(0);

        Assert.InRange(times.AllocatedBytesAfterWarmUp, 4000, 4500);
        Assert.Equal(1, times.AllocatingFramesAfterWarmUp);
        Assert.True(times.CollectionsAfterWarmUp >= 1);
    }

    private static void AllocatingFrame(FrameTimes times)
    {
        times.BeginFrame();
        GC.KeepAlive(new byte[4000]);
        times.EndFrame();
    }
}
