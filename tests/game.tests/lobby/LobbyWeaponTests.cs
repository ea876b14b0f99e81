/*
 * Plays the lobby and a match headlessly to check which weapon ends up in each fighter's hand. One
 * test picks the weapon in the lobby, checks the local player's line, readies up and starts the
 * fight; the other opens the match scene directly. Both tap the pre-fight button and then call
 * HeldWeapons, whose result they read by player id: 1 is the local fighter, 2 the bot.
 */
using Engine.Core;
using Engine.Ecs;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class LobbyWeaponTests
{
    /// <summary>The weapon each fighter holds once it aims, by player id, waited for until both hold one.</summary>
    private static Dictionary<int, string> HeldWeapons(TestGame game)
    {
        GameSimulation match = game.Find<GameSimulation>()!;
        Joystick throwing = game.Runtime.Scenes.FindAll<Joystick>().Single(j => j.Name == "Throwing Joystick");
        var held = new Dictionary<int, string>();
        Games.RunUntil(game, () =>
        {
            // Pulled and held: the arm rises with a weapon in its hand, and the bot aims on its own timers.
            throwing.SetAxesForTesting(new Vector2(0.8f, 0f));
            foreach (EcsEntity hand in match.GetWorld()!.GetFilter<EcsFilter<CThrowingHand>>())
            {
                CThrowingHand h = hand.Get<CThrowingHand>();
                // A hand can be found before it has a living weapon, so it is skipped until it
                // does. Entries stay between frames, so the fighters need not be armed at the same
                // moment.
                if (h.attachedWeapon.IsAlive()) held[h.ePlayer.Get<CPlayer>().id] = h.attachedWeapon!.Name;
            }
            return held.Count == 2;
        }, "both fighters holding a weapon");
        return held;
    }

    [Theory]
    [InlineData(0, WeaponType.Knife)]
    [InlineData(1, WeaponType.Axe)]
    [InlineData(2, WeaponType.Knife)]
    public async Task TheLobbysWeaponIsTheLocalFightersAndTheBotKeepsTheConfiguredOne(int changes, WeaponType chosen)
    {
        await using TestService service = await TestService.StartAsync();
        using var game = new TestGame(service.Url, "ANN");
        Games.EnterLobby([game], game);
        // One tap turns Knife into Axe and a second turns it back, which is why two changes expect
        // Knife again.
        for (int i = 0; i < changes; i++) game.Tap(LobbyScene.WeaponButton);
        Games.RunUntil(game, () => game.Lobby.FirstTeamLines.Concat(game.Lobby.SecondTeamLines).Any(l => l.userId == game.UserId && l.ShownWeapon == chosen),
            "the line showing the weapon");
        LobbyPlayerLine line = game.Lobby.FirstTeamLines.Concat(game.Lobby.SecondTeamLines).Single(l => l.userId == game.UserId);
        Assert.Equal(chosen == WeaponType.Axe, line.Transform.Find("Occupied")!.Find("Axe Icon")!.SceneObject.ActiveSelf);
        Assert.Equal(chosen == WeaponType.Knife, line.Transform.Find("Occupied")!.Find("Knife Icon")!.SceneObject.ActiveSelf);

        game.Tap(FrontEndUi.ReadyButton);
        // The scene's name alone is not enough, because HeldWeapons uses the GameSimulation
        // without a null check.
        Games.RunUntil(game, () => game.InMatch && game.Find<GameSimulation>() is not null, "the match");
        for (int i = 0; i < 5; i++) game.Step();
        game.Tap("Pre-fight Play Button");

        Dictionary<int, string> held = HeldWeapons(game);
        // Compared by prefix, so the weapon object's name may carry more after the type.
        Assert.StartsWith(chosen.ToString(), held[1]);
        Assert.StartsWith(nameof(WeaponType.Knife), held[2]);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void AMatchOpenedWithoutTheLobbyHandsOutTheConfiguredWeapon()
    {
        using var game = new TestGame("http://127.0.0.1:9", "ANN");
        game.Open("LevelDefault");
        for (int i = 0; i < 5; i++) game.Step();
        game.Tap("Pre-fight Play Button");

        Dictionary<int, string> held = HeldWeapons(game);
        Assert.StartsWith(nameof(WeaponType.Knife), held[1]);
        Assert.StartsWith(nameof(WeaponType.Knife), held[2]);
    }
}
