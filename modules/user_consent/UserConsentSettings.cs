using System.Text.Json.Serialization;
using Engine.Storage;
using Engine.Core;
using Engine.UI;
using VModules.Analytics;

namespace VModules.UserConsent;

/// <summary>
/// The consent module's configuration asset ("User Consent/Settings"): its tracker (by asset path) and the
/// templates of the popup canvas and the two popups, which are built in code in the game's style.
/// </summary>
public sealed class UserConsentSettings : ModuleAsset
{
    public const string MODULE_NAME = "User Consent";
    public const string PATH_IN_RESOURCES = "User Consent";
    public const string ASSET_NAME = "Settings";

    /// <summary>Only in debug mode</summary>
    [JsonAlias("m_forceLegalTermsPopup")]
    public bool forceLegalTermsPopup;

    [JsonInclude, JsonPropertyName("m_tracker")]
    private string m_trackerAsset = "";

    private Canvas? m_canvas;
    private AUserConsentPopup? m_legalTermsPopup;
    private AUserConsentPopup? m_personalizedAdsPopup;
    private UserConsentTracker? m_tracker;

    public Canvas canvas => m_canvas ?? throw new InvalidOperationException("The consent settings have no canvas template.");

    public AUserConsentPopup legalTermsPopup => m_legalTermsPopup ?? throw new InvalidOperationException("The consent settings have no legal terms popup.");

    public AUserConsentPopup personalizedAdsPopup => m_personalizedAdsPopup ?? throw new InvalidOperationException("The consent settings have no personalized ads popup.");

    public UserConsentTracker tracker => m_tracker ?? throw new InvalidOperationException("The consent settings name no tracker.");

    /// <summary>The settings asset with its tracker and templates, or null when none is shipped.</summary>
    public static UserConsentSettings? Load()
    {
        ModuleAssets assets = Runtime.Current.Subsystem<ModuleAssets>();
        UserConsentSettings? settings = assets.Load<UserConsentSettings>(PATH_IN_RESOURCES + "/" + ASSET_NAME);
        if (settings == null) return null;
        if (settings.m_trackerAsset.Length > 0) settings.m_tracker = assets.Load<UserConsentTracker>(settings.m_trackerAsset);
        if (settings.m_canvas == null)
        {
            settings.m_canvas = UserConsentTemplates.BuildCanvas();
            settings.m_legalTermsPopup = UserConsentTemplates.BuildLegalTermsPopup();
            settings.m_personalizedAdsPopup = UserConsentTemplates.BuildPersonalizedAdsPopup();
        }
        return settings;
    }
}
