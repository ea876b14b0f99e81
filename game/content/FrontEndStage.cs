using Engine.Core;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// The theatre behind the front-end screens: the stage under a perspective camera, with curtains, a wooden
/// floor, spotlight pools and, on some screens, the two puppets waiting for their duel.
/// </summary>
public static class FrontEndStage
{
    /// <summary>How far from the middle the puppets and their spotlights stand.</summary>
    private const float PuppetX = 4f;

    /// <summary>What the camera keeps in view whatever the window's shape: both puppets with their knives, on the floor.</summary>
    private static readonly BoundingBox s_puppetsArea = new(new Vector3(-PuppetX - 1.3f, -0.1f, 0f), new Vector3(PuppetX + 1.3f, 3.5f, 0f));

    private static readonly Color s_curtain = new(122, 28, 36);
    private static readonly Color s_warmLight = new(255, 214, 150);
    private static readonly Color s_gold = new(214, 168, 72);

    private static readonly Lazy<Sprite> s_folds = new(() => Folds(256, 6));
    private static readonly Lazy<Sprite> s_planks = new(Planks);
    private static readonly Lazy<Sprite> s_beam = new(Beam);

    public static void Build(bool withPuppets)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(16, 13, 22);
        camera.Transform.Position = new Vector3(0f, 2.6f, 13f);
        camera.Transform.LookAt(new Vector3(0f, 1.6f, 0f));
        FitAreaInView fit = camera.SceneObject.AddComponent<FitAreaInView>();
        fit.NarrowestFieldOfView = 40f;
        fit.Area = s_puppetsArea;

        // Tall enough for a portrait window, whose camera sees far above the stage.
        Quad("Back Wall", SpriteFactory.VerticalGradient(8, 128, new Color(30, 22, 34), new Color(10, 8, 14), 8f), new Vector3(0f, 4f, -6f), new Vector3(40f, 2f, 1f), Color.White, -30);
        Quad("Back Curtain", s_folds.Value, new Vector3(0f, 9.5f, -4f), Scale(s_folds.Value, 28f, 19f), new Color(70, 16, 26), -25);

        // The floor lies flat, so the camera sees it in perspective; the stage's front face closes it off.
        SpriteRenderer floor = Quad("Floor", s_planks.Value, new Vector3(0f, 0f, -0.5f), Scale(s_planks.Value, 26f, 7f), new Color(150, 110, 80), -20);
        floor.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        Quad("Stage Front", SpriteFactory.VerticalGradient(8, 32, new Color(26, 18, 16), new Color(70, 48, 36), 8f), new Vector3(0f, -0.6f, 3f), new Vector3(30f, 0.3f, 1f), Color.White, -19);
        // Below the front, down past the bottom of a portrait window's view, in the front's darkest shade.
        Quad("Stage Base", SpriteFactory.VerticalGradient(8, 8, new Color(26, 18, 16), new Color(26, 18, 16), 8f), new Vector3(0f, -6.2f, 3f), new Vector3(30f, 10f, 1f), Color.White, -19);

        Spotlight("Left Spot", -PuppetX);
        Spotlight("Right Spot", PuppetX);

        Drape("Left Drape", -7.6f, flip: false);
        Drape("Right Drape", 7.6f, flip: true);
        Quad("Valance", s_folds.Value, new Vector3(0f, 5.35f, 2.5f), Scale(s_folds.Value, 24f, 1.1f), s_curtain, 12);
        Quad("Valance Trim", SpriteFactory.RoundedBox(64, 8, 3f), new Vector3(0f, 4.8f, 2.55f), new Vector3(40f, 1.5f, 1f), s_gold, 13);

