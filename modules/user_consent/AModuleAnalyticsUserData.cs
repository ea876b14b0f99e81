using VModules.Analytics;

namespace VModules.UserConsent;

/// <summary>The base of another module's user data: nothing to initialize, always valid.</summary>
public abstract class AModuleAnalyticsUserData : AUserData
{
    public override void InitializeUserData()
    {
    }

    public override bool IsValid() => true;
}
