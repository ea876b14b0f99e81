/*
 * Checks the analytics user record: how its calendar numbers, device type and first values are
 * worked out, and how UserDataLoader.Load reacts to what the store holds under Key. In the loading
 * tests a ModuleFixture supplies the store and the log, Load reads or creates the record, and the
 * assertions compare the stored JSON with the logged lines. A missing, unreadable or invalid
 * record ends in a new one, and the log messages tell these cases apart.
 */
using Engine.Core;
using VModules.Analytics;

namespace Modules.Tests.Analytics;

[Collection(ModuleStateCollection.Name)]
public sealed class UserDataTests
{
    private const string Key = "AnalyticsModule_User_Data";

    /// <summary>
    /// Weeks start on Monday and week 1 is whatever part of a week holds 1 January. 2023-01-01 is a
    /// Sunday, so week 1 is that single day and 2 January opens week 2. 2012 also began on a Sunday
    /// and had 366 days, so its last Monday reaches week 54.
    /// </summary>
    [Theory]
    [InlineData("2023-01-01", 7, 1)]
    [InlineData("2023-01-02", 1, 2)]
    [InlineData("2021-03-07", 7, 10)]
    [InlineData("2024-01-01", 1, 1)]
    [InlineData("2024-12-31", 2, 53)]
    [InlineData("2022-12-31", 6, 53)]
    [InlineData("2012-12-31", 1, 54)]
    public void WeekdayAndWeekNumbersCountFromMondayAndTheWeekOfFirstJanuary(string date, int weekday, int week)
    {
        DateTime day = DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(weekday, AnalyticsUserData.GetWeekdayNumber(day));
        Assert.Equal(week, AnalyticsUserData.GetWeekNumber(day));
    }

