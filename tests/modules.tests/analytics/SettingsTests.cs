/*
 * Checks how the analytics settings are validated, loaded from the shipped assets and overridden
 * from the environment. Validation works on plain objects, while the loading tests create a
 * ModuleFixture first, because Load takes no path and reads the assets the fixture provides.
 */
using VModules.Analytics;

namespace Modules.Tests.Analytics;

[Collection(ModuleStateCollection.Name)]
public sealed class SettingsTests
{
    [Fact]
    public void ValidationNamesEveryBlankKeyInOrder()
    {
        var settings = new AnalyticsModuleSettings();
        Assert.False(settings.IsValid(out List<string> errors));
        Assert.Equal(["Invalid Amplitude key.", "Invalid Appsflyer key.", "Invalid Apple App Id.", "Invalid Facebook App Id."], errors);

        settings.enableFacebook = false;
        // Facebook is enabled by default, so its id is required until the switch is turned off.
        settings.IsValid(out errors);
        Assert.DoesNotContain("Invalid Facebook App Id.", errors);

        // No Firebase secret is given and the settings are still valid, so these four values are
        // enough.
        var complete = new AnalyticsModuleSettings { amplitudeApiKey = "a", appsflyerApiKey = "b", appleAppId = "c", facebookAppId = "d" };
        Assert.True(complete.IsValid(out errors));
        Assert.Empty(errors);
    }

    [Fact]
    public void ShippedSettingsCarryNoKeyAndNameBothTrackers()
    {
        using var f = new ModuleFixture();
        AnalyticsModuleSettings settings = AnalyticsModuleSettings.Load()!;
        Assert.Equal(("", "", "", ""), (settings.amplitudeApiKey, settings.appsflyerApiKey, settings.facebookAppId, settings.firebaseApiSecret));
        Assert.Equal(["AnalyticsModuleTracker", "UserConsentTracker"], settings.trackers.Select(t => t!.Name));
        // The pause limit of 300 seconds is the one the session tests step over with 301.
        Assert.Equal((300f, true, false), (settings.maxSessionPauseTime, settings.enableFacebook, settings.isFirebaseEnabled));
        // Both settings must lead to the same tracker object, not to two equal ones, or state kept
        // in the tracker would be split.
        Assert.Same(settings.trackers[1], VModules.UserConsent.UserConsentSettings.Load()!.tracker);
    }

    [Fact]
    public void KeysAndTheCollectorComeFromTheEnvironmentWhenSet()
    {
        using var f = new ModuleFixture();
        try
        {
            Environment.SetEnvironmentVariable(AnalyticsModuleSettings.AMPLITUDE_API_KEY_VARIABLE, "from-env");
            // The address ends with a slash and the expected values do not, so loading trims it.
            Environment.SetEnvironmentVariable(AnalyticsModuleSettings.COLLECTOR_URL_VARIABLE, "http://127.0.0.1:9/");
            AnalyticsModuleSettings settings = AnalyticsModuleSettings.Load()!;
            Assert.Equal("from-env", settings.amplitudeApiKey);
            Assert.Equal("", settings.appsflyerApiKey);
            // The collector stands in for the services, and AppsFlyer has no conversion data call for PC apps.
            Assert.Equal(("http://127.0.0.1:9", "http://127.0.0.1:9", "http://127.0.0.1:9", ""),
                (settings.amplitudeBaseUrl, settings.facebookBaseUrl, settings.appsFlyerEventsUrl, settings.appsFlyerConversionDataUrl));
        }
        finally
        {
            // Environment variables belong to the whole process, so they are removed even when a
            // check fails; otherwise later tests would load these values.
            Environment.SetEnvironmentVariable(AnalyticsModuleSettings.AMPLITUDE_API_KEY_VARIABLE, null);
            Environment.SetEnvironmentVariable(AnalyticsModuleSettings.COLLECTOR_URL_VARIABLE, null);
        }
    }

    [Fact]
    public void TrackerAssetNamingAForeignTypeIsRefused()
    {
        using var f = new ModuleFixture();
        // The named type exists but is no tracker. Load must throw instead of skipping the entry
        // or creating the object.
        f.WriteAssetText("Analytics/Odd", "{\"type\":\"System.String\"}");
        f.WriteSettings(s => s["trackers"] = System.Text.Json.Nodes.JsonNode.Parse("[\"Analytics/Odd\"]"));
        Assert.Throws<InvalidOperationException>(AnalyticsModuleSettings.Load);
    }
}
