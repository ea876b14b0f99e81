using Engine.Core;
using Engine.Ecs;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class ResizeTests
{
    // Nothing listens here: the lobby stays on its connecting screen.
    private const string NoService = "http://127.0.0.1:9";

    /// <summary>The window shapes a player may give the game, in an order that jumps between them as a resize at any moment would.</summary>
    internal static readonly (int Width, int Height)[] s_windows =
    [
        (1280, 720), (720, 1280), (640, 480), (2560, 1080), (800, 600), (3840, 2160), (1920, 1080), (1280, 1024), (1080, 2340), (640, 640), (720, 1280),
    ];

    public static TheoryData<string, bool> ScreensAndInsets()
    {
        var data = new TheoryData<string, bool>();
        foreach (string scene in new[] { "LoginScene", "NameInputScene", "WelcomeScene", "LevelDefault" })
        {
            data.Add(scene, false);
            data.Add(scene, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAndInsets))]
    public void EveryScreenLaysItselfOutAgainForEveryWindowShape(string scene, bool notched)
    {
        using var game = new TestGame(NoService, "Kid");
        game.Open(scene);
        for (int i = 0; i < 10; i++) game.Step();
        Assert.Equal(scene, game.Scene);
        if (scene == "LevelDefault") StartFight(game);
        AssertSoundAtEveryWindowShape(game, notched);
    }

    /// <summary>
    /// A match whose room connection dropped: the badge that says it is connecting again covers nothing the match
    /// needs, the 3-2-1 of a new player's first fight included, and is back once that is over.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void TheConnectingBadgeOverAMatchCoversNothingOnEveryWindowShape(bool notched, bool duringTheCountIn)
    {
        using var game = new TestGame(NoService, "Kid");
        game.Open("LevelDefault");
        for (int i = 0; i < 10; i++) game.Step();
        StartFight(game);
        PreFightPlayButton play = game.Find<GameSimulation>()!.interfaceLinking.preFightPlayButton;
        if (duringTheCountIn) Games.RunUntil(game, () => play.IsCountingIn, "the count-in");
        else Games.RunUntil(game, () => game.Find<GameSimulation>()!.GetWorld()!.GetFilter<EcsFilter<CGamePaused>>().Count == 0, "the count-in over");
        // Nothing listens at the service's address: the badge stays up.
        game.Do(FrontEndUi.AddNetworkManager);
        Games.RunUntil(game, () => game.Runtime.Scenes.FindAll<Label>().Any(l => l.Name == "Connecting" && l.IsActiveAndEnabled), "the connecting badge");
        Assert.Equal(duringTheCountIn, play.IsCountingIn);
        AssertSoundAtEveryWindowShape(game, notched);
        // Every shape was looked at within the count-in, not after it.
        Assert.Equal(duringTheCountIn, play.IsCountingIn);
        // The badge gives the count-in its place only while the count is up.
        CanvasGroup badge = game.Runtime.Scenes.FindAll<ConnectingBadge>().Single().GetComponent<CanvasGroup>()!;
        Assert.Equal(duringTheCountIn ? 0f : 1f, badge.Alpha);
        Games.RunUntil(game, () => !play.IsCountingIn && badge.Alpha == 1f, "the badge back once the count-in is over");
    }

    /// <summary>The master's lobby, and a guest's, whose line over the mode toggle says why it is off.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public async Task TheLobbyInARoomLaysItselfOutForEveryWindowShape(bool notched, bool guest)
    {
        await using TestService service = await TestService.StartAsync();
        using var master = new TestGame(service.Url, "WWWWWWWWWWWWWWWW");
        using var other = new TestGame(service.Url, "MMMMMMMMMMMMMMMM");
        Games.EnterLobby([master, other], master, other);
        TestGame game = guest ? other : master;
        Assert.Equal(guest ? LobbySceneController.GuestModeHint : LobbySceneController.Subtitle, game.Lobby.SubtitleText);
        AssertSoundAtEveryWindowShape(game, notched);
    }

    [Fact]
    public void TheGreetingOfTheLongestNameStaysOnANarrowScreen()
    {
        using var game = new TestGame(NoService, new string('W', NameInputScene.MaxNameLength));
        game.Open("WelcomeScene");
        for (int i = 0; i < 10; i++) game.Step();
        AssertSoundAtEveryWindowShape(game, notched: false);
    }

    [Fact]
    public void ThePlayButtonAndTheFirstStepUnderItLayOutOnEveryWindowShape()
    {
        using var game = new TestGame(NoService, "Kid");
        game.Open("LevelDefault");
        for (int i = 0; i < 10; i++) game.Step();
        Assert.Equal(PreFightPlayButton.FirstStepText, game.Runtime.Scenes.FindAll<Label>().Single(l => l.Name == "First Step").Text);
        AssertSoundAtEveryWindowShape(game, notched: true);
        AssertSoundAtEveryWindowShape(game, notched: false);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheResultPanelNamesTheWinnerWholeOnEveryWindowShape(bool offersNormal)
    {
        using var game = new TestGame(NoService, "Kid");
        // One win before: this one is the second in a row.
        if (offersNormal) game.Runtime.Subsystem<PlayerProgress>().OnMatchDecided(true);
        game.Open("LevelDefault");
        for (int i = 0; i < 10; i++) game.Step();
        StartFight(game);
        PlayerController bot = game.Runtime.Scenes.FindFirst<GameSimulation>()!.levelSetup.enemyPlayer;
        // Struck down as a blade would: out of health, marked dead, the hit announced.
        EcsEntity entity = bot.GetComponent<EcsEntityLink>()!.entity;
        entity.Get<CHealth>().DealDamage(1000f);
        entity.Get<CDead>();
        entity.AddEventToQueue(new OnAfterDamageReceived { damage = 1000f });
        Button next = game.Runtime.Scenes.FindAll<Button>(includeInactive: true).Single(b => b.Name == "Continue Button");
        Games.RunUntil(game, () => next.SceneObject.ActiveInHierarchy && next.SceneObject.GetComponentInParent<CanvasGroup>() is { Alpha: >= 1f }, "the result panel in");
        Assert.Equal("YOU WON", game.Runtime.Scenes.FindAll<Label>().Single(l => l.Name == "Someone Won").Text);
        Assert.Equal("YOU 1 \u2013 0 THEM", game.Runtime.Scenes.FindAll<Label>().Single(l => l.Name == "Score").Text);
        Assert.Equal(offersNormal, game.Runtime.Scenes.FindAll<Button>(includeInactive: true).Single(b => b.Name == "Offer Button").SceneObject.ActiveInHierarchy);
        AssertSoundAtEveryWindowShape(game, notched: true);
    }

    [Fact]
    public void TheMatchCameraKeepsTheFightingAreaInViewForEveryWindowShape()
    {
        using var game = new TestGame(NoService, "Kid");
        game.Open("LevelDefault");
        for (int i = 0; i < 10; i++) game.Step();
        var fieldsOfView = new List<float>();
        foreach ((int width, int height) in s_windows)
        {
            game.Runtime.Device.SetScreenSize(width, height);
            game.Step();
            Camera camera = Camera.Main!;
            fieldsOfView.Add(camera.FieldOfView);
            BoundingBox area = MatchScene.FightingArea;
            foreach (Vector3 corner in area.GetCorners())
            {
                Vector3 seen = camera.WorldToViewportPoint(corner);
                Assert.True(seen.X is >= 0f and <= 1f && seen.Y is >= 0f and <= 1f, $"{corner} at {seen} on a {width}x{height} window (field of view {camera.FieldOfView})");
            }
        }
        // Wide windows keep the authored view; only the narrow ones widen it, and the narrowest most.
        Assert.Equal(40f, fieldsOfView[s_windows.ToList().IndexOf((2560, 1080))], 3);
        Assert.Equal(40f, fieldsOfView[s_windows.ToList().IndexOf((1920, 1080))], 3);
        Assert.Equal(fieldsOfView.Max(), fieldsOfView[s_windows.ToList().IndexOf((1080, 2340))], 3);
        Assert.Empty(game.Errors);
    }

    /// <summary>Resizes through every window shape and asserts the interface sound at each, with a phone's notch and home bar when <paramref name="notched"/>.</summary>
    internal static void AssertSoundAtEveryWindowShape(TestGame game, bool notched)
    {
        string scene = game.Scene!;
        foreach ((int width, int height) in s_windows)
        {
            DeviceInfo device = game.Runtime.Device;
            device.SetScreenSize(width, height);
            if (notched) device.SetSafeAreaInsets((int)(width * 0.05f), (int)(width * 0.05f), (int)(height * 0.04f), height > width ? (int)(height * 0.04f) : 0);
            // The safe area follows a changed canvas on the frame after it.
            game.Step();
            game.Step();
            Assert.Equal(scene, game.Scene);
            List<string> faults = InterfaceLayout.Faults(game.Runtime);
            Assert.True(faults.Count == 0, $"{scene} on a {width}x{height} window{(notched ? " with a notch" : "")}:\n{string.Join("\n", faults)}");
        }
        Assert.Empty(game.Errors);
    }

    /// <summary>Presses PLAY and waits until the sticks, their tips and the health bars are all on screen.</summary>
    internal static void StartFight(TestGame game)
    {
        game.Tap("Pre-fight Play Button");
        Joystick move = game.Runtime.Scenes.FindFirst<GameSimulation>()!.interfaceLinking.movementJoystick;
        Games.RunUntil(game, () => move.SceneObject.ActiveInHierarchy && move.SceneObject.GetComponentInParent<CanvasGroup>() is { Alpha: >= 1f }, "the sticks shown");
        Assert.NotNull(game.Runtime.Scenes.FindFirst<ControlsTutorialUi>());
    }
}
