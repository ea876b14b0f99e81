/*
 * Drives one to four game clients, most often against a room service of the test's own, and checks
 * how the lobby shares teams, weapons, readiness and mode, and when it starts the match. A test
 * typically enters the lobby with Games.EnterLobby, taps the lobby's buttons, and steps the games
 * with Games.RunUntil until the service's messages have taken effect. Room properties, read by
 * TeamOf and WeaponOf, are what the service has echoed, while the lobby's own display may run
 * ahead of them. To show that something did not happen, a test first awaits a change sent later,
 * often through Barrier, and only then asserts.
 */
using Engine.Core;
using Engine.UI;
using RoomProtocol;
using RoomService;

namespace Game.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others that share the same static state.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class LobbyTests
{
    [Fact]
    public async Task JoinersAreBalancedIntoTeamsAndShownInTheirTeamsColumn()
    {
        await using TestService service = await TestService.StartAsync();
        using var all = new TestGames(service.Url, "ANN", "BOB", "CID");
        (TestGame a, TestGame b, TestGame c) = (all[0], all[1], all[2]);

        // Alone, and later with the teams even, a player keeps its own team: its actor number's parity.
        Games.EnterLobby(all, a, b, c);
        Assert.Equal([1, 0, 1], all.Select(g => g.TeamOf(g)));
        // ColumnOf gives a team number, not a position from the left: 1 is the first column and 0
        // the second. Each viewer is asked about all three players, so a game that misplaces
        // anyone but itself fails too.
        foreach (TestGame viewer in all) Assert.Equal([1, 0, 1], all.Select(viewer.ColumnOf));
    }

    [Fact]
    public async Task JoinerGoesToTheTeamWithFewerPlayers()
    {
        await using TestService service = await TestService.StartAsync();
        using var all = new TestGames(service.Url, "ANN", "BOB", "CID");
        (TestGame a, TestGame b, TestGame c) = (all[0], all[1], all[2]);
        Games.EnterLobby(all, a, b);
        // BOB has actor number 2 and so starts on team 0. His switch leaves team 1 with two
        // players and team 0 with none.
        b.Tap(LobbyScene.TeamButton);
        // The switch has to be in the room before CID joins. With the teams still even, CID would
        // keep the team of its own parity and the test would prove nothing.
        Games.RunUntil(all, () => a.TeamOf(b) == 1 && b.TeamOf(b) == 1, "both on team 1");

        Games.EnterLobby(all, c);
        // Its actor number (3) alone would have put it on team 1.
        Assert.Equal(0, c.TeamOf(c));
        Games.RunUntil(all, () => all.All(g => g.ColumnOf(c) == 0), "the joiner in the second column everywhere");
    }

    [Fact]
    public async Task SwitchingTowardsAFullTeamDoesNothing()
    {
        await using TestService service = await TestService.StartAsync();
        using var all = new TestGames(service.Url, "P0", "P1", "P2", "P3");
        Games.EnterLobby(all, [.. all]);
        TestGame d = all[3];
        Assert.Equal([1, 0, 1, 0], all.Select(g => g.TeamOf(g)));
        // P1 joins P0 and P2 on team 1, which makes three against one. P3 is then the only player
        // left on team 0, and team 1 has no place for it.
        all[1].Tap(LobbyScene.TeamButton);
        Games.RunUntil(all, () => all.All(g => g.TeamOf(all[1]) == 1), "team 1 full");

        d.Tap(LobbyScene.TeamButton);
        // A weapon change sent after the refused switch: once it is seen, a switch would have been seen too.
        d.Tap(LobbyScene.WeaponButton);
        // The first press goes from knife to axe, so seeing the axe in every game proves that P3's
        // messages up to that press have arrived.
        Games.RunUntil(all, () => all.All(g => WeaponOf(g, d) == (int)WeaponType.Axe), "the weapon change");
        Assert.All(all, g => Assert.Equal(0, g.TeamOf(d)));
    }

