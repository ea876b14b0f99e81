/*
 * Checks how sessions are counted, timed and closed across runs, pauses and killed processes. Run
 * starts the module on a directory at a chosen time, with the timeout already stored so that
 * events are handed over at once. Tests then move the manual clock, pause or quit the runtime, and
 * compare the session record with the data of the handed events. Several runs on one directory act
 * as one installation, and a run left without Quit leaves its session open for the next to close.
 */
using Engine.Core;
using VModules.Analytics;

namespace Modules.Tests.Analytics;

[Collection(ModuleStateCollection.Name)]
public sealed class SessionTrackerTests
{
    /// <summary>
    /// Starting at 10:00 makes 23 hours later a new date but not yet a full day, which separates
    /// the two day counters.
    /// </summary>
    private static readonly DateTimeOffset s_monday = new(2024, 3, 4, 10, 0, 0, TimeSpan.Zero);

    /// <summary>One run on <paramref name="dir"/> at <paramref name="at"/> whose events are sent at once; the caller quits it or not.</summary>
    private static ModuleFixture Run(string dir, DateTimeOffset at, out ManualClock clock)
    {
        var f = new ModuleFixture(dir);
        clock = new ManualClock(at);
        // The clock and the stored timeout must be in place before Initialize, which opens the
        // session and tracks the first events; later would be too late for both.
        AnalyticsTime.clock = clock;
        f.StoreTimedOut();
        f.Initialize();
        return f;
    }

