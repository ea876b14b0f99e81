/*
 * Builds each popup event in the inherited eventData and hands it to TrackEvent under the event
 * constant for shown or clicked.
 */
namespace VModules.UserConsent;

/// <summary>Reports the consent popups: when one is shown and which button closed it.</summary>
public sealed class UserConsentTracker : AModuleAnalyticsTracker<UserConsentUserData>
{
    public override string moduleName => "UserConsent_Analytics_UserData";

    public void OnPopupShown(string name)
    {
        eventData.Clear();
        eventData.Add("name", name);
        eventData.Add("screen_stage", 0);
        TrackEvent(AnalyticsEvents_UserConsent.POPUP_SCREEN_SHOWN, eventData);
    }

    public void OnPopupButtonPressed(string name, string button)
    {
        // Both methods fill the same eventData, so without this clear, entries from the previous
        // event could remain.
        eventData.Clear();
        eventData.Add("name", name);
        eventData.Add("screen_stage", 0);
        eventData.Add("button", button);
        TrackEvent(AnalyticsEvents_UserConsent.POPUP_SCREEN_CLICKED, eventData);
    }
}
