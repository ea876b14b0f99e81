/*
 * Throws a fighter's limp body with a strong velocity in a running match and checks that its parts
 * stay within the fighting area. The test opens the level, starts the fight, releases the joints
 * of the chosen fighter, then records the furthest positions of its bodies over 180 steps.
 */
using Engine.Core;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class FallenStaysOnStageTests
{
    [Theory]
    // The bot flung away to the right, the local fighter to the left, either of them high into the air.
    [InlineData(false, 40f, 6f)]
    [InlineData(true, -40f, 6f)]
    [InlineData(false, 5f, 40f)]
    public void KillingPushLeavesTheRagDollInsideTheFightingArea(bool localPlayer, float pushX, float pushY)
    {
        using var game = new TestGame("http://127.0.0.1:9", "Kid");
        game.Open("LevelDefault");
        // A few steps run before the tap, and the tap before the fighters are looked up.
        for (int i = 0; i < 5; i++) game.Step();
        game.Tap("Pre-fight Play Button");
        LevelSetup level = game.Find<GameSimulation>()!.levelSetup;
        PlayerController fighter = localPlayer ? level.localPlayer : level.enemyPlayer;

        // Fallen as a killing blow leaves it: nothing holds it up, and its torso flies.
        foreach (TargetJoint2D joint in fighter.GetComponentsInChildren<TargetJoint2D>()) joint.Enabled = false;
        foreach (HingeJoint2D hinge in fighter.GetComponentsInChildren<HingeJoint2D>()) hinge.UseMotor = false;
        fighter.physics.body.Velocity = new Vector2(pushX, pushY);
        // Each extreme starts at the opposite end of the float range, so the first part measured
        // replaces it.
        float highest = float.MinValue, leftmost = float.MaxValue, rightmost = float.MinValue;
        for (int frame = 0; frame < 180; frame++)
        {
            game.Step();
            // Measured after each step, so a part that leaves and comes back still fails the test.
            foreach (RigidBody2D part in fighter.GetComponentsInChildren<RigidBody2D>())
            {
                highest = MathF.Max(highest, part.Position.Y);
                leftmost = MathF.Min(leftmost, part.Position.X);
                rightmost = MathF.Max(rightmost, part.Position.X);
            }
        }

        BoundingBox area = MatchScene.FightingArea;
        Assert.InRange(leftmost, area.Min.X, area.Max.X);
        Assert.InRange(rightmost, area.Min.X, area.Max.X);
        // The top allows half a unit of overshoot; the sides allow none.
        Assert.True(highest <= area.Max.Y + 0.5f, $"a part rose to {highest}");
        Assert.Empty(game.Errors);
    }
}
