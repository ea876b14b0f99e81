/*
 * Measures the same schedule twice over. Run first prints quick figures from Measure's
 * hand-written loop, then hands over to BenchmarkDotNet, which calls Setup before it times the two
 * pass methods. Each variant gets a fresh EcsWorld, and Measure builds its own, so no measurement
 * inherits another's entities.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Engine.Ecs;

namespace Bench.Ecs;

/// <summary>Time and allocation of one pass of a match-shaped system list, with and without events.</summary>
[MemoryDiagnoser]
public class EcsScheduleBenchmark
{
    /// <summary>
    /// Run before the counters are read, so that first-call compilation stays out of the figures.
    /// </summary>
    private const int WARM_UP_PASSES = 2000;
    private const int MEASURED_PASSES = 20000;

    private EcsSystems m_quiet = null!;
    private EcsSystems m_eventful = null!;

    public static void Run(string[] args)
    {
        Measure("without events", raiseEvents: false);
        Measure("with events", raiseEvents: true);
        BenchmarkRunner.Run<EcsScheduleBenchmark>(args: args);
    }

    [GlobalSetup]
    public void Setup()
    {
        m_quiet = EcsBenchSchedule.Build(new EcsWorld(), raiseEvents: false);
        m_eventful = EcsBenchSchedule.Build(new EcsWorld(), raiseEvents: true);
    }

    [Benchmark(Baseline = true)]
    public void PassWithoutEvents() => m_quiet.Run();

    [Benchmark]
    public void PassWithEvents() => m_eventful.Run();

    // A plain loop around the passes: exact managed bytes on this thread, and a rough time.
    private static void Measure(string label, bool raiseEvents)
    {
        EcsSystems systems = EcsBenchSchedule.Build(new EcsWorld(), raiseEvents);
        for (int i = 0; i < WARM_UP_PASSES; i++) systems.Run();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        for (int i = 0; i < MEASURED_PASSES; i++) systems.Run();
        TimeSpan elapsed = Stopwatch.GetElapsedTime(started);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // Both figures are averages: 24 bytes allocated once in the whole loop print as 0.001
        // bytes/pass, so the raw total is printed beside them.
        Console.WriteLine(
            $"ecs pass {label}: {elapsed.TotalMicroseconds / MEASURED_PASSES:F2} us/pass, " +
            $"{(double)bytes / MEASURED_PASSES:F3} bytes/pass ({bytes} bytes over {MEASURED_PASSES} passes)");
    }
}
