namespace Game;

/// <summary>How hard the bot fights: its aim, reactions and throw strength, never its rules.</summary>
public enum Difficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}
