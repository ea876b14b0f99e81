using Engine.Core;

namespace VModules.Analytics;

/// <summary>
/// The module's own tracker: opens and closes analytics sessions, counts sessions and active days and keeps the
/// installation's cohort. Its events travel the module's normal path (session gate, hooks, pending queue).
/// </summary>
public sealed class AnalyticsModuleTracker : AScriptableTracker<AnalyticsUserData>
{
    public const string LAUNCH_FIRST_TIME = "LAUNCH_FIRST_TIME";
    public const string LAUNCH_SESSION_STARTED = "LAUNCH_SESSION_STARTED";
    public const string LAUNCH_SESSION_COMPLETED = "LAUNCH_SESSION_COMPLETED";
    public const string INSTALL_PARAMETERS_RECEIVED = "INSTALL_PARAMETERS_RECEIVED";

    private int m_timeSpentInGameOnSessionStart;
    private float m_timeSinceStartupOnSessionStart;

    public override string playerPrefsKey => "AnalyticsModule_User_Data";

    public override int executionOrder => int.MinValue;

    public bool hasOpenSession => userData.hasOpenSession;

    /// <summary>Raised when a session has been opened (the attribution kit reports each one).</summary>
    public event Action? SessionStarted;

    public override void Initialize()
    {
    }

    public void SetAppsFlyerId(string appsFlyerId) => userData.appsFlyerId = appsFlyerId;

    public void SetIDFA_GAID(string id) => userData.idfa_gaid = id;

    public void StartSession()
    {
        EndPreviousSessionIfAppropriate(true);
        AnalyticsUserData data = userData;
        data.hasOpenSession = true;
        DateTime now = AnalyticsTime.UtcNow;
        Runtime runtime = Runtime.Current;
        m_timeSinceStartupOnSessionStart = runtime.Clock.RealtimeSinceStartup;
        m_timeSpentInGameOnSessionStart = data.timeSpentInGame;
        data.appVersion = runtime.Device.Version;
        data.sessionCount++;

        DateTime lastSession = AnalyticsTime.FromBinary(data.lastSessionDateTime);
        if (now.Date != lastSession.Date)
        {
            data.activeDaysAfterInstall++;
            data.sessionDuringDayCount = 1;
        }
        else
        {
            data.sessionDuringDayCount++;
        }
        data.daysAfterInstall = data.cohortDateTime > 0 ? (int)(now - AnalyticsTime.FromBinary(data.cohortDateTime)).TotalDays : 0;
        data.lastSessionDateTime = AnalyticsTime.ToBinary(now);
        bool firstLaunch = data.isNewUser;
        data.isNewUser = false;
        long timeSinceLast = data.lastSeen > 0 ? AnalyticsTime.UnixSeconds - data.lastSeen : 0;

        // On disk before its events leave: a run killed from here on is counted, and the next start ends it.
        data.Save();
        runtime.Store.Save();

        if (firstLaunch) TrackEvent(LAUNCH_FIRST_TIME);
        eventData.Clear();
        eventData.Add("session_during_day", data.sessionDuringDayCount);
        eventData.Add("time_since_last", timeSinceLast);
        TrackEvent(LAUNCH_SESSION_STARTED, eventData);
        data.Save();
        SessionStarted?.Invoke();
    }

    public override void OnBeforeTrackEvent(string eventName)
    {
        AnalyticsUserData data = userData;
        if (data.hasOpenSession)
        {
            data.timeSpentInGame = m_timeSpentInGameOnSessionStart + (int)(Runtime.Current.Clock.RealtimeSinceStartup - m_timeSinceStartupOnSessionStart);
        }
        else
        {
            AnalyticsDebug.LogError("The event '" + eventName + "' happened BEFORE Session Start! Please report this to the Core Team and try to find reproduction steps.");
        }
        data.lastSeen = AnalyticsTime.UnixSeconds;
        data.Save();
    }

    /// <summary>The session stays open while paused; the pause time decides at resume whether it ended.</summary>
    public void PauseSession()
    {
        userData.pauseSessionDateTime = AnalyticsTime.ToBinary(AnalyticsTime.UtcNow);
        userData.Save();
        // A game in the background may be killed without a word; the next start ends the session at this pause.
        Runtime.Current.Store.SaveSoon();
    }

    public void ResumeSession()
    {
        EndPreviousSessionIfAppropriate(false);
        if (!hasOpenSession) StartSession();
    }

    /// <summary>Ends an open session at its last pause, when that pause lasted longer than the limit (or always, when bypassed).</summary>
    public void EndPreviousSessionIfAppropriate(bool bypassInactivityThreshold)
    {
        if (!hasOpenSession) return;
        DateTime pause = AnalyticsTime.FromBinary(userData.pauseSessionDateTime);
        float limit = AnalyticsModule.settings?.maxSessionPauseTime ?? AnalyticsModuleSettings.DEFAULT_MAX_SESSION_PAUSE_TIME;
        if (!bypassInactivityThreshold && (AnalyticsTime.UtcNow - pause).TotalSeconds <= limit) return;
        EndSession(pause);
    }

    public void EndSession(DateTime time)
    {
        AnalyticsUserData data = userData;
        // A pause older than the session's start (none yet in it) gives no negative duration.
        double sessionTime = Math.Max(0.0, (time - AnalyticsTime.FromBinary(data.lastSessionDateTime)).TotalSeconds);
        eventData.Clear();
        eventData.Add("session_time", sessionTime);
        eventData.Add("session_during_day", data.sessionDuringDayCount);
        TrackEvent(LAUNCH_SESSION_COMPLETED, eventData);
        data.hasOpenSession = false;
        data.Save();
        Runtime.Current.Store.SaveSoon();
    }

    public void EndSessionOnQuit()
    {
        AnalyticsDebug.Log(string.Format("{0} :: {1} = {2}", "OnApplicationQuit", "hasOpenSession", hasOpenSession));
        EndSession(AnalyticsTime.UtcNow);
    }

    public void OnConversionDataReceived()
    {
        TrackEvent(INSTALL_PARAMETERS_RECEIVED);
        TrackEvent(INSTALL_PARAMETERS_RECEIVED, null, ETrackingEndpoint.APPSFLYER);
    }
}
