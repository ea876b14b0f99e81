using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// The lobby screen: both teams' columns of player lines over the dimmed stage, the weapon, team and ready
/// buttons below them, the exit button, and the loading overlay shown until the player is in a room.
/// </summary>
public static class LobbyScene
{
    public const string WeaponButton = "Weapon Button";
    public const string TeamButton = "Team Button";
    public const string ExitButton = "Exit Button";
    public const string SettingsButton = "Settings Button";
    public const int LinesPerTeam = NetworkManager.MaxPlayers / 2;

    private static readonly Color s_firstTeam = new(0xD9, 0x4B, 0x3F);
    private static readonly Color s_secondTeam = new(0x3F, 0x86, 0xD9);

    public static void Build(Scene scene)
    {
        LobbySceneController controller = FrontEndUi.BeginScene<LobbySceneController>("Lobby", withPuppets: false);
        controller.SceneObject.AddComponent<LobbyRoomCallbacks>();
        NetworkView view = controller.SceneObject.AddComponent<NetworkView>();

        RectTransform screen = FrontEndUi.CreateScreen("Lobby Screen");
        UiFactory.CreateImage(screen, "Dim", new Color(FrontEndUi.Shade, 0.45f)).RectTransform.Stretch();

        LobbyPlayerLine[] firstTeam = Column(screen, "Red Team", "RED TEAM", s_firstTeam, -450f);
        LobbyPlayerLine[] secondTeam = Column(screen, "Blue Team", "BLUE TEAM", s_secondTeam, 450f);

        // The row spans 1570 of the 1920 reference units, centred, so a 4:3 window still shows it whole.
        var bottom = new Vector2(0.5f, 0f);
        FrontEndUi.SecondaryButton(screen, WeaponButton, "CHANGE WEAPON", controller.OnChangeWeapon, bottom, new Vector2(-590f, 130f), new Vector2(380f, 110f));
        FrontEndUi.SecondaryButton(screen, TeamButton, "SWITCH TEAM", controller.OnChangeTeam, bottom, new Vector2(-190f, 130f), new Vector2(380f, 110f));
        Button ready = FrontEndUi.LargeButton(screen, FrontEndUi.ReadyButton, LobbySceneController.SoloReadyText, controller.OnReady, bottom, new Vector2(410f, 130f),
            new Vector2(760f, 130f), 40f);

        // Covers everything but the top bar, so the way out stays open while the room is being found.
        Image loading = UiFactory.CreateImage(screen, "Loading", FrontEndUi.Shade);
        loading.RectTransform.Stretch();
        Image ring = UiFactory.CreateImage(loading.RectTransform, "Ring", new Color(UiStyle.Accent, 0.8f));
        ring.Sprite = UiSprites.Ring;
        FrontEndUi.Pin(ring.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(120f, 120f));
        FrontEndUi.Text(loading.RectTransform, "Message", "Finding a room", 48f, true, UiStyle.Text, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(900f, 70f))
            .SceneObject.AddComponent<ConnectingAnimation>();

        var top = new Vector2(0.5f, 1f);
        FrontEndUi.Text(screen, "Title", "LOBBY", 72f, true, FrontEndUi.Gold, top, new Vector2(0f, -110f), new Vector2(800f, 100f));
        FrontEndUi.Text(screen, "Subtitle", "Pick a side, pick a blade, get ready.", UiStyle.BodySize, false, UiStyle.TextMuted, top, new Vector2(0f, -180f), new Vector2(1000f, 50f));
        Button exit = FrontEndUi.SecondaryButton(screen, ExitButton, "EXIT", controller.OnExit, new Vector2(0f, 1f), new Vector2(180f, -110f), new Vector2(240f, 90f));
        FrontEndUi.Caption(exit).Color = UiStyle.Danger;
        SettingsPanel settings = SettingsScreen.Build();
        // Beside the exit, clear of the title on a 4:3 window.
        FrontEndUi.SecondaryButton(screen, SettingsButton, "SETTINGS", settings.Open, new Vector2(0f, 1f), new Vector2(440f, -110f), new Vector2(240f, 90f));
        controller.SceneObject.AddComponent(new BackKey(controller.OnExit));

        controller.Link(loading.SceneObject, firstTeam, secondTeam, view, FrontEndUi.Caption(ready));
    }

