using VModules.Analytics;
using VModules.UserConsent;

namespace Modules.Tests;

internal static class ModuleStatics
{
    /// <summary>Forgets every process-wide static of the modules, stopping the kits of a module that ran.</summary>
    public static void Reset()
    {
        AnalyticsModule.ResetForTests();
        AScriptableTracker.ResetForTests();
        FirebaseAdapter.ResetForTests();
        UserConsentModule.ResetForTests();
        AnalyticsTime.ResetForTests();
        IosDevice.ResetForTests();
        IDFA.ResetForTests();
    }
}
