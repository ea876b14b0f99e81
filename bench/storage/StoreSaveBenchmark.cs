/*
 * Times Save alone for change sets of 1, 10 and 100 keys, then hands the same directory to the
 * frame cost benchmark. Each row makes its changes outside the timed span, sorts its samples and
 * prints percentiles from them. The store must be closed before the second benchmark opens its own
 * on that path, while the directory stays acquired throughout.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Storage;

namespace Bench.Storage;

/// <summary>Latency of <see cref="KeyValueStore.Save"/> for a few sizes of change set, on a store in DIR (default: a temp directory), then its cost to a frame.</summary>
public static class StoreSaveBenchmark
{
    private const int WarmUpSaves = 20;
    private const int MeasuredSaves = 300;

    public static int Run(string[] args)
    {
        bool ownsDir = args.Length == 0;
        string dir = ownsDir ? Directory.CreateTempSubdirectory("puppet-duel-bench-").FullName : args[0];
        try
        {
            using DataDirectory dataDirectory = DataDirectory.Acquire(dir);
            using KeyValueStore store = KeyValueStore.Open(dataDirectory.Path, new Logger());
            Console.WriteLine($"store: {store.DatabasePath}; {MeasuredSaves} saves per row");
            Console.WriteLine("changed keys     p50 ms     p99 ms     max ms");
            // Runs on across the rows, so a key that an earlier row already wrote still gets a new
            // value in the next.
            int generation = 0;
            foreach (int keyCount in (ReadOnlySpan<int>)[1, 10, 100])
            {
                var samples = new double[MeasuredSaves];
                // Counts from -20 to 299: the negative rounds warm up, and their times are dropped
                // below.
                for (int i = -WarmUpSaves; i < MeasuredSaves; i++)
                {
                    generation++;
                    for (int k = 0; k < keyCount; k++)
                    {
                        // A mix of kinds, every value new so each save really writes every key.
                        switch (k % 3)
                        {
                            case 0: store.SetInt($"int {k}", generation); break;
                            case 1: store.SetFloat($"float {k}", generation * 0.5f); break;
                            default: store.SetString($"string {k}", $"value {generation}"); break;
                        }
                    }
                    long start = Stopwatch.GetTimestamp();
                    store.Save();
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    if (i >= 0) samples[i] = ms;
                }
                Array.Sort(samples);
                Console.WriteLine($"{keyCount,12} {Percentile(samples, 0.50),10:F3} {Percentile(samples, 0.99),10:F3} {samples[^1],10:F3}");
            }
            store.Dispose();
            StoreFrameCostBenchmark.Run(dataDirectory.Path);
            return 0;
        }
        finally
        {
            // Reached after the usings in the try block have disposed the store and the directory.
            // A directory named by the caller is kept.
            if (ownsDir) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Nearest rank in an ascending array: with 300 samples, 0.50 reads index 149 and 0.99 reads
    /// index 296. It needs p above 0, since 0 would give index -1.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[(int)Math.Ceiling(p * sorted.Length) - 1];
}
