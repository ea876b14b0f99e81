using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// Turns the fighters of the stage into entities as the roster lines them up: the local player in front on the
/// left, its team beside it, and the other side on the right, mirrored to face them. Bots get their timers; a
/// remote player's fighter carries their user id and, until their input travels here, a bot stands in for them.
/// </summary>
public sealed class SInitPlayers : IEcsInitSystem
{
    private const int LocalPlayerId = 1;
    private const int FrontOpponentId = 2;

    private EcsWorld m_world = null!;
    private SharedRandom m_random = null!;
    private MatchStats m_stats = null!;
    private PlayerProfile m_profile = null!;
    private SimulationConfig m_simulationConfig = null!;
    private LevelSetup m_levelSetup = null!;
    private InterfaceLinking m_interface = null!;

    public void Init()
    {
        PlayerController[] fighters = m_levelSetup.fighters;
        IReadOnlyList<MatchRosterEntry> entries = m_levelSetup.roster.Entries;
        // A stage without its fighters holds no match; the rest of the pass then has nobody to move.
        if (fighters.Length != entries.Count || !Array.TrueForAll(fighters, f => f.IsAlive())) return;
        m_stats.BeginMatch();
        int nextId = FrontOpponentId + 1;
        for (int i = 0; i < entries.Count; i++)
        {
            MatchRosterEntry entry = entries[i];
            int id = entry.Driver == FighterDriver.Local ? LocalPlayerId : entry is { Side: StageSide.Right, Slot: 0 } ? FrontOpponentId : nextId++;
            EcsEntity player = InitCommonPlayer(id, fighters[i], entry);
            if (entry.Side == StageSide.Right) FlipPlayer(fighters[i]);
            if (entry.Driver == FighterDriver.Local)
            {
                player.Get<CLocalPlayer>();
                // The lobby's choice is the local fighter's; the others keep the configured weapon.
                player.Get<CPlayer>().chosenWeapon = m_profile.ChosenWeapon;
            }
            // A remote player's input does not travel here yet: a bot stands in for them as for a bot of the roster.
            else
            {
                BotTakeOver.Apply(player, m_random);
            }
        }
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

    private EcsEntity InitCommonPlayer(int playerId, PlayerController player, MatchRosterEntry entry)
    {
        PlayerPhysics physics = player.physics;
        EcsEntity entity = m_world.NewEntity();
        entity.Get<CBelongsToMe>();
        entity.Get<CPlayer>() = new CPlayer
        {
            id = playerId,
            name = entry.Name ?? PlayerNames.GetRandomName(),
            score = 0f,
            playerController = player,
            nextWeapon = WeaponType.Knife,
            side = entry.Side,
            slot = entry.Slot,
            userId = entry.UserId,
        };
        ref CHealth health = ref entity.Get<CHealth>();
        health.Init(m_simulationConfig.general.playerHealth);
        HealthBarController? healthBar = m_interface.HealthBar(entry.Side, entry.Slot);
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
        if (playerId == LocalPlayerId && m_interface.aimingIndicator.IsAlive())
        {
            m_interface.aimingIndicator.ePlayer = entity;
            m_interface.aimingIndicator.eThrowingHand = throwingHand;
        }
        return entity;
    }
}
