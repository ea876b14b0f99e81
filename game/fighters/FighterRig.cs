using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// Builds a fighter: a marionette-like rag-doll facing +x whose root stands on its standing point. A torso
/// pulled by a target joint, a head, two legs whose feet are pulled by target joints, a guard arm and a
/// throwing arm whose palms are pulled by target joints; the throwing arm's shoulder and elbow are limited,
/// motor-driven hinges. Every part is a body on <paramref name="layer"/> directly under the root, so a
/// negative x-scale on the root mirrors the whole rig.
/// </summary>
/// <remarks>
/// Built in place rather than copied from a template: a copy would share the template's
/// <see cref="PlayerPhysics"/> record, which names the template's parts.
/// </remarks>
public static class FighterRig
{
    // Sprites are drawn at twice the engine's default density, so they stay crisp close to the camera.
    private const float Ppu = 200f;

    // Lengths in the root's space, laid out for the torso pulled to y 1.9 and the feet to y -0.3.
    private const float TorsoPull = 1.9f;
    private const float TorsoMiddle = 1.6f;
    private const float FootPull = -0.3f;
    private const float FeetApart = 0.33f;
    private const float TorsoWidth = 0.54f;
    private const float TorsoHeight = 0.92f;
    private const float HeadRadius = 0.26f;
    private const float LimbWidth = 0.2f;
    private const float ArmWidth = 0.16f;
    private const float PalmRadius = 0.1f;

    // Both hips on the middle line: the feet are placed by world x, so a mirrored fighter's legs swap sides.
    private const float HipHeight = 1.2f;
    private const float FootLength = 0.3f;
    private const float FootHeight = 0.12f;

    // A hit flashes the fighter red: at full strength at once, fading over a third of a second.
    private const float FlashSeconds = 0.35f;
    private static readonly Color s_damagedColor = new(255, 72, 60);
    private static readonly AnimationCurve s_flash = new(new Keyframe(0f, 0.9f), new Keyframe(0.15f, 1f), new Keyframe(1f, 0f));

    private const float Outline = 0.022f;

    /// <summary>
    /// The rim every part of a fighter (and every weapon) is inked with, as a shade of its own colour: the
    /// puppet reads as cut-out pieces against the dark stage, and a part tinted later (a hit's flash) keeps its rim.
    /// </summary>
    public static readonly Color Rim = new(80, 68, 72);

    private static readonly Vector2 s_ankleOnFoot = new(-0.06f, 0.07f);
    private static readonly Vector2 s_shoulder = new(0.02f, 2.0f);
    // Where a thrown weapon's centre starts its flight, seen from the torso as it leans back while aiming. The
    // release swings the arm down past the hip and throws the torso forwards and round, so the weapon leaves
    // low and well ahead of the raised hand (measured over many throws of a running match).
    private static readonly Vector2 s_releasePoint = new(0.69f, TorsoMiddle + 0.17f);

    /// <summary>
    /// Shoulder range of the throwing arm, from hanging straight down: the aim swings it back and up to the lower
    /// limit; the release swings it down and forwards, and the weapon leaves as it passes the bottom.
    /// </summary>
    public static readonly JointAngleLimits2D ShoulderLimits = new(-110f, 230f);

    /// <summary>A fighter at <paramref name="position"/>, its root carrying the <see cref="PlayerController"/> that names the parts.</summary>
    public static PlayerController Build(string name, Vector3 position, Color shirt, Color wood, int layer)
    {
        using (Runtime.Current.SuspendWake())
        {
            var root = new SceneObject(name);
            root.Transform.Position = position;
            var rig = new Rig(root, layer, shirt, wood);
            PlayerController controller = root.AddComponent<PlayerController>();
            rig.Assemble(controller.physics);
            rig.Shadow(controller.physics);
            root.AddComponent<MarionetteStrings>();
            root.AddComponent(new PlayerDamageIndication(null, s_flash, FlashSeconds, s_damagedColor));
            return controller;
        }
    }

    private sealed class Rig(SceneObject root, int layer, Color shirt, Color wood)
    {
        // Parts on the far side of the body are drawn darker, behind the torso.
        private readonly Color m_backColor = Color.Lerp(wood, Color.Black, 0.3f);

