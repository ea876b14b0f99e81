/*
 * Builds the consent objects lazily and hands out the same instances afterwards. Every accessor
 * goes through Created, which loads the settings and passes them to both areas with their popup
 * templates. Initialize only forces that creation early, so a missing settings asset or tracker
 * throws there instead of at a later access.
 */
namespace VModules.UserConsent;

/// <summary>The consent areas and the advertising identifier provider, created together on the module's first use.</summary>
public static class UserConsentModule
{
    public const string VERSION = "1.3.0";

    private static LegalTerms? m_legalTerms;
    private static PersonalizedAds? m_personalizedAds;
    private static AAdvertisingIdentifier? m_advertisingIdentifier;

    public static LegalTerms legalTerms => Created().legalTerms;

    public static PersonalizedAds personalizedAds => Created().personalizedAds;

    public static AAdvertisingIdentifier advertisingIdentifier => Created().advertisingIdentifier;

    /// <summary>Brings the module up; nothing else.</summary>
    public static void Initialize() => Created();

    /// <summary>
    /// Forgets the instances and with them each area's cached answer, so the next access reads the
    /// store again.
    /// </summary>
    internal static void ResetForTests()
    {
        m_legalTerms = null;
        m_personalizedAds = null;
        m_advertisingIdentifier = null;
    }

    private static (LegalTerms legalTerms, PersonalizedAds personalizedAds, AAdvertisingIdentifier advertisingIdentifier) Created()
    {
        // All three fields are tested, so if a constructor throws midway the next call builds the
        // whole set again.
        if (m_legalTerms == null || m_personalizedAds == null || m_advertisingIdentifier == null)
        {
            UserConsentSettings settings = UserConsentSettings.Load()
                ?? throw new InvalidOperationException($"No consent settings at '{UserConsentSettings.PATH_IN_RESOURCES}/{UserConsentSettings.ASSET_NAME}'.");
            m_legalTerms = new LegalTerms(settings, settings.legalTermsPopup);
            m_personalizedAds = new PersonalizedAds(settings, settings.personalizedAdsPopup);
            m_advertisingIdentifier = new GAID();
        }
        return (m_legalTerms, m_personalizedAds, m_advertisingIdentifier);
    }
}
