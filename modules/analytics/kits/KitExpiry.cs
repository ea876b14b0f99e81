namespace VModules.Analytics.Kits;

/// <summary>
/// Requests a kit's service no longer takes once they are too old: <see cref="IsExpired"/> tells them apart,
/// <see cref="Dropped"/> hears how many left the buffer for it (once each, however often delivery is retried).
/// </summary>
internal sealed record KitExpiry(Func<string, bool> IsExpired, Action<int> Dropped);
