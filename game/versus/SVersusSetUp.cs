using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// Makes the stage's fighters those of a VERSUS match, each named alike on every game (see <see cref="FighterIds"/>).
/// On the host every other player's fighter is steered by that player's sticks instead of the bot that stood in;
/// on a client nothing is simulated, the fighters only show the host's snapshots. A host that took the match over
/// from a master who left carries it on from the last snapshot it had: every body where it was and moving as it
/// was, the health, the fallen and the blades stuck in them, with a bot in the leaver's place.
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
    private EcsFilter<CPlayer> m_fighters = null!;

    public void Init()
    {
        bool host = m_session.Role == VersusRole.Host;
        MatchSnapshot? resume = host ? m_session.TakeResume() : null;
        int index = 0;
        foreach (EcsEntity entity in m_fighters)
        {
            ref CPlayer player = ref entity.Get<CPlayer>();
            int id = IdOf(player, entity.Has<CLocalPlayer>(), resume);
            Network(entity, index++, id, host);
            Name(entity, id);
            if (!host || player.userId == null) continue;
            RemoteSticks sticks = m_session.SticksOf(id);
            // A player who left keeps the bot the stage gave its fighter.
            if (sticks.Left) continue;
            entity.Delete<CBot>();
            entity.Get<CRemotePlayer>().sticks = sticks;
        }
        if (resume != null) Resume(resume);
        if (host)
        {
            m_session.BeginHostMatch(resume);
        }
        else
        {
            m_session.SceneMatch = 0;
            m_session.FollowRequested = false;
            m_session.PendingResult = null;
        }
    }

    /// <summary>
    /// A player's fighter goes by its actor, a bot's by its place on the host's stage; carrying on a match whose master
    /// left, the bot that stands in the leaver's place (the only other fighter once the room is down to one) is the leaver's.
    /// </summary>
    private int IdOf(in CPlayer player, bool local, MatchSnapshot? resume)
    {
        if (local) return m_session.LocalActor;
        if (player.userId != null) return m_session.ActorOf(player.userId);
        if (resume != null)
        {
            foreach (FighterState fighter in resume.Fighters)
            {
                if (fighter.actor != m_session.LocalActor && !FighterIds.IsBot(fighter.actor)) return fighter.actor;
            }
        }
        return FighterIds.Bot(FighterIds.OnHostStage(player.side, m_session.Mirrored), player.slot);
    }

    /// <summary>
    /// Each game draws its own names for bots, so a bot takes the room's; a player who left before this match was
    /// set up (the master whose match this game carries on) keeps the name it played under.
    /// </summary>
    private void Name(EcsEntity entity, int id)
    {
        ref CPlayer player = ref entity.Get<CPlayer>();
        if (player.userId != null || entity.Has<CLocalPlayer>()) return;
        player.name = FighterIds.IsBot(id) ? m_session.BotName(id) : m_session.NameOf(id)!;
        HealthBarController? bar = m_interface.HealthBar(player.side, player.slot);
        if (bar.IsAlive()) bar!.SetPlayerName(player.name);
    }

    private static void Network(EcsEntity entity, int index, int id, bool host)
    {
        PlayerController controller = entity.Get<CPlayer>().playerController;
        RigidBody2D[] bodies = [.. controller.GetComponentsInChildren<RigidBody2D>()];
        entity.Get<CNetworkFighter>() = new CNetworkFighter { index = index, actor = id, bodies = bodies, pulls = [.. controller.GetComponentsInChildren<TargetJoint2D>()] };
        if (host) return;
        foreach (RigidBody2D body in bodies) body.Simulated = false;
    }

    /// <summary>The last master's stage was this one's mirrored: each fighter is put back as it stood there.</summary>
    private void Resume(MatchSnapshot snapshot)
    {
        foreach (EcsEntity entity in m_fighters) ResumeFighter(entity, snapshot);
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
}
