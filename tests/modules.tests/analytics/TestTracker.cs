using VModules.Analytics;

namespace Modules.Tests.Analytics;

/// <summary>A game-side tracker with no user data of its own, for events the program itself never tracks.</summary>
public sealed class TestTracker : NoUserDataScriptableTracker
{
    public void Track(string eventName, ETrackingEndpoint endPoint = ETrackingEndpoint.AMPLITUDE, params (string Key, object? Value)[] data)
    {
        eventData.Clear();
        foreach ((string key, object? value) in data) eventData.Add(key, value);
        TrackEvent(eventName, eventData, endPoint);
    }
}
