using Engine.Core;
using Engine.Ecs;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>Leans and ducks the local fighter's torso by the movement joystick's deflection.</summary>
public sealed class SLocalPlayerMovementControls : IEcsRunSystem
{
    private Clock m_clock = null!;
    private SimulationConfig m_simulationConfig = null!;
    private InterfaceLinking m_interface = null!;
    // Dead fighters stay: their torso pull is disabled, so moving its target does nothing.
    private EcsFilter<CPlayer, CMarionette, CLocalPlayer> m_players = null!;

    public void Run()
    {
        if (m_players.Count == 0) return;
        Joystick joystick = m_interface.movementJoystick;
        var input = new Vector2(joystick.Horizontal, joystick.Vertical);
        float realtime = m_clock.RealtimeSinceStartup;
        foreach (EcsEntity entity in m_players)
        {
            MarionetteMovement.UpdateMarionettePoint(entity.Get<CMarionette>(), input, m_simulationConfig.controls, realtime);
        }
    }
}
