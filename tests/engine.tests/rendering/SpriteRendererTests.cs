/*
 * Checks the two things a SpriteRenderer contributes to a draw command: the matrix that places its
 * quad and the colour it is tinted with. The geometry tests call QuadToWorld directly and
 * transform the corners of a unit square. The colour tests need an enabled camera, because they go
 * through RenderSystem.Collect, which leaves World empty without one; Colours reads the results
 * back in creation order.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Core;
using Microsoft.Xna.Framework;

namespace Engine.Tests.Rendering;

public class SpriteRendererTests
{
    /// <summary>
    /// 200 by 100 pixels at 100 per unit give a quad 2 units wide and 1 high, from which the
    /// expected corners follow. The pixels stay at their default, as no test here reads them.
    /// </summary>
    private static Sprite Box(float pivotX, float pivotY) =>
        new("box", 200, 100, new Color[200 * 100], pixelsPerUnit: 100f, pivot: new Vector2(pivotX, pivotY));

    /// <summary>
    /// Rotation and scaling leave small float errors, so points are compared by distance, not for
    /// equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A corner is (unit - pivot) * size, then flipped, scaled and rotated. For pivot (0.25, 1), x
    /// runs from -0.25 * 2 = -0.5 to 0.75 * 2 = 1.5 and y from -1 to 0. FlipX mirrors about the
    /// pivot, giving 0.5 and -1.5. In the last row the corner (2, 1) turned by 90 degrees becomes
    /// (-1, 2).
    /// </summary>
    [Theory]
    // pivot, flips, scale, position -> world corners of unit (0,0) and (1,1)
    [InlineData(0.5f, 0.5f, false, false, 1f, 0f, -1f, -0.5f, 1f, 0.5f)]
    [InlineData(0f, 0f, false, false, 1f, 0f, 0f, 0f, 2f, 1f)]
    [InlineData(0.25f, 1f, false, false, 1f, 0f, -0.5f, -1f, 1.5f, 0f)]
    [InlineData(0.25f, 1f, true, false, 1f, 0f, 0.5f, -1f, -1.5f, 0f)]
    [InlineData(0.5f, 0f, false, true, 1f, 0f, -1f, 0f, 1f, -1f)]
    [InlineData(0.5f, 0.5f, false, false, 3f, 0f, -3f, -1.5f, 3f, 1.5f)]
    [InlineData(0f, 0f, false, false, 1f, 90f, 0f, 0f, -1f, 2f)]
    public void QuadCornersFollowPivotFlipScaleAndRotation(float pivotX, float pivotY, bool flipX, bool flipY, float scale, float angle,
        float x00, float y00, float x11, float y11)
    {
        _ = new HeadlessRun();
        var obj = new SceneObject("sprite");
        obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
        obj.Transform.LocalRotation = Rotations.FromAngle2D(angle);
        obj.Transform.Position = new Vector3(10, 20, 0);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = Box(pivotX, pivotY);
        renderer.FlipX = flipX;
        renderer.FlipY = flipY;

        Matrix quad = renderer.QuadToWorld();
        // The object stands at (10, 20), so the expected offsets are added to that; a matrix that
        // scaled or rotated the position as well would miss.
        Near(new Vector3(10 + x00, 20 + y00, 0), Vector3.Transform(Vector3.Zero, quad));
        Near(new Vector3(10 + x11, 20 + y11, 0), Vector3.Transform(new Vector3(1, 1, 0), quad));
    }

    [Fact]
    public void SpriteLyingFlatTurnsIntoTheFloorPlane()
    {
        _ = new HeadlessRun();
        var obj = new SceneObject("shadow");
        obj.Transform.Rotation = Rotations.FromEuler(90, 0, 0);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = Box(0.5f, 0.5f);
        Matrix quad = renderer.QuadToWorld();
        // A quarter turn about x takes the sprite's up (+y) to +z, towards the viewer.
        Near(new Vector3(-1, 0, -0.5f), Vector3.Transform(Vector3.Zero, quad));
        // With a centred pivot the upper right corner is (1, 0.5) before the turn; its height of
        // 0.5 becomes depth.
        Near(new Vector3(1, 0, 0.5f), Vector3.Transform(new Vector3(1, 1, 0), quad));
    }

    [Fact]
    public void MaterialColourIsMultipliedIntoTheSpriteColour()
    {
        var f = new HeadlessRun();
        new SceneObject("camera").AddComponent<Camera>();
        var renderer = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        renderer.Sprite = Box(0.5f, 0.5f);
        renderer.Color = new Color(255, 128, 255, 255);
        var shared = new Material(new Color(255, 255, 0, 128));
        renderer.SharedMaterial = shared;

        var list = new DrawList();
        f.Runtime.Subsystem<RenderSystem>().Collect(list);
        // Channels multiply as fractions of 255: green 128 * 255 / 255 = 128, blue 255 * 0 = 0,
        // alpha 255 * 128 / 255 = 128. Single also proves that one sprite makes one command.
        Assert.Equal(new Color(255, 128, 0, 128), Assert.Single(list.World).Color);
    }

    [Fact]
    public void OwnMaterialTintsOneRendererAndSharedMaterialTintsAll()
    {
        var f = new HeadlessRun();
        new SceneObject("camera").AddComponent<Camera>();
        var shared = new Material(Color.White);
        SpriteRenderer a = MakeSprite("a", shared);
        SpriteRenderer b = MakeSprite("b", shared);

        // Going through Material gives this renderer its own instance, so red does not reach b,
        // and the later change of the shared colour no longer reaches a.
        a.Material.Color = Color.Red;
        Assert.Equal(new[] { Color.Red, Color.White }, Colours(f));
        shared.Color = Color.Blue;
        Assert.Equal(new[] { Color.Red, Color.Blue }, Colours(f));
        Assert.NotSame(shared, a.Material);
        // Read through SharedMaterial, since Material is the accessor that gives a renderer its
        // own instance.
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void CopiedRendererGetsItsOwnMaterialInstance()
    {
        var f = new HeadlessRun();
        new SceneObject("camera").AddComponent<Camera>();
        SpriteRenderer original = MakeSprite("fighter", new Material(Color.White));
        original.Material.Color = Color.Green;
        // The copy is made while the original is green. It must keep that colour when the original
        // turns red below, which fails if both hold the same instance.
        SpriteRenderer copy = SceneObject.Instantiate(original.SceneObject).GetComponent<SpriteRenderer>()!;

        original.Material.Color = Color.Red;
        Assert.Equal(new[] { Color.Red, Color.Green }, Colours(f));
        var materials = new List<Material>();
        copy.GetMaterials(materials);
        Assert.NotSame(original.Material, Assert.Single(materials));
    }

    /// <summary>
    /// Assigns through SharedMaterial so that several sprites can refer to one material object.
    /// </summary>
    private static SpriteRenderer MakeSprite(string name, Material material)
    {
        var renderer = new SceneObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = Box(0.5f, 0.5f);
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Collects into a fresh list on each call, so changed material colours show up. The sprites
    /// tie on layer and order and therefore come out in creation order.
    /// </summary>
    private static Color[] Colours(HeadlessRun f)
    {
        var list = new DrawList();
        f.Runtime.Subsystem<RenderSystem>().Collect(list);
        return list.World.Select(c => c.Color).ToArray();
    }
}
