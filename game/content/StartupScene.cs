/*
 * Composes a static picture from code: Build places the camera, the backdrop, the floor, two
 * puppets and two lines of text. Puppet assembles a figure from Part calls under one root, and
 * Part and the scenery share Sprite, which returns the renderer so that the caller can tint it.
 * Depth order among the sprites comes from explicit sorting orders, from -10 for the backdrop to 3
 * for the knives.
 */
using Engine.Core;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// The first screen while the front end is being built: the stage under the match camera with two puppet
/// silhouettes and the title, showing that window, camera, sprites and text all work.
/// </summary>
public static class StartupScene
{
    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(24, 26, 38);
        camera.FieldOfView = 40f;
        camera.Transform.Position = new Vector3(0f, 2.6f, 13f);
        // Aimed 1.2 lower than the camera over a distance of 13, which tilts the view down by
        // about 5 degrees.
        camera.Transform.LookAt(new Vector3(0f, 1.4f, 0f));

        var backdrop = Sprite(new SceneObject("Backdrop"), SpriteFactory.VerticalGradient(8, 128, new Color(44, 40, 62), new Color(18, 20, 32), 8f), -10);
        backdrop.Transform.Position = new Vector3(0f, 4f, -4f);
        // Only x is stretched: the gradient runs vertically, so widening it does not distort it.
        backdrop.Transform.LocalScale = new Vector3(40f, 1f, 1f);

        // The stage floor lies flat, so the camera sees it in perspective.
        var floor = Sprite(new SceneObject("Floor"), SpriteFactory.RoundedBox(1400, 400, 40), -5);
        floor.Color = new Color(92, 70, 58);
        floor.Transform.Position = new Vector3(0f, 0f, 0f);
        // A quarter turn about x lays the upright sprite into the ground plane, its front face up.
        floor.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);

        Puppet("Left Puppet", new Vector3(-3f, 0f, 0f), new Color(222, 214, 196), mirrored: false);
        Puppet("Right Puppet", new Vector3(3f, 0f, 0f), new Color(200, 90, 80), mirrored: true);

        Label("Title", "Puppet Duel", new Vector3(0f, 4.1f, 0f), 1.1f, new Color(250, 232, 200), bold: true);
        Label("Subtitle", "engine ready", new Vector3(0f, 3.3f, 0f), 0.38f, new Color(170, 176, 200), bold: false);
    }

    /// <summary>
    /// Builds a figure facing +x with its feet at the given position; mirrored makes it face -x.
    /// </summary>
    private static void Puppet(string name, Vector3 position, Color color, bool mirrored)
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        // The negative scale flips offsets and angles of the parts together. The throwing arm at x
        // 0.53 lands at -2.47 on the left puppet and at 2.47 on the right one, so the two face
        // each other.
        if (mirrored) root.Transform.LocalScale = new Vector3(-1f, 1f, 1f);

        Part(root, "Shadow", SpriteFactory.ShadowEllipse(160, 40), new Vector3(0f, 0.02f, 0f), 0f, new Color(0, 0, 0, 140), -1);
        // At 100 pixels per unit a leg is 1.2 long, so centred at 0.6 it reaches the floor at y 0.
        Part(root, "Left Leg", SpriteFactory.Capsule(22, 120), new Vector3(-0.2f, 0.6f, 0f), -6f, color, 0);
        Part(root, "Right Leg", SpriteFactory.Capsule(22, 120), new Vector3(0.2f, 0.6f, 0f), 6f, color, 0);
        Part(root, "Torso", SpriteFactory.Capsule(60, 130), new Vector3(0f, 1.75f, 0f), 0f, color, 1);
        Part(root, "Back Arm", SpriteFactory.Capsule(18, 100), new Vector3(-0.35f, 1.8f, 0f), -20f, color, 0);
        Part(root, "Throwing Arm", SpriteFactory.Capsule(18, 100), new Vector3(0.53f, 2.57f, 0f), -50f, color, 2);
        Part(root, "Head", SpriteFactory.Circle(56), new Vector3(0f, 2.75f, 0f), 0f, color, 2);
        Part(root, "Knife", SpriteFactory.RoundedBox(12, 60, 5), new Vector3(0.98f, 3.12f, 0f), 20f, new Color(205, 210, 220), 3);
    }

    private static void Part(SceneObject root, string name, Sprite sprite, Vector3 localPosition, float angle, Color color, int order)
    {
        var part = new SceneObject(name);
        // Keeping the local values lets the part inherit the root's mirroring; preserving its
        // world transform would cancel the flip.
        part.Transform.SetParent(root.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = localPosition;
        part.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        Sprite(part, sprite, order).Color = color;
    }

    private static SpriteRenderer Sprite(SceneObject obj, Sprite sprite, int order)
    {
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return renderer;
    }

    private static void Label(string name, string text, Vector3 position, float size, Color color, bool bold)
    {
        var label = new SceneObject(name).AddComponent<TextRenderer>();
        label.Text = text;
        label.Size = size;
        label.Color = color;
        label.Bold = bold;
        label.Transform.Position = position;
    }
}
