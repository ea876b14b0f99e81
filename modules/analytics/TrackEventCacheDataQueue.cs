using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Storage;

namespace VModules.Analytics;

/// <summary>
/// The pending events, oldest first, stored under "Analytics_Events_To_Track" after every change so that they
/// survive a restart. Released entries are pooled for reuse; the pool is never stored.
/// </summary>
public sealed class TrackEventCacheDataQueue
{
    public const string EVENTS_TO_TRACK_KEY = "Analytics_Events_To_Track";

    [JsonInclude]
    internal List<TrackEventCacheData> m_data = new(10);

    [JsonIgnore]
    private readonly List<TrackEventCacheData> m_pool = new(10);

    [JsonIgnore]
    public int Count => m_data.Count;

    public void Enqueue(string eventName, Dictionary<string, object?>? eventData, Dictionary<string, object?>? userDataDict, ETrackingEndpoint endPoint)
    {
        TrackEventCacheData entry;
        if (m_pool.Count > 0)
        {
            entry = m_pool[^1];
            m_pool.RemoveAt(m_pool.Count - 1);
        }
        else
        {
            entry = new TrackEventCacheData();
        }
        entry.Fill(eventName, eventData, userDataDict, endPoint);
        m_data.Add(entry);
    }

    /// <summary>The oldest entry; it stays valid until the next <see cref="Enqueue"/>, which may reuse it.</summary>
    public TrackEventCacheData Dequeue()
    {
        TrackEventCacheData entry = m_data[0];
        m_data.RemoveAt(0);
        m_pool.Add(entry);
        return entry;
    }

    /// <summary>Stores the queue and writes the store to disk at once.</summary>
    public void Save()
    {
        KeyValueStore store = Runtime.Current.Store;
        store.SetString(EVENTS_TO_TRACK_KEY, JsonRecords.Serialize(this));
        store.Save();
    }

    public static TrackEventCacheDataQueue Load()
    {
        string text = Runtime.Current.Store.GetString(EVENTS_TO_TRACK_KEY, "");
        if (text.Length > 0)
        {
            if (JsonRecords.TryDeserialize(text, out TrackEventCacheDataQueue? queue))
            {
                queue.DropDamagedEntries();
                return queue;
            }
            AnalyticsDebug.LogError("Saved data is corrupted, creating new Queue");
        }
        return new TrackEventCacheDataQueue();
    }

    /// <summary>An entry that cannot be rebuilt costs only itself, not the events saved around it.</summary>
    private void DropDamagedEntries()
    {
        m_data ??= new List<TrackEventCacheData>(10);
        for (int i = m_data.Count - 1; i >= 0; i--)
        {
            TrackEventCacheData? entry = m_data[i];
            if (entry != null && entry.IsIntact()) continue;
            AnalyticsDebug.LogError($"Saved event '{entry?.eventName}' is damaged (its keys and values do not pair up); dropping it");
            m_data.RemoveAt(i);
        }
    }
}
