/*
 * Checks an obstacle that lets bodies pass through while taking a push from them. Obstacle()
 * builds the prop at the origin and Weightless() the bodies that fly at it; Frames() then advances
 * the physics in fixed steps, and the tests read the velocities. Without gravity and collision
 * response, what the prop gains comes from the push alone.
 */
using Engine.Core;
using Engine.Physics;
using Microsoft.Xna.Framework;
using static Game.Tests.FightersFixture;

namespace Game.Tests;

public sealed class TraversableObstacleTests : IDisposable
{
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();

    public void Dispose() => m_f.Dispose();

    [Theory]
    [InlineData(1f, 0.5f, 10f)]
    [InlineData(0.5f, 0.5f, 10f)]
    [InlineData(1f, 1f, -4f)]
    public void BodyPassingThroughPushesTheObstacleWithItsMomentumAndKeepsItsSpeed(float multiplier, float mass, float speed)
    {
        (TraversableObstacle obstacle, RigidBody2D prop) = Obstacle(multiplier);
        // Starts 2 m away on the side it comes from, so that a negative speed also carries it
        // through the origin.
        RigidBody2D weapon = Weightless("Weapon", new Vector2(-MathF.Sign(speed) * 2f, 0f), mass);
        weapon.SceneObject.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 0.1f);
        weapon.Velocity = new Vector2(speed, 0f);

        // Worked through for the second case: 0.5 x 0.5 kg x 10 m/s = 1.25, which on 2 kg gives
        // the prop 0.625 m/s.
        Frames(60);

        // Momentum m v times the share, on a 2 kg prop, pushed on its middle line so it does not turn.
        Near(new Vector2(multiplier * mass * speed / 2f, 0f), prop.Velocity, 1e-3f);
        Near(0f, prop.AngularVelocity, 1e-3f);
        Near(new Vector2(speed, 0f), weapon.Velocity, 1e-4f);
        Assert.True(MathF.Sign(speed) * weapon.Position.X > 2f, "the weapon did not pass through");
        Assert.True(prop.GetComponent<BoxCollider2D>()!.IsTrigger);
    }

    [Fact]
    public void PushActsAtTheEnteringCollidersPointNearestTheObstacle()
    {
        (_, RigidBody2D prop) = Obstacle(1f);
        // Passing below the prop's middle, the push turns it.
        RigidBody2D weapon = Weightless("Weapon", new Vector2(-2f, -0.4f), 1f);
        // The circle spans Y from -0.6 to -0.2 and so overlaps the prop, whose lower edge is at
        // -0.5. A push to the right below the centre turns it counterclockwise, hence the positive
        // spin expected.
        weapon.SceneObject.AddComponent<CircleCollider2D>().Radius = 0.2f;
        weapon.Velocity = new Vector2(10f, 0f);

        Frames(30);

        Assert.True(prop.AngularVelocity > 1f, $"the prop turns at {prop.AngularVelocity}");
    }

    [Fact]
    public void ColliderWithoutItsOwnBodyPushesNothing()
    {
        (_, RigidBody2D prop) = Obstacle(1f);
        RigidBody2D weapon = Weightless("Weapon", new Vector2(-2f, 0f), 1f);
        var blade = new SceneObject("Blade");
        // The collider sits on a child object and the rigid body on its parent, so the entering
        // collider's own object has no body to take momentum from.
        blade.Transform.SetParent(weapon.Transform, worldPositionStays: false);
        blade.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 0.1f);
        weapon.Velocity = new Vector2(10f, 0f);

        Frames(30);

        // Proves that the weapon did cross the prop, so the zero velocity below isn't the result
        // of a miss.
        Assert.True(weapon.Position.X > 2f);
        Assert.Equal(Vector2.Zero, prop.Velocity);
    }

    [Fact]
    public void OnlyTheObstaclesOwnCollidersPresentAtStartBecomeTriggers()
    {
        (TraversableObstacle obstacle, RigidBody2D prop) = Obstacle(1f);
        var child = new SceneObject("Rim");
        child.Transform.SetParent(prop.Transform, worldPositionStays: false);
        CircleCollider2D rim = child.AddComponent<CircleCollider2D>();
        // The first frame lets the obstacle start and turn its colliders into triggers. The rim
        // was there already but belongs to a child, and the next collider comes too late; both
        // must stay solid.
        Frames(1);
        CircleCollider2D late = prop.SceneObject.AddComponent<CircleCollider2D>();
        Frames(1);

        Assert.True(prop.GetComponent<BoxCollider2D>()!.IsTrigger);
        Assert.False(rim.IsTrigger);
        Assert.False(late.IsTrigger);
        Assert.True(obstacle.IsActiveAndEnabled);
    }

    /// <summary>A weightless 2 kg prop at the origin, 1 m square.</summary>
    private static (TraversableObstacle, RigidBody2D) Obstacle(float multiplier)
    {
        RigidBody2D prop = Weightless("Prop", Vector2.Zero, 2f);
        // Without angular drag, a spin once given is not damped before it is measured.
        prop.AngularDrag = 0f;
        prop.SceneObject.AddComponent<BoxCollider2D>();
        TraversableObstacle obstacle = prop.SceneObject.AddComponent<TraversableObstacle>();
        obstacle.ImpulseMultiplier = multiplier;
        return (obstacle, prop);
    }

    private static RigidBody2D Weightless(string name, Vector2 position, float mass)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(position, 0f);
        RigidBody2D body = obj.AddComponent<RigidBody2D>();
        // Gravity would bend the straight paths and add to the velocities compared.
        body.GravityScale = 0f;
        body.Mass = mass;
        return body;
    }

    private void Frames(int count)
    {
        // Steps by exactly one fixed interval, so the number of frames is also the number of
        // physics steps.
        for (int i = 0; i < count; i++) m_f.Runtime.Step(m_f.Runtime.Clock.FixedDeltaTime);
    }
}
