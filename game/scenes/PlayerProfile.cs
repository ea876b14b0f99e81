using Engine.Core;

namespace Game;

/// <summary>The player's name, kept in the persistent store of its runtime, and the weapon they chose in the lobby for this run.</summary>
public sealed class PlayerProfile(Runtime runtime)
{
    private const string m_playerNamePrefKey = "PlayerNameKey";

    public string Name
    {
        get => runtime.Store.GetString(m_playerNamePrefKey, "");
        set
        {
            // The name shows in the lobby at once; a crash right after must not lose it.
            runtime.Store.SetString(m_playerNamePrefKey, string.IsNullOrWhiteSpace(value) ? "" : value.Trim());
            runtime.Store.SaveSoon();
        }
    }

    public bool HasPlayerName => !string.IsNullOrWhiteSpace(Name);

    /// <summary>The weapon chosen in the lobby, handed to the local fighter; null until a lobby was joined, and the configured one is used.</summary>
    public WeaponType? ChosenWeapon { get; set; }
}
