namespace Game;

/// <summary>A fighter of the match: who it is and what it throws next.</summary>
public struct CPlayer
{
    /// <summary>1 for the local player; 2 for its first opponent (the bot of a training match); 3 and on for the others.</summary>
    public int id;
    public string name;
    public float score;
    public PlayerController playerController;
    /// <summary>The type of the weapon most recently put into this fighter's hand.</summary>
    public WeaponType nextWeapon;
    /// <summary>The weapon this fighter is handed; null for the configured one.</summary>
    public WeaponType? chosenWeapon;
    /// <summary>Fighters on one side are a team: their blades pass through each other, and they fight the other side.</summary>
    public StageSide side;
    /// <summary>Place in the side's line, 0 in front.</summary>
    public int slot;
    /// <summary>The room's user id of a remote player's fighter; null for the local player and the bots.</summary>
    public string? userId;
}
