/*
 * Times the analytics queue against a real store in a temporary directory and prints one table row
 * per backlog length. Each row fills a queue, times a queue-and-save loop, then a release-and-save
 * loop, and divides each by the sample count. Both loops put the queue back to its starting length
 * on every pass, so all samples of a row meet the same backlog.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Storage;
using VModules.Analytics;

namespace Bench.Analytics;

/// <summary>
/// What a pending event costs the main thread: queuing it (the whole queue is serialized and the store flushed)
/// and releasing one per frame (rebuild its maps, save again), for backlogs of several lengths.
/// Run: dotnet run -c Release --project bench -- analytics
/// </summary>
public static class PendingQueueBenchmark
{
    private const int Samples = 200;

    public static void Run()
    {
        string dir = Directory.CreateTempSubdirectory("puppet-duel-bench-").FullName;
        try
        {
            var runtime = new Runtime(1);
            runtime.MakeCurrent();
            using KeyValueStore store = KeyValueStore.Open(dir, runtime.Logger);
            // The queue is given neither a runtime nor a store, so both are in place before the
            // first one is built.
            runtime.Store = store;
            Dictionary<string, object?> eventData = new() { ["session_during_day"] = 1, ["time_since_last"] = 12L };
            Dictionary<string, object?> userData = UserData();

            Console.WriteLine("backlog  queue+save (ms)  release+save (ms)  stored text (KiB)");
            foreach (int backlog in (int[])[0, 10, 100, 1000])
            {
                var queue = new TrackEventCacheDataQueue();
                for (int i = 0; i < backlog; i++) queue.Enqueue("LAUNCH_SESSION_STARTED", eventData, userData, ETrackingEndpoint.AMPLITUDE);
                queue.Save();

                var watch = Stopwatch.StartNew();
                for (int i = 0; i < Samples; i++)
                {
                    queue.Enqueue("LAUNCH_SESSION_STARTED", eventData, userData, ETrackingEndpoint.AMPLITUDE);
                    queue.Save();
                    // Undoes the Enqueue above, so the backlog does not grow over the 200 samples.
                    // The figure therefore holds one Dequeue as well.
                    queue.Dequeue();
                }
                double enqueue = watch.Elapsed.TotalMilliseconds / Samples;

                // One extra entry, added outside the timed span, so that the Dequeue below finds
                // something even in the row with backlog 0.
                queue.Enqueue("LAUNCH_SESSION_STARTED", eventData, userData, ETrackingEndpoint.AMPLITUDE);
                watch.Restart();
                for (int i = 0; i < Samples; i++)
                {
                    TrackEventCacheData entry = queue.Dequeue();
                    // The results are dropped: the calls are made for the cost of rebuilding the
                    // two maps.
                    _ = entry.GetUserData();
                    _ = entry.GetEventData();
                    queue.Save();
                    // Refills the queue for the next pass. It is timed too, but not saved until
                    // the next pass or the Save after the loop.
                    queue.Enqueue(entry.eventName, eventData, userData, entry.endPoint);
                }
                double release = watch.Elapsed.TotalMilliseconds / Samples;
                queue.Save();
                // Measured after the last refill was saved, so the text includes the extra entry
                // on top of the backlog.
                int bytes = store.GetString(TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY).Length;
                Console.WriteLine($"{backlog,7}  {enqueue,15:F3}  {release,17:F3}  {bytes / 1024.0,17:F1}");
            }
        }
        finally
        {
            // The store is declared inside the try block, so it is disposed before this deletes
            // the directory under it.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Mixes strings, ints, a long and bools, so that saving and rebuilding handle several value
    /// types. One dictionary is reused for every event.
    /// </summary>
    private static Dictionary<string, object?> UserData()
    {
        var data = new Dictionary<string, object?>
        {
            ["app"] = "Puppet Duel", ["uuid"] = Guid.NewGuid().ToString(), ["appsflyer_id"] = "1700000000000-1234567890123456789",
            ["idfa_gaid"] = "00000000-0000-0000-0000-000000000000", ["cohort_day"] = "2026-12-23", ["cohort_day_number"] = 357,
            ["cohort_year_number"] = 2026, ["cohort_weekday"] = 3, ["cohort_week_number"] = 52, ["start_version"] = "1.0",
            ["device_type"] = "tab", ["app_version"] = "1.0", ["session"] = 3, ["days_after_install"] = 0,
            ["active_days_after_install"] = 0, ["time_spent_in_game"] = 120, ["last_seen"] = 1_798_000_000L,
            ["analytics_module_version"] = "2.6.1", ["ads_personalized"] = true, ["user_consent_module_version"] = "1.3.0",
        };
        return data;
    }
}
