/*
 * Holds the persistent counters and install facts that AnalyticsModuleTracker reads and changes
 * around each session. InitializeUserData fills in the install-time values, and the tracker then
 * advances the counters in StartSession and the time played in OnBeforeTrackEvent, saving the
 * record itself. Populate copies a selection of the values into an event's dictionary, while the
 * open-session flag and the session and pause times stay out of it. Dates go through
 * AnalyticsTime's binary form, but lastSeen is in plain Unix seconds, so the two must not be
 * mixed.
 */
using System.Globalization;
using Engine.Core;
using Engine.Storage;

namespace VModules.Analytics;

/// <summary>
/// The session tracker's record: the application and device, the cohort of the installation and the session
/// counters. Stored under "AnalyticsModule_User_Data" with its members in declaration order.
/// </summary>
public sealed class AnalyticsUserData : AUserData
{
    public string appName = "";
    public string deviceId = "";
    public string deviceType = "";
    public string appsFlyerId = "";
    public string idfa_gaid = "";
    /// <summary>
    /// Binary form with the UTC bit set, so a stored time is positive; StartSession takes 0 as no
    /// cohort and reports 0 days after install.
    /// </summary>
    public long cohortDateTime;
    public string cohortDay = "";
    public int cohortDayNumber;
    public int cohortYearNumber;
    public int cohortWeekday;
    public int cohortWeekNumber;
    public string startVersion = "";
    public string appVersion = "";
    public int sessionCount;
    public int sessionDuringDayCount;
    /// <summary>
    /// Whole 24-hour spans since the cohort time, unlike the next counter, which follows UTC dates:
    /// install at 23:00 and play again at 01:00, and this is 0 while activeDaysAfterInstall is 1.
    /// </summary>
    public int daysAfterInstall;
    public int activeDaysAfterInstall;
    /// <summary>
    /// Whole seconds over all sessions: the tracker adds the time elapsed in the current session to
    /// the value held at its start.
    /// </summary>
    public int timeSpentInGame;
    public long lastSeen;
    public bool isNewUser;
    public long lastSessionDateTime;
    /// <summary>
    /// Stays 0 until the first pause, which reads as year 1; EndSession clamps the resulting
    /// negative duration to 0.
    /// </summary>
    public long pauseSessionDateTime;
    /// <summary>
    /// Saved with the record, so a session cut off by a killed process is still open at the next
    /// start, which then closes it.
    /// </summary>
    public bool hasOpenSession;

    public override void InitializeUserData()
    {
        DeviceInfo device = Runtime.Current.Device;
        DateTime now = AnalyticsTime.UtcNow;
        // Both times start equal, so a first session on the same UTC date takes the same-day
        // branch: sessionDuringDayCount goes from 0 to 1 and activeDaysAfterInstall stays 0.
        lastSessionDateTime = cohortDateTime = AnalyticsTime.ToBinary(now);
        appName = device.ProductName;
        startVersion = appVersion = device.Version;
        // The invariant culture keeps the Gregorian year whatever calendar the user's locale has.
        cohortDay = now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        cohortDayNumber = now.DayOfYear;
        cohortYearNumber = now.Year;
        cohortWeekday = GetWeekdayNumber(now);
        cohortWeekNumber = GetWeekNumber(now);
        deviceId = device.DeviceId;
        deviceType = GetDeviceType();
        activeDaysAfterInstall = 0;
        timeSpentInGame = 0;
        isNewUser = true;
    }

    public override bool IsValid()
    {
        // The first failing check wins, so only one problem is logged per call. Zero passes for
        // the counters and lastSeen, as a fresh record has them before its first session.
        string? problem =
            string.IsNullOrWhiteSpace(appName) ? "appName is invalid" :
            string.IsNullOrWhiteSpace(deviceId) ? "deviceId is invalid" :
            string.IsNullOrWhiteSpace(cohortDay) ? "cohortDay is invalid" :
            string.IsNullOrWhiteSpace(startVersion) ? "startVersion is invalid" :
            cohortDayNumber <= 0 ? "cohortDayNumber is invalid" :
            cohortYearNumber <= 0 ? "cohortYearNumber is invalid" :
            string.IsNullOrWhiteSpace(appVersion) ? "appVersion is invalid" :
            string.IsNullOrWhiteSpace(deviceType) ? "deviceType is invalid" :
            sessionCount < 0 ? "session is invalid :: " + sessionCount :
            timeSpentInGame < 0 ? "timeSpentInGame is invalid :: " + timeSpentInGame :
            lastSeen < 0 ? "lastSeen is invalid :: " + lastSeen :
            null;
        if (problem == null) return true;
        AnalyticsDebug.LogError(problem);
        return false;
    }

