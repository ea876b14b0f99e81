/*
 * Checks how an advertising identifier is requested, cached in the store and replaced by INVALID
 * when no usable one arrives, and when iOS users are asked for tracking permission. Tests open a
 * ModuleFixture first and read its Store, logs or session record back. GAID receives its platform
 * call through the constructor, while IDFA and IosDevice are steered through static members, so
 * those must be set before the object under test is used. Sharing ModuleStateCollection keeps
 * these tests from running in parallel with others in that collection.
 */
using Engine.Core;
using VModules.UserConsent;

namespace Modules.Tests.UserConsent;

[Collection(ModuleStateCollection.Name)]
public sealed class AdvertisingIdentifierTests
{
    private const string Id = "38400000-8cf0-11bd-b23e-10b96e40000d";

    /// <summary>A platform layer that answers at once and counts the requests.</summary>
    private sealed class Platform(string? id, bool trackingEnabled, string? error)
    {
        public int Requests { get; private set; }

        /// <summary>
        /// The callback runs before Request returns, so the reply is already there when the caller
        /// regains control.
        /// </summary>
        public bool Request(AdvertisingIdentifierCallback callback)
        {
            Requests++;
            callback(id, trackingEnabled, error);
            return true;
        }
    }

    [Fact]
    public async Task ValidIdentifierIsCachedAndThePlatformNotAskedAgain()
    {
        using var f = new ModuleFixture();
        var platform = new Platform(Id, true, null);
        Assert.Equal(Id, await new GAID(platform.Request).GetAsync());
        Assert.Equal(Id, f.Store.GetString(AAdvertisingIdentifier.PLAYER_PREFS_KEY));
        // A second GAID is used so that nothing held by the first instance can supply the answer;
        // the request count staying at 1 shows that the stored value was enough.
        Assert.Equal(Id, await new GAID(platform.Request).GetAsync());
        Assert.Equal(1, platform.Requests);
    }

    /// <summary>
    /// The rows are a good identifier with tracking off, a blank one, INVALID itself, and a good
    /// identifier that comes with an error. An error therefore outweighs a valid identifier.
    /// </summary>
    [Theory]
    [InlineData(Id, false, null)]
    [InlineData("  ", true, null)]
    [InlineData(AAdvertisingIdentifier.INVALID, true, null)]
    [InlineData(Id, true, "boom")]
    public async Task WithoutAUsableIdentifierTheZeroOneIsStoredAndAskedForAgain(string? id, bool trackingEnabled, string? error)
    {
        using var f = new ModuleFixture();
        var platform = new Platform(id, trackingEnabled, error);
        Assert.Equal(AAdvertisingIdentifier.INVALID, await new GAID(platform.Request).GetAsync());
        Assert.Equal(AAdvertisingIdentifier.INVALID, f.Store.GetString(AAdvertisingIdentifier.PLAYER_PREFS_KEY));
        // INVALID is stored but does not count as a cached answer, so a new instance asks again
        // and the count reaches 2.
        await new GAID(platform.Request).GetAsync();
        Assert.Equal(2, platform.Requests);
        // Only the "boom" row logs errors, one for each of the two requests.
        Assert.Equal(error == null ? [] : ["Error while getting Advertising Identifier:\nboom", "Error while getting Advertising Identifier:\nboom"], f.Errors);
    }

    [Fact]
    public async Task CachedBlankIdentifierCountsAsNone()
    {
        using var f = new ModuleFixture();
        f.Store.SetString(AAdvertisingIdentifier.PLAYER_PREFS_KEY, " \t");
        var platform = new Platform(Id, true, null);
        Assert.Equal(Id, await new GAID(platform.Request).GetAsync());
        Assert.Equal(1, platform.Requests);
    }

    [Fact]
    public async Task DesktopAndUnsupportedPlatformsGiveTheZeroIdentifierQuietly()
    {
        using var f = new ModuleFixture();
        Assert.Equal(AAdvertisingIdentifier.INVALID, await UserConsentModule.advertisingIdentifier.GetAsync());
        Assert.True(UserConsentModule.advertisingIdentifier.isTrackingAllowed);
        var unsupported = new UnsupportedAdId();
        Assert.Equal(AAdvertisingIdentifier.INVALID, await unsupported.GetAsync());
        Assert.False(unsupported.isTrackingAllowed);
        Assert.Equal(AAdvertisingIdentifier.INVALID, f.Store.GetString(AAdvertisingIdentifier.PLAYER_PREFS_KEY));
        // Having no identifier is normal on these platforms, so nothing above Info may be logged.
        Assert.DoesNotContain(f.Log.Entries, e => e.Level > LogLevel.Info);
    }

    [Fact]
    public void AnalyticsStartUpStoresTheDesktopsAnswer()
    {
        using var f = new ModuleFixture();
        // No identifier is requested here directly; initialization alone must fill both the
        // session record and the store.
        f.Initialize();
        Assert.Equal(AAdvertisingIdentifier.INVALID, f.SessionRecord.idfa_gaid);
        Assert.Equal(AAdvertisingIdentifier.INVALID, f.Store.GetString(AAdvertisingIdentifier.PLAYER_PREFS_KEY));
    }

    private sealed class Device(string version) : IosDevice.IProvider
    {
        public string? systemVersion => version;

        public bool advertisingTrackingEnabled => false;

        public string? advertisingIdentifier => null;
    }

    /// <summary>
    /// The boundary is 14.5: 14.4 completes at once without a prompt. "13" also covers a version
    /// with no minor part.
    /// </summary>
    [Theory]
    [InlineData("14.5", true)]
    [InlineData("15.0.1", true)]
    [InlineData("14.4", false)]
    [InlineData("13", false)]
    public void TrackingPromptIsShownFromIos145WhileUndetermined(string version, bool prompts)
    {
        using var f = new ModuleFixture();
        IosDevice.provider = new Device(version);
        IDFA.ResetForTests();
        int prompted = 0;
        IDFA.getStatus = () => (int)IDFA.TrackingAuthorizationStatus.NOT_DETERMINED;
        IDFA.requestAuthorization = _ => prompted++;

        Task request = new IDFA().RequestTrackingAuthorizationAsync();

        Assert.Equal(prompts, !request.IsCompleted);
        Assert.Equal(prompts ? 1 : 0, prompted);
        // In the rows without a prompt the reply arrives with nothing pending and must leave the
        // finished task as it is.
        IDFA.OnTrackingAuthorizationReply();
        Assert.True(request.IsCompleted);
    }

    [Fact]
    public void TrackingIsAllowedOnNewerIosOnlyWhenAuthorized()
    {
        using var f = new ModuleFixture();
        IosDevice.provider = new Device("16.1");
        IDFA.ResetForTests();
        // Device reports advertisingTrackingEnabled as false throughout, so the change from false
        // to true comes from the authorization status alone.
        IDFA.getStatus = () => (int)IDFA.TrackingAuthorizationStatus.DENIED;
        Assert.False(new IDFA().isTrackingAllowed);
        IDFA.getStatus = () => (int)IDFA.TrackingAuthorizationStatus.AUTHORIZED;
        Assert.True(new IDFA().isTrackingAllowed);
    }
}
