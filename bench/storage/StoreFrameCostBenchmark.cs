using System.Diagnostics;
using Engine.Core;
using Engine.Storage;

namespace Bench.Storage;

/// <summary>
/// What the store costs a frame of the real frame loop, measured side by side in one run: frames with no change
/// (the baseline), frames with one change asked to be saved, frames with ten such asks (one save, coalesced),
/// and frames that save ten times at once (what coalescing spares). Time and allocations of every thread.
/// </summary>
public static class StoreFrameCostBenchmark
{
    private const int WarmUpFrames = 30;
    private const int MeasuredFrames = 300;

    public static void Run(string dir)
    {
        using KeyValueStore store = KeyValueStore.Open(dir, new Logger());
        var runtime = new Runtime(1) { Store = store };
        runtime.MakeCurrent();
        var host = new HeadlessHost(runtime);
        var changer = new SceneObject("Changer").AddComponent<Changer>();
        changer.Store = store;

        Console.WriteLine();
        Console.WriteLine($"frame cost; {MeasuredFrames} frames per row after {WarmUpFrames} warm-up frames");
        Console.WriteLine("frame                         p50 ms     p99 ms   bytes/frame");
        foreach ((string name, int asks, int saves) in (ReadOnlySpan<(string, int, int)>)[
            ("no change (baseline)", 0, 0), ("1 change, SaveSoon", 1, 0), ("10 changes, SaveSoon", 10, 0), ("10 changes, 10 Save", 0, 10)])
        {
            changer.Asks = asks;
            changer.Saves = saves;
            host.Step(WarmUpFrames);
            var samples = new double[MeasuredFrames];
            long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                host.Step();
                samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            Array.Sort(samples);
            Console.WriteLine($"{name,-24} {samples[MeasuredFrames / 2],10:F3} {samples[(int)(MeasuredFrames * 0.99)],10:F3} {allocated / MeasuredFrames,13}");
        }
    }

    /// <summary>Changes keys in its update as gameplay code does: asks for a save, or saves at once.</summary>
    private sealed class Changer : Behaviour
    {
        private int m_generation;

        public KeyValueStore? Store;
        public int Asks;
        public int Saves;

        protected internal override void Update()
        {
            for (int i = 0; i < Asks + Saves; i++)
            {
                Store!.SetInt($"counter {i % 10}", ++m_generation);
                if (i < Asks) Store.SaveSoon();
                else Store.Save();
            }
        }
    }
}
