namespace VModules.Analytics.Kits.AppsFlyer;

/// <summary>The receiver of the AppsFlyer kit's attribution callbacks, called on the main thread.</summary>
public interface IAppsFlyerConversionData
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);

    void OnAppOpenAttribution(string attributionData);

    void OnAppOpenAttributionFailure(string error);
}
