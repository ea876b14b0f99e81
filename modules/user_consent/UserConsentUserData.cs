namespace VModules.UserConsent;

/// <summary>The consent tracker's user data: the personalized-ads answer and the module's version. Stored as its key only.</summary>
public sealed class UserConsentUserData : AModuleAnalyticsUserData
{
    public override void Populate(Dictionary<string, object?> dictionary)
    {
        dictionary.Add("ads_personalized", UserConsentModule.personalizedAds.consent);
        dictionary.Add("user_consent_module_version", UserConsentModule.VERSION);
    }
}
