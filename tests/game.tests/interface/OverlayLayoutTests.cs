/*
 * Opens overlays in a whole game and checks that their layout has no faults at each window size in
 * ResizeTests.s_windows, with and without a notch. The tests only bring an overlay up;
 * AssertSoundAtEveryWindowShape then resizes the device, steps the game and asks
 * InterfaceLayout.Faults about the canvas of the given name.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class OverlayLayoutTests
{
    // Nothing listens here: the game stays unconnected.
    private const string NoService = "http://127.0.0.1:9";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePauseMenuAndTheSettingsOverItLayThemselvesOutForEveryWindowShape(bool notched)
    {
        using var game = new TestGame(NoService, "Kid");
        game.Open("LevelDefault");
        Games.RunUntil(game, () => game.Find<PauseMenu>() != null, "the match");
        game.Tap(PauseMenuScreen.PauseButton);
        AssertSoundAtEveryWindowShape(game, "Pause Menu", notched);
        game.Tap(PauseMenuScreen.SettingsButton);
        AssertSoundAtEveryWindowShape(game, "Settings", notched);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheQuitQuestionLaysItselfOutForEveryWindowShape(bool notched)
    {
        using var game = new TestGame(NoService, "Kid");
        game.Open("LoginScene");
        game.Step();
        game.Press(Key.Escape);
        AssertSoundAtEveryWindowShape(game, "Quit Question", notched);
    }

    private static void AssertSoundAtEveryWindowShape(TestGame game, string overlay, bool notched)
    {
        foreach ((int width, int height) in ResizeTests.s_windows)
        {
            DeviceInfo device = game.Runtime.Device;
            device.SetScreenSize(width, height);
            // The last inset is set only when the window is taller than it is wide. The others
            // apply in both orientations, as shares of the width or height with the fraction cut
            // off.
            if (notched) device.SetSafeAreaInsets((int)(width * 0.05f), (int)(width * 0.05f), (int)(height * 0.04f), height > width ? (int)(height * 0.04f) : 0);
            game.Step();
            game.Step();
            // Single makes a missing or doubled overlay fail here, before its layout is judged.
            Canvas canvas = game.Runtime.Scenes.FindAll<Canvas>().Single(c => c.Name == overlay);
            List<string> faults = InterfaceLayout.Faults(game.Runtime, canvas);
            Assert.True(faults.Count == 0, $"{overlay} on a {width}x{height} window{(notched ? " with a notch" : "")}:\n{string.Join("\n", faults)}");
        }
        Assert.Empty(game.Errors);
    }
}
