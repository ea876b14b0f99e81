using Engine.Core;
using Engine.Ecs;

namespace Game.Tests;

/// <summary>The figures a game keeps of a VERSUS match it shows are the master's.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class VersusFiguresTests
{
    /// <summary>
    /// The winner may throw again before the result panel is up on the other game, and a game slow to play the
    /// stream takes the result and that throw in one pass: the throw belongs to no decided match, on either side.
    /// </summary>
    [Fact]
    public async Task AThrowThatComesWithTheResultDoesNotCountIntoTheDecidedMatch()
    {
        await using TestService service = await TestService.StartAsync();
        using TestGames all = VersusMatch.Start(service);
        TestGame master = all[0], other = all[1];
        VersusSession session = master.Runtime.Subsystem<VersusSession>();
        MatchStats hostFigures = master.Runtime.Subsystem<MatchStats>(), shownFigures = other.Runtime.Subsystem<MatchStats>();

        // The other game is not stepped from here until the master has sent the result and the throw after it.
        FighterOf(master, session.LocalActor).Get<CDead>();
        Games.RunUntil(master, () => hostFigures.History.Count == 1, "the master's result");
        session.Recorder!.Record(new MatchEvent { kind = MatchEventKind.Throw, fighter = FighterOf(master, session.ActorOf(other.UserId)).Get<CNetworkFighter>().index }, session.NowMs);
        int sent = session.Stats.SnapshotsSent;
        Games.RunUntil(master, () => session.Stats.SnapshotsSent > sent, "a snapshot with the throw");
        // The stall itself, not a wait for something: the other game's playback then jumps past both in its next pass.
        Thread.Sleep(TimeSpan.FromMilliseconds(SnapshotBuffer.MaxDelayMs));
        Games.RunUntil(other, () => shownFigures.History.Count == 1, "the result on the other game");

        MatchRecord hosted = hostFigures.History[0], shown = shownFigures.History[0];
        // Each game counts its own fighter as the first player.
        Assert.Equal((hosted.ThrowsByPlayer1, hosted.ThrowsByPlayer2), (shown.ThrowsByPlayer2, shown.ThrowsByPlayer1));
        Assert.Equal((hosted.HitsByPlayer1, hosted.HitsByPlayer2), (shown.HitsByPlayer2, shown.HitsByPlayer1));
        Assert.All(all, game => Assert.Empty(game.Errors));
    }

    private static EcsEntity FighterOf(TestGame game, int actor)
    {
        foreach (EcsEntity fighter in game.Find<GameSimulation>()!.GetWorld()!.GetFilter<EcsFilter<CNetworkFighter>>())
        {
            if (fighter.Get<CNetworkFighter>().actor == actor) return fighter;
        }
        throw new InvalidOperationException($"No fighter of actor {actor} on {game.Name}.");
    }
}
