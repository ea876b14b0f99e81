using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// The lobby screen: the room's mode toggle under the title, both teams' columns of player lines over the
/// dimmed stage, the weapon, team and ready buttons below them, the exit button, and the loading overlay shown until the player is in a room (with why, when the player lost one). A wide
/// window puts the columns side by side over one row of buttons; a narrow one stacks them over two rows;
/// either shrinks the columns where even that leaves too little room.
/// </summary>
public static class LobbyScene
{
    public const string WeaponButton = "Weapon Button";
    public const string TeamButton = "Team Button";
    public const string ExitButton = "Exit Button";
    public const string SettingsButton = "Settings Button";
    public const string ModeButton = "Mode Button";
    public const int LinesPerTeam = NetworkManager.MaxPlayers / 2;

    private static readonly Color s_firstTeam = new(0xD9, 0x4B, 0x3F);
    private static readonly Color s_secondTeam = new(0x3F, 0x86, 0xD9);

    private static readonly Vector2 s_columnSize = new(640f, 520f);
    private static readonly Vector2 s_buttonSize = new(380f, 110f);
    private static readonly Vector2 s_readySize = new(760f, 130f);
    private const float LineWidth = 600f;
    /// <summary>Between the badge and the ready mark.</summary>
    private const float NameWidth = LineWidth - 112f - 200f;
    private const float ColumnGap = 60f;
    private const float ButtonGap = 20f;
    /// <summary>Kept for the title, the subtitle and the mode toggle above the columns.</summary>
    private const float TitleRoom = 340f;
    private const float ButtonsBottom = 65f;

    public static void Build(Scene scene)
    {
        LobbySceneController controller = FrontEndUi.BeginScene<LobbySceneController>("Lobby", withPuppets: false);
        controller.SceneObject.AddComponent<LobbyRoomCallbacks>();
        NetworkView view = controller.SceneObject.AddComponent<NetworkView>();

        RectTransform screen = FrontEndUi.CreateScreen("Lobby Screen");
        // Over the whole screen, notch and all; drawn first, under the safe area's pieces.
        Image dim = UiFactory.CreateImage(screen.Parent!, "Dim", new Color(FrontEndUi.Shade, 0.45f));
        dim.RectTransform.Stretch();
        dim.Transform.SetAsFirstSibling();

        RectTransform first = UiFactory.CreateRect("Red Team Column", screen);
        RectTransform second = UiFactory.CreateRect("Blue Team Column", screen);
        LobbyPlayerLine[] firstTeam = Column(first, "Red Team", "RED TEAM", s_firstTeam);
        LobbyPlayerLine[] secondTeam = Column(second, "Blue Team", "BLUE TEAM", s_secondTeam);

        var bottom = new Vector2(0.5f, 0f);
        Button weapon = FrontEndUi.SecondaryButton(screen, WeaponButton, "CHANGE WEAPON", controller.OnChangeWeapon, bottom, Vector2.Zero, s_buttonSize);
        Button team = FrontEndUi.SecondaryButton(screen, TeamButton, "SWITCH TEAM", controller.OnChangeTeam, bottom, Vector2.Zero, s_buttonSize);
        Button ready = FrontEndUi.LargeButton(screen, FrontEndUi.ReadyButton, LobbySceneController.SoloReadyText, controller.OnReady, bottom, Vector2.Zero, s_readySize, 40f);
        foreach (Button button in new[] { weapon, team, ready }) button.RectTransform.Pivot = new Vector2(0.5f, 0f);
        screen.SceneObject.AddComponent<AdaptiveLayout>().Arrange = room =>
            Arrange(room, first, second, weapon.RectTransform, team.RectTransform, ready.RectTransform);

        // Covers everything but the top bar, so the way out stays open while the room is being found.
        Image loading = UiFactory.CreateImage(screen, "Loading", FrontEndUi.Shade);
        loading.RectTransform.Stretch();
        Image ring = UiFactory.CreateImage(loading.RectTransform, "Ring", new Color(UiStyle.Accent, 0.8f));
        ring.Sprite = UiSprites.Ring;
        FrontEndUi.Pin(ring.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(120f, 120f));
        FrontEndUi.Text(loading.RectTransform, "Message", "Finding a room", 48f, true, UiStyle.Text, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(900f, 70f))
            .SceneObject.AddComponent<ConnectingAnimation>();
        // Why the player is back here, when it was not by choice.
        Label status = FrontEndUi.Text(loading.RectTransform, "Status", "", UiStyle.BodySize, false, UiStyle.Text, new Vector2(0.5f, 0.5f), new Vector2(0f, -140f),
            new Vector2(1000f, 60f));

        var top = new Vector2(0.5f, 1f);
        FrontEndUi.Text(screen, "Title", "LOBBY", 72f, true, FrontEndUi.Gold, top, new Vector2(0f, -110f), new Vector2(800f, 100f));
        Label subtitle = FrontEndUi.FitWidth(FrontEndUi.Text(screen, "Subtitle", LobbySceneController.Subtitle, UiStyle.BodySize, false, UiStyle.TextMuted, top,
            new Vector2(0f, -190f), new Vector2(1000f, 50f)));
        Button mode = FrontEndUi.SecondaryButton(screen, ModeButton, LobbySceneController.ModeCaption + RoomModes.Title(RoomMode.VsBots), controller.OnToggleMode, top,
            new Vector2(0f, -272f), new Vector2(460f, 80f));
        Button exit = FrontEndUi.SecondaryButton(screen, ExitButton, "EXIT", controller.OnExit, new Vector2(0f, 1f), new Vector2(FrontEndUi.SideMargin, -110f), new Vector2(240f, 90f));
        FrontEndUi.Caption(exit).Color = UiStyle.Danger;
        SettingsPanel settings = SettingsScreen.Build();
        // The exit's twin at the other end of the top bar, clear of the title on the narrowest window.
        FrontEndUi.SecondaryButton(screen, SettingsButton, "SETTINGS", settings.Open, new Vector2(1f, 1f), new Vector2(-FrontEndUi.SideMargin, -110f), new Vector2(240f, 90f));
        controller.SceneObject.AddComponent(new BackKey(controller.OnExit));

        controller.Link(loading.SceneObject, status, firstTeam, secondTeam, view, FrontEndUi.Caption(ready), mode, subtitle);
    }

