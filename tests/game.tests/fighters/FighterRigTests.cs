/*
 * Checks the fighter's rig and its work with the physics and throwing systems: parts and layers,
 * draw order, resting pose, arm raising, the start of a thrown weapon's flight and collision
 * lookups. The fixture supplies a local fighter and a mirrored bot, and each test that needs
 * motion passes only the systems it wants to Start, then steps frames or seconds. Systems run in
 * the order given, so the hook that feeds input goes first and the one that observes goes last.
 * Config changes and weapon templates are put in place before Start.
 */
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Rendering;
using Microsoft.Xna.Framework;
using static Game.Tests.FightersFixture;

namespace Game.Tests;

public sealed class FighterRigTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so config changes and added parts
    /// don't carry over.
    /// </summary>
    private readonly FightersFixture m_f = new();

    /// <summary>
    /// Searches the hand entities by their owner's player id, afresh on each call. A missing hand
    /// throws, so a wait loop can't mistake it for an arm not yet raised.
    /// </summary>
    private CThrowingHand ThrowingHand(int id)
    {
        foreach (EcsEntity hand in m_f.World.GetFilter<EcsFilter<CThrowingHand>>())
        {
            CThrowingHand arm = hand.Get<CThrowingHand>();
            if (arm.ePlayer.Get<CPlayer>().id == id) return arm;
        }
        throw new InvalidOperationException($"No throwing hand of player {id}.");
    }

    /// <summary>A weapon's centre of mass, the point its flight follows: the centroid of its colliders, by area.</summary>
    private static Vector2 Centre(BladedWeapon weapon)
    {
        Vector2 sum = Vector2.Zero;
        float area = 0f;
        foreach (BoxCollider2D box in weapon.SceneObject.GetComponents<BoxCollider2D>())
        {
            // Larger boxes weigh more: areas 2 and 1 at offsets x = 0 and x = 3 give (0 * 2 + 3 *
            // 1) / 3 = 1.
            float a = box.Size.X * box.Size.Y;
            sum += box.Offset * a;
            area += a;
        }
        // The average is in the weapon's local space and needs at least one box, as the area is
        // the divisor; the transform then carries it into the world.
        return Planar(weapon.Transform.TransformPoint(new Vector3(sum / area, 0f)));
    }

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void RigNamesItsOwnPartsAllOnTheCharacterLayer()
    {
        PlayerPhysics physics = m_f.Local.physics;
        Transform root = m_f.Local.Transform;
        Behaviour[] parts =
        [
            physics.body, physics.foot1TargetJoint, physics.foot2TargetJoint, physics.palm1TargetJoint, physics.palm2TargetJoint,
            physics.bodyTargetJoint, physics.throwingUpperArmHingeJoint, physics.throwingLowerArmHingeJoint,
        ];
        Transform[] points = [physics.leftPalmPoint, physics.rightPalmPoint, physics.throwingPalmPoint, physics.aimingPoint, physics.releasePoint];

        Assert.All(parts, part => Assert.True(part.Transform.IsChildOf(root)));
        Assert.All(parts, part => Assert.Equal(MatchScene.CharacterLayer, part.SceneObject.Layer));
        Assert.All(points, point => Assert.True(point.IsChildOf(root)));
        Assert.Same(physics.body, physics.bodyTargetJoint.AttachedRigidBody);
        Assert.True(physics.throwingUpperArmHingeJoint.UseLimits);
        Assert.Equal(FighterRig.ShoulderLimits, physics.throwingUpperArmHingeJoint.Limits);
        // The weapon point rides on the throwing palm, so a held weapon is joined to the hand's body.
        Assert.Same(physics.palm2TargetJoint.AttachedRigidBody, physics.aimingPoint.SceneObject.GetComponentInParent<RigidBody2D>());
        // The path's start leans and ducks with the torso.
        Assert.Same(physics.body.Transform, physics.releasePoint.Parent);
        // A held weapon points out of the fist along the forearm, away from the elbow (the forearm's +y).
        Assert.True(Vector3.Dot(physics.aimingPoint.Up, -physics.throwingLowerArmHingeJoint.Transform.Up) > 0.99f);
        Assert.Equal(4, new[] { physics.foot1TargetJoint, physics.foot2TargetJoint, physics.palm1TargetJoint, physics.palm2TargetJoint }
            .Select(joint => joint.SceneObject).Distinct().Count());
    }

    [Fact]
    public void EveryPartIsInkedAndTheFarSideIsDrawnBehindTheTorso()
    {
        var orders = new Dictionary<string, int>();
        foreach (RigidBody2D part in m_f.Local.GetComponentsInChildren<RigidBody2D>())
        {
            SpriteRenderer renderer = part.SceneObject.GetComponent<SpriteRenderer>()!;
            Sprite sprite = renderer.Sprite!;
            // Two pixels in from the left edge of the middle row: the rim, which the renderer's tint darkens alike.
            Color rim = sprite.Pixels[sprite.Height / 2 * sprite.Width + 2];
            Assert.True((rim.R, rim.G, rim.B) == (FighterRig.Rim.R, FighterRig.Rim.G, FighterRig.Rim.B), $"{part.Name} is not inked: {rim}");
            orders[part.Name] = renderer.SortingOrder;
        }

        int torso = orders["Torso"];
        // Parts are sorted into far and near side by the start of their names, so a part's name
        // decides which rule it must meet.
        Assert.All(orders.Where(o => o.Key.StartsWith("Back ") || o.Key.StartsWith("Guard ")), o => Assert.True(o.Value < torso, o.Key));
        Assert.All(orders.Where(o => o.Key.StartsWith("Front ") || o.Key.StartsWith("Throwing ") || o.Key == "Head"), o => Assert.True(o.Value > torso, o.Key));
        Assert.True(orders["Throwing Upper Arm"] > orders["Head"], "the throwing arm swings in front of the head");
    }

    [Fact]
    public void BothFightersStandOnTheirPullsFacingEachOther()
    {
        // Bots that dodge or throw would leave the resting pose this test measures.
        m_f.Config.bots.enableEvasion = false;
        m_f.Config.bots.enableThrows = false;
        m_f.Start(new SMarionette(), new SLocalPlayerMovementControls(), new SBots());

        m_f.Seconds(3f);

        ControlsConfig controls = m_f.Config.controls;
        // The facing sign is 1 towards the right and -1 towards the left, so one comparison below
        // serves both fighters.
        foreach ((PlayerController fighter, float x, float facing) in new[] { (m_f.Local, LocalX, 1f), (m_f.Bot, BotX, -1f) })
        {
            PlayerPhysics physics = fighter.physics;
            // The joint pulls at its anchor, not at the torso's origin, so the anchor is taken
            // into world space first.
            Vector2 torsoAnchor = Planar(physics.bodyTargetJoint.Transform.TransformPoint(new Vector3(physics.bodyTargetJoint.Anchor, 0f)));
            Near(new Vector2(x, controls.bodyBaseVerticalLevel), torsoAnchor, controls.randomMovement + 0.1f);
            // The feet aren't mirrored: for both fighters foot1 stands at x minus the offset and
            // foot2 at x plus it.
            Near(new Vector2(x - controls.feetOffset, controls.feetBaseVerticalLevel), Planar(physics.foot1TargetJoint.Transform.Position), 0.05f);
            Near(new Vector2(x + controls.feetOffset, controls.feetBaseVerticalLevel), Planar(physics.foot2TargetJoint.Transform.Position), 0.05f);
            Assert.True(physics.body.Velocity.Length() < 0.5f, $"{fighter.Name} torso still moving at {physics.body.Velocity}");
            // The guard palm rests in front of the chest, on the side of the opponent.
            Assert.True((physics.leftPalmPoint.Position.X - physics.body.Position.X) * facing > 0.1f, $"{fighter.Name} does not face its opponent");
        }
        Assert.Equal(1f, m_f.Local.Transform.LocalScale.X);
        Assert.Equal(-1f, m_f.Bot.Transform.LocalScale.X);
        Assert.Empty(m_f.Errors);
    }

    [Fact]
    public void ThrowingArmDrivenTowardsItsLowerLimitIsHighAndCanThrowAtTheAimPoint()
    {
        // SMarionette runs alone, so the arm system doesn't compete with the motor speed set
        // below.
        m_f.Start(new SMarionette());
        m_f.Frames(1);
        foreach (PlayerController fighter in new[] { m_f.Local, m_f.Bot })
        {
            PlayerPhysics physics = fighter.physics;
            HingeJoint2D shoulder = physics.throwingUpperArmHingeJoint;
            // The hanging arm has to fail the check first, or passing it later would prove
            // nothing.
            Assert.False(fighter.HandIsHigh(shoulder, 0.7f), $"{fighter.Name}'s hanging arm counts as high");
            // Raising speeds are negative, mirrored for a flipped fighter, as the arm system drives them.
            shoulder.Motor = shoulder.Motor with { MotorSpeed = fighter.IsFlipped ? 200f : -200f };
            shoulder.UseMotor = true;
            physics.palm2TargetJoint.Target = Planar(physics.throwingPalmPoint.Position);
        }

        m_f.Seconds(1.5f);

        foreach (PlayerController fighter in new[] { m_f.Local, m_f.Bot })
        {
            Assert.True(fighter.HandIsHigh(fighter.physics.throwingUpperArmHingeJoint, 0.7f), $"{fighter.Name}'s raised arm is not high");
            Assert.True(fighter.HandCanThrow(), $"{fighter.Name}'s raised arm cannot throw");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ThrownWeaponStartsItsFlightAtTheReleasePointSeenWhileAiming(int id)
    {
        // The match's own arm speed and weapons: the swing decides where the weapon leaves.
        SimulationConfig match = SimulationConfig.Load(m_f.Runtime);
        m_f.Config.controls = match.controls;
        m_f.Config.weapons = match.weapons;
        WeaponTemplates.Create(m_f.Config.weapons);
        m_f.Level.weaponsContainer = new SceneObject("Weapons").Transform;
        PlayerController fighter = id == 1 ? m_f.Local : m_f.Bot;
        Vector2 direction = default;
        // Both flags are shared with the input hook: the test sets them between frames and the
        // hook reads them on its next pass.
        bool aiming = false, release = false;
        Vector2? weaponCentre = null;
        var input = new PassHook
        {
            OnRun = () =>
            {
                EcsEntity player = m_f.PlayerEntity(id);
                if (aiming) player.Get<OnWeaponAiming>() = new OnWeaponAiming { force = 0.8f, direction = direction };
                if (release) player.Get<OnWeaponThrown>() = new OnWeaponThrown { force = 0.8f, direction = direction };
                // Cleared in the pass that used it, so one release gives one throw event.
                release = false;
            },
        };
        var thrown = new PassHook
        {
            OnRun = () =>
            {
                // Only the first centre is kept, from the pass in which the weapon entity appears,
                // as later ones would have moved along the flight.
                foreach (EcsEntity weapon in m_f.World.GetFilter<EcsFilter<CWeapon>>()) weaponCentre ??= Centre(weapon.Get<CWeapon>().bladedWeapon);
            },
        };
        // The input hook comes before the systems that read its components, and the observer after
        // SThrowWeapon, so that a new weapon is seen before another pass moves it.
        m_f.Start(input, new SMarionette(), new SHandsMovements(), new SThrowWeapon(), thrown);
        m_f.Seconds(2f);

        // At the opponent, the way the mirrored fighter faces.
        direction = new Vector2(fighter.IsFlipped ? -1f : 1f, 0.3f);
        aiming = true;
        // The release has to come from a raised arm, so up to 120 frames are allowed for it to get
        // there.
        for (int frame = 0; frame < 120 && !ThrowingHand(id).wasInThrowingPosition; frame++) m_f.Frames(1);
        Assert.True(ThrowingHand(id).wasInThrowingPosition, "the arm never got into throwing position");
        // A look along the path before letting go.
        m_f.Seconds(0.3f);
        // Read before the release, because the point hangs on the torso and moves with it during
        // the swing.
        Vector2 releasePoint = Planar(fighter.physics.releasePoint.Position);
        aiming = false;
        release = true;
        for (int frame = 0; frame < 60 && weaponCentre == null; frame++) m_f.Frames(1);

        Assert.NotNull(weaponCentre);
        // Far from the raised hand where the weapon was held: the path used to start there.
        Assert.True(Vector2.Distance(releasePoint, Planar(fighter.physics.throwingPalmPoint.Position)) > 0.8f);
        // The palm is more than 0.8 away, so a flight starting at the hand couldn't come within
        // 0.25 of the release point.
        Near(releasePoint, weaponCentre.Value, 0.25f);
        Assert.Empty(m_f.Errors);
    }

    [Fact]
    public void ColliderQueriesKnowOnlyTheCollidersPresentWhenTheFighterWoke()
    {
        // This frame lets the fighter wake and take stock of its colliders before the late part is
        // attached.
        m_f.Frames(1);
        var late = new SceneObject("Late Part");
        late.Transform.SetParent(m_f.Local.Transform, worldPositionStays: false);
        CircleCollider2D lateCollider = late.AddComponent<CircleCollider2D>();

        Assert.True(m_f.Local.ContainsCollider(m_f.Local.physics.body.GetComponent<Collider2D>()!));
        Assert.False(m_f.Local.ContainsCollider(m_f.Bot.physics.body.GetComponent<Collider2D>()!));
        // The late collider is below the fighter's transform yet unknown to it, so the lookup
        // doesn't follow the live hierarchy.
        Assert.False(m_f.Local.ContainsCollider(lateCollider));
    }

    [Fact]
    public void FighterStopsTouchingItsOwnWeaponButNotTheOthers()
    {
        m_f.Frames(1);
        var knife = new SceneObject("Knife");
        BladedWeapon weapon = knife.AddComponent<BladedWeapon>();
        BoxCollider2D blade = knife.AddComponent<BoxCollider2D>();
        // A second collider on a child object makes sure the weapon's colliders are found below
        // its root too.
        var handle = new SceneObject("Handle");
        handle.Transform.SetParent(knife.Transform, worldPositionStays: false);
        CircleCollider2D grip = handle.AddComponent<CircleCollider2D>();

        m_f.Local.DisableCollisionsWith(weapon);

        List<Collider2D> own = m_f.Local.GetComponentsInChildren<Collider2D>();
        // The count keeps the check below from passing on an empty or partial list.
        Assert.True(own.Count >= 13);
        Assert.All(own, part => Assert.True(m_f.Physics.GetIgnoreCollision(blade, part) && m_f.Physics.GetIgnoreCollision(grip, part)));
        Assert.All(m_f.Bot.GetComponentsInChildren<Collider2D>(), part => Assert.False(m_f.Physics.GetIgnoreCollision(blade, part)));
    }
}
