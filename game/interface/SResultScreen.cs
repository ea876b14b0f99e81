using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>
/// Decides the match when exactly one fighter is left and announces the winner, and slows the game clock
/// along the authored curve after hits and at the match's end. The slow motion runs on real time, so the
/// time scale it sets never slows it down.
/// </summary>
public sealed class SResultScreen : IEcsRunSystem, IEcsPostDestroySystem
{
    private EcsWorld m_world = null!;
    private Clock m_clock = null!;
    private InputQueue m_input = null!;
    private AudioSystem m_audio = null!;
    private MatchStats m_stats = null!;
    private PlayerProgress m_progress = null!;
    private SimulationConfig m_config = null!;
    private InterfaceLinking m_interface = null!;
    private EcsFilter<CPlayer, CDead> m_deadPlayers = null!;
    private EcsFilter<CPlayer>.Exclude<CDead> m_alivePlayers = null!;
    private EcsFilter<CPlayer, CEventQueue<OnAfterDamageReceived>> m_onHitPlayers = null!;

    private bool m_gameFinished;
    private bool m_slowMotionEnabled;
    // Real seconds left of the running slow motion; negative once one has ended.
    private float m_slowMotionTimer;
    // The length the curve is spread over: the longest requested in this match, never lowered.
    private float m_slowMotionDuration;

    public void Run()
    {
        GeneralConfig general = m_config.general;
        if (m_input.WasKeyPressed(Key.Space)) EnableSlowMotion(general.deathSlowMotionDuration);
        TryFinishGame();
        HandleSlowMotion();
        // After the time scale was set: a hit starts slowing the clock in the next frame.
        if (!general.onHitSlowMotionEnabled) return;
        foreach (EcsEntity player in m_onHitPlayers)
        {
            if (player.Get<CEventQueue<OnAfterDamageReceived>>().events.Count > 0) EnableSlowMotion(general.onHitSlowMotionDuration);
        }
    }

    public void PostDestroy() => m_clock.TimeScale = 1f;

    private void EnableSlowMotion(float duration)
    {
        // The swell marks the clock starting to slow, not every hit that stretches a slow motion already running.
        if (!m_slowMotionEnabled || m_slowMotionTimer < 0f) m_audio.Play(SoundSynth.Swell);
        m_slowMotionEnabled = true;
        m_slowMotionDuration = MathF.Max(m_slowMotionDuration, duration);
        m_slowMotionTimer = MathF.Max(m_slowMotionTimer, duration);
    }

    /// <summary>
    /// The match is decided in the first frame with a fallen fighter in which at most one side still has fighters
    /// standing: that side wins, and the local player's side wins as YOU. Both sides falling in one frame leave
    /// nobody standing: the match ends as a draw, so it can always be left through the result panel.
    /// </summary>
    private void TryFinishGame()
    {
        if (m_gameFinished || m_deadPlayers.Count == 0) return;
        bool leftStanding = false;
        bool rightStanding = false;
        foreach (EcsEntity player in m_alivePlayers)
        {
            if (player.Get<CPlayer>().side == StageSide.Left) leftStanding = true;
            else rightStanding = true;
        }
        if (leftStanding && rightStanding) return;
        m_world.NewEntity().Get<CGameFinished>();
        m_gameFinished = true;
        EnableSlowMotion(m_config.general.deathSlowMotionDuration);
        bool draw = !leftStanding && !rightStanding;
        StageSide winningSide = leftStanding ? StageSide.Left : StageSide.Right;
        bool localPlayerWon = !draw && winningSide == LocalSide();
        bool offerNormal = m_progress.OnMatchDecided(localPlayerWon);
        string? winner = draw ? null : localPlayerWon ? MatchRoster.LocalPlayerName : NamesOf(winningSide);
        if (winner == null) m_stats.OnMatchDrawn();
        else m_stats.OnMatchWon(winner, localPlayerWon);
        if (m_interface.resultScreen.IsAlive()) m_interface.resultScreen.Show(winner, m_stats, offerNormal);
    }

    private StageSide LocalSide()
    {
        foreach (EcsEntity player in m_alivePlayers)
        {
            if (player.Has<CLocalPlayer>()) return player.Get<CPlayer>().side;
        }
        foreach (EcsEntity player in m_deadPlayers)
        {
            if (player.Has<CLocalPlayer>()) return player.Get<CPlayer>().side;
        }
        return StageSide.Left;
    }

    /// <summary>The winners by name, in the side's order: one name, or "A & B", or "A, B & C".</summary>
    private string NamesOf(StageSide side)
    {
        var names = new List<(int Slot, string Name)>();
        foreach (EcsEntity player in m_alivePlayers) Add(player);
        foreach (EcsEntity player in m_deadPlayers) Add(player);
        names.Sort((a, b) => a.Slot.CompareTo(b.Slot));
        return names.Count == 1 ? names[0].Name : string.Join(", ", names.Take(names.Count - 1).Select(n => n.Name)) + " & " + names[^1].Name;

        void Add(EcsEntity player)
        {
            ref CPlayer c = ref player.Get<CPlayer>();
            if (c.side == side) names.Add((c.slot, c.name));
        }
    }

    private void HandleSlowMotion()
    {
        if (!m_slowMotionEnabled || m_slowMotionTimer < 0f) return;
        m_slowMotionTimer -= m_clock.UnscaledDeltaTime;
        // Without an authored curve the clock keeps its pace.
        AnimationCurve? curve = m_config.general.slowMotionCurve;
        if (curve is { Length: > 0 }) m_clock.TimeScale = MathF.Max(0f, curve.EvaluateCustomReverse(m_slowMotionTimer, m_slowMotionDuration));
        if (m_slowMotionTimer >= 0f) return;
        m_slowMotionEnabled = false;
        m_clock.TimeScale = 1f;
    }
}
