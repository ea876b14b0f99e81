/*
 * Builds a fixed scene whose colours and positions are public, so that a test can look for each
 * thing in a screenshot at a known place. Build creates the world objects through the Sprite
 * helper and registers DrawOverlay, which the render system calls to add the screen-space
 * commands. Scene objects are created without naming a runtime, so the caller must make its
 * runtime current first. The returned camera lets a caller relate world points to the picture.
 */
using Engine.Core;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Engine.Desktop.Tests;

/// <summary>
/// A small stage seen as the match sees it: a perspective camera above and in front, sprites, a flat
/// shadow, a line, a world label, and an overlay panel with a clipped quad and text, and a turned quad
/// that only the scissor test can clip.
/// </summary>
internal static class TestScene
{
    public static readonly Color Background = new(30, 40, 60);
    public static readonly Color Ball = new(220, 40, 40);
    public static readonly Color Box = new(40, 90, 220);
    public static readonly Color Rope = new(250, 210, 40);
    public static readonly Color Panel = new(20, 160, 90);
    /// <summary>
    /// The camera looks at this point, and the ring is centred on it too.
    /// </summary>
    public static readonly Vector3 BallCentre = new(0, 1.5f, 0);
    public static readonly Vector3 BoxCentre = new(-3.5f, 1f, 0);
    /// <summary>
    /// Second of the rope's four points, halfway along its level stretch from x = 1 to x = 4.
    /// </summary>
    public static readonly Vector3 RopeMiddle = new(2.5f, 3.5f, 0);
    public static readonly Vector3 LabelCentre = new(0, 4.2f, 0);

    /// <summary>Overlay panel and the clipped quad beside it, in screen pixels y up.</summary>
    public static readonly Rect PanelRect = new(20, 20, 300, 80);
    public static readonly Rect ClippedQuad = new(1000, 20, 260, 100);
    /// <summary>
    /// Keeps x 1000 to 1130, the left half of the quad, at its full height.
    /// </summary>
    public static readonly Rect Clip = new(1000, 20, 130, 100);

    /// <summary>A square turned by 45 degrees about this centre, clipped to the left of the centre.</summary>
    public static readonly Vector2 TurnedCentre = new(700, 90);
    /// <summary>
    /// Ends at x = 700, the square's centre. The turned square reaches about 71 pixels each way, y
    /// 19 to 161, so only this right edge cuts it.
    /// </summary>
    public static readonly Rect TurnedClip = new(600, 0, 100, 200);

    public static Camera Build(Runtime runtime)
    {
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 3.5f, 12);
        // Looks down 2 units over a distance of 12, about 9.5 degrees, so the flat floor and
        // shadow are seen at a slant.
        cameraObject.Transform.LookAt(new Vector3(0, 1.5f, 0));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.BackgroundColor = Background;

        // Sorting orders run floor -1, shadow 0, ball, box and capsule 1, ring 2, so the ring
        // comes over the ball.
        var floor = Sprite("floor", SpriteFactory.VerticalGradient(4, 64, new Color(90, 70, 50), new Color(60, 45, 30)), Color.White, -1);
        floor.Transform.Position = new Vector3(0, 0, 0);
        floor.Transform.Rotation = Rotations.FromEuler(90, 0, 0);
        floor.Transform.LocalScale = new Vector3(300, 6.25f, 1);

        var shadow = Sprite("shadow", SpriteFactory.ShadowEllipse(128, 64), new Color(0, 0, 0, 150), 0);
        // Slightly above the floor's plane at y = 0, so that the two do not coincide.
        shadow.Transform.Position = new Vector3(0, 0.01f, 0);
        shadow.Transform.Rotation = Rotations.FromEuler(90, 0, 0);
        shadow.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);

        Sprite("ball", SpriteFactory.Circle(128), Ball, 1).Transform.Position = BallCentre;
        Sprite("box", SpriteFactory.RoundedBox(150, 150, 24), Box, 1).Transform.Position = BoxCentre;
        var capsule = Sprite("capsule", SpriteFactory.Capsule(50, 160), new Color(240, 240, 240), 1);
        capsule.Transform.Position = new Vector3(3.5f, 1f, 0);
        capsule.Transform.LocalEulerAngles = new Vector3(0, 0, 20);
        Sprite("ring", SpriteFactory.Ring(100, 8), Color.White, 2).Transform.Position = BallCentre;

        var rope = new SceneObject("rope").AddComponent<LineRenderer>();
        rope.SetPositions(new[] { new Vector3(1, 3.5f, 0), RopeMiddle, new Vector3(4, 3.5f, 0), new Vector3(5, 2.5f, 0) });
        rope.StartWidth = 0.15f;
        rope.EndWidth = 0.05f;
        // Both ends get the same colour, so a sample anywhere along the rope can be compared with
        // Rope.
        rope.StartColor = rope.EndColor = Rope;

        var label = new SceneObject("label").AddComponent<TextRenderer>();
        label.Transform.Position = LabelCentre;
        label.Text = "Puppet Duel";
        label.Size = 0.6f;
        label.Bold = true;

        runtime.Subsystem<RenderSystem>().AddOverlaySource(DrawOverlay);
        return camera;
    }

    /// <summary>
    /// Returns the renderer so that the caller can place the object; until then its transform is as
    /// created.
    /// </summary>
    private static SpriteRenderer Sprite(string name, Sprite sprite, Color color, int order)
    {
        var renderer = new SceneObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = color;
        renderer.SortingOrder = order;
        return renderer;
    }

    private static void DrawOverlay(DrawList list)
    {
        list.Overlay.Add(Plain(PanelRect, Panel, default));
        list.Overlay.Add(Plain(ClippedQuad, Panel, Clip));
        list.Overlay.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Transform = Matrix.CreateTranslation(PanelRect.X + 16, PanelRect.Y + 28, 0),
            Text = "Overlay text 123",
            FontSize = 32,
            Color = Color.White,
            SortOrder = 1,
        });
        // Matrices apply from left to right: the unit quad is centred on the origin, scaled,
        // turned, then moved. Without the first step it would turn about its corner. Corner (0, 0)
        // goes to (-50, -50), then (0, -70.7), then about (700, 19.3).
        list.Overlay.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Transform = Matrix.CreateTranslation(-0.5f, -0.5f, 0) * Matrix.CreateScale(100, 100, 1) * Matrix.CreateRotationZ(MathHelper.PiOver4)
                * Matrix.CreateTranslation(TurnedCentre.X, TurnedCentre.Y, 0),
            Color = Panel,
            Clip = TurnedClip,
            SortOrder = 2,
        });
    }

    /// <summary>
    /// Scales the unit quad before moving it; the other order would scale the offset too. For
    /// PanelRect, corner (1, 1) becomes (300, 80), then (320, 100).
    /// </summary>
    private static DrawCommand Plain(Rect rect, Color color, Rect clip) => new()
    {
        Kind = DrawKind.Quad,
        Transform = Matrix.CreateScale(rect.Width, rect.Height, 1) * Matrix.CreateTranslation(rect.X, rect.Y, 0),
        Color = color,
        Clip = clip,
    };
}
