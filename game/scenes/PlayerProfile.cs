using Engine.Core;

namespace Game;

/// <summary>The player's name, kept in the persistent store, and the weapon they chose in the lobby for this run.</summary>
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

    /// <summary>The weapon chosen in the lobby, handed to the local fighter; null until a lobby was joined, and the configured one is used.</summary>
    public WeaponType? ChosenWeapon { get; set; }
}