    /// <summary>
    /// The diagonal in inches is the pixel diagonal over the dpi: 1080x1920 at 440 gives about 5.0,
    /// a phone, while 2048x1536 at 264 gives about 9.7, a tab. A dpi of 0 gives no usable size and
    /// must still answer "tab".
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 96f, "tab")]
    [InlineData(1080, 1920, 440f, "phone")]
    [InlineData(2048, 1536, 264f, "tab")]
    [InlineData(640, 480, 0f, "tab")]
    public void DeviceTypeFollowsTheScreenDiagonal(int width, int height, float dpi, string type)
    {
        using var f = new ModuleFixture();
        f.Runtime.Device.SetScreenSize(width, height);
        f.Runtime.Device.Dpi = dpi;
        Assert.Equal(type, AnalyticsUserData.GetDeviceType());
    }

    [Fact]
    public void NewRecordIsFilledFromTheDeviceAndStoredInFieldOrder()
    {
        using var f = new ModuleFixture();
        AnalyticsTime.clock = new ManualClock(new DateTimeOffset(2021, 3, 7, 10, 30, 0, TimeSpan.Zero));

        AnalyticsUserData data = UserDataLoader.Load<AnalyticsUserData>(Key);

        // A UTC DateTime in binary form is its ticks with bit 62 set, which is how the record
        // stores its times.
        long binary = new DateTime(2021, 3, 7, 10, 30, 0, DateTimeKind.Utc).Ticks | (1L << 62);
        string version = new DeviceInfo().Version;
        string stored =
            "{\"playerPrefsKey\":\"AnalyticsModule_User_Data\",\"appName\":\"Puppet Duel\",\"deviceId\":\"" + ModuleFixture.DeviceId + "\",\"deviceType\":\"tab\"," +
            "\"appsFlyerId\":\"\",\"idfa_gaid\":\"\",\"cohortDateTime\":" + binary + ",\"cohortDay\":\"2021-03-07\",\"cohortDayNumber\":66,\"cohortYearNumber\":2021," +
            "\"cohortWeekday\":7,\"cohortWeekNumber\":10,\"startVersion\":\"" + version + "\",\"appVersion\":\"" + version + "\",\"sessionCount\":0,\"sessionDuringDayCount\":0," +
            "\"daysAfterInstall\":0,\"activeDaysAfterInstall\":0,\"timeSpentInGame\":0,\"lastSeen\":0,\"isNewUser\":true,\"lastSessionDateTime\":" + binary + "," +
            "\"pauseSessionDateTime\":0,\"hasOpenSession\":false}";
        // The whole text is compared, so renaming, adding or reordering a field of the record
        // fails here. Day number 66 is 31 + 28 + 7.
        Assert.Equal(stored, f.Store.GetString(Key));
        Assert.True(data.isNewUser);
        Assert.Equal(
            "Creating new user (AnalyticsModule_User_Data)\n[UserData] lastLoginDateTime:03/07/2021 10:30:00\n" +
            "appName:Puppet Duel | deviceId:" + ModuleFixture.DeviceId + " | cohortDay:2021-03-07 | cohortDayNumber:66 | cohortYearNumber:2021 | startVersion:" + version + "\n" +
            "appVersion:" + version + " | deviceType:tab | session:0 | daysAfterInstall:0 | timeSpentInGame:0\n\n" + stored,
            Assert.Single(f.Messages(LogLevel.Info)));

        // A second load must return the stored record unchanged; the log still holding one line
        // shows that no new user was created.
        Assert.Equal(stored, Engine.Storage.JsonRecords.Serialize(UserDataLoader.Load<AnalyticsUserData>(Key)));
        Assert.Single(f.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData("\"sessionCount\":0", "\"sessionCount\":-3", "session is invalid :: -3")]
    [InlineData("\"appName\":\"Puppet Duel\"", "\"appName\":\"  \"", "appName is invalid")]
    [InlineData("\"deviceType\":\"tab\"", "\"deviceType\":\"\"", "deviceType is invalid")]
    [InlineData("\"lastSeen\":0", "\"lastSeen\":-1", "lastSeen is invalid :: -1")]
    [InlineData("\"cohortDayNumber\":", "\"cohortDayNumber\":0,\"x\":", "cohortDayNumber is invalid")]
    public void InvalidStoredRecordIsReplacedByANewOne(string field, string damaged, string problem)
    {
        using var f = new ModuleFixture();
        AnalyticsUserData first = UserDataLoader.Load<AnalyticsUserData>(Key);
        first.sessionCount = 4;
        first.Save();
        // The saved record has sessionCount 4, so the inner Replace adapts that one case's search
        // text; the other cases pass through it untouched. In the cohortDayNumber case the old
        // number becomes the value of an extra key "x".
        f.Store.SetString(Key, f.Store.GetString(Key).Replace(field.Replace("\"sessionCount\":0", "\"sessionCount\":4"), damaged));
        // Drops the line logged for the first creation, so the Single below sees the replacement
        // only.
        f.Log.Clear();

        AnalyticsUserData data = UserDataLoader.Load<AnalyticsUserData>(Key);

        Assert.Equal(0, data.sessionCount);
        Assert.True(data.isNewUser);
        Assert.Equal(2, f.Errors.Count);
        Assert.Equal(problem, f.Errors[0]);
        Assert.StartsWith("Old user, but data is not valid!\nuserData: [UserData] lastLoginDateTime:", f.Errors[1]);
        Assert.StartsWith("Creating new user (AnalyticsModule_User_Data)", f.Messages(LogLevel.Info).Single());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"sessionCount\":\"many\"}")]
    [InlineData("null")]
    public void UnreadableStoredRecordIsReplaced(string stored)
    {
        using var f = new ModuleFixture();
        f.Store.SetString(Key, stored);
        AnalyticsUserData data = UserDataLoader.Load<AnalyticsUserData>(Key);
        Assert.True(data.IsValid());
        // Text that cannot become a record, "null" included, gives this one error and skips the
        // field checks.
        Assert.Equal(["Old user, but serialization failed!"], f.Errors);
    }

    [Fact]
    public void DamagedTimesReadAsTheirLowTicksAndNeverFail()
    {
        Assert.Equal(DateTime.MinValue, AnalyticsTime.FromBinary(0));
        // The low 62 bits of long.MaxValue exceed the largest tick count a DateTime can hold, so
        // the result is capped instead of throwing.
        Assert.Equal(DateTime.MaxValue.Ticks, AnalyticsTime.FromBinary(long.MaxValue).Ticks);
        var now = new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        Assert.Equal(now, AnalyticsTime.FromBinary(AnalyticsTime.ToBinary(now)));
        Assert.True(AnalyticsTime.ToBinary(now) > 0);
    }
}
