using Engine.Core;

namespace Game.Tests;

/// <summary>Steps several games frame by frame until something holds; a hang guard fails the test with what was awaited.</summary>
internal static class Games
{
    // Lets the network's threads get on with their work between frames.
    private static readonly TimeSpan s_betweenFrames = TimeSpan.FromMilliseconds(1);

    public static void RunUntil(IReadOnlyList<TestGame> games, Func<bool> condition, string what) => Wait.Until(() =>
    {
        foreach (TestGame game in games) game.Step();
        return condition();
    }, what, detail: () => $"Scenes: {string.Join(", ", games.Select(g => g.Scene))}", poll: s_betweenFrames);

    public static void RunUntil(TestGame game, Func<bool> condition, string what) => RunUntil([game], condition, what);

    /// <summary>
    /// Steps a game that plays on its own (nothing on the network to let through between frames) until something
    /// holds. Its bound is game time, which a loaded machine slows down but never uses up.
    /// </summary>
    public static void PlayUntil(TestGame game, Func<bool> condition, string what, TimeSpan gameTime)
    {
        int frames = (int)Math.Ceiling(gameTime.TotalSeconds / HeadlessHost.FrameSeconds);
        for (int frame = 0; frame < frames; frame++)
        {
            game.Step();
            if (condition()) return;
        }
        throw new TimeoutException($"Played {gameTime.TotalMinutes:0.#} min of game time for {what}, in vain. Scene: {game.Scene}");
    }

    /// <summary>Steps every game a number of frames, for checks that something did not happen.</summary>
    public static void Run(IReadOnlyList<TestGame> games, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (TestGame game in games) game.Step();
            Thread.Sleep(s_betweenFrames);
        }
    }

    /// <summary>Opens the lobby in each game in turn; the next opens it once every game in the room sees the last one's team.</summary>
    public static void EnterLobby(IReadOnlyList<TestGame> all, params TestGame[] joining)
    {
        foreach (TestGame game in joining)
        {
            game.Open("LobbyScene");
            RunUntil(all, () => game.Settled && all.Where(g => g.Settled && g.Room.Name == game.Room.Name).All(g => SeesTeam(g, game)),
                $"{game.Name} settled in a lobby room");
        }
    }

    /// <summary>Waits until a game whose lobby is open settles in a room again.</summary>
    public static void EnterLobbyAgain(IReadOnlyList<TestGame> all, TestGame game) =>
        RunUntil(game, () => game.Settled, $"{game.Name} in a lobby room again");

    private static bool SeesTeam(TestGame viewer, TestGame player) =>
        viewer.Room.Players.Any(p => p.UserId == player.UserId && p.CustomProperties.ContainsKey(LobbySceneController.TeamIdKey));
}
