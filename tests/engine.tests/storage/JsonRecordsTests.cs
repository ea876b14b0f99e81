/*
 * Pins down the exact JSON text that JsonRecords writes and the older or damaged text it must
 * still read. The nested types are sample records that cover fields, properties, aliases, ignored
 * members, inheritance, enums and positional records. Most tests compare whole strings, so member
 * names, their order and number formats are all part of the contract, and renaming or moving a
 * member of a sample type changes the expected text. The last tests cover string escaping and the
 * refusal of unsuitable input.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class JsonRecordsTests
{
    /// <summary>
    /// Stored as numbers, 0 to 2, so reordering these members would change the meaning of saved
    /// data.
    /// </summary>
    public enum Endpoint
    {
        First,
        Second,
        Third,
    }

    /// <summary>
    /// The field names are the names written to JSON. An alias is accepted when reading but never
    /// written, so old data moves to the current names the next time it is saved.
    /// </summary>
    public sealed class QueuedEvent
    {
        public string eventName = "";
        [JsonAlias("eventDataKeys")] public List<string> m_eventDataKeys = new();
        [JsonAlias("eventDataValues")] public List<string> m_eventDataValues = new();
        [JsonAlias("userDataKeys")] public List<string> m_userDataKeys = new();
        [JsonAlias("userDataValues")] public List<string> m_userDataValues = new();
        /// <summary>
        /// Stays at First, value 0, when the JSON has no such member.
        /// </summary>
        public Endpoint endPoint;
    }

    public sealed class EventQueue
    {
        public const string EVENTS_TO_TRACK_KEY = "Analytics_Events_To_Track";
        /// <summary>
        /// The 10 is only capacity; a new queue has no elements and is written as [].
        /// </summary>
        public List<QueuedEvent> m_data = new(10);
        /// <summary>
        /// Left out in both directions: pooled events are not written, and an m_pool found in the
        /// JSON is not read.
        /// </summary>
        [JsonIgnore] public List<QueuedEvent> m_pool = new(10);
    }

    public abstract class StoredRecord
    {
        /// <summary>
        /// Base members come before those of the derived type, so this key opens every stored
        /// record.
        /// </summary>
        public string playerPrefsKey = "";

        public virtual bool IsValid() => true;
    }

    public sealed class KeyOnlyRecord : StoredRecord;

    /// <summary>A stored record with a member of each kind saved records use: text, large and small numbers, flags.</summary>
    public sealed class SessionRecord : StoredRecord
    {
        public int count;
        public string title = "";
        public bool open;
        /// <summary>
        /// Values here go beyond 2^53, where a double can no longer hold every integer, so the
        /// number must be handled as a long throughout.
        /// </summary>
        public long firstSeen;
        public string device_id = "";
        public bool isNew;
        public long pausedAt;
    }

    public sealed class ConversionRecord : StoredRecord
    {
        public const string PLAYER_PREFS_KEY = "Analytics_Conversion_Data";
        /// <summary>
        /// The alias differs from the name only in the case of one letter.
        /// </summary>
        [JsonAlias("m_hasTimedout")] public bool m_hasTimedOut;
        public bool m_hasConversionData;
        [JsonAlias("cachedConversionDataKeys")] public List<string> m_cachedConversionDataKeys = new();
        [JsonAlias("cachedConversionDataValues")] public List<string> m_cachedConversionDataValues = new();
    }

    public sealed class ConsentSettings
    {
        [JsonAlias("m_forceLegalTermsPopup")] public bool forceLegalTermsPopup;
    }

    public class MixedBase
    {
        public int BaseProperty { get; set; } = 1;
        public string baseField = "b";
    }

    public sealed class Mixed : MixedBase
    {
        public int First { get; set; } = 2;
        public string second = "s";
        public string? Third { get; init; }
        public string fourth = "f";
        /// <summary>
        /// Has no setter, so it can be written but not read back. It comes out after all the other
        /// members, despite its place here.
        /// </summary>
        public int Computed => First * 10;
        /// <summary>
        /// Covers a fraction, a whole number written without a decimal point, and an exponent,
        /// which comes out as 1E+300.
        /// </summary>
        public double[] numbers = [0.5, -1, 1e300];
        /// <summary>
        /// "b" is inserted before "a" to show that entries are written in insertion order and not
        /// sorted.
        /// </summary>
        public Dictionary<string, int> counts = new() { ["b"] = 2, ["a"] = 1 };
        public Endpoint[] endpoints = [Endpoint.Third, Endpoint.First];
    }

    /// <summary>
    /// Record equality compares the members by value, and float equality through Equals treats NaN
    /// as equal to NaN, so the round trip test can compare positions directly.
    /// </summary>
    public sealed record Position(string name, float x, float y, Endpoint side);

    /// <summary>
    /// Arrays, lists and dictionaries inside a record compare by reference, so two equal teams are
    /// not Equal; the test compares the collections one by one.
    /// </summary>
    public sealed record Team(string title, Position[] players, List<Position?> bench, Dictionary<string, Position> byRole);

    [Fact]
    public void EventQueueIsWrittenInTheStoredForm()
    {
        var queue = new EventQueue();
        queue.m_data.Add(new QueuedEvent
        {
            eventName = "LAUNCH_SESSION_STARTED",
            m_eventDataKeys = ["session_during_day", "time_since_last"],
            m_eventDataValues = ["1", "0"],
            m_userDataKeys = ["session", "appsflyer_id"],
            m_userDataValues = ["1", "__ANALYTICS_MODULE_NULL_VALUE"],
            endPoint = Endpoint.First,
        });
        // Puts something in the pool, so the expected text would differ if the ignored list were
        // written.
        queue.m_pool.Add(new QueuedEvent { eventName = "pooled, never stored" });

        Assert.Equal(
            "{\"m_data\":[{\"eventName\":\"LAUNCH_SESSION_STARTED\",\"m_eventDataKeys\":[\"session_during_day\",\"time_since_last\"],\"m_eventDataValues\":[\"1\",\"0\"]," +
            "\"m_userDataKeys\":[\"session\",\"appsflyer_id\"],\"m_userDataValues\":[\"1\",\"__ANALYTICS_MODULE_NULL_VALUE\"],\"endPoint\":0}]}",
            JsonRecords.Serialize(queue));
        Assert.Equal("{\"m_data\":[]}", JsonRecords.Serialize(new EventQueue()));
    }

    [Fact]
    public void EventQueueReadsOlderNamesMissingMembersAndUnknownOnes()
    {
        // The first event uses only the older list names. The second lacks most members and
        // carries an unknown nested object, which must be skipped whole. The pool at the end must
        // be ignored.
        const string json =
            "{\"m_data\":[{\"eventName\":\"A\",\"eventDataKeys\":[\"k\"],\"eventDataValues\":[\"v\"],\"userDataKeys\":[\"u\"],\"userDataValues\":[\"w\"],\"endPoint\":2}," +
            "{\"eventName\":\"B\",\"extra\":{\"x\":[1,2]}}],\"m_pool\":[{\"eventName\":\"ignored\"}]}";

        EventQueue? queue = JsonRecords.Deserialize<EventQueue>(json);

        Assert.NotNull(queue);
        Assert.Empty(queue.m_pool);
        Assert.Equal(2, queue.m_data.Count);
        QueuedEvent old = queue.m_data[0];
        Assert.Equal(("A", Endpoint.Third), (old.eventName, old.endPoint));
        // Each list holds a different letter, so data read into the wrong list shows up in the
        // joined sequence.
        Assert.Equal(["k", "v", "u", "w"], [.. old.m_eventDataKeys, .. old.m_eventDataValues, .. old.m_userDataKeys, .. old.m_userDataValues]);
        QueuedEvent sparse = queue.m_data[1];
        Assert.Equal(("B", Endpoint.First), (sparse.eventName, sparse.endPoint));
        // A missing member keeps the value from its initialiser, here an empty list and not null.
        Assert.Empty(sparse.m_eventDataKeys);
        Assert.Empty(sparse.m_userDataValues);
        // Writing the queue again uses the current names; only the start of the text is compared.
        Assert.StartsWith("{\"m_data\":[{\"eventName\":\"A\",\"m_eventDataKeys\":[\"k\"],\"m_eventDataValues\":[\"v\"],\"m_userDataKeys\"", JsonRecords.Serialize(queue));
    }

    [Fact]
    public void RecordIsWrittenBaseFieldFirstThroughABaseReference()
    {
        // Declared as the base type on purpose: a serializer that followed the declared type would
        // write playerPrefsKey alone and lose the rest.
        StoredRecord record = new SessionRecord
        {
            playerPrefsKey = "Session_Record",
            title = "Puppet Duel",
            device_id = "00000000-0000-0000-0000-000000000000",
            firstSeen = 5249736499201000000,
            count = 3,
            isNew = false,
            open = true,
        };

        Assert.Equal(
            "{\"playerPrefsKey\":\"Session_Record\",\"count\":3,\"title\":\"Puppet Duel\",\"open\":true,\"firstSeen\":5249736499201000000," +
            "\"device_id\":\"00000000-0000-0000-0000-000000000000\",\"isNew\":false,\"pausedAt\":0}",
            JsonRecords.Serialize(record));
    }

    [Theory]
    [InlineData("NO_USER_DATA", "{\"playerPrefsKey\":\"NO_USER_DATA\"}")]
    [InlineData("UserConsent_Analytics_UserData", "{\"playerPrefsKey\":\"UserConsent_Analytics_UserData\"}")]
    public void RecordWithoutFieldsOfItsOwnHoldsOnlyItsKey(string key, string expected)
    {
        string json = JsonRecords.Serialize(new KeyOnlyRecord { playerPrefsKey = key });
        Assert.Equal(expected, json);
        Assert.Equal(key, JsonRecords.Deserialize<KeyOnlyRecord>(json)?.playerPrefsKey);
    }

    [Fact]
    public void NewConversionRecordIsWrittenInTheStoredForm()
    {
        var record = new ConversionRecord { playerPrefsKey = ConversionRecord.PLAYER_PREFS_KEY };
        Assert.Equal(
            "{\"playerPrefsKey\":\"Analytics_Conversion_Data\",\"m_hasTimedOut\":false,\"m_hasConversionData\":false," +
            "\"m_cachedConversionDataKeys\":[],\"m_cachedConversionDataValues\":[]}",
            JsonRecords.Serialize(record));
    }

    [Fact]
    public void ConversionRecordReadsOlderNamesIncludingOneThatDiffersOnlyInCase()
    {
        // Mixes the older names with m_hasConversionData, which has no alias, so both kinds are
        // matched within one object.
        ConversionRecord? record = JsonRecords.Deserialize<ConversionRecord>(
            "{\"playerPrefsKey\":\"Analytics_Conversion_Data\",\"m_hasTimedout\":true,\"m_hasConversionData\":true," +
            "\"cachedConversionDataKeys\":[\"media_source\"],\"cachedConversionDataValues\":[\"x\"]}");

        Assert.NotNull(record);
        Assert.True(record.m_hasTimedOut);
        Assert.Equal(["media_source"], record.m_cachedConversionDataKeys);
        Assert.Equal(["x"], record.m_cachedConversionDataValues);
        Assert.Equal(
            "{\"playerPrefsKey\":\"Analytics_Conversion_Data\",\"m_hasTimedOut\":true,\"m_hasConversionData\":true," +
            "\"m_cachedConversionDataKeys\":[\"media_source\"],\"m_cachedConversionDataValues\":[\"x\"]}",
            JsonRecords.Serialize(record));
    }

    [Theory]
    [InlineData("{\"forceLegalTermsPopup\":true}")]
    [InlineData("{\"m_forceLegalTermsPopup\":true}")]
    public void SettingReadsUnderItsNameOrItsOlderOne(string json)
    {
        // The value is a nullable bool, so a null result fails the assertion just as false does.
        Assert.True(JsonRecords.Deserialize<ConsentSettings>(json)?.forceLegalTermsPopup);
        Assert.Equal("{\"forceLegalTermsPopup\":false}", JsonRecords.Serialize(new ConsentSettings()));
    }

    [Fact]
    public void MembersFollowDeclarationOrderBaseFirstWithFieldsAndPropertiesInterleaved()
    {
        // BaseProperty and baseField come first, then the members of Mixed in source order, with
        // fields and properties mixed. The exception is Computed, which goes to the end: First *
        // 10 = 20.
        Assert.Equal(
            "{\"BaseProperty\":1,\"baseField\":\"b\",\"First\":2,\"second\":\"s\",\"Third\":null,\"fourth\":\"f\"," +
            "\"numbers\":[0.5,-1,1E+300],\"counts\":{\"b\":2,\"a\":1},\"endpoints\":[2,0],\"Computed\":20}",
            JsonRecords.Serialize(new Mixed()));
    }

    [Fact]
    public void PositionalRecordsListsArraysAndDictionariesRoundTrip()
    {
        // Includes a null list element and a NaN coordinate, two values that are easily lost or
        // refused on the way through JSON.
        var team = new Team(
            "reds",
            [new Position("left", 1.5f, -2f, Endpoint.Second)],
            [null, new Position("spare", 0f, 0f, Endpoint.First)],
            new Dictionary<string, Position> { ["keeper"] = new("k", 3f, float.NaN, Endpoint.Third) });

        string json = JsonRecords.Serialize(team);
        Team? back = JsonRecords.Deserialize<Team>(json);

        // JSON has no number for NaN, so it is written as the string "NaN" and must be read back
        // from it. The whole float -2 is written without a decimal point.
        Assert.Equal(
            "{\"title\":\"reds\",\"players\":[{\"name\":\"left\",\"x\":1.5,\"y\":-2,\"side\":1}],\"bench\":[null,{\"name\":\"spare\",\"x\":0,\"y\":0,\"side\":0}]," +
            "\"byRole\":{\"keeper\":{\"name\":\"k\",\"x\":3,\"y\":\"NaN\",\"side\":2}}}",
            json);
        Assert.NotNull(back);
        Assert.Equal(team.players, back.players);
        Assert.Equal(team.bench, back.bench);
        Assert.Equal(team.byRole, back.byRole);
        // Writing the copy again must give the same text, which also covers order and formatting.
        Assert.Equal(json, JsonRecords.Serialize(back));
    }

    /// <summary>
    /// Quotes, backslashes and control characters are escaped, while slashes, angle brackets,
    /// ampersands, apostrophes, plus signs and accented letters stay as they are. The default
    /// encoder of System.Text.Json would escape several of these, so the serializer must not fall
    /// back to it.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("quote\" backslash\\ slash/", "\"quote\\\" backslash\\\\ slash/\"")]
    [InlineData("line\nbreak\ttab\u0001", "\"line\\nbreak\\ttab\\u0001\"")]
    [InlineData("<b>&amp;'+ é ü", "\"<b>&amp;'+ é ü\"")]
    public void StringsUseStandardJsonEscapingAndRoundTrip(string text, string expected)
    {
        Assert.Equal(expected, JsonRecords.Serialize(text));
        Assert.Equal(text, JsonRecords.Deserialize<string>(expected));
    }

    /// <summary>
    /// Covers empty text, text that is not JSON, a cut-off document, an object where the list
    /// belongs, an array at the root, and the literal null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-json")]
    [InlineData("{\"m_data\":[")]
    [InlineData("{\"m_data\":{}}")]
    [InlineData("[]")]
    [InlineData("null")]
    public void TryDeserializeRefusesTextThatIsNotAQueue(string json)
    {
        Assert.False(JsonRecords.TryDeserialize(json, out EventQueue? queue));
        Assert.Null(queue);
        // The literal null is valid JSON, so Deserialize is not expected to throw for it;
        // TryDeserialize refuses it all the same, because it yields no record.
        if (json != "null") Assert.Throws<JsonException>(() => JsonRecords.Deserialize<EventQueue>(json));
    }

    [Fact]
    public void TryDeserializeReadsAnEmptyObjectAsANewRecord()
    {
        Assert.True(JsonRecords.TryDeserialize("{}", out EventQueue? queue));
        // No members were given, so the list comes from the field initialiser and is usable
        // without a null check.
        Assert.Empty(queue.m_data);
    }
}
