namespace Game;

/// <summary>How a room's players play once the match starts: each against its own bot, or against each other.</summary>
public enum RoomMode
{
    VsBots = 0,
    Versus = 1,
}
