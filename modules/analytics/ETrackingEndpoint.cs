namespace VModules.Analytics;

/// <summary>The outside service an event goes to; an event meant for two services is tracked twice.</summary>
public enum ETrackingEndpoint
{
    AMPLITUDE = 0,
    APPSFLYER = 1,
    FIREBASE = 2,
}
