/*
 * Drives a live game through two F11 presses with xdotool; after each one it first waits for the
 * game's own report to show the new screen size and only then checks the geometry xdotool reads
 * for the window.
 */
using System.Text.Json;

namespace App.Tests;

/// <summary>F11 under a window manager, through real key events: the window fills the screen and comes back.</summary>
public class FullScreenTests(WindowManagerXServer x) : IClassFixture<WindowManagerXServer>
{
    [Fact]
    public void F11TogglesFullScreenAndBack()
    {
        using var game = new LiveGame(x);
        game.Until("the window drawn at its size", r => Screen(r) == (1280, 720));
        // A key sent without a window argument goes to whatever has the focus, so the window must
        // be active first.
        game.Xdo("windowactivate", "--sync", game.Window);

        game.Xdo("key", "F11");
        game.Until("full screen", r => Screen(r) == (PrivateXServer.Width, PrivateXServer.Height));
        Assert.Contains($"Geometry: {PrivateXServer.Width}x{PrivateXServer.Height}", game.Xdo("getwindowgeometry", game.Window));

        game.Xdo("key", "F11");
        game.Until("a window again", r => Screen(r) == (1280, 720));
        Assert.Contains("Geometry: 1280x720", game.Xdo("getwindowgeometry", game.Window));
        Assert.Equal(0, game.Quit());
    }

    private static (int, int) Screen(JsonElement report)
    {
        JsonElement screen = report.GetProperty("controls").GetProperty("screen");
        return (screen[0].GetInt32(), screen[1].GetInt32());
    }
}
