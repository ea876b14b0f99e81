/*
 * Exercises the legal terms and personalized ads consents: how stored answers are read, what a
 * popup button stores and reports, and how settings load. Popup tests start from Run, open a
 * popup, advance frames by hand and click through Press with queued pointer events. They then read
 * the store, the handed events and the log. The two consents differ in their default: with nothing
 * stored, legal terms read as refused and ads as allowed.
 */
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;
using VModules.UserConsent;

namespace Modules.Tests.UserConsent;

[Collection(ModuleStateCollection.Name)]
public sealed class ConsentTests
{
    private const string LegalKey = "TOS_AND_PP_1_ACCEPTED";
    private const string AdsKey = "ALLOW_PERSONALIZED_ADS_1";

    /// <summary>A run whose module sends events at once, on a screen of the interface's reference size.</summary>
    private static ModuleFixture Run()
    {
        // Ownership passes to the caller, which must dispose the fixture.
        var f = new ModuleFixture();
        f.Runtime.Device.SetScreenSize(1920, 1080);
        f.StoreTimedOut();
        f.Initialize();
        // Start-up entries are dropped so that later log checks see only what the test itself
        // causes.
        f.Log.Clear();
        return f;
    }

    /// <summary>
    /// Clicks the button whose Name equals the caption; Single throws if there is none or more than
    /// one. The centre of its world rectangle is used unscaled as the pointer position, so this
    /// relies on both coordinate systems matching on the screen Run sets up.
    /// </summary>
    private static void Press(ModuleFixture f, string caption)
    {
        Button button = f.Runtime.Scenes.FindAll<Button>().Single(b => b.Name == caption);
        Vector2 at = ((RectTransform)button.Transform).GetWorldRect().Center;
        f.Runtime.Input.Enqueue(new PointerEvent(InputQueue.MousePointerId, PointerPhase.Down, at));
        // Down and Up are separated by a frame so that the press is processed before the release.
        f.Frames();
        f.Runtime.Input.Enqueue(new PointerEvent(InputQueue.MousePointerId, PointerPhase.Up, at));
        f.Frames(3);
    }

    private static bool PopupOpen(ModuleFixture f) => f.Runtime.Scenes.FindAll<AUserConsentPopup>().Count > 0;

    /// <summary>
    /// A null row leaves both keys unwritten and so shows the defaults. Only 1 reads as yes; 2 is a
    /// refusal just like 0, so the test is not for non-zero.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(1, true, true)]
    [InlineData(0, false, false)]
    [InlineData(2, false, false)]
    public void StoredAnswersReadAsYesOnlyForOne(int? stored, bool legal, bool ads)
    {
        using var f = new ModuleFixture();
        if (stored is int value)
        {
            f.Store.SetInt(LegalKey, value);
            f.Store.SetInt(AdsKey, value);
        }
        Assert.Equal((legal, ads), (UserConsentModule.legalTerms.consent, UserConsentModule.personalizedAds.consent));
    }

    [Fact]
    public void WritingAndResettingStoreTheAnswers()
    {
        using var f = new ModuleFixture();
        UserConsentModule.legalTerms.consent = true;
        UserConsentModule.personalizedAds.consent = false;
        // The fallback of -1 tells a missing key apart from a stored 0.
        Assert.Equal((1, 0), (f.Store.GetInt(LegalKey, -1), f.Store.GetInt(AdsKey, -1)));

        UserConsentModule.legalTerms.ResetConsent();
        UserConsentModule.personalizedAds.ResetConsent();
        // Resetting writes the default back instead of removing the key: legal terms go from 1 to
        // 0 and ads from 0 to 1.
        Assert.Equal((0, 1), (f.Store.GetInt(LegalKey, -1), f.Store.GetInt(AdsKey, -1)));
        Assert.Equal((false, true), (UserConsentModule.legalTerms.consent, UserConsentModule.personalizedAds.consent));
    }

