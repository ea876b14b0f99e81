using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class ResizeTests
{
    // Nothing listens here: the lobby stays on its connecting screen.
    private const string NoService = "http://127.0.0.1:9";

    [Theory]
    [InlineData("LoginScene")]
    [InlineData("NameInputScene")]
    [InlineData("WelcomeScene")]
    [InlineData("LobbyScene")]
    [InlineData("LevelDefault")]
    public void EveryScreenLaysItselfOutAgainWhenTheWindowIsResized(string scene)
    {
        using var game = new TestGame(NoService, "Kid");
        game.Open(scene);
        for (int i = 0; i < 10; i++) game.Step();
        Assert.Equal(scene, game.Scene);

        foreach ((int width, int height) in new[] { (800, 600), (2560, 1080), (1280, 720) })
        {
            game.Runtime.Device.SetScreenSize(width, height);
            game.Step();
            var controls = game.Runtime.Scenes.FindAll<Behaviour>()
                .Where(b => b is Selectable or Joystick && b.IsActiveAndEnabled && b.SceneObject.Scene == game.Runtime.Scenes.ActiveScene)
                .ToList();
            Assert.NotEmpty(controls);
            foreach (Behaviour control in controls)
            {
                Rect rect = ((RectTransform)control.Transform).GetWorldRect();
                bool inside = rect.X >= -0.5f && rect.Y >= -0.5f && rect.XMax <= width + 0.5f && rect.YMax <= height + 0.5f;
                Assert.True(inside, $"{control.Name} at {rect} on a {width}x{height} screen");
            }
        }
        Assert.Empty(game.Errors);
    }
}
