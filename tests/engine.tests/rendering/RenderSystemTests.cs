/*
 * Checks what RenderSystem.Collect puts in a DrawList: which renderers reach World and in what
 * order, which camera values are used, and how overlay sources run. Each test starts a HeadlessRun
 * before creating scene objects, then takes the system from its Runtime. Numbered stores a
 * renderer's identity in its x position and DrawnNumbers reads it back from the commands, so draw
 * order can be compared as plain integers.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Core;
using Microsoft.Xna.Framework;

namespace Engine.Tests.Rendering;

public class RenderSystemTests
{
    private static readonly Sprite s_sprite = SpriteFactory.Circle(8);

    private static SpriteRenderer Sprite(string name, int layer, int order)
    {
        var renderer = new SceneObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = s_sprite;
        renderer.SortingLayer = layer;
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>Renderers tell themselves apart by their x position.</summary>
    private static SpriteRenderer Numbered(int number, int layer, int order)
    {
        SpriteRenderer r = Sprite($"r{number}", layer, order);
        r.Transform.Position = new Vector3(number, 0, 0);
        return r;
    }

    /// <summary>
    /// The command's translation is the quad's left edge, half a sprite width left of the
    /// renderer's position, so adding that half gives the number back and rounding removes float
    /// error. It works only for unscaled, unrotated renderers that use s_sprite.
    /// </summary>
    private static int[] DrawnNumbers(DrawList list) =>
        list.World.Select(c => (int)MathF.Round(c.Transform.Translation.X + s_sprite.WorldSize.X * 0.5f)).ToArray();

    [Fact]
    public void WorldCommandsAreSortedByLayerThenOrderThenSubmission()
    {
        var f = new HeadlessRun();
        new SceneObject("camera").AddComponent<Camera>();
        Numbered(0, layer: 1, order: 0);
        Numbered(1, layer: 0, order: 5);
        Numbered(2, layer: 0, order: 5);
        Numbered(3, layer: -1, order: 9);
        Numbered(4, layer: 0, order: -2);
        Numbered(5, layer: 0, order: 5);

        var list = new DrawList();
        f.Runtime.Subsystem<RenderSystem>().Collect(list);
        // Layer -1 puts 3 first despite its order of 9. In layer 0, order -2 puts 4 ahead of the
        // tie at order 5, where 1, 2 and 5 keep their creation order. Layer 1 puts 0 last.
        Assert.Equal(new[] { 3, 4, 1, 2, 5, 0 }, DrawnNumbers(list));
    }

    [Fact]
    public void DisabledAndDestroyedRenderersAreLeftOutAndTheRestKeepTheirOrder()
    {
        var f = new HeadlessRun();
        new SceneObject("camera").AddComponent<Camera>();
        SpriteRenderer[] all = Enumerable.Range(0, 5).Select(i => Numbered(i, 0, 0)).ToArray();
        all[1].Enabled = false;
        all[3].SceneObject.Destroy();
        f.Frames();
        var list = new DrawList();
        RenderSystem system = f.Runtime.Subsystem<RenderSystem>();
        system.Collect(list);
        Assert.Equal(new[] { 0, 2, 4 }, DrawnNumbers(list));
        // Five renderers less one disabled and one destroyed: the count covers just those that can
        // draw.
        Assert.Equal(3, system.RendererCount);

        all[1].Enabled = true;
        system.Collect(list);
        // Enabling puts a renderer at the back of its tie, so 1 now follows 4 instead of returning
        // to its old place. The list is reused, so Collect must also drop the previous commands.
        Assert.Equal(new[] { 0, 2, 4, 1 }, DrawnNumbers(list));
    }

    [Fact]
    public void MainCameraGivesViewProjectionAndClearColourAndWithoutOneTheWorldIsEmpty()
    {
        var f = new HeadlessRun();
        Sprite("sprite", 0, 0);
        var list = new DrawList();
        RenderSystem system = f.Runtime.Subsystem<RenderSystem>();
        system.Collect(list);
        Assert.Empty(list.World);

        Camera camera = CameraTests.StageCamera(orthographic: false);
        camera.BackgroundColor = Color.Olive;
        system.Collect(list);
        Assert.Single(list.World);
        Assert.Equal(camera.ViewMatrix, list.View);
        Assert.Equal(camera.ProjectionMatrix, list.Projection);
        Assert.Equal(Color.Olive, list.ClearColor);

        camera.Enabled = false;
        system.Collect(list);
        Assert.Empty(list.World);
        // The same list held the camera's values a moment ago, so this fails if Collect leaves
        // them in place when no camera is enabled.
        Assert.Equal((Matrix.Identity, Color.Black), (list.View, list.ClearColor));
    }

    [Fact]
    public void OverlaySourcesRunInOrderAfterTheWorldAndAFailingOneIsLogged()
    {
        var f = new HeadlessRun();
        RenderSystem system = f.Runtime.Subsystem<RenderSystem>();
        var seen = new List<string>();
        // FontSize serves here only as a tag to recognise each command by. Sorting by layer gives
        // 3 first, then 1 and 4, which share layer 2 and keep the order they were added in.
        system.AddOverlaySource(l => { seen.Add("first"); l.Overlay.Add(new DrawCommand { SortLayer = 2, FontSize = 1 }); });
        // The failing source stands between two good ones, so "third" in the seen list proves that
        // the exception does not stop the rest.
        system.AddOverlaySource(_ => throw new InvalidOperationException("broken canvas"));
        system.AddOverlaySource(l => { seen.Add("third"); l.Overlay.Add(new DrawCommand { SortLayer = 1, FontSize = 3 }); l.Overlay.Add(new DrawCommand { SortLayer = 2, FontSize = 4 }); });

        var list = new DrawList();
        system.Collect(list);
        Assert.Equal(new[] { "first", "third" }, seen);
        Assert.Equal(new[] { 3f, 1f, 4f }, list.Overlay.Select(c => c.FontSize));
        Assert.Contains(f.Errors, e => e.Contains("broken canvas"));
    }

    [Fact]
    public void CollectingAFrameAllocatesNothingOnceWarm()
    {
        var f = new HeadlessRun();
        CameraTests.StageCamera(orthographic: false);
        for (int i = 0; i < 50; i++) Sprite($"s{i}", i % 3, -i);
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.One, new Vector3(2, 0, 0) });
        new SceneObject("label").AddComponent<TextRenderer>().Text = "YOU";
        DebugLines debug = f.Runtime.Subsystem<DebugLines>();
        debug.AddWorldLine(Vector3.Zero, Vector3.UnitX, persistent: true);
        RenderSystem system = f.Runtime.Subsystem<RenderSystem>();
        var list = new DrawList();
        // These rounds let buffers grow and glyphs load before measuring; without them the first
        // Collect's setup would count as per-frame allocation.
        for (int i = 0; i < 3; i++)
        {
            debug.AddScreenLine(Vector2.Zero, Vector2.One);
            system.Collect(list);
        }

        long fewest = AllocationProbe.FewestBytes(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                debug.AddScreenLine(Vector2.Zero, Vector2.One);
                system.Collect(list);
            }
        });
        Assert.Equal(0, fewest);
        // After dozens of collects the count is still 53, so commands do not pile up from one
        // frame to the next.
        Assert.Equal(50 + 2 + 1, list.World.Count);
    }
}
