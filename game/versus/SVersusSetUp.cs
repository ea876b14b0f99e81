using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;
using RoomProtocol;

namespace Game;

/// <summary>
/// Makes the stage's two fighters those of a VERSUS match: the opponent takes the other player's name from the
/// room instead of a bot's. On the host the opponent is steered by that player's sticks; on a client nothing is
/// simulated, the fighters only show the host's snapshots. A host that took the match over from a master who left
/// carries it on from the last snapshot it had: every body where it was and moving as it was, the health, the
/// fallen and the blades stuck in them, with a bot in the leaver's place.
/// </summary>
public sealed class SVersusSetUp : IEcsInitSystem
{
    private const string AttachedWeaponLayer = "AttachedWeapon";

    private EcsWorld m_world = null!;
    private PhysicsWorld2D m_physics = null!;
    private VersusSession m_session = null!;
    private SimulationConfig m_config = null!;
    private LevelSetup m_levelSetup = null!;
    private InterfaceLinking m_interface = null!;
    private EcsFilter<CPlayer, CLocalPlayer> m_localPlayers = null!;
    private EcsFilter<CPlayer>.Exclude<CLocalPlayer> m_opponents = null!;

    public void Init()
    {
        bool host = m_session.Role == VersusRole.Host;
        MatchSnapshot? resume = host ? m_session.TakeResume() : null;
        int opponent = Opponent(resume);
        if (opponent <= 0) return;
        foreach (EcsEntity local in m_localPlayers) Network(local, 0, m_session.LocalActor, host);
        foreach (EcsEntity other in m_opponents)
        {
            Network(other, 1, opponent, host);
            ref CPlayer player = ref other.Get<CPlayer>();
            player.name = m_session.NameOf(opponent) ?? player.name;
            if (m_interface.rightPlayerHealth.IsAlive()) m_interface.rightPlayerHealth.SetPlayerName(player.name);
            RemoteSticks? sticks = host ? m_session.SticksOf(opponent) : null;
            // A player who left keeps the bot the stage gave its fighter.
            if (sticks?.Left == true) continue;
            other.Delete<CBot>();
            if (sticks != null) other.Get<CRemotePlayer>().sticks = sticks;
        }
        if (resume != null) Resume(resume);
        if (host) m_session.BeginHostMatch(resumed: resume != null);
        else
        {
            m_session.SceneMatch = 0;
            m_session.FollowRequested = false;
            m_session.PendingResult = null;
        }
    }

    /// <summary>The actor this client fights: the master for a client, the other player for the master (or the one who left the resumed match); 0 for none.</summary>
    private int Opponent(MatchSnapshot? resume)
    {
        if (m_session.Role == VersusRole.Client) return m_session.MasterClient?.ActorNumber ?? 0;
        foreach (RoomPlayer player in m_session.Players)
        {
            if (player.ActorNumber != m_session.LocalActor) return player.ActorNumber;
        }
        foreach (FighterState fighter in resume?.Fighters ?? [])
        {
            if (fighter.actor != m_session.LocalActor) return fighter.actor;
        }
        return 0;
    }

    /// <summary>The last master's stage was this one's mirrored: each fighter is put back as it stood there.</summary>
    private void Resume(MatchSnapshot snapshot)
    {
        foreach (EcsEntity entity in m_localPlayers) ResumeFighter(entity, snapshot);
        foreach (EcsEntity entity in m_opponents) ResumeFighter(entity, snapshot);
    }

    private void ResumeFighter(EcsEntity entity, MatchSnapshot snapshot)
    {
        ref CNetworkFighter fighter = ref entity.Get<CNetworkFighter>();
        int first = 0, index = -1;
        for (int f = 0; f < snapshot.Fighters.Count && index < 0; f++)
        {
            if (snapshot.Fighters[f].actor == fighter.actor) index = f;
            else first += snapshot.Fighters[f].bodyCount;
        }
        if (index < 0 || snapshot.Fighters[index].bodyCount != fighter.bodies.Length) return;
        for (int i = 0; i < fighter.bodies.Length; i++)
        {
            BodyState pose = StageMirror.Body(snapshot.Bodies[first + i]);
            RigidBody2D body = fighter.bodies[i];
            body.Place(new Vector2(pose.x, pose.y), pose.angle);
            body.Velocity = new Vector2(pose.velocityX, pose.velocityY);
            body.AngularVelocity = MathHelper.ToDegrees(pose.angularVelocity);
        }
        ref CHealth health = ref entity.Get<CHealth>();
        health.current = Math.Clamp(snapshot.Fighters[index].health, 0f, health.max);
        if (!health.HasPositiveHealth())
        {
            SWeaponHits.EnableBodyRagDollOnDeath(entity.Get<CPlayer>().playerController);
            entity.Get<CDead>();
        }
        foreach (WeaponState weapon in snapshot.Weapons)
        {
            if (weapon.stuck && weapon.fighter == index && weapon.id < HostRecorder.HeldWeaponIds) StickWeapon(weapon, fighter.bodies[weapon.body], snapshot.Bodies[first + weapon.body]);
        }
    }

    /// <summary>A blade stuck in a body of the resumed match: a weapon out of play, pinned where the snapshot had it.</summary>
    private void StickWeapon(in WeaponState weapon, RigidBody2D body, in BodyState bodyPose)
    {
        BladedWeapon? template = m_config.weapons.GetWeaponPrefab(weapon.type);
        if (template == null) return;
        BodyState pose = StageMirror.Body(SnapshotBlend.FromBody(bodyPose, new Vector2(weapon.x, weapon.y), weapon.angle));
        BladedWeapon view = WeaponPool.For(m_levelSetup.weaponsContainer, template).Get(new Vector3(pose.x, pose.y, 0f), Quaternion.Identity);
        view.SceneObject.SetActive(true);
        view.GetComponent<RigidBody2D>()!.Place(new Vector2(pose.x, pose.y), pose.angle);
        int layer = m_physics.NameToLayer(AttachedWeaponLayer);
        if (layer >= 0) view.SceneObject.Layer = layer;
        EcsEntity entity = m_world.NewEntity();
        view.GetEcsEntityLink().entity = entity;
        entity.Get<CWeapon>() = new CWeapon { bladedWeapon = view, hitSomething = true, attachment = view.Pin(body), damage = 0 };
        entity.Get<CNetworkWeapon>().told = true;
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
