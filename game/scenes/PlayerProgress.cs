using Engine.Core;

namespace Game;

/// <summary>
/// The level the player fights at and how far they have come, kept in the store: a new player starts on
/// easy and is offered normal once, after two wins in a row. A level given for one run overrides the
/// stored one without changing it. Without a store nothing is kept and the bot fights at normal.
/// </summary>
public sealed class PlayerProgress : ISubsystem<PlayerProgress>
{
    public const int WinsInARowForNormal = 2;

    private const string m_difficultyPrefKey = "DifficultyLevel";
    private const string m_matchesPlayedPrefKey = "MatchesPlayed";
    private const string m_winsInARowPrefKey = "WinsInARow";
    private const string m_normalOfferedPrefKey = "NormalOffered";

    private readonly Runtime m_runtime;

    private PlayerProgress(Runtime runtime) => m_runtime = runtime;

    public static PlayerProgress Create(Runtime runtime) => new(runtime);

    /// <summary>The level for this run only (the command line's); the stored one stays.</summary>
    public Difficulty? RunDifficulty { get; set; }

    /// <summary>The stored level; easy for a player who never chose one.</summary>
    public Difficulty StoredDifficulty
    {
        get
        {
            if (!m_runtime.HasStore) return Difficulty.Normal;
            int stored = m_runtime.Store.GetInt(m_difficultyPrefKey, (int)Difficulty.Easy);
            return Enum.IsDefined((Difficulty)stored) ? (Difficulty)stored : Difficulty.Easy;
        }
        set
        {
            if (m_runtime.HasStore) m_runtime.Store.SetInt(m_difficultyPrefKey, (int)value);
        }
    }

    /// <summary>The level the next match is built at.</summary>
    public Difficulty Difficulty => RunDifficulty ?? StoredDifficulty;

    /// <summary>Matches this player has finished on this device.</summary>
    public int MatchesPlayed => m_runtime.HasStore ? m_runtime.Store.GetInt(m_matchesPlayedPrefKey) : 0;

    /// <summary>The player has never finished a match on this device (and a store keeps count).</summary>
    public bool IsNewPlayer => m_runtime.HasStore && MatchesPlayed == 0;

    public int WinsInARow => m_runtime.HasStore ? m_runtime.Store.GetInt(m_winsInARowPrefKey) : 0;

    /// <summary>Counts a decided match; true when it earns the one offer of the normal level.</summary>
    public bool OnMatchDecided(bool localPlayerWon)
    {
        if (!m_runtime.HasStore) return false;
        var store = m_runtime.Store;
        store.SetInt(m_matchesPlayedPrefKey, MatchesPlayed + 1);
        int streak = localPlayerWon ? WinsInARow + 1 : 0;
        store.SetInt(m_winsInARowPrefKey, streak);
        if (streak < WinsInARowForNormal || Difficulty != Difficulty.Easy || store.GetInt(m_normalOfferedPrefKey) == 1) return false;
        store.SetInt(m_normalOfferedPrefKey, 1);
        return true;
    }
}
