using System.Text.Json.Serialization;

namespace VModules.Analytics;

/// <summary>A tracker with a user-data record of its own, kept in the store under <see cref="playerPrefsKey"/>.</summary>
public abstract class AScriptableTracker<T> : AScriptableTracker where T : AUserData, new()
{
    private T? m_userData;

    /// <summary>Scratch map that derived trackers clear and fill to build their events' data.</summary>
    [JsonIgnore]
    public readonly Dictionary<string, object?> eventData = new();

    /// <summary>Loaded (or created) on first read, then the same record for the run.</summary>
    [JsonIgnore]
    public T userData
    {
        get => m_userData ??= UserDataLoader.Load<T>(playerPrefsKey);
        set => m_userData = value;
    }

    [JsonIgnore]
    public abstract string playerPrefsKey { get; }

    public override AUserData GetUserData() => userData;
}
