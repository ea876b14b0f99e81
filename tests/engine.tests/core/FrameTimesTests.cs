using Engine.Core;

namespace Engine.Tests.Core;

[Collection(WholeProcessCollection.Name)]
public class FrameTimesTests
{
    [Fact]
    public void PercentilesComeFromTheBucketsWithinTheirWidth()
    {
        var times = new TimeHistogram();
        Assert.Equal(0, times.Percentile(0.5));
        for (int i = 0; i < 98; i++) times.Add(2.0);
        times.Add(30.0);
        times.Add(5000.0);

        Assert.Equal(100, times.Count);
        Assert.InRange(times.Percentile(0.5), 2.0, 2.05 + 1e-9);
        Assert.InRange(times.Percentile(0.99), 30.0, 30.05 + 1e-9);
        Assert.Equal(500.0, times.Percentile(1.0), 6);
    }

    [Fact]
    public void AllocationsCountOnlyOnceTheWarmUpFramesAreOverAndCollectionsFromThere()
    {
        const int warmUpBytesPerFrame = 1_000_000;
        // A first frame on another instance: what the runtime allocates the first time it runs this code.
        Frame(new FrameTimes(), 4000);
        var times = new FrameTimes();
        for (int i = 0; i < FrameTimes.WarmUpFrames; i++) Frame(times, warmUpBytesPerFrame);
        Assert.Equal(0, times.AllocatedBytesAfterWarmUp);
        Assert.Equal(0, times.CollectionsAfterWarmUp);

        Frame(times, 0);
        Frame(times, 4000);
        GC.Collect(0);

        // The frames' own thread: the one array after the warm-up and nothing else.
        Assert.InRange(times.AllocatedBytesInFramesAfterWarmUp, 4000, 4100);
        // Every other thread counts as well, and the runtime's and the test runner's own threads allocate when they
        // will (100 KB was seen once on a loaded machine); the warm-up's ten megabytes must show in neither part.
        Assert.InRange(times.AllocatedBytesAfterWarmUp - times.AllocatedBytesInFramesAfterWarmUp, 0, warmUpBytesPerFrame);
        Assert.Equal(1, times.AllocatingFramesAfterWarmUp);
        Assert.True(times.CollectionsAfterWarmUp >= 1);
    }

    [Fact]
    public void WhatOtherThreadsAllocateDuringAFrameCountsButNotAsAnAllocatingFrameOfTheLoop()
    {
        var times = new FrameTimes();
        for (int i = 0; i < FrameTimes.WarmUpFrames; i++) Frame(times, 0);

        var worker = new Thread(() => GC.KeepAlive(new byte[200_000]));
        times.BeginFrame();
        worker.Start();
        worker.Join();
        times.EndFrame();

        Assert.True(times.AllocatedBytesAfterWarmUp >= 200_000, $"{times.AllocatedBytesAfterWarmUp} bytes");
        Assert.Equal(0, times.AllocatingFramesAfterWarmUp);
    }

    [Fact]
    public void PhysicsBytesAreTakenOutOfOursOnlyAfterTheWarmUp()
    {
        var times = new FrameTimes();
        times.AddPhysicsAllocation(5000);
        for (int i = 0; i < FrameTimes.WarmUpFrames; i++) Frame(times, 0);
        Frame(times, 0);
        Assert.Equal(0, times.AllocatedBytesPhysicsAfterWarmUp);
        Assert.Equal(5000, times.AllocatedBytesInPhysics);

        times.BeginFrame();
        GC.KeepAlive(new byte[3000]);
        times.AddPhysicsAllocation(3000);
        times.EndFrame();

        Assert.Equal(3000, times.AllocatedBytesPhysicsAfterWarmUp);
        Assert.Equal(times.AllocatedBytesAfterWarmUp - 3000, times.AllocatedBytesOursAfterWarmUp);
    }

    [Fact]
    public void IntervalsRunFromOneFrameStartToTheNextAndIncludeTheTimeBetweenFrames()
    {
        var times = new FrameTimes();
        times.BeginFrame();
        times.EndFrame();
        var gap = System.Diagnostics.Stopwatch.StartNew();
        // Busy, not asleep: what lies between the frames is what the interval must cover.
        while (gap.Elapsed.TotalMilliseconds < 20) Thread.SpinWait(100);
        times.BeginFrame();
        times.EndFrame();

        Assert.Equal(2, times.Count);
        Assert.Equal(1, times.Intervals.Count);
        Assert.True(times.Intervals.Percentile(1.0) >= 20.0);
    }

    private static void Frame(FrameTimes times, int bytes)
    {
        times.BeginFrame();
        if (bytes > 0) GC.KeepAlive(new byte[bytes]);
        times.EndFrame();
    }
}
