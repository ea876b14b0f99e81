using Engine.UI;
using Microsoft.Xna.Framework;

namespace Engine.Tests.UI;

public class AdaptiveLayoutTests
{
    [Fact]
    public void ArrangesWhenEnabledAndOnTheFrameItsSizeChanges()
    {
        var f = new UiFixture(1920, 1080);
        RectTransform panel = UiFactory.CreateRect("Panel", f.Root);
        panel.Stretch();
        RectTransform piece = UiFactory.CreateRect("Piece", panel);
        var sizes = new List<Vector2>();
        AdaptiveLayout layout = panel.SceneObject.AddComponent<AdaptiveLayout>();
        // Half the width it is given, whatever that is.
        layout.Arrange = size =>
        {
            sizes.Add(size);
            piece.SizeDelta = new Vector2(size.X * 0.5f, 10f);
        };
        Assert.Equal([new Vector2(1920f, 1080f)], sizes);

        f.Frames(3);
        Assert.Single(sizes);

        // Portrait: the canvas is 1080 units wide at this scale.
        f.Runtime.Device.SetScreenSize(720, 1280);
        f.Frames();
        Assert.Equal(new Vector2(1080f, 1920f), sizes[^1]);
        Assert.Equal(540f, piece.Rect.Width, 3);
        // Once per change, not every frame.
        f.Frames(3);
        Assert.Equal(2, sizes.Count);
    }
}