    [Fact]
    public void AcceptedLegalTermsAreStoredAndNotAskedAgain()
    {
        using ModuleFixture f = Run();
        int opened = 0, closed = 0;
        LegalTerms legal = UserConsentModule.legalTerms;
        legal.onOpen += () => opened++;
        legal.onClose += () => closed++;

        // The task is kept and not awaited, because the popup only moves on when this test
        // advances frames; awaiting here would never finish.
        Task shown = legal.ShowPopupAsync();
        f.Frames(2);
        Assert.True(PopupOpen(f));
        Assert.Equal("User Consent Canvas", f.Runtime.Scenes.FindAll<Canvas>().Single(c => c.SortingOrder == UiStyle.PopupSortingOrder).Name);
        Press(f, "Accept");

        Assert.True(shown.IsCompletedSuccessfully);
        Assert.False(PopupOpen(f));
        Assert.Equal((1, 1, 1), (f.Store.GetInt(LegalKey, -1), opened, closed));
        Assert.Equal(["AMPLITUDE POPUP_SCREEN_SHOWN", "AMPLITUDE POPUP_SCREEN_CLICKED"], f.Handed());
        Assert.Equal("name: consent\nscreen_stage: 0\nbutton: accept\n", f.HandedData("POPUP_SCREEN_CLICKED"));
        Assert.Contains("Legal Terms shown", f.Messages(LogLevel.Info));
        Assert.Contains("Legal Terms button pressed: ACCEPT", f.Messages(LogLevel.Info));

        // With acceptance stored, the call must be complete on return, before a single frame has
        // run.
        Task again = legal.ShowPopupAsync();
        Assert.True(again.IsCompletedSuccessfully);
        f.Frames();
        Assert.False(PopupOpen(f));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void DeclinedLegalTermsAreAskedAgain()
    {
        using ModuleFixture f = Run();
        Task first = UserConsentModule.legalTerms.ShowPopupAsync();
        f.Frames();
        Press(f, "Decline");
        Assert.True(first.IsCompleted);
        // A refusal is stored as 0, which does not settle the matter: the next call opens the
        // popup again.
        Assert.Equal(0, f.Store.GetInt(LegalKey, -1));

        _ = UserConsentModule.legalTerms.ShowPopupAsync();
        f.Frames();
        Assert.True(PopupOpen(f));
    }

    [Fact]
    public void CancelledAdsPopupTracksBothEventsAndStoresNothing()
    {
        using ModuleFixture f = Run();
        Task shown = UserConsentModule.personalizedAds.ShowPopupAsync();
        f.Frames();
        Assert.Equal("name: personalized_ads\nscreen_stage: 0\n", f.HandedData("POPUP_SCREEN_SHOWN"));
        Press(f, "Not now");

        Assert.True(shown.IsCompletedSuccessfully);
        Assert.Equal("name: personalized_ads\nscreen_stage: 0\nbutton: cancel\n", f.HandedData("POPUP_SCREEN_CLICKED"));
        // Cancelling is no answer, so the key stays absent and consent below reads true from the
        // default, not from a stored yes.
        Assert.False(f.Store.HasKey(AdsKey));
        Assert.True(UserConsentModule.personalizedAds.consent);
    }

    /// <summary>
    /// The rows differ only in the "m_" prefix of the switch; the tracker path is the same in both.
    /// </summary>
    [Theory]
    [InlineData("{\"forceLegalTermsPopup\":true,\"m_tracker\":\"User Consent/UserConsentTracker\"}")]
    [InlineData("{\"m_forceLegalTermsPopup\":true,\"m_tracker\":\"User Consent/UserConsentTracker\"}")]
    public void SettingsReadTheSwitchUnderEitherName(string json)
    {
        using var f = new ModuleFixture();
        f.WriteAssetText("User Consent/Settings", json);
        UserConsentSettings settings = UserConsentSettings.Load()!;
        Assert.True(settings.forceLegalTermsPopup);
        // The tracker's Name is the last segment of the path "User Consent/UserConsentTracker".
        Assert.Equal("UserConsentTracker", settings.tracker.Name);
        // The JSON names no canvas, yet one must be present, marked as a template.
        Assert.True(settings.canvas.SceneObject.IsTemplate);
    }

    [Fact]
    public void PopupClosesOnce()
    {
        using ModuleFixture f = Run();
        (AUserConsentPopup popup, Canvas canvas) = UserConsentModule.personalizedAds.CreatePopup();
        // The first answer is final: a second Close throws and leaves consent at ACCEPT, not DENY.
        popup.Close(EConsent.ACCEPT);
        Assert.Throws<InvalidOperationException>(() => popup.Close(EConsent.DENY));
        Assert.Equal(EConsent.ACCEPT, popup.consent);
        // The popup was created directly and not through ShowPopupAsync, so the test removes the
        // canvas itself.
        canvas.SceneObject.Destroy();
    }

    [Fact]
    public void ConsentUserDataReportsTheAdsAnswerAndIsStoredAsItsKeyOnly()
    {
        using ModuleFixture f = Run();
        UserConsentModule.personalizedAds.consent = false;
        Assert.Equal(false, VModules.Analytics.AnalyticsModule.GetUserData("ads_personalized"));
        Assert.Equal("1.3.0", VModules.Analytics.AnalyticsModule.GetUserData("user_consent_module_version"));
        // The stored record holds nothing but its own key; the ads answer and module version
        // reported above are not written into it.
        Assert.Equal("{\"playerPrefsKey\":\"UserConsent_Analytics_UserData\"}", f.Store.GetString("UserConsent_Analytics_UserData"));
    }
}
