/*
 * Drives the login, name input and welcome screens through taps, key events and typed text, and
 * checks the scene, labels, stored name and service nickname that result. Tests that need a
 * connection start a TestService and wait for IsConnected before they act; the others use an
 * address where nothing listens. Time is counted in frames, 60 to the second, so waits and
 * animation steps turn into exact frame counts. The private helpers at the end find labels and
 * buttons by name and type into the name field.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class FrontEndTests
{
    // Nothing listens here: the games stay unconnected.
    private const string NoService = "http://127.0.0.1:9";

    /// <summary>
    /// A name of blanks counts as none: three spaces lead to the name input just as an empty string
    /// does, and only "Kid" goes straight to the welcome.
    /// </summary>
    [Theory]
    [InlineData("", "NameInputScene")]
    [InlineData("   ", "NameInputScene")]
    [InlineData("Kid", "WelcomeScene")]
    public void LoginReadyAsksForANameOnlyWhenNoneIsStored(string stored, string next)
    {
        using var game = new TestGame(NoService, stored);
        game.Open("LoginScene");
        game.Step();
        game.Tap(FrontEndUi.ReadyButton);
        Games.RunUntil(game, () => game.Scene == next, next);
    }

    [Fact]
    public void WelcomeGreetsTheStoredNameAfterLogin()
    {
        using var game = new TestGame(NoService, "Kid");
        game.Open("LoginScene");
        game.Step();
        game.Tap(FrontEndUi.ReadyButton);
        Games.RunUntil(game, () => game.Scene == "WelcomeScene", "welcome");
        game.Step();
        Assert.Equal("Kid!", Greeting(game).Text);
        Assert.Empty(game.Warnings);
    }

    /// <summary>
    /// The length is taken after trimming: "  ab  " has six characters but counts as two and fails,
    /// while " abc " counts as exactly three and passes. The last row has a valid name, so only the
    /// missing connection can hold the button off.
    /// </summary>
    [Theory]
    [InlineData("  ab  ", true, false)]
    [InlineData(" abc ", true, true)]
    [InlineData("abc", false, false)]
    public async Task ReadyButtonWorksOnlyWhenConnectedWithThreeCharactersAfterTrimming(string typed, bool connected, bool interactable)
    {
        await using TestService service = await TestService.StartAsync();
        using var game = new TestGame(connected ? service.Url : NoService);
        game.Open("NameInputScene");
        game.Step();
        // The name is typed after the connection is up, because a connection that arrives later
        // does not switch the button on by itself. With no service there is nothing to wait for,
        // so a fixed half second passes instead.
        if (connected) Games.RunUntil(game, () => game.Network.IsConnected(), "connected");
        else Games.Run([game], 30);

        TypeName(game, typed);
        Assert.Equal(interactable, ReadyButton(game).Interactable);
        // The tap is sent to a disabled button as well, to show that it is ignored and the scene
        // stays.
        game.Tap(FrontEndUi.ReadyButton);
        Games.Run([game], 5);
        Assert.Equal(interactable ? "WelcomeScene" : "NameInputScene", game.Scene);
    }

    [Fact]
    public async Task ReadyStoresTheTrimmedNameSendsItToTheServiceAndWelcomesThePlayer()
    {
        await using TestService service = await TestService.StartAsync();
        using var game = new TestGame(service.Url);
        game.Open("NameInputScene");
        game.Step();
        Games.RunUntil(game, () => game.Network.IsConnected(), "connected");
        TypeName(game, "  Marionette ");

        game.Tap(FrontEndUi.ReadyButton);
        Games.RunUntil(game, () => game.Scene == "WelcomeScene", "welcome");
        game.Step();
        Assert.Equal("Marionette", game.Runtime.Store.GetString("PlayerNameKey"));
        Assert.Equal("Marionette", game.Client.NickName);
        Assert.Equal("Marionette!", Greeting(game).Text);
    }

    [Fact]
    public async Task NameFieldStartsWithTheStoredNameAndEnterIsTheReadyAction()
    {
        await using TestService service = await TestService.StartAsync();
        using var game = new TestGame(service.Url, "Pinocchio");
        game.Open("NameInputScene");
        game.Step();
        Assert.Equal("Pinocchio", game.Find<InputField>()!.Text);
        Games.RunUntil(game, () => game.Network.IsConnected(), "connected");

        // The connection came up after the text was set: the button is still off, and Enter re-checks it.
        game.Tap(NameInputScene.NameField);
        game.Runtime.Input.Enqueue(new KeyEvent(Key.Enter, true));
        Games.RunUntil(game, () => game.Scene == "WelcomeScene", "welcome after Enter");
    }

    [Theory]
    // Nothing typed yet: the field is ready for typing, and the line under it says why READY is off.
    [InlineData("", true, "At least 3 characters", "0/16")]
    [InlineData("ab", true, "At least 3 characters", "2/16")]
    [InlineData("Judy", true, "", "4/16")]
    [InlineData("Judy", false, "Connecting to the lobby...", "4/16")]
    // The limit shows as it is reached, and typing stops there.
    [InlineData("Pulcinella Punchinello", true, "", "16/16")]
    public async Task TheFieldHasFocusOnOpeningAndTheLinesUnderItSayWhyReadyIsOffAndHowLongTheNameIs(string typed, bool connected, string hint, string count)
    {
        await using TestService service = await TestService.StartAsync();
        using var game = new TestGame(connected ? service.Url : NoService);
        game.Open("NameInputScene");
        game.Step();
        Assert.True(game.Find<InputField>()!.IsFocused);
        if (connected) Games.RunUntil(game, () => game.Network.IsConnected(), "connected");

        // Typed straight away, without a click on the field first.
        game.Runtime.Input.EnqueueText(typed);
        Games.Run([game], 2);

        // The count shows the limit at work: "Pulcinella Punchinello" has 22 characters, of which
        // the field keeps the first 16, "Pulcinella Punch".
        Assert.Equal((hint, count), (Line(game, NameInputScene.NameHint), Line(game, NameInputScene.NameCount)));
        // An empty hint has to go with a working button and any other hint with a disabled one, so
        // the two cannot drift apart.
        Assert.Equal(hint.Length == 0, ReadyButton(game).Interactable);
    }

    /// <summary>
    /// Reads a label by its object name; Single fails the test when the label is missing or there
    /// twice.
    /// </summary>
    private static string Line(TestGame game, string name) => game.Runtime.Scenes.FindAll<Label>().Single(l => l.Name == name).Text;

    [Fact]
    public void WelcomeGoesToTheLobbyAfterThreeSecondsOfRealTimeEvenWithTheGameClockStopped()
    {
        using var game = new TestGame(NoService, "Kid");
        game.Open("WelcomeScene");
        game.Step();
        // With game time stopped, a wait counted in scaled time would never end, and RunUntil
        // would not reach the lobby.
        game.Runtime.Clock.TimeScale = 0f;
        float start = game.Runtime.Clock.RealtimeSinceStartup;
        Games.RunUntil(game, () => game.Scene == "LobbyScene", "lobby");
        // The start is read one frame after opening, so the span measured may fall slightly short
        // of WaitSeconds; the upper margin leaves room for the scene switch.
        Assert.InRange(game.Runtime.Clock.RealtimeSinceStartup - start, WelcomeSceneController.WaitSeconds - 0.1f, WelcomeSceneController.WaitSeconds + 0.2f);
    }

    [Fact]
    public void ReadyDuringTheWelcomeWaitSwitchesToTheLobbyExactlyOnce()
    {
        using var game = new TestGame(NoService, "Kid");
        int lobbies = 0;
        // Hooked up before the scene opens, so that each load of the lobby is counted.
        game.Runtime.Scenes.SceneLoaded += (scene, _) => lobbies += scene.Name == "LobbyScene" ? 1 : 0;
        game.Open("WelcomeScene");
        Games.Run([game], 30);

        game.Tap(WelcomeScene.ContinueArea);
        // Runs one second past the point where the automatic switch is due, so a timer still alive
        // after the tap would load the lobby again and make the count two.
        Games.Run([game], (int)(WelcomeSceneController.WaitSeconds * 60) + 60);
        Assert.Equal(1, lobbies);
    }

    [Fact]
    public void WelcomeOpenedOutsideTheSceneManagerGreetsAStrangerAfterTwoWarnings()
    {
        // The stored name is there on purpose: the greeting comes from the settings handed over
        // with the scene change, and a scene opened directly has none, so "Kid" must not appear.
        using var game = new TestGame(NoService, "Kid");
        game.Open("WelcomeScene");
        game.Step();
        Assert.Equal("Stranger!", Greeting(game).Text);
        Assert.Equal(
            ["[Scenes] Scene 'WelcomeSceneController' was not found in the scenes queue. Did you load it outside of 'Scenes' module?",
             "Settings for 'WelcomeSceneController' were not set, using default value..."],
            game.Warnings);
    }

    [Fact]
    public void ConnectingDotsStepEveryThirdOfASecondOfGameTimeAndStartOverWhenShownAgain()
    {
        using var game = new TestGame(NoService);
        game.Open("NameInputScene");
        game.Step();
        Label label = game.Network.ConnectingVisual!.GetComponentInChildren<ConnectingAnimation>()!.GetComponent<Label>()!;
        // Looked at halfway through each 0.3 s step.
        Games.Run([game], 9);
        string[] seen = new string[5];
        for (int i = 0; i < seen.Length; i++)
        {
            seen[i] = label.Text;
            Games.Run([game], 18);
        }
        // Each text holds all three dots, the ones not yet due in a fully transparent colour. The
        // fifth reading equals the first, as the cycle has four steps.
        Assert.Equal(
            ["Connecting<color=#00000000>...</color>", "Connecting.<color=#00000000>..</color>", "Connecting..<color=#00000000>.</color>",
             "Connecting...<color=#00000000></color>", "Connecting<color=#00000000>...</color>"],
            seen);

        string frozen = label.Text;
        game.Runtime.Clock.TimeScale = 0f;
        // 60 frames are more than three steps but less than the full cycle of 72, so an animation
        // that kept running could not end on the same text by chance.
        Games.Run([game], 60);
        Assert.Equal(frozen, label.Text);
        game.Runtime.Clock.TimeScale = 1f;
        Games.Run([game], 18);

        // By now the label shows two dots, so the return to none proves a restart. The 27 frames
        // after it are one whole step and a half, the middle of the one-dot step.
        label.SceneObject.SetActive(false);
        label.SceneObject.SetActive(true);
        Assert.Equal(seen[0], label.Text);
        Games.Run([game], 27);
        Assert.Equal(seen[1], label.Text);
    }

    [Fact]
    public void WelcomeSettingsGreetAStrangerByDefaultAndKeepAGivenNameAsIs()
    {
        Assert.Equal("Stranger", new WelcomeSceneSettings().PlayerName);
        Assert.Equal(" x ", new WelcomeSceneSettings(" x ").PlayerName);
    }

    private static Label Greeting(TestGame game) =>
        game.Runtime.Scenes.FindAll<Label>().Single(label => label.Name == "Greeting");

    private static Button ReadyButton(TestGame game) =>
        game.Runtime.Scenes.FindAll<Button>().Single(button => button.Name == FrontEndUi.ReadyButton);

    /// <summary>Focuses the field, selects what is in it and types over it, as a person would.</summary>
    private static void TypeName(TestGame game, string name)
    {
        // The control key is still down in the frame that handles A, which selects the old text;
        // the new text is queued for the next frame and replaces it. Without the selection it
        // would be added to a stored name.
        game.Tap(NameInputScene.NameField);
        game.Runtime.Input.Enqueue(new KeyEvent(Key.LeftControl, true));
        game.Runtime.Input.Enqueue(new KeyEvent(Key.A, true));
        game.Step();
        game.Runtime.Input.Enqueue(new KeyEvent(Key.A, false));
        game.Runtime.Input.Enqueue(new KeyEvent(Key.LeftControl, false));
        game.Runtime.Input.EnqueueText(name);
        game.Step();
        // The field keeps the spaces as typed, since trimming comes later. A name longer than the
        // field's limit would fail here.
        Assert.Equal(name, game.Find<InputField>()!.Text);
    }
}
