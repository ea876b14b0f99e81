using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>Turns the two fighters of the stage into entities: the local player on the left, the bot on the right, mirrored to face it.</summary>
public sealed class SInitPlayers : IEcsInitSystem
{
    private const string LocalPlayerName = "YOU";

    private EcsWorld m_world = null!;
    private SharedRandom m_random = null!;
    private MatchStats m_stats = null!;
    private PlayerProfile m_profile = null!;
    private SimulationConfig m_simulationConfig = null!;
    private LevelSetup m_levelSetup = null!;
    private InterfaceLinking m_interface = null!;

    public void Init()
    {
        // A stage without its two fighters holds no match; the rest of the pass then has nobody to move.
        if (!m_levelSetup.localPlayer.IsAlive() || !m_levelSetup.enemyPlayer.IsAlive()) return;
        m_stats.BeginMatch();
        EcsEntity localPlayer = InitCommonPlayer(1, m_levelSetup.localPlayer, m_interface.leftPlayerHealth);
        localPlayer.Get<CLocalPlayer>();
        // The lobby's choice is the local fighter's; the bot keeps the configured weapon.
        localPlayer.Get<CPlayer>().chosenWeapon = m_profile.ChosenWeapon;

        EcsEntity bot = InitCommonPlayer(2, m_levelSetup.enemyPlayer, m_interface.rightPlayerHealth);
        FlipPlayer(m_levelSetup.enemyPlayer);
        ref CBot cBot = ref bot.Get<CBot>();
        cBot.attackTimer = m_random.Range(1f, 2f);
        cBot.evasionTimer = m_random.Range(0.5f, 1f);
        cBot.input = Vector2.Zero;
        cBot.isAiming = false;
    }

    /// <summary>Mirrors the whole rig, and its hinge limits with it, since mirroring negates joint angles.</summary>
    public static void FlipPlayer(PlayerController player)
    {
        Transform root = player.Transform;
        Vector3 scale = root.LocalScale;
        root.LocalScale = new Vector3(-scale.X, scale.Y, scale.Z);
        foreach (HingeJoint2D hinge in player.GetComponentsInChildren<HingeJoint2D>())
        {
            JointAngleLimits2D limits = hinge.Limits;
            bool useLimits = hinge.UseLimits;
            hinge.Limits = new JointAngleLimits2D(-limits.Max, -limits.Min);
            // Setting limits switches them on.
            hinge.UseLimits = useLimits;
        }
    }

    private EcsEntity InitCommonPlayer(int playerId, PlayerController player, HealthBarController? healthBar)
    {
        PlayerPhysics physics = player.physics;
        EcsEntity entity = m_world.NewEntity();
        entity.Get<CBelongsToMe>();
        entity.Get<CPlayer>() = new CPlayer
        {
            id = playerId,
            name = playerId == 1 ? LocalPlayerName : PlayerNames.GetRandomName(),
            score = 0f,
            playerController = player,
            nextWeapon = WeaponType.Knife,
        };
        ref CHealth health = ref entity.Get<CHealth>();
        health.Init(m_simulationConfig.general.playerHealth);
        if (healthBar.IsAlive())
        {
            healthBar!.SetPlayerName(entity.Get<CPlayer>().name);
            healthBar.SetHealth(health.current, health.max);
        }
        entity.Get<CMarionette>().Init(physics);

        EcsEntity hand = m_world.NewEntity();
        hand.Get<CHand>() = new CHand { idlePalmTransform = physics.leftPalmPoint, palmTargetJoint = physics.palm1TargetJoint };
        physics.palm1TargetJoint.GetEcsEntityLink().entity = hand;

        EcsEntity throwingHand = m_world.NewEntity();
        throwingHand.Get<CHand>() = new CHand { idlePalmTransform = physics.rightPalmPoint, palmTargetJoint = physics.palm2TargetJoint };
        throwingHand.Get<CThrowingHand>() = new CThrowingHand
        {
            upperHingeJoint = physics.throwingUpperArmHingeJoint,
            lowerHingeJoint = physics.throwingLowerArmHingeJoint,
            throwingPalmTransform = physics.throwingPalmPoint,
            weaponAttachTransform = physics.aimingPoint,
            ePlayer = entity,
        };
        physics.palm2TargetJoint.GetEcsEntityLink().entity = throwingHand;

        player.GetEcsEntityLink().entity = entity;
        if (playerId == 1 && m_interface.aimingIndicator.IsAlive())
        {
            m_interface.aimingIndicator.ePlayer = entity;
            m_interface.aimingIndicator.eThrowingHand = throwingHand;
        }
        return entity;
    }
}