    [Fact]
    public async Task WeaponButtonAlternatesKnifeAndAxe()
    {
        await using TestService service = await TestService.StartAsync();
        using var a = new TestGame(service.Url, "ANN");
        Games.EnterLobby([a], a);
        Assert.Equal(WeaponType.Knife, a.Lobby.SelectedWeapons[a.UserId]);
        var chosen = new List<WeaponType>();
        for (int i = 0; i < 3; i++)
        {
            // Nothing is awaited between the press and the read, because the lobby must take the
            // choice over at once and not wait for the service's echo.
            a.Tap(LobbyScene.WeaponButton);
            chosen.Add(a.Lobby.SelectedWeapons[a.UserId]);
        }
        Assert.Equal([WeaponType.Axe, WeaponType.Knife, WeaponType.Axe], chosen);
        Games.RunUntil(a, () => WeaponOf(a, a) == (int)WeaponType.Axe, "the last choice on the server");
    }

    /// <summary>
    /// The service's echoes of the player's own weapon changes are held back, the join's first: the player
    /// presses the weapon button, then the older echoes arrive. The lobby shows the player's latest choice all
    /// along, and the others see it once every echo is through.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    public async Task ALateEchoOfAnOlderWeaponChoiceDoesNotTakeTheNewerOneBack(int presses, int echoesLetThrough)
    {
        await using TestService service = await TestService.StartAsync();
        // Only ANN connects through the relay. BOB talks to the service directly, so his view is
        // not delayed by what is held here.
        await using var link = new HeldLink(service.Url);
        using var other = new TestGame(service.Url, "BOB");
        using var player = new TestGame(link.Url, "ANN");
        TestGame[] all = [other, player];
        Games.EnterLobby(all, other);
        static bool OwnWeaponEcho(string frame) => frame.Contains("PlayerPropertiesChanged", StringComparison.Ordinal) && frame.Contains(WeaponKey, StringComparison.Ordinal);
        // The rule must be set before ANN opens the lobby, since joining already writes her weapon
        // and that echo has to be the first one held.
        link.HoldFrom(OwnWeaponEcho);
        player.Open("LobbyScene");
        Games.RunUntil(all, () => player.InLobbyRoom && link.Held(OwnWeaponEcho) == 1, "ANN in the room, the echo of its join held");

        for (int i = 1; i <= presses; i++)
        {
            player.Tap(LobbyScene.WeaponButton);
            // The count is i + 1 because the join's echo is held as well. Waiting after each press
            // gives one held echo per change, in the order of the presses.
            Games.RunUntil(all, () => link.Held(OwnWeaponEcho) == i + 1, $"the echo of change {i} held");
        }
        WeaponType chosen = Choice(presses);
        // With 3 presses the held echoes read knife (the join), axe, knife, axe. Letting 1 through
        // delivers only the join's knife, while the lobby must go on showing the axe.
        link.ReleaseThrough(echoesLetThrough, OwnWeaponEcho);
        // The first echo belongs to the join, so the last one let through is that of change
        // echoesLetThrough - 1. In each data row it differs from the chosen weapon, so a lobby
        // that followed the echo would be caught.
        Games.RunUntil(all, () => WeaponOf(player, player) == (int)Choice(echoesLetThrough - 1), "the older echoes in");
        AssertShows(player, chosen);

        link.ReleaseAll();
        Games.RunUntil(all, () => WeaponOf(other, player) == (int)chosen && WeaponOf(player, player) == (int)chosen, "the latest choice everywhere");
        AssertShows(player, chosen);
        // GetValueOrDefault lets the wait go on, instead of throwing, while BOB's lobby has no
        // entry for ANN yet.
        Games.RunUntil(all, () => other.Lobby.SelectedWeapons.GetValueOrDefault(player.UserId) == chosen, "BOB's lobby showing it");

        // Counted from the knife a player starts with: an odd number of presses ends on the axe,
        // an even number, zero included, on the knife.
        static WeaponType Choice(int presses) => presses % 2 == 1 ? WeaponType.Axe : WeaponType.Knife;
        // Checks both the stored choice and the weapon drawn on the player's line. Single also
        // fails if the player has no active line or more than one.
        static void AssertShows(TestGame game, WeaponType weapon)
        {
            Assert.Equal(weapon, game.Lobby.SelectedWeapons[game.UserId]);
            Assert.Equal(weapon, game.Lobby.FirstTeamLines.Concat(game.Lobby.SecondTeamLines).Single(line => line.IsActive && line.userId == game.UserId).ShownWeapon);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task MatchStartsForEveryoneOnceTheLastPlayerIsReady(int players)
    {
        await using TestService service = await TestService.StartAsync();
        using var all = new TestGames(service.Url, Enumerable.Range(0, players).Select(i => "P" + i).ToArray());
        Games.EnterLobby(all, [.. all]);
        Games.RunUntil(all, () => all.All(g => g.Room.PlayerCount == players), "everyone sees everyone");
        string expected = players == 1 ? LobbySceneController.SoloReadyText : LobbySceneController.TeamReadyText;
        Assert.All(all, g => Assert.Equal(expected, g.Lobby.ReadyButtonText));

        // Readies everyone but the last player. With one player the loop does not run, and the tap
        // after it starts the training match on its own.
        for (int i = 0; i < players - 1; i++)
        {
            TestGame ready = all[i];
            ready.Tap(FrontEndUi.ReadyButton);
            Games.RunUntil(all, () => all.All(g => g.SeesReady(ready)), $"player {i} ready everywhere");
            // The first game to enter is the master. Had it closed the room or started the match
            // on seeing this player ready, that would have gone out before the barrier's weapon
            // change and be visible by now.
            Barrier(all, all[0]);
            Assert.All(all, g => Assert.True(g.InLobbyRoom && g.Room.IsOpen, "nothing starts before everybody is ready"));
            Assert.All(all, g => Assert.True(g.ColumnLineIsReady(ready)));
        }

        all[^1].Tap(FrontEndUi.ReadyButton);
        Games.RunUntil(all, () => all.All(g => g.InMatch), "the match everywhere");
        Assert.All(all, g => Assert.False(g.Room.IsOpen));
        Assert.All(all, g => Assert.True(g.Runtime.Subsystem<LobbyReport>().MatchStarted));
        // Only the master closes the room and starts the match: nobody else's request was refused.
        Assert.All(all, g => Assert.Empty(g.Warnings));
        Assert.All(all, g => Assert.Empty(g.Errors));
    }

    [Fact]
    public async Task OnlyTheMasterSwitchesTheRoomsModeAndEveryoneSeesIt()
    {
        await using TestService service = await TestService.StartAsync();
        using var all = new TestGames(service.Url, "ANN", "BOB");
        (TestGame a, TestGame b) = (all[0], all[1]);
        Games.EnterLobby(all, a, b);
        Assert.All(all, g => Assert.Equal("MODE: VS BOTS", g.Lobby.ModeButtonText));
        // The guest is told why its toggle is off, in place of the subtitle over it, and the caption is greyed.
        Assert.Equal([LobbySceneController.Subtitle, LobbySceneController.GuestModeHint], all.Select(g => g.Lobby.SubtitleText));
        // The first game is the master's and the second the guest's, so only the guest's caption
        // is expected in the muted colour.
        Assert.Equal([false, true], all.Select(g => FrontEndUi.Caption(FindButton(g, LobbyScene.ModeButton)).Color == UiStyle.TextMuted));

        // The other player's toggle is off: its tap changes nothing.
        b.Tap(LobbyScene.ModeButton);
        Barrier(all, a);
        Assert.All(all, g => Assert.Equal(RoomMode.VsBots, RoomModes.Chosen(g.Room)));

        a.Tap(LobbyScene.ModeButton);
        Games.RunUntil(all, () => all.All(g => g.Lobby.ModeButtonText == "MODE: VERSUS"), "VERSUS shown everywhere");
        Assert.Equal([true, false], all.Select(g => FindButton(g, LobbyScene.ModeButton).Interactable));

        a.Tap(LobbyScene.ModeButton);
        Games.RunUntil(all, () => all.All(g => g.Lobby.ModeButtonText == "MODE: VS BOTS"), "back to VS BOTS everywhere");

        // The master's successor may switch it.
        a.Tap(LobbyScene.ExitButton);
        // ANN's game is still stepped but has left the room, so the condition reads BOB's game
        // alone.
        Games.RunUntil(all, () => b.Client.IsMasterClient && FindButton(b, LobbyScene.ModeButton).Interactable, "b the master, its toggle on");
        Assert.Equal(LobbySceneController.Subtitle, b.Lobby.SubtitleText);
        Assert.NotEqual(UiStyle.TextMuted, FrontEndUi.Caption(FindButton(b, LobbyScene.ModeButton)).Color);
    }

    /// <summary>The match reads the mode it is played in into the report's lobby section: alone, it is always VS BOTS.</summary>
    [Theory]
    [InlineData(1, false, "VS BOTS")]
    [InlineData(1, true, "VS BOTS")]
    [InlineData(2, false, "VS BOTS")]
    [InlineData(2, true, "VERSUS")]
    public async Task MatchReportsTheModeItIsPlayedIn(int players, bool versus, string reported)
    {
        await using TestService service = await TestService.StartAsync();
        using var all = new TestGames(service.Url, Enumerable.Range(0, players).Select(i => "P" + i).ToArray());
        Games.EnterLobby(all, [.. all]);
        // P0 entered first and is the master, so its toggle is the one that works. The choice must
        // be seen everywhere before anyone is ready, because the last ready call starts the match.
        // A player alone can choose VERSUS too, yet the match must still report VS BOTS.
        if (versus)
        {
            all[0].Tap(LobbyScene.ModeButton);
            Games.RunUntil(all, () => all.All(g => RoomModes.Chosen(g.Room) == RoomMode.Versus), "VERSUS chosen");
        }

        foreach (TestGame game in all) game.Tap(FrontEndUi.ReadyButton);
        Games.RunUntil(all, () => all.All(g => g.InMatch), "the match everywhere");

        Assert.All(all, g => Assert.Equal(reported, Lobby(g)["mode"]));
        // The match itself is played in that mode: shared across the room, or against a bot of its own.
        Assert.All(all, g => Assert.Equal(reported, Section(g, "versus")["mode"]));
        // The shared session is active only in the row with two players and VERSUS chosen. In the
        // other three it must stay inactive, even where a lone player chose VERSUS.
        Assert.All(all, g => Assert.Equal(reported == "VERSUS", g.Runtime.Subsystem<VersusSession>().IsActive));
        Assert.All(all, g => Assert.Empty(g.Errors));
    }

    [Fact]
    public async Task MasterAsksForTheMatchAgainWhenTheServiceRefusedItsLoad()
    {
        // The burst of 20 has to cover entering the lobby and the ready call, yet be small enough
        // to use up quickly. The refill of 2 per second is what lets a later attempt through.
        await using TestService service = await TestService.StartAsync(new RoomServiceOptions { RateLimitPerSecond = 2, RateLimitBurst = 20 });
        using var a = new TestGame(service.Url, "ANN");
        Games.EnterLobby([a], a);

        a.Tap(FrontEndUi.ReadyButton);
        // Spends the connection's budget behind the ready call, so the close and the load it leads to are refused.
        while ((await a.Client.SetNickName("ANN")).Code != RoomErrorCode.RateLimited) { }
        Games.RunUntil(a, () => a.InMatch, "the match, asked for again once the budget allowed it");

        // The first refusal announces a wait of 1 s. This also proves that the budget really was
        // spent and that the match did not simply start at the first attempt.
        Assert.Contains(a.Warnings, warning => warning.StartsWith("Starting the match failed: RateLimited", StringComparison.Ordinal) && warning.EndsWith("trying again in 1 s.", StringComparison.Ordinal));
        Assert.False(a.Room.IsOpen);
        Assert.Empty(a.Errors);
    }

    [Fact]
    public async Task ReadyIsTakenBackForEverybodyWhenThePlayerEndsUpAlone()
    {
        await using TestService service = await TestService.StartAsync();
        using var all = new TestGames(service.Url, "ANN", "BOB", "LATE");
        (TestGame a, TestGame b, TestGame late) = (all[0], all[1], all[2]);
        Games.EnterLobby(all, a, b);
        a.Tap(FrontEndUi.ReadyButton);
        Games.RunUntil(all, () => b.SeesReady(a), "a ready");

        b.Tap(LobbyScene.ExitButton);
        Games.RunUntil(all, () => a.Room.PlayerCount == 1, "a alone");
        // Ready for a team match is not ready to train: the room stays open and a is asked again.
        Assert.False(a.SeesReady(a));
        Assert.Equal(LobbySceneController.SoloReadyText, a.Lobby.ReadyButtonText);
        // ANN is the only one in the room, so this waits for her own weapon change to come back. A
        // close or a start sent before it would have taken effect by then.
        Barrier(all, a);
        Assert.True(a.InLobbyRoom && a.Room.IsOpen);

        // A later joiner replays the room's buffered calls and sees a as not ready either.
        Games.EnterLobby(all, late);
        // LATE gets the room's buffered calls before this newer change, so once it sees the
        // change, a replayed ready call would have been handled too.
        Barrier(all, a);
        Assert.False(late.SeesReady(a));
        Assert.Equal(LobbySceneController.TeamReadyText, late.Lobby.ReadyButtonText);
    }

    [Fact]
    public async Task NewMasterStartsTheMatchWhenTheOldOneLeavesWhileEverybodyElseIsReady()
    {
        await using TestService service = await TestService.StartAsync();
        using var all = new TestGames(service.Url, "ANN", "BOB", "CID");
        (TestGame a, TestGame b, TestGame c) = (all[0], all[1], all[2]);
        Games.EnterLobby(all, a, b, c);
        Assert.True(a.Client.IsMasterClient);
        b.Tap(FrontEndUi.ReadyButton);
        c.Tap(FrontEndUi.ReadyButton);
        // From here ANN is the only player who is not ready, so no further ready call will come to
        // trigger the start.
        Games.RunUntil(all, () => all.All(g => g.SeesReady(b) && g.SeesReady(c)), "b and c ready");

        // Leaving removes the last player who was not ready and also makes BOB the master. He has
        // to start the match on that change alone.
        a.Tap(LobbyScene.ExitButton);
        Games.RunUntil(all, () => b.InMatch && c.InMatch && a.Scene == "LoginScene", "the match for b and c, a back at the login");
        Assert.True(b.Client.IsMasterClient);
    }

    [Fact]
    public async Task CallsNamingAnotherPlayerAndOddPropertiesAreIgnoredWithOneWarning()
    {
        await using TestService service = await TestService.StartAsync();
        using var all = new TestGames(service.Url, "ANN", "BOB");
        (TestGame a, TestGame b) = (all[0], all[1]);
        Games.EnterLobby(all, a, b);
        // This client belongs to no game, so no frame loop runs its callbacks; the delegate runs
        // each one as soon as it is handed over.
        await using var stranger = new RoomClient(static action => action());
        Assert.True((await stranger.SetNickName("X")).IsOk);
        Assert.True((await stranger.ConnectAsync(service.Url, new DeviceInfo().Version)).IsOk);
        Assert.True((await stranger.JoinRandomRoom("RandomLobby", null, 0)).IsOk);
        Games.RunUntil(all, () => stranger.InRoom && all.All(g => g.Room.PlayerCount == 3), "the stranger in the room");

        // A well-formed call that names ANN but comes from the stranger. Accepting it would let
        // one player ready another.
        await stranger.RpcAll(LobbySceneController.ReadyCall, a.UserId, true);
        // Wrong types in both places: a number where the user id belongs and a string where the
        // flag belongs.
        await stranger.RpcAll(LobbySceneController.ReadyCall, 5, "yes");
        await stranger.SetLocalPlayerProperties(new Dictionary<string, RoomValue> { ["SelectedTeam"] = "red", ["SelectedWeaponType"] = 2.5 });
        // An unrelated change while the two odd values are still set. If the lobby warned again on
        // each update, the Assert.Single checks below would fail.
        await stranger.SetLocalPlayerProperties(new Dictionary<string, RoomValue> { ["Other"] = 1 });
        // Valid and sent last, so it serves as a marker: once every lobby shows the stranger
        // ready, the odd calls and properties before it have been handled.
        await stranger.RpcAll(LobbySceneController.ReadyCall, stranger.UserId, true);
        Games.RunUntil(all, () => all.All(g => g.Lobby.ReadyPlayers.Contains(stranger.UserId)), "the stranger's own ready call");

        Assert.All(all, g => Assert.False(g.SeesReady(a)));
        Assert.All(all, g => Assert.Single(g.Warnings, w => w.Contains("SelectedTeam")));
        Assert.All(all, g => Assert.Single(g.Warnings, w => w.Contains("SelectedWeaponType")));
        Assert.All(all, g => Assert.Single(g.Warnings, w => w.Contains("malformed")));
        // Without a usable team the stranger's line follows its actor number (3): the first column.
        Assert.All(all, g => Assert.Contains(g.Lobby.FirstTeamLines, line => line.IsActive && line.userId == stranger.UserId));
        Assert.All(all, g => Assert.Empty(g.Errors));
    }

    [Fact]
    public void ActionsBeforeARoomDoNothingAndExitStillLeadsToTheLogin()
    {
        // No room service is started for this test, so the game stays without a room throughout.
        using var a = new TestGame("http://127.0.0.1:9", "ANN");
        a.Open("LobbyScene");
        Games.Run([a], 30);
        // The handlers are called directly, not through taps, so their own behaviour without a
        // room is tested whatever the state of the buttons.
        a.Do(() =>
        {
            a.Lobby.OnReady();
            a.Lobby.OnChangeWeapon();
            a.Lobby.OnChangeTeam();
        });
        Games.Run([a], 10);
        Assert.Empty(a.Warnings);
        Assert.Empty(a.Errors);
        Assert.Empty(a.Lobby.SelectedWeapons);
        // The loading image is still up because no room has come. The exit button tapped next has
        // to work all the same.
        Assert.True(a.Runtime.Scenes.FindAll<Engine.UI.Image>().Single(image => image.Name == "Loading").IsActiveAndEnabled);

        a.Tap(LobbyScene.ExitButton);
        Games.RunUntil(a, () => a.Scene == "LoginScene", "the login");
    }

    /// <summary>
    /// The master changes its weapon and every game waits to see it: whatever the master sent before it
    /// (a room close, a match start) has then reached every game too.
    /// </summary>
    private static void Barrier(IReadOnlyList<TestGame> all, TestGame master)
    {
        master.Tap(LobbyScene.WeaponButton);
        // Read straight after the tap, when the lobby already holds the new choice. The weapons
        // alternate, so it differs from what the other games saw before, provided that no earlier
        // change of the master's is still on its way.
        int weapon = (int)master.Lobby.SelectedWeapons[master.UserId];
        // Games outside a lobby room are skipped, as WeaponOf throws for a viewer whose room lacks
        // the master. If none is in a lobby room the wait ends at once, so callers assert
        // InLobbyRoom themselves where it matters.
        Games.RunUntil(all, () => all.Where(g => g.InLobbyRoom).All(g => WeaponOf(g, master) == weapon), "the barrier");
    }

    /// <summary>
    /// Only the active scene counts, so a button of the same name elsewhere does not make Single
    /// throw.
    /// </summary>
    private static Button FindButton(TestGame game, string name) =>
        game.Runtime.Scenes.FindAll<Button>().Single(button => button.Name == name && button.SceneObject.Scene == game.Runtime.Scenes.ActiveScene);

    private static IReadOnlyDictionary<string, object?> Lobby(TestGame game) => Section(game, "lobby");

    /// <summary>
    /// A section is stored as a function and called here, so each call reads the state at that
    /// moment.
    /// </summary>
    private static IReadOnlyDictionary<string, object?> Section(TestGame game, string name) =>
        (IReadOnlyDictionary<string, object?>)game.Runtime.Subsystem<RunReport>().Sections[name]()!;

    // The player property the lobby keeps each player's weapon in, as other players' games read it.
    private const string WeaponKey = "SelectedWeaponType";

    /// <summary>
    /// Gives -1 while the player is in the room without a weapon property, so a wait goes on. A
    /// player missing from the viewer's room makes Single throw.
    /// </summary>
    private static int WeaponOf(TestGame viewer, TestGame player) =>
        viewer.Room.Players.Single(p => p.UserId == player.UserId).CustomProperties.TryGetValue(WeaponKey, out RoomValue value) ? value.AsInt() : -1;
}
