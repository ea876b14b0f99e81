using Engine.Core;

namespace Game;

/// <summary>The player's name, kept in the persistent store.</summary>
public sealed class PlayerProfile
{
    private const string m_playerNamePrefKey = "PlayerNameKey";

    public string Name
    {
        get => Runtime.Current.Store.GetString(m_playerNamePrefKey, "");
        set
        {
            // The name shows in the lobby at once; a crash right after must not lose it.
            Runtime.Current.Store.SetString(m_playerNamePrefKey, string.IsNullOrWhiteSpace(value) ? "" : value.Trim());
            Runtime.Current.Store.SaveSoon();
        }
    }

    public bool HasPlayerName => !string.IsNullOrWhiteSpace(Name);
}