    public override void Populate(Dictionary<string, object?> dictionary)
    {
        // Add throws on a key already present, so the dictionary must not hold any of these keys
        // beforehand. Numbers go in as numbers, not text.
        dictionary.Add(UserData_AnalyticsModule.APP_NAME, appName);
        dictionary.Add(UserData_AnalyticsModule.DEVICE_ID, deviceId);
        dictionary.Add(UserData_AnalyticsModule.APPS_FLYER_ID, appsFlyerId);
        dictionary.Add(UserData_AnalyticsModule.IDFA_GAID, idfa_gaid);
        dictionary.Add(UserData_AnalyticsModule.COHORT_DAY, cohortDay);
        dictionary.Add(UserData_AnalyticsModule.COHORT_DAY_NUMBER, cohortDayNumber);
        dictionary.Add(UserData_AnalyticsModule.COHORT_YEAR_NUMBER, cohortYearNumber);
        dictionary.Add(UserData_AnalyticsModule.COHORT_WEEKDAY, cohortWeekday);
        dictionary.Add(UserData_AnalyticsModule.COHORT_WEEK_NUMBER, cohortWeekNumber);
        dictionary.Add(UserData_AnalyticsModule.START_VERSION, startVersion);
        dictionary.Add(UserData_AnalyticsModule.DEVICE_TYPE, deviceType);
        dictionary.Add(UserData_AnalyticsModule.APP_VERSION, appVersion);
        dictionary.Add(UserData_AnalyticsModule.SESSION_COUNT, sessionCount);
        dictionary.Add(UserData_AnalyticsModule.DAYS_AFTER_INSTALL, daysAfterInstall);
        dictionary.Add(UserData_AnalyticsModule.ACTIVE_DAYS_AFTER_INSTALL, activeDaysAfterInstall);
        dictionary.Add(UserData_AnalyticsModule.TIME_SPENT_IN_GAME, timeSpentInGame);
        dictionary.Add(UserData_AnalyticsModule.LAST_SEEN, lastSeen);
        dictionary.Add(UserData_AnalyticsModule.ANALYTICS_MODULE_VERSION, UserData_AnalyticsModule.ANALYTICS_MODULE_VERSION_VALUE);
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[UserData] lastLoginDateTime:{0}\n", AnalyticsTime.FromBinary(lastSessionDateTime)) +
        string.Format(CultureInfo.InvariantCulture, "appName:{0} | deviceId:{1} | cohortDay:{2} | cohortDayNumber:{3} | cohortYearNumber:{4} | startVersion:{5}\n",
            appName, deviceId, cohortDay, cohortDayNumber, cohortYearNumber, startVersion) +
        string.Format(CultureInfo.InvariantCulture, "appVersion:{0} | deviceType:{1} | session:{2} | daysAfterInstall:{3} | timeSpentInGame:{4}\n\n",
            appVersion, deviceType, sessionCount, daysAfterInstall, timeSpentInGame) +
        JsonRecords.Serialize(this);

    /// <summary>Monday 1 to Sunday 7.</summary>
    public static int GetWeekdayNumber(DateTime dateTime) => dateTime.DayOfWeek == DayOfWeek.Sunday ? 7 : (int)dateTime.DayOfWeek;

    /// <summary>Week of the year, weeks beginning on Monday, week 1 holding 1 January: 1 to 54.</summary>
    public static int GetWeekNumber(DateTime dateTime)
    {
        // Days of week 1 that fall before 1 January: 0 when the year begins on Monday, 6 when it
        // begins on Sunday.
        int offset = GetWeekdayNumber(new DateTime(dateTime.Year, 1, 1)) - 1;
        // In 2012, which began on a Sunday, 1 January gives (0 + 6) / 7 + 1 = 1, 2 January gives 2
        // and 31 December gives (365 + 6) / 7 + 1 = 54. ISO 8601 weeks differ.
        return (dateTime.DayOfYear - 1 + offset) / 7 + 1;
    }

    /// <summary>"tab" for a screen diagonal above 7 inches, else "phone".</summary>
    public static string GetDeviceType()
    {
        DeviceInfo device = Runtime.Current.Device;
        // Pixels over dots per inch give inches; 1920 by 1080 at 96 is 20 by 11.25, a diagonal of
        // about 22.9, so a desktop monitor counts as "tab".
        float width = device.ScreenWidth / device.Dpi;
        float height = device.ScreenHeight / device.Dpi;
        float diagonal = MathF.Sqrt(width * width + height * height);
        return diagonal > 7f ? "tab" : "phone";
    }
}
