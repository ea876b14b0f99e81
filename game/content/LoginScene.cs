using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>The login screen: the title over the stage with both puppets, and the ready button.</summary>
public static class LoginScene
{
    public const string SavingNoticeName = "Saving Notice";

    public static void Build(Scene scene)
    {
        LoginSceneController controller = FrontEndUi.BeginScene<LoginSceneController>("Login", withPuppets: true);
        // The first screen has nowhere to go back to: Escape asks whether to quit.
        controller.SceneObject.AddComponent(new BackKey(OverlayUi.QuitQuestion().Open));

        RectTransform screen = FrontEndUi.CreateScreen("Login Screen");
        var top = new Vector2(0.5f, 1f);
        FrontEndUi.FitWidth(FrontEndUi.Text(screen, "Title Shadow", "PUPPET DUEL", 150f, true, new Color(0, 0, 0, 150), top, new Vector2(6f, -186f), new Vector2(1400f, 180f)));
        FrontEndUi.FitWidth(FrontEndUi.Text(screen, "Title", "PUPPET DUEL", 150f, true, FrontEndUi.Gold, top, new Vector2(0f, -180f), new Vector2(1400f, 180f)));
        FrontEndUi.FitWidth(FrontEndUi.Text(screen, "Tagline", "Strings attached. Knives out.", 40f, false, UiStyle.Text, top, new Vector2(0f, -345f), new Vector2(1200f, 60f)));

        var bottom = new Vector2(0.5f, 0f);
        FrontEndUi.LargeButton(screen, FrontEndUi.ReadyButton, "READY", controller.OnReady, bottom, new Vector2(0f, 150f), new Vector2(520f, 124f), 48f);
        FrontEndUi.FitWidth(FrontEndUi.Text(screen, "Hint", "Tap ready to step on stage", UiStyle.SmallSize, false, UiStyle.TextMuted, bottom, new Vector2(0f, 56f), new Vector2(800f, 40f)));
        Runtime runtime = Runtime.Current;
        if (runtime.HasStore && !runtime.Store.IsPersistent)
        {
            // The game plays on a full or read-only disk; the player should know that this run is not kept.
            FrontEndUi.FitWidth(FrontEndUi.Text(screen, SavingNoticeName, "Progress is not being saved: the game's data folder cannot be written", UiStyle.SmallSize, false,
                UiStyle.Danger, bottom, new Vector2(0f, 16f), new Vector2(1200f, 36f)));
        }
        FrontEndUi.Text(screen, "Version", "v" + runtime.Device.Version, UiStyle.SmallSize, false, UiStyle.TextMuted, new Vector2(1f, 0f), new Vector2(-90f, 40f), new Vector2(160f, 40f),
            TextAnchor.MiddleRight);
    }
}
