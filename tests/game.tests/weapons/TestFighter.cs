/*
 * Builds a fighter for the weapon tests in three stages: the bodies and joints, then the
 * controller's physics fields that point at them, then the entities whose components share the
 * same joints and points. A test can therefore act through the entities, for instance with Aim or
 * Release, and read the effect on the bodies. Aim and Release only write an event on the player
 * entity; nothing happens until the world runs a frame.
 */
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game.Tests;

/// <summary>
/// A small fighter rig with its three entities as the match set-up makes them: a torso held by a target
/// joint, a throwing arm of two hinged parts whose shoulder is raised towards its lower limit, a palm pulled
/// at the forearm's end, and a back palm. Mirrored (the bot's way) when built flipped, and then on the right side unless told otherwise.
/// </summary>
internal sealed class TestFighter
{
    /// <summary>
    /// Holds for the unmirrored rig, whose shoulder turns between -180 and 0; the flipped one turns
    /// between 0 and 180.
    /// </summary>
    public const float ShoulderLowerLimit = -180f;

    public TestFighter(EcsWorld world, float x, bool flipped = false, int id = 1, StageSide? side = null)
    {
        var root = new SceneObject(flipped ? "Bot" : "Player");
        root.Transform.Position = new Vector3(x, 0f, 0f);
        // Mirrors every local x below: the arm at 0.35 stands at 2.65 for a bot placed at x = 3.
        if (flipped) root.Transform.LocalScale = new Vector3(-1f, 1f, 1f);

        Torso = Part(root, "Torso", new Vector2(0f, 1.9f), new Vector2(0.5f, 1f));
        TargetJoint2D bodyPull = Torso.SceneObject.AddComponent<TargetJoint2D>();
        UpperArm = Part(root, "Upper Arm", new Vector2(0.35f, 2.1f), new Vector2(0.14f, 0.5f));
        Shoulder = Hinge(UpperArm, Torso);
        // Mirroring negates the angles, so a mirrored rig has its limits negated.
        Shoulder.Limits = flipped ? new JointAngleLimits2D(0f, -ShoulderLowerLimit) : new JointAngleLimits2D(ShoulderLowerLimit, 0f);
        // Spans heights 1.35 to 1.85, so its top meets the lower end of the upper arm, where the
        // elbow is hinged.
        LowerArm = Part(root, "Lower Arm", new Vector2(0.35f, 1.6f), new Vector2(0.12f, 0.5f));
        Elbow = Hinge(LowerArm, UpperArm);
        TargetJoint2D throwingPalm = LowerArm.SceneObject.AddComponent<TargetJoint2D>();
        // The lower end of the forearm, half its length of 0.5 below the centre.
        throwingPalm.Anchor = new Vector2(0f, -0.25f);
        RigidBody2D backPalm = Part(root, "Back Palm", new Vector2(-0.4f, 1.5f), new Vector2(0.12f, 0.12f));
        TargetJoint2D otherPalm = backPalm.SceneObject.AddComponent<TargetJoint2D>();

        Controller = root.AddComponent<PlayerController>();
        // The fields are set through this local and read back through Controller.physics, so
        // PlayerPhysics has to be a shared object, not a copied value.
        PlayerPhysics physics = Controller.physics;
        physics.body = Torso;
        physics.bodyTargetJoint = bodyPull;
        physics.palm1TargetJoint = otherPalm;
        physics.palm2TargetJoint = throwingPalm;
        physics.throwingUpperArmHingeJoint = Shoulder;
        physics.throwingLowerArmHingeJoint = Elbow;
        physics.leftPalmPoint = Point(root.Transform, "Back Palm Rest", new Vector2(-0.4f, 1.4f));
        // Coincides with the forearm's end as built (1.6 - 0.25 = 1.35), so the throwing hand
        // starts at its rest point.
        physics.rightPalmPoint = Point(root.Transform, "Palm Rest", new Vector2(0.35f, 1.35f));
        // Hangs on the root, so it stays put while the arm moves, unlike the aiming point, which
        // travels with the forearm.
        physics.throwingPalmPoint = Point(root.Transform, "Throwing Palm", new Vector2(-0.1f, 3.1f));
        physics.aimingPoint = Point(LowerArm.Transform, "Aiming Point", new Vector2(0f, -0.25f));

        Player = world.NewEntity();
        // Ids must be given by hand when a test adds fighters, since statistics are kept by id.
        // The side follows the mirroring unless passed in.
        Player.Get<CPlayer>() = new CPlayer { id = id, name = id == 1 ? "YOU" : "BOT", playerController = Controller, side = side ?? (flipped ? StageSide.Right : StageSide.Left) };
        Player.Get<CHealth>().Init(100f);
        OtherHand = world.NewEntity();
        OtherHand.Get<CHand>() = new CHand { idlePalmTransform = physics.leftPalmPoint, palmTargetJoint = otherPalm };
        ThrowingHand = world.NewEntity();
        ThrowingHand.Get<CHand>() = new CHand { idlePalmTransform = physics.rightPalmPoint, palmTargetJoint = throwingPalm };
        // Only this hand gets the throwing component. ePlayer links it to the player entity, which
        // receives the aim and throw events.
        ThrowingHand.Get<CThrowingHand>() = new CThrowingHand
        {
            upperHingeJoint = Shoulder,
            lowerHingeJoint = Elbow,
            throwingPalmTransform = physics.throwingPalmPoint,
            weaponAttachTransform = physics.aimingPoint,
            ePlayer = Player,
        };
    }

