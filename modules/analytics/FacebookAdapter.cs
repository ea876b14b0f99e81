/*
 * Starts the Facebook kit from the module's settings, or leaves it unstarted when enableFacebook
 * is false.
 */
using VModules.Analytics.Kits;
using VModules.Analytics.Kits.Facebook;

namespace VModules.Analytics;

/// <summary>Initializes the Facebook kit for its automatic app events; the module sends it no events.</summary>
public sealed class FacebookAdapter
{
    private readonly FacebookKit m_kit = new();

    internal FacebookKit Kit => m_kit;

    public void Initialize(AnalyticsModuleSettings settings)
    {
        if (!settings.enableFacebook)
        {
            AnalyticsDebug.Log("Skipping Facebook Initialization");
            return;
        }
        AnalyticsDebug.Log("Initialize Facebook");
        // Set ahead of Init, so that the choice is already in place when the kit starts.
        m_kit.SetAutoLogAppEventsEnabled(true);
        m_kit.Init(settings.facebookAppId, settings.facebookClientToken, settings.facebookGraphVersion, logging: true, locale: "en_US", onInitComplete: null,
            KitConfig.From(settings, settings.facebookBaseUrl, "facebook"));
    }

    /// <summary>
    /// Reaches the kit whatever enableFacebook says, because only Initialize checks that setting.
    /// </summary>
    public void SetCollectAdvertiserID(bool collect) => m_kit.SetAdvertiserIDCollectionEnabled(collect);
}
