using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>Shows the joysticks only while the fighters can be controlled: not after the match ended, not before the play button was pressed.</summary>
public sealed class SJoystickVisibility : IEcsRunSystem
{
    private InterfaceLinking m_interface = null!;
    private EcsFilter<CGamePaused> m_paused = null!;
    private EcsFilter<CGameFinished> m_finished = null!;

    public void Run()
    {
        if (m_interface.joystick.IsAlive()) m_interface.joystick.SetVisible(IsVisible());
    }

    private bool IsVisible()
    {
        if (m_finished.Count > 0) return false;
        PreFightPlayButton button = m_interface.preFightPlayButton;
        if (m_paused.Count > 0 && button.IsAlive() && button.IsActiveAndEnabled) return button.alreadyPressed;
        return true;
    }
}