    public PlayerController Controller { get; }

    public RigidBody2D Torso { get; }

    public RigidBody2D UpperArm { get; }

    public RigidBody2D LowerArm { get; }

    public HingeJoint2D Shoulder { get; }

    public HingeJoint2D Elbow { get; }

    public EcsEntity Player { get; }

    public EcsEntity OtherHand { get; }

    public EcsEntity ThrowingHand { get; }

    public ref CThrowingHand Arm => ref ThrowingHand.Get<CThrowingHand>();

    /// <summary>
    /// Returned by reference, so assigning Health.current changes the component itself and not a
    /// copy.
    /// </summary>
    public ref CHealth Health => ref Player.Get<CHealth>();

    /// <summary>
    /// The default direction is +X for a flipped fighter too; it is not mirrored.
    /// </summary>
    public void Aim(float force = 1f, Vector2? direction = null) =>
        Player.Get<OnWeaponAiming>() = new OnWeaponAiming { force = force, direction = direction ?? Vector2.UnitX };

    public void Release(float force = 1f, Vector2? direction = null) =>
        Player.Get<OnWeaponThrown>() = new OnWeaponThrown { force = force, direction = direction ?? Vector2.UnitX };

    private static RigidBody2D Part(SceneObject root, string name, Vector2 position, Vector2 size)
    {
        // This layer makes a struck part take the character push instead of the one for other
        // bodies.
        var part = new SceneObject(name) { Layer = WeaponsFixture.CharacterLayer };
        // Keeps the local values, so the position set next is read in the root's space, mirrored
        // or not.
        part.Transform.SetParent(root.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = new Vector3(position, 0f);
        part.AddComponent<BoxCollider2D>().Size = size;
        return part.AddComponent<RigidBody2D>();
    }

    private static HingeJoint2D Hinge(RigidBody2D part, RigidBody2D parent)
    {
        HingeJoint2D hinge = part.SceneObject.AddComponent<HingeJoint2D>();
        // The top edge of a part 0.5 high; a part of another height would hinge away from its end.
        hinge.Anchor = new Vector2(0f, 0.25f);
        hinge.ConnectedBody = parent;
        return hinge;
    }

    private static Transform Point(Transform parent, string name, Vector2 position)
    {
        var point = new SceneObject(name);
        point.Transform.SetParent(parent, worldPositionStays: false);
        point.Transform.LocalPosition = new Vector3(position, 0f);
        return point.Transform;
    }
}