        public void Assemble(PlayerPhysics physics)
        {
            RigidBody2D torso = Body("Torso", new Vector2(0f, TorsoMiddle), 0f);
            torso.SceneObject.AddComponent<CapsuleCollider2D>().Size = new Vector2(TorsoWidth, TorsoHeight);
            Draw(torso.SceneObject, Capsule(TorsoWidth, TorsoHeight), shirt, 3);
            physics.body = torso;
            // Pulled high on the chest, the torso hangs upright from its pull like a marionette from its string.
            physics.bodyTargetJoint = Target(torso, new Vector2(0f, TorsoPull - TorsoMiddle));

            Head(torso);

            physics.foot1TargetJoint = Leg("Back", -1f, torso, m_backColor, 0);
            physics.foot2TargetJoint = Leg("Front", 1f, torso, wood, 4);

            // The guard arm: elbow low, palm held up in front of the chest.
            Vector2 guardElbow = new(0.06f, 1.55f);
            Vector2 guardWrist = new(0.4f, 1.75f);
            RigidBody2D guardUpper = Limb("Guard Upper Arm", s_shoulder + new Vector2(-0.04f, 0f), guardElbow, ArmWidth, m_backColor, 1);
            Hinge(guardUpper, torso, new JointAngleLimits2D(-100f, 150f));
            RigidBody2D guardLower = Limb("Guard Forearm", guardElbow, guardWrist, ArmWidth, m_backColor, 1);
            Hinge(guardLower, guardUpper, new JointAngleLimits2D(-20f, 120f));
            RigidBody2D guardPalm = Palm("Guard Palm", guardWrist, guardLower, m_backColor, 1);
            physics.palm1TargetJoint = Target(guardPalm, Vector2.Zero);
            physics.leftPalmPoint = Point("Guard Palm Rest", torso, guardPalm.Transform.Position);

            // The throwing arm hangs at the side with the forearm forwards; its hinges carry the motors the aim drives.
            Vector2 elbow = new(0f, 1.52f);
            Vector2 wrist = new(0.34f, 1.34f);
            RigidBody2D upper = Limb("Throwing Upper Arm", s_shoulder, elbow, ArmWidth, wood, 6);
            physics.throwingUpperArmHingeJoint = Hinge(upper, torso, ShoulderLimits);
            RigidBody2D lower = Limb("Throwing Forearm", elbow, wrist, ArmWidth, wood, 6);
            physics.throwingLowerArmHingeJoint = Hinge(lower, upper, new JointAngleLimits2D(-60f, 80f));
            RigidBody2D palm = Palm("Throwing Palm", wrist, lower, wood, 7);
            physics.palm2TargetJoint = Target(palm, Vector2.Zero);
            physics.rightPalmPoint = Point("Throwing Palm Rest", torso, palm.Transform.Position);
            physics.aimingPoint = Point("Aiming Point", palm, palm.Transform.Position);
            // A held weapon points along the point's +y: out of the fist, in line with the forearm.
            physics.aimingPoint.Rotation = lower.Transform.Rotation * Rotations.FromAngle2D(180f);
            // Where the palm is pulled while aiming: the arm stretched back and up at its shoulder limit.
            physics.throwingPalmPoint = Point("Throwing Palm Aim", torso, root.Transform.TransformPoint(new Vector3(-0.82f, 2.33f, 0f)));
            physics.releasePoint = Point("Release Point", torso, root.Transform.TransformPoint(new Vector3(s_releasePoint, 0f)));
        }

        private void Head(RigidBody2D torso)
        {
            RigidBody2D head = Body("Head", new Vector2(0.04f, 2.38f), 0f);
            head.SceneObject.AddComponent<CircleCollider2D>().Radius = HeadRadius;
            Draw(head.SceneObject, Capsule(2f * HeadRadius, 2f * HeadRadius), wood, 5);
            var eye = new SceneObject("Eye");
            eye.Transform.SetParent(head.Transform, worldPositionStays: false);
            eye.Transform.LocalPosition = new Vector3(0.13f, 0.05f, 0f);
            Draw(eye, SpriteFactory.Circle(Px(0.07f), Ppu), new Color(38, 34, 44), 6);
            HingeJoint2D neck = head.SceneObject.AddComponent<HingeJoint2D>();
            neck.Anchor = new Vector2(-0.04f, -0.24f);
            neck.ConnectedBody = torso;
            neck.Limits = new JointAngleLimits2D(-20f, 20f);
        }

        /// <summary>A thigh, a shin and a foot on the given side (-1 back, +1 front); returns the foot's target joint.</summary>
        private TargetJoint2D Leg(string side, float sign, RigidBody2D torso, Color tint, int order)
        {
            // The foot's target pulls its middle; the ankle sits above its heel, so the toes point forwards.
            Vector2 footMiddle = new(sign * FeetApart, FootPull);
            Vector2 ankle = footMiddle + s_ankleOnFoot;
            Vector2 hip = new(0f, HipHeight);
            Vector2 knee = (hip + ankle) * 0.5f + new Vector2(0.04f, 0f);
            RigidBody2D thigh = Limb(side + " Thigh", hip, knee, LimbWidth, tint, order);
            // Knees bend forwards: the thigh turns counter-clockwise at the hip, the shin clockwise at the knee.
            Hinge(thigh, torso, new JointAngleLimits2D(-45f, 115f));
            RigidBody2D shin = Limb(side + " Shin", knee, ankle, LimbWidth, tint, order);
            Hinge(shin, thigh, new JointAngleLimits2D(-150f, 5f));

            RigidBody2D foot = Body(side + " Foot", footMiddle, 0f);
            foot.SceneObject.AddComponent<BoxCollider2D>().Size = new Vector2(FootLength, FootHeight);
            Draw(foot.SceneObject, SpriteFactory.OutlinedRoundedBox(Px(FootLength), Px(FootHeight), Px(0.05f), Px(Outline), Rim, Ppu), tint, order);
            HingeJoint2D ankleJoint = foot.SceneObject.AddComponent<HingeJoint2D>();
            ankleJoint.Anchor = s_ankleOnFoot;
            ankleJoint.ConnectedBody = shin;
            ankleJoint.Limits = new JointAngleLimits2D(-35f, 35f);
            return Target(foot, Vector2.Zero);
        }

