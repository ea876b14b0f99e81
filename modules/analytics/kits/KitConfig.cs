using Engine.Core;

namespace VModules.Analytics.Kits;

/// <summary>
/// Where and how a kit delivers: its server, its on-disk buffer in the data dir, its retry pace, its log, the main
/// thread and the device it reports; <c>DiskProblemReported</c> when the player was told already that the data dir cannot be written.
/// </summary>
public sealed record KitConfig(
    string BaseUrl,
    string Directory,
    int BufferCapacity,
    TimeSpan RetryMin,
    TimeSpan RetryMax,
    Logger Logger,
    SynchronizationContext MainThread,
    DeviceInfo Device,
    bool DiskProblemReported = false)
{
    /// <summary>A kit's configuration from the analytics settings; its buffer lives under "analytics/<paramref name="folder"/>" beside the store.</summary>
    public static KitConfig From(AnalyticsModuleSettings settings, string baseUrl, string folder)
    {
        Runtime runtime = Runtime.Current;
        string dataDir = Path.GetDirectoryName(Path.GetFullPath(runtime.Store.DatabasePath))!;
        TimeSpan retryMin = TimeSpan.FromSeconds(Math.Max(0.01f, settings.kitRetryMinSeconds));
        TimeSpan retryMax = TimeSpan.FromSeconds(Math.Max(settings.kitRetryMinSeconds, settings.kitRetryMaxSeconds));
        return new KitConfig(baseUrl.TrimEnd('/'), Path.Combine(dataDir, "analytics", folder), Math.Max(1, settings.kitBufferCapacity),
            retryMin, retryMax, runtime.Logger, runtime.SynchronizationContext, runtime.Device, DiskProblemReported: !runtime.Store.IsPersistent);
    }
}
