namespace VModules.Analytics;

/// <summary>The base of trackers without user data.</summary>
public abstract class NoUserDataScriptableTracker : AScriptableTracker<EmptyUserData>
{
    public override string playerPrefsKey => "NO_USER_DATA";

    public override void Initialize()
    {
    }
}
