using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>Holds a match that starts paused behind the pre-fight play button until the button lets it go.</summary>
public sealed class SGamePaused : IEcsInitSystem, IEcsRunSystem
{
    private EcsWorld m_world = null!;
    private InterfaceLinking m_interface = null!;
    private EcsFilter<CGamePaused> m_paused = null!;

    public void Init()
    {
        m_world.NewEntity().Get<CGamePaused>();
        // A match run without its interface stays paused.
        if (m_interface.preFightPlayButton.IsAlive()) m_interface.preFightPlayButton.SceneObject.SetActive(true);
    }

    public void Run()
    {
        if (!m_interface.preFightPlayButton.IsAlive() || !m_interface.preFightPlayButton.canStartGame) return;
        foreach (EcsEntity paused in m_paused) paused.Destroy();
    }
}
