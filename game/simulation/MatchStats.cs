using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>
/// What the matches of this run did, for the run's report: finished matches and wins by name over the run,
/// and for the current match its throws, blade hits and bounces; every decided match leaves a line in
/// <see cref="History"/> with its length in game time. The match systems tell it as things happen.
/// </summary>
public sealed class MatchStats : ISubsystem<MatchStats>
{
    private readonly Runtime m_runtime;
    private readonly Dictionary<string, int> m_wins = new();
    // By player id, 1 to the most fighters a match has; slot 0 counts anything else apart, so it cannot hide in theirs.
    private readonly int[] m_throws = new int[Slots];
    private readonly int[] m_bladeHitsTaken = new int[Slots];
    private readonly int[] m_bladeHitsLanded = new int[Slots];
    // Longest throw that landed, by thrower: from the thrower's hand to where the blade struck.
    private readonly float[] m_longestHit = new float[Slots];
    private readonly List<MatchRecord> m_history = new();
    private float m_startedAt;

    private const int Slots = 2 * MatchRoster.MaxPerSide + 1;

    private MatchStats(Runtime runtime)
    {
        m_runtime = runtime;
        runtime.Subsystem<RunReport>().SetSection("match", Report);
    }

    public static MatchStats Create(Runtime runtime) => new(runtime);

    public int Matches { get; private set; }

    /// <summary>Matches of this run the local player won.</summary>
    public int WinsByYou { get; private set; }

    /// <summary>Matches of this run the local player's opponents won.</summary>
    public int WinsByOpponents { get; private set; }

    public int Draws { get; private set; }

    public int Bounces { get; private set; }

    public string? Winner { get; private set; }

    public bool Finished { get; private set; }

    public IReadOnlyDictionary<string, int> Wins => m_wins;

    /// <summary>The decided matches of this run, in order.</summary>
    public IReadOnlyList<MatchRecord> History => m_history;

    public int ThrowsBy(int playerId) => m_throws[Slot(playerId)];

    /// <summary>Blade hits that <paramref name="playerId"/> took.</summary>
    public int BladeHitsTaken(int playerId) => m_bladeHitsTaken[Slot(playerId)];

    /// <summary>Blade hits that <paramref name="playerId"/>'s throws landed on opponents.</summary>
    public int BladeHitsLandedBy(int playerId) => m_bladeHitsLanded[Slot(playerId)];

    /// <summary>World units from the hand of <paramref name="playerId"/> to where its farthest landed blade struck, this match.</summary>
    public float LongestHitBy(int playerId) => m_longestHit[Slot(playerId)];

    public void BeginMatch()
    {
        Array.Clear(m_throws);
        Array.Clear(m_bladeHitsTaken);
        Array.Clear(m_bladeHitsLanded);
        Array.Clear(m_longestHit);
        Bounces = 0;
        Winner = null;
        Finished = false;
        m_startedAt = m_runtime.Clock.Time;
    }

    public void OnThrow(int playerId) => m_throws[Slot(playerId)]++;

    /// <summary>A blade thrown by <paramref name="throwerId"/> struck <paramref name="struckPlayerId"/>, from <paramref name="throwLength"/> away.</summary>
    public void OnBladeHit(int struckPlayerId, int throwerId, float throwLength)
    {
        m_bladeHitsTaken[Slot(struckPlayerId)]++;
        int thrower = Slot(throwerId);
        m_bladeHitsLanded[thrower]++;
        m_longestHit[thrower] = MathF.Max(m_longestHit[thrower], throwLength);
    }

    public void OnBounce() => Bounces++;

    public void OnMatchWon(string winner, bool byLocalPlayer)
    {
        m_wins[winner] = m_wins.GetValueOrDefault(winner) + 1;
        if (byLocalPlayer) WinsByYou++;
        else WinsByOpponents++;
        Decide(winner);
    }

    public void OnMatchDrawn()
    {
        Draws++;
        Decide(null);
    }

    private void Decide(string? winner)
    {
        Matches++;
        Finished = true;
        Winner = winner;
        m_history.Add(new MatchRecord(winner, m_runtime.Clock.Time - m_startedAt, ThrowsBy(1), ThrowsBy(2), BladeHitsLandedBy(1), BladeHitsLandedBy(2)));
    }

    private static int Slot(int playerId) => playerId is > 0 and < Slots ? playerId : 0;

    private object Report()
    {
        var players = new List<object>();
        EcsWorld? world = m_runtime.Scenes.FindFirst<GameSimulation>()?.GetWorld();
        if (world is { IsAlive: true })
        {
            foreach (EcsEntity entity in world.GetFilter<EcsFilter<CPlayer, CHealth>>())
            {
                ref CPlayer player = ref entity.Get<CPlayer>();
                ref CHealth health = ref entity.Get<CHealth>();
                players.Add(new
                {
                    player.name,
                    health = health.current,
                    health.max,
                    dead = entity.Has<CDead>(),
                    throws = ThrowsBy(player.id),
                    bladeHits = BladeHitsLandedBy(player.id),
                });
            }
        }
        return new
        {
            matches = Matches,
            difficulty = m_runtime.Subsystem<PlayerProgress>().Difficulty.ToString().ToLowerInvariant(),
            score = new { you = WinsByYou, opponents = WinsByOpponents, draws = Draws },
            wins = m_wins,
            finished = Finished,
            winner = Winner,
            players,
            throws = m_throws.Sum(),
            bladeHits = m_bladeHitsTaken.Sum(),
            bounces = Bounces,
            history = m_history.Select(m => new
            {
                winner = m.Winner,
                seconds = MathF.Round(m.Seconds, 1),
                throws = new[] { m.ThrowsByPlayer1, m.ThrowsByPlayer2 },
                bladeHits = new[] { m.HitsByPlayer1, m.HitsByPlayer2 },
            }),
        };
    }
}
