using Engine.Ecs;

namespace Game.Tests;

/// <summary>What each game of a room puts on its stage when the match starts, from the room's players and teams.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class VersusLineUpTests
{
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(3, false)]
    public async Task EachGameShowsItsOwnTeamOnTheLeftAndTheOtherTeamOnTheRight(int players, bool versus)
    {
        await using TestService service = await TestService.StartAsync();
        using var all = new TestGames(service.Url, Enumerable.Range(0, players).Select(i => "P" + i).ToArray());
        Games.EnterLobby(all, [.. all]);
        Games.RunUntil(all, () => all.All(g => g.Room.PlayerCount == players && all.All(p => g.Room.Players.Any(r => r.UserId == p.UserId && r.CustomProperties.ContainsKey(LobbySceneController.TeamIdKey)))), "everyone's team everywhere");
        if (versus)
        {
            all[0].Tap(LobbyScene.ModeButton);
            Games.RunUntil(all, () => all.All(g => RoomModes.Chosen(g.Room) == RoomMode.Versus), "VERSUS chosen");
        }
        // Teams as every game saw them before the match: the lobby balances joiners, so both teams have players.
        Dictionary<string, int> teams = all.ToDictionary(g => g.UserId, g => all[0].TeamOf(g));

        foreach (TestGame game in all) game.Tap(FrontEndUi.ReadyButton);
        Games.RunUntil(all, () => all.All(g => g.InMatch && g.Find<GameSimulation>()?.GetWorld() is { } world && world.GetFilter<EcsFilter<CPlayer>>().Count > 0), "the match everywhere");

        foreach (TestGame game in all)
        {
            var seen = new List<string>();
            foreach (EcsEntity fighter in game.Find<GameSimulation>()!.GetWorld()!.GetFilter<EcsFilter<CPlayer>>())
            {
                CPlayer player = fighter.Get<CPlayer>();
                seen.Add($"{player.side} {(player.userId == null ? player.name == "YOU" ? "YOU" : "bot" : player.name)}");
            }
            List<string> expected = versus ? Expected(all, game, teams) : ["Left YOU", "Right bot"];
            Assert.Equal(expected.Order(), seen.Order());
            Assert.Empty(game.Errors);
        }
        if (versus) AssertBotsNamedAlike(all);
    }

    /// <summary>A bot is one fighter on every game: each shows it, on its health bar too, under the master's name for it.</summary>
    private static void AssertBotsNamedAlike(TestGames all)
    {
        Dictionary<int, string>[] names = [.. all.Select(BotNames)];
        Assert.All(names, seen => Assert.Equal(names[0], seen));
        Assert.Equal(names[0].Count, names[0].Values.Distinct().Count());
        foreach (TestGame game in all)
        {
            Assert.All(names[0].Values, name => Assert.Contains(game.Runtime.Scenes.FindAll<Engine.UI.Label>(), label => label.Text == name));
        }
    }

    private static Dictionary<int, string> BotNames(TestGame game)
    {
        var names = new Dictionary<int, string>();
        foreach (EcsEntity fighter in game.Find<GameSimulation>()!.GetWorld()!.GetFilter<EcsFilter<CPlayer, CNetworkFighter>>())
        {
            int actor = fighter.Get<CNetworkFighter>().actor;
            if (FighterIds.IsBot(actor)) names[actor] = fighter.Get<CPlayer>().name;
        }
        return names;
    }

    /// <summary>The game's own player as YOU and its teammates on the left, the rest on the right, the shorter side filled with bots.</summary>
    private static List<string> Expected(TestGames all, TestGame viewer, Dictionary<string, int> teams)
    {
        var expected = new List<string> { "Left YOU" };
        foreach (TestGame other in all.Where(g => g != viewer)) expected.Add((teams[other.UserId] == teams[viewer.UserId] ? "Left " : "Right ") + other.Name);
        int left = expected.Count(e => e.StartsWith("Left", StringComparison.Ordinal));
        int right = expected.Count - left;
        for (int i = left; i < right; i++) expected.Add("Left bot");
        for (int i = right; i < left; i++) expected.Add("Right bot");
        return expected;
    }
}
