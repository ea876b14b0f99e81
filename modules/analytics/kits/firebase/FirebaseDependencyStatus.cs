namespace VModules.Analytics.Kits.Firebase;

/// <summary>The outcome of the Firebase kit's dependency check; 0 means available.</summary>
public enum FirebaseDependencyStatus
{
    Available = 0,
    /// <summary>The settings carry no measurement id or no API secret.</summary>
    UnavailableMissing = 1,
}
