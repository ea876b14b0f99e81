/*
 * Checks when a match counts as decided and what the result screen then says. Tests add fighters
 * to a MatchFixture, mark the fallen with CDead and step frames; the outcome is read from the
 * CGameFinished count, the result panel, the clock's time scale and MatchStats. The last test
 * calls the result screen directly to check the wording alone.
 */
using Engine.Ecs;
using Engine.UI;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class MatchEndTests : IDisposable
{
    private readonly MatchFixture m_f = new();

    public MatchEndTests() => m_f.Frames();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Reads the label whether or not the panel is shown, so visibility has to be asserted through
    /// PanelShown.
    /// </summary>
    private string WinnerLine => m_f.Links.resultScreen.Transform.Find("Content")!.Find("Panel")!.Find("Someone Won")!.SceneObject.GetComponent<Label>()!.Text;

    private bool PanelShown => m_f.Links.resultScreen.Transform.Find("Content")!.SceneObject.ActiveSelf;

    /// <summary>
    /// Fighters on the left (YOU in front, then "Ally n") and on the right ("Foe n"), given as fallen or standing by
    /// side: the match is decided once a fighter has fallen and at most one side stands, and the winner line names it.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 0, "YOU WON")]
    [InlineData(1, 0, 0, 1, "FOE 1 WON")]
    [InlineData(0, 1, 0, 2, null)]
    [InlineData(0, 2, 1, 1, null)]
    [InlineData(1, 1, 0, 2, null)]
    [InlineData(1, 1, 2, 0, "YOU WON")]
    [InlineData(2, 0, 1, 1, "FOE 1 & FOE 2 WON")]
    [InlineData(3, 0, 0, 3, "FOE 1, FOE 2 & FOE 3 WON")]
    [InlineData(3, 0, 1, 2, "FOE 1, FOE 2 & FOE 3 WON")]
    [InlineData(2, 0, 2, 0, "DRAW")]
    public void MatchIsDecidedWhenOnlyOneSideIsLeftStanding(int leftFallen, int leftStanding, int rightFallen, int rightStanding, string? winnerLine)
    {
        int id = 1;
        for (int slot = 0; slot < leftFallen + leftStanding; slot++)
        {
            EcsEntity fighter = m_f.AddFighter(id++, slot == 0 ? "YOU" : "Ally " + slot, StageSide.Left, slot);
            // On the left the fallen take the first slots, so YOU falls first. In the row 1, 1, 2,
            // 0 only the ally stands, yet the line still names YOU.
            if (slot < leftFallen) fighter.Get<CDead>();
        }
        for (int slot = 0; slot < rightFallen + rightStanding; slot++)
        {
            EcsEntity fighter = m_f.AddFighter(id++, "Foe " + (slot + 1), StageSide.Right, slot);
            // On the right the fallen take the last slots. In the row 3, 0, 1, 2 Foe 3 has fallen
            // and is still named among the winners.
            if (slot >= rightStanding) fighter.Get<CDead>();
        }

        m_f.Frames(2);

        bool decided = winnerLine != null;
        Assert.Equal(decided ? 1 : 0, m_f.Count<CGameFinished>());
        Assert.Equal(decided, PanelShown);
        // Time runs slower only once the match is decided; an undecided row must leave the scale
        // at 1 or above.
        Assert.Equal(decided, m_f.Clock.TimeScale < 1f);
        if (decided) Assert.Equal(winnerLine, WinnerLine);
    }

    [Fact]
    public void BothFightersFallingInOneFrameEndTheMatchAsADrawThatCanBeLeft()
    {
        // Both are marked before any frame runs, so the same pass finds them fallen and neither is
        // taken for a winner.
        m_f.AddFighter(1, "YOU").Get<CDead>();
        m_f.AddFighter(2, "Grumpy Gus").Get<CDead>();

        m_f.Frames(2);

        Assert.Equal(1, m_f.Count<CGameFinished>());
        Assert.True(PanelShown);
        Assert.Equal("DRAW", WinnerLine);
        Assert.True(m_f.Links.resultScreen.GetComponentInChildren<Button>() != null);
        Assert.True(m_f.Runtime.Subsystem<MatchStats>().Finished);
        // A draw is a finished match with no winner, so Finished has to be read along with Winner.
        Assert.Null(m_f.Runtime.Subsystem<MatchStats>().Winner);
    }

    [Fact]
    public void WinnerIsAnnouncedOnceInTheFrameOfTheKill()
    {
        EcsEntity you = m_f.AddFighter(1, "YOU");
        EcsEntity bot = m_f.AddFighter(2, "Grumpy Gus");
        bot.Get<CDead>();
        var finishedInPass = new List<int>();
        // Counts from a probe inside the pass, which shows that the result exists in the very pass
        // that finds the death, not one later.
        m_f.Simulation.Last.OnRun = () => finishedInPass.Add(m_f.Count<CGameFinished>());
        m_f.Frames();

        Assert.Equal([1], finishedInPass);
        Assert.Equal("YOU WON", WinnerLine);
        Assert.True(PanelShown);

        // Later deaths and hits change nothing.
        you.Get<CDead>();
        // The roles are now swapped, so judging the match again would name Gus; the line must stay
        // as it was.
        bot.Delete<CDead>();
        m_f.HitAtNextPass(you, 10f);
        m_f.Frames(3);

        Assert.Equal(1, m_f.Count<CGameFinished>());
        Assert.Equal("YOU WON", WinnerLine);
    }

    [Theory]
    [InlineData("YOU", "YOU WON")]
    [InlineData("Grumpy Gus", "GRUMPY GUS WON")]
    public void WinnerLineIsTheNameInCapitalsFollowedByWon(string name, string line)
    {
        m_f.Links.resultScreen.Show(name, m_f.Runtime.Subsystem<MatchStats>(), offerNormal: false);
        Assert.Equal(line, WinnerLine);
    }
}
