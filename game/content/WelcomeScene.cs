using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>The welcome screen: the player's name in lights over the stage; a tap anywhere goes on at once.</summary>
public static class WelcomeScene
{
    public const string ContinueArea = "Continue Area";

    public static void Build(Scene scene)
    {
        WelcomeSceneController controller = FrontEndUi.BeginScene<WelcomeSceneController>("Welcome", withPuppets: true);
        controller.SceneObject.AddComponent(new BackKey(BackKey.ToLogin));

        RectTransform screen = FrontEndUi.CreateScreen("Welcome Screen");
        var top = new Vector2(0.5f, 1f);
        FrontEndUi.FitWidth(FrontEndUi.Text(screen, "Welcome", "WELCOME TO THE STAGE,", 40f, true, UiStyle.Text, top, new Vector2(0f, -150f), new Vector2(1400f, 70f)));
        Label greeting = FrontEndUi.FitWidth(FrontEndUi.Text(screen, "Greeting", "", 110f, true, FrontEndUi.Gold, top, new Vector2(0f, -240f), new Vector2(1700f, 130f)));
        // A name is shown as typed, never read as colour tags.
        greeting.RichText = false;

        Label hint = FrontEndUi.Text(screen, "Hint", "Finding you a room", UiStyle.BodySize, false, UiStyle.TextMuted, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(800f, 50f));
        hint.SceneObject.AddComponent<ConnectingAnimation>();

        // The whole screen takes a tap as the ready action.
        Image area = UiFactory.CreateImage(screen, ContinueArea, Color.Transparent);
        area.RectTransform.Stretch();
        area.SceneObject.AddComponent<Button>().Clicked += controller.OnReady;
        controller.Link(greeting);
    }
}
