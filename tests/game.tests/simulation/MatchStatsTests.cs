/*
 * Checks how MatchStats turns a stream of match events into a per-match history, a running score
 * and per-fighter hit figures. Each test brackets throws and blade hits between BeginMatch and a
 * win or draw call, then reads the totals back. The statistics object comes from a headless
 * runtime that each test owns and disposes, and stepping that runtime's frames is what moves the
 * match clock.
 */
namespace Game.Tests;

public sealed class MatchStatsTests : IDisposable
{
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();

    public void Dispose() => m_f.Dispose();

    private MatchStats Stats => m_f.Runtime.Subsystem<MatchStats>();

    [Fact]
    public void EveryDecidedMatchIsRecordedWithItsGameTimeLengthAndWhatEachSideDid()
    {
        // These six frames pass before BeginMatch, so a length measured from startup would exceed
        // the 1 second asserted below.
        m_f.Frames(6);
        Stats.BeginMatch();
        Stats.OnThrow(1);
        Stats.OnThrow(1);
        Stats.OnThrow(2);
        // The arguments are the fighter hit, the thrower, then the hit's length, so this counts as
        // a hit by player 1.
        Stats.OnBladeHit(2, 1, 4f);
        // Sixty frames make one second of game time at normal scale.
        m_f.Frames(60);
        Stats.OnMatchWon("YOU", byLocalPlayer: true);

        // Slowed, the second match's second of real time is half a second of game time.
        Stats.BeginMatch();
        m_f.Runtime.Clock.TimeScale = 0.5f;
        Stats.OnThrow(2);
        Stats.OnBladeHit(1, 2, 3f);
        m_f.Frames(60);
        Stats.OnMatchDrawn();

        Assert.Equal(2, Stats.Matches);
        Assert.Collection(Stats.History,
            first =>
            {
                Assert.Equal(("YOU", 2, 1, 1, 0), (first.Winner, first.ThrowsByPlayer1, first.ThrowsByPlayer2, first.HitsByPlayer1, first.HitsByPlayer2));
                Assert.Equal(1f, first.Seconds, 3);
            },
            second =>
            {
                // A draw is stored with a null winner, and the counts start from zero again
                // instead of carrying over the first match's throws.
                Assert.Equal((null, 0, 1, 0, 1), (second.Winner, second.ThrowsByPlayer1, second.ThrowsByPlayer2, second.HitsByPlayer1, second.HitsByPlayer2));
                Assert.Equal(0.5f, second.Seconds, 3);
            });
    }

    [Theory]
    [InlineData("", 0, 0, 0)]
    [InlineData("WWL", 2, 1, 0)]
    [InlineData("LDLWD", 1, 2, 2)]
    [InlineData("DDD", 0, 0, 3)]
    public void ScoreCountsYourWinsYourOpponentsWinsAndDraws(string results, int you, int opponents, int draws)
    {
        // For "LDLWD" the loop yields one win, two losses and two draws, and the history grows by
        // five.
        foreach (char result in results)
        {
            Stats.BeginMatch();
            if (result == 'D') Stats.OnMatchDrawn();
            else Stats.OnMatchWon(result == 'W' ? "YOU" : "GRUMPY", byLocalPlayer: result == 'W');
        }

        Assert.Equal((you, opponents, draws), (Stats.WinsByYou, Stats.WinsByOpponents, Stats.Draws));
        Assert.Equal(results.Length, Stats.History.Count);
    }

    [Fact]
    public void HitsAndTheLongestHitAreTheThrowersOwnFiguresOfTheMatch()
    {
        Stats.BeginMatch();
        Stats.OnBladeHit(2, 1, 4f);
        Stats.OnBladeHit(2, 1, 6.5f);
        Stats.OnBladeHit(2, 1, 5f);
        Stats.OnBladeHit(1, 2, 9f);
        // A team match: the fighters behind the front ones have figures of their own.
        Stats.OnBladeHit(2, 3, 7f);
        // Fighter 1 lands three hits on 2 and this one on 5, giving 4 landed; its 3 is shorter
        // than 6.5, so the longest hit stays.
        Stats.OnBladeHit(5, 1, 3f);
        Stats.OnBladeHit(1, 6, 2f);

        Assert.Equal(6.5f, Stats.LongestHitBy(1));
        Assert.Equal(9f, Stats.LongestHitBy(2));
        Assert.Equal(7f, Stats.LongestHitBy(3));
        Assert.Equal(2f, Stats.LongestHitBy(6));
        Assert.Equal((4, 1, 1, 1), (Stats.BladeHitsLandedBy(1), Stats.BladeHitsLandedBy(2), Stats.BladeHitsLandedBy(3), Stats.BladeHitsLandedBy(6)));
        Assert.Equal((2, 4, 1), (Stats.BladeHitsTaken(1), Stats.BladeHitsTaken(2), Stats.BladeHitsTaken(5)));
        Stats.BeginMatch();
        Assert.Equal(0f, Stats.LongestHitBy(1));
    }
}
