/*
 * Checks the stored record of conversion data: how a delivered JSON text becomes two parallel
 * lists of keys and texts, when the record counts as received or timed out, and how older or
 * broken records load. Each test creates a ModuleFixture first, because the static loader works on
 * the store that fixture sets up. It then feeds the record through SetConversionData or DoTimeout
 * and compares the stored JSON, the log or the map filled by Populate. Stored JSON is mostly
 * compared as whole text, so a changed member name or order fails here.
 */
using Engine.Core;
using VModules.Analytics;

namespace Modules.Tests.Analytics;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// the loader is reached through static calls.
/// </summary>
[Collection(ModuleStateCollection.Name)]
public sealed class ConversionDataTests
{
    /// <summary>
    /// The waiting state: neither flag is set and both lists are empty, so CanTrack is false.
    /// </summary>
    private const string NewRecord =
        "{\"playerPrefsKey\":\"Analytics_Conversion_Data\",\"m_hasTimedOut\":false,\"m_hasConversionData\":false,\"m_cachedConversionDataKeys\":[],\"m_cachedConversionDataValues\":[]}";

    private static ConversionData Load() => UserDataLoader.Load<ConversionData>(ConversionData.PLAYER_PREFS_KEY);

    private static string Stored(ModuleFixture f) => f.Store.GetString(ConversionData.PLAYER_PREFS_KEY);

    [Fact]
    public void NewRecordIsStoredInItsStoredForm()
    {
        using var f = new ModuleFixture();
        ConversionData data = Load();
        Assert.False(data.CanTrack());
        // No Save is called before this, so loading with nothing stored must itself write the new
        // record.
        Assert.Equal(NewRecord, Stored(f));
        Assert.Equal(["Creating new user (Analytics_Conversion_Data)\nConversionData"], f.Messages(LogLevel.Info));
    }

    [Fact]
    public void DeliveredObjectIsKeptAsTextsWithAbsentNulls()
    {
        using var f = new ModuleFixture();
        ConversionData data = Load();
        // One value of each kind: text stays as it is, true becomes "True" as .NET formats it, and
        // null becomes a marker text because the value list holds only texts.
        data.SetConversionData("{\"media_source\":\"x\",\"a\":true,\"b\":null}");

        Assert.True(data.HasReceivedData());
        Assert.Equal(
            "{\"playerPrefsKey\":\"Analytics_Conversion_Data\",\"m_hasTimedOut\":false,\"m_hasConversionData\":true," +
            "\"m_cachedConversionDataKeys\":[\"media_source\",\"a\",\"b\"],\"m_cachedConversionDataValues\":[\"x\",\"True\",\"__ANALYTICS_MODULE_NULL_VALUE\"]}",
            Stored(f));
        var map = new Dictionary<string, object?>();
        // The map comes from a second Load instead of from data, so it covers reading back: the
        // marker turns into null again, while "True" stays a text and does not become a bool.
        Load().Populate(map);
        Assert.Equal(new Dictionary<string, object?> { ["media_source"] = "x", ["a"] = "True", ["b"] = null }, map);
    }

    /// <summary>
    /// A nested object is kept as its compact JSON text. In the second row the delivered text
    /// equals the null marker, so it cannot be told from a real null and prints as nothing after
    /// "s=".
    /// </summary>
    [Theory]
    [InlineData("{\"n\":3,\"f\":12.5,\"nested\":{\"k\":[1,2]}}", "n=3 f=12.5 nested={\"k\":[1,2]}")]
    [InlineData("{\"s\":\"__ANALYTICS_MODULE_NULL_VALUE\"}", "s=")]
    public void ValuesArriveAsText(string delivered, string expected)
    {
        using var f = new ModuleFixture();
        ConversionData data = Load();
        data.SetConversionData(delivered);
        var map = new Dictionary<string, object?>();
        data.Populate(map);
        Assert.Equal(expected, string.Join(" ", map.Select(e => $"{e.Key}={e.Value}")));
    }

