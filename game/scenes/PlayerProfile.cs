using Engine.Core;

namespace Game;

/// <summary>The player's name, kept in the persistent store.</summary>
public sealed class PlayerProfile
{
    private const string m_playerNamePrefKey = "PlayerNameKey";

    public string Name
    {
        get => Runtime.Current.Store.GetString(m_playerNamePrefKey, "");
        set => Runtime.Current.Store.SetString(m_playerNamePrefKey, string.IsNullOrWhiteSpace(value) ? "" : value.Trim());
    }

    public bool HasPlayerName => !string.IsNullOrWhiteSpace(Name);
}
