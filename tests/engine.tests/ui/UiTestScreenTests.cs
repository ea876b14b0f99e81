/*
 * Builds the widget test screen, lets it run two frames and checks both its objects and what it
 * draws: one lookup per widget kind, then the overlay commands, then the error log.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiTestScreenTests
{
    [Fact]
    public void TheTestScreenHoldsOneOfEveryWidgetAndDrawsWithoutErrors()
    {
        // A smaller screen than the fixture's default 1920 by 1080, so the layout is also tried
        // away from the reference size.
        var f = new UiFixture(1280, 720);
        Canvas screen = UiTestScreen.Build();
        f.Frames(2);

        SceneObject root = screen.SceneObject;
        Assert.NotNull(root.GetComponentInChildren<Button>());
        Assert.NotNull(root.GetComponentInChildren<Toggle>());
        Assert.NotNull(root.GetComponentInChildren<Slider>());
        Assert.NotNull(root.GetComponentInChildren<Dropdown>());
        Assert.NotNull(root.GetComponentInChildren<InputField>());
        Assert.NotNull(root.GetComponentInChildren<CanvasGroup>());
        Assert.NotNull(root.GetComponentInChildren<RectMask>());
        Assert.NotNull(root.GetComponentInChildren<HorizontalLayoutGroup>());
        Assert.NotNull(root.GetComponentInChildren<VerticalLayoutGroup>());
        Assert.Equal(2, root.GetComponentsInChildren<Joystick>().Count);
        Assert.Contains(root.GetComponentsInChildren<Image>(), image => image.FillAmount < 1f);
        Assert.Contains(root.GetComponentsInChildren<Canvas>(), canvas => canvas.OverrideSorting);

        DrawList list = f.Draw();
        Assert.Contains(list.Overlay, c => c.Kind == DrawKind.Text && c.Text == "PLAY");
        Assert.Contains(list.Overlay, c => c.Clip.Width > 0f);
        // The last overlay command must have sort order 5, so whatever is drawn at that order
        // comes after the rest.
        Assert.Equal(5, list.Overlay[^1].SortOrder);
        Assert.Empty(f.Errors);
    }
}
