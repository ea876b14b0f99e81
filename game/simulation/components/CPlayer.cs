namespace Game;

/// <summary>A fighter of the match: who it is and what it throws next.</summary>
public struct CPlayer
{
    /// <summary>1 for the local player, 2 for the bot.</summary>
    public int id;
    public string name;
    public float score;
    public PlayerController playerController;
    /// <summary>The type of the weapon most recently put into this fighter's hand.</summary>
    public WeaponType nextWeapon;
    /// <summary>The weapon this fighter is handed; null for the configured one.</summary>
    public WeaponType? chosenWeapon;
}
