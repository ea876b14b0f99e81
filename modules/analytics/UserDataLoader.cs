using Engine.Core;
using Engine.Storage;

namespace VModules.Analytics;

/// <summary>Reads a stored user-data record, or makes and stores a new one when it is missing, unreadable or not valid.</summary>
public static class UserDataLoader
{
    public static T Load<T>(string playerPrefsKey) where T : AUserData, new()
    {
        string text = Runtime.Current.Store.GetString(playerPrefsKey, "");
        if (text.Length > 0)
        {
            if (JsonRecords.TryDeserialize(text, out T? record))
            {
                // The record lives under the key it was read from, whatever its text says.
                record.playerPrefsKey = playerPrefsKey;
                if (record.IsValid()) return record;
                AnalyticsDebug.LogError("Old user, but data is not valid!\nuserData: " + record);
            }
            else
            {
                AnalyticsDebug.LogError("Old user, but serialization failed!");
            }
        }
        return CreateNew<T>(playerPrefsKey);
    }

    public static T CreateNew<T>(string playerPrefsKey) where T : AUserData, new()
    {
        var record = new T();
        record.InitializeUserData();
        record.playerPrefsKey = playerPrefsKey;
        record.Save();
        AnalyticsDebug.Log(string.Format("Creating new user ({0})\n{1}", playerPrefsKey, record));
        return record;
    }
}
