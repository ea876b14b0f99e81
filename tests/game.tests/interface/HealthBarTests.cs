/*
 * Checks that the two health bars at the top of a match show the right fighter's name and share of
 * health. Each test adds fighters through MatchFixture, changes their CHealth, steps a frame so
 * the bars are updated, and reads the bar's child objects by name.
 */
using Engine.Ecs;
using Engine.UI;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class HealthBarTests : IDisposable
{
    private readonly MatchFixture m_f = new();

    public HealthBarTests() => m_f.Frames();

    public void Dispose() => m_f.Dispose();

    private static Image Fill(HealthBarController bar) => bar.Transform.Find("Fill")!.SceneObject.GetComponent<Image>()!;

    private static string Name(HealthBarController bar) => bar.Transform.Find("Player Name")!.SceneObject.GetComponent<Label>()!.Text;

    [Fact]
    public void BarIsFullWithAPlaceholderNameUntilTheFighterSetUpFillsItIn()
    {
        Assert.Equal("Blot", Name(m_f.Links.leftPlayerHealth));
        Assert.Equal(1f, Fill(m_f.Links.rightPlayerHealth).FillAmount);

        m_f.Links.rightPlayerHealth.SetPlayerName("Grumpy Gus");
        Assert.Equal("Grumpy Gus", Name(m_f.Links.rightPlayerHealth));
    }

    [Fact]
    public void LocalPlayerFillsTheLeftBarAndTheBotTheRightOne()
    {
        EcsEntity you = m_f.AddFighter(1, "YOU");
        EcsEntity bot = m_f.AddFighter(2, "Grumpy Gus");
        you.Get<CHealth>().DealDamage(70f);
        // The fighters have 100 health: 70 damage leaves 30 / 100 = 0.3, and 250 damage exceeds
        // it, so the fill stops at 0.
        bot.Get<CHealth>().DealDamage(250f);

        m_f.Frames();

        Assert.Equal(0.3f, Fill(m_f.Links.leftPlayerHealth).FillAmount, 5);
        Assert.Equal(0f, Fill(m_f.Links.rightPlayerHealth).FillAmount);
    }

    [Fact]
    public void FighterWithoutMaximumHealthLeavesItsBarAsItWas()
    {
        EcsEntity bot = m_f.AddFighter(2, "Grumpy Gus");
        bot.Get<CHealth>().DealDamage(40f);
        m_f.Frames();

        // With a maximum of 0 there is no share to compute, so the bar keeps the 60 / 100 = 0.6 of
        // the frame before.
        bot.Get<CHealth>().max = 0f;
        bot.Get<CHealth>().current = 0f;
        m_f.Frames();

        Assert.Equal(0.6f, Fill(m_f.Links.rightPlayerHealth).FillAmount, 5);
    }
}