    private static LobbyPlayerLine[] Column(RectTransform screen, string name, string title, Color color, float x)
    {
        var centre = new Vector2(0.5f, 0.5f);
        RectTransform card = FrontEndUi.Card(screen, name, centre, new Vector2(x, 40f), new Vector2(800f, 520f)).RectTransform;
        var top = new Vector2(0.5f, 1f);
        Image band = UiFactory.CreatePanel(card, "Band", color);
        FrontEndUi.Pin(band.RectTransform, top, new Vector2(0f, -50f), new Vector2(760f, 72f));
        FrontEndUi.Text(band.RectTransform, "Title", title, 34f, true, UiStyle.Text, centre, Vector2.Zero, new Vector2(700f, 60f));

        var lines = new LobbyPlayerLine[LinesPerTeam];
        for (int i = 0; i < lines.Length; i++) lines[i] = Line(card, $"Line {i + 1}", color, -160f - i * 118f);
        return lines;
    }

    private static LobbyPlayerLine Line(RectTransform card, string name, Color color, float y)
    {
        Image background = UiFactory.CreatePanel(card, name, UiStyle.PanelRaised);
        FrontEndUi.Pin(background.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(760f, 100f));
        RectTransform line = background.RectTransform;
        LobbyPlayerLine player = line.SceneObject.AddComponent<LobbyPlayerLine>();
        var left = new Vector2(0f, 0.5f);

        Image badge = UiFactory.CreateImage(line, "Badge", color);
        badge.Sprite = UiSprites.Circle;
        FrontEndUi.Pin(badge.RectTransform, left, new Vector2(24f, 0f), new Vector2(64f, 64f));
        Label index = FrontEndUi.Text(badge.RectTransform, "Index", "", UiStyle.BodySize, true, UiStyle.Text, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));

        RectTransform occupied = UiFactory.CreateRect("Occupied", line);
        occupied.Stretch();
        // Names come from other players: shown as typed, and cut at the edge of their place.
        RectTransform nameArea = FrontEndUi.Pin(UiFactory.CreateRect("Name Area", occupied), left, new Vector2(112f, 0f), new Vector2(430f, 70f));
        nameArea.SceneObject.AddComponent<RectMask>();
        Label playerName = UiFactory.CreateLabel(nameArea, "", 36f, bold: true, TextAnchor.MiddleLeft, "Name");
        playerName.RichText = false;
        Label className = FrontEndUi.Text(occupied, "Class", "", UiStyle.SmallSize, false, UiStyle.TextMuted, left, new Vector2(112f, -32f), new Vector2(430f, 30f), TextAnchor.MiddleLeft);

        RectTransform empty = UiFactory.CreateRect("Empty", line);
        empty.Stretch();
        FrontEndUi.Text(empty, "Waiting", "Open seat", UiStyle.BodySize, false, UiStyle.TextMuted, left, new Vector2(112f, 0f), new Vector2(430f, 60f), TextAnchor.MiddleLeft);

        Image ready = UiFactory.CreatePanel(line, "Ready", UiStyle.Success);
        FrontEndUi.Pin(ready.RectTransform, new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(160f, 58f));
        FrontEndUi.Text(ready.RectTransform, "Caption", "READY", UiStyle.SmallSize, true, UiStyle.TextOnAccent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 50f));

        player.SetElements([occupied.SceneObject], [empty.SceneObject], [ready.SceneObject]);
        player.SetLabels(playerName, index, className);
        return player;
    }
}
