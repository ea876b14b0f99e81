using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using RoomProtocol;

namespace Game;

/// <summary>
/// Makes the stage's two fighters those of a VERSUS match: the opponent takes the other player's name from the
/// room instead of a bot's. On the host the opponent is steered by that player's sticks; on a client nothing is
/// simulated, the fighters only show the host's snapshots.
/// </summary>
public sealed class SVersusSetUp : IEcsInitSystem
{
    private VersusSession m_session = null!;
    private InterfaceLinking m_interface = null!;
    private EcsFilter<CPlayer, CLocalPlayer> m_localPlayers = null!;
    private EcsFilter<CPlayer>.Exclude<CLocalPlayer> m_opponents = null!;

    public void Init()
    {
        RoomPlayer? opponent = Opponent();
        if (opponent == null) return;
        bool host = m_session.Role == VersusRole.Host;
        foreach (EcsEntity local in m_localPlayers) Network(local, 0, m_session.LocalActor, host);
        foreach (EcsEntity other in m_opponents)
        {
            Network(other, 1, opponent.ActorNumber, host);
            ref CPlayer player = ref other.Get<CPlayer>();
            player.name = opponent.NickName;
            if (m_interface.rightPlayerHealth.IsAlive()) m_interface.rightPlayerHealth.SetPlayerName(player.name);
            other.Delete<CBot>();
            if (host) other.Get<CRemotePlayer>().sticks = m_session.SticksOf(opponent.ActorNumber);
        }
        if (host) m_session.BeginHostMatch();
        else
        {
            m_session.SceneMatch = 0;
            m_session.FollowRequested = false;
            m_session.PendingResult = null;
        }
    }

    /// <summary>The player this client fights: the master for a client, the other player for the master.</summary>
    private RoomPlayer? Opponent()
    {
        if (m_session.Role == VersusRole.Client) return m_session.MasterClient;
        foreach (RoomPlayer player in m_session.Players)
        {
            if (player.ActorNumber != m_session.LocalActor) return player;
        }
        return null;
    }

    private static void Network(EcsEntity entity, int index, int actor, bool host)
    {
        PlayerController controller = entity.Get<CPlayer>().playerController;
        RigidBody2D[] bodies = [.. controller.GetComponentsInChildren<RigidBody2D>()];
        entity.Get<CNetworkFighter>() = new CNetworkFighter { index = index, actor = actor, bodies = bodies, pulls = [.. controller.GetComponentsInChildren<TargetJoint2D>()] };
        if (host) return;
        foreach (RigidBody2D body in bodies) body.Simulated = false;
    }
}