    [Fact]
    public void EmptyObjectKeepsWaitingAndALaterDeliveryCounts()
    {
        using var f = new ModuleFixture();
        ConversionData data = Load();
        data.SetConversionData("{}");
        // An object without members sets no flag and leaves the record equal to a new one, so the
        // later delivery is still taken as the first.
        Assert.False(data.HasReceivedData());
        Assert.Equal(NewRecord, Stored(f));

        data.SetConversionData("{\"media_source\":\"y\"}");
        Assert.True(data.HasReceivedData());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \t")]
    public void BlankDeliveryWarnsAndStoresNothing(string? delivered)
    {
        using var f = new ModuleFixture();
        ConversionData data = Load();
        data.SetConversionData("{\"media_source\":\"kept\"}");
        string before = Stored(f);

        data.SetConversionData(delivered);

        Assert.Equal(["Empty conversionData"], f.Warnings);
        Assert.Equal(before, Stored(f));
        // The blank delivery empties the lists in memory although the stored text still holds
        // "kept", so the map has no entries while the store is unchanged.
        var map = new Dictionary<string, object?>();
        data.Populate(map);
        Assert.Empty(map);
    }

    [Fact]
    public void TextNeitherReaderReadsFallsBackToInvalidFormat()
    {
        using var f = new ModuleFixture();
        ConversionData data = Load();
        data.SetConversionData("not-json");

        // Unreadable text still counts as received, with one fixed pair in place of the data.
        Assert.True(data.HasReceivedData());
        var map = new Dictionary<string, object?>();
        data.Populate(map);
        Assert.Equal(new Dictionary<string, object?> { ["media_source"] = "invalid_json_format" }, map);
        List<LogEntry> errors = f.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // Two readers fail in turn, AppsFlyer's first and Amplitude's second. Each logs one entry
        // with the exception and one with the rejected text, which gives 2 x 2 = 4 errors in this
        // order.
        Assert.Equal(4, errors.Count);
        Assert.Contains("AppsFlyer", errors[0].Message);
        Assert.NotNull(errors[0].Exception);
        Assert.Equal("Setting the conversion data failed with the AppsFlyer kit's JSON reader\nnot-json", ModuleFixture.Unprefixed(errors[1].Message));
        Assert.Contains("Amplitude", errors[2].Message);
        Assert.NotNull(errors[2].Exception);
        Assert.Equal("Setting the conversion data failed with the Amplitude kit's JSON reader\nnot-json", ModuleFixture.Unprefixed(errors[3].Message));
    }

    [Fact]
    public void TextOnlyTheAnalyticsKitReadsIsTakenFromIt()
    {
        using var f = new ModuleFixture();
        ConversionData data = Load();
        // The trailing comma is what separates the readers: the first rejects it and logs its two
        // errors, the second accepts it and supplies the pair.
        data.SetConversionData("{\"media_source\":\"z\",}");

        var map = new Dictionary<string, object?>();
        data.Populate(map);
        Assert.Equal(new Dictionary<string, object?> { ["media_source"] = "z" }, map);
        Assert.Equal(2, f.Errors.Count);
    }

    [Fact]
    public void TimeoutLetsEventsFlowAndDataIsStillAccepted()
    {
        using var f = new ModuleFixture();
        ConversionData data = Load();
        data.DoTimeout();
        // CanTrack and HasReceivedData answer different questions: a timeout opens the way for
        // events without claiming that data came.
        Assert.True(data.CanTrack());
        Assert.False(data.HasReceivedData());
        Assert.Contains("\"m_hasTimedOut\":true", Stored(f));

        data.SetConversionData("{\"media_source\":\"late\"}");
        Assert.True(data.HasReceivedData());

        data.DoTimeout();
        // The whole error list is compared, so the first timeout and the late delivery must have
        // logged none; only a timeout after data is refused.
        Assert.Equal(["Trying to timeout conversion data but data was present!"], f.Errors);
    }

    [Fact]
    public void OlderMemberNamesAreRead()
    {
        using var f = new ModuleFixture();
        // The older form differs in "m_hasTimedout" with a small o and in list names without the
        // "m_" prefix.
        f.Store.SetString(ConversionData.PLAYER_PREFS_KEY,
            "{\"playerPrefsKey\":\"Analytics_Conversion_Data\",\"m_hasTimedout\":true,\"m_hasConversionData\":true,\"cachedConversionDataKeys\":[\"k\"],\"cachedConversionDataValues\":[\"v\"]}");

        ConversionData data = Load();
        // Saving without a change shows the migration: values read under the older names are
        // written under the current ones.
        data.Save();

        Assert.Equal(
            "{\"playerPrefsKey\":\"Analytics_Conversion_Data\",\"m_hasTimedOut\":true,\"m_hasConversionData\":true,\"m_cachedConversionDataKeys\":[\"k\"],\"m_cachedConversionDataValues\":[\"v\"]}",
            Stored(f));
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void ListsOfDifferentLengthsAreReplacedByAWaitingRecord()
    {
        using var f = new ModuleFixture();
        // Two keys against one value cannot be paired, so the record is invalid as a whole.
        f.Store.SetString(ConversionData.PLAYER_PREFS_KEY,
            "{\"playerPrefsKey\":\"Analytics_Conversion_Data\",\"m_hasConversionData\":true,\"m_cachedConversionDataKeys\":[\"k\",\"l\"],\"m_cachedConversionDataValues\":[\"v\"]}");

        ConversionData data = Load();

        // The stored record had its received flag set; false here shows that the flag was dropped
        // together with the lists.
        Assert.False(data.CanTrack());
        Assert.Equal(NewRecord, Stored(f));
        Assert.Equal(["Conversion Keys count doesn't match Conversion Values count", "Old user, but data is not valid!\nuserData: ConversionData"], f.Errors);
    }
}
