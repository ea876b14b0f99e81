namespace VModules.UserConsent;

/// <summary>A user-data record's surface that stores nothing, for a module built without the analytics module.</summary>
public abstract class AFakeAnalyticsUserData
{
    public string playerPrefsKey = "";

    public abstract void InitializeUserData();

    public abstract bool IsValid();

    public abstract void Populate(Dictionary<string, object?> dictionary);

    public void Save()
    {
    }
}
