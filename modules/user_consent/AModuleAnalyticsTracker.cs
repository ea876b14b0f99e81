using VModules.Analytics;

namespace VModules.UserConsent;

/// <summary>The base of another module's tracker: its user data is stored under the module's name.</summary>
public abstract class AModuleAnalyticsTracker<T> : AScriptableTracker<T> where T : AUserData, new()
{
    public override string playerPrefsKey => moduleName;

    /// <summary>The tracker asset's name unless a module names itself.</summary>
    public virtual string moduleName => Name;

    public override void Initialize()
    {
    }
}
