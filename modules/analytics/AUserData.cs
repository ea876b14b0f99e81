using Engine.Core;
using Engine.Storage;

namespace VModules.Analytics;

/// <summary>A tracker's user data: a record stored as JSON under its own key and joined to every event.</summary>
public abstract class AUserData
{
    public string playerPrefsKey = "";

    /// <summary>Fills a new record.</summary>
    public abstract void InitializeUserData();

    public abstract bool IsValid();

    /// <summary>Adds the record's user data to <paramref name="dictionary"/>.</summary>
    public abstract void Populate(Dictionary<string, object?> dictionary);

    /// <summary>Writes the record under its key; the store writes it to disk at its next save.</summary>
    public void Save() => Runtime.Current.Store.SetString(playerPrefsKey, JsonRecords.Serialize(this));

    public override string ToString() => GetType().Name;
}
