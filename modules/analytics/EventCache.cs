namespace VModules.Analytics;

/// <summary>An event tracked while no session was open, kept in memory until the next event tracked with one.</summary>
internal readonly record struct EventCache(string eventName, Dictionary<string, object?>? eventData, ETrackingEndpoint endPoint);
