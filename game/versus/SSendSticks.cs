using Engine.Core;
using Engine.Ecs;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// On a client, hands the local player's sticks to the host in place of steering a fighter here: the movement
/// stick's deflection and the slingshot's aim, release and cancel (as the aiming indicator wrote them this pass),
/// mirrored into the host's stage. Nothing goes before this client shows a match or after it has shown its end:
/// the host's match has no use for it then.
/// </summary>
public sealed class SSendSticks : IEcsRunSystem
{
    private VersusSession m_session = null!;
    private InterfaceLinking m_interface = null!;
    private EcsFilter<CPlayer, CLocalPlayer>.Exclude<CDead> m_players = null!;
    private EcsFilter<CGameFinished> m_finished = null!;

    public void Run()
    {
        if (m_session.SceneMatch == 0 || m_finished.Count > 0) return;
        foreach (EcsEntity entity in m_players)
        {
            var input = new PlayerInput();
            if (m_interface.movementJoystick.IsAlive()) input.move = new Vector2(m_interface.movementJoystick.Horizontal, m_interface.movementJoystick.Vertical);
            if (entity.Has<OnWeaponThrown>())
            {
                OnWeaponThrown thrown = entity.Get<OnWeaponThrown>();
                input = input with { action = InputAction.Release, aimDirection = thrown.direction, aimForce = thrown.force };
            }
            else if (entity.Has<OnWeaponThrowCancelled>())
            {
                input.action = InputAction.Cancel;
            }
            else if (entity.Has<OnWeaponAiming>())
            {
                OnWeaponAiming aiming = entity.Get<OnWeaponAiming>();
                input = input with { aiming = true, aimDirection = aiming.direction, aimForce = aiming.force };
            }
            m_session.OfferInput(m_session.Mirrored ? StageMirror.Input(input) : input);
        }
    }
}
