/*
 * Checks by pixels that the debug menu and the front end respect the safe area and react to taps.
 * Run starts WindowProgram in a child process on the private display and loads the screenshot it
 * leaves; Headless builds the same runtime in this process and steps it as many frames. WorldRect
 * then reads from that headless layout where a named graphic lies, and the tests sample the
 * screenshot there. This holds only while both runs share the insets, script and frame count.
 */
using Engine.Core;
using Engine.UI;
using UDM;
using Color = Microsoft.Xna.Framework.Color;

namespace DebugMenu.Tests;

// A display of its own: a window of another test taking the focus would cancel a scripted tap under way.
[Collection(StaticStateCollection.Name)]
public class WindowTests(PrivateXServer display) : IClassFixture<PrivateXServer>, IDisposable
{
    /// <summary>
    /// Left, right, bottom, top: of 1280 by 720 this leaves x 120 to 1280 and y 0 to 660, y counted
    /// upwards.
    /// </summary>
    private const string Notch = "120,0,0,60";
    private const int Frames = 90;
    private readonly TempDir m_directory = new("debug-menu-window-");

    public void Dispose()
    {
        // Headless("hide") taps the hiding button in this very process, so the interface is made
        // visible again for the next test.
        Game.InvisibleUI.SetInvisible(false);
        m_directory.Dispose();
    }

    [Fact]
    public void SafeAreaKeepsTheFrontEndAndTheDebugButtonClearOfTheNotch()
    {
        Screenshot picture = Run("none");
        Runtime layout = Headless("none");
        Rect frame = WorldRect(layout, "Frame");
        Assert.Equal(new Rect(120, 0, 1160, 660), frame);

        // Inside the safe area the frame panel; beside it the backdrop under the hatching.
        Assert.True(Screenshot.Near(UiStyle.Panel, picture.At(frame.X + 8, 300)), $"inside left edge {picture.At(frame.X + 8, 300)}");
        // Eight pixels left of the edge is x = 112, within the 120 pixel inset.
        Assert.False(Screenshot.Near(UiStyle.Panel, picture.At(frame.X - 8, 300)), "the frame reaches into the notch");
        Assert.True(Screenshot.Near(UiStyle.Panel, picture.At(640, frame.YMax - 8)), $"inside top edge {picture.At(640, frame.YMax - 8)}");
        Assert.False(Screenshot.Near(UiStyle.Panel, picture.At(640, frame.YMax + 8)), "the frame reaches into the top inset");
        foreach (string marker in SafeAreaTestScreen.Markers)
        {
            Rect m = WorldRect(layout, marker);
            Assert.True(frame.Contains(m.Min) && frame.Contains(m.Max), $"{marker} at {m}");
            Assert.True(Screenshot.Near(UiStyle.Accent, picture.At(m.Center.X, m.Center.Y)), $"{marker} shows {picture.At(m.Center.X, m.Center.Y)}");
        }
        Rect button = WorldRect(layout, "Debug Button");
        Assert.True(button.X >= 120 && button.YMax <= 660, $"debug button at {button}");
        Assert.True(Screenshot.Near(UiStyle.Accent, picture.At(button.X + 6, button.Center.Y)), "debug button");
    }

    [Fact]
    public void TappingTheDebugButtonOpensThePanelWhoseButtonHidesTheInterface()
    {
        Screenshot open = Run("open");
        Screenshot hidden = Run("hide");
        // One layout serves both pictures, so the button and the marker must lie in the same place
        // in each.
        Runtime layout = Headless("hide");
        DebugMenuController controller = layout.Scenes.FindFirst<DebugMenuController>()!;
        Assert.True(controller.IsDebugMenuShown());
        Rect toggleUi = WorldRect(layout, "Button");
        Rect marker = WorldRect(layout, SafeAreaTestScreen.Markers[3]);

        foreach (Screenshot picture in new[] { open, hidden })
        {
            Assert.True(Screenshot.Near(UiStyle.Accent, picture.At(toggleUi.X + 8, toggleUi.Center.Y)), $"'Toggle UI visibility' shows {picture.At(toggleUi.X + 8, toggleUi.Center.Y)}");
        }
        // Behind the dimming background the marker still shows its accent, dimmed; once hidden, the frame shows through.
        Color before = open.At(marker.Center.X, marker.Center.Y);
        Color after = hidden.At(marker.Center.X, marker.Center.Y);
        // Only red is compared: a marker with red 100 before must have 59 or less after.
        Assert.True(before.R > after.R + 40, $"marker before {before}, after {after}");
    }

    private Screenshot Run(string script)
    {
        // Named after the script, so two runs in one test keep separate pictures.
        string shot = m_directory[$"{script}.png"];
        using ChildProcess window = ChildProcess.Dotnet(typeof(WindowProgram).Assembly.Location, [shot, Frames.ToString(), Notch, script],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["SDL_AUDIODRIVER"] = "dummy" });
        Assert.True(window.WaitForExit() == 0, window.Said);
        // The child logs to standard output, so an error it survived with exit code 0 still fails
        // here.
        Assert.DoesNotContain("[error]", window.Said);
        return new Screenshot(shot);
    }

    private static Runtime Headless(string script)
    {
        Runtime runtime = WindowProgram.Build(Notch, script);
        new HeadlessHost(runtime).Step(Frames);
        return runtime;
    }

    /// <summary>
    /// Takes the first graphic whose object has the name, and throws if none has.
    /// </summary>
    private static Rect WorldRect(Runtime runtime, string name) =>
        runtime.Scenes.FindAll<Graphic>().Select(g => g.RectTransform).First(r => r.SceneObject.Name == name).GetWorldRect();
}
