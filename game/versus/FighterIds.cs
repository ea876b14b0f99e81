namespace Game;

/// <summary>
/// How every game names the fighters of a VERSUS match alike: a player's fighter by the player's actor number, a
/// bot's by its side on the host's stage and its place in that side's line (every game lines a side's bots up
/// behind its players, in the same places).
/// </summary>
public static class FighterIds
{
    /// <summary>Above every actor number a room gives.</summary>
    public const int FirstBot = 0x8000;

    public static int Bot(StageSide hostSide, int slot) => FirstBot + (int)hostSide * 16 + slot;

    public static bool IsBot(int id) => id >= FirstBot;

    /// <summary>A bot's place among every bot a stage can have, counted from 0.</summary>
    public static int BotIndex(int id) => (id - FirstBot) / 16 * MatchRoster.MaxPerSide + (id - FirstBot) % 16;

    /// <summary>A side as the host's stage has it, from a game that sees the host's stage <paramref name="mirrored"/> or not.</summary>
    public static StageSide OnHostStage(StageSide side, bool mirrored) => mirrored ? (side == StageSide.Left ? StageSide.Right : StageSide.Left) : side;
}
