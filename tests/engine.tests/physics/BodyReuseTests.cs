using Engine.Core;
using Engine.Physics;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

/// <summary>
/// An object switched off and on again (as a pool does) gets its engine body and fixtures back instead of new
/// ones, lands where it is put, and takes fresh fixtures when its shape or scale changed while it was off.
/// </summary>
public class BodyReuseTests
{
    public enum ChangeWhileOff { None, Size, Mirrored, Scaled }

    [Theory]
    [InlineData(ChangeWhileOff.None, true, 0.5f)]
    [InlineData(ChangeWhileOff.Size, false, 1f)]
    [InlineData(ChangeWhileOff.Mirrored, false, 0.5f)]
    [InlineData(ChangeWhileOff.Scaled, false, 1f)]
    public void ASwitchedOffBodyComesBackWithItsFixturesUnlessItsShapeChanged(ChangeWhileOff change, bool sameFixtures, float halfHeight)
    {
        var f = new PhysicsFixture();
        Floor();
        RigidBody2D box = Box("box", new Vector2(0f, 3f));
        f.Steps(100);
        Body body = box.AetherBody!;
        Fixture fixture = body.FixtureList[0];

        box.SceneObject.SetActive(false);
        box.Transform.Position = new Vector3(5f, 3f, 0f);
        switch (change)
        {
            case ChangeWhileOff.Size: box.GetComponent<BoxCollider2D>()!.Size = new Vector2(1f, 2f); break;
            case ChangeWhileOff.Mirrored: box.Transform.LocalScale = new Vector3(-1f, 1f, 1f); break;
            case ChangeWhileOff.Scaled: box.Transform.LocalScale = new Vector3(1f, 2f, 1f); break;
        }
        box.SceneObject.SetActive(true);
        f.Steps(150);

        Assert.Same(body, box.AetherBody);
        Assert.Single(body.FixtureList);
        Assert.Equal(sameFixtures, ReferenceEquals(fixture, body.FixtureList[0]));
        // It fell from where it was put and rests on the floor by its current shape.
        Near(5f, box.Position.X, 0.05f);
        Near(halfHeight, box.Position.Y, 0.05f);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void SwitchingAnObjectOffAndOnAgainAllocatesNothingOutsideThePhysicsEnginesStep()
    {
        var f = new PhysicsFixture();
        Floor();
        RigidBody2D box = Box("box", new Vector2(0f, 0.5f));
        box.SceneObject.AddComponent<CircleCollider2D>().Offset = new Vector2(0f, 0.5f);
        f.Steps(5);
        FrameTimes times = f.Engine.Runtime.Subsystem<FrameTimes>();

        // The physics engine's own step allocates a little (a closure in its solver): that is not ours to save.
        long fewestOurs = long.MaxValue;
        for (int round = 0; round < 5 && fewestOurs > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long inPhysics = times.AllocatedBytesInPhysics;
            box.SceneObject.SetActive(false);
            box.SceneObject.SetActive(true);
            f.Steps(1);
            long ours = GC.GetAllocatedBytesForCurrentThread() - before - (times.AllocatedBytesInPhysics - inPhysics);
            fewestOurs = Math.Min(fewestOurs, ours);
        }

        Assert.Equal(0, fewestOurs);
        Assert.Equal(2, box.AetherBody!.FixtureList.Count);
    }

    [Fact]
    public void ACopyOfAnObjectThatWasSwitchedOffGetsABodyAndFixturesOfItsOwn()
    {
        var f = new PhysicsFixture();
        Floor();
        RigidBody2D original = Box("box", new Vector2(0f, 3f));
        f.Steps(5);
        original.SceneObject.SetActive(false);

        SceneObject copy = SceneObject.Instantiate(original.SceneObject, position: new Vector3(4f, 3f, 0f));
        copy.SetActive(true);
        original.SceneObject.SetActive(true);
        f.Steps(150);

        RigidBody2D copied = copy.GetComponent<RigidBody2D>()!;
        Assert.NotSame(original.AetherBody, copied.AetherBody);
        Assert.NotSame(original.AetherBody!.FixtureList[0], copied.AetherBody!.FixtureList[0]);
        Near(new Vector2(0f, 0.5f), original.Position, 0.05f);
        Near(new Vector2(4f, 0.5f), copied.Position, 0.05f);
        Assert.Empty(f.Errors);
    }
}
