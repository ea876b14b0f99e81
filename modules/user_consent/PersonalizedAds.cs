/*
 * Fits AConsentArea to the advertising question; its popup shows even when an answer is already
 * stored.
 */
namespace VModules.UserConsent;

/// <summary>Permission to personalize advertising; allowed until the player says otherwise.</summary>
public sealed class PersonalizedAds : AConsentArea
{
    public PersonalizedAds(UserConsentSettings settings, AUserConsentPopup popup)
        : base(settings, popup)
    {
    }

    public override string analyticsName => "personalized_ads";

    public override string logName => "Personalized Ads";

    public override string playerPrefsKey => "ALLOW_PERSONALIZED_ADS_1";

    /// <summary>
    /// With no stored key the base getter reads 1, so consent is true before any popup.
    /// </summary>
    public override bool defaultConsent => true;
}
