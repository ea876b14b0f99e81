/*
 * Checks where colliders really are in the world, mostly by asking ClosestPoint for the surface
 * point nearest to a probe and comparing it with a value worked out by hand. Make builds the
 * shapes for the table-driven test; the others vary scale, offset, mirroring, parenting and the
 * lack of a body. Each test creates its PhysicsFixture first, because the scene objects and static
 * helpers that follow are not handed one.
 */
using Engine.Core;
using Engine.Physics;
using Microsoft.Xna.Framework;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

public class ColliderTests
{
    private static Collider2D Make(SceneObject obj, string shape) => shape switch
    {
        "box" => With(obj.AddComponent<BoxCollider2D>(), c => c.Size = new Vector2(2f, 2f)),
        "circle" => With(obj.AddComponent<CircleCollider2D>(), c => c.Radius = 1f),
        "capsule" => With(obj.AddComponent<CapsuleCollider2D>(), c => c.Size = new Vector2(1f, 3f)),
        "wide capsule" => With(obj.AddComponent<CapsuleCollider2D>(), c =>
        {
            c.Direction = CapsuleDirection2D.Horizontal;
            c.Size = new Vector2(3f, 1f);
        }),
        "triangle" => With(obj.AddComponent<PolygonCollider2D>(), c => c.Points = [new(0f, 0f), new(2f, 0f), new(0f, 2f)]),
        "L" => With(obj.AddComponent<PolygonCollider2D>(), c => c.Points = [new(0f, 0f), new(2f, 0f), new(2f, 1f), new(1f, 1f), new(1f, 2f), new(0f, 2f)]),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// Lets a switch arm configure a component and still yield it as an expression.
    /// </summary>
    private static T With<T>(T collider, Action<T> set)
    {
        set(collider);
        return collider;
    }

    /// <summary>
    /// A probe inside the shape comes back unchanged, as in the third row. The L row tests the
    /// notch: from (1.8, 1.5) the ledge at y = 1 is 0.5 away and the wall at x = 1 is 0.8 away, so
    /// (1.8, 1) wins. Treating the L as its convex hull would give (1.65, 1.35).
    /// </summary>
    [Theory]
    [InlineData("box", 5f, 0f, 1f, 0f)]
    [InlineData("box", 5f, 5f, 1f, 1f)]
    [InlineData("box", 0.2f, 0.3f, 0.2f, 0.3f)]
    [InlineData("circle", 0f, 5f, 0f, 1f)]
    [InlineData("capsule", 0f, 5f, 0f, 1.5f)]
    [InlineData("capsule", 5f, 0f, 0.5f, 0f)]
    [InlineData("wide capsule", 5f, 0f, 1.5f, 0f)]
    [InlineData("triangle", 2f, 2f, 1f, 1f)]
    [InlineData("L", 1.8f, 1.5f, 1.8f, 1f)]
    public void ClosestPointLiesOnTheShape(string shape, float x, float y, float expectedX, float expectedY)
    {
        var f = new PhysicsFixture();
        Collider2D collider = Make(new SceneObject(shape), shape);

        Near(new Vector2(expectedX, expectedY), collider.ClosestPoint(new Vector2(x, y)), 2e-3f);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ScaleAndOffsetShapeTheCollider()
    {
        var f = new PhysicsFixture();
        var obj = new SceneObject("crate");
        obj.Transform.Position = new Vector3(10f, 0f, 0f);
        obj.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        BoxCollider2D box = obj.AddComponent<BoxCollider2D>();
        box.Offset = new Vector2(1f, 0f);

        // Scale applies to offset and size alike: the centre is 10 + 1 * 2 = 12 and the half-width
        // 0.5 * 2 = 1, so the right edge is at 13. The half-height is 0.5 * 3 = 1.5.
        Near(new Vector2(13f, 0f), box.ClosestPoint(new Vector2(20f, 0f)));
        Near(new Vector2(12f, 1.5f), box.ClosestPoint(new Vector2(12f, 9f)));
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(-1f, false)]
    [InlineData(-1f, true)]
    public void NegativeXScaleMirrorsTheShapesOfABody(float scaleX, bool mirroredAfterWaking)
    {
        var f = new PhysicsFixture();
        SceneObject rig = Rig(mirroredAfterWaking ? 1f : scaleX);
        RigidBody2D part = PartOf(rig, "part");
        part.GravityScale = 0f;
        BoxCollider2D box = part.GetComponent<BoxCollider2D>()!;
        box.Offset = new Vector2(0.5f, 0f);
        f.Steps(1);
        // In the third case the body has already been through a step unmirrored, so its existing
        // shapes have to follow the change.
        if (mirroredAfterWaking) Mirror(rig, scaleX);
        f.Steps(1);

        // The box spans local x 1..2 of the rig, mirrored to -2..-1.
        Near(new Vector2(2f * scaleX, 0f), box.ClosestPoint(new Vector2(10f * scaleX, 0f)));
        // Probing from the origin finds the near edge, so both ends are pinned. With the offset
        // left unmirrored, the box would span -1..0 and the far probe would give -1 instead of -2.
        Near(new Vector2(1f * scaleX, 0f), box.ClosestPoint(new Vector2(0f, 0f)));
        Near(new Vector2(scaleX, 0f), part.Position);
    }

    [Fact]
    public void ColliderOnAChildObjectMovesWithTheParentBody()
    {
        var f = new PhysicsFixture();
        var bodyObject = new SceneObject("torso");
        RigidBody2D body = bodyObject.AddComponent<RigidBody2D>();
        body.GravityScale = 0f;
        var child = new SceneObject("arm");
        child.Transform.SetParent(bodyObject.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        CircleCollider2D arm = child.AddComponent<CircleCollider2D>();

        body.Velocity = new Vector2(0f, 1f);
        f.Steps(10);

        Assert.Same(body, arm.AttachedRigidBody);
        // Ten steps of 0.02 s at speed 1 lift the circle by 0.2, and its radius adds 0.5, hence
        // 0.7.
        Near(new Vector2(2f, 0.7f), arm.ClosestPoint(new Vector2(2f, 5f)));
    }

    [Fact]
    public void ColliderWithoutABodyStandsInTheWorldAndFollowsItsTransform()
    {
        var f = new PhysicsFixture();
        BoxCollider2D floor = Floor();
        Assert.Null(floor.AttachedRigidBody);
        RigidBody2D box = Box("box", new Vector2(0f, 3f));
        f.Steps(60);
        Near(0.5f, box.Position.Y, 0.02f);

        // The box is at rest by now and has to start moving again when its support goes. The
        // floor's top drops from 0 to -2, so the box's centre settles at -1.5.
        floor.Transform.Position = new Vector3(0f, -2.5f, 0f);
        f.Steps(60);

        Near(-1.5f, box.Position.Y, 0.02f);
    }
}
