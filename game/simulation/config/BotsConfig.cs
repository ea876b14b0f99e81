namespace Game;

/// <summary>How the computer-controlled fighter moves and throws; the level values at the top are the normal bot's.</summary>
public sealed class BotsConfig : BotLevel
{
    // General
    /// <summary>The bot changes its movement offset at random times.</summary>
    public bool enableEvasion = true;
    /// <summary>The bot aims and throws.</summary>
    public bool enableThrows = true;

    // Levels
    /// <summary>The easy bot's values; without them the easy bot fights as the normal one.</summary>
    public BotLevel? easy;
    /// <summary>The hard bot's values; without them the hard bot fights as the normal one.</summary>
    public BotLevel? hard;

    /// <summary>Takes the values of <paramref name="difficulty"/> in place of the normal ones, for the match about to be built.</summary>
    public void ApplyLevel(Difficulty difficulty)
    {
        BotLevel? level = difficulty switch
        {
            Difficulty.Easy => easy,
            Difficulty.Hard => hard,
            _ => null,
        };
        if (level != null) CopyFrom(level);
    }
}
