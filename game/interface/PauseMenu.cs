using Engine.Core;

namespace Game;

/// <summary>
/// The match's pause: Escape that nothing else took this frame, a requested pause (a gamepad's Start) or the
/// on-screen button opens the menu and holds the match under it (the clock stops and the match's pass does not
/// run); the same again steps back: out of the settings, then back into the match. A match shared with a room's
/// other games is not this game's to hold: there the menu opens over the match, which goes on for everybody.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    private GameSimulation? m_simulation;
    private SceneObject? m_menu;
    private SettingsPanel? m_settings;
    private float m_timeScale = 1f;
    private bool m_leaving;
    private bool m_holding;

    public bool IsPaused { get; private set; }

    /// <summary>Authored: the match to hold, the menu's screen and the settings panel it opens.</summary>
    public void Link(GameSimulation simulation, SceneObject menu, SettingsPanel settings)
    {
        m_simulation = simulation;
        m_menu = menu;
        m_settings = settings;
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        m_menu?.SetActive(true);
        if (m_simulation is { Shared: true })
        {
            Runtime.Logger.Info("The menu is open; the room's match goes on.");
            return;
        }
        m_holding = true;
        Clock clock = Runtime.Clock;
        // Slow motion may be running: the match resumes at the pace it was paused at.
        m_timeScale = clock.TimeScale;
        clock.TimeScale = 0f;
        if (m_simulation != null) m_simulation.Enabled = false;
        Runtime.Logger.Info("The match is paused.");
    }

    public void Resume()
    {
        if (!IsPaused || m_leaving) return;
        m_settings?.Close();
        m_menu?.SetActive(false);
        IsPaused = false;
        if (!m_holding) return;
        m_holding = false;
        Runtime.Clock.TimeScale = m_timeScale;
        if (m_simulation != null) m_simulation.Enabled = true;
        Runtime.Logger.Info("The match goes on.");
    }

    public void OpenSettings() => m_settings?.Open();

    /// <summary>Back to the lobby; the match stays held until its scene is gone.</summary>
    public void LeaveMatch()
    {
        if (m_leaving) return;
        m_leaving = true;
        Scenes.SwitchTo<LobbySceneController, LobbySceneSettings>(new LobbySceneSettings());
    }

    public void Quit() => Runtime.RequestQuit();

    /// <summary>After the updates, so an Escape that ended an aim or closed the settings is not taken again here.</summary>
    protected override void LateUpdate()
    {
        InputQueue input = Runtime.Input;
        if (!input.PauseRequested && !input.ConsumeKeyPress(Key.Escape)) return;
        if (m_settings is { IsOpen: true }) m_settings.Close();
        else if (IsPaused) Resume();
        else Pause();
    }

    protected override void OnDestroy()
    {
        // Whatever the match was doing, the next scene runs at the normal pace.
        if (m_holding) Runtime.Clock.TimeScale = 1f;
    }
}
