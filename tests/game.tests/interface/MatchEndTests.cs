using Engine.Ecs;
using Engine.UI;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class MatchEndTests : IDisposable
{
    private readonly MatchFixture m_f = new();

    public MatchEndTests() => m_f.Frames();

    public void Dispose() => m_f.Dispose();

    private string WinnerLine => m_f.Links.resultScreen.Transform.Find("Content")!.Find("Panel")!.Find("Someone Won")!.SceneObject.GetComponent<Label>()!.Text;

    private bool PanelShown => m_f.Links.resultScreen.Transform.Find("Content")!.SceneObject.ActiveSelf;

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(2, 1, false)]
    [InlineData(1, 2, false)]
    public void MatchIsDecidedWhenExactlyOneFighterIsDeadAndOneAlive(int dead, int alive, bool decided)
    {
        for (int i = 0; i < dead; i++) m_f.AddFighter(2 + i, "Bot " + i).Get<CDead>();
        for (int i = 0; i < alive; i++) m_f.AddFighter(i == 0 ? 1 : 10 + i, i == 0 ? "YOU" : "Other " + i);

        m_f.Frames(2);

        Assert.Equal(decided ? 1 : 0, m_f.Count<CGameFinished>());
        Assert.Equal(decided, PanelShown);
        Assert.Equal(decided, m_f.Clock.TimeScale < 1f);
    }

    [Fact]
    public void BothFightersFallingInOneFrameEndTheMatchAsADrawThatCanBeLeft()
    {
        m_f.AddFighter(1, "YOU").Get<CDead>();
        m_f.AddFighter(2, "Grumpy Gus").Get<CDead>();

        m_f.Frames(2);

        Assert.Equal(1, m_f.Count<CGameFinished>());
        Assert.True(PanelShown);
        Assert.Equal("DRAW", WinnerLine);
        Assert.True(m_f.Links.resultScreen.GetComponentInChildren<Button>() != null);
        Assert.True(m_f.Runtime.Subsystem<MatchStats>().Finished);
        Assert.Null(m_f.Runtime.Subsystem<MatchStats>().Winner);
    }

    [Fact]
    public void WinnerIsAnnouncedOnceInTheFrameOfTheKill()
    {
        EcsEntity you = m_f.AddFighter(1, "YOU");
        EcsEntity bot = m_f.AddFighter(2, "Grumpy Gus");
        bot.Get<CDead>();
        var finishedInPass = new List<int>();
        m_f.Simulation.Last.OnRun = () => finishedInPass.Add(m_f.Count<CGameFinished>());
        m_f.Frames();

        Assert.Equal([1], finishedInPass);
        Assert.Equal("YOU WON", WinnerLine);
        Assert.True(PanelShown);

        // Later deaths and hits change nothing.
        you.Get<CDead>();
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
