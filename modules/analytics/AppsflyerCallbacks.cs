/*
 * Passes a successful conversion payload on to the analytics module, while the conversion failure
 * and both app-open callbacks only write to the analytics log.
 */
using Engine.Core;
using VModules.Analytics.Kits.AppsFlyer;

namespace VModules.Analytics;

/// <summary>Receives the attribution kit's callbacks on the module's object and hands the conversion data to the module.</summary>
public sealed class AppsflyerCallbacks : Behaviour, IAppsFlyerConversionData
{
    private AnalyticsModule? m_analytics;

    public void Initialize(AnalyticsModule analytics) => m_analytics = analytics;

    /// <summary>
    /// Initialize has to run before the kit delivers: with no module set, the null-conditional call
    /// discards the payload and logs nothing.
    /// </summary>
    public void OnConversionDataSuccess(string conversionData) => m_analytics?.UpdateAppsFlyerConversionData(conversionData);

    public void OnConversionDataFail(string error) => AnalyticsDebug.LogError("AppsflyerCallbacks: onConversionDataFail = " + error);

    public void OnAppOpenAttribution(string attributionData) => AnalyticsDebug.Log("AppsflyerCallbacks: onAppOpenAttribution = " + attributionData);

    public void OnAppOpenAttributionFailure(string error) => AnalyticsDebug.LogError("AppsflyerCallbacks: onAppOpenAttributionFailure = " + error);
}
