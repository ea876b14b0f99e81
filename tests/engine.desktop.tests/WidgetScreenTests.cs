using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.UI;

namespace Engine.Desktop.Tests;

public class WidgetScreenTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    [Fact]
    public void WidgetScreenDrawsItsButtonsWhereTheHeadlessLayoutPutsThemInOneBatch()
    {
        using var dir = new TempDir();
        string shot = dir["widgets.png"];
        using (ChildProcess scene = WindowScene.Start(display, shot, 30, null, null, "widgets"))
        {
            Assert.True(scene.WaitForExit() == 0, scene.Said);
            // Sprites and both typefaces share one atlas page and the scroll area's clip is cut on the
            // CPU: one draw call, and the screenshot's blit.
            Match stats = Regex.Match(scene.Output, @"stats frames=\d+ maxDrawCalls=(\d+) ");
            Assert.True(stats.Success, scene.Said);
            Assert.InRange(int.Parse(stats.Groups[1].Value, CultureInfo.InvariantCulture), 1, 2);
        }
        var picture = new Screenshot(shot);

        // The same screen laid out headless at the window's size tells where each button must be.
        var runtime = new Runtime(1);
        runtime.MakeCurrent();
        runtime.Device.SetScreenSize(1280, 720);
        Canvas canvas = UiTestScreen.Build();
        new HeadlessHost(runtime).Step();
        List<Button> buttons = canvas.SceneObject.GetComponentsInChildren<Button>();
        Assert.NotEmpty(buttons);
        foreach (Button button in buttons.Where(b => b.Interactable))
        {
            Rect rect = button.TargetGraphic!.RectTransform.GetWorldRect();
            var edge = picture.At(rect.X + 6, rect.Center.Y);
            Assert.True(edge.R > 180 && edge.B < 120, $"button at {rect} shows {edge}");
        }
    }
}
