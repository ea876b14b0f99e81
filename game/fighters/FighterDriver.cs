namespace Game;

/// <summary>Who steers a fighter.</summary>
public enum FighterDriver
{
    /// <summary>The player at this device.</summary>
    Local,
    /// <summary>A player of the room at another device.</summary>
    Remote,
    /// <summary>The computer.</summary>
    Bot,
}
