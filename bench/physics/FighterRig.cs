/*
 * Builds the puppets and the floor that a physics benchmark steps. Stage prepares a world once;
 * each constructor call then adds one puppet, creating every parent part before the part hinged to
 * it. Part, Hinge and Target add the components, and positions are given relative to the puppet's
 * root. After that, only the torso's target is moved, through Sway, while the other targets stay
 * as they were built.
 */
using Engine.Core;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Bench.Physics;

/// <summary>
/// A 12-body puppet like a fighter: torso, head, two arms and two legs of two parts each and two feet, joined
/// by limited hinges, held up by target joints on the torso, the feet and the forearms.
/// </summary>
internal sealed class FighterRig
{
    /// <summary>
    /// Shared by Part and Stage: the parts must sit on the very layer whose self-collision Stage
    /// turns off.
    /// </summary>
    public const int CharacterLayer = 8;

    private readonly TargetJoint2D m_torsoTarget;
    /// <summary>
    /// The fixed centre of the sway. Sway adds its offset to this and not to the current target, so
    /// the torso circles at radius 0.1 without drifting; at time 0 the offset is (0, 0.1).
    /// </summary>
    private readonly Vector2 m_torsoRest;

    public FighterRig(float x, bool mirrored)
    {
        var root = new SceneObject(mirrored ? "bot" : "player");
        root.Transform.Position = new Vector3(x, 0f, 0f);
        // A negative x scale on the root flips the local positions: with x = 2, a part at local
        // 0.32 lands at 1.68.
        if (mirrored) root.Transform.LocalScale = new Vector3(-1f, 1f, 1f);

        RigidBody2D torso = Part(root, "torso", new Vector2(0f, 1.3f), new Vector2(0.5f, 0.7f));
        Hinge(Part(root, "head", new Vector2(0f, 1.85f), new Vector2(0.3f, 0.35f)), torso, new Vector2(0f, -0.17f), new JointAngleLimits2D(-30f, 30f));
        // Two passes, side -1 then 1, add five parts each; with the torso and head that makes 12.
        for (int side = -1; side <= 1; side += 2)
        {
            RigidBody2D upperArm = Part(root, "upper arm", new Vector2(0.32f * side, 1.4f), new Vector2(0.12f, 0.35f));
            Hinge(upperArm, torso, new Vector2(0f, 0.17f), new JointAngleLimits2D(-150f, 60f));
            RigidBody2D forearm = Part(root, "forearm", new Vector2(0.32f * side, 1.05f), new Vector2(0.1f, 0.35f));
            Hinge(forearm, upperArm, new Vector2(0f, 0.17f), new JointAngleLimits2D(-120f, 0f));
            Target(forearm, new Vector2(0f, -0.17f));

            RigidBody2D thigh = Part(root, "thigh", new Vector2(0.13f * side, 0.72f), new Vector2(0.16f, 0.4f));
            Hinge(thigh, torso, new Vector2(0f, 0.2f), new JointAngleLimits2D(-90f, 90f));
            RigidBody2D shin = Part(root, "shin", new Vector2(0.13f * side, 0.32f), new Vector2(0.14f, 0.4f));
            Hinge(shin, thigh, new Vector2(0f, 0.2f), new JointAngleLimits2D(0f, 130f));
            RigidBody2D foot = Part(root, "foot", new Vector2(0.18f * side, 0.06f), new Vector2(0.25f, 0.1f));
            // The anchor is measured from the foot's centre: 0.18 - 0.05 = 0.13 is the shin's x,
            // and 0.06 + 0.05 = 0.11 lies about at the shin's lower end. Multiplying by side keeps
            // this true for the other leg.
            Hinge(foot, shin, new Vector2(-0.05f * side, 0.05f), new JointAngleLimits2D(-30f, 30f));
            Target(foot, Vector2.Zero);
        }
        m_torsoTarget = Target(torso, Vector2.Zero);
        // Read back from the joint, since Target sets only the anchor and leaves the target point
        // to the joint.
        m_torsoRest = m_torsoTarget.Target;
    }

    /// <summary>Moves the torso's target as the movement systems do every frame, which keeps the puppet awake.</summary>
    public void Sway(float time) => m_torsoTarget.Target = m_torsoRest + new Vector2(MathF.Sin(time), MathF.Cos(time)) * 0.1f;

    public static void Stage(PhysicsWorld2D world)
    {
        // Neighbouring parts overlap or nearly touch at the hinges, so contacts between them would
        // fight the joints. The two puppets share the layer, so they pass through each other too.
        world.IgnoreLayerCollision(CharacterLayer, CharacterLayer);
        var floor = new SceneObject("floor");
        // Half the height of 1 below zero, which puts the surface at y = 0, just under the feet,
        // whose undersides start at 0.06 - 0.05 = 0.01.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 1f);
    }

    private static RigidBody2D Part(SceneObject root, string name, Vector2 position, Vector2 size)
    {
        var part = new SceneObject(name) { Layer = CharacterLayer };
        part.Transform.SetParent(root.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = new Vector3(position, 0f);
        part.AddComponent<BoxCollider2D>().Size = size;
        return part.AddComponent<RigidBody2D>();
    }

    private static void Hinge(RigidBody2D part, RigidBody2D parent, Vector2 anchor, JointAngleLimits2D limits)
    {
        HingeJoint2D hinge = part.SceneObject.AddComponent<HingeJoint2D>();
        hinge.Anchor = anchor;
        hinge.ConnectedBody = parent;
        hinge.Limits = limits;
    }

    private static TargetJoint2D Target(RigidBody2D part, Vector2 anchor)
    {
        TargetJoint2D target = part.SceneObject.AddComponent<TargetJoint2D>();
        target.Anchor = anchor;
        return target;
    }
}