        if (!withPuppets) return;
        Puppet("Left Puppet", new Vector3(-PuppetX, 0f, 0f), new Color(222, 214, 196), mirrored: false);
        Puppet("Right Puppet", new Vector3(PuppetX, 0f, 0f), new Color(200, 90, 80), mirrored: true);
    }

    private static void Spotlight(string name, float x)
    {
        Sprite pool = SpriteFactory.ShadowEllipse(256, 128, 0.9f);
        Quad(name + " Pool", pool, new Vector3(x, 0.01f, 0.3f), Scale(pool, 3.4f, 1.9f), new Color(s_warmLight, 0.30f), -18)
            .Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        // The beam leans in from a lamp above the audience's side of the stage.
        Quad(name + " Beam", s_beam.Value, new Vector3(x * 1.1f, 3.3f, 0.3f), Scale(s_beam.Value, 3.4f, 6.8f), s_warmLight, 5)
            .Transform.LocalEulerAngles = new Vector3(0f, 0f, -x * 2f);
    }

    private static void Drape(string name, float x, bool flip)
    {
        SpriteRenderer drape = Quad(name, s_folds.Value, new Vector3(x, 3.5f, 2f), Scale(s_folds.Value, 4.5f, 10f), s_curtain, 10);
        drape.FlipX = flip;
        // The tie-back: a gold sash around the drape where it is gathered.
        Sprite tie = SpriteFactory.Capsule(24, 160);
        Quad(name + " Tie", tie, new Vector3(x * 0.83f, 1.9f, 2.05f), Scale(tie, 0.16f, 1.6f), s_gold, 11)
            .Transform.LocalEulerAngles = new Vector3(0f, 0f, flip ? 76f : -76f);
    }

    private static void Puppet(string name, Vector3 position, Color color, bool mirrored)
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        if (mirrored) root.Transform.LocalScale = new Vector3(-1f, 1f, 1f);

        Part(root, "Shadow", SpriteFactory.ShadowEllipse(160, 40), new Vector3(0f, 0.02f, 0f), 0f, new Color(0, 0, 0, 140), -1);
        Part(root, "Left Leg", SpriteFactory.Capsule(22, 120), new Vector3(-0.2f, 0.6f, 0f), -6f, color, 0);
        Part(root, "Right Leg", SpriteFactory.Capsule(22, 120), new Vector3(0.2f, 0.6f, 0f), 6f, color, 0);
        Part(root, "Torso", SpriteFactory.Capsule(60, 130), new Vector3(0f, 1.75f, 0f), 0f, color, 1);
        Part(root, "Back Arm", SpriteFactory.Capsule(18, 100), new Vector3(-0.35f, 1.8f, 0f), -20f, color, 0);
        Part(root, "Throwing Arm", SpriteFactory.Capsule(18, 100), new Vector3(0.53f, 2.57f, 0f), -50f, color, 2);
        Part(root, "Head", SpriteFactory.Circle(56), new Vector3(0f, 2.75f, 0f), 0f, color, 2);
        Part(root, "Knife", SpriteFactory.RoundedBox(12, 60, 5), new Vector3(0.98f, 3.12f, 0f), 20f, new Color(205, 210, 220), 3);
        // The strings that hold the marionette, up into the flies.
        Part(root, "Head String", SpriteFactory.RoundedBox(2, 400, 1), new Vector3(0f, 5f, 0f), 0f, new Color(220, 210, 190, 90), -2);
        Part(root, "Hand String", SpriteFactory.RoundedBox(2, 400, 1), new Vector3(1.05f, 5.2f, 0f), 0f, new Color(220, 210, 190, 90), -2);
    }

    private static void Part(SceneObject root, string name, Sprite sprite, Vector3 localPosition, float angle, Color color, int order)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(root.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = localPosition;
        part.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        SpriteRenderer renderer = part.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        renderer.Color = color;
    }

    private static SpriteRenderer Quad(string name, Sprite sprite, Vector3 position, Vector3 scale, Color color, int order)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        SpriteRenderer renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = color;
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>The scale that gives <paramref name="sprite"/> this world size.</summary>
    private static Vector3 Scale(Sprite sprite, float width, float height) =>
        new(width / sprite.WorldSize.X, height / sprite.WorldSize.Y, 1f);

    /// <summary>A soft cone of light, narrow at the top and widening downwards, fading out towards its edges and its top.</summary>
    private static Sprite Beam()
    {
        const int width = 128;
        const int height = 256;
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            float down = (y + 0.5f) / height;
            float halfWidth = 0.12f + 0.38f * down;
            for (int x = 0; x < width; x++)
            {
                float across = MathF.Abs((x + 0.5f) / width - 0.5f) / halfWidth;
                float edge = Math.Clamp(1f - across, 0f, 1f);
                float alpha = 0.2f * edge * edge * (0.35f + 0.65f * down);
                pixels[y * width + x] = new Color(1f, 1f, 1f, alpha);
            }
        }
        return new Sprite("Spotlight Beam", width, height, pixels);
    }

    /// <summary>White cloth with <paramref name="folds"/> vertical folds, shaded darker in each crease; the renderer tints it.</summary>
    private static Sprite Folds(int width, int folds)
    {
        const int height = 4;
        var pixels = new Color[width * height];
        for (int x = 0; x < width; x++)
        {
            float wave = MathF.Cos((x + 0.5f) / width * folds * MathF.Tau);
            float shade = 0.55f + 0.45f * (0.5f + 0.5f * wave) * (0.5f + 0.5f * wave);
            var color = new Color(shade, shade, shade);
            for (int y = 0; y < height; y++) pixels[y * width + x] = color;
        }
        return new Sprite("Curtain Folds", width, height, pixels, pixelsPerUnit: 20f);
    }

    /// <summary>Floor boards running away from the audience, with thin dark seams and a little grain.</summary>
    private static Sprite Planks()
    {
        const int width = 512;
        const int height = 256;
        const int board = 32;
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int column = x / board;
                float tone = 0.82f + 0.1f * MathF.Sin(column * 2.3f) + 0.04f * MathF.Sin((y + column * 37) * 0.21f);
                if (x % board == 0) tone = 0.45f;
                // Board ends, staggered from one board to the next.
                if ((y + column * 71) % 160 == 0) tone = 0.55f;
                pixels[y * width + x] = new Color(tone, tone, tone);
            }
        }
        return new Sprite("Stage Planks", width, height, pixels, pixelsPerUnit: 40f);
    }
}