    /// <summary>
    /// Side by side over one row of buttons when the columns get more room that way, else stacked over two rows; the
    /// columns shrink, and the row's buttons narrow, where the room is short even so.
    /// </summary>
    private static void Arrange(Vector2 room, RectTransform first, RectTransform second, RectTransform weapon, RectTransform team, RectTransform ready)
    {
        float width = room.X - 2f * FrontEndUi.SideMargin;
        float rowTop = ButtonsBottom + s_readySize.Y;
        float stackedRowTop = rowTop + ButtonGap + s_buttonSize.Y;
        float sideScale = MathF.Min(1f, MathF.Min((width - ColumnGap) / (2f * s_columnSize.X), (room.Y - TitleRoom - rowTop - ColumnGap) / s_columnSize.Y));
        float stackScale = MathF.Min(1f, MathF.Min(width / s_columnSize.X, (room.Y - TitleRoom - stackedRowTop - 2f * ColumnGap) / (2f * s_columnSize.Y)));
        bool stacked = stackScale > sideScale;
        // Never zero or below, however small the window: the columns stay drawable.
        float scale = MathF.Max(stacked ? stackScale : sideScale, 0.1f);
        float below = stacked ? stackedRowTop : rowTop;
        // The columns sit in the middle of the room left between the title and the buttons.
        float middle = (below + room.Y - TitleRoom) * 0.5f - room.Y * 0.5f;
        Vector2 offset = stacked ? new Vector2(0f, (s_columnSize.Y + ColumnGap) * 0.5f * scale) : new Vector2((s_columnSize.X + ColumnGap) * 0.5f * scale, 0f);
        first.AnchoredPosition = new Vector2(-offset.X, middle + offset.Y);
        second.AnchoredPosition = new Vector2(offset.X, middle - offset.Y);
        first.LocalScale = second.LocalScale = new Vector3(scale, scale, 1f);

        if (stacked)
        {
            float half = MathF.Min(s_buttonSize.X, (width - ButtonGap) * 0.5f);
            weapon.SizeDelta = team.SizeDelta = new Vector2(half, s_buttonSize.Y);
            weapon.AnchoredPosition = new Vector2(-(half + ButtonGap) * 0.5f, rowTop + ButtonGap);
            team.AnchoredPosition = new Vector2((half + ButtonGap) * 0.5f, rowTop + ButtonGap);
            ready.SizeDelta = new Vector2(MathF.Min(s_readySize.X, width), s_readySize.Y);
            ready.AnchoredPosition = new Vector2(0f, ButtonsBottom);
            return;
        }
        float narrow = MathF.Min(1f, (width - 2f * ButtonGap) / (2f * s_buttonSize.X + s_readySize.X));
        float buttonWidth = s_buttonSize.X * narrow;
        float readyWidth = s_readySize.X * narrow;
        float left = -(2f * buttonWidth + readyWidth + 2f * ButtonGap) * 0.5f;
        weapon.SizeDelta = team.SizeDelta = new Vector2(buttonWidth, s_buttonSize.Y);
        ready.SizeDelta = new Vector2(readyWidth, s_readySize.Y);
        float buttonBottom = ButtonsBottom + (s_readySize.Y - s_buttonSize.Y) * 0.5f;
        weapon.AnchoredPosition = new Vector2(left + buttonWidth * 0.5f, buttonBottom);
        team.AnchoredPosition = new Vector2(left + buttonWidth * 1.5f + ButtonGap, buttonBottom);
        ready.AnchoredPosition = new Vector2(left + 2f * (buttonWidth + ButtonGap) + readyWidth * 0.5f, ButtonsBottom);
    }