        /// <summary>A capsule body from <paramref name="from"/> down to <paramref name="to"/>, its local +y pointing back up to <paramref name="from"/>.</summary>
        private RigidBody2D Limb(string name, Vector2 from, Vector2 to, float width, Color tint, int order)
        {
            Vector2 along = to - from;
            float length = along.Length();
            float angle = MathHelper.ToDegrees(MathF.Atan2(along.Y, along.X)) + 90f;
            RigidBody2D body = Body(name, (from + to) * 0.5f, angle);
            body.SceneObject.AddComponent<CapsuleCollider2D>().Size = new Vector2(width, length + width);
            Draw(body.SceneObject, Capsule(width, length + width), tint, order);
            return body;
        }

        private RigidBody2D Palm(string name, Vector2 wrist, RigidBody2D forearm, Color tint, int order)
        {
            RigidBody2D palm = Body(name, wrist, 0f);
            palm.SceneObject.AddComponent<CircleCollider2D>().Radius = PalmRadius;
            Draw(palm.SceneObject, Capsule(2f * PalmRadius, 2f * PalmRadius), tint, order);
            HingeJoint2D joint = palm.SceneObject.AddComponent<HingeJoint2D>();
            joint.ConnectedBody = forearm;
            joint.Limits = new JointAngleLimits2D(-40f, 40f);
            return palm;
        }

        /// <summary>A dynamic body directly under the root at a point of the root's space, turned by <paramref name="angle"/> degrees.</summary>
        private RigidBody2D Body(string name, Vector2 at, float angle)
        {
            var part = new SceneObject(name) { Layer = layer };
            part.Transform.SetParent(root.Transform, worldPositionStays: false);
            part.Transform.LocalPosition = new Vector3(at, 0f);
            part.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
            return part.AddComponent<RigidBody2D>();
        }

        /// <summary>A hinge at the top end of a limb (its local +y end), joined to <paramref name="parent"/>.</summary>
        private static HingeJoint2D Hinge(RigidBody2D limb, RigidBody2D parent, JointAngleLimits2D limits)
        {
            // The capsule's length includes its rounded ends; the joint sits at the centre of the top one.
            Vector2 size = limb.SceneObject.GetComponent<CapsuleCollider2D>()!.Size;
            HingeJoint2D hinge = limb.SceneObject.AddComponent<HingeJoint2D>();
            hinge.Anchor = new Vector2(0f, (size.Y - size.X) * 0.5f);
            hinge.ConnectedBody = parent;
            hinge.Limits = limits;
            return hinge;
        }

        private static TargetJoint2D Target(RigidBody2D body, Vector2 anchor)
        {
            TargetJoint2D target = body.SceneObject.AddComponent<TargetJoint2D>();
            target.Anchor = anchor;
            return target;
        }

        /// <summary>A marker under <paramref name="parent"/> at a world point.</summary>
        private static Transform Point(string name, RigidBody2D parent, Vector3 world)
        {
            var point = new SceneObject(name);
            point.Transform.SetParent(parent.Transform, worldPositionStays: false);
            point.Transform.Position = world;
            return point.Transform;
        }

        /// <summary>A soft shadow on the floor under the torso and feet, following them as the fighter leans and falls.</summary>
        public void Shadow(PlayerPhysics physics)
        {
            var shadow = new SceneObject("Shadow");
            shadow.Transform.SetParent(root.Transform, worldPositionStays: false);
            Transform[] bodies = [physics.body.Transform, physics.foot1TargetJoint.Transform, physics.foot2TargetJoint.Transform];
            // Just above the floor the feet are pulled to.
            shadow.AddComponent(new SimpleShadow(bodies, root.Transform.Position.Y + FootPull - 0.09f));
            // Tinted on the renderer, its material left white: a hit's flash reddens materials, and a shadow does not flash.
            SpriteRenderer look = shadow.AddComponent<SpriteRenderer>();
            look.Sprite = SpriteFactory.ShadowEllipse(Px(1.6f), Px(0.5f), 0.6f, Ppu);
            look.Color = new Color(0, 0, 0, 120);
            look.SortingOrder = -1;
        }

        private static void Draw(SceneObject obj, Sprite sprite, Color tint, int order)
        {
            SpriteRenderer renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            // The part's colour lives in its own material: a hit's flash blends that material towards red.
            renderer.Material.Color = tint;
            renderer.SortingOrder = order;
        }

        /// <summary>An inked capsule (a circle when square) of a size in world units.</summary>
        private static Sprite Capsule(float width, float height) => SpriteFactory.OutlinedCapsule(Px(width), Px(height), Px(Outline), Rim, Ppu);

        private static int Px(float units) => Math.Max(1, (int)MathF.Round(units * Ppu));
    }
}
