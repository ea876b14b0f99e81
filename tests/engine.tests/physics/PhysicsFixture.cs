using Engine.Core;
using Engine.Physics;
using Engine.Tests.Core;
using Microsoft.Xna.Framework;

namespace Engine.Tests.Physics;

/// <summary>A headless runtime whose frames each run exactly one physics step, with builders for simple bodies.</summary>
internal sealed class PhysicsFixture
{
    public PhysicsFixture()
    {
        World = Engine.Runtime.Subsystem<PhysicsWorld2D>();
    }

    public HeadlessRun Engine { get; } = new();

    public PhysicsWorld2D World { get; }

    public IEnumerable<string> Errors => Engine.Errors;

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Engine.Runtime.Step(Engine.Runtime.Clock.FixedDeltaTime);
    }

    /// <summary>A dynamic unit box (or of the given size) with the engine's default body settings.</summary>
    public static RigidBody2D Box(string name, Vector2 position, Vector2? size = null, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null) obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.Transform.Position = new Vector3(position, 0f);
        obj.AddComponent<BoxCollider2D>().Size = size ?? Vector2.One;
        return obj.AddComponent<RigidBody2D>();
    }

    /// <summary>The root of a rig, mirrored when <paramref name="scaleX"/> is negative.</summary>
    public static SceneObject Rig(float scaleX)
    {
        var root = new SceneObject("rig");
        Mirror(root, scaleX);
        return root;
    }

    public static void Mirror(SceneObject rig, float scaleX) => rig.Transform.LocalScale = new Vector3(scaleX, 1f, 1f);

    /// <summary>A unit box part of the rig at the rig's local point (1, 0).</summary>
    public static RigidBody2D PartOf(SceneObject rig, string name)
    {
        RigidBody2D part = Box(name, Vector2.Zero, parent: rig.Transform);
        part.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        return part;
    }

    /// <summary>A wide static collider whose top face lies at <paramref name="top"/>.</summary>
    public static BoxCollider2D Floor(float top = 0f)
    {
        var obj = new SceneObject("floor");
        obj.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        BoxCollider2D floor = obj.AddComponent<BoxCollider2D>();
        floor.Size = new Vector2(40f, 1f);
        return floor;
    }

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