    private static LobbyPlayerLine[] Column(RectTransform holder, string name, string title, Color color)
    {
        var centre = new Vector2(0.5f, 0.5f);
        holder.SizeDelta = s_columnSize;
        RectTransform card = FrontEndUi.Card(holder, name, centre, Vector2.Zero, s_columnSize).RectTransform;
        var top = new Vector2(0.5f, 1f);
        Image band = UiFactory.CreatePanel(card, "Band", color);
        FrontEndUi.Pin(band.RectTransform, top, new Vector2(0f, -50f), new Vector2(LineWidth, 72f));
        FrontEndUi.Text(band.RectTransform, "Title", title, 34f, true, UiStyle.Text, centre, Vector2.Zero, new Vector2(LineWidth - 60f, 60f));

        var lines = new LobbyPlayerLine[LinesPerTeam];
        for (int i = 0; i < lines.Length; i++) lines[i] = Line(card, $"Line {i + 1}", color, -160f - i * 118f);
        return lines;
    }

    private static LobbyPlayerLine Line(RectTransform card, string name, Color color, float y)
    {
        Image background = UiFactory.CreatePanel(card, name, UiStyle.PanelRaised);
        FrontEndUi.Pin(background.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(LineWidth, 100f));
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
        RectTransform nameArea = FrontEndUi.Pin(UiFactory.CreateRect("Name Area", occupied), left, new Vector2(112f, 6f), new Vector2(NameWidth, 56f));
        nameArea.SceneObject.AddComponent<RectMask>();
        Label playerName = UiFactory.CreateLabel(nameArea, "", 36f, bold: true, TextAnchor.MiddleLeft, "Name");
        playerName.RichText = false;
        RectTransform knife = WeaponTemplates.Icon(occupied, WeaponType.Knife, new Vector2(108f, -28f), 44f);
        RectTransform axe = WeaponTemplates.Icon(occupied, WeaponType.Axe, new Vector2(108f, -28f), 44f);
        Label className = FrontEndUi.Text(occupied, "Class", "", UiStyle.SmallSize, false, UiStyle.TextMuted, left, new Vector2(160f, -30f), new Vector2(NameWidth - 48f, 30f), TextAnchor.MiddleLeft);

        RectTransform empty = UiFactory.CreateRect("Empty", line);
        empty.Stretch();
        FrontEndUi.Text(empty, "Waiting", "Open seat", UiStyle.BodySize, false, UiStyle.TextMuted, left, new Vector2(112f, 0f), new Vector2(NameWidth, 60f), TextAnchor.MiddleLeft);

        Image ready = UiFactory.CreatePanel(line, "Ready", UiStyle.Success);
        FrontEndUi.Pin(ready.RectTransform, new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(160f, 58f));
        FrontEndUi.Text(ready.RectTransform, "Caption", "READY", UiStyle.SmallSize, true, UiStyle.TextOnAccent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 50f));

        player.SetElements([occupied.SceneObject], [empty.SceneObject], [ready.SceneObject]);
        player.SetLabels(playerName, index, className);
        player.SetWeaponIcons(knife.SceneObject, axe.SceneObject);
        return player;
    }
}