    [Fact]
    public void FirstSessionOfANewInstallationCountsFromOne()
    {
        using var dir = new TempDir();
        using ModuleFixture f = Run(dir.Path, s_monday, out _);

        AnalyticsUserData data = f.SessionRecord;
        // isNewUser is already false here although LAUNCH_FIRST_TIME was sent in this same run, so
        // the flag cannot be used afterwards to recognise a first run.
        Assert.Equal((1, 1, 0, 0, false, true), (data.sessionCount, data.sessionDuringDayCount, data.activeDaysAfterInstall, data.daysAfterInstall, data.isNewUser, data.hasOpenSession));
        Assert.Equal(["AMPLITUDE LAUNCH_FIRST_TIME", "AMPLITUDE LAUNCH_SESSION_STARTED"], f.Handed());
        Assert.Equal("session_during_day: 1\ntime_since_last: 0\n", f.HandedData("LAUNCH_SESSION_STARTED"));
        Assert.Contains(f.Messages(LogLevel.Info), m => m.StartsWith("Creating new user (AnalyticsModule_User_Data)\n[UserData]", StringComparison.Ordinal));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void SessionsCountPerCalendarDayAndActiveDaysGrowOnANewDay()
    {
        using var dir = new TempDir();
        using (ModuleFixture first = Run(dir.Path, s_monday, out _)) first.Runtime.Quit();

        using (ModuleFixture nextDay = Run(dir.Path, s_monday.AddHours(23), out _))
        {
            // Tuesday 09:00 is a new date, so the count for the day restarts at 1 and
            // activeDaysAfterInstall grows to 1. Only 23 hours have passed, so daysAfterInstall
            // stays 0.
            Assert.Equal((2, 1, 1, 0), (nextDay.SessionRecord.sessionCount, nextDay.SessionRecord.sessionDuringDayCount, nextDay.SessionRecord.activeDaysAfterInstall, nextDay.SessionRecord.daysAfterInstall));
            Assert.Equal(["AMPLITUDE LAUNCH_SESSION_STARTED"], nextDay.Handed());
            Assert.Equal($"session_during_day: 1\ntime_since_last: {23 * 3600}\n", nextDay.HandedData("LAUNCH_SESSION_STARTED"));
            nextDay.Runtime.Quit();
        }

        using ModuleFixture sameDay = Run(dir.Path, s_monday.AddHours(26), out _);
        // Tuesday 12:00 is the same date as the second run, so the count for the day is 2 and
        // active days stay at 1. With 26 hours gone, one full day has passed since the install.
        // The time since the last session is 3 hours, 10800 seconds.
        Assert.Equal((3, 2, 1, 1), (sameDay.SessionRecord.sessionCount, sameDay.SessionRecord.sessionDuringDayCount, sameDay.SessionRecord.activeDaysAfterInstall, sameDay.SessionRecord.daysAfterInstall));
        Assert.Equal("session_during_day: 2\ntime_since_last: 10800\n", sameDay.HandedData("LAUNCH_SESSION_STARTED"));
    }

    /// <summary>
    /// The first row has equal month and day a year apart, and in the third both dates are day 60
    /// of their year, so comparing only the day of the year would miss them. The second row is two
    /// hours long yet crosses midnight, so elapsed time would miss it.
    /// </summary>
    [Theory]
    [InlineData("2025-01-10T08:00:00Z", "2026-01-10T09:00:00Z", true)]
    [InlineData("2025-12-31T23:00:00Z", "2026-01-01T01:00:00Z", true)]
    [InlineData("2024-02-29T12:00:00Z", "2025-03-01T12:00:00Z", true)]
    [InlineData("2025-01-10T08:00:00Z", "2025-01-10T20:00:00Z", false)]
    public void ANewDayIsANewCalendarDateEvenOnTheSameDayOfAnotherYear(string first, string second, bool newDay)
    {
        using var dir = new TempDir();
        using (ModuleFixture earlier = Run(dir.Path, DateTimeOffset.Parse(first), out _)) earlier.Runtime.Quit();

        using ModuleFixture later = Run(dir.Path, DateTimeOffset.Parse(second), out _);
        Assert.Equal(newDay ? (1, 1) : (0, 2), (later.SessionRecord.activeDaysAfterInstall, later.SessionRecord.sessionDuringDayCount));
        Assert.StartsWith($"session_during_day: {(newDay ? 1 : 2)}\n", later.HandedData("LAUNCH_SESSION_STARTED"));
    }

    [Fact]
    public void QuitEndsTheSessionWithItsLength()
    {
        using var dir = new TempDir();
        using ModuleFixture f = Run(dir.Path, s_monday, out ManualClock clock);
        clock.Advance(TimeSpan.FromSeconds(95.5));
        f.Runtime.Quit();

        Assert.Equal("session_time: 95.5\nsession_during_day: 1\n", f.HandedData("LAUNCH_SESSION_COMPLETED"));
        Assert.Contains("OnApplicationQuit :: hasOpenSession = True", f.Messages(LogLevel.Info));
        Assert.False(f.SessionRecord.hasOpenSession);
        // Read through a second store while the run is still open, so quitting must have written
        // the closed session to disk.
        using var reopened = Engine.Storage.KeyValueStore.Open(dir.Path, new Logger());
        Assert.Contains("\"hasOpenSession\":false", reopened.GetString("AnalyticsModule_User_Data"));
    }

    [Fact]
    public void ResumeWithinTheLimitKeepsTheSessionAndOneSecondMoreEndsItAtThePause()
    {
        using var dir = new TempDir();
        using ModuleFixture f = Run(dir.Path, s_monday, out ManualClock clock);

        clock.Advance(TimeSpan.FromSeconds(10));
        f.Runtime.SetPaused(true);
        // Exactly the limit of 300 seconds: the comparison has to let equality pass, so the
        // session goes on.
        clock.Advance(TimeSpan.FromSeconds(300));
        f.Runtime.SetPaused(false);
        Assert.Equal(1, f.SessionRecord.sessionCount);
        Assert.DoesNotContain("AMPLITUDE LAUNCH_SESSION_COMPLETED", f.Handed());

        clock.Advance(TimeSpan.FromSeconds(20));
        f.Runtime.SetPaused(true);
        // One second over the limit, so resuming closes the old session and opens another.
        clock.Advance(TimeSpan.FromSeconds(301));
        f.Runtime.SetPaused(false);

        Assert.Equal(["AMPLITUDE LAUNCH_FIRST_TIME", "AMPLITUDE LAUNCH_SESSION_STARTED", "AMPLITUDE LAUNCH_SESSION_COMPLETED", "AMPLITUDE LAUNCH_SESSION_STARTED"], f.Handed());
        // 10 + 300 + 20 = 330: the tolerated first pause counts as session time, while the 301
        // seconds of the second do not, because the session ends at the moment of that pause.
        Assert.Equal("session_time: 330\nsession_during_day: 1\n", f.HandedData("LAUNCH_SESSION_COMPLETED"));
        Assert.Equal((2, 2, true), (f.SessionRecord.sessionCount, f.SessionRecord.sessionDuringDayCount, f.SessionRecord.hasOpenSession));
        Assert.Contains("OnApplicationPause(True): isControlledInterruption = False", f.Messages(LogLevel.Info));
    }

    [Fact]
    public void ControlledInterruptionLeavesTheSessionAloneButTrackersHearThePause()
    {
        using var dir = new TempDir();
        using ModuleFixture f = Run(dir.Path, s_monday, out ManualClock clock);
        AnalyticsModuleTracker tracker = f.Module.sessionTracker!;
        // While this token is active, a pause is logged but not recorded, so the two hours below,
        // far over the limit, cannot end the session.
        tracker.interruptionToken.isActive = true;

        f.Runtime.SetPaused(true);
        clock.Advance(TimeSpan.FromHours(2));
        f.Runtime.SetPaused(false);

        // Zero means that no pause is recorded.
        Assert.Equal(0, f.SessionRecord.pauseSessionDateTime);
        Assert.Equal(1, f.SessionRecord.sessionCount);
        Assert.Contains("OnApplicationPause(True): isControlledInterruption = True", f.Messages(LogLevel.Info));
        Assert.Contains("OnApplicationPause(False): isControlledInterruption = True", f.Messages(LogLevel.Info));
    }

    [Fact]
    public void SessionLeftOpenByAKilledRunEndsAtItsLastPauseBeforeTheNextStarts()
    {
        using var dir = new TempDir();
        using (ModuleFixture killed = Run(dir.Path, s_monday, out ManualClock clock))
        {
            clock.Advance(TimeSpan.FromSeconds(42));
            killed.Runtime.SetPaused(true);
            // Writes the state to disk without Quit, so the next run finds a session that is open
            // and has a recorded pause.
            killed.Store.Save();
        }

        using ModuleFixture f = Run(dir.Path, s_monday.AddMinutes(30), out _);

        // The old session is closed first and reports its own day count of 1; only then does the
        // new one raise it to 2. The length of 42 seconds ends at the pause, not at the restart 30
        // minutes later.
        Assert.Equal(["AMPLITUDE LAUNCH_SESSION_COMPLETED", "AMPLITUDE LAUNCH_SESSION_STARTED"], f.Handed());
        Assert.Equal("session_time: 42\nsession_during_day: 1\n", f.HandedData("LAUNCH_SESSION_COMPLETED"));
        Assert.Equal("session_during_day: 2\ntime_since_last: 0\n", f.HandedData("LAUNCH_SESSION_STARTED"));
        Assert.Equal(2, f.SessionRecord.sessionCount);
    }

    [Fact]
    public void SessionNeverPausedEndsWithoutANegativeLength()
    {
        using var dir = new TempDir();
        // No pause was recorded, so the pause time is still 0 and lies before the session start.
        // Taking the difference as it is would give a negative length; the event must report 0.
        using (ModuleFixture killed = Run(dir.Path, s_monday, out _)) killed.Store.Save();

        using ModuleFixture f = Run(dir.Path, s_monday.AddMinutes(5), out _);

        Assert.Equal("session_time: 0\nsession_during_day: 1\n", f.HandedData("LAUNCH_SESSION_COMPLETED"));
    }

    [Fact]
    public void TimeInGameCountsRealTimeOfTheRunningSessions()
    {
        using var dir = new TempDir();
        using (ModuleFixture first = Run(dir.Path, s_monday, out _))
        {
            // 600 frames count as 10 seconds although the manual clock stands still, so this total
            // comes from the running frames and not from AnalyticsTime.
            first.Frames(600);
            first.Runtime.Quit();
            Assert.Equal(10, first.SessionRecord.timeSpentInGame);
        }
        using ModuleFixture second = Run(dir.Path, s_monday.AddHours(1), out _);
        second.Frames(300);
        new TestTracker().Track("PING");
        // 10 seconds kept from the first run plus 300 / 60 = 5 from this one; the hour between the
        // runs adds nothing.
        Assert.Equal(15, second.SessionRecord.timeSpentInGame);
    }

    [Fact]
    public void EventThatSkipsTheSessionGateIsReportedAndStillProcessed()
    {
        using var dir = new TempDir();
        using ModuleFixture f = Run(dir.Path, s_monday, out _);
        // Closes the session while the module keeps running, which gives an event with no open
        // session. Clearing the log afterwards leaves only what STRAY causes for the checks.
        f.Module.sessionTracker!.EndSession(AnalyticsTime.UtcNow);
        f.Log.Clear();

        // Calls the module directly instead of going through a tracker. The event is reported as
        // an error but not dropped.
        f.Module.TrackEvent("STRAY", null);

        Assert.Equal(["The event 'STRAY' happened BEFORE Session Start! Please report this to the Core Team and try to find reproduction steps."], f.Errors);
        Assert.Equal(["AMPLITUDE STRAY"], f.Handed());
    }
}
